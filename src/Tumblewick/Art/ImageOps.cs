/*
 * Resizes a picture by averaging, for each target pixel, the source area it covers, with colours
 * weighted by alpha so that clear pixels do not tint the edges.
 */
using Tumblewick.Platform;

namespace Tumblewick.Art;

/// <summary>Small operations on finished pictures.</summary>
public static class ImageOps
{
    /// <summary>Area-averaged resize in premultiplied space (what a mipmap chain would show).</summary>
    public static RgbaImage Resize(RgbaImage src, int width, int height)
    {
        var dst = new RgbaImage(width, height);
        float sx = src.Width / (float)width, sy = src.Height / (float)height;
        var sp = src.Pixels;
        for (int y = 0; y < height; y++)
        {
            float y0 = y * sy, y1 = (y + 1) * sy;
            for (int x = 0; x < width; x++)
            {
                float x0 = x * sx, x1 = (x + 1) * sx;
                float r = 0, g = 0, b = 0, a = 0, wsum = 0;
                // Partly covered source pixels count by their share: going from 3 to 2 pixels, the
                // first target pixel takes all of pixel 0 and half of pixel 1. The Min keeps a
                // rounded-up edge inside the source.
                for (int yy = (int)y0; yy < Math.Min(src.Height, (int)MathF.Ceiling(y1)); yy++)
                {
                    float wy = MathF.Min(yy + 1, y1) - MathF.Max(yy, y0);
                    for (int xx = (int)x0; xx < Math.Min(src.Width, (int)MathF.Ceiling(x1)); xx++)
                    {
                        float w = wy * (MathF.Min(xx + 1, x1) - MathF.Max(xx, x0));
                        int i = (yy * src.Width + xx) * 4;
                        float pa = sp[i + 3] / 255f * w;
                        r += sp[i] * pa; g += sp[i + 1] * pa; b += sp[i + 2] * pa; a += pa;
                        wsum += w;
                    }
                }
                int o = (y * width + x) * 4;
                // Dividing by a undoes the alpha weighting, so a fully clear area is skipped and
                // its pixel stays as the new image had it.
                if (a > 0)
                {
                    dst.Pixels[o] = (byte)Math.Clamp(r / a + 0.5f, 0, 255);
                    dst.Pixels[o + 1] = (byte)Math.Clamp(g / a + 0.5f, 0, 255);
                    dst.Pixels[o + 2] = (byte)Math.Clamp(b / a + 0.5f, 0, 255);
                    dst.Pixels[o + 3] = (byte)Math.Clamp(a / wsum * 255f + 0.5f, 0, 255);
                }
            }
        }
        return dst;
    }
}
