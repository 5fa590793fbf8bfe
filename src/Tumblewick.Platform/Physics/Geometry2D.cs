using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>A collider's shape in the world: an oriented box of half extents (Hx, Hy) grown by a rounded skin of Radius, canvas units.</summary>
internal struct WorldBox
{
    public Vector2 Center;
    /// <summary>Unit x axis of the box; the y axis is its left perpendicular.</summary>
    public Vector2 AxisX;
    public float Hx, Hy, Radius;

    public readonly Vector2 AxisY => new(-AxisX.Y, AxisX.X);

    public readonly Vector2 ToLocal(Vector2 world)
    {
        var d = world - Center;
        return new Vector2(Vector2.Dot(d, AxisX), Vector2.Dot(d, AxisY));
    }

    public readonly Vector2 DirToLocal(Vector2 d) => new(Vector2.Dot(d, AxisX), Vector2.Dot(d, AxisY));
    public readonly Vector2 ToWorld(Vector2 local) => Center + AxisX * local.X + AxisY * local.Y;
    public readonly Vector2 DirToWorld(Vector2 local) => AxisX * local.X + AxisY * local.Y;

    /// <summary>World corners of the box grown by <paramref name="grow"/> (sharp corners).</summary>
    public readonly void Corners(Span<Vector2> c, float grow)
    {
        var ax = AxisX * (Hx + grow);
        var ay = AxisY * (Hy + grow);
        c[0] = Center - ax - ay;
        c[1] = Center + ax - ay;
        c[2] = Center + ax + ay;
        c[3] = Center - ax + ay;
    }

    /// <summary>True when the box's axes line up with <paramref name="axis"/> up to a multiple of 90 degrees.</summary>
    public readonly bool AlignedWith(Vector2 axis)
    {
        var c = MathF.Abs(Vector2.Dot(AxisX, axis));
        return c > 0.99999f || c < 0.00001f;
    }
}

/// <summary>Closed-form tests on rounded boxes centred at the origin of their own frame.</summary>
internal static class Geometry2D
{
    public static bool ContainsLocal(Vector2 p, float hx, float hy, float r)
    {
        var ax = MathF.Abs(p.X);
        var ay = MathF.Abs(p.Y);
        if (ax > hx + r || ay > hy + r)
            return false;
        if (ax <= hx || ay <= hy)
            return true;
        var dx = ax - hx;
        var dy = ay - hy;
        return dx * dx + dy * dy <= r * r;
    }

    /// <summary>
    /// First entry of the ray p + d·t, 0 ≤ t ≤ maxT, into the rounded box. The origin must lie outside
    /// (test with <see cref="ContainsLocal"/> first). The normal is the outward surface normal.
    /// </summary>
    public static bool RayLocal(Vector2 p, Vector2 d, float maxT, float hx, float hy, float r, out float t, out Vector2 normal)
    {
        t = 0;
        normal = default;
        float ex = hx + r, ey = hy + r;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        var n = Vector2.Zero;
        if (!Slab(p.X, d.X, ex, ref tEnter, ref tExit, ref n, new Vector2(1, 0)))
            return false;
        if (!Slab(p.Y, d.Y, ey, ref tEnter, ref tExit, ref n, new Vector2(0, 1)))
            return false;
        if (tEnter > tExit || tExit < 0 || tEnter > maxT)
            return false;
        var te = MathF.Max(tEnter, 0f);
        var q = p + d * te;
        if (r > 0 && MathF.Abs(q.X) > hx && MathF.Abs(q.Y) > hy)
        {
            // Entered the grown box in a corner square: the surface there is the corner's circle.
            var c = new Vector2(MathF.CopySign(hx, q.X), MathF.CopySign(hy, q.Y));
            var m = p - c;
            var a = Vector2.Dot(d, d);
            var b = Vector2.Dot(m, d);
            var cc = Vector2.Dot(m, m) - r * r;
            var disc = b * b - a * cc;
            if (disc < 0 || a <= 0)
                return false;
            var tc = (-b - MathF.Sqrt(disc)) / a;
            if (tc < 0 || tc > maxT)
                return false;
            t = tc;
            normal = Vector2.Normalize(p + d * tc - c);
            return true;
        }
        if (tEnter < 0)
            return false; // inside the grown box but not in a corner: the caller's containment test covers it
        t = tEnter;
        normal = n;
        return true;
    }

