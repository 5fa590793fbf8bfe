using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Map;

/// <summary>
/// A smooth path through control points (Catmull-Rom), kept as a dense polyline with its arc length so that
/// the map can ask where a parameter lies and which parameter is nearest to a point.
/// </summary>
public sealed class PathSpline
{
    private const int SamplesPerSegment = 24;
    private readonly Vector2[] m_points;
    private readonly Vector2[] m_polyline;
    private readonly float[] m_lengths;

    public PathSpline(IReadOnlyList<Vector2> controlPoints)
    {
        if (controlPoints.Count < 2)
            throw new ArgumentException("A path needs at least two control points", nameof(controlPoints));
        m_points = controlPoints.ToArray();
        var poly = new List<Vector2>();
        for (int i = 0; i < m_points.Length - 1; i++)
            for (int s = 0; s < SamplesPerSegment; s++)
                poly.Add(Segment(i, s / (float)SamplesPerSegment));
        poly.Add(m_points[^1]);
        m_polyline = poly.ToArray();
        m_lengths = new float[m_polyline.Length];
        for (int i = 1; i < m_polyline.Length; i++)
            m_lengths[i] = m_lengths[i - 1] + Vector2.Distance(m_polyline[i - 1], m_polyline[i]);
    }

    public IReadOnlyList<Vector2> ControlPoints => m_points;
    public int ControlPointCount => m_points.Length;
    public float Length => m_lengths[^1];

    /// <summary>The polyline the path is drawn and measured with, in the path's own coordinates.</summary>
    public IReadOnlyList<Vector2> GetApproximation() => m_polyline;

    /// <summary>The point at a path parameter (0 start, 1 end; by arc length).</summary>
    public Vector2 Evaluate(float tf)
    {
        float d = Mathf.Clamp01(tf) * Length;
        int hi = Array.BinarySearch(m_lengths, d);
        if (hi >= 0)
            return m_polyline[hi];
        hi = ~hi;
        if (hi <= 0)
            return m_polyline[0];
        if (hi >= m_polyline.Length)
            return m_polyline[^1];
        float seg = m_lengths[hi] - m_lengths[hi - 1];
        float f = seg <= 0 ? 0 : (d - m_lengths[hi - 1]) / seg;
        return Vector2.Lerp(m_polyline[hi - 1], m_polyline[hi], f);
    }

    /// <summary>The parameter of the path point nearest to <paramref name="point"/>.</summary>
    public float GetNearestPointTF(Vector2 point)
    {
        float best = float.MaxValue, bestD = 0;
        for (int i = 0; i < m_polyline.Length - 1; i++)
        {
            var a = m_polyline[i];
            var ab = m_polyline[i + 1] - a;
            float len2 = ab.LengthSquared();
            float f = len2 <= 0 ? 0 : Mathf.Clamp01(Vector2.Dot(point - a, ab) / len2);
            float dist = Vector2.DistanceSquared(point, a + ab * f);
            if (dist < best)
            {
                best = dist;
                bestD = m_lengths[i] + (m_lengths[i + 1] - m_lengths[i]) * f;
            }
        }
        return Length <= 0 ? 0 : bestD / Length;
    }

    /// <summary>The parameter at which the path passes control point <paramref name="index"/>.</summary>
    public float ControlPointTF(int index)
    {
        index = Math.Clamp(index, 0, m_points.Length - 1);
        return Length <= 0 ? 0 : m_lengths[index * SamplesPerSegment] / Length;
    }

    private Vector2 Segment(int i, float t)
    {
        var p0 = m_points[Math.Max(i - 1, 0)];
        var p1 = m_points[i];
        var p2 = m_points[i + 1];
        var p3 = m_points[Math.Min(i + 2, m_points.Length - 1)];
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }
}

/// <summary>Moves its object along a path at a fixed speed (canvas units per second), once.</summary>
public sealed class PathFollower : Behaviour
{
    public PathSpline? Spline { get; set; }
    public float Speed { get; set; } = 160f;
    /// <summary>Distance travelled along the path.</summary>
    public float Position { get; set; }
    public bool Finished => Spline != null && Position >= Spline.Length;

    protected override void Update()
    {
        if (Spline == null)
            return;
        Position = Math.Min(Spline.Length, Position + Speed * Time.deltaTime);
        var before = transform.anchoredPosition;
        var at = Spline.Evaluate(Position / Spline.Length);
        transform.anchoredPosition = at;
        // Face the way it walks.
        if (MathF.Abs(at.X - before.X) > 0.01f)
        {
            var s = transform.localScale;
            transform.localScale = new Vector2(MathF.Abs(s.X) * (at.X < before.X ? -1 : 1), s.Y);
        }
    }
}
