using Tumblewick.Platform;
using static Tumblewick.Board.SpecialItem;

namespace Tumblewick.Progress;

/// <summary>
/// Lifetime statistics and the experience-based player level. Totals are stored at each event; the
/// per-item combine counts only at the save points, since they change at every combine.
/// </summary>
public sealed class CombineStorage : Behaviour
{
    public const string CombinationKeyFormat = "Comb_{0}";
    public const string PlayerLevelKey = "PLevel";
    public const string PlayerLevelStatistic = "PlayerLevel";
    public const int MaxItemId = 99;
    // Far above any reachable level (its cost alone exceeds any 32-bit counter); bounds a damaged value.
    public const int MaxPlayerLevel = 1_000_000;

    /// <summary>One lifetime total: its key, its default and the points one unit is worth.</summary>
    public sealed record Total(string Key, int Default, int Points);

    // In the order the points are added at start.
    public static readonly Total DiamondsUsedTotal = new("DiamTotal", 0, 3);
    public static readonly Total CharactersTotal = new("UnlockedCharr", 4, 2);
    public static readonly Total PuzzleTotal = new("PuzzTotal", 0, 2);
    public static readonly Total PresentsTotal = new("PresTotal", 0, 5);
    public static readonly Total DailyTotal = new("DaiTotal", 0, 30);
    public static readonly Total TimerTotal = new("TimTotal", 0, 30);
    public static readonly Total LocksTotal = new("LckTotal", 0, 10);
    public static readonly Total StarsTotal = new("StaTotal", 0, 3);
    public static readonly Total CollectedStarsTotal = new("StaColTotal", 0, 1);
    /// <summary>Worth ceil(total × 0.2), in single precision.</summary>
    public static readonly Total ScoreTotal = new("ScoTotal", 0, 0);
    /// <summary>Worth ceil(total × 0.5), in single precision.</summary>
    public static readonly Total ComboTotal = new("CombTotal", 0, 0);
    public static readonly Total HammerTotal = new("HammTotal", 0, 10);
    public static readonly Total UpgradeTotal = new("UpgrTotal", 0, 10);
    public static readonly Total RocketTotal = new("RockTotal", 0, 10);
    public static readonly Total SuperTotal = new("SupTotal", 0, 10);
    public static readonly Total HardsTotal = new("HardsTotal", 0, 30);
    public static readonly Total QuestsTotal = new("QuesTotal", 0, 50);

    public static readonly IReadOnlyList<Total> Totals =
    [
        DiamondsUsedTotal, CharactersTotal, PuzzleTotal, PresentsTotal, DailyTotal, TimerTotal, LocksTotal,
        StarsTotal, CollectedStarsTotal, ScoreTotal, ComboTotal, HammerTotal, UpgradeTotal, RocketTotal,
        SuperTotal, HardsTotal, QuestsTotal,
    ];

    private readonly Dictionary<int, int> m_combinations = new();
    private readonly Dictionary<Total, int> m_values = new();
    private bool m_isDirty;

    public static CombineStorage? Instance => GameContext.Current.Find<CombineStorage>();

    /// <summary>The cached leaderboards, when the backend wrapper has registered them in the run's context.</summary>
    private static ICachedLeaderboards? CachedBoards => GameContext.Current.Find<ICachedLeaderboards>();

    public int PlayerLevelCounter { get; private set; }
    public int PlayerLevel { get; private set; }
    public bool IsDirty => m_isDirty;

    public int DiamondsUsed => Get(DiamondsUsedTotal);
    public int TotalCharacters => Get(CharactersTotal);
    public int TotalPuzzle => Get(PuzzleTotal);
    public int TotalPresents => Get(PresentsTotal);
    public int TotalDaily => Get(DailyTotal);
    public int TotalTimer => Get(TimerTotal);
    public int TotalLocks => Get(LocksTotal);
    public int TotalStars => Get(StarsTotal);
    public int CollectedStars => Get(CollectedStarsTotal);
    public int TotalScore => Get(ScoreTotal);
    public int ComboCounter => Get(ComboTotal);
    public int HammerUse => Get(HammerTotal);
    public int UpgradeUse => Get(UpgradeTotal);
    public int RockerUse => Get(RocketTotal);
    public int SuperUse => Get(SuperTotal);
    public int TotalHards => Get(HardsTotal);
    public int QuestsCompleted => Get(QuestsTotal);

    public int Get(Total total) => m_values.TryGetValue(total, out var v) ? v : total.Default;

