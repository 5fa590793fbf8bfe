/*
 * Decides when a tutorial of the level is shown and keeps the state that others read through
 * ITutorialState. Start holds the level for a short delay, after which StartOfLevel picks the
 * introduction, a bubble, a typed hint or nothing. Later requests arrive through two static events
 * and, like the close buttons of the bubbles, end up in ShowTutorial, which sets TutorialActive
 * and CurrenTuto together. Hints at the start of a level are shown once, remembered by saved keys,
 * while the introduction has no such key.
 */
using Tumblewick.Scenes;
using Tumblewick.Audio;
using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;
using static Tumblewick.Audio.AudioTag;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.LevelFlow.Tutorials;

/// <summary>
/// The level's tutorials: the bubbles that point at a booster, a tile, a target or the new-row button,
/// the typed hints at the start of some levels and modes, and the first level's introduction. While one
/// runs the board, the rows, pause and help wait for it.
/// </summary>
public sealed partial class TutorialController : Behaviour, ITutorialState
{
    /// <summary>
    /// OnTutorialDue parses these names from text, so renaming one breaks the requests that spell
    /// it.
    /// </summary>
    public enum TutorialType
    {
        /// <summary>
        /// Has no bubble in Build; CurrenTuto falls back to it when no bubble is up.
        /// </summary>
        DailyButton = 0,
        ItemHammer = 1,
        ItemHammer2 = 2,
        Present = 3,
        Killer = 4,
        Targets = 5,
        Combo = 6,
        ComboBoxUsage = 7,
        NewRow = 8,
        OpenHelp = 9,
    }

    public const float StartDelay = 0.35f;
    /// <summary>
    /// For these keys only their existence counts, not the value saved under them.
    /// </summary>
    public const string HelpTutoKey = "HelpTuto";
    public const string CombStartTutoKey = "CombStartTuto";
    public const string LockTutoKey = "LockTuto";
    public const string BlockTutoKey = "BlockTuto";
    public const string TimedTutoKey = "TimedTuto";
    public const string PuzzleModeTutoKey = "PuzzleModeTuto";
    /// <summary>Remembers that the once-per-install "tutorial_start" event went out.</summary>
    public const string StartEventKey = "tutorial_start";

    public const string PuzzleText = "CLEAR THE PUZZLE! JUST DON'T RUN OUT OF MOVES. NEW ROWS WONT APPEAR ON THIS GAME MODE.";
    public const string TimedText = "ACT FAST IN TIMED MODE! THERE'S NO MOVE LIMITS BUT NEW ROWS WILL APPEAR AUTOMATICALLY!";
    public const string BlockText = "BLOCKS! CANNOT BE MOVED BUT WILL DROP OFF WHEN THEY REACH THE TOP!";
    public const string LockText = "REMOVE THE LOCKS BY MATCHING THE CORRECT ANIMALS TO THEM!";

    public static TutorialController? Instance => GameContext.Current.Find<TutorialController>();

    public bool TutorialActive;
    public TutorialType CurrenTuto = TutorialType.DailyButton;
    public List<TutorialEvent> Tutorials { get; private set; } = new();
    public TimedObject? FirstLevelTuto;
    public TimedObject? FirstLevelTuto2;
    public TimedObject? FirstLevelTuto3;

    private float m_startTimer;
    /// <summary>
    /// Position of the second hammer bubble in Tutorials, or -1 when there is none.
    /// </summary>
    private int m_itemHammer2Index = -1;
    private Reveals? m_reveals;

    protected override void Awake()
    {
        GameContext.Current.Set(this);
        m_reveals = new Reveals(this);
        // Inactive objects are included because bubbles may be hidden when this runs.
        Tutorials = GetComponentsInChildren<TutorialEvent>(includeInactive: true);
        m_itemHammer2Index = Tutorials.FindIndex(t => t.Type == TutorialType.ItemHammer2);
        var names = new HashSet<string>();
        foreach (var t in Tutorials)
            if (!names.Add(t.TutorialName))
                Log.Warning($"Two tutorials share the name {t.TutorialName}; the second is never shown");

        GameContext.Current.Set<ITutorialState>(this);
        // Static events outlive this object, so each subscription here needs its counterpart in
        // OnDestroy, or a destroyed controller would go on being called.
        GameController.TutorialDue += OnTutorialDue;
        GameModeController.TargetsTutorialDue += OnTargetsDue;
    }

