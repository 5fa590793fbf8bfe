using System.Numerics;
using Raylib_cs;

namespace Tumblewick.Desktop.Rendering;

/// <summary>
/// The places of the window that changed since the last frame, as a few whole-pixel rectangles inside it.
/// Rectangles that overlap or touch are merged, so no pixel is cleared and drawn twice in one frame.
/// </summary>
internal sealed class DirtyRegion
{
    /// <summary>More separate places than this are drawn as the one rectangle around them all.</summary>
    public const int MaxRects = 16;

    /// <summary>Past this share of the window, drawing it whole costs no more than drawing the parts.</summary>
    public const float MaxShare = 0.6f;

    private readonly List<Rectangle> m_rects = new();

    public IReadOnlyList<Rectangle> Rects => m_rects;

    public void Clear() => m_rects.Clear();

    /// <summary>Adds a place, widened to whole pixels and cut to the window; nothing when it lies outside.</summary>
    public void Add(Rectangle r, int width, int height)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(r.X));
        var y0 = Math.Max(0, (int)MathF.Floor(r.Y));
        var x1 = Math.Min(width, (int)MathF.Ceiling(r.X + r.Width));
        var y1 = Math.Min(height, (int)MathF.Ceiling(r.Y + r.Height));
        if (x1 <= x0 || y1 <= y0)
            return;
        var add = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        for (int i = m_rects.Count - 1; i >= 0; i--)
        {
            if (!Touch(m_rects[i], add))
                continue;
            add = Union(m_rects[i], add);
            m_rects.RemoveAt(i);
            // The grown rectangle may now reach ones already passed.
            i = m_rects.Count;
        }
        m_rects.Add(add);
        if (m_rects.Count > MaxRects)
        {
            var all = m_rects[0];
            foreach (var q in m_rects)
                all = Union(all, q);
            m_rects.Clear();
            m_rects.Add(all);
        }
    }

    /// <summary>Whether drawing only the changed places is worth it (false: draw the window whole).</summary>
    public bool WorthPart(int width, int height)
    {
        float area = 0;
        foreach (var r in m_rects)
            area += r.Width * r.Height;
        return area <= MaxShare * width * height;
    }

    public static bool Overlaps(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static bool Touch(Rectangle a, Rectangle b) =>
        a.X <= b.X + b.Width && b.X <= a.X + a.Width && a.Y <= b.Y + b.Height && b.Y <= a.Y + a.Height;

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        var x1 = MathF.Max(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Max(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The rectangle around four points, grown by a margin on every side.</summary>
    public static Rectangle Around(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float margin)
    {
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)) - new Vector2(margin);
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)) + new Vector2(margin);
        return new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
