/*
 * Checks the achievement controller against stored statistics, with recording fakes in place of
 * the platform game service and analytics. A typical test saves raw statistics, creates the
 * storage and the controller over them through With, lets AnalyzeScore or Analyze update the
 * entries, and then compares entries, diamonds, stored flags and recorded calls. The last passed
 * level is static and outlives a test, so the constructor sets it to a known start and Dispose
 * puts the former value back. Error log lines are gathered over the same span.
 */
using Microsoft.Extensions.Logging;
using Tumblewick.LevelFlow;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Progress.Quests;
using Tumblewick.Tests.Progress;
using static Tumblewick.Progress.Quests.AchievementController;

namespace Tumblewick.Tests.Progress.Quests;

/// <summary>A signed-in platform game service that records the unlocks asked of it.</summary>
internal sealed class RecordingGameService(bool signedIn) : IPlatformGameService
{
    /// <summary>
    /// Holds one id per call in call order, repeats included, so a test can clear the list and then
    /// count what is posted afterwards.
    /// </summary>
    public List<string> Unlocked { get; } = new();
    public bool IsAvailable => true;
    public bool IsSignedIn => signedIn;
    public string? PlayerName => "p";
    public void SignIn(Action<bool> done) => done(true);
    public void SignOut() { }
    /// <summary>
    /// The done callback is never invoked, so whatever a test sees after a collection came about
    /// without a confirmation from the platform.
    /// </summary>
    public void UnlockAchievement(string id, Action<bool>? done = null) => Unlocked.Add(id);
    public void ShowAchievements() { }
    public void RequestStoreReview() { }
    public void ShowDialog(string title, string message, string yes, string no, Action<bool> answer) => answer(false);
}

internal sealed class RecordingAnalytics : IAnalyticsService
{
    /// <summary>
    /// Keeps the names and their order; parameters are dropped, so a wrong parameter would go
    /// unnoticed here.
    /// </summary>
    public List<string> Events { get; } = new();
    public bool IsAvailable => true;
    public void CustomEvent(string name, IReadOnlyDictionary<string, object>? parameters = null) => Events.Add(name);
    public void Transaction(string productId, decimal amount, string currency) { }
}

/// <summary>
/// Test classes in one xUnit collection do not run in parallel. These tests need that, because they
/// change static state such as PlatformServices, the controller Instance and the last passed level.
/// </summary>
[Collection("Scene")]
public sealed class AchievementControllerTests : IDisposable
{
    private readonly ControllerFixture m_f = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this still sees the value from before
    /// the reset to -1.
    /// </summary>
    private readonly int m_lastPassed = GameModeController.LastPassedLevelIndex;
    private readonly List<string> m_errors = new();

    public AchievementControllerTests()
    {
        // Levels passed are counted as this index plus one, so -1 stands for zero levels and no
        // level entry is reached by accident.
        GameModeController.LastPassedLevelIndex = -1;
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and go on
        // collecting errors from later tests.
        Log.Written -= OnLog;
        GameModeController.LastPassedLevelIndex = m_lastPassed;
        m_f.Dispose();
    }

