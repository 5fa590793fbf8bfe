/*
 * Records drawing commands as two parallel lists, operations and the points they use, then replays
 * them as straight-line point lists for one transform. The drawing methods change the path in
 * place and return it, so calls can be chained; the shape helpers are built from those same basic
 * calls and end by closing their contour. Flatten reads the lists without changing them, so one
 * path can be flattened repeatedly at different scales. Since points carry no operation tag, both
 * lists must stay in step: anything that appends an operation must append exactly the points
 * Flatten will take for it.
 */
using System.Numerics;

namespace Tumblewick.Art;

/// <summary>
/// A vector outline made of one or more contours of lines and Bézier curves, in design units
/// (y down, like image rows). Filled with the non-zero winding rule, so overlapping contours of the same
/// direction merge and a reversed contour cuts a hole.
/// </summary>
public sealed class VectorPath
{
    internal enum Op : byte { Move, Line, Quad, Cubic, Close }

    internal readonly List<Op> Ops = new();
    internal readonly List<Vector2> Points = new();
    /// <summary>
    /// Pen position in untransformed design units, kept for Current; Flatten tracks its own
    /// transformed position instead.
    /// </summary>
    private Vector2 m_current;
    /// <summary>
    /// First point of the latest contour, so that Close can put the pen back there.
    /// </summary>
    private Vector2 m_start;

    public VectorPath MoveTo(float x, float y) => MoveTo(new Vector2(x, y));
    public VectorPath LineTo(float x, float y) => LineTo(new Vector2(x, y));

    public VectorPath MoveTo(Vector2 p)
    {
        Ops.Add(Op.Move);
        Points.Add(p);
        m_current = m_start = p;
        return this;
    }

    public VectorPath LineTo(Vector2 p)
    {
        Ops.Add(Op.Line);
        Points.Add(p);
        m_current = p;
        return this;
    }

    public VectorPath QuadTo(float cx, float cy, float x, float y) => QuadTo(new Vector2(cx, cy), new Vector2(x, y));

    public VectorPath QuadTo(Vector2 c, Vector2 p)
    {
        Ops.Add(Op.Quad);
        Points.Add(c);
        Points.Add(p);
        m_current = p;
        return this;
    }

