using System.Runtime.CompilerServices;

namespace Tumblewick.Art;

/// <summary>Three box blurs in a row approximate a gaussian; premultiplied RGBA floats, edges clamp to clear.</summary>
internal static class Blur
{
    private static int BoxRadius(float sigmaLikeRadius)
    {
        // Box radius for three passes approximating a gaussian of sigma ~ radius / 2.
        float sigma = sigmaLikeRadius / 2f;
        return Math.Max(1, (int)MathF.Round(MathF.Sqrt(12f * sigma * sigma / 3f + 1f) / 2f));
    }

    /// <summary>How far the blur spreads content, in pixels.</summary>
    public static int Reach(float radius) => BoxRadius(radius) * 3 + 1;

    /// <summary>Blurs inside <paramref name="area"/>, which must hold all content plus <see cref="Reach"/>.</summary>
    public static void Apply(float[] rgba, int width, int height, float radius, Rect area, bool alphaOnly = false)
    {
        int r = BoxRadius(radius);
        int first = alphaOnly ? 3 : 0;
        int w = area.X1 - area.X0, h = area.Y1 - area.Y0;
        var tmp = new float[Math.Max(w, h) * 4];
        for (int pass = 0; pass < 3; pass++)
        {
            for (int y = area.Y0; y < area.Y1; y++)
                BoxLine(rgba, (y * width + area.X0) * 4, 4, w, r, tmp, first);
            for (int x = area.X0; x < area.X1; x++)
                BoxLine(rgba, (area.Y0 * width + x) * 4, width * 4, h, r, tmp, first);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BoxLine(float[] buf, int start, int stride, int count, int r, float[] tmp, int first)
    {
        float inv = 1f / (2 * r + 1);
        for (int ch = first; ch < 4; ch++)
        {
            float sum = 0;
            for (int i = 0; i <= r && i < count; i++)
                sum += buf[start + i * stride + ch];
            for (int i = 0; i < count; i++)
            {
                tmp[i * 4 + ch] = sum * inv;
                int add = i + r + 1, sub = i - r;
                if (add < count)
                    sum += buf[start + add * stride + ch];
                if (sub >= 0)
                    sum -= buf[start + sub * stride + ch];
            }
        }
        for (int i = 0; i < count; i++)
            for (int ch = first; ch < 4; ch++)
                buf[start + i * stride + ch] = tmp[i * 4 + ch];
    }
}