    protected override void OnDestroy()
    {
        GameController.TutorialDue -= OnTutorialDue;
        GameModeController.TargetsTutorialDue -= OnTargetsDue;
        // Another controller may have registered itself in the meantime; its entries must not be
        // cleared by this one.
        if (Instance != this)
            return;
        GameContext.Current.Clear(this);
        GameContext.Current.Clear<ITutorialState>(this);
    }

    bool ITutorialState.Active => TutorialActive;
    /// <summary>
    /// The "or" belongs to the pattern, so this reads as active and one of the two types. Other
    /// tutorials do not hold the rows through this property.
    /// </summary>
    bool ITutorialState.HoldsRows => TutorialActive && CurrenTuto is TutorialType.NewRow or TutorialType.Killer;
    bool ITutorialState.NewRowActive => TutorialActive && CurrenTuto == TutorialType.NewRow;
    /// <summary>
    /// The help bubble is the exception because the player has to open the help to finish it.
    /// During the start delay this is true, as CurrenTuto is then DailyButton.
    /// </summary>
    bool ITutorialState.OtherThanHelpActive => TutorialActive && CurrenTuto != TutorialType.OpenHelp;

    protected override void Start()
    {
        // Without an introduction object the timer is never set, so StartOfLevel does not run and
        // no opening hint appears.
        if (FirstLevelTuto == null)
            return;
        FirstLevelTuto.Hide();
        // Set before anything is visible, so that the level already counts as in a tutorial during
        // the delay; StartOfLevel clears it if the introduction is not due.
        TutorialActive = true;
        m_startTimer = StartDelay;
    }

    protected override void Update()
    {
        if (m_startTimer > 0)
        {
            // Runs StartOfLevel once, in the frame that takes the timer to zero or below. With
            // frames of 0.1 s that is the fourth, when 0.35 has become -0.05.
            m_startTimer -= Time.deltaTime;
            if (m_startTimer <= 0)
                StartOfLevel();
        }
        if (!TutorialActive)
            return;
        // Bubbles that end by something happening elsewhere: the present collected, the target help opened.
        if (CurrenTuto == TutorialType.Present && Visible(TutorialType.Present)
            && GameController.Instance != null && GameController.Instance.GetPresentForTutorial() == null)
            ShowTutorial(TutorialType.Present, false);
        if (CurrenTuto == TutorialType.OpenHelp && Visible(TutorialType.OpenHelp)
            && (UIController.Instance?.TargetHelp?.gameObject.activeSelf ?? false))
            ShowTutorial(TutorialType.OpenHelp, false);
    }

    private bool Visible(TutorialType type) => Tutorials.Any(t => t.Type == type && t.visible);

    private void OnTutorialDue(string name)
    {
        // A plain name shows a bubble and the suffix ":close" hides it: "ItemHammer:close" is cut
        // to "ItemHammer" and passed on with show = false.
        var close = name.EndsWith(":close", StringComparison.Ordinal);
        var typeName = close ? name[..^":close".Length] : name;
        // TryParse also accepts numbers, even ones without a member, so IsDefined turns away a
        // text such as "42".
        if (Enum.TryParse<TutorialType>(typeName, out var type) && Enum.IsDefined(type))
            ShowTutorial(type, !close);
        else
            Log.Warning("Unknown tutorial asked for: " + name);
    }

    private void OnTargetsDue() => ShowTutorial(TutorialType.Targets, true);

    /// <summary>Shows or hides the bubbles of one type; one tutorial at a time, none in puzzle levels.</summary>
    public void ShowTutorial(TutorialType type, bool show)
    {
        // Only showing is refused while a tutorial runs; hiding must get through, or the running
        // one could not end. In puzzle mode both are ignored.
        if ((show && TutorialActive) || Tutorials.Count == 0 || CurrentMode == GameMode.Puzzle)
            return;
        for (int i = 0; i < Tutorials.Count; i++)
        {
            var bubble = Tutorials[i];
            if (bubble.Type != type)
                continue;
            // ShowHide reports whether the bubble is now up, and the state follows that answer
            // rather than the request.
            var shown = bubble.ShowHide(show, PositionFor);
            TutorialActive = shown;
            if (shown)
            {
                CurrenTuto = type;
                StepEvent(i);
            }
            else
            {
                CurrenTuto = TutorialType.DailyButton;
            }
        }
        // Closing the first hammer bubble leads straight to the second. The nested call passes the
        // check at the top only because the loop has just set TutorialActive to false.
        if (!show && type == TutorialType.ItemHammer)
        {
            ShowTutorial(TutorialType.ItemHammer2, true);
            StepEvent(m_itemHammer2Index);
        }
    }

    private static void StepEvent(int index) =>
        Services.CustomAnalytics.CustomEvent("tutorial_step", "step_index", index);

