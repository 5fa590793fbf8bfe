using System.Collections;
using Tumblewick.Audio;
using Tumblewick.Board;
using Tumblewick.Effects;
using Tumblewick.LevelFlow;
using Tumblewick.Map.Modes;
using Tumblewick.Board.MapObjects;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using Tumblewick.Progress.Quests;
using Tumblewick.Progress.Screens;
using Tumblewick.Scenes;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Map;

/// <summary>
/// The one controller of the map scene: what the map announces when it is shown, launching a level by the
/// preference keys and the level scene, reloading the map for another page, the windows over the map and
/// the back key.
/// </summary>
public sealed class MapUiController : Behaviour, IMapScreens
{
    public const string DailyOpenText = "DAILY CHALLENGE IS OPEN! COMPLETE DAILY AND WIN PRIZES!";
    public const string TimerOpenText = "CASTLE FOR TIMER MODE IS OPEN. PLAY DAILY AND WIN PRIZES!";
    public const string CollectionOpenText = "CHARACTER COLLECTION IS OPEN! YOU CAN FIND YOUR FRIENDS THERE!";
    public const string QuitTitle = "QUIT";
    public const string QuitMessage = "Do you want to exit Tumblewick?";

    // Launch and visit keys.
    public const string TimedKey = "Timed";
    public const string EndlessKey = "Endless";
    public const string PuzzleKey = "Puzzle";
    public const string PlayerProgressKey = "LProg";
    public const string MapSwitchingKey = "MapSwitching";
    public const string DailyTutoKey = "dailyTuto";
    public const string TimedModeOpenKey = "timedModeOpen";
    public const string CharTutoKey = "charTuto";
    public const string CharNotificationKey = "CharNotification";
    public const string ConsensusKey = "Consensus";

    /// <summary>Seconds between asking for a scene and loading it, so the curtains close first.</summary>
    public const float LoadDelay = 2f;

    public static MapUiController? Instance => GameContext.Current.Find<MapUiController>();

    public GameObject? TopBar { get; set; }
    public CurtainEffect? Curtains { get; set; }
    public GameObject? CurtainObject { get; set; }
    public GameObject? SettingsButton { get; set; }
    public ShopUi? ShopUi { get; set; }
    public LivesPurchaseScreen? LifesUi { get; set; }
    public DiamondsUi? NormalDiamonds { get; set; }
    public SettingsUi? SettingsUi { get; set; }
    public GameObject? StartCurtain { get; set; }
    public PrizeUi? PrizeItemUi { get; set; }
    public LevelStartUi? StartUi { get; set; }
    /// <summary>The start panel of a puzzle level, with its move budget.</summary>
    public Board.PuzzleProgress? PuzzleUi { get; set; }
    public MapWriter? GenericWriter { get; set; }
    public MapDialog? QuitDialog { get; set; }
    public StarChestMapItem? StarChest { get; set; }
    public GameObject? DailyModeButton { get; set; }
    public DailyStartUi? DailyUi { get; set; }
    /// <summary>The timer mode window; a map without it has no timer mode.</summary>
    public TimerStartUi? TimerUi { get; set; }
    /// <summary>A diamond counter drawn above the windows.</summary>
    public GameObject? DiamondsOverlay { get; set; }
    public GameObject? DailyModeButtonNotification { get; set; }
    public GameObject? CharacterButton { get; set; }
    public GameObject? CharacterButtonNotification { get; set; }
    /// <summary>The character collection window.</summary>
    public CollectionUi? CharactersUi { get; set; }
    /// <summary>The achievements and quests window.</summary>
    public AchievementsUi? Achievements { get; set; }
    public GameObject? AchievementsButton { get; set; }
    public GameObject? AchievementNotification { get; set; }
    public GameObject? LevelUpNotification { get; set; }
    /// <summary>The leaderboard window the ranking button opens.</summary>
    public LeaderboardUi? Leaderboards { get; set; }
    /// <summary>The bundle offer button and its window.</summary>
    public IapOfferMapItem? OfferItem { get; set; }
    public BundleOfferWindow? BundleIAP { get; set; }
    /// <summary>The player-level bar.</summary>
    public PlayerProgressUi? ProgressUi { get; set; }
    public Text? CatalogueMessage { get; set; }
    /// <summary>The privacy consent window, shown while no answer is stored.</summary>
    public GameObject? PrivacyPolicy { get; set; }

