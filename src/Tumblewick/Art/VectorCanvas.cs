using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tumblewick.Platform;

namespace Tumblewick.Art;

/// <summary>
/// A software drawing surface: fills and strokes vector paths with anti-aliasing (16 sub-scanlines per pixel
/// with exact horizontal coverage), composites in premultiplied float RGBA, and offers clips, transforms and
/// layers that can be blurred and offset (soft shadows, glows, soft shading).
/// One canvas is used by one thread; sprites rasterise in parallel on separate canvases.
/// </summary>
public sealed class VectorCanvas : IDisposable
{
    private const int SubSamples = 16;

    public int Width { get; }
    public int Height { get; }

    private readonly Stack<(float[] buf, Rect dirty)> m_layers = new();
    private float[] m_target;
    private Rect m_dirty = Rect.Empty;
    private readonly Stack<(float[]? mask, Rect box)> m_clips = new();
    private float[]? m_clip;
    private Rect m_clipBox;
    // Spare buffers: layers and clip masks come and go many times per picture.
    private readonly Stack<float[]> m_freeLayers = new();
    private readonly Stack<float[]> m_freeMasks = new();
    private readonly Stack<Matrix3x2> m_saved = new();
    // Per-row scratch: coverage accumulation with one guard cell at each end.
    private readonly float[] m_accum;
    private readonly float[] m_cover;