    private void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
            m_errors.Add(message);
    }

    /// <summary>The statistics as stored, then the controllers over them.</summary>
    private AchievementController With(params (string Key, int Value)[] stored)
    {
        foreach (var (key, value) in stored)
            GameDataController.Save(value, key);
        // Created after the values are saved, so they are already in the store whenever the
        // storage first reads them.
        m_f.Create<CombineStorage>();
        return m_f.Create<AchievementController>();
    }

    [Fact]
    public void The_table_has_25_entries_with_distinct_platform_ids_of_one_prefix()
    {
        var a = m_f.Create<AchievementController>();
        Assert.Equal(25, a.GetAchievements().Count);
        Assert.Equal(25, a.GetAchievements().Select(x => x.LocalId).Distinct().Count());
        Assert.Equal(25, a.GetAchievements().Select(x => x.Id).Distinct().Count());
        // All ids are 18 characters long and share their first 16, so the last two alone tell the
        // 25 entries apart.
        Assert.All(a.GetAchievements(), x => Assert.Equal(18, x.Id.Length));
        Assert.Single(a.GetAchievements().Select(x => x.Id[..16]).Distinct());
        Assert.Equal("B0", a.GetAchievements()[0].LocalId);
        Assert.Equal("B18", a.GetAchievements()[^1].LocalId);
        Assert.True(a.Achievementsloaded);
        Assert.Same(a, AchievementController.Instance);
    }

    /// <summary>
    /// The columns are entry, threshold, prize and the statistic's key. B10 has two rows because
    /// two keys feed it, and QuesTotal feeds two entries: 3 reaches B17 and 6 reaches B18.
    /// </summary>
    [Theory]
    [InlineData("B3", 5, 5, "PuzzTotal")]
    [InlineData("B4", 50000, 2, "ScoTotal")]
    [InlineData("B4_1", 350000, 20, "ScoTotal")]
    [InlineData("B5", 100, 4, "StaTotal")]
    [InlineData("B6", 25, 1, "LckTotal")]
    [InlineData("B7", 200, 10, "Comb_3")]
    [InlineData("B8", 5, 5, "DaiTotal")]
    [InlineData("B8_1", 5, 10, "TimTotal")]
    [InlineData("B9", 10, 10, "HammTotal")]
    [InlineData("B10", 10, 10, "SupTotal")]
    [InlineData("B10", 10, 10, "UpgrTotal")]
    [InlineData("B11", 10, 10, "RockTotal")]
    [InlineData("B12_1", 500, 30, "CombTotal")]
    [InlineData("B13_1", 200, 15, "PresTotal")]
    [InlineData("B14", 15, 10, "UnlockedCharr")]
    [InlineData("B16", 5, 6, "HardsTotal")]
    [InlineData("B17", 3, 4, "QuesTotal")]
    [InlineData("B18", 6, 20, "QuesTotal")]
    public void Each_statistic_achieves_its_entry_at_the_threshold(string id, int threshold, int prize, string key)
    {
        // One short of the threshold the value is already shown but nothing is achieved: for B3, a
        // stored 4 gives Value 4 and Achieved false.
        var below = With((key, threshold - 1));
        below.AnalyzeScore();
        var entry = below.GetAchievement(id)!;
        Assert.Equal(prize, entry.Prize);
        Assert.Equal(threshold - 1, entry.Value);
        Assert.False(entry.Achieved);

        // Both old components go at once, before the second pair is created, so the new storage
        // starts from the new number and no earlier instance is left to answer for it.
        EngineObject.DestroyImmediate(CombineStorage.Instance!.gameObject);
        EngineObject.DestroyImmediate(below.gameObject);
        var at = With((key, threshold));
        at.AnalyzeScore();
        Assert.True(at.GetAchievement(id)!.Achieved);
        // The flag's key is built from the platform id, not from the local id such as B3.
        Assert.True(GameDataController.Load<bool>("LcAchievement_" + entry.Id));
    }

    [Fact]
    public void Magic_items_add_both_wands()
    {
        // Neither 4 nor 6 reaches the threshold of 10 alone; their sum does.
        var a = With(("SupTotal", 4), ("UpgrTotal", 6));
        a.AnalyzeScore();
        Assert.True(a.GetAchievement("B10")!.Achieved);
    }

    /// <summary>
    /// Index 0 is one level and achieves nothing, index 1 is two levels and reaches B0, and index
    /// 19 is twenty levels and reaches B2 as well.
    /// </summary>
    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(1, new[] { "B0" })]
    [InlineData(19, new[] { "B0", "B1", "B2" })]
    [InlineData(149, new[] { "B0", "B1", "B2", "B2_1", "B2_2" })]
    public void Levels_passed_count_the_last_passed_index_plus_one(int lastPassed, string[] achieved)
    {
        var a = With();
        GameModeController.LastPassedLevelIndex = lastPassed;
        a.AnalyzeScore();
        var levelEntries = new[] { "B0", "B1", "B2", "B2_1", "B2_2" };
        Assert.Equal(achieved, levelEntries.Where(id => a.GetAchievement(id)!.Achieved));
    }

    [Fact]
    public void Analysis_runs_every_tenth_frame_and_never_during_a_level()
    {
        var a = With();
        GameModeController.LastPassedLevelIndex = 1;
        // The presence of a UIController is what marks a running level. The 30 frames after it
        // include three multiples of ten, so an analysis that ignored the level would show.
        var level = new GameObject("ui").AddComponent<UIController>();
        m_f.Host.Step(30);
        Assert.False(a.GetAchievement("B0")!.Achieved);

        EngineObject.DestroyImmediate(level.gameObject);
        // Stops where the frame count ends in 9, so the single step further down is the one that
        // lands on a multiple of ten.
        m_f.Host.StepUntil(() => Time.frameCount % 10 == 9);
        Assert.False(a.GetAchievement("B0")!.Achieved);
        m_f.Host.Step();
        Assert.True(a.GetAchievement("B0")!.Achieved);
        Assert.Equal(1, a.GetAchievedButNotCollectedCount());
    }

    [Fact]
    public void Value_follows_the_statistic_but_achieved_stays()
    {
        var a = With();
        a.Analyze("B12", 150);
        // The lower report overwrites the value, yet the flag set at 150 stays, so Achieved cannot
        // be worked out from Value alone.
        a.Analyze("B12", 20);
        var entry = a.GetAchievement("B12")!;
        Assert.Equal(20, entry.Value);
        Assert.True(entry.Achieved);
        a.Analyze("nope", 1); // unknown: nothing
    }

    [Fact]
    public void Collecting_pays_once_stores_the_flags_and_sorts_the_entry_last()
    {
        var analytics = new RecordingAnalytics();
        PlatformServices.Analytics = analytics;
        // The starting 10 shows that a prize is added to the balance: 10 plus the 50 for B2_2
        // makes the 60 expected below.
        DiamondBalance.Add(10);
        var a = With();
        GameModeController.LastPassedLevelIndex = 149;
        a.AnalyzeScore();

        Assert.True(a.Collect("B2_2"));
        Assert.Equal(60, DiamondBalance.Get());
        Assert.False(a.Collect("B2_2"));
        Assert.False(a.Collect("B3")); // not achieved: nothing to collect
        Assert.Equal(60, DiamondBalance.Get());
        Assert.Equal(new[] { "AchievementCollected_B2_2" }, analytics.Events);

        var entry = a.GetAchievement("B2_2")!;
        Assert.True(GameDataController.Load<bool>("LcAchievement_" + entry.Id + "_col"));
        Assert.False(GameDataController.Load<bool>("LcAchievement_" + a.GetAchievement("B3")!.Id + "_col"));
        Assert.Same(entry, a.GetAchievementsSorted()[^1]);

        // The restarted controller has just the store to go by, and B0 shows that achieved and
        // collected are kept as separate flags.
        var restarted = m_f.Restart(a);
        Assert.True(restarted.GetAchievement("B2_2")!.Collected);
        Assert.True(restarted.GetAchievement("B0")!.Achieved);
        Assert.False(restarted.GetAchievement("B0")!.Collected);
    }

    [Fact]
    public void Sorting_puts_waiting_entries_first_then_the_highest_values()
    {
        var a = With();
        a.Analyze("B6", 25); // achieved, waiting
        a.Analyze("B5", 90);
        a.Analyze("B4", 400);
        a.Analyze("B1", 10);
        a.GiveAchievement("B1");
        var order = a.GetAchievementsSorted().Select(x => x.LocalId).ToList();
        // B6 leads because it waits to be collected, although B4 and B5 have higher values. Those
        // two follow by value, 400 before 90, and B0 is next with a value of 0, matching its first
        // place in the table. B1 was collected and goes last despite its 10.
        Assert.Equal(new[] { "B6", "B4", "B5", "B0" }, order.Take(4));
        Assert.Equal("B1", order[^1]);
        Assert.Equal(25, order.Count);
    }

    [Fact]
    public void An_unknown_collected_id_changes_nothing_and_logs()
    {
        var a = With();
        // Counting the stored keys before and after would reveal a flag written for an id that is
        // not in the table.
        var before = m_f.Store.Keys.Count();
        a.GiveAchievement("B99");
        Assert.False(a.Collect("B99"));
        Assert.Equal(before, m_f.Store.Keys.Count());
        Assert.Contains("cannot find achievement with id B99", m_errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Collection_posts_only_when_signed_in(bool signedIn)
    {
        var service = new RecordingGameService(signedIn);
        PlatformServices.GameService = service;
        var a = With(("LckTotal", 30));
        a.AnalyzeScore();
        Assert.True(a.Collect("B6"));
        // The prize is paid in both cases; being signed in decides nothing but the post to the
        // platform.
        Assert.Equal(1, DiamondBalance.Get());
        Assert.Equal(signedIn ? new[] { a.GetAchievement("B6")!.Id } : [], service.Unlocked);
    }

    [Fact]
    public void Sync_reposts_collected_entries_and_adopts_platform_unlocks_in_memory()
    {
        var service = new RecordingGameService(true);
        PlatformServices.GameService = service;
        var a = With();
        a.Analyze("B6", 25);
        a.GiveAchievement("B6");
        // Giving the achievement has already posted it once, so the list is emptied to leave just
        // what the syncs post.
        service.Unlocked.Clear();
        var b6 = a.GetAchievement("B6")!;
        var b9 = a.GetAchievement("B9")!;

        a.SyncAchievement(new PlatformAchievement(b6.Id, PlatformState.REVEALED));
        a.SyncAchievement(new PlatformAchievement(b6.Id, PlatformState.UNLOCKED));
        // Two reports about the same collected entry lead to a single post.
        Assert.Equal(new[] { b6.Id }, service.Unlocked);

        a.SyncAchievement(new PlatformAchievement(b9.Id, PlatformState.UNLOCKED));
        Assert.True(b9.Achieved);
        // Nothing was counted locally for B9, so the platform's unlock lifts its value straight to
        // the threshold of 10.
        Assert.Equal(10, b9.Value);
        // A missing key and a stored false both pass, as either means the adopted unlock was not
        // saved as achieved.
        Assert.False(GameDataController.Exists("LcAchievement_" + b9.Id) && GameDataController.Load<bool>("LcAchievement_" + b9.Id));
        a.SyncAchievement(new PlatformAchievement("unknown", PlatformState.UNLOCKED));
    }
}