    public int LevelCountOnMap { get; private set; } = MapPages.LevelCountOnMap;
    public SplineLevelSelectors? Path => m_spline;
    public bool WriterWaiting { get; private set; }
    /// <summary>What the map announced on this visit, in order.</summary>
    public List<string> Announced { get; } = new();
    /// <summary>Whether this visit kept quiet (no interstitial), as decided when the map was shown.</summary>
    public bool Quiet { get; private set; }
    /// <summary>Level launches asked for on this visit (a second press starts a second load).</summary>
    public int LaunchCount { get; private set; }

    private SplineLevelSelectors? m_spline;
    private bool m_reviewDoneToday;

    protected override void Awake()
    {
        GameContext.Current.Set(this);
        // The shared popups and the castles reach the map through this.
        GameContext.Current.Set<IMapScreens>(this);
        StartUi?.gameObject.SetActive(false);
        PuzzleUi?.gameObject.SetActive(false);
        DailyUi?.gameObject.SetActive(false);
        TimerUi?.gameObject.SetActive(false);
        DiamondsOverlay?.SetActive(false);
        m_spline = GameObject.FindObjectOfType<SplineLevelSelectors>();
        if (m_spline != null)
            LevelCountOnMap = m_spline.ControlPointCount - 2;
        GameObject.FindObjectOfType<MapColorChanger>()?.ChangeColors();
        ApplyScreenShape(Screen.height / (float)Math.Max(1, Screen.width));
        StartCurtain?.SetActive(false);
        CharactersUi?.gameObject.SetActive(false);
        Achievements?.gameObject.SetActive(false);
        AchievementController.NoticeChanged += OnAchievementNotice;
        CurtainObject?.transform.SetAsLastSibling();
    }

    protected override void OnDestroy()
    {
        AchievementController.NoticeChanged -= OnAchievementNotice;
        if (Instance != this)
            return;
        GameContext.Current.Clear(this);
        GameContext.Current.Clear<IMapScreens>(this);
    }

    void IMapScreens.StartLevel(int levelIndex) => StartLevel(levelIndex);
    void IMapScreens.OpenLives() => ButtonLifes();
    void IMapScreens.StartMap() => StartMap();
    void IMapScreens.ShowWriter(string text) => ShowWriter(text);
    void IMapScreens.CollectDiamonds() => NormalDiamonds?.CollectDiamonds();
    bool? IMapScreens.LevelSelectorLocked(int levelIndex) => CastleLevelLocked(levelIndex);
    void IMapScreens.OpenTimerMode() => ButtonTimed();

    /// <summary>Whether the stop at a list position shows locked; null until the path has made its stops.</summary>
    private static bool? CastleLevelLocked(int position)
    {
        var path = Instance?.m_spline;
        if (path == null || !path.LevelsGenerated)
            return null;
        var selector = path.GetLevelSelector(position);
        if (selector == null)
            return true;
        return !GameModeController.DebugUnlocked && selector.LockedObject != null && selector.LockedObject.activeSelf;
    }

    protected override void OnEnable() => Quiet = MapShown();

    protected override void Start()
    {
        ShowPrivacyPolicy();
        // At the first frame, once the lifetime statistics of the content scene are up.
        ShowPlayerProgress();
        UpdateAchievementNotification();
        ShowOfferItem();
        // Once per install; the marker key says it was sent.
        Services.CustomAnalytics.CustomEventOnce("first_interaction");
        if (GameModeController.CatalogueError != null && CatalogueMessage != null)
        {
            CatalogueMessage.text = GameModeController.CatalogueError;
            CatalogueMessage.transform.parent?.gameObject.SetActive(true);
        }
    }

