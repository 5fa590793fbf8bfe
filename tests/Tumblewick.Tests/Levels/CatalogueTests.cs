/*
 * Feeds small generated resources to GameModeController and checks the catalogue that LoadScores
 * builds from them: moved puzzles, levels defined in code, stored scores, random tweaks and
 * refusal of unusable text. A test usually prepares the preference store or random source first,
 * then calls Load, which sets LevelsText and runs LoadScores, and finally reads the static Levels
 * list. That order matters because loading picks up scores and random draws as it goes. The
 * constructor sets up an engine with its own in-memory store and listens to the log, and Dispose
 * undoes both. Later tests cover the embedded resource, early reading and GenerateLevels.
 */
using Microsoft.Extensions.Logging;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Tests.Levels;

/// <summary>Loading the catalogue from small hand-made resources, each test in a run of its own.</summary>
[Collection("Scene")]
public sealed class CatalogueTests : IDisposable
{
    private readonly MemoryPreferenceStore m_store = new();
    private readonly Tumblewick.Platform.Engine m_engine;
    private readonly List<string> m_log = [];

    public CatalogueTests()
    {
        m_engine = new Tumblewick.Platform.Engine(new GameContext(7, store: m_store));
        // Written is a static event, so Dispose has to remove this handler; otherwise messages
        // from later tests would still reach this instance's list and keep it alive.
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        m_engine.Dispose();
    }

    private void OnLog(LogLevel level, string message) => m_log.Add(message);

    /// <summary>Resource level i is tagged by its first star limit, 1000 + i; the code-defined levels have 50.</summary>
    private static int Tag(GameLevel level) => level.StarLimits[0] - 1000;

    /// <summary>
    /// Three rising star limits carry the index through loading, so a test can tell where an entry
    /// ended up after moves and insertions. The 5 moves are the base against which extra moves
    /// show.
    /// </summary>
    private static GameLevel Plain(int i) => new() { StarLimits = [1000 + i, 2000 + i, 3000 + i], MaxMoves = 5 };

    /// <summary>
    /// Builds count plain levels, flags the given indexes as puzzles and then applies change, which
    /// can therefore override anything set before it. The result is JSON text, so each load goes
    /// through the real reader.
    /// </summary>
    private static string Resource(int count, int[]? puzzles = null, Action<int, GameLevel>? change = null)
    {
        var levels = new List<GameLevel>();
        for (int i = 0; i < count; i++)
        {
            var level = Plain(i);
            level.IsPuzzle = puzzles?.Contains(i) == true;
            change?.Invoke(i, level);
            levels.Add(level);
        }
        return LevelJson.WriteResource(levels);
    }

    /// <summary>
    /// LevelsText must be set before LoadScores, which asks it for the text. A null text stands for
    /// a resource that is not there.
    /// </summary>
    private static void Load(string? text)
    {
        GameModeController.LevelsText = () => text;
        GameModeController.LoadScores();
    }

    private static IReadOnlyList<GameLevel> Levels => GameModeController.Levels;

    [Fact]
    public void Adjacent_puzzles_at_40_and_41_move_only_the_first()
    {
        Load(Resource(150, [40, 41]));

        Assert.Equal(151, Levels.Count);
        Assert.Equal(150, GameModeController.MaxLevel);
        Assert.Equal(40, Tag(Levels[17]));
        Assert.True(Levels[17].IsPuzzle);
        // 41 slid into 40 unexamined, then the insertion at 17 pushed it to 41.
        Assert.Equal(41, Tag(Levels[41]));
        Assert.True(Levels[41].IsPuzzle);
        // Puzzle10 has a first star limit of 50, so its tag is 50 - 1000 = -950 and the filter
        // leaves it out, counting just the two puzzles from the resource.
        Assert.Equal(2, Levels.Count(l => l.IsPuzzle && Tag(l) >= 0));
    }

