/*
 * Checks the rules of a running level in GameModeController: target queries, combine reports,
 * score keeping and the start of a game. The controller is static, so the current level, mode,
 * index and event listeners outlive a single test; each test sets the ones it depends on and takes
 * its listeners off again. Sharing the "Scene" collection keeps these tests from running in
 * parallel with others in it.
 */
using System.Numerics;
using Tumblewick.Levels;
using Tumblewick.Progress;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.Tests.Levels;

[Collection("Scene")]
public sealed class LevelRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each case gets its own
    /// Engine, and Dispose ends it afterwards.
    /// </summary>
    private readonly Tumblewick.Platform.Engine m_engine = new();

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// ResetTargets is needed because a new level's OnGoingTargets is empty, and the running counts
    /// are kept there, not in Targets.
    /// </summary>
    private static GameLevel WithTargets(params (int id, int count)[] targets)
    {
        var level = new GameLevel { Targets = targets.Select(t => new GameTarget(t.id, t.count)).ToList() };
        level.ResetTargets();
        CurrentLevel = level;
        return level;
    }

    /// <summary>
    /// Both results are an open target's id less 2, but only the minimum stops at 0: ids 3 and 19
    /// give 1 and 17, while id 1 gives 0 and -1. With no open target, 997 and -2 are expected.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 19 }, new[] { 1, 1 }, 1, 17, 2)]
    [InlineData(new[] { 3, 9 }, new[] { 1, 1 }, 1, 7, 2)]
    [InlineData(new[] { 5, 7 }, new[] { 0, 2 }, 5, 5, 1)] // met targets do not count
    [InlineData(new int[0], new int[0], 997, -2, 0)]
    [InlineData(new[] { 1 }, new[] { 1 }, 0, -1, 1)]
    public void Target_queries_look_at_open_targets(int[] ids, int[] counts, int min, int max, int open)
    {
        WithTargets(ids.Zip(counts).ToArray());
        Assert.Equal(min, GetCurrentMinimumTarget());
        Assert.Equal(max, GetCurrentMaxTarget());
        Assert.Equal(open, GetCurrentOnGoingTargetCount());
        // The total includes targets already met, so the third case has a total of 2 with 1 open.
        Assert.Equal(ids.Length, GetTotalTargetCount());
    }

    [Fact]
    public void One_report_lowers_every_matching_target_and_the_last_one_wins()
    {
        var level = WithTargets((5, 3), (5, 2), (100, 1));
        CurrentMode = GameMode.Normal;
        Assert.False(CombineDone(5, Vector2.Zero));
        Assert.Equal(new[] { 2, 1, 1 }, level.OnGoingTargets.Select(t => t.Count));
        Assert.Equal(new[] { 3, 2, 1 }, level.Targets.Select(t => t.Count));
        // These two reports bring the first target from 2 to 0, and the second of them finds the
        // other id 5 target already at 0. The win comes only when the target with id 100 is met
        // too.
        Assert.False(CombineDone(5, Vector2.Zero));
        Assert.False(CombineDone(5, Vector2.Zero));
        Assert.True(CombineDone(100, Vector2.Zero));
    }

    [Theory]
    [InlineData(GameMode.Puzzle)]
    [InlineData(GameMode.Endless)]
    [InlineData(GameMode.Timed)]
    public void Reports_outside_numbered_levels_reach_the_listeners_but_never_win(GameMode mode)
    {
        WithTargets((2, 1));
        CurrentMode = mode;
        var heard = new List<int>();
        // Two delegates made from heard.Add compare equal, so the later removal finds this one. It
        // sits in a finally block so that a failed assertion leaves no listener on the static
        // event.
        CombineReported += heard.Add;
        try
        {
            Assert.False(CombineDone(2, Vector2.Zero));
            Assert.Equal(new[] { 2 }, heard);
            Assert.Equal(1, CurrentLevel!.OnGoingTargets[0].Count);
        }
        finally
        {
            CombineReported -= heard.Add;
        }
    }

    [Fact]
    public void The_first_level_shows_the_target_tutorial_when_a_count_reaches_two_only()
    {
        WithTargets((2, 3));
        CurrentLevelIndex = 0;
        var shown = 0;
        void OnDue() => shown++;
        TargetsTutorialDue += OnDue;
        try
        {
            CombineDone(2, Vector2.Zero); // 3 -> 2
            CombineDone(2, Vector2.Zero); // 2 -> 1
            Assert.Equal(1, shown);
        }
        finally
        {
            TargetsTutorialDue -= OnDue;
        }
    }

    /// <summary>
    /// The result tells whether the level had been passed before, that is, whether best was above
    /// 0, not whether the score improved. LastPassedLevelIndex moves from 2 to 4 only on a first
    /// pass.
    /// </summary>
    [Theory]
    [InlineData(0, 120, false, 120, true)]  // first pass
    [InlineData(100, 100, true, 100, false)] // equal score: nothing changes, reports the earlier pass
    [InlineData(100, 60, true, 100, false)]
    [InlineData(100, 150, true, 150, false)]
    [InlineData(0, 1, false, 1, true)] // a skipped puzzle stores 1
    public void Update_score_keeps_the_best(int best, int score, bool expectedResult, int expectedBest, bool passesLevel)
    {
        var level = new GameLevel { BestScore = best };
        CurrentLevel = level;
        CurrentLevelIndex = 4;
        LastPassedLevelIndex = 2;
        Assert.Equal(expectedResult, UpdateScore(score));
        Assert.Equal(expectedBest, level.BestScore);
        // This flag is stored even when the score is no better than the best.
        Assert.Equal(1, GameDataController.Load<int>(Tumblewick.Board.GameConstants.FromIngame));
        Assert.Equal(passesLevel ? 4 : 2, LastPassedLevelIndex);
        if (score > best)
            Assert.Equal(score, GameDataController.Load<int>("4_Score"));
    }

    [Fact]
    public void Start_game_beyond_the_catalogue_starts_the_first_level_and_stores_zero()
    {
        LoadScores();
        Assert.True(GameModeController.Levels.Count > 900);
        // The stored 1000 has to lie beyond the end of the catalogue, so a catalogue grown past it
        // would no longer exercise this case.
        GameDataController.Save(1000, "MaxLvl");
        StartGame(GameMode.Normal);
        Assert.Equal(0, GameDataController.Load<int>("MaxLvl"));
        Assert.Equal(0, CurrentLevelIndex);
        Assert.Same(GameModeController.Levels[0], CurrentLevel);
        Assert.Equal(1, GameModeController.Levels[0].StartCount);
        Assert.Equal(1, GameDataController.Load<int>("0_Start"));
        Assert.Equal(1, GameStarted);
    }
}
