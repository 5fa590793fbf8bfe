/*
 * Asks a yes-or-no question in a modal window and reports the choice once. Build makes the window
 * hidden, Open fills in the texts, colours and callback and shows it, and either button leads to
 * Answer, which hides it and calls back. One dialog can be reused for different questions, since
 * Open sets all of these again.
 */
using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Map;

/// <summary>A two-button question over the map (quit, reset progress). The answer goes to one callback.</summary>
public sealed class MapDialog : Behaviour
{
    public Text? Title { get; set; }
    public Text? Message { get; set; }
    public Text? YesLabel { get; set; }
    public Text? NoLabel { get; set; }
    public Image? YesLook { get; set; }
    public Image? NoLook { get; set; }

    /// <summary>
    /// Set by Open and cleared by Answer; opening again before an answer replaces the earlier
    /// callback, which is then not called.
    /// </summary>
    private Action<bool>? m_answer;

    /// <summary>
    /// Opens the question. A destructive yes is red and its no a calm blue; otherwise yes is green and no orange.
    /// </summary>
    public void Open(string title, string message, string yes, string no, Action<bool> answer, bool destructive = false)
    {
        SetLook(YesLook, destructive ? "red" : "green");
        SetLook(NoLook, destructive ? "blue" : "orange");
        if (Title != null) Title.text = title;
        if (Message != null) Message.text = message;
        if (YesLabel != null) YesLabel.text = yes;
        if (NoLabel != null) NoLabel.text = no;
        m_answer = answer;
        gameObject.SetActive(true);
        MapKit.Sound(Effect.MenuAppear);
    }

    private static void SetLook(Image? look, string colour)
    {
        // A sprite that is not found leaves the button with its present look.
        if (look != null)
            look.sprite = SpriteRegistry.Find("ui/button/" + colour) ?? look.sprite;
    }

    public void Answer(bool yes)
    {
        MapKit.Sound(Effect.MapButton);
        var answer = m_answer;
        // Cleared and hidden before the callback runs, so the callback may call Open for a
        // follow-up question without having it wiped or closed.
        m_answer = null;
        gameObject.SetActive(false);
        answer?.Invoke(yes);
    }

    /// <summary>Builds the dialog, hidden, on a canvas.</summary>
    public static MapDialog Build(Transform canvas, string name)
    {
        // The button handlers capture this variable, not its value, so they reach the component
        // assigned further down. Null as the close action means no close button: the window offers
        // just the two answers.
        MapDialog? dialog = null;
        var (root, panel) = MapKit.Window(canvas, name, "", new Vector2(860, 620), null);
        // Window returns no reference to its title, so it is found by name; the exact match passes
        // over TitleShadow. The search must include inactive objects because Window has already
        // hidden the root, and First throws if the name changes.
        var title = root.GetComponentsInChildren<Text>(true).First(t => t.gameObject.name == "Title");
        var message = MapKit.Label(panel, "Message", "", 54, new Vector2(0, 60), 740);
        message.transform.sizeDelta = new Vector2(740, 260);
        var yes = MapKit.Button(panel, "Yes", "green", new Vector2(320, 150), new Vector2(-180, -190), "", () => dialog?.Answer(true));
        var no = MapKit.Button(panel, "No", "orange", new Vector2(320, 150), new Vector2(180, -190), "", () => dialog?.Answer(false));
        // The buttons were given empty text, so MapKit.Button made no label; these are made here
        // to keep references for Open.
        var yesLabel = MapKit.ShadowLabel(yes.transform, "Label", "", 60, new Vector2(0, 6), 300);
        var noLabel = MapKit.ShadowLabel(no.transform, "Label", "", 60, new Vector2(0, 6), 300);
        dialog = root.AddComponent<MapDialog>(d =>
        {
            d.Title = title;
            d.Message = message;
            d.YesLabel = yesLabel;
            d.NoLabel = noLabel;
            d.YesLook = yes.targetGraphic as Image;
            d.NoLook = no.targetGraphic as Image;
        });
        return dialog;
    }
}
