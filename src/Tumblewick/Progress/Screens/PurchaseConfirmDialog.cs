using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Services;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Progress.Screens;

/// <summary>
/// The question the desktop's local store asks before it completes a purchase, since a desktop has no
/// store sheet: "Buy X for $Y?" with Yes and No, and the plain note that this store charges nothing.
/// </summary>
public sealed class PurchaseConfirmDialog : Behaviour
{
    public const string TestStoreNote = "This is a test store: no money is charged.";

    public Text? Question;
    public Text? ContentsText;
    public Text? Note;
    public Button? YesButton;
    public Button? NoButton;

    private Action<bool>? m_answer;

    public bool IsAsking => m_answer != null;
    public string QuestionText => Question?.text ?? "";

    public static string QuestionFor(StoreProduct product, string price) => $"Buy {product.Title} for {price}?";

    protected override void Awake()
    {
        YesButton?.onClick.AddListener(ButtonYes);
        NoButton?.onClick.AddListener(ButtonNo);
    }

    /// <summary>Routes the store's questions to this dialog. A question asked once the dialog is gone is answered no.</summary>
    public void Install(LocalStore store)
    {
        var dialog = this;
        store.Confirm = (product, price, answer) =>
        {
            if (!dialog)
            {
                Log.Warning($"No purchase dialog on screen; the purchase of '{product.StoreId}' is not made");
                answer(false);
                return;
            }
            dialog.Ask(product, price, answer);
        };
    }

    /// <summary>Shows the question. While one is open a second is answered no at once (a double press buys once).</summary>
    public void Ask(StoreProduct product, string price, Action<bool> answer)
    {
        if (m_answer != null)
        {
            answer(false);
            return;
        }
        m_answer = answer;
        if (Question != null)
            Question.text = QuestionFor(product, price);
        if (ContentsText != null)
            ContentsText.text = IapItem.Contents(product);
        if (Note != null)
            Note.text = TestStoreNote;
        transform.SetAsLastSibling();
        gameObject.SetActive(true);
        ScreenKit.Play(Effect.MenuAppear);
    }

    protected override void Update()
    {
        if (BackKey.Pressed(this))
            ButtonNo();
    }

    public void ButtonYes() => Answer(true);

    public void ButtonNo() => Answer(false);

    // Hidden with a question open (scene change, a window closed under it): that is a no.
    protected override void OnDisable()
    {
        if (m_answer != null)
            Answer(false);
    }

    private void Answer(bool yes)
    {
        var answer = m_answer;
        m_answer = null;
        ScreenKit.Play(yes ? Effect.MapButton : Effect.MapClick2);
        if (gameObject.activeSelf)
            gameObject.SetActive(false);
        answer?.Invoke(yes);
    }

    /// <summary>This canvas's dialog, built (hidden) the first time it is asked for.</summary>
    public static PurchaseConfirmDialog For(Transform canvas)
    {
        foreach (var child in canvas.Children)
            if (child.gameObject.GetComponent<PurchaseConfirmDialog>() is { } found)
                return found;
        return Build(canvas);
    }

    private static PurchaseConfirmDialog Build(Transform canvas)
    {
        var (root, panel) = ScreenKit.Window(canvas, "PurchaseConfirmDialog", "PURCHASE", new Vector2(860, 780));
        ScreenKit.Picture(panel, "Diamond", "icon/diamond", new Vector2(150, 150), new Vector2(0, 215));
        var question = ScreenKit.Label(panel, "Question", "", 54, new Vector2(760, 140), new Vector2(0, 75));
        question.horizontalOverflow = HorizontalWrapMode.Wrap;
        var contents = ScreenKit.Label(panel, "Contents", "", 40, new Vector2(760, 60), new Vector2(0, -20), Color.Hex("#7A5A3A"));
        contents.horizontalOverflow = HorizontalWrapMode.Wrap;
        var noteBox = ScreenKit.Picture(panel, "NoteBox", "ui/panel/inner", new Vector2(740, 84), new Vector2(0, -110));
        noteBox.preserveAspect = false;
        var note = ScreenKit.Label(noteBox.transform, "Note", TestStoreNote, 34, new Vector2(700, 70), Vector2.Zero,
            Color.Hex("#8C4A3C"));
        var yes = ScreenKit.Button(panel, "Yes", "green", new Vector2(320, 140), new Vector2(-180, -245));
        ScreenKit.Label(yes.transform, "Label", "YES", 64, new Vector2(280, 110), new Vector2(0, 6), Color.white, shadow: true);
        var no = ScreenKit.Button(panel, "No", "orange", new Vector2(320, 140), new Vector2(180, -245));
        ScreenKit.Label(no.transform, "Label", "NO", 64, new Vector2(280, 110), new Vector2(0, 6), Color.white, shadow: true);
        root.SetActive(false);
        return root.AddComponent<PurchaseConfirmDialog>(d =>
        {
            d.Question = question;
            d.ContentsText = contents;
            d.Note = note;
            d.YesButton = yes;
            d.NoButton = no;
        });
    }
}
