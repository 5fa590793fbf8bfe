using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Board;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using static Tumblewick.Audio.AudioTag;

namespace Tumblewick.LevelFlow.Tutorials;

/// <summary>
/// One tutorial bubble: a dim with a hole over what it points at, a finger and a text box. Shown at most
/// once per install; its "Tttr_" key remembers that.
/// </summary>
public sealed class TutorialEvent : Behaviour
{
    public const string KeyPrefix = "Tttr_";
    public const string CompleteKey = "TutoComplete";
    /// <summary>The smallest hole: a tile or a slot may report a tiny rectangle.</summary>
    public const float MinHole = 150f;
    public const float HolePadding = 18f;

    public string TutorialName = "";
    public TutorialController.TutorialType Type;
    /// <summary>What the bubble points at; when empty the controller's board and bar are asked by type.</summary>
    public Transform? TutorialPosition;
    public GameObject? MovingFinger;
    public HoleOverlay? TutorialFill;
    public GameObject? TutorialTextBox;
    public Transform? TutorialRoot;
    public bool visible;

    private Transform? m_pointAt;
    private float m_fingerTime;

    public string Key => KeyPrefix + TutorialName;

    /// <summary>What the bubble points at now (null for the bubbles laid out on their own).</summary>
    public Transform? PointedAt => m_pointAt;

    /// <summary>Shows or hides the bubble; true when it ends up visible.</summary>
    public bool ShowHide(bool show, Func<TutorialController.TutorialType, Transform?> lookup)
    {
        if (show && GameDataController.Exists(Key))
            return false;
        if (!show && !(TutorialRoot?.gameObject.activeSelf ?? false))
            return false;
        GameDataController.Save(1, Key);
        var count = GameDataController.LoadOr(CompleteKey, 0);
        GameDataController.Save(count + 1, CompleteKey);
        if (count == 7)
            Services.CustomAnalytics.CustomEventWithParams("tutorial_complete");
        visible = show;

        m_pointAt = TutorialPosition;
        if (show && m_pointAt == null)
        {
            var help = UIController.Instance?.TargetHelp;
            if (help != null && help.gameObject.activeSelf)
                help.ButtonClose();
            switch (Type)
            {
                case TutorialController.TutorialType.Combo:
                case TutorialController.TutorialType.ComboBoxUsage:
                    TutorialRoot?.gameObject.SetActive(true);
                    return true;
                case TutorialController.TutorialType.DailyButton:
                case > TutorialController.TutorialType.OpenHelp:
                case < TutorialController.TutorialType.DailyButton:
                    Log.Warning("Tutorial type without position to show it!!! " + Type);
                    visible = false;
                    return false;
            }
            m_pointAt = lookup(Type);
            if (m_pointAt == null)
            {
                Log.Debug($"Nothing to point at for the {Type} tutorial");
                visible = false;
                return false;
            }
        }

        if (show)
            Follow();
        TutorialRoot?.gameObject.SetActive(show);
        TutorialFill?.gameObject.SetActive(show);
        TutorialTextBox?.SetActive(show);
        MovingFinger?.SetActive(show);
        if (!show)
            m_pointAt = null;
        AudioController.Instance?.Play(AudioTagEffect.Tutorial);
        return show;
    }

    protected override void Update()
    {
        if (!visible || m_pointAt == null)
            return;
        if (!m_pointAt)
        {
            // The tile went away (combined, fell off): keep the last place.
            m_pointAt = null;
            return;
        }
        m_fingerTime += Time.unscaledDeltaTime;
        Follow();
    }

