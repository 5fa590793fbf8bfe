using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>A component that draws into a canvas and can be hit by the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.white;

    /// <summary>Whether the pointer raycaster sees it.</summary>
    public bool raycastTarget
    {
        get => m_raycastTarget;
        set
        {
            if (m_raycastTarget == value)
                return;
            m_raycastTarget = value;
            if (value)
                AttachedTo?.RaycastTargetsChanged();
        }
    }

    private bool m_raycastTarget = true;

    /// <summary>Draws with the inherited opacity <paramref name="alpha"/> of canvas groups.</summary>
    public abstract void Draw(IDrawContext ctx, float alpha);

    /// <summary>Whether a canvas point hits this picture; the rectangle by default.</summary>
    public virtual bool HitTest(Vector2 canvasPoint) => transform.ContainsWorldPoint(canvasPoint);

    /// <summary>The axis-aligned bounds of the rectangle in canvas units.</summary>
    public RectF WorldBounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        transform.GetWorldCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return RectF.FromMinMax(min, max);
    }

    protected static Quad CornersOf(Transform t, RectF local)
    {
        var m = t.localToWorld;
        return new Quad(
            Vector2.Transform(new Vector2(local.xMin, local.yMin), m),
            Vector2.Transform(new Vector2(local.xMin, local.yMax), m),
            Vector2.Transform(new Vector2(local.xMax, local.yMax), m),
            Vector2.Transform(new Vector2(local.xMax, local.yMin), m));
    }
}

/// <summary>
/// A hit of the pointer raycaster. <paramref name="depth"/> is its place in drawing order among the hits of one
/// walk (0 the lowest); -1 for the topmost hit found alone, without the walk over everything below it.
/// </summary>
public readonly record struct RaycastResult(GameObject gameObject, Graphic graphic, int depth);

/// <summary>
/// Walks the canvases in drawing order: draws them, and answers what lies under a point (topmost first,
/// the reverse of drawing order, inside masks, skipping groups that block no raycasts).
/// </summary>
public static class CanvasWalker
{
    public static void Render(IDrawContext ctx)
    {
        var canvases = Canvas.InDrawingOrder();
        for (int i = 0; i < canvases.Count; i++)
            Draw(canvases[i].gameObject, ctx, 1f, null);
    }

    // Pictures wholly outside the active mask are not drawn at all, so long scrolled lists stay cheap.
    private static void Draw(GameObject go, IDrawContext ctx, float alpha, RectF? clip)
    {
        if (!go.activeSelf || go.IsDestroyed)
            return;
        var comps = go.ComponentList;
        bool clipped = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { enabled: true } g:
                    alpha *= g.alpha;
                    break;
                case Graphic { enabled: true } gr when alpha > 0f:
                    if (clip is not { } c || c.Overlaps(gr.WorldBounds()))
                        gr.Draw(ctx, alpha);
                    break;
                case RectMask2D { enabled: true } mask when !clipped:
                    var b = BoundsOf(mask.transform);
                    clip = clip.HasValue ? clip.Value.Intersect(b) : b;
                    ctx.PushClip(b);
                    clipped = true;
                    break;
            }
        }
        if (alpha > 0f)
        {
            var children = go.transform.ChildList;
            for (int i = 0; i < children.Count; i++)
                Draw(children[i].gameObject, ctx, alpha, clip);
        }
        if (clipped)
            ctx.PopClip();
    }

    /// <summary>Everything under the point that takes raycasts, topmost first.</summary>
    public static List<RaycastResult> RaycastAll(Vector2 canvasPoint)
    {
        var hits = new List<RaycastResult>();
        var depth = 0;
        var canvases = Canvas.InDrawingOrder();
        for (int i = 0; i < canvases.Count; i++)
            Collect(canvases[i].gameObject, canvasPoint, hits, ref depth, null);
        hits.Reverse();
        return hits;
    }

    private static void Collect(GameObject go, Vector2 p, List<RaycastResult> hits, ref int depth, RectF? clip)
    {
        if (!go.activeSelf || go.IsDestroyed || !go.RaycastTargetsBelow)
            return;
        var comps = go.ComponentList;
        var parts = go.RaycastPartsHeld;
        for (int i = 0; (parts & GameObject.RaycastParts.GroupOrMask) != 0 && i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { enabled: true, blocksRaycasts: false }:
                    return;
                case RectMask2D { enabled: true } mask:
                    var b = BoundsOf(mask.transform);
                    clip = clip.HasValue ? clip.Value.Intersect(b) : b;
                    break;
            }
        }
        if (clip.HasValue && !clip.Value.Contains(p))
        {
            // Children are clipped too; nothing below can be hit.
            return;
        }
        for (int i = 0; (parts & GameObject.RaycastParts.Graphic) != 0 && i < comps.Count; i++)
            if (comps[i] is Graphic { enabled: true, raycastTarget: true } g && g.HitTest(p))
                hits.Add(new RaycastResult(go, g, depth++));
        var children = go.transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            Collect(children[i].gameObject, p, hits, ref depth, clip);
    }

    /// <summary>
    /// The topmost object under the point that takes raycasts, or null: the first of <see cref="RaycastAll"/>,
    /// found by walking from the top down and stopping at the first hit (the pointer's hover needs no more).
    /// </summary>
    public static GameObject? RaycastTop(Vector2 canvasPoint) => RaycastTopHit(canvasPoint)?.gameObject;

    /// <summary>The first of <see cref="RaycastAll"/> with its picture, found as <see cref="RaycastTop"/> finds it (depth -1).</summary>
    public static RaycastResult? RaycastTopHit(Vector2 canvasPoint)
    {
        var canvases = Canvas.InDrawingOrder();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = Top(canvases[i].gameObject, canvasPoint, null);
            if (hit != null)
                return new RaycastResult(hit.gameObject, hit, -1);
        }
        return null;
    }

    private static Graphic? Top(GameObject go, Vector2 p, RectF? clip)
    {
        if (!go.activeSelf || go.IsDestroyed || !go.RaycastTargetsBelow)
            return null;
        var comps = go.ComponentList;
        var parts = go.RaycastPartsHeld;
        for (int i = 0; (parts & GameObject.RaycastParts.GroupOrMask) != 0 && i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { enabled: true, blocksRaycasts: false }:
                    return null;
                case RectMask2D { enabled: true } mask:
                    var b = BoundsOf(mask.transform);
                    clip = clip.HasValue ? clip.Value.Intersect(b) : b;
                    break;
            }
        }
        if (clip.HasValue && !clip.Value.Contains(p))
            return null;
        // Children draw over their parent, later siblings over earlier ones, later pictures of one object over earlier ones.
        var children = go.transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = Top(children[i].gameObject, p, clip);
            if (hit != null)
                return hit;
        }
        if ((parts & GameObject.RaycastParts.Graphic) == 0)
            return null;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic { enabled: true, raycastTarget: true } g && g.HitTest(p))
                return g;
        return null;
    }

    public static RectF BoundsOf(Transform t)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        t.GetWorldCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return RectF.FromMinMax(min, max);
    }
}
