using Tumblewick.Scenes;
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Board;
using Tumblewick.Effects;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using Tumblewick.Progress.Screens;
using static Tumblewick.Audio.AudioTag;
using static Tumblewick.Board.SpecialItem;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.LevelFlow;

/// <summary>
/// Runs everything around the board in the level scene: starts the level in its mode, shows score, moves
/// and targets, runs the end of a level and leaves it, owns the scene's popups and the back key.
/// </summary>
public partial class UIController : Behaviour, ILevelScreens
{
    public const float StartPauseSeconds = 1.8f;

    public static UIController? Instance => GameContext.Current.Find<UIController>();

    public int Score;
    public int MoveCounter;
    public int TotalMoves;
    public int DiamondParts;
    public int DiamondsOnThisLevel;
    public bool LevelCompleted;
    public bool Loading;
    public bool Paused;
    public SpecialItemType SpecialActivated;
    public float SessionTime;

    // ---- scene objects (wired by the scene builder) ----
    public NotificationController? Notifications;
    public Board.ObjectFlier? TargetFlier;
    public Board.ObjectFlier? DiamondFlier;
    public LevelCompletedUi? LevelCompletedScreen;
    public NewCharacterUi? NewCharacterScreen;
    public GameObject? NewItemScreen;
    public PauseScreen? PauseScreen;
    public ReviveUi? ReviveScreen;
    public GameObject? BoosterPurchaseScreen;
    public PrizeUi? PrizeScreen;
    public TargetHelpUi? TargetHelp;
    public TypeWriter? Writer;
    public Func<Transform, GameObject>? ShopTemplate;
    public GameObject? Shop;
    public DiamondsUi? DiamondsCounter;
    public Transform? TopBar;
    public Text? ScoreText;
    public Text? TotalMoveText;
    public Text? MovesLeftText;
    public Text? LevelNumberText;
    public GameTargetUi[] Targets = [];
    public TargetRoot? TargetsRoot;
    public CurtainEffect? Curtains;
    public GameObject? DiamondsOverlay;
    public DiamondParts? DiamondPartsUi;
    public CanvasScaler? Scaler;
    public EffectPool? ExplosionPool;
    public EffectPool? PresentPool;
    public EffectPool? BombPool;

    // ---- display state ----
    private int m_shownScore = -1;
    private int m_shownMoveCounter = -1;
    private int m_shownTotalMoves = -1;
    private int m_shownMovesLeft = int.MinValue;
    private float m_scoreTimer;
    private Vector2 m_targetCounterScale = Vector2.One;
    private float m_startPauseTimer;

    /// <summary>The targets shown in the target bar, as the level run handed them over.</summary>
    public List<GameTarget> ShownTargets { get; private set; } = [];

    /// <summary>Told when a level ends with a win.</summary>
    public event Action? Completed;

    /// <summary>Told when the board failed and the revive offer is due.</summary>
    public event Action? GameOver;

    /// <summary>Told when a target's count changed: target, slot, id, board position.</summary>
    public event Action<GameTarget, int, int, Vector2>? TargetAnimated;

    /// <summary>Told when a scene change is due: the build index (tests and the simulator watch this).</summary>
    public event Action<int>? SceneChangeStarted;

    public float StartPauseLeft => m_startPauseTimer;
    public int ShownScore => m_shownScore;

    protected override void Awake()
    {
        GameContext.Current.Set(this);
        GameContext.Current.Set<ILevelScreens>(this);
        SessionTime = 0;
        Curtains?.gameObject.SetActive(true);
        LevelCompletedScreen?.gameObject.SetActive(false);
        NewCharacterScreen?.gameObject.SetActive(false);
        NewItemScreen?.SetActive(false);
        PauseScreen?.gameObject.SetActive(false);

        if (ShopTemplate != null && PauseScreen != null && PauseScreen.transform.parent != null)
        {
            Shop = ShopTemplate(PauseScreen.transform.parent);
            Shop.SetActive(false);
        }
        Curtains?.transform.SetAsLastSibling();
        ApplyScreenShape(Screen.height / (float)Math.Max(1, Screen.width));
    }

    /// <summary>Tall phones push the top bar below the notch; squat screens scale by both sides.</summary>
    public void ApplyScreenShape(float ratio)
    {
        if (ratio > 2f)
        {
            foreach (var t in new[] { TopBar, DiamondsOverlay?.transform })
            {
                if (t == null)
                    continue;
                t.anchoredPosition -= new Vector2(0, 170);
            }
        }
        else if (ratio < 1.4f && Scaler != null)
            Scaler.matchWidthOrHeight = 0.29f;
    }

    protected override void OnEnable() => GameController.NoMoreMoves += OnNoMoreMoves;

    protected override void OnDisable() => GameController.NoMoreMoves -= OnNoMoreMoves;

    private void OnNoMoreMoves() => Notifications?.ShowNoMoreMoves();

