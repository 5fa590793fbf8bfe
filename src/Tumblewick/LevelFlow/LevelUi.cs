using System.Numerics;
using Tumblewick.Effects;
using Tumblewick.Platform.Animation;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.LevelFlow;

/// <summary>
/// The building blocks of the level flow's screens: panels, buttons, ribbons, labels and icons from the
/// game's interface kit, with plain colours where a picture is missing.
/// </summary>
public static class LevelUi
{
    public static readonly Color Ink = Color.Hex("#4A3B2A");
    public static readonly Color Cream = Color.Hex("#FFF7EA");
    public static readonly Color Gold = Color.Hex("#FFD23F");

    public static Transform Child(Transform parent, string name) => new GameObject(name, parent).transform;

    /// <summary>A rect centred on its anchor point (default: the parent's centre).</summary>
    public static Transform Place(Transform t, Vector2 size, Vector2 position, Vector2? anchor = null)
    {
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        t.SetAnchors(a, a, new Vector2(0.5f, 0.5f));
        t.sizeDelta = size;
        t.anchoredPosition = position;
        return t;
    }

    public static Image Picture(Transform parent, string name, string sprite, Vector2 size, Vector2 position, Color? fallback = null, bool sliced = false)
    {
        var t = Place(Child(parent, name), size, position);
        return t.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find(sprite);
            i.type = sliced && i.sprite is { IsSliced: true } ? Image.Type.Sliced : Image.Type.Simple;
            i.preserveAspect = !sliced;
            i.color = i.sprite != null ? Color.white : fallback ?? Color.Hex("#C9A66B");
            i.raycastTarget = false;
        });
    }

    public static Image Panel(Transform parent, string name, Vector2 size, Vector2 position, string sprite = "ui/panel") =>
        Picture(parent, name, sprite, size, position, Cream, sliced: true);

    public static Text Label(Transform parent, string name, string text, float size, Vector2 box, Vector2 position, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Place(Child(parent, name), box, position);
        return t.gameObject.AddComponent<Text>(x =>
        {
            x.text = text;
            x.fontSize = size;
            x.alignment = alignment;
            x.color = color ?? Ink;
            x.horizontalOverflow = HorizontalWrapMode.Wrap;
            x.raycastTarget = false;
        });
    }

    /// <summary>A label with a soft dark copy just below it, for text over pictures.</summary>
    public static Text ShadowLabel(Transform parent, string name, string text, float size, Vector2 box, Vector2 position, Color? color = null)
    {
        var holder = Place(Child(parent, name), box, position);
        var shadow = Label(holder, "Shadow", text, size, box, new Vector2(0, -size * 0.07f), new Color(0, 0, 0, 0.35f));
        var main = Label(holder, "Text", text, size, box, Vector2.Zero, color ?? Color.white);
        holder.gameObject.AddComponent<LabelShadow>(s => { s.Main = main; s.Shadow = shadow; });
        return main;
    }

    /// <summary>A kit button with a label; <paramref name="colour"/> is green, blue, orange or gray.</summary>
    public static Button Button(Transform parent, string name, string colour, string label, Vector2 size, Vector2 position, Action onClick, float fontSize = 64)
    {
        var t = Place(Child(parent, name), size, position);
        var img = t.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find("ui/button/" + colour);
            i.type = i.sprite is { IsSliced: true } ? Image.Type.Sliced : Image.Type.Simple;
            i.color = i.sprite != null ? Color.white : Color.Hex("#5BD14A");
        });
        var b = t.gameObject.AddComponent<Button>(x =>
        {
            x.targetGraphic = img;
            x.transition = Selectable.Transition.Scale;
        });
        b.onClick.AddListener(onClick);
        if (label.Length > 0)
            ShadowLabel(t, "Label", label, fontSize, size - new Vector2(30, 20), new Vector2(0, 6));
        return b;
    }

    /// <summary>A round icon button (pause, help, close).</summary>
    public static Button IconButton(Transform parent, string name, string? icon, float size, Vector2 position, Action onClick, Vector2? anchor = null, string back = "ui/button/round")
    {
        var t = Place(Child(parent, name), new Vector2(size, size), position, anchor);
        var img = t.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find(back);
            i.preserveAspect = true;
            i.color = i.sprite != null ? Color.white : Color.Hex("#3FA9F5");
        });
        var b = t.gameObject.AddComponent<Button>(x =>
        {
            x.targetGraphic = img;
            x.transition = Selectable.Transition.Scale;
        });
        b.onClick.AddListener(onClick);
        // A picture that is a whole button by itself (the close cross) needs no icon on top.
        if (icon != null)
            Picture(t, "Icon", icon, new Vector2(size * 0.55f, size * 0.55f), Vector2.Zero, Color.white);
        return b;
    }

    /// <summary>A red ribbon header with a title on it.</summary>
    public static Text Ribbon(Transform parent, string title, float width, Vector2 position, float fontSize = 72)
    {
        var img = Picture(parent, "Ribbon", "ui/ribbon", new Vector2(width, width * 0.27f), position, Color.Hex("#EF476F"), sliced: true);
        return ShadowLabel(img.transform, "Title", title, fontSize, new Vector2(width * 0.78f, width * 0.2f), new Vector2(0, width * 0.025f));
    }

    /// <summary>
    /// The dimmed, blurred backdrop of a popup, filling the whole canvas. It catches pointer presses so
    /// nothing behind the popup reacts.
    /// </summary>
    public static void Backdrop(Transform popup)
    {
        var dim = Child(popup, "Dim");
        dim.Stretch(-200, -400, -200, -400);
        dim.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = null;
            i.color = new Color(0.08f, 0.06f, 0.14f, 0.35f);
        });
        var blur = Child(popup, "Blur");
        blur.Stretch(-200, -400, -200, -400);
        blur.gameObject.AddComponent<BlurFill>(b => b.raycastTarget = false);
    }

    /// <summary>A whole-canvas popup root, hidden, with a backdrop and a content holder that pops in.</summary>
    public static (GameObject root, Transform content) Popup(Transform canvas, string name)
    {
        var root = Child(canvas, name);
        root.Stretch();
        Backdrop(root);
        var content = Child(root, "Content");
        content.Stretch();
        content.gameObject.AddComponent<PopIn>();
        root.gameObject.SetActive(false);
        return (root.gameObject, content);
    }

    /// <summary>The picture of a target: an animal portrait, or the lock for lock targets.</summary>
    public static string TargetSprite(int id) => id >= Board.GameConstants.FirstSpecialId ? "special/lock" : $"animal/{Math.Clamp(id, 1, 17)}/portrait";
}

