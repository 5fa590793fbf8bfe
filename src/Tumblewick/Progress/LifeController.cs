using Tumblewick.Board;
using Tumblewick.Platform;

namespace Tumblewick.Progress;

/// <summary>The reminders the countdowns ask for; absent until the notification service is in the game.</summary>
public interface IReminderNotifications
{
    void SendDailyNotification();
    void SendDailyPrizeNotification();
    void RenewBasicNotification();
}

/// <summary>
/// Lives (four at most, one per 900 s), unlimited lives for a while, and the waits of the daily mode and
/// the daily prize. Every countdown keeps its start in the store, so time runs on while the game is closed.
/// </summary>
public sealed class LifeController : Behaviour
{
    public const string LifeCountKey = "LifeGen";
    public const string LifeGeneratorName = "Lifegen";
    public const string UnlimitedName = "LifeUnlimited";
    public const string DailyName = "DailyGen";
    public const string DailyPrizeName = "DailyPrizeGen";
    public const string DailyAvailableKey = "DailyAvailable";
    public const string DailyPrizeAvailableKey = "DailyPrizeAvailable";
    public const string NotifyBasicKey = "NotifyBasic";

    private LifeGen m_lifeGenerator = new(LifeGeneratorName, GameConstants.LifeGenerationTime);
    private LifeGen? m_unlimitedGenerator;
    private LifeGen? m_dailyGenerator;
    private LifeGen? m_dailyPrizeGenerator;
    private float m_checkTimer;

    public static LifeController? Instance => GameContext.Current.Find<LifeController>();

    /// <summary>Set by the notification service once it exists.</summary>
    /// <summary>The reminders of the run: whoever registered them in the context, or none.</summary>
    public static IReminderNotifications? Notifications => GameContext.Current.Find<IReminderNotifications>();

    public int LifeCount { get; private set; }
    public bool LivesUnlimited { get; private set; }

    /// <summary>True while a level may start: a life left or lives unlimited.</summary>
    public bool CanPlay => LifeCount > 0 || LivesUnlimited;

    internal LifeGen LifeGenerator => m_lifeGenerator;
    internal LifeGen? UnlimitedGenerator => m_unlimitedGenerator;
    internal LifeGen? DailyGenerator => m_dailyGenerator;
    internal LifeGen? DailyPrizeGenerator => m_dailyPrizeGenerator;

    protected override void Awake()
    {
        GameContext.Current.Set(this);
        Load();
        if (gameObject.transform.parent == null)
            DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (GameDataController.Exists(NotifyBasicKey))
            Notifications?.RenewBasicNotification();
    }

    // The lives display asks about once a second; asking here too keeps lives current on every screen.
    protected override void Update()
    {
        m_checkTimer += Time.unscaledDeltaTime;
        if (m_checkTimer < 1f)
            return;
        m_checkTimer = 0;
        if (LivesUnlimited)
            CheckUnlimited();
        else if (LifeCount < GameConstants.MaxLiveCount)
            CheckLives();
    }

    protected override void OnDestroy()
    {
        GameContext.Current.Clear(this);
    }

    /// <summary>Reads every countdown and brings the lives up to date, counting the time the game was closed.</summary>
    public void Load()
    {
        m_dailyGenerator = LoadDaily(GameConstants.DailyOpen, DailyName, DailyAvailableKey,
            () => Notifications?.SendDailyNotification());
        m_dailyPrizeGenerator = LoadDaily(GameConstants.DailyPrizeOpen, DailyPrizeName, DailyPrizeAvailableKey,
            () => Notifications?.SendDailyPrizeNotification());

        m_unlimitedGenerator = null;
        LivesUnlimited = false;
        if (GameDataController.Exists(UnlimitedName))
        {
            m_unlimitedGenerator = new LifeGen(UnlimitedName, GameDataController.LoadOr(UnlimitedName, 0f));
            m_unlimitedGenerator.Load();
            // A period that ran out while the game was closed gives no refill.
            LivesUnlimited = m_unlimitedGenerator.IsStillValid();
        }

        m_lifeGenerator = new LifeGen(LifeGeneratorName, GameConstants.LifeGenerationTime);
        if (GameDataController.Exists(LifeCountKey))
        {
            m_lifeGenerator.Load();
            LifeCount = Math.Clamp(GameDataController.LoadOr(LifeCountKey, GameConstants.MaxLiveCount), 0,
                GameConstants.MaxLiveCount);
            if (!m_lifeGenerator.HasStarted)
            {
                // No usable start: count from now rather than from year one.
                m_lifeGenerator.Restart();
            }
            CheckLives();
        }
        else
        {
            LifeCount = GameConstants.MaxLiveCount;
            m_lifeGenerator.Restart();
            GameDataController.Save(LifeCount, LifeCountKey);
        }
    }

    private static LifeGen? LoadDaily(string openKey, string name, string availableKey, Action notify)
    {
        if (!GameDataController.Exists(openKey) || !GameDataController.Exists(name))
            return null;
        var generator = new LifeGen(name, GameDataController.LoadOr(name, 0));
        generator.Load();
        if (!generator.IsStillValid())
        {
            notify();
            GameDataController.Save(1, availableKey);
        }
        return generator;
    }