    /// <summary>The pointed-at rectangle in this bubble's own units (centre origin).</summary>
    public RectF HoleRect()
    {
        if (m_pointAt == null)
            return default;
        Span<Vector2> corners = stackalloc Vector2[4];
        m_pointAt.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var local = transform.InverseTransformPoint(c);
            min = Vector2.Min(min, local);
            max = Vector2.Max(max, local);
        }
        var centre = (min + max) / 2;
        var size = Vector2.Max(max - min + new Vector2(2 * HolePadding), new Vector2(MinHole));
        return new RectF(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>Moves the root, the hole, the finger and the text box to the pointed-at rectangle.</summary>
    private void Follow()
    {
        if (m_pointAt == null)
            return;
        var hole = HoleRect();
        TutorialFill?.SetHole(hole);
        if (TutorialRoot != null)
            TutorialRoot.anchoredPosition = hole.center;

        // Upper half: finger below pointing up, text under it; lower half: both above.
        var below = hole.center.Y > 0;
        var bob = 14f * MathF.Sin(m_fingerTime * 6f);
        if (MovingFinger != null)
        {
            var ft = MovingFinger.transform;
            var edge = below ? hole.yMin : hole.yMax;
            ft.localRotation = below ? 0 : 180;
            ft.anchoredPosition = new Vector2(hole.center.X + 8, edge + (below ? -75 - bob : 75 + bob)) - hole.center;
        }
        if (TutorialTextBox != null)
        {
            var tb = TutorialTextBox.transform;
            var half = tb.sizeDelta / 2;
            var x = Math.Clamp(hole.center.X, -540 + half.X + 20, 540 - half.X - 20);
            var y = below ? hole.yMin - 170 - half.Y : hole.yMax + 170 + half.Y;
            y = Math.Clamp(y, -960 + half.Y + 20, 960 - half.Y - 20);
            tb.anchoredPosition = new Vector2(x, y) - hole.center;
        }
    }
}

/// <summary>
/// A dim over the whole canvas except one rectangle: four panels around the hole catch every press, so
/// only what shows through the hole can be touched. A bright frame marks the hole.
/// </summary>
public sealed class HoleOverlay : Behaviour
{
    public const float Reach = 1600f; // from the centre past the canvas edge on wide or tall screens
    /// <summary>How far whole-screen dims reach past the canvas edge.</summary>
    public const float Margin = 400f;
    public static readonly Color DimColor = new(0.05f, 0.03f, 0.12f, 0.62f);

    public Transform? Top, Bottom, Left, Right;
    public Transform? Frame;

    public RectF Hole { get; private set; }

    public void SetHole(RectF hole)
    {
        Hole = hole;
        static void Set(Transform? t, float x0, float y0, float x1, float y1)
        {
            if (t == null)
                return;
            t.sizeDelta = new Vector2(MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
            t.anchoredPosition = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
        }
        Set(Top, -Reach, hole.yMax, Reach, Reach);
        Set(Bottom, -Reach, -Reach, Reach, hole.yMin);
        Set(Left, -Reach, hole.yMin, hole.xMin, hole.yMax);
        Set(Right, hole.xMax, hole.yMin, Reach, hole.yMax);
        Set(Frame, hole.xMin - 8, hole.yMin - 8, hole.xMax + 8, hole.yMax + 8);
    }

    public static HoleOverlay Build(Transform parent)
    {
        var t = LevelUi.Child(parent, "TutorialFill");
        t.Stretch();
        Transform Panel(string name)
        {
            var p = LevelUi.Place(LevelUi.Child(t, name), Vector2.Zero, Vector2.Zero);
            p.gameObject.AddComponent<Image>(i => { i.sprite = null; i.color = DimColor; });
            return p;
        }
        var top = Panel("Top");
        var bottom = Panel("Bottom");
        var left = Panel("Left");
        var right = Panel("Right");
        var frame = LevelUi.Place(LevelUi.Child(t, "Frame"), Vector2.Zero, Vector2.Zero);
        void Edge(string name, Vector2 min, Vector2 max, Vector2 size)
        {
            var e = LevelUi.Child(frame, name);
            e.SetAnchors(min, max, (min + max) / 2);
            e.sizeDelta = size;
            e.anchoredPosition = Vector2.Zero;
            e.gameObject.AddComponent<Image>(i => { i.sprite = null; i.color = LevelUi.Gold; i.raycastTarget = false; });
        }
        Edge("EdgeTop", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 8));
        Edge("EdgeBottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 8));
        Edge("EdgeLeft", new Vector2(0, 0), new Vector2(0, 1), new Vector2(8, 0));
        Edge("EdgeRight", new Vector2(1, 0), new Vector2(1, 1), new Vector2(8, 0));
        var overlay = t.gameObject.AddComponent<HoleOverlay>(o =>
        {
            o.Top = top;
            o.Bottom = bottom;
            o.Left = left;
            o.Right = right;
            o.Frame = frame;
        });
        t.gameObject.SetActive(false);
        return overlay;
    }
}