    /// <summary>The announcements of a map visit, in order. Returns whether the visit stays quiet.</summary>
    public bool MapShown()
    {
        bool quiet = false;
        if (DeviceSettings.Instance != null)
            DeviceSettings.Instance.IsQualityCheckEnabled = true;

        if (ModeRules.DailyModeOpen())
        {
            DailyModeButton?.SetActive(true);
            if (DailyModeButton != null && !GameDataController.Exists(DailyTutoKey))
            {
                ShowWriter(DailyOpenText);
                GameDataController.Save(1, DailyTutoKey);
                GameDataController.Delete(GameConstants.FromIngame);
                GameDataController.Save(1, LifeController.DailyAvailableKey);
                quiet = true;
            }
            DailyModeButtonNotification?.SetActive(GameDataController.Exists(LifeController.DailyAvailableKey));
        }
        else
            DailyModeButton?.SetActive(false);

        if (TimerUi != null && GameModeController.CurrentLevelIndex == 15 && !GameDataController.Exists(TimedModeOpenKey))
        {
            ShowWriter(TimerOpenText);
            GameDataController.Save(1, TimedModeOpenKey);
            quiet = true;
        }
        if (GameModeController.CurrentLevelIndex == 4)
            quiet = true;

        int unlocked = GameDataController.LoadOr(GameConstants.StorageUnlockedCharacter, 0);
        if (unlocked > 5)
        {
            CharacterButton?.SetActive(true);
            CharacterButtonNotification?.SetActive(GameDataController.Exists(CharNotificationKey));
            if (CharacterButton != null && !GameDataController.Exists(CharTutoKey))
            {
                ShowWriter(CollectionOpenText);
                GameDataController.Save(1, CharTutoKey);
                GameDataController.Delete(GameConstants.FromIngame);
                quiet = true;
            }
        }
        else
        {
            CharacterButton?.SetActive(false);
            CharacterButtonNotification?.SetActive(false);
        }
        // Not over the first-run greeting: the button comes once the start animation is done.
        AchievementsButton?.SetActive(GameDataController.Exists(GameStartBehaviour.StartAnimDoneKey)
            || GameModeController.LastPassedLevelIndex >= 0);
        UpdateAchievementNotification();

        if (CurtainObject != null)
        {
            if (CurtainObject.activeSelf)
                Curtains?.ShowCurtains();
            else
                CurtainObject.SetActive(true);
        }

        int level = GameModeController.CurrentLevelIndex;
        if (!m_reviewDoneToday && level > 0 && RemoteSettingLoader.ReviewRequestLevel > 0 && GameModeController.CurrentMode == GameModeController.GameMode.Normal
            && (level == RemoteSettingLoader.ReviewRequestLevel || (level > 25 && level % 24 == 0)))
        {
            PlatformServices.GameService.RequestStoreReview();
            Services.CustomAnalytics.CustomEventWithParams(Services.CustomAnalytics.RequestReview);
            m_reviewDoneToday = true;
            quiet = true;
        }

        if (GameModeController.CurrentMode is GameModeController.GameMode.Endless or GameModeController.GameMode.Timed)
            quiet = true;
        if (GameDataController.Exists(MapSwitchingKey))
        {
            GameDataController.Delete(MapSwitchingKey);
            quiet = true;
        }

        if (!quiet && Time.realtimeSinceStartup > 30f && InterstitialDue(GameModeController.CurrentLevelIndex))
            ShowMapInterstitial();
        return quiet;
    }

    /// <summary>The experience bar fills by what the last level earned; a level-up shows the badge when it fills.</summary>
    private void ShowPlayerProgress()
    {
        int p = GameDataController.LoadOr(PlayerProgressKey, 0);
        var storage = CombineStorage.Instance;
        bool rose = p > 0 && storage != null && ProgressUi != null
            && ProgressUi.ShowProgress(p, storage.PlayerLevelCounter - p);
        if (!rose)
            LevelUpNotification?.SetActive(false);
    }

    /// <summary>The offer button decides on this visit whether it shows, and may pop the bundle window once.</summary>
    private void ShowOfferItem()
    {
        if (OfferItem == null)
            return;
        OfferItem.gameObject.SetActive(true);
        if (BundleIAP is { IsShown: true })
            Raise(BundleIAP.transform);
    }

    /// <summary>The ranking button: the leaderboards, and a level-up prize when its badge shows.</summary>
    public void OpenLeaders()
    {
        if (Leaderboards != null)
            Leaderboards.Open();
        else
            MapKit.Sound(Effect.MapButton);
        CollectLevelUpPrize();
    }

    /// <summary>The level-up prize waits behind the badge: a chest prize, once.</summary>
    public void CollectLevelUpPrize()
    {
        if (LevelUpNotification == null || !LevelUpNotification.activeSelf)
            return;
        PrizeItemUi?.GiveChestPrize(LevelUpHeader);
        if (PrizeItemUi != null)
            Raise(PrizeItemUi.transform);
        LevelUpNotification.SetActive(false);
    }

    public const string LevelUpHeader = "LEVEL UP!";

    /// <summary>After the remote level gates: past the first levels, or the one early level that may show one.</summary>
    public static bool InterstitialDue(int levelIndex) =>
        levelIndex > RemoteSettingLoader.InterstitialsAfterLevel || levelIndex == RemoteSettingLoader.InterstitialAtStart;

