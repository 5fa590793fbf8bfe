using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress.Screens;

namespace Tumblewick.Progress;

/// <summary>
/// Tells the player when the saved progress could not be read (and was set aside) or cannot be
/// written: a dialog over every screen with what happened and where the old file is, and, while
/// nothing is being kept, a strip along the top of the screen after the dialog is closed.
/// </summary>
public sealed class StoreProblemNotice : Behaviour
{
    public const string NotSavingText = "NOT SAVING · PROGRESS OF THIS SESSION WILL NOT BE KEPT";

    public GameObject? Dialog;
    public Text? Title;
    public Text? Message;
    public GameObject? Strip;

    private StoreProblem? m_shown;

    public static StoreProblemNotice? Instance => GameContext.Current.Find<StoreProblemNotice>();

    /// <summary>The problem on screen, or null.</summary>
    public StoreProblem? Shown => m_shown;
    public bool DialogOpen => Dialog?.activeSelf ?? false;
    public bool StripShown => Strip?.activeSelf ?? false;

    protected override void Awake() => GameContext.Current.Set(this);

    protected override void OnDestroy() => GameContext.Current.Clear(this);

    protected override void Start() => Check();

    // A write can fail at any moment of the run (a full disk), so the store is asked every frame.
    protected override void Update() => Check();

    private void Check()
    {
        var problem = GameDataController.Problem;
        if (problem == null || ReferenceEquals(problem, m_shown))
            return;
        m_shown = problem;
        Log.Error("Shown to the player: " + problem.Describe());
        if (Title != null)
            Title.text = problem.Kept ? "PROGRESS RESET" : "NOT SAVING";
        if (Message != null)
            Message.text = problem.Describe();
        Strip?.SetActive(false);
        Dialog?.SetActive(true);
        transform.SetAsLastSibling();
    }

    public void ButtonClose()
    {
        Dialog?.SetActive(false);
        Strip?.SetActive(m_shown is { Kept: false });
    }

    /// <summary>The notice on a canvas of its own, above every scene's.</summary>
    public static StoreProblemNotice Build()
    {
        var canvasGo = new GameObject("StoreProblemCanvas");
        canvasGo.AddComponent<CanvasScaler>(s => s.matchWidthOrHeight = 0.5f);
        canvasGo.AddComponent<Canvas>(c => c.sortingOrder = 1000);
        var canvas = canvasGo.transform;

        var (dialog, panel) = ScreenKit.Window(canvas, "StoreProblemDialog", "NOT SAVING", new Vector2(960, 900));
        var title = panel.Find("Ribbon")?.Find("Title")?.GetComponent<Text>();
        var message = ScreenKit.Label(panel, "Message", "", 44, new Vector2(840, 520), new Vector2(0, 20));
        message.horizontalOverflow = HorizontalWrapMode.Wrap;
        message.resizeTextForBestFit = true;
        message.resizeTextMinSize = 26;
        message.resizeTextMaxSize = 44;
        var notice = canvasGo.AddComponent<StoreProblemNotice>();
        var ok = ScreenKit.Button(panel, "Ok", "green", new Vector2(420, 150), new Vector2(0, 110), notice.ButtonClose,
            anchor: new Vector2(0.5f, 0));
        ScreenKit.Label(ok.transform, "Label", "OK", 64, new Vector2(380, 120), new Vector2(0, 6), Color.white, shadow: true);
        dialog.SetActive(false);

        var strip = ScreenKit.Picture(canvas, "NotSavingStrip", "ui/badge/pill", new Vector2(1000, 80), new Vector2(0, -70),
            Color.Hex("#E04848"), anchor: new Vector2(0.5f, 1));
        strip.preserveAspect = false;
        var stripText = ScreenKit.Label(strip.transform, "Text", NotSavingText, 32, new Vector2(960, 64), new Vector2(0, 2), Color.white);
        stripText.resizeTextForBestFit = true;
        stripText.resizeTextMinSize = 18;
        stripText.resizeTextMaxSize = 32;
        strip.gameObject.SetActive(false);

        notice.Dialog = dialog;
        notice.Title = title;
        notice.Message = message;
        notice.Strip = strip.gameObject;
        DontDestroyOnLoad(canvasGo);
        return notice;
    }
}