    /// <summary>Where a bubble without a place of its own points, by its type.</summary>
    public static Transform? PositionFor(TutorialType type)
    {
        var board = GameController.Instance;
        var ui = UIController.Instance;
        // Gives null when there is no UI or no target at index k; a target without a TargetRoot is
        // pointed at by its own transform.
        Transform? Slot(int k) => ui != null && ui.Targets.Length > k && ui.Targets[k] != null
            ? ui.Targets[k].TargetRoot ?? ui.Targets[k].transform
            : null;
        return type switch
        {
            TutorialType.ItemHammer => board?.SpecialItems.FirstOrDefault()?.transform,
            TutorialType.ItemHammer2 => board?.GetRandomItemForTutorial(),
            TutorialType.Present => board?.GetPresentForTutorial(),
            TutorialType.Killer => board?.GetFailurePositionForTutorial(),
            TutorialType.Targets => Slot(0),
            TutorialType.NewRow => board?.NewRowButtonPosition,
            TutorialType.OpenHelp => Slot(1),
            _ => null,
        };
    }

    private void StartOfLevel()
    {
        var ui = UIController.Instance;
        void TypeOnce(string key, string text)
        {
            // A key that exists means the hint was already given, so nothing is typed. The writer
            // does not set TutorialActive.
            if (GameDataController.Exists(key))
                return;
            GameDataController.Save(1, key);
            ui?.ShowWriter(text);
        }
        void BubbleOnce(string key, TutorialType type)
        {
            if (GameDataController.Exists(key))
                return;
            ShowTutorial(type, true);
            GameDataController.Save(1, key);
        }

        if (CurrentMode == GameMode.Normal && CurrentLevelIndex == 0)
        {
            // All three reveals start together and differ only in their waits. TutorialActive
            // stays true until ButtonFirstTutoClose.
            foreach (var step in new[] { FirstLevelTuto, FirstLevelTuto2, FirstLevelTuto3 })
                if (step != null)
                    m_reveals?.Start(step);
            Services.CustomAnalytics.CustomEventOnce(StartEventKey);
            return;
        }
        // Ends the hold set in Start. This must come before BubbleOnce, because ShowTutorial
        // refuses to show anything while a tutorial is active.
        TutorialActive = false;
        switch (CurrentMode)
        {
            case GameMode.Puzzle:
                TypeOnce(PuzzleModeTutoKey, PuzzleText);
                return;
            case GameMode.Timed:
                TypeOnce(TimedTutoKey, TimedText);
                return;
            case GameMode.Endless:
                return;
        }
        // Reached in normal mode only, as the other modes have returned above. The index counts
        // from 0, so case 1 is the second level.
        switch (CurrentLevelIndex)
        {
            case 1:
                BubbleOnce(HelpTutoKey, TutorialType.OpenHelp);
                break;
            case 2:
                BubbleOnce(CombStartTutoKey, TutorialType.Combo);
                break;
            case 5:
                TypeOnce(BlockTutoKey, BlockText);
                break;
            case 6:
                TypeOnce(LockTutoKey, LockText);
                break;
        }
    }

    // ---- buttons ----

    /// <summary>The introduction's close button.</summary>
    public void ButtonFirstTutoClose()
    {
        AudioController.Instance?.Play(AudioTagEffect.Button);
        // Reveals still waiting are stopped before the objects are hidden; one that fired
        // afterwards would bring its object back.
        m_reveals?.StopAll();
        FirstLevelTuto?.Hide();
        FirstLevelTuto2?.Hide();
        FirstLevelTuto3?.Hide();
        TutorialActive = false;
    }

    public void ButtonFirstTuto2Close()
    {
        AudioController.Instance?.Play(AudioTagEffect.Button);
        TutorialActive = false;
    }

    public void ButtonKillerTutoClose()
    {
        AudioController.Instance?.Play(AudioTagEffect.Button);
        ShowTutorial(TutorialType.Killer, false);
    }

    public void ButtonTargetsTutoClose()
    {
        AudioController.Instance?.Play(AudioTagEffect.Button);
        ShowTutorial(TutorialType.Targets, false);
    }

    /// <summary>The close button of the bubbles laid out on their own (combo, random box).</summary>
    public void ButtonBubbleClose(TutorialType type)
    {
        AudioController.Instance?.Play(AudioTagEffect.Button);
        ShowTutorial(type, false);
        // ShowTutorial returns early in puzzle mode or without bubbles, so the flag is also
        // cleared here to let the level go on.
        TutorialActive = false;
    }
}