    /// <summary>Design units to device pixels.</summary>
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    public VectorCanvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        m_target = Rent(width * height * 4);
        m_accum = new float[width + 3];
        m_cover = Rent(width * height);
    }

    // Big scratch buffers come from a pool: hundreds of sprites rasterised in parallel would otherwise keep
    // the collector busy with large-object allocations. Rented arrays are cleared, so they start transparent.
    // The pool is the canvases' own (not the shared one), so that once the pictures are made its buffers can be
    // let go as a whole instead of staying rented for the rest of the run.
    private static ArrayPool<float> s_pool = NewPool();
    private readonly ArrayPool<float> m_pool = s_pool;
    private readonly List<float[]> m_rented = new();

    private static ArrayPool<float> NewPool() => ArrayPool<float>.Create(maxArrayLength: 1 << 24, maxArraysPerBucket: 32);

    /// <summary>
    /// Lets go of every spare buffer kept for later canvases (after a batch of pictures, such as the atlas).
    /// Canvases still open give theirs back to the pool they came from.
    /// </summary>
    public static void ReleaseSpareBuffers() => s_pool = NewPool();

    private float[] Rent(int length)
    {
        var a = m_pool.Rent(length);
        Array.Clear(a, 0, length);
        m_rented.Add(a);
        return a;
    }

    /// <summary>Gives the buffers back; the canvas is unusable afterwards.</summary>
    public void Dispose()
    {
        foreach (var a in m_rented)
            m_pool.Return(a);
        m_rented.Clear();
    }

    // ---- transform ----

    public void Save() => m_saved.Push(Transform);
    public void Restore() => Transform = m_saved.Count > 0 ? m_saved.Pop() : Matrix3x2.Identity;
    public void Translate(float x, float y) => Transform = Matrix3x2.CreateTranslation(x, y) * Transform;
    public void Scale(float s) => Transform = Matrix3x2.CreateScale(s) * Transform;
    public void Scale(float sx, float sy) => Transform = Matrix3x2.CreateScale(sx, sy) * Transform;
    /// <summary>Rotates about a point, degrees clockwise on screen.</summary>
    public void Rotate(float degrees, float cx = 0, float cy = 0) =>
        Transform = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, new Vector2(cx, cy)) * Transform;

    // ---- drawing ----

    public void Fill(VectorPath path, Paint paint, float opacity = 1f)
    {
        var contours = path.Flatten(Transform);
        FillContours(contours, paint.Prepare(Transform), opacity);
    }

    /// <summary>Strokes with round joins and round caps.</summary>
    public void Stroke(VectorPath path, float width, Paint paint, float opacity = 1f)
    {
        float scale = MathF.Sqrt(MathF.Abs(Transform.GetDeterminant()));
        float hw = width * scale / 2f;
        if (hw <= 0)
            return;
        var outline = new List<Contour>();
        foreach (var c in path.Flatten(Transform))
            StrokeOutline(c, hw, outline);
        FillContours(outline, paint.Prepare(Transform), opacity);
    }

    /// <summary>Fills the whole canvas (inside the clip).</summary>
    public void Clear(Paint paint)
    {
        var all = new VectorPath().AddRect(0, 0, Width, Height);
        var keep = Transform;
        Transform = Matrix3x2.Identity;
        Fill(all, paint);
        Transform = keep;
    }

    // ---- clips ----

    /// <summary>Restricts drawing to the inside of the path (intersected with the clip already in force).</summary>
    public void PushClip(VectorPath path)
    {
        var mask = m_freeMasks.Count > 0 ? m_freeMasks.Pop() : Rent(Width * Height);
        var box = Coverage(path.Flatten(Transform), mask);
        if (m_clip != null)
        {
            for (int y = box.Y0; y < box.Y1; y++)
                for (int x = box.X0; x < box.X1; x++)
                    mask[y * Width + x] *= m_clip[y * Width + x];
        }
        m_clips.Push((m_clip, m_clipBox));
        m_clip = mask;
        m_clipBox = box;
    }

    public void PopClip()
    {
        if (m_clip != null)
        {
            for (int y = m_clipBox.Y0; y < m_clipBox.Y1; y++)
                Array.Clear(m_clip, y * Width + m_clipBox.X0, m_clipBox.X1 - m_clipBox.X0);
            m_freeMasks.Push(m_clip);
        }
        (m_clip, m_clipBox) = m_clips.Count > 0 ? m_clips.Pop() : (null, Rect.Empty);
    }

    // ---- layers ----

    /// <summary>Starts drawing into a fresh transparent layer.</summary>
    public void BeginLayer()
    {
        m_layers.Push((m_target, m_dirty));
        m_target = m_freeLayers.Count > 0 ? m_freeLayers.Pop() : Rent(Width * Height * 4);
        m_dirty = Rect.Empty;
    }

    /// <summary>
    /// Composites the current layer onto the one below: optionally blurred (a gaussian-like triple box
    /// blur of the given radius in pixels), moved, recoloured to one tint (for shadows and glows) and faded.
    /// </summary>
    public void EndLayer(float opacity = 1f, float blurRadius = 0, float dx = 0, float dy = 0, Color? tint = null)
    {
        if (m_layers.Count == 0)
            throw new InvalidOperationException("EndLayer without BeginLayer");
        var layer = m_target;
        var area = m_dirty;
        (m_target, m_dirty) = m_layers.Pop();
        if (!area.IsEmpty)
        {
            if (blurRadius > 0.3f)
            {
                area = area.Grow(Blur.Reach(blurRadius)).Intersect(Width, Height);
                // A tinted layer only needs its coverage blurred.
                Blur.Apply(layer, Width, Height, blurRadius, area, alphaOnly: tint != null);
            }
            Composite(layer, area, opacity, dx, dy, tint);
            for (int y = area.Y0; y < area.Y1; y++)
                Array.Clear(layer, (y * Width + area.X0) * 4, (area.X1 - area.X0) * 4);
        }
        m_freeLayers.Push(layer);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Composite(float[] layer, Rect area, float opacity, float dx, float dy, Color? tint)
    {
        int ox = (int)MathF.Round(dx), oy = (int)MathF.Round(dy);
        var t = tint is { } tc ? new Vector4(tc.r, tc.g, tc.b, tc.a) : default;
        var dst = m_target;
        var target = area.Move(ox, oy).Intersect(Width, Height);
        if (target.IsEmpty)
            return;
        m_dirty = m_dirty.Union(target);
        for (int y = target.Y0; y < target.Y1; y++)
        {
            int sy = y - oy;
            if (sy < 0 || sy >= Height)
                continue;
            for (int x = target.X0; x < target.X1; x++)
            {
                int sx = x - ox;
                if (sx < 0 || sx >= Width)
                    continue;
                int si = (sy * Width + sx) * 4;
                float a = layer[si + 3];
                if (a <= 0)
                    continue;
                float k = opacity * (m_clip?[y * Width + x] ?? 1f);
                float r, g, b;
                if (tint != null)
                {
                    a *= t.W;
                    r = t.X * a; g = t.Y * a; b = t.Z * a;
                }
                else
                {
                    r = layer[si]; g = layer[si + 1]; b = layer[si + 2];
                }
                r *= k; g *= k; b *= k; a *= k;
                int di = (y * Width + x) * 4;
                float inv = 1 - a;
                dst[di] = r + dst[di] * inv;
                dst[di + 1] = g + dst[di + 1] * inv;
                dst[di + 2] = b + dst[di + 2] * inv;
                dst[di + 3] = a + dst[di + 3] * inv;
            }
        }
    }

    /// <summary>Draws a finished image (straight alpha) with its top-left corner at a device pixel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawImage(RgbaImage image, int left, int top, float opacity = 1f)
    {
        var px = image.Pixels;
        m_dirty = m_dirty.Union(new Rect(left, top, left + image.Width, top + image.Height).Intersect(Width, Height));
        for (int y = 0; y < image.Height; y++)
        {
            int dy = top + y;
            if (dy < 0 || dy >= Height)
                continue;
            for (int x = 0; x < image.Width; x++)
            {
                int dx = left + x;
                if (dx < 0 || dx >= Width)
                    continue;
                int si = (y * image.Width + x) * 4;
                float a = px[si + 3] / 255f * opacity;
                if (a <= 0)
                    continue;
                int di = (dy * Width + dx) * 4;
                float inv = 1 - a;
                m_target[di] = px[si] / 255f * a + m_target[di] * inv;
                m_target[di + 1] = px[si + 1] / 255f * a + m_target[di + 1] * inv;
                m_target[di + 2] = px[si + 2] / 255f * a + m_target[di + 2] * inv;
                m_target[di + 3] = a + m_target[di + 3] * inv;
            }
        }
    }

    /// <summary>The picture so far, in straight alpha bytes. Open layers are not included.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public RgbaImage ToImage()
    {
        var buf = m_layers.Count > 0 ? m_layers.Last().buf : m_target;
        var img = new RgbaImage(Width, Height);
        var px = img.Pixels;
        for (int i = 0; i < px.Length; i += 4)
        {
            float a = buf[i + 3];
            if (a <= 1f / 512f)
                continue;
            float inv = 1f / a;
            px[i] = ToByte(buf[i] * inv);
            px[i + 1] = ToByte(buf[i + 1] * inv);
            px[i + 2] = ToByte(buf[i + 2] * inv);
            px[i + 3] = ToByte(a);
        }
        return img;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    // ---- rasteriser ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillContours(List<Contour> contours, Shader shader, float opacity)
    {
        var box = Coverage(contours, m_cover);
        if (box.IsEmpty)
            return;
        m_dirty = m_dirty.Union(box);
        var dst = m_target;
        var solid = shader as SolidShader;
        for (int y = box.Y0; y < box.Y1; y++)
        {
            int row = y * Width;
            for (int x = box.X0; x < box.X1; x++)
            {
                float cov = m_cover[row + x];
                if (cov <= 0)
                    continue;
                m_cover[row + x] = 0;
                if (m_clip != null)
                    cov *= m_clip[row + x];
                cov *= opacity;
                if (cov <= 0)
                    continue;
                var c = solid != null ? solid.Color : shader.At(x + 0.5f, y + 0.5f);
                float a = c.W * cov;
                if (a <= 0)
                    continue;
                int di = (row + x) * 4;
                float inv = 1 - a;
                dst[di] = c.X * cov + dst[di] * inv;
                dst[di + 1] = c.Y * cov + dst[di + 1] * inv;
                dst[di + 2] = c.Z * cov + dst[di + 2] * inv;
                dst[di + 3] = a + dst[di + 3] * inv;
            }
        }
    }

    private readonly struct Edge(float x0, float y0, float x1, float y1, int dir)
    {
        public readonly float X0 = x0, Y0 = y0, Y1 = y1, Slope = (x1 - x0) / (y1 - y0);
        public readonly int Dir = dir;
    }

    /// <summary>Non-zero winding coverage 0..1 of the contours, written into <paramref name="cover"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Rect Coverage(List<Contour> contours, float[] cover)
    {
        var edges = new List<Edge>();
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var c in contours)
        {
            int n = c.Count;
            if (n < 2)
                continue;
            for (int i = 0; i < n; i++)
            {
                var a = c[i];
                var b = c[(i + 1) % n];
                if (a.Y == b.Y || float.IsNaN(a.Y) || float.IsNaN(b.Y))
                    continue;
                if (a.Y < b.Y)
                    edges.Add(new Edge(a.X, a.Y, b.X, b.Y, 1));
                else
                    edges.Add(new Edge(b.X, b.Y, a.X, a.Y, -1));
                minY = MathF.Min(minY, MathF.Min(a.Y, b.Y));
                maxY = MathF.Max(maxY, MathF.Max(a.Y, b.Y));
            }
        }
        int minRow = Math.Max(0, (int)MathF.Floor(minY));
        int maxRow = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        if (edges.Count == 0 || minRow > maxRow)
            return Rect.Empty;
        int boxX0 = int.MaxValue, boxX1 = int.MinValue;
        edges.Sort((p, q) => p.Y0.CompareTo(q.Y0));

        var active = new List<int>();
        var xsX = new float[16];
        var xsD = new int[16];
        int next = 0;
        const float weight = 1f / SubSamples;
        var acc = m_accum;
        for (int y = minRow; y <= maxRow; y++)
        {
            int lo = int.MaxValue, hi = int.MinValue;
            for (int s = 0; s < SubSamples; s++)
            {
                float sy = y + (s + 0.5f) / SubSamples;
                while (next < edges.Count && edges[next].Y0 <= sy)
                    active.Add(next++);
                int count = 0;
                for (int k = active.Count - 1; k >= 0; k--)
                {
                    var e = edges[active[k]];
                    if (e.Y1 <= sy)
                    {
                        active[k] = active[^1];
                        active.RemoveAt(active.Count - 1);
                        continue;
                    }
                    if (e.Y0 > sy)
                        continue;
                    if (count == xsX.Length)
                    {
                        Array.Resize(ref xsX, count * 2);
                        Array.Resize(ref xsD, count * 2);
                    }
                    // Insertion sort as we go: crossings per sub-scanline are few.
                    float x = e.X0 + (sy - e.Y0) * e.Slope;
                    int j = count++;
                    while (j > 0 && xsX[j - 1] > x)
                    {
                        xsX[j] = xsX[j - 1];
                        xsD[j] = xsD[j - 1];
                        j--;
                    }
                    xsX[j] = x;
                    xsD[j] = e.Dir;
                }
                if (count < 2)
                    continue;
                int wind = 0;
                float start = 0;
                for (int k = 0; k < count; k++)
                {
                    int before = wind;
                    wind += xsD[k];
                    if (before == 0 && wind != 0)
                        start = xsX[k];
                    else if (before != 0 && wind == 0)
                        AddSpan(acc, start, xsX[k], weight, ref lo, ref hi);
                }
            }
            if (lo > hi)
                continue;
            boxX0 = Math.Min(boxX0, lo);
            boxX1 = Math.Max(boxX1, Math.Min(Width - 1, hi) + 1);
            float run = 0;
            int row = y * Width;
            for (int x = lo; x <= hi && x < Width; x++)
            {
                run += acc[x + 1];
                if (x >= 0)
                    cover[row + x] = Math.Clamp(run, 0f, 1f);
            }
            // Clear only what this row used.
            Array.Clear(acc, lo, Math.Min(acc.Length, hi + 4) - lo);
        }
        return boxX0 > boxX1 ? Rect.Empty : new Rect(boxX0, minRow, boxX1, maxRow + 1);
    }

    /// <summary>Adds the span [x0, x1) to the difference row so that its running sum is each pixel's overlap.</summary>
    private void AddSpan(float[] acc, float x0, float x1, float w, ref int lo, ref int hi)
    {
        x0 = Math.Clamp(x0, 0, Width);
        x1 = Math.Clamp(x1, 0, Width);
        if (x1 <= x0)
            return;
        int i0 = (int)x0, i1 = (int)x1;
        float f0 = x0 - i0, f1 = x1 - i1;
        // acc index = pixel + 1 (guard cell at 0).
        acc[i0 + 1] += w * (1 - f0);
        acc[i0 + 2] += w * f0;
        acc[i1 + 1] -= w * (1 - f1);
        acc[i1 + 2] -= w * f1;
        lo = Math.Min(lo, i0);
        hi = Math.Max(hi, Math.Min(Width - 1, i1 + 1));
    }

    /// <summary>Outline of a stroke as positive-wound pieces: one quad per segment and a disc at each joint.</summary>
    private static void StrokeOutline(Contour c, float hw, List<Contour> outline)
    {
        var pts = new List<Vector2>(c.Count);
        foreach (var p in c)
            if (pts.Count == 0 || (p - pts[^1]).LengthSquared() > 1e-6f)
                pts.Add(p);
        if (c.Closed && pts.Count > 2 && (pts[0] - pts[^1]).LengthSquared() < 1e-6f)
            pts.RemoveAt(pts.Count - 1);
        int n = pts.Count;
        if (n == 1)
        {
            outline.Add(Disc(pts[0], hw));
            return;
        }
        int segs = c.Closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            var d = Vector2.Normalize(b - a);
            var nrm = new Vector2(-d.Y, d.X) * hw;
            var quad = new Contour { Closed = true };
            quad.Add(a + nrm);
            quad.Add(b + nrm);
            quad.Add(b - nrm);
            quad.Add(a - nrm);
            outline.Add(Positive(quad));
        }
        for (int i = 0; i < n; i++)
        {
            bool end = !c.Closed && (i == 0 || i == n - 1);
            if (end)
            {
                outline.Add(Disc(pts[i], hw));
                continue;
            }
            var prev = pts[(i - 1 + n) % n];
            var next = pts[(i + 1) % n];
            var d0 = Vector2.Normalize(pts[i] - prev);
            var d1 = Vector2.Normalize(next - pts[i]);
            float cross = d0.X * d1.Y - d0.Y * d1.X;
            float turn = MathF.Atan2(cross, Vector2.Dot(d0, d1));
            if (MathF.Abs(turn) < 0.002f)
                continue;
            // Round join: a fan on the outer side of the turn, from one segment's edge to the next's.
            var n0 = new Vector2(-d0.Y, d0.X);
            float side = turn > 0 ? -1 : 1;
            int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(turn) / 0.2f));
            var fan = new Contour { Closed = true };
            fan.Add(pts[i]);
            for (int k = 0; k <= steps; k++)
            {
                float a = turn * k / steps;
                float ca = MathF.Cos(a), sa = MathF.Sin(a);
                var nk = new Vector2(n0.X * ca - n0.Y * sa, n0.X * sa + n0.Y * ca);
                fan.Add(pts[i] + nk * (hw * side));
            }
            outline.Add(Positive(fan));
        }
    }

    private static Contour Disc(Vector2 c, float r)
    {
        int n = Math.Clamp((int)(r * 1.5f) + 8, 8, 64);
        var d = new Contour { Closed = true };
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            d.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        return d;
    }

    private static Contour Positive(Contour c)
    {
        float area = 0;
        for (int i = 0; i < c.Count; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % c.Count];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (area < 0)
            c.Reverse();
        return c;
    }
}

/// <summary>A pixel rectangle, end-exclusive.</summary>
internal readonly record struct Rect(int X0, int Y0, int X1, int Y1)
{
    public static readonly Rect Empty = new(0, 0, 0, 0);
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public Rect Union(Rect o) => IsEmpty ? o : o.IsEmpty ? this
        : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public Rect Intersect(int width, int height)
    {
        var r = new Rect(Math.Max(0, X0), Math.Max(0, Y0), Math.Min(width, X1), Math.Min(height, Y1));
        return r.IsEmpty ? Empty : r;
    }

    public Rect Grow(int by) => new(X0 - by, Y0 - by, X1 + by, Y1 + by);
    public Rect Move(int dx, int dy) => new(X0 + dx, Y0 + dy, X1 + dx, Y1 + dy);
}
