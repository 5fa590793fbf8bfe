using System.Runtime.InteropServices;
using Raylib_cs;
using Tumblewick.Platform;
using static Raylib_cs.Raylib;

namespace Tumblewick.Desktop.Rendering;

/// <summary>
/// Every registered sprite, rasterised once at start and packed into a few large textures with mipmaps.
/// Pixels are stored premultiplied and each sprite sits in a transparent margin, so filtering never bleeds.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    public const int PageSize = 4096;
    private const int Padding = 4;

    public readonly record struct Region(int Page, Rectangle Source);

    private readonly Dictionary<Sprite, Region> m_regions = new();
    private readonly List<Texture2D> m_pages = new();

    public IReadOnlyList<Texture2D> Pages => m_pages;
    public long TextureBytes { get; private set; }

    private TextureFilter m_filter = TextureFilter.Bilinear;
    private bool m_mipmapped;
    private IReadOnlyList<Sprite> m_sprites = [];
    private string? m_cacheFolder;

    /// <summary>
    /// How far the pages are shrunk from the pictures as drawn for the full 1080-unit canvas: 0 as drawn, 1 at half
    /// the size. A window at half the canvas or less shows no more than the half-size pages hold (bilinear sampling
    /// at half scale averages the same four pixels the halving does) in a quarter of the memory.
    /// </summary>
    public int Level { get; private set; }

    /// <summary>The level a window at this many pixels per canvas unit needs.</summary>
    public static int LevelFor(float pixelsPerCanvasUnit) => pixelsPerCanvasUnit <= 0.5f + 1e-3f ? 1 : 0;

    /// <summary>
    /// Fits the pages to the size of the game: pictures at full size once the window is larger than half the
    /// canvas (they come back from the cache, or are drawn again), and the cheapest filter that looks the same:
    /// plain bilinear down to half a texel per pixel, blended mip levels below that.
    /// </summary>
    public void FitFilter(float pixelsPerCanvasUnit)
    {
        if (LevelFor(pixelsPerCanvasUnit) < Level)
            Reload(LevelFor(pixelsPerCanvasUnit));
        var want = pixelsPerCanvasUnit * (1 << Level) >= 0.5f ? TextureFilter.Bilinear : TextureFilter.Trilinear;
        if (want == m_filter)
            return;
        m_filter = want;
        for (int i = 0; i < m_pages.Count; i++)
        {
            var page = m_pages[i];
            if (want == TextureFilter.Trilinear && !m_mipmapped)
            {
                // Made the first time a small window needs them (they cost a tenth of a second at start).
                GenTextureMipmaps(ref page);
                m_pages[i] = page;
            }
            SetTextureFilter(page, want);
        }
        if (want == TextureFilter.Trilinear)
            m_mipmapped = true;
    }

    /// <summary>Replaces the pages with those of another level (the window grew past what the pages hold).</summary>
    private void Reload(int level)
    {
        var other = Load(m_sprites, m_cacheFolder, null, level);
        Dispose();
        m_regions.Clear();
        foreach (var (sprite, region) in other.m_regions)
            m_regions[sprite] = region;
        m_pages.AddRange(other.m_pages);
        other.m_pages.Clear();
        TextureBytes = other.TextureBytes;
        Level = level;
        FromCache = other.FromCache;
        m_filter = TextureFilter.Bilinear;
        m_mipmapped = false;
        Log.Info($"Sprite atlas: pages at level {level} for a window of {Screen.width}x{Screen.height}");
    }

    public bool TryGet(Sprite sprite, out Region region, out Texture2D texture)
    {
        if (m_regions.TryGetValue(sprite, out region))
        {
            texture = m_pages[region.Page];
            return true;
        }
        texture = default;
        return false;
    }

    /// <summary>Whether the last <see cref="Load"/> came from the cache.</summary>
    public bool FromCache { get; private set; }

    /// <summary>
    /// The atlas from the cache in <paramref name="cacheFolder"/> when it holds one made by this very build of the
    /// game for these sprites; otherwise drawn anew (and cached there for the next start). A cache that cannot be
    /// read is drawn anew and replaced: it only ever holds what the game can make again.
    /// </summary>
    public static SpriteAtlas Load(IReadOnlyList<Sprite> sprites, string? cacheFolder, int level = 0) => Load(sprites, cacheFolder, null, level);

    /// <summary>Starts reading the cache on a worker thread, so the file is in memory by the time the window is open.</summary>
    public static Task<AtlasCache.Contents?> ReadCacheAsync(IReadOnlyList<Sprite> sprites, string cacheFolder, int level = 0) =>
        Task.Run(() => AtlasCache.TryRead(CachePath(sprites, cacheFolder, level), sprites.Count, PageSize >> level));

    internal static string CachePath(IReadOnlyList<Sprite> sprites, string cacheFolder, int level) =>
        Path.Combine(cacheFolder, $"atlas-{AtlasCache.Key(sprites, PageSize, Padding)}{(level == 0 ? "" : "-half")}.bin");

    /// <summary>As <see cref="Load(IReadOnlyList{Sprite}, string?, int)"/>, with the cache already being read by <see cref="ReadCacheAsync"/>.</summary>
    public static SpriteAtlas Load(IReadOnlyList<Sprite> sprites, string? cacheFolder, Task<AtlasCache.Contents?>? reading, int level = 0)
    {
        if (cacheFolder == null)
            return Build(sprites, level);
        var cached = reading != null ? reading.GetAwaiter().GetResult()
            : AtlasCache.TryRead(CachePath(sprites, cacheFolder, level), sprites.Count, PageSize >> level);
        if (cached != null)
        {
            var atlas = new SpriteAtlas { FromCache = true, Level = level, m_sprites = sprites, m_cacheFolder = cacheFolder };
            foreach (var (index, page, rect) in cached.Regions)
                atlas.m_regions[sprites[index]] = new Region(page, rect);
            foreach (var (pixels, height) in cached.Pages)
            {
                atlas.m_pages.Add(Upload(pixels, PageSize >> level, height, out var bytes));
                atlas.TextureBytes += bytes;
            }
            Log.Info($"Sprite atlas: {atlas.m_regions.Count} sprites from the cache (level {level})");
            return atlas;
        }
        // A cached level 0 makes level 1 without drawing anything.
        if (level == 1 && AtlasCache.TryRead(CachePath(sprites, cacheFolder, 0), sprites.Count, PageSize) is { } full)
        {
            var (placed, halved) = Halved(sprites, full.Regions, full.Pages);
            var made = FromPages(sprites, level, placed, halved);
            TryKeep(() => AtlasCache.Write(CachePath(sprites, cacheFolder, 1), placed, halved, PageSize >> 1));
            made.m_cacheFolder = cacheFolder;
            Log.Info($"Sprite atlas: {made.m_regions.Count} sprites from the cache, halved");
            return made;
        }
        var built = Build(sprites, level, (l, placed, pages) => AtlasCache.Write(CachePath(sprites, cacheFolder, l), placed, pages, PageSize >> l));
        built.m_cacheFolder = cacheFolder;
        return built;
    }

    private static void TryKeep(Action write)
    {
        try
        {
            write();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The sprite atlas could not be cached: {ex.Message}");
        }
    }

    private static SpriteAtlas FromPages(IReadOnlyList<Sprite> sprites, int level,
        IReadOnlyList<(int Index, int Page, Rectangle Rect)> placed, IReadOnlyList<(byte[] Pixels, int Height)> pages)
    {
        var atlas = new SpriteAtlas { Level = level, m_sprites = sprites };
        foreach (var (index, page, rect) in placed)
            atlas.m_regions[sprites[index]] = new Region(page, rect);
        foreach (var (pixels, height) in pages)
        {
            atlas.m_pages.Add(Upload(pixels, PageSize >> level, height, out var bytes));
            atlas.TextureBytes += bytes;
        }
        return atlas;
    }

    /// <summary>Sprites this small are stretched over large areas (a dimming square), where a halved edge would show as a wide fade.</summary>
    private const int TinySprite = 32;

    /// <summary>
    /// Where the sprites go at half size: each at half its place, tiny ones whole in a strip added below the
    /// first page (<c>Whole</c> marks them); and the pages' heights.
    /// </summary>
    private static (List<(int Index, int Page, Rectangle Rect)> Placed, bool[] Whole, List<int> Heights) HalfLayout(
        IReadOnlyList<Sprite> sprites, IReadOnlyList<(int Index, int Page, Rectangle Rect)> placed, IReadOnlyList<int> heights)
    {
        const int half = PageSize / 2;
        var tiny = Enumerable.Range(0, placed.Count)
            .Where(k => placed[k].Page == 0 && sprites[placed[k].Index].Width <= TinySprite && sprites[placed[k].Index].Height <= TinySprite).ToList();
        var strip = tiny.Count == 0 ? 0 : (tiny.Max(k => (int)placed[k].Rect.Height) + 2 * Padding + 63) / 64 * 64;
        var result = placed.Select(p => (p.Index, p.Page, new Rectangle(p.Rect.X / 2, p.Rect.Y / 2, p.Rect.Width / 2, p.Rect.Height / 2))).ToList();
        var whole = new bool[placed.Count];
        int x = 0, top = heights.Count > 0 ? heights[0] / 2 : 0;
        foreach (var k in tiny)
        {
            var t = placed[k];
            int w = (int)t.Rect.Width + 2 * Padding;
            if (x + w > half)
                break;
            result[k] = (t.Index, t.Page, new Rectangle(x + Padding, top + Padding, t.Rect.Width, t.Rect.Height));
            whole[k] = true;
            x += w;
        }
        return (result, whole, heights.Select((h, i) => h / 2 + (i == 0 ? strip : 0)).ToList());
    }

    /// <summary>Pages of level 0 at half size, with the places in them.</summary>
    internal static (List<(int Index, int Page, Rectangle Rect)> Placed, List<(byte[] Pixels, int Height)> Pages) Halved(
        IReadOnlyList<Sprite> sprites, IReadOnlyList<(int Index, int Page, Rectangle Rect)> placed, IReadOnlyList<(byte[] Pixels, int Height)> full)
    {
        const int half = PageSize / 2;
        var (result, whole, heights) = HalfLayout(sprites, placed, full.Select(f => f.Height).ToList());
        var pages = full.Select((f, i) => (Halve(f.Pixels, PageSize, f.Height, heights[i] - f.Height / 2), heights[i])).ToList();
        for (int k = 0; k < placed.Count; k++)
        {
            if (!whole[k])
                continue;
            var (from, to) = (placed[k].Rect, result[k].Rect);
            int w = (int)from.Width + 2 * Padding, h = (int)from.Height + 2 * Padding;
            // The sprite with its transparent margin, pixel for pixel.
            for (int row = 0; row < h; row++)
                Array.Copy(full[0].Pixels, (((int)from.Y - Padding + row) * PageSize + (int)from.X - Padding) * 4,
                    pages[0].Item1, (((int)to.Y - Padding + row) * half + (int)to.X - Padding) * 4, w * 4);
        }
        return (result, pages);
    }

    /// <summary>
    /// Draws every sprite and packs it into pages at <paramref name="level"/>, each picture written straight into
    /// its place (halved on the way for level 1), so that no page of another level is ever made;
    /// <paramref name="keep"/> is given the pages to cache them.
    /// </summary>
    public static SpriteAtlas Build(IReadOnlyList<Sprite> sprites, int level = 0,
        Action<int, IReadOnlyList<(int Index, int Page, Rectangle Rect)>, IReadOnlyList<(byte[] Pixels, int Height)>>? keep = null)
    {
        var (regions, shown) = Draw(sprites, level);
        var atlas = FromPages(sprites, level, regions, shown);
        if (keep != null)
            TryKeep(() => keep(level, regions, shown));
        Log.Info($"Sprite atlas: {atlas.m_regions.Count} sprites on {shown.Count} page(s) at level {level}, {atlas.TextureBytes / (1024 * 1024.0):F1} MB of texture");
        return atlas;
    }

    /// <summary>The pages' pixels and the sprites' places in them, at a level (no window needed).</summary>
    internal static (List<(int Index, int Page, Rectangle Rect)> Placed, List<(byte[] Pixels, int Height)> Pages) Draw(IReadOnlyList<Sprite> sprites, int level)
    {
        // Shelf packing, tallest first, on the sizes the sprites declare, so that the places are known before anything is drawn.
        var order = Enumerable.Range(0, sprites.Count)
            .OrderByDescending(i => sprites[i].Height).ThenByDescending(i => sprites[i].Width).ToList();
        var placed = new List<(int Index, int Page, Rectangle Rect)>();
        var usedHeights = new List<int>();
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var sprite = sprites[i];
            int w = sprite.Width + 2 * Padding, h = sprite.Height + 2 * Padding;
            if (w > PageSize || h > PageSize)
            {
                Log.Error($"Sprite '{sprite.Name}' is larger than an atlas page");
                continue;
            }
            if (usedHeights.Count == 0 || x + w > PageSize)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            if (usedHeights.Count == 0 || y + h > PageSize)
            {
                usedHeights.Add(0);
                x = y = shelf = 0;
            }
            placed.Add((i, usedHeights.Count - 1, new Rectangle(x + Padding, y + Padding, sprite.Width, sprite.Height)));
            x += w;
            shelf = Math.Max(shelf, h);
            usedHeights[^1] = Math.Max(usedHeights[^1], y + h);
        }
        // Only as tall as used (rounded up for the mip chain), to save memory and texture memory.
        var heights = usedHeights.Select(u => Math.Min(PageSize, (u + 63) / 64 * 64)).ToList();
        var regions = placed;
        var whole = new bool[placed.Count];
        if (level != 0)
            (regions, whole, heights) = HalfLayout(sprites, placed, heights);
        var width = PageSize >> level;
        var pages = heights.Select(height => new byte[width * height * 4]).ToList();
        var drawn = new bool[placed.Count];
        int done = 0;
        // Each worker holds a canvas's buffers (float pixels, many times the picture's size): past eight workers
        // they only add to the memory at once, not to the speed. The pictures die as soon as they are copied, but
        // nothing else runs the collector at start, so every few pictures it runs here (a young, small heap).
        Parallel.For(0, placed.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(Environment.ProcessorCount, 8) }, k =>
        {
            if (Interlocked.Increment(ref done) % 16 == 0)
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
            var (i, p, rect) = placed[k];
            try
            {
                var img = sprites[i].Rasterize();
                if (img.Width != sprites[i].Width || img.Height != sprites[i].Height)
                    Log.Error($"Sprite '{sprites[i].Name}' was drawn {img.Width}x{img.Height}, not the {sprites[i].Width}x{sprites[i].Height} it declares");
                else
                {
                    // Places do not overlap, so the pictures are written into a page side by side.
                    if (level == 0 || whole[k])
                        Blit(img, pages[p], width, (int)regions[k].Rect.X, (int)regions[k].Rect.Y);
                    else
                        HalveInto(img, pages[p], (int)rect.X, (int)rect.Y);
                    drawn[k] = true;
                }
            }
            catch (Exception ex)
            {
                Log.Error(ex, $"Sprite '{sprites[i].Name}' could not be drawn");
            }
        });
        Tumblewick.Art.VectorCanvas.ReleaseSpareBuffers();
        regions = regions.Where((_, k) => drawn[k]).ToList();

        return (regions, pages.Select((px, p) => (px, heights[p])).ToList());
    }

    /// <summary>
    /// A picture halved into a page of level 1, from its place at level 0: each pixel the mean of the four it
    /// covers, premultiplied, with the transparent margin around the place; what <see cref="Halve"/> makes of a
    /// whole page. The margin is clear, so a pixel shared with a neighbour's margin is clear from both sides.
    /// </summary>
    private static void HalveInto(RgbaImage img, byte[] page, int rx, int ry)
    {
        const int half = PageSize / 2;
        int w = img.Width, h = img.Height;
        var px = img.Pixels;
        for (int cy = (ry - Padding) >> 1; cy <= (ry + h + Padding - 1) >> 1; cy++)
            for (int cx = (rx - Padding) >> 1; cx <= (rx + w + Padding - 1) >> 1; cx++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < 2; dy++)
                {
                    var iy = cy * 2 + dy - ry;
                    if (iy < 0 || iy >= h)
                        continue;
                    for (int dx = 0; dx < 2; dx++)
                    {
                        var ix = cx * 2 + dx - rx;
                        if (ix < 0 || ix >= w)
                            continue;
                        var s = (iy * w + ix) * 4;
                        int al = px[s + 3];
                        r += (px[s] * al + 127) / 255;
                        g += (px[s + 1] * al + 127) / 255;
                        b += (px[s + 2] * al + 127) / 255;
                        a += al;
                    }
                }
                var d = (cy * half + cx) * 4;
                page[d] = (byte)((r + 2) >> 2);
                page[d + 1] = (byte)((g + 2) >> 2);
                page[d + 2] = (byte)((b + 2) >> 2);
                page[d + 3] = (byte)((a + 2) >> 2);
            }
    }

    /// <summary>A page at half its width and height, each pixel the mean of the four it covers (premultiplied, so edges stay clean).</summary>
    internal static byte[] Halve(byte[] src, int width, int height, int extraRows = 0)
    {
        int w = width / 2, h = height / 2;
        var dst = new byte[w * (h + extraRows) * 4];
        Parallel.For(0, h, y =>
        {
            var top = y * 2 * width * 4;
            var bottom = top + width * 4;
            var d = y * w * 4;
            for (int x = 0; x < w; x++, d += 4)
            {
                var s = x * 8;
                for (int c = 0; c < 4; c++)
                    dst[d + c] = (byte)((src[top + s + c] + src[top + s + 4 + c] + src[bottom + s + c] + src[bottom + s + 4 + c] + 2) >> 2);
            }
        });
        return dst;
    }

    private static void Blit(RgbaImage img, byte[] page, int pageWidth, int px, int py)
    {
        int w = img.Width, h = img.Height;
        for (int row = -Padding; row < h + Padding; row++)
        {
            var sy = Math.Clamp(row, 0, h - 1);
            for (int col = -Padding; col < w + Padding; col++)
            {
                var sx = Math.Clamp(col, 0, w - 1);
                var s = (sy * w + sx) * 4;
                var d = ((py + row) * pageWidth + px + col) * 4;
                // Premultiplied, so filtering next to transparent pixels never darkens an edge;
                // the padding is transparent so edges fade out instead of smearing.
                int a = row < 0 || col < 0 || row >= h || col >= w ? 0 : img.Pixels[s + 3];
                page[d] = (byte)((img.Pixels[s] * a + 127) / 255);
                page[d + 1] = (byte)((img.Pixels[s + 1] * a + 127) / 255);
                page[d + 2] = (byte)((img.Pixels[s + 2] * a + 127) / 255);
                page[d + 3] = (byte)a;
            }
        }
    }

    private static unsafe Texture2D Upload(byte[] pixels, int width, int height, out long bytes)
    {
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var image = new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // No mip chain yet: a window at half the canvas or more never samples it (see FitFilter).
            var tex = LoadTextureFromImage(image);
            SetTextureFilter(tex, TextureFilter.Bilinear);
            SetTextureWrap(tex, TextureWrap.Clamp);
            bytes = (long)width * height * 4 * 4 / 3; // with the mip chain, once made
            return tex;
        }
        finally
        {
            handle.Free();
        }
    }

    public void Dispose()
    {
        foreach (var t in m_pages)
            UnloadTexture(t);
        m_pages.Clear();
    }
}
