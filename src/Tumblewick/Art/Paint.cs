/*
 * Turns a colour or a set of gradient stops into something that gives a premultiplied colour for
 * any device pixel. A Paint holds the description in canvas coordinates. Prepare runs once per
 * fill: it applies the canvas transform, bakes the stops into a 256-entry ramp and returns a
 * Shader, whose At then does only a little arithmetic and one table lookup per pixel. Paints are
 * not changed after construction, so one can be prepared repeatedly under different transforms.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Art;

/// <summary>How a filled area is coloured: one colour, or a linear or radial gradient of colour stops.</summary>
public abstract class Paint
{
    /// <summary>
    /// Lets a plain Color be passed wherever a Paint is expected.
    /// </summary>
    public static implicit operator Paint(Color c) => new SolidPaint(c);

    /// <summary>Prepared for one fill: gradient geometry taken to device pixels by the canvas transform.</summary>
    internal abstract Shader Prepare(Matrix3x2 toDevice);

    public static SolidPaint Solid(Color c) => new(c);

    public static LinearGradient Linear(Vector2 from, Vector2 to, params (float at, Color color)[] stops) => new(from, to, stops);

    public static LinearGradient Linear(float x0, float y0, float x1, float y1, Color a, Color b) =>
        new(new Vector2(x0, y0), new Vector2(x1, y1), new[] { (0f, a), (1f, b) });

    public static RadialGradient Radial(Vector2 center, float radius, params (float at, Color color)[] stops) =>
        new(center, new Vector2(radius, radius), stops);

    public static RadialGradient Radial(float cx, float cy, float r, Color inner, Color outer) =>
        new(new Vector2(cx, cy), new Vector2(r, r), new[] { (0f, inner), (1f, outer) });
}

public sealed class SolidPaint(Color color) : Paint
{
    public Color Color { get; } = color;

    internal override Shader Prepare(Matrix3x2 toDevice) => new SolidShader(Premul(Color));

    /// <summary>
    /// Scales the colour channels by alpha, so (1, 0.5, 0) at alpha 0.5 becomes (0.5, 0.25, 0,
    /// 0.5).
    /// </summary>
    internal static Vector4 Premul(Color c) => new(c.r * c.a, c.g * c.a, c.b * c.a, c.a);
}

public abstract class GradientPaint : Paint
{
    /// <summary>
    /// Sorted by position and never empty; BuildRamp relies on both.
    /// </summary>
    private readonly (float at, Color color)[] m_stops;

    protected GradientPaint((float at, Color color)[] stops)
    {
        if (stops.Length == 0)
            throw new ArgumentException("A gradient needs at least one stop", nameof(stops));
        // OrderBy is stable, so stops at the same position keep the caller's order and form a hard
        // colour step.
        m_stops = stops.OrderBy(s => s.at).ToArray();
    }

    /// <summary>256 premultiplied samples of the stops; gradients look up instead of searching stops.</summary>
    internal Vector4[] BuildRamp()
    {
        var ramp = new Vector4[256];
        for (int i = 0; i < 256; i++)
        {
            float t = i / 255f;
            Color c;
            if (t <= m_stops[0].at)
                c = m_stops[0].color;
            else if (t >= m_stops[^1].at)
                c = m_stops[^1].color;
            else
            {
                // Here t lies strictly between the first and last stop, so the search needs no
                // bounds check. With stops at 0, 0.6 and 1, sample 51 has t = 0.2, stays at k = 1
                // and mixes a third of the way.
                int k = 1;
                while (m_stops[k].at < t)
                    k++;
                var (a0, c0) = m_stops[k - 1];
                var (a1, c1) = m_stops[k];
                c = Color.Lerp(c0, c1, a1 > a0 ? (t - a0) / (a1 - a0) : 1);
            }
            // Stops are mixed as straight colours and only the result is premultiplied, as
            // Shader.At promises.
            ramp[i] = SolidPaint.Premul(c);
        }
        return ramp;
    }
}

public sealed class LinearGradient((Vector2 from, Vector2 to) line, (float at, Color color)[] stops) : GradientPaint(stops)
{
    public LinearGradient(Vector2 from, Vector2 to, (float at, Color color)[] stops) : this((from, to), stops) { }

    internal override Shader Prepare(Matrix3x2 toDevice)
    {
        // Moving the two end points to device space lets the shader use pixel coordinates
        // directly.
        var a = Vector2.Transform(line.from, toDevice);
        var b = Vector2.Transform(line.to, toDevice);
        return new LinearShader(a, b, BuildRamp());
    }
}

/// <summary>A radial gradient; unequal radii give an elliptical one. The canvas transform applies to it too.</summary>
public sealed class RadialGradient(Vector2 center, Vector2 radii, (float at, Color color)[] stops) : GradientPaint(stops)
{
    internal override Shader Prepare(Matrix3x2 toDevice)
    {
        // Map device pixels back to the unit circle of the gradient.
        var local = Matrix3x2.CreateScale(radii) * Matrix3x2.CreateTranslation(center) * toDevice;
        Matrix3x2.Invert(local, out var inv);
        return new RadialShader(inv, BuildRamp());
    }
}

internal abstract class Shader
{
    /// <summary>Premultiplied colour at a device pixel centre.</summary>
    public abstract Vector4 At(float x, float y);
    public virtual bool IsSolid => false;
}

internal sealed class SolidShader(Vector4 c) : Shader
{
    public readonly Vector4 Color = c;
    public override Vector4 At(float x, float y) => Color;
    public override bool IsSolid => true;
}

internal sealed class LinearShader : Shader
{
    private readonly Vector2 m_a;
    private readonly Vector2 m_dir;
    private readonly Vector4[] m_ramp;

    public LinearShader(Vector2 a, Vector2 b, Vector4[] ramp)
    {
        m_a = a;
        var d = b - a;
        float len2 = d.LengthSquared();
        // Dividing by the squared length makes the dot product in At run from 0 at a to 1 at b. A
        // line of almost no length gets a zero direction, so each pixel reads ramp[0].
        m_dir = len2 > 1e-9f ? d / len2 : Vector2.Zero;
        m_ramp = ramp;
    }

    public override Vector4 At(float x, float y)
    {
        float t = (x - m_a.X) * m_dir.X + (y - m_a.Y) * m_dir.Y;
        // Adding 0.5 rounds to the nearest sample, and the clamp extends the end colours: t = 0.25
        // reads entry 64.
        return m_ramp[Math.Clamp((int)(t * 255f + 0.5f), 0, 255)];
    }
}

internal sealed class RadialShader(Matrix3x2 inverse, Vector4[] ramp) : Shader
{
    public override Vector4 At(float x, float y)
    {
        // The inverse puts the gradient's rim at distance 1. With centre (50, 50), radius 10 and
        // no canvas transform, pixel (55, 50) becomes (0.5, 0) and reads entry 128.
        var p = Vector2.Transform(new Vector2(x, y), inverse);
        float t = p.Length();
        return ramp[Math.Clamp((int)(t * 255f + 0.5f), 0, 255)];
    }
}
