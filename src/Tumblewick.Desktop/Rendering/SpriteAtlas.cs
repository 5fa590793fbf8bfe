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

    /// <summary>
    /// Picks the cheapest filter that looks the same at this size of the game: the pictures are drawn for the
    /// full 1080-unit canvas, and down to half of it plain bilinear sampling is as smooth as the mip chain
    /// (and cheaper under software GL); smaller windows blend mip levels.
    /// </summary>
    public void FitFilter(float pixelsPerCanvasUnit)
    {
        var want = pixelsPerCanvasUnit >= 0.5f ? TextureFilter.Bilinear : TextureFilter.Trilinear;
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
    public static SpriteAtlas Load(IReadOnlyList<Sprite> sprites, string? cacheFolder) => Load(sprites, cacheFolder, null);

    /// <summary>Starts reading the cache on a worker thread, so the file is in memory by the time the window is open.</summary>
    public static Task<AtlasCache.Contents?> ReadCacheAsync(IReadOnlyList<Sprite> sprites, string cacheFolder) =>
        Task.Run(() => AtlasCache.TryRead(CachePath(sprites, cacheFolder), sprites.Count, PageSize));

    private static string CachePath(IReadOnlyList<Sprite> sprites, string cacheFolder) =>
        Path.Combine(cacheFolder, $"atlas-{AtlasCache.Key(sprites, PageSize, Padding)}.bin");

    /// <summary>As <see cref="Load(IReadOnlyList{Sprite}, string?)"/>, with the cache already being read by <see cref="ReadCacheAsync"/>.</summary>
    public static SpriteAtlas Load(IReadOnlyList<Sprite> sprites, string? cacheFolder, Task<AtlasCache.Contents?>? reading)
    {
        if (cacheFolder == null)
            return Build(sprites);
        var path = CachePath(sprites, cacheFolder);
        var cached = reading != null ? reading.GetAwaiter().GetResult() : AtlasCache.TryRead(path, sprites.Count, PageSize);
        if (cached != null)
        {
            var atlas = new SpriteAtlas { FromCache = true };
            foreach (var (index, page, rect) in cached.Regions)
                atlas.m_regions[sprites[index]] = new Region(page, rect);
            foreach (var (pixels, height) in cached.Pages)
            {
                atlas.m_pages.Add(Upload(pixels, height, out var bytes));
                atlas.TextureBytes += bytes;
            }
            Log.Info($"Sprite atlas: {atlas.m_regions.Count} sprites from the cache");
            return atlas;
        }
        return Build(sprites, (regions, pages) => AtlasCache.Write(path, regions, pages));
    }

    public static SpriteAtlas Build(IReadOnlyList<Sprite> sprites,
        Action<IReadOnlyList<(int Index, int Page, Rectangle Rect)>, IReadOnlyList<(byte[] Pixels, int Height)>>? keep = null)
    {
        var atlas = new SpriteAtlas();
        var placed = new List<(int Index, int Page, Rectangle Rect)>();
        var images = new RgbaImage?[sprites.Count];
        Parallel.For(0, sprites.Count, i =>
        {
            try
            {
                images[i] = sprites[i].Rasterize();
            }
            catch (Exception ex)
            {
                Log.Error(ex, $"Sprite '{sprites[i].Name}' could not be drawn");
            }
        });

        // Shelf packing, tallest first: places first, so that each page is made only as tall as it is used.
        var order = Enumerable.Range(0, sprites.Count).Where(i => images[i] != null)
            .OrderByDescending(i => images[i]!.Height).ThenByDescending(i => images[i]!.Width).ToList();
        var usedHeights = new List<int>();
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var img = images[i]!;
            int w = img.Width + 2 * Padding, h = img.Height + 2 * Padding;
            if (w > PageSize || h > PageSize)
            {
                Log.Error($"Sprite '{sprites[i].Name}' is larger than an atlas page");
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
            var rect = new Rectangle(x + Padding, y + Padding, img.Width, img.Height);
            atlas.m_regions[sprites[i]] = new Region(usedHeights.Count - 1, rect);
            placed.Add((i, usedHeights.Count - 1, rect));
            x += w;
            shelf = Math.Max(shelf, h);
            usedHeights[^1] = Math.Max(usedHeights[^1], y + h);
        }
        // Only as tall as used (rounded up for the mip chain), to save memory and texture memory.
        var heights = usedHeights.Select(u => Math.Min(PageSize, (u + 63) / 64 * 64)).ToList();
        var pages = heights.Select(height => new byte[PageSize * height * 4]).ToList();
        foreach (var (i, p, rect) in placed)
        {
            Blit(images[i]!, pages[p], (int)rect.X, (int)rect.Y);
            images[i] = null;
        }

        var kept = new List<(byte[] Pixels, int Height)>();
        for (int p = 0; p < pages.Count; p++)
        {
            var height = heights[p];
            atlas.m_pages.Add(Upload(pages[p], height, out var bytes));
            atlas.TextureBytes += bytes;
            kept.Add((pages[p], height));
        }
        if (keep != null)
        {
            try
            {
                keep(placed, kept);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The sprite atlas could not be cached: {ex.Message}");
            }
        }
        Log.Info($"Sprite atlas: {atlas.m_regions.Count} sprites on {pages.Count} page(s), {atlas.TextureBytes / (1024 * 1024.0):F1} MB of texture");
        return atlas;
    }

    private static void Blit(RgbaImage img, byte[] page, int px, int py)
    {
        int w = img.Width, h = img.Height;
        for (int row = -Padding; row < h + Padding; row++)
        {
            var sy = Math.Clamp(row, 0, h - 1);
            for (int col = -Padding; col < w + Padding; col++)
            {
                var sx = Math.Clamp(col, 0, w - 1);
                var s = (sy * w + sx) * 4;
                var d = ((py + row) * PageSize + px + col) * 4;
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

    private static unsafe Texture2D Upload(byte[] pixels, int height, out long bytes)
    {
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var image = new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = PageSize,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // No mip chain yet: a window at half the canvas or more never samples it (see FitFilter).
            var tex = LoadTextureFromImage(image);
            SetTextureFilter(tex, TextureFilter.Bilinear);
            SetTextureWrap(tex, TextureWrap.Clamp);
            bytes = (long)PageSize * height * 4 * 4 / 3; // with the mip chain, once made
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
