using Tumblewick.LevelFlow;
using Tumblewick.Levels;
using Tumblewick.Platform;

namespace Tumblewick.Progress.Quests;

/// <summary>
/// The 25 local achievements. Each watches a lifetime statistic against a threshold; reaching it marks the
/// achievement achieved, and collecting it on the achievements screen pays its diamonds and unlocks it on
/// the platform's game service. Statistics are looked at every tenth frame outside levels only.
/// </summary>
public sealed class AchievementController : Behaviour
{
    public const string ACHIEVEMENT_PREFIX = "LcAchievement_";
    public const string CollectedSuffix = "_col";
    public const int AnalyzeEveryFrames = 10;

    /// <summary>The states the platform reports for an achievement.</summary>
    public enum PlatformState
    {
        UNLOCKED = 0,
        REVEALED = 1,
        HIDDEN = 2,
    }

    /// <summary>An achievement as the platform reports it after sign-in.</summary>
    public sealed record PlatformAchievement(string Id, PlatformState State);

    public sealed class LocalAchievement
    {
        public string Id = "";
        public string LocalId = "";
        public bool Achieved;
        public bool Collected;
        public float Value;
        public float CompletionValue;
        public string Title = "";
        public string Description = "";
        public int Prize = 1;

        public string AchievedKey => ACHIEVEMENT_PREFIX + Id;
        public string CollectedKey => ACHIEVEMENT_PREFIX + Id + CollectedSuffix;
    }

    /// <summary>One row of the table: the id, threshold, texts, prize and the statistic it compares.</summary>
    public sealed record Definition(string LocalId, float Threshold, string Title, string Description, int Prize,
        Func<CombineStorage, float> Statistic);

    private static float LevelsPassed(CombineStorage _) => GameModeController.LastPassedLevelIndex + 1;

    /// <summary>The achievements in list order (the order of ties when sorting).</summary>
    public static readonly IReadOnlyList<Definition> Table =
    [
        new("B0", 2, "TUMBLEWICK", "COMPLETE LEVEL 2", 1, LevelsPassed),
        new("B1", 10, "GETTING STARTED", "COMPLETE LEVEL 10", 3, LevelsPassed),
        new("B2", 20, "CHANGING PLACE", "PASS THE FIRST MAP", 3, LevelsPassed),
        new("B2_1", 50, "MATCHER!", "COMPLETE FIRST 50", 10, LevelsPassed),
        new("B2_2", 150, "SUPER MATCH", "COMPLETE 150 LEVELS", 50, LevelsPassed),
        new("B3", 5, "PUZZLE LOVER", "WIN PUZZLE CHALLENGES", 5, s => s.TotalPuzzle),
        new("B4", 50000, "SCORE HUNTER", "GAIN 50000 TOTAL SCORE", 2, s => s.TotalScore),
        new("B4_1", 350000, "SCORE MASTER", "WOW, MUCH SCORE", 20, s => s.TotalScore),
        new("B5", 100, "STAR COLLECTOR", "GET 100 STARS", 4, s => s.TotalStars),
        new("B6", 25, "LOCK PICKER", "OPEN 25 LOCKS", 1, s => s.TotalLocks),
        new("B7", 200, "BEST FRIENDS", "MATCH 200 CROCOS", 10, s => s.GetCount(3)),
        new("B8", 5, "EVERYDAY", "PLAY 5 DAILY MODES", 5, s => s.TotalDaily),
        new("B8_1", 5, "HURRY HURRY", "PLAY 5 TIMER MODES", 10, s => s.TotalTimer),
        new("B9", 10, "BLOCK BUSTER", "HAMMER 10 TIMES", 10, s => s.HammerUse),
        new("B10", 10, "MAGICIAN", "USE MAGIC ITEMS", 10, s => (float)s.SuperUse + s.UpgradeUse),
        new("B11", 10, "FIREWORKS", "USE ROCKET ITEM", 10, s => s.RockerUse),
        new("B12", 150, "COMBO BREAKER", "MAKE COMBO MATCHES", 5, s => s.ComboCounter),
        new("B12_1", 500, "COMBO MASTER", "500 COMBO MATCHES!", 30, s => s.ComboCounter),
        new("B13", 50, "UNBOXING", "COLLECT 50 PRESENTS", 3, s => s.TotalPresents),
        new("B13_1", 200, "PARTY ANIMAL", "COLLECT 200 PRESENTS", 15, s => s.TotalPresents),
        new("B14", 15, "FRIEND FINDER", "UNLOCK FRIENDS", 10, s => s.TotalCharacters),
        new("B15", 2, "TOUGH ENOUGH", "COMPLETE HARD LEVELS", 3, s => s.TotalHards),
        new("B16", 5, "HARD BREAKER", "COMPLETE HARD LEVELS", 6, s => s.TotalHards),
        new("B17", 3, "QUEST CHASER", "COMPLETE QUESTS", 4, s => s.QuestsCompleted),
        new("B18", 6, "QUEST MASTER", "COMPLETE QUESTS", 20, s => s.QuestsCompleted),
    ];

    private readonly List<Action> analyzers = new();
    private readonly Queue<Action> postActions = new();

    public static AchievementController? Instance => GameContext.Current.Find<AchievementController>();

    /// <summary>Raised with the number waiting to be collected whenever it may have changed (the map's notice).</summary>
    public static event Action<int>? NoticeChanged { add => GameContext.Current.Events.Add("AchievementController.NoticeChanged", value); remove => GameContext.Current.Events.Remove("AchievementController.NoticeChanged", value); }
    private static Action<int>? NoticeChangedHandlers => GameContext.Current.Events.Get<Action<int>>("AchievementController.NoticeChanged");

