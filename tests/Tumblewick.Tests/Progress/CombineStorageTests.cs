/*
 * Checks how CombineStorage turns stored play totals into one point counter, turns that counter
 * into a player level, and keeps a count per combination. The totals and the stored level are
 * taken in when the component is created, and a level check runs then too, so a test that needs
 * stored values saves them before calling Create. Later events raise the counter in memory and
 * write their total at once, whereas combination counts wait for a save point or for destruction.
 * Restarting over the same store shows what was really written.
 */
using Tumblewick.Platform;
using Tumblewick.Progress;
using static Tumblewick.Board.SpecialItem;

namespace Tumblewick.Tests.Progress;

/// <summary>
/// The tests work through static state such as CombineStorage.Instance, GameContext.Current and
/// PlatformServices.Backend. xUnit runs classes of one collection one after another, so they don't
/// overwrite each other's.
/// </summary>
[Collection("Scene")]
public sealed class CombineStorageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test class instance for each case, so each row of a theory starts with an
    /// empty store.
    /// </summary>
    private readonly ControllerFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// The expected costs follow floor(level² × 0.4) × 400 + 750 × level + 500. For level 3, 3.6 is
    /// cut to 3, giving 1200 + 2250 + 500 = 3950. Level 1 cuts 0.4 to 0 and leaves 1250.
    /// </summary>
    [Theory]
    [InlineData(1, 1250)]
    [InlineData(2, 2400)]
    [InlineData(3, 3950)]
    [InlineData(5, 8250)]
    [InlineData(10, 24000)]
    // 4105² × 0.4 is 6,740,410 exactly but 6,740,409.5 in single precision, so a level costs 400 less.
    [InlineData(4105, 6740409L * 400 + 750 * 4105 + 500)]
    public void Level_costs(int level, long cost) => Assert.Equal(cost, CombineStorage.GetNextPlayerLevel(level));

    [Fact]
    public void Fresh_install_has_counter_8_and_level_0()
    {
        // With nothing stored there are still 4 characters at 2 points each, which is where the
        // counter's 8 comes from.
        var storage = m_f.Create<CombineStorage>();
        Assert.Equal(8, storage.PlayerLevelCounter);
        Assert.Equal(0, storage.PlayerLevel);
        Assert.Equal(4, storage.TotalCharacters);
        Assert.Same(storage, CombineStorage.Instance);
    }

    /// <summary>
    /// Most rows use 10, so the weight is the points divided by ten. Score and combos use odd
    /// values to pin the rounding up: 7 × 0.2 = 1.4 gives 2, and 3 × 0.5 = 1.5 gives 2.
    /// </summary>
    public static TheoryData<string, int, int> StoredTotals => new()
    {
        // key, stored value, points at start (plus 8 for the default character 4 where the key is another)
        { "DiamTotal", 10, 30 }, { "UnlockedCharr", 9, 18 }, { "PuzzTotal", 10, 20 }, { "PresTotal", 10, 50 },
        { "DaiTotal", 10, 300 }, { "TimTotal", 10, 300 }, { "LckTotal", 10, 100 }, { "StaTotal", 10, 30 },
        { "StaColTotal", 10, 10 }, { "ScoTotal", 7, 2 }, { "CombTotal", 3, 2 }, { "HammTotal", 10, 100 },
        { "UpgrTotal", 10, 100 }, { "RockTotal", 10, 100 }, { "SupTotal", 10, 100 }, { "HardsTotal", 10, 300 },
        { "QuesTotal", 10, 500 },
    };

    [Theory]
    [MemberData(nameof(StoredTotals))]
    public void Every_stored_total_is_read_with_its_weight(string key, int value, int points)
    {
        GameDataController.Save(value, key);
        var storage = m_f.Create<CombineStorage>();
        // A stored UnlockedCharr replaces the default of 4 characters, so its row already holds
        // the full points: 9 × 2 = 18.
        var characterPoints = key == "UnlockedCharr" ? 0 : 8;
        Assert.Equal(points + characterPoints, storage.PlayerLevelCounter);
        var total = CombineStorage.Totals.Single(t => t.Key == key);
        Assert.Equal(value, storage.Get(total));
    }

    /// <summary>
    /// The points are what the event adds to the running counter, not the weight of the whole
    /// stored total: NewCharacter 7 stores 7 yet adds 2, the worth of one character.
    /// </summary>
    public static TheoryData<string, string, int, int> Events => new()
    {
        // event, key, stored afterwards, points
        { "UseItem Hammer", "HammTotal", 1, 10 }, { "UseItem Upgrade", "UpgrTotal", 1, 10 },
        { "UseItem Missile", "RockTotal", 1, 10 }, { "UseItem UpgradeAll", "SupTotal", 1, 10 },
        { "AddScore 7", "ScoTotal", 7, 2 }, { "AddStars 3", "StaTotal", 3, 9 },
        { "CollectStarChest", "StaColTotal", 1, 1 }, { "OpenLock", "LckTotal", 1, 10 },
        { "StartDaily", "DaiTotal", 1, 30 }, { "StartTimed", "TimTotal", 1, 30 },
        { "CollectPresent", "PresTotal", 1, 5 }, { "PuzzleCompleted", "PuzzTotal", 1, 2 },
        { "NewCharacter 7", "UnlockedCharr", 7, 2 }, { "UseDiamonds 100", "DiamTotal", 100, 300 },
        { "AddHards", "HardsTotal", 1, 30 }, { "AddQuests", "QuesTotal", 1, 50 },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_stores_its_total_at_once_and_adds_its_points(string call, string key, int stored, int points)
    {
        var storage = m_f.Create<CombineStorage>();
        var parts = call.Split(' ');
        // Item names don't parse as numbers and leave arg at 0; the UseItem case reads parts[1] as
        // an enum name instead.
        var arg = parts.Length > 1 && int.TryParse(parts[1], out var n) ? n : 0;
        switch (parts[0])
        {
            case "UseItem": storage.UseItem(Enum.Parse<SpecialItemType>(parts[1])); break;
            case "AddScore": storage.AddScore(arg); break;
            case "AddStars": storage.AddStars(arg); break;
            case "CollectStarChest": storage.CollectStarChest(); break;
            case "OpenLock": storage.OpenLock(); break;
            case "StartDaily": storage.StartDaily(); break;
            case "StartTimed": storage.StartTimed(); break;
            case "CollectPresent": storage.CollectPresent(); break;
            case "PuzzleCompleted": storage.PuzzleCompleted(); break;
            case "NewCharacter": storage.NewCharacter(arg); break;
            case "UseDiamonds": storage.UseDiamonds(arg); break;
            case "AddHards": storage.AddHards(); break;
            case "AddQuests": storage.AddQuests(); break;
            default: throw new ArgumentException(call);
        }
        // The storage is still alive here, so the value can't come from a write made on
        // destruction.
        Assert.Equal(stored, m_f.Int(key));
        Assert.Equal(8 + points, storage.PlayerLevelCounter);
    }

    [Fact]
    public void The_bomb_counts_10_points_and_no_total()
    {
        var storage = m_f.Create<CombineStorage>();
        // The copy is needed because the list has to show the keys as they were before the bomb
        // was used.
        var keysBefore = m_f.Store.Keys.ToList();
        storage.UseItem(SpecialItemType.Bomb);
        Assert.Equal(18, storage.PlayerLevelCounter);
        Assert.Equal(keysBefore, m_f.Store.Keys.ToList());
    }

    [Fact]
    public void Combos_count_a_point_at_even_counts_and_round_up_when_read_back()
    {
        var storage = m_f.Create<CombineStorage>();
        // The running counter gains nothing at the first combo, 1 at the second and nothing at the
        // third. A restart computes ceil(3 × 0.5) = 2 from the stored total, so the same three
        // combos are then worth one point more.
        storage.AddCombo();
        Assert.Equal(8, storage.PlayerLevelCounter);
        storage.AddCombo();
        storage.AddCombo();
        Assert.Equal(9, storage.PlayerLevelCounter);
        Assert.Equal(3, m_f.Int("CombTotal"));

        storage = m_f.Restart(storage);
        Assert.Equal(8 + 2, storage.PlayerLevelCounter);
    }

    /// <summary>
    /// The inputs subtract the 8 character points so that the counter lands on the sum shown. In
    /// the last row 3651 − 1250 leaves 2401, which is past the next cost of 2400, so the same check
    /// goes on to level 2 with 1 left.
    /// </summary>
    [Theory]
    [InlineData(1250 - 8, 0)] // counter exactly the cost: a remainder of 0 is no level
    [InlineData(1251 - 8, 1)]
    [InlineData(1250 + 2400 + 1 - 8, 2)] // two levels in one check
    public void Level_rises_only_past_the_cost(int score5, int level)
    {
        // Score points are ceil(score × 0.2): five score per point.
        GameDataController.Save(score5 * 5, "ScoTotal");
        var storage = m_f.Create<CombineStorage>();
        Assert.Equal(level, storage.PlayerLevel);
        Assert.Equal(level, GameDataController.LoadOr("PLevel", 0));
    }

    [Fact]
    public void Repeated_checks_measure_the_whole_counter_against_the_next_costs_only()
    {
        // 3,650 points: the first check gains level 1 (2,400 left equals the next cost, a remainder of 0);
        // the second measures 3,650 against level 2's 2,400 alone and gains it; the third stops at 3,950.
        GameDataController.Save((3650 - 8) * 5, "ScoTotal");
        // Creation runs the first check; the two explicit calls below are the second and third.
        // The return value tells whether that call gained a level.
        var storage = m_f.Create<CombineStorage>();
        Assert.Equal(1, storage.PlayerLevel);
        Assert.True(storage.CheckPlayerLevel());
        Assert.Equal(2, storage.PlayerLevel);
        Assert.False(storage.CheckPlayerLevel());
        Assert.Equal(2, m_f.Int("PLevel"));
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(int.MaxValue)]
    public void A_damaged_stored_level_does_not_hang_the_check(int stored)
    {
        GameDataController.Save(stored, "PLevel");
        var storage = m_f.Create<CombineStorage>();
        // Both extremes must be brought into range at load, and with only the 8 default points no
        // further level may follow.
        Assert.InRange(storage.PlayerLevel, 0, CombineStorage.MaxPlayerLevel);
        Assert.False(storage.CheckPlayerLevel());
    }

    private sealed class RecordingBackend : IGameBackendService
    {
        public bool SignedIn;
        public List<int> Posted { get; } = new();
        public bool IsAvailable => true;
        public bool IsSignedIn => SignedIn;
        public void SignInWithDevice(Action<bool> done) => done(true);
        public void UpdateStatistics(IReadOnlyDictionary<string, int> values, Action<bool>? done = null)
        {
            // The indexer throws if the update carries no PlayerLevel entry, so a wrongly named
            // statistic fails the test.
            Posted.Add(values["PlayerLevel"]);
            done?.Invoke(true);
        }
        public void GetLeaderboardAroundPlayer(string statistic, int count, Action<IReadOnlyList<LeaderboardEntry>?> done) => done(null);
        public void GetLeaderboard(string statistic, int start, int count, Action<IReadOnlyList<LeaderboardEntry>?> done) => done(null);
        public void SetDisplayName(string name, Action<bool>? done = null) => done?.Invoke(true);
    }

    [Fact]
    public void Levels_are_posted_only_when_signed_in_and_the_board_lacks_them()
    {
        var backend = new RecordingBackend();
        PlatformServices.Backend = backend;
        GameDataController.Save((1251 - 8) * 5, "ScoTotal");
        var storage = m_f.Create<CombineStorage>();
        Assert.Equal(1, storage.PlayerLevel);
        Assert.Empty(backend.Posted); // gained and stored, nothing posted without a sign-in

        backend.SignedIn = true;
        var boards = new CachedBoards { OwnPlayerLevel = 1 };
        GameContext.Current.Set<ICachedLeaderboards>(boards);
        // The counter of 1251 is below level 2's cost of 2400, so these later checks gain nothing.
        // Whether they post depends on the sign-in and on the level the cached board holds.
        storage.CheckPlayerLevel();
        Assert.Empty(backend.Posted); // the board has the level

        // Null stands for a board without an own level, which makes the check post the level
        // gained earlier.
        boards.OwnPlayerLevel = null;
        storage.CheckPlayerLevel();
        Assert.Equal([1], backend.Posted);
    }

    [Fact]
    public void Combine_counts_are_stored_at_save_points_and_when_destroyed()
    {
        var storage = m_f.Create<CombineStorage>();
        storage.AddCombination(3);
        storage.AddCombination(3);
        storage.AddCombination(94);
        Assert.Equal(2, storage.GetCount(3));
        Assert.Equal(0, storage.GetCount(5));
        // The counts are already readable from memory, but no key may exist before
        // SaveCombinations runs.
        Assert.False(GameDataController.Exists("Comb_3"));

        storage.SaveCombinations();
        Assert.Equal(2, m_f.Int("Comb_3"));
        Assert.False(storage.IsDirty);

        // This makes the storage dirty again. The expected 3 is the 2 saved earlier plus this one,
        // so the write on destruction must store the full count and not just the change.
        storage.AddCombination(3);
        storage = m_f.Restart(storage); // destroyed while dirty: written on the way out
        Assert.Equal(3, storage.GetCount(3));
        Assert.Equal(1, storage.GetCount(94));
    }

    [Fact]
    public void Kept_alive_across_scene_loads()
    {
        var storage = m_f.Create<CombineStorage>();
        Assert.Equal(-1, storage.gameObject.scene.buildIndex);
    }
}