    /// <summary>
    /// The puzzle is taken out and not put back: 150 entries less one, plus the inserted Puzzle10,
    /// is 150 again. Entry 28 closes the gap at 27.
    /// </summary>
    [Fact]
    public void A_puzzle_found_at_27_is_left_out()
    {
        Load(Resource(150, [27]));

        Assert.Equal(150, Levels.Count);
        Assert.DoesNotContain(Levels, l => Tag(l) == 27);
        Assert.Equal(28, Tag(Levels[27]));
        Assert.Equal(1, Levels.Count(l => l.IsPuzzle)); // Puzzle10 only
    }

    /// <summary>
    /// Each puzzle taken out shifts the later ones down by one, so the position at which the walk
    /// meets a puzzle decides the extra moves, not its index in the resource. Entry 31 is met at 29
    /// and gets 5 + 2 = 7 moves, while entry 40 is met at 37 and keeps 5. The moved puzzles land
    /// five places apart, from 17 on.
    /// </summary>
    [Fact]
    public void Puzzles_found_up_to_29_after_the_first_get_two_more_moves()
    {
        // Walk positions: 10, then 20 at 19, 31 at 29, 40 at 37.
        Load(Resource(150, [10, 20, 31, 40]));

        var moved = new[] { 17, 22, 27, 32 }.Select(p => (Tag(Levels[p]), Levels[p].MaxMoves)).ToArray();
        Assert.Equal(new[] { (10, 5), (20, 7), (31, 7), (40, 5) }, moved);
        Assert.Equal(151, Levels.Count);
    }

    [Fact]
    public void Code_defined_levels_take_their_places_and_58_is_hard()
    {
        Load(Resource(150));

        // Places 3 and 16 are replaced and leave the count alone; the puzzle at 99 is inserted,
        // which makes 151 and pushes entry 99 to 100.
        Assert.Equal(151, Levels.Count);
        var level0 = Levels[3];
        Assert.Equal((6, 4, 5), (level0.Columns, level0.Rows, level0.MaxItem));
        Assert.Equal(new[] { (2, 7), (5, 4) }, level0.Targets.Select(t => (t.Id, t.Count)));
        // Data is a flat list of cells, so 18 values at 6 columns fill three of the four rows. The
        // 35 values of level8 fill its whole 7 by 5 board.
        Assert.Equal(18, level0.LevelData.Data.Length);
        var level8 = Levels[16];
        Assert.Equal((7, 5, 10, 0.23f), (level8.Columns, level8.Rows, level8.MaxItem, level8.LockPossibility));
        Assert.Equal(35, level8.LevelData.Data.Length);
        var puzzle = Levels[99];
        Assert.True(puzzle.IsPuzzle);
        Assert.Equal((5, 6, 9), (puzzle.Columns, puzzle.Rows, puzzle.MaxMoves));
        Assert.Equal(new int[30], puzzle.LevelData.Locks);
        Assert.Equal(99, Tag(Levels[100]));
        // The star limits come from the entry replaced, the rest from code.
        Assert.Equal([1016, 2016, 3016], level8.StarLimits);
        Assert.Equal([1003, 2003, 3003], level0.StarLimits);

        Assert.True(Levels[58].IsHard);
        Assert.Equal(1, Levels.Count(l => l.IsHard));
    }

    /// <summary>
    /// The score of 999 is set on the object alone and never stored. If loads shared one
    /// code-defined instance, it would turn up again after the second load.
    /// </summary>
    [Fact]
    public void Each_load_places_new_code_levels()
    {
        Load(Resource(120));
        Levels[3].BestScore = 999;
        var first = Levels[3];
        Load(Resource(120));
        Assert.NotSame(first, Levels[3]);
        Assert.Equal(0, Levels[3].BestScore);
    }

