using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// A root of drawn interface. Its rectangle covers the screen in canvas units; canvases draw in order of
/// <see cref="sortingOrder"/> (then load order), later ones on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    // Per run: a canvas of an ended run is never drawn in the next.
    private sealed class Registry
    {
        public readonly List<Canvas> All = new();
        public readonly List<Canvas> Ordered = new();
    }

    private static List<Canvas> s_all => GameContext.Current.Get<Registry>().All;

    public int sortingOrder { get; set; }

    /// <summary>Canvas units per device pixel is 1 / scaleFactor.</summary>
    public float scaleFactor { get; internal set; } = 1f;

    /// <summary>Canvases in creation order; includes inactive ones.</summary>
    internal static IReadOnlyList<Canvas> All => s_all;

    protected internal override void Awake()
    {
        s_all.Add(this);
        Refresh();
    }

    protected internal override void OnDestroy() => s_all.Remove(this);

    protected internal override void LateUpdate() => Refresh();

    /// <summary>Fits the rectangle to the screen through the scaler, if any.</summary>
    public void Refresh()
    {
        var scaler = GetComponent<CanvasScaler>();
        scaleFactor = scaler?.ComputeScaleFactor(Screen.width, Screen.height) ?? 1f;
        var size = new Vector2(Screen.width, Screen.height) / scaleFactor;
        var t = transform;
        if (t.sizeDelta != size || t.pivot != new Vector2(0.5f, 0.5f))
        {
            t.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            t.sizeDelta = size;
        }
        var center = size / 2f;
        if (t.parent == null && t.localPosition != center)
            t.localPosition = center;
    }

    private static List<Canvas> s_ordered => GameContext.Current.Get<Registry>().Ordered;

    /// <summary>Active root canvases in drawing order. The list is reused: read it before the next call.</summary>
    public static IReadOnlyList<Canvas> InDrawingOrder()
    {
        s_ordered.Clear();
        foreach (var c in s_all)
        {
            if (c.IsDestroyed || !c.isActiveAndEnabled || c.transform.parent != null)
                continue;
            // Insertion keeps equal orders in creation order; there are only a few canvases.
            int i = s_ordered.Count;
            while (i > 0 && s_ordered[i - 1].sortingOrder > c.sortingOrder)
                i--;
            s_ordered.Insert(i, c);
        }
        return s_ordered;
    }
}

/// <summary>
/// Maps a reference resolution onto the screen. The match factor blends between fitting the width (0)
/// and the height (1), in log space, so the canvas never stretches.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public Vector2 referenceResolution { get; set; } = new(1080, 1920);
    /// <summary>0 = match width, 1 = match height.</summary>
    public float matchWidthOrHeight { get; set; }

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
            return 1f;
        var logW = MathF.Log2(screenWidth / referenceResolution.X);
        var logH = MathF.Log2(screenHeight / referenceResolution.Y);
        var blended = logW + (logH - logW) * Mathf.Clamp01(matchWidthOrHeight);
        return MathF.Pow(2f, blended);
    }
}

/// <summary>Fades and gates a subtree: its alpha multiplies every picture below, and it can stop raycasts.</summary>
public sealed class CanvasGroup : Behaviour
{
    private bool m_interactable = true;

    public CanvasGroup() => GatesChanged();

    public float alpha { get; set; } = 1f;

    public bool interactable
    {
        get => m_interactable;
        set
        {
            if (m_interactable == value)
                return;
            m_interactable = value;
            GatesChanged();
        }
    }

    public bool blocksRaycasts { get; set; } = true;

    /// <summary>Counts every change that could open or close a control's gate (made, removed, switched, enabled).</summary>
    internal static int s_gateChanges;

    internal static void GatesChanged() => Interlocked.Increment(ref s_gateChanges);
}

/// <summary>Clips the children's drawing and raycasts to this object's rectangle.</summary>
public sealed class RectMask2D : Behaviour
{
}