    public List<LocalAchievement> Achievements { get; } = new();
    public bool Achievementsloaded { get; private set; }

    protected override void Awake()
    {
        GameContext.Current.Set(this);
        foreach (var row in Table)
        {
            Achievements.Add(new LocalAchievement
            {
                Id = AchievementSettings.PlatformIds[row.LocalId],
                LocalId = row.LocalId,
                CompletionValue = row.Threshold,
                Title = row.Title,
                Description = row.Description,
                Prize = row.Prize,
            });
        }
        foreach (var a in Achievements)
        {
            a.Achieved = GameDataController.LoadOr(a.AchievedKey, false);
            a.Collected = GameDataController.LoadOr(a.CollectedKey, false);
        }
        Achievementsloaded = true;
        analyzers.Add(AnalyzeScore);
        if (gameObject.transform.parent == null)
            DontDestroyOnLoad(gameObject);
        RaiseNotice();
    }

    protected override void Update()
    {
        if (postActions.Count > 0)
            postActions.Dequeue()();
        if (Time.frameCount % AnalyzeEveryFrames != 0 || UIController.Instance != null)
            return;
        foreach (var analyze in analyzers)
            analyze();
    }

    protected override void OnDestroy()
    {
        GameContext.Current.Clear(this);
    }

    public LocalAchievement? GetAchievement(string id) => Achievements.FirstOrDefault(a => a.LocalId == id);

    public LocalAchievement? GetAchievementByNativeId(string id) => Achievements.FirstOrDefault(a => a.Id == id);

    public List<LocalAchievement> GetAchievements() => Achievements;

    /// <summary>Uncollected first; among them those waiting to be collected; then the highest value. Ties keep list order.</summary>
    public List<LocalAchievement> GetAchievementsSorted() => Achievements
        .OrderBy(a => a.Collected)
        .ThenBy(a => !(a.Achieved && !a.Collected))
        .ThenByDescending(a => a.Value)
        .ToList();

    public int GetAchievedButNotCollectedCount() => Achievements.Count(a => a.Achieved && !a.Collected);

    /// <summary>Sets the value of entry <paramref name="id"/>; reaching the threshold achieves it for good.</summary>
    public void Analyze(string id, float value)
    {
        var a = GetAchievement(id);
        if (a == null)
            return;
        a.Value = value;
        if (!a.Achieved && value >= a.CompletionValue)
        {
            a.Achieved = true;
            GameDataController.Save(true, a.AchievedKey);
            RaiseNotice();
        }
    }

    public void AnalyzeScore()
    {
        var storage = CombineStorage.Instance;
        if (storage == null)
            return;
        foreach (var row in Table)
            Analyze(row.LocalId, row.Statistic(storage));
    }

    /// <summary>Marks entry <paramref name="id"/> collected, unlocks it on the platform and stores every flag.</summary>
    public void GiveAchievement(string id)
    {
        var a = GetAchievement(id);
        if (a == null)
        {
            Log.Error("cannot find achievement with id " + id);
            return;
        }
        a.Achieved = true;
        a.Collected = true;
        PostAchievement(a);
        foreach (var each in Achievements)
        {
            GameDataController.Save(each.Achieved, each.AchievedKey);
            GameDataController.Save(each.Collected, each.CollectedKey);
        }
        RaiseNotice();
    }

    /// <summary>
    /// The collect button: an achieved entry not yet collected is collected, pays its diamonds and is
    /// reported. False, and nothing changes, for an unknown, open or already collected entry.
    /// </summary>
    public bool Collect(string id)
    {
        var a = GetAchievement(id);
        if (a == null)
        {
            Log.Error("cannot find achievement with id " + id);
            return false;
        }
        if (!a.Achieved || a.Collected)
            return false;
        // The collected mark and its diamonds are kept together: a crash between them must not pay twice.
        GameDataController.Transaction(() =>
        {
            GiveAchievement(id);
            DiamondBalance.Add(a.Prize);
        });
        Services.CustomAnalytics.CustomEventWithParams("AchievementCollected_" + a.LocalId);
        return true;
    }

    public void PostAchievement(LocalAchievement localAchievement)
    {
        Log.Debug("AchievementController:: PostAchievement id = " + localAchievement.Id);
        var service = PlatformServices.GameService;
        if (service.IsAvailable && service.IsSignedIn)
            service.UnlockAchievement(localAchievement.Id);
        else if (service.IsAvailable)
        {
            // Not queued: the sign-in's sync finds it collected here and unlocks it there.
            service.SignIn(ok => Log.Debug($"Sign-in for a collected achievement: {ok}"));
        }
    }

    /// <summary>Brings one entry in line with what the platform reports after sign-in.</summary>
    public void SyncAchievement(PlatformAchievement achievement)
    {
        var a = GetAchievementByNativeId(achievement.Id);
        if (a == null)
            return;
        if (a.Achieved && a.Collected && achievement.State != PlatformState.UNLOCKED)
            PostAchievement(a);
        else if (achievement.State == PlatformState.UNLOCKED && !a.Achieved)
        {
            // In memory only: it waits to be collected, and the next analysis or sync decides again.
            a.Achieved = true;
            a.Value = a.CompletionValue;
            RaiseNotice();
        }
    }

    private void RaiseNotice() => NoticeChangedHandlers?.Invoke(GetAchievedButNotCollectedCount());
}