    protected override void OnDestroy()
    {
        GameContext.Current.Clear(this);
        GameContext.Current.Clear<ILevelScreens>(this);
    }

    protected override void Start()
    {
        DiamondBalance.EnsureStartBalance();
        DiamondsOnThisLevel = 0;
        TargetHelp?.GenerateItems();
        ExplosionPool?.Fill();
        PresentPool?.Fill();
        BombPool?.Fill();
        m_startPauseTimer = StartPauseSeconds;
        Loading = false;
        Paused = true;
        if (Targets.Length > 0 && Targets[0].Counter != null)
            m_targetCounterScale = Targets[0].Counter!.transform.localScale;
        StartLevel();
        AudioController.Instance?.FadeToNormalMusic();
    }

    /// <summary>Starts the level the map asked for: the mode flags in the order timer, daily, puzzle.</summary>
    public void StartLevel()
    {
        if (GameDataController.Exists("Timed"))
        {
            StartGame(GameMode.Timed);
            SetLevelText("TIMER");
        }
        else if (GameDataController.Exists("Endless"))
        {
            StartGame(GameMode.Endless);
            SetLevelText("DAILY");
        }
        else
        {
            StartGame(GameDataController.Exists("Puzzle") ? GameMode.Puzzle : GameMode.Normal);
            SetLevelText($"LVL {CurrentLevelIndex + 1}");
        }
    }

    private void SetLevelText(string text)
    {
        if (LevelNumberText != null)
            LevelNumberText.text = text;
    }

    protected override void Update()
    {
        // The shop closes itself on the back key; nothing else happens in that press.
        if (Input.GetKeyDown(KeyCode.Escape) && !(Shop != null && Shop.activeSelf))
            BackKey();
        if (m_startPauseTimer > 0)
        {
            m_startPauseTimer -= Time.deltaTime;
            // A booster announced at the start keeps the level paused until its popup is closed.
            if (m_startPauseTimer <= 0 && !Shows(NewItemScreen))
                Paused = false;
            if (m_startPauseTimer <= 0)
                RevealCombineHint();
        }
        SessionTime += Time.deltaTime;
        UpdateMoveTexts();
        UpdateScoreText(Time.deltaTime);
    }

    /// <summary>The back key: closes the top popup, or pauses and resumes. One step per press.</summary>
    public void BackKey()
    {
        if (Writer != null && Writer.gameObject.activeSelf)
            Writer.gameObject.SetActive(false);
        else if (LevelCompletedScreen != null && LevelCompletedScreen.gameObject.activeSelf)
            ButtonNext();
        else if (ReviveScreen != null && ReviveScreen.gameObject.activeSelf)
            ButtonReset(true);
        else if (NewItemScreen is { activeSelf: true } newItem)
        {
            // As its continue button: once the booster is presented, and with the hammer's lesson after it.
            newItem.GetComponent<NewItemUi>()?.ButtonContinue();
        }
        else if (BoosterPurchaseScreen is { activeSelf: true } purchase && purchase.GetComponent<BuyItemUi>() is { } buy)
            buy.ButtonClose();
        else if (HideFirstShowing(NewCharacterScreen?.gameObject, PrizeScreen?.gameObject, BoosterPurchaseScreen))
        {
        }
        else if (Shop != null && Shop.activeSelf)
            Shop.GetComponent<ShopUi>()?.ButtonClose();
        else if (TargetHelp is { gameObject.activeSelf: true })
        {
            TargetHelp.ButtonClose();
            ButtonHelp(false);
        }
        // During the start pause the key opens the pause popup rather than ending the pause.
        else if (Paused && !(m_startPauseTimer > 0 && !(PauseScreen?.gameObject.activeSelf ?? false)))
            ButtonResume();
        else
            ButtonPause();
    }

    /// <summary>
    /// The picture equation beside the board comes with the play of a numbered level, once the start pause
    /// is over (the board hid it when it built the level).
    /// </summary>
    public void RevealCombineHint()
    {
        var board = GameController.Instance;
        var hint = board?.ItemHelper;
        if (CurrentMode != GameMode.Normal || hint == null || hint.activeSelf)
            return;
        // It stands in the gap between the top bar and the board's frame, as large as the gap allows; a
        // board tall enough to close the gap keeps its top row clear and goes without the hint.
        if (TopBar != null && board!.GridBorders != null)
        {
            var barBottom = Bottom(TopBar);
            var boardTop = Top(board.GridBorders);
            var gap = barBottom - boardTop;
            var scale = MathF.Min(HintScale, 0.92f * gap / MathF.Max(1f, hint.transform.rect.height * hint.transform.parent!.lossyScale.Y));
            if (scale < MinHintScale)
                return;
            hint.transform.localScale = new Vector2(scale, scale);
            hint.transform.position = new Vector2(hint.transform.position.X, (barBottom + boardTop) / 2f);
        }
        hint.SetActive(true);
    }