    /// <summary>
    /// The last passed level is the highest index with a score, gaps included: scores at 0 to 9 and
    /// 14 give 14. With no scores it is -1 and the current index keeps the 7 set beforehand;
    /// otherwise the current index follows the last passed one.
    /// </summary>
    [Theory]
    [InlineData(new int[0], true, -1, 7)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 14 }, false, 14, 14)]
    [InlineData(new[] { 120 }, false, 120, 120)]
    public void Stored_scores_set_the_last_passed_level(int[] scored, bool noScores, int lastPassed, int current)
    {
        foreach (int i in scored)
            GameDataController.Save(100 + i, $"{i}_Score");
        // A start count alone must not count as a score, so it is stored in each case, including
        // the one that expects NoScores to be true.
        GameDataController.Save(4, "5_Start");
        GameModeController.CurrentLevelIndex = 7;

        Load(Resource(130));

        Assert.Equal(noScores, GameModeController.NoScores);
        Assert.Equal(lastPassed, GameModeController.LastPassedLevelIndex);
        Assert.Equal(current, GameModeController.CurrentLevelIndex);
        foreach (int i in scored)
            Assert.Equal(100 + i, Levels[i].BestScore);
        Assert.Equal(4, Levels[5].StartCount);
        Assert.Equal(0, Levels[6].StartCount);
    }

    /// <summary>
    /// Text that does not parse as a record must neither stop the load nor make the player look as
    /// if a level had been passed.
    /// </summary>
    [Fact]
    public void An_unreadable_stored_score_counts_as_none()
    {
        m_store.Set("2_Score", "not a record");
        Load(Resource(120));
        Assert.Equal(0, Levels[2].BestScore);
        Assert.True(GameModeController.NoScores);
    }

    [Fact]
    public void Loading_forgets_a_finished_level_and_the_start_count()
    {
        GameDataController.Save(1, "FromIngame");
        GameModeController.GameStarted = 5;
        Load(Resource(120));
        Assert.False(GameDataController.Exists("FromIngame"));
        Assert.Equal(0, GameModeController.GameStarted);
    }

    /// <summary>
    /// Gives the chosen value on the first float draw and 0.5 on each later one. Levels 60 and 70
    /// still change alike, which shows that a single draw decides the tweak for the whole load.
    /// </summary>
    private sealed class Scripted(float first) : IRandomSource
    {
        private bool m_drawn;
        public float NextFloat()
        {
            if (m_drawn)
                return 0.5f;
            m_drawn = true;
            return first;
        }
        public uint NextUInt() => 0x80000000;
    }

    // Resource 60 and 70 qualify; 54 is too early, 61 has RowMinId 5, 62 has Columns + Rows of 12.
    [Theory]
    [InlineData(0.1f, 0.1f, 0.3f)]
    [InlineData(0.4f, 0.3f, 0.125f)]
    [InlineData(0.7f, 0.3f, 0.3f)]
    public void The_random_tweak_touches_only_big_late_levels_with_high_rows(float v, float block, float lockChance)
    {
        Rng.SetSource(new Scripted(v));
        Load(Resource(130, change: (i, level) =>
        {
            level.BlockPossibility = 0.3f;
            level.LockPossibility = 0.3f;
            level.Columns = 6;
            level.Rows = i == 62 ? 6 : 7;
            level.RowMinId = i == 61 ? 5 : i is 54 or 60 or 61 or 62 or 70 ? 6 : 0;
        }));

        foreach (int tag in new[] { 60, 70 })
        {
            var level = Levels.Single(l => Tag(l) == tag);
            Assert.Equal((block, lockChance), (level.BlockPossibility, level.LockPossibility));
        }
        foreach (int tag in new[] { 54, 61, 62, 80 })
        {
            var level = Levels.Single(l => Tag(l) == tag);
            Assert.Equal((0.3f, 0.3f), (level.BlockPossibility, level.LockPossibility));
        }
    }

    /// <summary>
    /// Covers absent and blank text, cut-off JSON, members of the wrong type, an empty list and a
    /// root that is not an object. LoadScores must take them all without throwing.
    /// </summary>
    public static TheoryData<string?> UnusableResources => new()
    {
        null, "", "   ", "{", "{\"Items\":5}", "{\"Items\":[{\"Columns\":\"six\"}]}", "{\"Items\":[]}", "[1,2,3]",
    };

    [Theory]
    [MemberData(nameof(UnusableResources))]
    public void An_unusable_resource_leaves_an_empty_catalogue_and_a_message(string? text)
    {
        Load(text);

        Assert.Empty(Levels);
        Assert.Equal(0, GameModeController.MaxLevel);
        Assert.Null(GameModeController.GetLevel(0));
        Assert.Contains(GameModeController.MissingLevelDataLog, m_log);
        Assert.False(string.IsNullOrWhiteSpace(GameModeController.CatalogueError));
        Assert.True(GameModeController.NoScores);
        Assert.Equal(-1, GameModeController.LastPassedLevelIndex);
    }

    /// <summary>
    /// Here the failure comes from the delegate itself rather than from the text; LoadScores has to
    /// catch it and end in the same state as for unusable text.
    /// </summary>
    [Fact]
    public void A_resource_that_cannot_be_read_is_an_empty_catalogue()
    {
        GameModeController.LevelsText = () => throw new IOException("disk gone");
        GameModeController.LoadScores();
        Assert.Empty(Levels);
        Assert.Contains(GameModeController.MissingLevelDataLog, m_log);
        Assert.NotNull(GameModeController.CatalogueError);
    }

    [Fact]
    public void A_good_load_after_a_bad_one_clears_the_message()
    {
        Load("{");
        Load(Resource(120));
        Assert.Null(GameModeController.CatalogueError);
        Assert.Equal(121, Levels.Count);
    }

    /// <summary>
    /// With 10 entries, taking out the puzzle at 4 leaves 9, so its usual place 17 does not exist
    /// and it goes to index 9. Puzzle10 follows at 10 instead of 99, and the changes for places 16
    /// and 58 are skipped.
    /// </summary>
    [Fact]
    public void A_short_resource_still_loads_without_the_places_it_lacks()
    {
        Load(Resource(10, [4]));

        Assert.Equal(11, Levels.Count);
        Assert.Null(GameModeController.CatalogueError);
        Assert.Equal(6, Levels[3].Columns); // Level0_1
        // The moved puzzle goes to the end, Puzzle10 after it.
        Assert.Equal(4, Tag(Levels[9]));
        Assert.True(Levels[10].IsPuzzle);
        Assert.Equal(5, Levels[10].Columns);
    }

    /// <summary>
    /// 120 entries and the inserted puzzle make 121 levels, so 120 is the last valid index and 121
    /// the first beyond it.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(120, true)]
    [InlineData(121, false)]
    public void GetLevel_answers_only_inside_the_catalogue(int index, bool found)
    {
        Load(Resource(120));
        Assert.Equal(found, GameModeController.GetLevel(index) != null);
    }

    [Fact]
    public void UnlockAll_opens_every_level_and_character()
    {
        GameModeController.UnlockAll();
        Assert.True(GameModeController.DebugUnlocked);
        Assert.Equal(18, GameDataController.Load<int>("UnlockedCharr"));
    }

    [Fact]
    public void The_shipped_resource_loads_to_969_levels()
    {
        GameModeController.LevelsText = GameModeController.ReadEmbeddedLevels;
        GameModeController.LoadScores();
        Assert.Equal(969, Levels.Count);
        Assert.Equal(968, GameModeController.MaxLevel);
        Assert.Null(GameModeController.CatalogueError);

        // Our reader gives the shipped levels exactly as the general serializer reads them into the same fields.
        var text = GameModeController.ReadEmbeddedLevels()!;
        // IncludeFields is needed because GameLevel keeps its data in public fields, which
        // System.Text.Json skips by default. Both results are written out in full before
        // comparing, so a difference in any written field shows up as differing text.
        var general = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, List<GameLevel>>>(text,
            new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!["Items"];
        Assert.Equal(general.Select(l => LevelJson.WriteLevel(l, full: true)),
            LevelJson.Read(text).Levels.Select(l => LevelJson.WriteLevel(l, full: true)));
    }

    /// <summary>
    /// Both runs use seed 11 in an engine of their own. The next random value is compared as well
    /// as the levels, since an early read that used up more or fewer draws would shift everything
    /// random that comes after loading.
    /// </summary>
    [Fact]
    public void Levels_read_early_on_a_worker_load_as_a_read_in_place_does()
    {
        (List<string> Levels, float Next) Load(bool early)
        {
            using var engine = new Tumblewick.Platform.Engine(new GameContext(11, store: new MemoryPreferenceStore()));
            if (early)
                GameModeController.PrepareEarly();
            GameModeController.LoadScores();
            var levels = Levels.Select(l => LevelJson.WriteLevel(l, full: true)).ToList();
            // A second load finds no early read left and reads again.
            GameModeController.Levels[0].MaxMoves = 99;
            GameModeController.LoadScores();
            Assert.Equal(levels[0], LevelJson.WriteLevel(Levels[0], full: true));
            return (levels, Rng.value);
        }
        var inPlace = Load(early: false);
        var early = Load(early: true);
        Assert.Equal(inPlace.Levels, early.Levels);
        Assert.Equal(inPlace.Next, early.Next);
    }

    [Fact]
    public void GenerateLevels_appends_a_thousand_levels_by_its_rules()
    {
        Load(Resource(120));
        GameModeController.GenerateLevels();
        Assert.Equal(1121, Levels.Count);
        for (int i = 0; i < 1000; i++)
        {
            var level = Levels[121 + i];
            Assert.InRange(level.RowMinId, 5, 8);
            Assert.InRange(level.Rows, 5, 7);
            Assert.InRange(level.Columns, level.Rows == 5 ? 5 : 4, 6);
            Assert.Equal(17, level.MaxItem);
            // Every eighth level past 10 gets one move less: i = 16 has 4 moves, while i = 8 still
            // has 5.
            Assert.Equal(i > 10 && i % 8 == 0 ? 4 : 5, level.MaxMoves);
            Assert.InRange(level.BlockPossibility, 0.01f, 0.25f);
            if (level.Rows == 5 || level.Columns == 4)
                Assert.True(level.BlockPossibility <= 0.05f);
            Assert.InRange(level.LockPossibility, 0.1f, 0.33f);
            foreach (float chance in new[] { level.BlockPossibility, level.LockPossibility, level.PresentPossibility })
                Assert.True(Math.Abs(chance * 1000.0 - Math.Round(chance * 1000.0)) < 1e-3, $"{chance} has more than three decimals");

            var data = level.LevelData.Data;
            Assert.Equal(0, data.Length % level.Columns);
            // The preset cells form whole rows, at most half as many as there are columns, so a
            // 5-column level has no more than 2.
            Assert.InRange(data.Length / level.Columns, 0, level.Columns / 2);
            Assert.True(data.Count(v => v == 98) <= 4);
            Assert.All(data.Where(v => v != 98), v => Assert.InRange(v, level.RowMinId + 1, 15));

            Assert.InRange(level.Targets.Count, 2, 3);
            Assert.Equal(level.Targets.Select(t => t.Id).Order(), level.Targets.Select(t => t.Id));
            int maxCount = 17 - level.RowMinId < 9 ? 8 : 6;
            Assert.All(level.Targets, t => Assert.InRange(t.Id, level.RowMinId, 16));
            Assert.All(level.Targets, t => Assert.InRange(t.Count, 2, maxCount));
        }
    }
}