    /// <summary>Takes a life; none while lives are unlimited. Losing the first of four starts the countdown.</summary>
    public void RemoveLife()
    {
        if (LivesUnlimited)
            return;
        if (LifeCount >= GameConstants.MaxLiveCount)
            m_lifeGenerator.Restart();
        LifeCount = Math.Max(0, LifeCount - 1);
        GameDataController.Save(LifeCount, LifeCountKey);
    }

    public void AddLives(int count)
    {
        LifeCount = Math.Clamp(LifeCount + Math.Max(0, count), 0, GameConstants.MaxLiveCount);
        GameDataController.Save(LifeCount, LifeCountKey);
    }

    /// <summary>Adds the lives earned in whole 900 s steps since the countdown's start and moves the start on by them.</summary>
    public void CheckLives()
    {
        if (m_lifeGenerator.IsStillValid())
            return;
        var generated = m_lifeGenerator.GetGeneratedLifeCount();
        if (generated <= 0)
            return;
        m_lifeGenerator.RemoveGeneratedLivesFromTime(generated);
        AddLives(generated);
    }

    /// <summary>
    /// Unlimited lives for <paramref name="lifeTime"/> seconds from now. A period still running is
    /// extended by it rather than cut short.
    /// </summary>
    public void StartUnlimited(float lifeTime)
    {
        var length = lifeTime;
        if (LivesUnlimited && m_unlimitedGenerator != null && m_unlimitedGenerator.IsStillValid())
            length += (float)Math.Max(0, m_unlimitedGenerator.GetTimeLeft());
        m_unlimitedGenerator = new LifeGen(UnlimitedName, length);
        m_unlimitedGenerator.Restart();
        LivesUnlimited = true;
        GameDataController.Save(length, UnlimitedName);
    }

    /// <summary>
    /// Unlimited lives when no controller runs (a tool, an early prize): written to the store, which the
    /// controller reads when it starts.
    /// </summary>
    public static void StartUnlimitedStored(float lifeTime)
    {
        if (Instance != null)
        {
            Instance.StartUnlimited(lifeTime);
            return;
        }
        var length = lifeTime;
        if (GameDataController.Exists(UnlimitedName))
        {
            var running = new LifeGen(UnlimitedName, GameDataController.LoadOr(UnlimitedName, 0f));
            running.Load();
            if (running.IsStillValid())
                length += (float)Math.Max(0, running.GetTimeLeft());
        }
        new LifeGen(UnlimitedName, length).Restart();
        GameDataController.Save(length, UnlimitedName);
    }

    /// <summary>Ends unlimited lives once the period has run out, with full lives.</summary>
    public void CheckUnlimited()
    {
        if (!LivesUnlimited || m_unlimitedGenerator == null || m_unlimitedGenerator.IsStillValid())
            return;
        LivesUnlimited = false;
        AddLives(GameConstants.MaxLiveCount);
    }

    /// <summary>A daily run started: the daily mode waits until the next local midnight.</summary>
    public void StartDaily()
    {
        m_dailyGenerator = StartMidnightWait(DailyName);
        GameDataController.Delete(DailyAvailableKey);
    }

    /// <summary>Whether the daily mode may be played.</summary>
    public bool CheckDaily() => CheckWait(m_dailyGenerator, DailyAvailableKey, () => Notifications?.SendDailyNotification());

    /// <summary>A daily prize was taken: the next waits until the next local midnight.</summary>
    public void StartDailyPrize()
    {
        m_dailyPrizeGenerator = StartMidnightWait(DailyPrizeName);
        GameDataController.Delete(DailyPrizeAvailableKey);
    }

    /// <summary>Whether a daily prize is waiting.</summary>
    public bool CheckDailyPrize() =>
        CheckWait(m_dailyPrizeGenerator, DailyPrizeAvailableKey, () => Notifications?.SendDailyPrizeNotification());

    private static bool CheckWait(LifeGen? generator, string availableKey, Action notify)
    {
        if (generator == null)
            return GameDataController.Exists(availableKey);
        if (generator.IsStillValid())
            return false;
        notify();
        GameDataController.Save(1, availableKey);
        return true;
    }

    private static LifeGen StartMidnightWait(string name)
    {
        var length = SecondsToNextMidnight();
        var generator = new LifeGen(name, length);
        generator.Restart();
        GameDataController.Save(length, name);
        return generator;
    }

    /// <summary>Whole seconds from the local now to the next local midnight.</summary>
    public static int SecondsToNextMidnight()
    {
        var now = StoredMoment.LocalNow();
        return (int)(now.Date.AddDays(1) - now).TotalSeconds;
    }

    /// <summary>Time to the next life plus 1.5 s, so a pending life never shows 00:00.</summary>
    public string GetNextLifeTimer() =>
        Utils.FormatTimeLeftMinutes(m_lifeGenerator.GetTimeLeft() + 1.5).ToUpperInvariant();

    public string GetDailyTimer() => m_dailyGenerator == null ? "" : WaitText(m_dailyGenerator);

    public string GetDailyPrizeTimer() => m_dailyPrizeGenerator == null ? "" : WaitText(m_dailyPrizeGenerator);

    public string GetUnlimitedLifeTimer() =>
        !LivesUnlimited || m_unlimitedGenerator == null ? "" : WaitText(m_unlimitedGenerator);

    private static string WaitText(LifeGen generator)
    {
        var left = generator.GetTimeLeft();
        var text = left > 60 ? Utils.FormatTimeLeft(left) : Utils.FormatTimeLeftMinutes(left + 1);
        return text.ToUpperInvariant();
    }
}