    public const float HintScale = 0.7f;
    public const float MinHintScale = 0.45f;

    private static float Top(Transform t)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        t.GetWorldCorners(c);
        return MathF.Max(c[1].Y, c[2].Y);
    }

    private static float Bottom(Transform t)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        t.GetWorldCorners(c);
        return MathF.Min(c[0].Y, c[3].Y);
    }

    private static bool HideFirstShowing(params GameObject?[] popups)
    {
        foreach (var p in popups)
            if (p != null && p.activeSelf)
            {
                p.SetActive(false);
                return true;
            }
        return false;
    }

    private void UpdateMoveTexts()
    {
        var board = GameController.Instance;
        if (MoveCounter != m_shownMoveCounter)
        {
            m_shownMoveCounter = MoveCounter;
            if (board?.MoveCounterText != null && CurrentMode != GameMode.Puzzle)
                board.MoveCounterText.text = $"{MoveCounter}";
        }
        if (TotalMoves != m_shownTotalMoves)
        {
            m_shownTotalMoves = TotalMoves;
            if (TotalMoveText != null)
                TotalMoveText.text = $"{TotalMoves}";
        }
        // The top bar's counter: moves before the next row, or in a puzzle the moves left of the budget.
        var left = CurrentMode == GameMode.Puzzle && board != null ? board.MaxMoves - TotalMoves : MoveCounter;
        if (left != m_shownMovesLeft && MovesLeftText != null)
        {
            m_shownMovesLeft = left;
            MovesLeftText.text = CurrentMode == GameMode.Timed ? "-" : $"{Math.Max(0, left)}";
        }
    }

    /// <summary>Counts the shown score towards <see cref="Score"/>; small rises show at once.</summary>
    public void UpdateScoreText(float dt)
    {
        if (m_shownScore == Score)
        {
            m_scoreTimer = 0;
            return;
        }
        if (Math.Abs(Score - m_shownScore) > 3)
        {
            m_scoreTimer += 0.75f * dt;
            m_shownScore = (int)Mathf.Lerp(m_shownScore, Score, Math.Clamp(m_scoreTimer, 0, 1));
        }
        else
            m_shownScore = Score;
        if (ScoreText != null)
            ScoreText.text = m_shownScore.ToString("D5");
    }

    public void AddScore(int score)
    {
        Score += score;
        CombineStorage.Instance?.AddScore(score);
    }

    /// <summary>Arms or disarms a booster button; a different armed button is disarmed first.</summary>
    public void ActivateSpecial(bool activate, Board.SpecialItem? specialItem)
    {
        var board = Board.GameController.Instance;
        if (board != null)
            foreach (var other in board.SpecialItems)
                if (other != specialItem && other.IsActivated)
                    other.DeActivate();
        SpecialActivated = activate && specialItem != null ? specialItem.ItemType : SpecialItemType.None;
        if (SpecialActivated != SpecialItemType.None)
        {
            Notifications?.ShowItemInfo(SpecialActivated);
            Board.GameController.RaiseItemInfo(SpecialActivated);
        }
        board?.SetSpecialEffect(activate);
    }

    /// <summary>Spends the armed booster and disarms it.</summary>
    public void SpecialUse()
    {
        var armed = SpecialActivated;
        var board = Board.GameController.Instance;
        var button = board?.SpecialItems.FirstOrDefault(b => b.IsActivated && b.ItemType == armed)
                     ?? board?.SpecialItems.FirstOrDefault(b => b.ItemType == armed);
        button?.UseSpecial();
        Services.CustomAnalytics.CustomEventWithParams($"{Services.CustomAnalytics.ItemUsage}_{armed}");
        SpecialActivated = SpecialItemType.None;
        board?.SetSpecialEffect(false);
    }

    private static void Sound(AudioTagEffect tag) => AudioController.Instance?.Play(tag);

    private static bool Shows(GameObject? popup) => popup != null && popup.activeInHierarchy;

    /// <summary>The booster popups and the diamond shop cover the board: no drags, and the row clock stands.</summary>
    public bool OverlayShown => Shows(NewItemScreen) || Shows(BoosterPurchaseScreen) || Shows(Shop);

    /// <summary>The timer mode's row clock waits while the writer, the target help or the booster shop is up.</summary>
    public bool RowClockHeld => Shows(Writer?.gameObject) || Shows(TargetHelp?.gameObject) || Shows(BoosterPurchaseScreen) || Shows(Shop);

    bool ILevelScreens.OverlayShown => OverlayShown;
    bool ILevelScreens.RowClockHeld => RowClockHeld;
    void ILevelScreens.OpenHelper(int index) => OpenHelper(index);
    void ILevelScreens.OpenShop() => OpenShop();
    void ILevelScreens.OpenBoosterShop(SpecialItem.SpecialItemType type) => OpenSpecialShop(type);
    void ILevelScreens.ShowNewItem(int index) => OpenNewItemUi(true);
}
