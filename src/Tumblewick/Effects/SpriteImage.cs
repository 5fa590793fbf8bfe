using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Effects;

/// <summary>
/// A sprite stretched over its rectangle, with a texture offset that wraps (drawn as up to four pieces, so it
/// also works from an atlas). Used by the scrolling decorations.
/// </summary>
public sealed class SpriteImage : Graphic, IUvScroll
{
    public Sprite? sprite { get; set; }
    public Vector2 uvOffset { get; set; }

    public override void Draw(IDrawContext ctx, float alpha)
    {
        var r = transform.rect;
        var col = color.WithAlpha(color.a * alpha);
        float ox = uvOffset.X - MathF.Floor(uvOffset.X), oy = uvOffset.Y - MathF.Floor(uvOffset.Y);
        if (ox == 0 && oy == 0)
        {
            ctx.DrawQuad(sprite, CornersOf(transform, r), new Vector4(0, 0, 1, 1), col);
            return;
        }
        // Texture coordinate u on screen shows u + offset; split where that passes 1.
        Span<(float s0, float s1, float t0, float t1)> xs = stackalloc (float, float, float, float)[2];
        Span<(float s0, float s1, float t0, float t1)> ys = stackalloc (float, float, float, float)[2];
        int nx = Split(ox, xs), ny = Split(oy, ys);
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < ny; j++)
            {
                var piece = new RectF(r.x + r.width * xs[i].s0, r.y + r.height * ys[j].s0,
                    r.width * (xs[i].s1 - xs[i].s0), r.height * (ys[j].s1 - ys[j].s0));
                ctx.DrawQuad(sprite, CornersOf(transform, piece), new Vector4(xs[i].t0, ys[j].t0, xs[i].t1, ys[j].t1), col);
            }
    }

    private static int Split(float o, Span<(float, float, float, float)> parts)
    {
        if (o == 0)
        {
            parts[0] = (0, 1, 0, 1);
            return 1;
        }
        parts[0] = (0, 1 - o, o, 1);
        parts[1] = (1 - o, 1, 0, o);
        return 2;
    }
}