    /// <summary>The map's one interstitial: the advert loader fills its bar and shows it when one is ready.</summary>
    private static void ShowMapInterstitial() => Services.AdLoader.Instance?.StartAd(Services.AdLoader.AdEventType.Start);

    // ---- launches ----

    /// <summary>True once this visit asked for the next scene; later launches are ignored, so a double tap starts one level.</summary>
    public bool Leaving { get; private set; }

    public void StartLevel(int levelIndex)
    {
        if (Leaving)
            return;
        Leaving = true;
        LaunchCount++;
        AudioController.Instance?.FadeToLoadingMusic();
        if (!GameDataController.Exists(EndlessKey) && !GameDataController.Exists(TimedKey))
            GameDataController.Save(levelIndex, GameConstants.StorageLvl);
        if (GameDataController.Exists(SettingsController.HapticsKey) && GameDataController.LoadOr(SettingsController.HapticsKey, 0) == 1)
            PlatformServices.Haptics.SelectionTick();
        int counter = CombineStorage.Instance?.PlayerLevelCounter ?? 0;
        Log.Info("save current " + counter);
        GameDataController.Save(counter, PlayerProgressKey);
        Curtains?.ShowCurtains();
        StartCoroutine(LoadAfterCurtains(GameScenes.Level, qualityCheckOff: true));
    }

    public void StartMap()
    {
        if (Leaving)
            return;
        Leaving = true;
        GameDataController.Save(1, MapSwitchingKey);
        AudioController.Instance?.FadeToLoadingMusic();
        Curtains?.ShowCurtains();
        StartCoroutine(LoadAfterCurtains(GameScenes.Map, qualityCheckOff: false));
    }

    private IEnumerator LoadAfterCurtains(int scene, bool qualityCheckOff)
    {
        if (qualityCheckOff && DeviceSettings.Instance != null)
            DeviceSettings.Instance.IsQualityCheckEnabled = false;
        var wait = TimedWait.Seconds(LoadDelay);
        while (wait.MoveNext())
            yield return wait.Current;
        Engine.Current.Scenes.LoadScene(scene);
    }

    public void StartDaily()
    {
        DailyUi?.gameObject.SetActive(false);
        GameDataController.Save(1, EndlessKey);
        GameDataController.Delete(PuzzleKey);
        GameDataController.Delete(TimedKey);
        StartLevel(0);
    }

    public void ButtonStartTimed()
    {
        GameDataController.Save(1, TimedKey);
        GameDataController.Delete(PuzzleKey);
        GameDataController.Delete(EndlessKey);
        StartLevel(0);
    }

    public void ButtonPuzzle()
    {
        MapKit.Sound(Effect.MapButton);
        GameDataController.Delete(EndlessKey);
        GameDataController.Delete(TimedKey);
        GameDataController.Save(1, PuzzleKey);
        StartLevel(0);
    }

    public void ButtonHome()
    {
        MapKit.Sound(Effect.MapButton);
        StartMap();
    }

    public void ShowLevelStartUi(int levelIndex)
    {
        if (StartUi != null)
            StartUi.ShowStart(levelIndex);
        else
            LaunchFromSelector(levelIndex, puzzle: false);
    }

    /// <summary>The puzzle's own start panel; a map built without one starts the puzzle as the panel's button would.</summary>
    public void ShowPuzzleStartUi(int levelIndex)
    {
        if (PuzzleUi != null)
            PuzzleUi.ShowStart(levelIndex);
        else
            LaunchFromSelector(levelIndex, puzzle: true);
    }

    private void LaunchFromSelector(int levelIndex, bool puzzle)
    {
        var lives = LifeController.Instance;
        if (lives != null && !lives.CanPlay)
        {
            ButtonLifes();
            return;
        }
        GameDataController.Delete(EndlessKey);
        GameDataController.Delete(TimedKey);
        if (puzzle)
            GameDataController.Save(1, PuzzleKey);
        else
            GameDataController.Delete(PuzzleKey);
        StartLevel(levelIndex);
    }

    public void ButtonLifes()
    {
        MapKit.Sound(Effect.MapButton);
        ShowDiamondsOverlay();
        if (LifesUi != null)
        {
            Raise(LifesUi.transform);
            LifesUi.Show();
        }
        Raise(DiamondsOverlay?.transform);
    }

