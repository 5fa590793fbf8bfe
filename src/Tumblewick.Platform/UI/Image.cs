/*
 * Draws a picture, or a flat colour when there is no sprite, by reducing it to textured quads in
 * local space. Draw first checks that something would be visible, then has PopulateQuads fill a
 * list and emits each quad. PopulateQuads picks the shape: one quad over the rectangle, up to nine
 * for a bordered sprite, or the share given by fillAmount. Fills cut positions and texture
 * coordinates alike, so the picture is uncovered rather than squeezed. The quads are rebuilt on
 * each Draw, so a changed property needs no invalidation here.
 */
using System.Numerics;

namespace Tumblewick.Platform.UI;

/// <summary>One quad of a picture in the object's local space, with texture coordinates per corner.</summary>
public readonly record struct ImageQuad(Quad position, Quad uv);

/// <summary>
/// A picture filling its rectangle: a sprite (or a solid colour without one), drawn whole, nine-sliced by
/// the sprite's border, or partly filled (a progress bar, a radial timer).
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    public enum Type { Simple, Sliced, Filled }

    public enum FillMethod { Horizontal, Vertical, Radial360 }

    /// <summary>Where a fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public static class Origin
    {
        public const int Left = 0, Right = 1;
        public const int Bottom = 0, Top = 1;
        public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
    }

    /// <summary>
    /// Scratch list reused by Draw, which saves allocating a new one each time.
    /// </summary>
    private readonly List<ImageQuad> m_quads = new();
    private float m_fillAmount = 1f;

    public Sprite? sprite { get; set; }
    public Type type { get; set; } = Type.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0..1, clamped.</summary>
    public float fillAmount
    {
        get => m_fillAmount;
        // NaN, such as progress computed as 0/0, is stored as 0. The f <= 0 test in Filled is
        // false for NaN, so it would otherwise reach the quad sizes.
        set => m_fillAmount = Mathf.Clamp01(float.IsNaN(value) ? 0f : value);
    }

    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;
    /// <summary>Sliced images draw the middle part only when set.</summary>
    public bool fillCenter { get; set; } = true;
    /// <summary>Keeps the sprite's width to height ratio inside the rectangle (simple and filled images).</summary>
    public bool preserveAspect { get; set; }
    /// <summary>Sprite pixels per canvas unit for the nine-slice border and the native size.</summary>
    public float pixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Sizes the rectangle to the sprite's raster size.</summary>
    public void SetNativeSize()
    {
        if (sprite == null)
            return;
        // A multiplier of zero or less counts as 1. With 2, a 128 x 64 sprite gives a 64 x 32
        // rectangle.
        var ppu = pixelsPerUnitMultiplier > 0 ? pixelsPerUnitMultiplier : 1f;
        transform.SetSize(new Vector2(sprite.Width, sprite.Height) / ppu);
    }

    /// <summary>
    /// The divisor is kept at 0.001 or above, so a zero multiplier cannot divide by zero.
    /// </summary>
    public float preferredWidth => sprite == null ? 0f : sprite.Width / Math.Max(pixelsPerUnitMultiplier, 1e-3f);
    public float preferredHeight => sprite == null ? 0f : sprite.Height / Math.Max(pixelsPerUnitMultiplier, 1e-3f);

    public override void Draw(IDrawContext ctx, float alpha)
    {
        var mask = GetComponent<Mask>();
        if (mask != null && mask.enabled && !mask.showMaskGraphic)
            return;
        var c = DrawColor(alpha);
        if (c.a <= 0f)
            return;
        // PopulateQuads only appends, so without this the quads of the previous draw would be
        // emitted again.
        m_quads.Clear();
        PopulateQuads(m_quads);
        var t = transform;
        foreach (var q in m_quads)
            EmitQuad(ctx, t, sprite, q.position, q.uv, c);
    }

    /// <summary>The quads this picture draws now, in local space.</summary>
    public void PopulateQuads(List<ImageQuad> into)
    {
        // An empty rectangle adds nothing, which also protects the divisions by width and height
        // in FitAspect and Uv.
        var r = transform.rect;
        if (r.width <= 0 || r.height <= 0)
            return;
        switch (type)
        {
            // A sliced image whose sprite is missing or has no slicing falls through to the
            // default case and is drawn whole.
            case Type.Sliced when sprite != null && sprite.IsSliced:
                Sliced(r, into);
                break;
            case Type.Filled:
                if (preserveAspect)
                    r = FitAspect(r);
                Filled(r, into);
                break;
            default:
                if (preserveAspect)
                    r = FitAspect(r);
                into.Add(Rect(r, new RectF(0, 0, 1, 1)));
                break;
        }
    }

    /// <summary>
    /// Shrinks one side so the rectangle takes the sprite's ratio, and shares out the freed space
    /// by the pivot. A 200 x 100 sprite in a 100 x 100 rectangle becomes 100 x 50; with pivot Y 0.5
    /// it starts 25 above the bottom. Without a usable sprite size the rectangle is returned
    /// unchanged.
    /// </summary>
    private RectF FitAspect(RectF r)
    {
        if (sprite == null || sprite.Width <= 0 || sprite.Height <= 0)
            return r;
        var spriteRatio = sprite.Width / (float)sprite.Height;
        var rectRatio = r.width / r.height;
        var pivot = transform.pivot;
        if (spriteRatio > rectRatio)
        {
            var h = r.width / spriteRatio;
            return new RectF(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        var w = r.height * spriteRatio;
        return new RectF(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    /// <summary>
    /// Corners run bottom left, top left, top right, bottom right. Both quads must use the same
    /// order, or the texture would be turned or mirrored.
    /// </summary>
    private static ImageQuad Rect(RectF p, RectF uv) => new(
        new Quad(new(p.xMin, p.yMin), new(p.xMin, p.yMax), new(p.xMax, p.yMax), new(p.xMax, p.yMin)),
        new Quad(new(uv.xMin, uv.yMin), new(uv.xMin, uv.yMax), new(uv.xMax, uv.yMax), new(uv.xMax, uv.yMin)));

    /// <summary>
    /// Cuts the rectangle and the texture into a 3 x 3 grid. Corners keep the border's size, edges
    /// stretch along one axis and the middle along both.
    /// </summary>
    private void Sliced(RectF r, List<ImageQuad> into)
    {
        var s = sprite!;
        var ppu = pixelsPerUnitMultiplier > 0 ? pixelsPerUnitMultiplier : 1f;
        // Border in canvas units: left, bottom, right, top.
        var b = s.Border / ppu;
        // A rectangle smaller than both borders squeezes them in proportion, as a button shrinking to a pill.
        if (b.X + b.Z > r.width && b.X + b.Z > 0)
        {
            // Borders of 30 and 30 in a width of 40 give k = 2/3, so each becomes 20 and the
            // middle column has no width left.
            var k = r.width / (b.X + b.Z);
            b.X *= k;
            b.Z *= k;
        }
        if (b.Y + b.W > r.height && b.Y + b.W > 0)
        {
            var k = r.height / (b.Y + b.W);
            b.Y *= k;
            b.W *= k;
        }
        Span<float> xs = [r.xMin, r.xMin + b.X, r.xMax - b.Z, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + b.Y, r.yMax - b.W, r.yMax];
        // Texture cuts use the border in sprite pixels, before scaling and squeezing, so a
        // squeezed corner still shows its whole piece of the sprite.
        Span<float> us = [0f, s.Border.X / s.Width, 1f - s.Border.Z / s.Width, 1f];
        Span<float> vs = [0f, s.Border.Y / s.Height, 1f - s.Border.W / s.Height, 1f];
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !fillCenter)
                    continue;
                // Skips columns and rows without extent, such as a side with no border or a middle
                // that was squeezed away.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0)
                    continue;
                into.Add(Rect(
                    RectF.FromMinMax(new(xs[x], ys[y]), new(xs[x + 1], ys[y + 1])),
                    RectF.FromMinMax(new(us[x], vs[y]), new(us[x + 1], vs[y + 1]))));
            }
        }
    }

    private void Filled(RectF r, List<ImageQuad> into)
    {
        var f = m_fillAmount;
        if (f <= 0f)
            return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // With width 200 and f 0.25 the strip is 50 wide. From the right it covers the
                // last 50 units and texture 0.75 to 1. An origin other than Right counts as left.
                var w = r.width * f;
                var p = fillOrigin == Origin.Right ? new RectF(r.xMax - w, r.y, w, r.height) : new RectF(r.x, r.y, w, r.height);
                var uv = fillOrigin == Origin.Right ? new RectF(1f - f, 0, f, 1) : new RectF(0, 0, f, 1);
                into.Add(Rect(p, uv));
                break;
            }
            case FillMethod.Vertical:
            {
                var h = r.height * f;
                var p = fillOrigin == Origin.Top ? new RectF(r.x, r.yMax - h, r.width, h) : new RectF(r.x, r.y, r.width, h);
                var uv = fillOrigin == Origin.Top ? new RectF(0, 1f - f, 1, f) : new RectF(0, 0, 1, f);
                into.Add(Rect(p, uv));
                break;
            }
            default:
                Radial(r, f, into);
                break;
        }
    }

    private void Radial(RectF r, float f, List<ImageQuad> into)
    {
        // A full circle is the plain rectangle, so one quad does. Below this point the sweep is
        // under 360 degrees.
        if (f >= 1f)
        {
            into.Add(Rect(r, new RectF(0, 0, 1, 1)));
            return;
        }
        // Angles in degrees, counter-clockwise from the right; the fill sweeps from the origin direction.
        float start = (fillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        // A clockwise fill runs towards smaller angles, so its span ends at the start direction.
        // From the top with f 0.25, start is 90 and sweep 90, giving 0 to 90: the upper right
        // quarter.
        var sweep = f * 360f;
        var from = fillClockwise ? start - sweep : start;
        from = ((from % 360f) + 360f) % 360f;
        var to = from + sweep;
        Span<(float a, float b)> spans = stackalloc (float, float)[2];
        int n = 0;
        if (to <= 360f)
            spans[n++] = (from, to);
        else
        {
            // A span passing 360 is split there, because the quadrants below cover 0 to 360 only.
            // From 90 with a sweep of 324, it becomes 90 to 360 and 0 to 54.
            spans[n++] = (from, 360f);
            spans[n++] = (0f, to - 360f);
        }
        // Cutting at each 90 degrees leaves at most one rectangle corner inside a piece, which is
        // what lets Sector describe it with four points.
        for (int q = 0; q < 4; q++)
        {
            float q0 = q * 90f, q1 = q0 + 90f;
            for (int i = 0; i < n; i++)
            {
                var a = MathF.Max(spans[i].a, q0);
                var b = MathF.Min(spans[i].b, q1);
                if (b - a > 1e-4f)
                    into.Add(Sector(r, q, a, b));
            }
        }
    }

    /// <summary>The part of one quadrant between two angles: centre, edge point, the far corner if swept, edge point.</summary>
    private static ImageQuad Sector(RectF r, int quadrant, float a, float b)
    {
        var c = r.center;
        var hw = r.width / 2f;
        var hh = r.height / 2f;
        var pa = Edge(c, hw, hh, a);
        var pb = Edge(c, hw, hh, b);
        var corner = quadrant switch
        {
            0 => new Vector2(r.xMax, r.yMax),
            1 => new Vector2(r.xMin, r.yMax),
            2 => new Vector2(r.xMin, r.yMin),
            _ => new Vector2(r.xMax, r.yMin),
        };
        // The corner's angle depends on the rectangle's proportions and is 45 degrees only in a
        // square. Atan2 gives negative angles below the centre, so they are moved into 0 to 360 to
        // compare with a and b.
        var cornerAngle = MathF.Atan2(corner.Y - c.Y, corner.X - c.X) * 180f / MathF.PI;
        if (cornerAngle < 0)
            cornerAngle += 360f;
        // When the corner is not swept, the third point repeats pb and the quad collapses to a
        // triangle.
        var mid = cornerAngle > a && cornerAngle < b ? corner : pb;
        var pos = new Quad(c, pa, mid, pb);
        return new ImageQuad(pos, new Quad(Uv(r, c), Uv(r, pa), Uv(r, mid), Uv(r, pb)));
    }

    /// <summary>
    /// Follows a ray from the centre to the rectangle's edge. tx and ty are the distances to the
    /// vertical and horizontal sides, and the nearer is where it leaves. With hw 50 and hh 20, 45
    /// degrees gives about 70.7 and 28.3, so the point lies 20 right and 20 up. A ray parallel to a
    /// side gets MaxValue for it.
    /// </summary>
    private static Vector2 Edge(Vector2 c, float hw, float hh, float degrees)
    {
        var rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return c + d * MathF.Min(tx, ty);
    }

    private static Vector2 Uv(RectF r, Vector2 p) => new((p.X - r.x) / r.width, (p.Y - r.y) / r.height);
}