/// <summary>Keeps a label's shadow copy on the same text and visibility.</summary>
public sealed class LabelShadow : Behaviour
{
    public Text? Main;
    public Text? Shadow;

    protected override void LateUpdate()
    {
        if (Main == null || Shadow == null)
            return;
        if (Shadow.text != Main.text)
            Shadow.text = Main.text;
        Shadow.fontSize = Main.fontSize;
        var show = Main.enabled && Main.gameObject.activeSelf;
        if (Shadow.enabled != show)
            Shadow.enabled = show;
    }
}

/// <summary>Pops its object in from a smaller size with a small overshoot each time it is shown.</summary>
public sealed class PopIn : Behaviour
{
    private static readonly AnimationCurve s_curve = AnimationCurve.Overshoot();
    private float m_t;

    protected override void OnEnable()
    {
        m_t = 0;
        transform.localScale = new Vector2(0.7f, 0.7f);
    }

    protected override void Update()
    {
        if (m_t >= 1)
            return;
        m_t = MathF.Min(1, m_t + Time.unscaledDeltaTime * 4f);
        var s = 0.7f + 0.3f * s_curve.Evaluate(m_t);
        transform.localScale = new Vector2(s, s);
    }
}

/// <summary>Turns slowly (the shine behind stars and prizes).</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond = 25f;

    protected override void Update() => transform.localRotation += DegreesPerSecond * Time.deltaTime;
}