    /// <summary>Opens the daily window; a try must be bought when none is waiting, so the diamonds show.</summary>
    public void ButtonDaily()
    {
        MapKit.Sound(Effect.MapButton);
        if (DailyUi == null)
            return;
        DailyUi.gameObject.SetActive(true);
        DailyUi.ShowStart();
        DailyModeButtonNotification?.SetActive(false);
        if (!GameDataController.Exists(LifeController.DailyAvailableKey))
            ShowDiamondsOverlay();
    }

    public void ButtonTimed()
    {
        MapKit.Sound(Effect.MapButton);
        if (TimerUi == null)
            return;
        TimerUi.gameObject.SetActive(true);
        TimerUi.ShowStart();
    }

    private void ShowDiamondsOverlay()
    {
        if (DiamondsOverlay == null)
            return;
        DiamondsOverlay.SetActive(true);
        Raise(DiamondsOverlay.transform);
    }

    /// <summary>Puts a window over the others, still under the curtains.</summary>
    private void Raise(Transform? t)
    {
        if (t == null)
            return;
        t.SetAsLastSibling();
        CurtainObject?.transform.SetAsLastSibling();
    }

    public void ButtonShop()
    {
        MapKit.Sound(Effect.MapButton);
        OpenShop();
    }

    public void OpenShop()
    {
        if (ShopUi == null)
            return;
        Raise(ShopUi.transform);
        ShopUi.Show();
        ShowDiamondsOverlay();
    }

    public void OpenSettings(bool open)
    {
        MapKit.Sound(Effect.MapButton);
        SettingsUi?.gameObject.SetActive(open);
    }

    public void ShowStartCurtains(bool show)
    {
        if (StartCurtain == null)
            return;
        StartCurtain.SetActive(true);
        StartCurtain.GetComponent<StartCurtain>()?.Play(show);
    }

    public void ShowWriter(string text)
    {
        Announced.Add(text);
        if (GenericWriter != null && ModeWindowOpen)
            Raise(GenericWriter.transform);
        GenericWriter?.StartWriting(text, 1.0f);
    }

    public void ShowWriterWait(float waitTime, string text) => StartCoroutine(WriterAfter(waitTime, text));

    private IEnumerator WriterAfter(float waitTime, string text)
    {
        WriterWaiting = true;
        var wait = TimedWait.Seconds(waitTime);
        while (wait.MoveNext())
            yield return wait.Current;
        ShowWriter(text);
        WriterWaiting = false;
    }

    /// <summary>Tall phones push the top bar and the diamond overlay below the notch; squat screens scale by both sides.</summary>
    public void ApplyScreenShape(float ratio)
    {
        if (ratio > 2f)
        {
            foreach (var t in new[] { TopBar?.transform, DiamondsOverlay?.transform })
                if (t != null)
                    t.anchoredPosition -= new System.Numerics.Vector2(0, 170);
        }
        else if (ratio < 1.4f && transform.gameObject.GetComponent<CanvasScaler>() is { } scaler)
            scaler.matchWidthOrHeight = 0.29f;
    }

    /// <summary>The consent window shows exactly while no answer is stored, over everything but the curtains.</summary>
    private void ShowPrivacyPolicy()
    {
        if (PrivacyPolicy == null)
            return;
        bool ask = !GameDataController.Exists(ConsensusKey);
        PrivacyPolicy.SetActive(ask);
        if (ask)
            Raise(PrivacyPolicy.transform);
    }

    // ---- collection and achievements ----

    /// <summary>The badge on the achievements button shows while a reached achievement waits to be collected.</summary>
    public void UpdateAchievementNotification()
    {
        var controller = AchievementController.Instance;
        AchievementNotification?.SetActive(controller != null && controller.GetAchievedButNotCollectedCount() > 0);
    }

    private void OnAchievementNotice(int waiting) => AchievementNotification?.SetActive(waiting > 0);

    public void ButtonAchievements()
    {
        MapKit.Sound(Effect.MapButton);
        if (Achievements == null)
            return;
        Raise(Achievements.transform);
        Achievements.gameObject.SetActive(true);
        // Hidden for this visit only: the stored flag brings the badge back at the next one.
        CharacterButtonNotification?.SetActive(false);
        ShowDiamondsOverlay();
        m_achievementsOverlay = true;
    }

