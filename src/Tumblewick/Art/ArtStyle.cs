using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Art;

/// <summary>
/// The house look shared by every picture: a soft drop shadow, a darker outline of the shape's own hue,
/// a body lit from the top left, a soft shade towards the bottom right and a glossy highlight.
/// </summary>
public static class ArtStyle
{
    public static readonly Color Ink = Color.Hex("#3B2A3F");
    public static readonly Color ShadowColor = Color.Hex("#2A1E33");

    public const float OutlineWidth = 7f;

    public static Color Darken(Color c, float k) => new(c.r * (1 - k), c.g * (1 - k), c.b * (1 - k), c.a);
    public static Color Lighten(Color c, float k) => Color.Lerp(c, Color.white.WithAlpha(c.a), k);

    /// <summary>The outline colour of a fill: darker, a little more saturated, never plain black.</summary>
    public static Color OutlineOf(Color c)
    {
        var d = Darken(c, 0.55f);
        return Color.Lerp(d, Ink, 0.35f);
    }

    public static VectorPath Circle(float cx, float cy, float r) => new VectorPath().AddCircle(cx, cy, r);
    public static VectorPath Ellipse(float cx, float cy, float rx, float ry) => new VectorPath().AddEllipse(cx, cy, rx, ry);
    public static VectorPath RoundRect(float x, float y, float w, float h, float r) => new VectorPath().AddRoundRect(x, y, w, h, r);
    public static VectorPath Poly(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++)
            pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return new VectorPath().AddPolygon(pts);
    }
    public static VectorPath Smooth(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++)
            pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return new VectorPath().AddSmoothClosed(pts);
    }

    /// <summary>Soft shadow of the union of the shapes, dropped below them.</summary>
    public static void DropShadow(VectorCanvas c, float blur, float dy, float opacity, params VectorPath[] shapes)
    {
        c.BeginLayer();
        foreach (var s in shapes)
            c.Fill(s, Color.black);
        c.EndLayer(opacity, blur, 0, dy, ShadowColor);
    }

    /// <summary>Outline stroke behind a shape (half of it shows outside the fill).</summary>
    public static void Outline(VectorCanvas c, VectorPath shape, Color fill, float width = -1)
    {
        c.Stroke(shape, width < 0 ? OutlineWidth : width, OutlineOf(fill));
    }

    /// <summary>
    /// A lit, shaded, glossy fill of a shape whose bounding box is given (for placing the light).
    /// </summary>
    public static void Shaded(VectorCanvas c, VectorPath shape, Color color, float x, float y, float w, float h,
        float gloss = 1f, float shade = 1f)
    {
        var light = Lighten(color, 0.35f);
        var dark = Darken(color, 0.12f);
        c.Fill(shape, Paint.Radial(new Vector2(x + w * 0.38f, y + h * 0.32f), MathF.Max(w, h) * 0.8f,
            (0f, light), (0.45f, color), (1f, dark)));
        c.PushClip(shape);
        if (shade > 0)
        {
            // Soft core shadow along the lower right rim.
            c.BeginLayer();
            float m = MathF.Max(w, h) * 0.3f;
            var rim = new VectorPath().AddRect(x - m, y - m, w + 2 * m, h + 2 * m)
                .AddEllipse(x + w * 0.44f, y + h * 0.42f, w * 0.56f, h * 0.54f, reverse: true);
            c.Fill(rim, Color.black);
            c.EndLayer(0.22f * shade, MathF.Max(w, h) * 0.12f, 0, 0, Darken(color, 0.6f));
        }
        if (gloss > 0)
        {
            c.BeginLayer();
            c.Fill(Ellipse(x + w * 0.36f, y + h * 0.22f, w * 0.24f, h * 0.12f), Color.white);
            c.EndLayer(0.45f * gloss, MathF.Max(w, h) * 0.06f, 0, 0, Color.white);
        }
        c.PopClip();
    }

    /// <summary>Outline, then lit fill: the standard way to draw one solid part of a character or icon.</summary>
    public static void Part(VectorCanvas c, VectorPath shape, Color color, float x, float y, float w, float h,
        float gloss = 1f, float shade = 1f, float outline = -1)
    {
        Outline(c, shape, color, outline);
        Shaded(c, shape, color, x, y, w, h, gloss, shade);
    }

    /// <summary>A flat fill with a gentle vertical gradient, for patches on a part (bellies, muzzles, stripes).</summary>
    public static void Patch(VectorCanvas c, VectorPath shape, Color color, float top, float bottom)
    {
        c.Fill(shape, Paint.Linear(0, top, 0, bottom, Lighten(color, 0.15f), Darken(color, 0.05f)));
    }

    /// <summary>A small white glint with a soft edge.</summary>
    public static void Glint(VectorCanvas c, float cx, float cy, float rx, float ry, float opacity = 0.9f)
    {
        c.Fill(Ellipse(cx, cy, rx, ry), Paint.Radial(new Vector2(cx, cy), MathF.Max(rx, ry),
            (0f, Color.white.WithAlpha(opacity)), (0.6f, Color.white.WithAlpha(opacity * 0.8f)), (1f, Color.white.WithAlpha(0))));
    }

    /// <summary>Runs a drawing on a fresh canvas at a scale and returns the picture.</summary>
    public static RgbaImage Render(int width, int height, Action<VectorCanvas> draw, float scale = 1f)
    {
        using var c = new VectorCanvas(width, height);
        if (scale != 1f)
            c.Scale(scale);
        draw(c);
        return c.ToImage();
    }
}