    private static bool Slab(float p, float d, float e, ref float tEnter, ref float tExit, ref Vector2 n, Vector2 axis)
    {
        if (MathF.Abs(d) < 1e-12f)
            return p >= -e && p <= e;
        var t1 = (-e - p) / d;
        var t2 = (e - p) / d;
        if (t1 > t2)
            (t1, t2) = (t2, t1);
        if (t1 > tEnter)
        {
            tEnter = t1;
            n = d > 0 ? -axis : axis;
        }
        if (t2 < tExit)
            tExit = t2;
        return true;
    }

    /// <summary>
    /// Swept separating-axis test of the convex quad <paramref name="a"/> moving by <paramref name="move"/>
    /// (t in 0..1) against the still quad <paramref name="b"/>. The normal points from b towards a.
    /// </summary>
    public static bool SweepQuads(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, Vector2 move,
        out float t, out Vector2 normal, out Vector2 point, out bool startInside)
    {
        startInside = false;
        t = 0;
        normal = default;
        point = default;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        var fromB = false;
        Span<Vector2> axes = stackalloc Vector2[4];
        axes[0] = Perp(a[1] - a[0]);
        axes[1] = Perp(a[2] - a[1]);
        axes[2] = Perp(b[1] - b[0]);
        axes[3] = Perp(b[2] - b[1]);
        for (int i = 0; i < 4; i++)
        {
            var ax = axes[i];
            if (ax.LengthSquared() < 1e-20f)
                continue;
            ax = Vector2.Normalize(ax);
            Project(a, ax, out var amin, out var amax);
            Project(b, ax, out var bmin, out var bmax);
            var v = Vector2.Dot(move, ax);
            if (MathF.Abs(v) < 1e-9f)
            {
                if (amax < bmin || amin > bmax)
                    return false;
                continue;
            }
            var t0 = (bmin - amax) / v;
            var t1 = (bmax - amin) / v;
            if (t0 > t1)
                (t0, t1) = (t1, t0);
            if (t0 > tEnter)
            {
                tEnter = t0;
                normal = v > 0 ? -ax : ax;
                fromB = i >= 2;
            }
            if (t1 < tExit)
                tExit = t1;
            if (tEnter > tExit)
                return false;
        }
        if (tExit < 0 || tEnter > 1)
            return false;
        startInside = tEnter <= 0;
        t = MathF.Max(0f, tEnter);
        var shift = move * t;
        if (fromB)
        {
            // A vertex of the moving quad meets a face of b.
            var best = float.PositiveInfinity;
            foreach (var v in a)
            {
                var s = Vector2.Dot(v + shift, normal);
                if (s < best) { best = s; point = v + shift; }
            }
        }
        else
        {
            var best = float.NegativeInfinity;
            foreach (var v in b)
            {
                var s = Vector2.Dot(v, normal);
                if (s > best) { best = s; point = v; }
            }
        }
        if (float.IsNegativeInfinity(tEnter))
            normal = move.LengthSquared() > 0 ? -Vector2.Normalize(move) : Vector2.UnitY;
        return true;
    }

    private static Vector2 Perp(Vector2 v) => new(-v.Y, v.X);

    private static void Project(ReadOnlySpan<Vector2> poly, Vector2 axis, out float min, out float max)
    {
        min = float.PositiveInfinity;
        max = float.NegativeInfinity;
        foreach (var v in poly)
        {
            var s = Vector2.Dot(v, axis);
            if (s < min) min = s;
            if (s > max) max = s;
        }
    }
}