    protected override void Awake()
    {
        GameContext.Current.Set(this);
        Load();
        CheckPlayerLevel();
        if (gameObject.transform.parent == null)
            DontDestroyOnLoad(gameObject);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && m_isDirty)
            SaveCombinations();
    }

    protected override void OnApplicationQuit()
    {
        if (m_isDirty)
            SaveCombinations();
    }

    protected override void OnDestroy()
    {
        if (m_isDirty)
            SaveCombinations();
        GameContext.Current.Clear(this);
    }

    /// <summary>Reads the combine counts and every total, and rebuilds the experience counter from them.</summary>
    public void Load()
    {
        m_combinations.Clear();
        for (int id = 0; id <= MaxItemId; id++)
        {
            var key = string.Format(CombinationKeyFormat, id);
            if (GameDataController.Exists(key))
                m_combinations[id] = GameDataController.LoadOr(key, 0);
        }
        m_isDirty = false;

        PlayerLevelCounter = 0;
        m_values.Clear();
        foreach (var total in Totals)
        {
            var value = GameDataController.LoadOr(total.Key, total.Default);
            m_values[total] = value;
            PlayerLevelCounter += PointsAtStart(total, value);
        }
        // Costs are positive only from level 1 up: a damaged negative level would never end the level loop.
        PlayerLevel = Math.Clamp(GameDataController.LoadOr(PlayerLevelKey, 0), 0, MaxPlayerLevel);
    }

    private static int PointsAtStart(Total total, int value)
    {
        if (total == ScoreTotal)
            return CeilSingle(value, 0.2f);
        if (total == ComboTotal)
            return CeilSingle(value, 0.5f);
        return value * total.Points;
    }

    private static int CeilSingle(int value, float factor)
    {
        float product = value * factor;
        return (int)MathF.Ceiling(product);
    }

    private void Raise(Total total, int by, int points)
    {
        var value = DiamondBalance.SaturatingAdd(Get(total), by);
        m_values[total] = value;
        GameDataController.Save(value, total.Key);
        PlayerLevelCounter += points;
    }

    // ---- events ----

    public void AddCombination(int id)
    {
        m_combinations[id] = GetCount(id) + 1;
        m_isDirty = true;
    }

    public void AddCombo()
    {
        var next = ComboCounter + 1;
        Raise(ComboTotal, 1, next % 2 == 0 ? 1 : 0);
    }

    public void UseItem(SpecialItemType itemType)
    {
        var total = itemType switch
        {
            SpecialItemType.Hammer => HammerTotal,
            SpecialItemType.Upgrade => UpgradeTotal,
            SpecialItemType.Missile => RocketTotal,
            SpecialItemType.UpgradeAll => SuperTotal,
            _ => null,
        };
        if (total != null)
            Raise(total, 1, 10);
        else
            PlayerLevelCounter += 10;
    }

    public void AddScore(int score) => Raise(ScoreTotal, score, CeilSingle(score, 0.2f));
    public void AddStars(int stars) => Raise(StarsTotal, stars, 3 * stars);
    public void CollectStarChest() => Raise(CollectedStarsTotal, 1, 1);
    public void OpenLock() => Raise(LocksTotal, 1, 10);
    public void StartDaily() => Raise(DailyTotal, 1, 30);
    public void StartTimed() => Raise(TimerTotal, 1, 30);
    public void CollectPresent() => Raise(PresentsTotal, 1, 5);
    public void PuzzleCompleted() => Raise(PuzzleTotal, 1, 2);
    public void UseDiamonds(int diamondsUsed) => Raise(DiamondsUsedTotal, diamondsUsed, 3 * diamondsUsed);
    public void AddHards() => Raise(HardsTotal, 1, 30);
    public void AddQuests() => Raise(QuestsTotal, 1, 50);

    /// <summary>The id of the character just unlocked: a value, not an increment.</summary>
    public void NewCharacter(int character)
    {
        m_values[CharactersTotal] = character;
        GameDataController.Save(character, CharactersTotal.Key);
        PlayerLevelCounter += 2;
    }

    // ---- queries and upkeep ----

    public int GetCount(int id) => m_combinations.TryGetValue(id, out var n) ? n : 0;

    public void SaveCombinations()
    {
        foreach (var (id, count) in m_combinations)
            GameDataController.Save(count, string.Format(CombinationKeyFormat, id));
        m_isDirty = false;
    }

    /// <summary>Points that level <paramref name="score"/> costs: floor(score² × 0.4) × 400 + 750 × score + 500, the product in single precision.</summary>
    /// <remarks>In 64 bits: from level 3,660 on the cost no longer fits 32, and a wrapped cost would never end the level loop.</remarks>
    public static long GetNextPlayerLevel(int score)
    {
        float squared = (float)score * score;
        float scaled = squared * 0.4f;
        return (long)MathF.Floor(scaled) * 400 + 750L * score + 500;
    }

    /// <summary>
    /// Raises the level as far as the counter allows against the costs of the levels above the current
    /// one, uploads it, and tells whether it rose.
    /// </summary>
    public bool CheckPlayerLevel()
    {
        int n = PlayerLevel + 1;
        long left = PlayerLevelCounter;
        int gained = 0;
        do
        {
            left -= GetNextPlayerLevel(n);
            n++;
            if (left > 0)
                gained++;
        } while (left >= GetNextPlayerLevel(n));

        var backend = PlatformServices.Backend;
        if (gained > 0)
        {
            PlayerLevel += gained;
            GameDataController.Save(PlayerLevel, PlayerLevelKey);
            if (backend.IsSignedIn)
                PostPlayerLevel();
            return true;
        }
        if (backend.IsSignedIn)
        {
            var row = CachedBoards?.OwnPlayerLevel;
            if (row is null or 0)
                PostPlayerLevel();
        }
        return false;
    }

    private void PostPlayerLevel()
    {
        if (Services.BackendController.Instance is { } backend)
        {
            backend.PostPlayerLevel(PlayerLevelStatistic, PlayerLevel,
                () => Log.Debug("player level updated"), () => Log.Debug("failure on player level updating"));
            return;
        }
        PlatformServices.Backend.UpdateStatistics(
            new Dictionary<string, int> { [PlayerLevelStatistic] = PlayerLevel },
            ok => Log.Debug(ok ? "player level updated" : "failure on player level updating"));
    }
}

/// <summary>The leaderboards the backend wrapper keeps cached.</summary>
public interface ICachedLeaderboards
{
    /// <summary>This player's row on the cached "PlayerLevel" leaderboard: null when there is no such row.</summary>
    int? OwnPlayerLevel { get; }
}
