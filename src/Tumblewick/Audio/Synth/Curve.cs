/*
 * Sorts a copy of its points by time once, so each lookup can scan forward to the first point at
 * or after the asked time and interpolate from its predecessor.
 */
namespace Tumblewick.Audio.Synth;

/// <summary>A piecewise-linear line through (time, value) points; flat before the first and after the last.</summary>
public sealed class Curve
{
    private readonly (double T, double V)[] m_points;

    public Curve(params (double T, double V)[] points)
    {
        if (points.Length == 0)
            throw new ArgumentException("A curve needs a point.", nameof(points));
        // The sort is stable, so two points at one time make a step: with (0, 0), (1, 2), (1, 5),
        // At(1) gives 2 and later times 5.
        m_points = points.OrderBy(p => p.T).ToArray();
    }

    public static Curve Constant(double v) => new((0, v));

    public double End => m_points[^1].T;

    public double At(double t)
    {
        if (t <= m_points[0].T)
            return m_points[0].V;
        for (var i = 1; i < m_points.Length; i++)
        {
            var (t1, v1) = m_points[i];
            if (t <= t1)
            {
                var (t0, v0) = m_points[i - 1];
                return t1 <= t0 ? v1 : v0 + (v1 - v0) * (t - t0) / (t1 - t0);
            }
        }
        return m_points[^1].V;
    }
}