    public void OpenCharacters()
    {
        MapKit.Sound(Effect.MapButton);
        if (CharactersUi == null)
            return;
        Raise(CharactersUi.transform);
        CharactersUi.gameObject.SetActive(true);
    }

    private bool m_achievementsOverlay;

    // The diamonds shown over the achievements go when the window closes.
    private void HideOverlayAfterAchievements()
    {
        if (!m_achievementsOverlay || (Achievements?.gameObject.activeSelf ?? false))
            return;
        m_achievementsOverlay = false;
        DiamondsOverlay?.SetActive(false);
    }

    // ---- windows and the back key ----

    /// <summary>True while a window over the map holds the player's attention (the map then ignores touches).</summary>
    public bool AnyWindowOpen =>
        (SettingsUi?.gameObject.activeSelf ?? false)
        || (StartUi?.gameObject.activeSelf ?? false)
        || (PuzzleUi?.gameObject.activeSelf ?? false)
        || (StartCurtain?.activeSelf ?? false)
        || (GenericWriter?.IsShown ?? false)
        || (PrizeItemUi?.gameObject.activeSelf ?? false)
        || (QuitDialog?.gameObject.activeSelf ?? false)
        || (CharactersUi?.gameObject.activeSelf ?? false)
        || (PrivacyPolicy?.activeSelf ?? false)
        || (Achievements?.gameObject.activeSelf ?? false)
        || ModeWindowOpen
        || CurrencyWindowOpen;

    public bool ModeWindowOpen => (DailyUi?.IsShown ?? false) || (TimerUi?.IsShown ?? false);

    /// <summary>The shop, lives and bundle windows close themselves on the back key.</summary>
    private bool CurrencyWindowOpen => (ShopUi?.IsShown ?? false) || (LifesUi?.IsShown ?? false) || (BundleIAP?.IsShown ?? false);

    protected override void Update()
    {
        HideOverlayAfterAchievements();
        // One window per press: a currency window that already took this press leaves it alone here.
        if (Input.GetKeyDown(KeyCode.Escape) && !CurrencyWindowOpen && Progress.Screens.BackKey.Pressed(this))
            BackKey();
    }

    /// <summary>Closes the first open window in order; with none open, asks whether to quit.</summary>
    public void BackKey()
    {
        if (StartCurtain != null && StartCurtain.activeSelf)
            return;
        // The question waits for its answer.
        if (PrivacyPolicy != null && PrivacyPolicy.activeSelf)
            return;
        if (CharactersUi != null && CharactersUi.gameObject.activeSelf)
        {
            CharactersUi.gameObject.SetActive(false);
            return;
        }
        if (QuitDialog != null && QuitDialog.gameObject.activeSelf)
        {
            QuitDialog.Answer(false);
            return;
        }
        if (StartUi != null && StartUi.gameObject.activeSelf)
        {
            StartUi.ButtonClose();
            return;
        }
        if (PuzzleUi != null && PuzzleUi.gameObject.activeSelf)
        {
            PuzzleUi.ButtonClose();
            return;
        }
        // The prize waits to be collected; the back key leaves it open.
        if (PrizeItemUi != null && PrizeItemUi.gameObject.activeSelf)
            return;
        if (GenericWriter != null && GenericWriter.IsShown)
        {
            GenericWriter.Hide();
            return;
        }
        if (DailyUi != null && DailyUi.IsShown)
        {
            if (DailyUi.OneMoreGo != null && DailyUi.OneMoreGo.activeSelf)
                DailyUi.OneMoreGo.SetActive(false);
            else
                DailyUi.ButtonClose();
            return;
        }
        if (Achievements != null && Achievements.gameObject.activeSelf)
        {
            Achievements.gameObject.SetActive(false);
            return;
        }
        if (TimerUi != null && TimerUi.IsShown)
        {
            TimerUi.ButtonClose();
            return;
        }
        bool settingsButton = SettingsButton != null && SettingsButton.activeSelf;
        if (settingsButton && SettingsUi != null && SettingsUi.gameObject.activeSelf)
        {
            if (SettingsUi.BackKey())
                return;
            SettingsUi.gameObject.SetActive(false);
            return;
        }
        if (!settingsButton)
        {
            ButtonHome();
            return;
        }
        OpenQuitDialog();
    }

    public void OpenQuitDialog() => QuitDialog?.Open(QuitTitle, QuitMessage, "Yes", "No", yes =>
    {
        if (!yes)
            return;
        GameDataController.Flush();
        Application.Quit();
    });
}

