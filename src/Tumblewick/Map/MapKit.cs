/*
 * Makes the basic pieces of the map's interface so that they share one look. Node is the base:
 * Picture and Label each add a component to one, and buttons, shadowed labels and windows are put
 * together from those. Each builder attaches its result to the given parent at once and returns
 * it, so callers adjust size, anchors or aspect afterwards. Window alone hands its result back
 * hidden.
 */
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.Map;

/// <summary>Small builders for the map's interface: pictures, labels, buttons and windows in one look.</summary>
public static class MapKit
{
    public static readonly Color Ink = Color.Hex("#4A3B2A");
    public static readonly Color Cream = Color.Hex("#FFF7EA");
    public static readonly Color Outline = Color.Hex("#3A2080");
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public static Transform Node(Transform parent, string name, Vector2? size = null, Vector2? pos = null)
    {
        var t = new GameObject(name, parent).transform;
        // Both anchors at the centre make sizeDelta the real size and pos an offset from the
        // parent's middle. A caller that changes the anchors must set the position to suit them.
        t.SetAnchors(Center, Center);
        t.sizeDelta = size ?? Vector2.Zero;
        t.anchoredPosition = pos ?? Vector2.Zero;
        return t;
    }

    public static Image Picture(Transform parent, string name, string sprite, Vector2 size, Vector2 pos, Color? color = null, bool raycast = false)
    {
        var t = Node(parent, name, size, pos);
        return t.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find(sprite);
            // The order matters here: the type depends on the sprite found, and preserveAspect on
            // the type. A missing sprite falls to Simple.
            i.type = i.sprite is { IsSliced: true } ? Image.Type.Sliced : Image.Type.Simple;
            i.color = color ?? Color.white;
            i.raycastTarget = raycast;
            i.preserveAspect = i.type == Image.Type.Simple;
        });
    }

    public static Text Label(Transform parent, string name, string text, float size, Vector2 pos, float width = 900, Color? color = null,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        // The height fits one line with some air: size 50 gives 80. Callers with longer texts
        // enlarge sizeDelta themselves.
        var t = Node(parent, name, new Vector2(width, size * 1.6f), pos);
        return t.gameObject.AddComponent<Text>(x =>
        {
            x.text = text;
            x.fontSize = size;
            x.alignment = align;
            x.color = color ?? Ink;
            // Text never takes the pointer, so a press on a caption reaches the button under it.
            x.raycastTarget = false;
        });
    }

    /// <summary>A label with a dark copy behind it, for text over scenery.</summary>
    public static Text ShadowLabel(Transform parent, string name, string text, float size, Vector2 pos, float width = 900, Color? color = null)
    {
        // Made before the label so that it lies behind it, shifted 4 to the right and 5 down.
        var shadow = Label(parent, name + "Shadow", text, size, pos + new Vector2(4, -5), width, new Color(0.1f, 0.05f, 0.2f, 0.55f));
        var label = Label(parent, name, text, size, pos, width, color ?? Color.white);
        // Sits on the label's own object, where Awake looks for the Text to copy from. Callers get
        // just the label and can change its text without knowing of the shadow.
        label.gameObject.AddComponent<ShadowFollower>(f => f.Shadow = shadow);
        return label;
    }

    public static Button Button(Transform parent, string name, string colour, Vector2 size, Vector2 pos, string text, Action onClick, float textSize = 56)
    {
        var img = Picture(parent, name, $"ui/button/{colour}", size, pos, raycast: true);
        // The button fills the size asked for, whatever its sprite's proportions; IconButton
        // leaves the aspect as Picture set it.
        img.preserveAspect = false;
        var button = img.gameObject.AddComponent<Button>(b =>
        {
            b.targetGraphic = img;
            b.transition = Selectable.Transition.Scale;
        });
        button.onClick.AddListener(onClick);
        // Empty text makes no label at all, which leaves room for a caller to add its own, as
        // MapDialog does.
        if (text.Length > 0)
        {
            var label = ShadowLabel(img.transform, "Label", text, textSize, new Vector2(0, 6), size.X - 20);
            // The text box grows to the button's full height, with 10 units free at either side: a
            // width of 320 leaves 300.
            label.transform.sizeDelta = new Vector2(size.X - 20, size.Y);
        }
        return button;
    }

    /// <summary>A picture that is pressed like a button.</summary>
    public static Button IconButton(Transform parent, string name, string sprite, Vector2 size, Vector2 pos, Action onClick)
    {
        var img = Picture(parent, name, sprite, size, pos, raycast: true);
        var button = img.gameObject.AddComponent<Button>(b =>
        {
            b.targetGraphic = img;
            b.transition = Selectable.Transition.Scale;
        });
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// A window over a dimmed screen: returns the root (shown and hidden as a whole) and the panel to fill.
    /// A press on the dim catches the pointer so the map below does not scroll.
    /// </summary>
    public static (GameObject root, Transform panel) Window(Transform canvas, string name, string title, Vector2 size, Action? close)
    {
        var root = new GameObject(name, canvas);
        root.transform.Stretch();
        root.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find("ui/dim");
            i.color = new Color(0.08f, 0.04f, 0.16f, 0.62f);
            i.raycastTarget = true;
        });
        // The panel takes raycasts as well, so a press on its empty parts stops there.
        var panel = Picture(root.transform, "Panel", "ui/panel", size, new Vector2(0, -20), raycast: true).transform;
        // The ribbon sticks out 30 at either side until it reaches 860: a panel of 700 gets 760,
        // one of 860 gets 860.
        var ribbon = Picture(panel, "Ribbon", "ui/ribbon", new Vector2(Math.Min(size.X + 60, 860), 170), new Vector2(0, size.Y / 2 + 10));
        ribbon.preserveAspect = false;
        ShadowLabel(ribbon.transform, "Title", title, 70, new Vector2(0, 16), 640);
        if (close != null)
            IconButton(panel, "Close", "icon/close", new Vector2(110, 110), new Vector2(size.X / 2 - 30, size.Y / 2 - 30), () =>
            {
                Sound(AudioTag.AudioTagEffect.MapButton);
                // Nothing here hides the window; the callback has to do that.
                close();
            });
        // Hidden last, when the frame is complete. Later searches among its children must include
        // inactive objects.
        root.SetActive(false);
        return (root, panel);
    }

    /// <summary>
    /// Without an AudioController the call does nothing, so the interface works in silence.
    /// </summary>
    public static void Sound(AudioTag.AudioTagEffect tag, float volume = -1f) => AudioController.Instance?.Play(tag, volume);

    /// <summary>Keeps a label's shadow copy in step with its text and visibility.</summary>
    private sealed class ShadowFollower : Behaviour
    {
        public Text? Shadow { get; set; }
        private Text? m_text;

        protected override void Awake() => m_text = gameObject.GetComponent<Text>();

        /// <summary>
        /// Runs after the Update calls of the frame, so text changed there reaches the shadow in
        /// that same frame. It copies the text, when different, and the font size.
        /// </summary>
        protected override void LateUpdate()
        {
            if (Shadow == null || m_text == null)
                return;
            if (Shadow.text != m_text.text)
                Shadow.text = m_text.text;
            Shadow.fontSize = m_text.fontSize;
        }
    }
}