    public VectorPath CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y) =>
        CubicTo(new Vector2(c1x, c1y), new Vector2(c2x, c2y), new Vector2(x, y));

    public VectorPath CubicTo(Vector2 c1, Vector2 c2, Vector2 p)
    {
        Ops.Add(Op.Cubic);
        Points.Add(c1);
        Points.Add(c2);
        Points.Add(p);
        m_current = p;
        return this;
    }

    /// <summary>
    /// Stores no point: the closing edge is implied by the operation, and the pen returns to the
    /// contour's start.
    /// </summary>
    public VectorPath Close()
    {
        Ops.Add(Op.Close);
        m_current = m_start;
        return this;
    }

    public Vector2 Current => m_current;

    /// <summary>Appends every contour of another path.</summary>
    public VectorPath Add(VectorPath other)
    {
        // Operations and points are appended in the same order, which keeps the other path's
        // points lined up behind its own operations. The pen state is then taken over from the
        // other path.
        Ops.AddRange(other.Ops);
        Points.AddRange(other.Points);
        m_current = other.m_current;
        m_start = other.m_start;
        return this;
    }

    // Circle quadrant as a cubic: 4/3 * tan(pi/8).
    private const float Kappa = 0.5522848f;

    /// <summary>
    /// Four quarter curves starting at the rightmost point. With positive radii and y down, the
    /// normal order runs through the bottom first, clockwise on screen; reverse runs through the
    /// top first, so it cuts a hole in a shape wound the normal way.
    /// </summary>
    public VectorPath AddEllipse(float cx, float cy, float rx, float ry, bool reverse = false)
    {
        float kx = rx * Kappa, ky = ry * Kappa;
        if (!reverse)
        {
            MoveTo(cx + rx, cy);
            CubicTo(cx + rx, cy + ky, cx + kx, cy + ry, cx, cy + ry);
            CubicTo(cx - kx, cy + ry, cx - rx, cy + ky, cx - rx, cy);
            CubicTo(cx - rx, cy - ky, cx - kx, cy - ry, cx, cy - ry);
            CubicTo(cx + kx, cy - ry, cx + rx, cy - ky, cx + rx, cy);
        }
        else
        {
            MoveTo(cx + rx, cy);
            CubicTo(cx + rx, cy - ky, cx + kx, cy - ry, cx, cy - ry);
            CubicTo(cx - kx, cy - ry, cx - rx, cy - ky, cx - rx, cy);
            CubicTo(cx - rx, cy + ky, cx - kx, cy + ry, cx, cy + ry);
            CubicTo(cx + kx, cy + ry, cx + rx, cy + ky, cx + rx, cy);
        }
        return Close();
    }

    public VectorPath AddCircle(float cx, float cy, float r, bool reverse = false) => AddEllipse(cx, cy, r, r, reverse);

    public VectorPath AddRoundRect(float x, float y, float w, float h, float r, bool reverse = false)
    {
        // Limits the radius to half the shorter side so that opposite corners cannot overlap: w =
        // 10, h = 4, r = 5 gives r = 2, and the two vertical edges shrink to zero length.
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        // Distance from the box corner to a control point. Kappa measures from the arc's end
        // towards the corner, so the remainder is 1 - Kappa: r = 10 gives about 4.48.
        float k = r * (1 - Kappa);
        float x1 = x + w, y1 = y + h;
        if (!reverse)
        {
            MoveTo(x + r, y);
            LineTo(x1 - r, y);
            CubicTo(x1 - k, y, x1, y + k, x1, y + r);
            LineTo(x1, y1 - r);
            CubicTo(x1, y1 - k, x1 - k, y1, x1 - r, y1);
            LineTo(x + r, y1);
            CubicTo(x + k, y1, x, y1 - k, x, y1 - r);
            LineTo(x, y + r);
            CubicTo(x, y + k, x + k, y, x + r, y);
        }
        else
        {
            MoveTo(x + r, y);
            CubicTo(x + k, y, x, y + k, x, y + r);
            LineTo(x, y1 - r);
            CubicTo(x, y1 - k, x + k, y1, x + r, y1);
            LineTo(x1 - r, y1);
            CubicTo(x1 - k, y1, x1, y1 - k, x1, y1 - r);
            LineTo(x1, y + r);
            CubicTo(x1, y + k, x1 - k, y, x1 - r, y);
        }
        return Close();
    }

    public VectorPath AddRect(float x, float y, float w, float h) =>
        MoveTo(x, y).LineTo(x + w, y).LineTo(x + w, y + h).LineTo(x, y + h).Close();

    public VectorPath AddPolygon(params Vector2[] points)
    {
        // Fewer than two points leave the path untouched, without even a Move.
        if (points.Length < 2)
            return this;
        MoveTo(points[0]);
        for (int i = 1; i < points.Length; i++)
            LineTo(points[i]);
        return Close();
    }

    /// <summary>A regular star or polygon: <paramref name="inner"/> equal to <paramref name="outer"/> gives a polygon.</summary>
    public VectorPath AddStar(float cx, float cy, int tips, float outer, float inner, float rotationDeg = -90)
    {
        // Outer and inner points alternate, so equal radii give a polygon with twice as many
        // corners as tips: tips = 3 makes a hexagon.
        var pts = new Vector2[tips * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Half a tip's angle per point: 5 tips step by 36 degrees, from -90 to -54 and so on.
            // With y down, -90 puts the first tip at the top.
            float a = (rotationDeg + i * 180f / tips) * MathF.PI / 180f;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return AddPolygon(pts);
    }

    /// <summary>
    /// A closed smooth curve through the points (Catmull-Rom turned into cubics); good for blobby
    /// silhouettes drawn by a handful of points.
    /// </summary>
    public VectorPath AddSmoothClosed(IReadOnlyList<Vector2> pts, float tension = 1f)
    {
        int n = pts.Count;
        if (n < 3)
            return this;
        MoveTo(pts[0]);
        for (int i = 0; i < n; i++)
        {
            // Neighbours wrap around the list; adding n first keeps the index from going negative.
            // For n = 4 and i = 0 the four points are 3, 0, 1, 2.
            var p0 = pts[(i - 1 + n) % n];
            var p1 = pts[i];
            var p2 = pts[(i + 1) % n];
            var p3 = pts[(i + 2) % n];
            // Each tangent runs parallel to the line between a point's two neighbours, so
            // adjoining curves share a direction where they meet. Tension 0 puts the controls on
            // the end points, giving straight edges.
            var c1 = p1 + (p2 - p0) * (tension / 6f);
            var c2 = p2 - (p3 - p1) * (tension / 6f);
            CubicTo(c1, c2, p2);
        }
        return Close();
    }

    /// <summary>Points of every contour after the transform, curves split finely enough for the scale.</summary>
    internal List<Contour> Flatten(Matrix3x2 m, float tolerance = 0.2f)
    {
        var result = new List<Contour>();
        Contour? contour = null;
        // Index of the next unread point; each case must advance it by exactly what its operation
        // stored.
        int pi = 0;
        Vector2 cur = default;
        foreach (var op in Ops)
        {
            switch (op)
            {
                case Op.Move:
                    contour = new Contour();
                    result.Add(contour);
                    cur = Vector2.Transform(Points[pi++], m);
                    contour.Add(cur);
                    break;
                case Op.Line:
                    // After a Close, drawing without a Move opens a new contour at the closed
                    // one's first point. That position is already transformed, so it is added as
                    // it is.
                    if (contour == null) { contour = new Contour { cur }; result.Add(contour); }
                    cur = Vector2.Transform(Points[pi++], m);
                    contour.Add(cur);
                    break;
                case Op.Quad:
                {
                    if (contour == null) { contour = new Contour { cur }; result.Add(contour); }
                    var c = Vector2.Transform(Points[pi++], m);
                    var p = Vector2.Transform(Points[pi++], m);
                    // Measured after the transform along the control points, which is never
                    // shorter than the curve, so a larger scale yields more segments.
                    int n = Segments((c - cur).Length() + (p - c).Length(), tolerance);
                    // Starts at 1 because the contour already holds the curve's start; the last
                    // step has t = 1 and lands on p.
                    for (int i = 1; i <= n; i++)
                    {
                        float t = i / (float)n, u = 1 - t;
                        contour.Add(u * u * cur + 2 * u * t * c + t * t * p);
                    }
                    cur = p;
                    break;
                }
                case Op.Cubic:
                {
                    if (contour == null) { contour = new Contour { cur }; result.Add(contour); }
                    var c1 = Vector2.Transform(Points[pi++], m);
                    var c2 = Vector2.Transform(Points[pi++], m);
                    var p = Vector2.Transform(Points[pi++], m);
                    int n = Segments((c1 - cur).Length() + (c2 - c1).Length() + (p - c2).Length(), tolerance);
                    for (int i = 1; i <= n; i++)
                    {
                        float t = i / (float)n, u = 1 - t;
                        contour.Add(u * u * u * cur + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p);
                    }
                    cur = p;
                    break;
                }
                case Op.Close:
                    if (contour != null && contour.Count > 0)
                    {
                        // The first point is not added again; closure is carried by the flag. A
                        // second Close in a row finds no contour and does nothing.
                        cur = contour[0];
                        contour.Closed = true;
                    }
                    contour = null;
                    break;
            }
        }
        return result;
    }

    /// <summary>
    /// The count grows with the square root of length: 100 at tolerance 0.2 gives 22.36 * 0.9,
    /// rounded up to 21. At least 2 keeps a tiny curve bent, and 96 caps the cost of huge ones.
    /// </summary>
    private static int Segments(float length, float tolerance) =>
        Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(length / tolerance) * 0.9f), 2, 96);
}

/// <summary>One flattened contour in device pixels.</summary>
internal sealed class Contour : List<Vector2>
{
    /// <summary>
    /// Stays false for a contour that ended without Close.
    /// </summary>
    public bool Closed;
}
