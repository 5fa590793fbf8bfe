/*
 * Checks the sprite atlas cache on disk: regions and pixel pages go out through Write and come
 * back through TryRead, and Key names the file after the sprites and sizes it was built for. Each
 * test works in a temporary folder of its own, which Dispose removes. The tests hand regions and
 * pixels to Write directly, so the sprites serve only as input for the key and the count.
 */
using Raylib_cs;
using Tumblewick.Desktop.Rendering;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Desktop;

public sealed class AtlasCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the Guid keeps cases apart. No test creates
    /// the folder, so Write must.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "i20-atlas-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, as when a test fails before its first
        // Write.
        if (Directory.Exists(m_dir))
            Directory.Delete(m_dir, recursive: true);
    }

    private static Sprite S(string name, int w = 8, int h = 8) => new(name, w, h, () => new RgbaImage(w, h));

    [Fact]
    public void What_is_written_reads_back_and_a_new_list_of_sprites_gets_a_new_name()
    {
        var sprites = new[] { S("a"), S("b", 16, 4) };
        var path = Path.Combine(m_dir, $"atlas-{AtlasCache.Key(sprites, SpriteAtlas.PageSize, 4)}.bin");
        var pixels = new byte[SpriteAtlas.PageSize * 64 * 4];
        pixels[5] = 200;
        pixels[SpriteAtlas.PageSize * 64 * 4 - 1] = 7; // the last byte of the 64 rows kept
        // Region 1 comes before region 0 on purpose: the order written must survive the read.
        AtlasCache.Write(path, [(1, 0, new Rectangle(4, 4, 16, 4)), (0, 0, new Rectangle(28, 4, 8, 8))], [(pixels, 64)]);

        var read = AtlasCache.TryRead(path, sprites.Length, SpriteAtlas.PageSize)!;
        Assert.Equal([(1, 0, new Rectangle(4, 4, 16, 4)), (0, 0, new Rectangle(28, 4, 8, 8))], read.Regions);
        Assert.Equal(64, read.Pages.Single().Height);
        Assert.Equal(200, read.Pages[0].Pixels[5]);
        Assert.Equal(7, read.Pages[0].Pixels[SpriteAtlas.PageSize * 64 * 4 - 1]);

        // Whatever changes the pictures changes the key, and nothing else does.
        var key = AtlasCache.Key(sprites, SpriteAtlas.PageSize, 4);
        // Fresh Sprite objects with equal names and sizes give the same key, so it cannot depend
        // on object identity.
        Assert.Equal(key, AtlasCache.Key([S("a"), S("b", 16, 4)], SpriteAtlas.PageSize, 4));
        foreach (var other in new[]
                 {
                     AtlasCache.Key([S("a"), S("b", 16, 5)], SpriteAtlas.PageSize, 4),
                     AtlasCache.Key([S("b", 16, 4), S("a")], SpriteAtlas.PageSize, 4),
                     AtlasCache.Key([S("a"), S("c", 16, 4)], SpriteAtlas.PageSize, 4),
                     AtlasCache.Key(sprites, SpriteAtlas.PageSize / 2, 4),
                     AtlasCache.Key(sprites, SpriteAtlas.PageSize, 2),
                 })
            Assert.NotEqual(key, other);
        // The same build's pages at another size stay beside it; writing the next build's cache drops both.
        var half = path.Replace(".bin", "-half.bin");
        AtlasCache.Write(half, [], [(new byte[SpriteAtlas.PageSize / 2 * 8 * 4], 8)], SpriteAtlas.PageSize / 2);
        Assert.True(File.Exists(path));
        // No regions were written for two sprites, yet the read succeeds: an absent region does
        // not make a cache invalid.
        Assert.Equal(8, AtlasCache.TryRead(half, sprites.Length, SpriteAtlas.PageSize / 2)!.Pages.Single().Height);
        AtlasCache.Write(Path.Combine(m_dir, "atlas-other.bin"), [], []);
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(half));
    }

    [Theory]
    [InlineData(0)]      // empty
    [InlineData(10)]     // cut in the header
    [InlineData(40)]     // cut in a region
    [InlineData(-100)]   // cut in the pixels
    [InlineData(-1000000000)] // a stranger's file
    public void A_cache_that_does_not_hold_up_is_dropped_and_the_atlas_drawn_anew(int keep)
    {
        var path = Path.Combine(m_dir, "atlas-x.bin");
        AtlasCache.Write(path, [(0, 0, new Rectangle(4, 4, 8, 8))], [(new byte[SpriteAtlas.PageSize * 8 * 4], 8)]);
        var bytes = File.ReadAllBytes(path);
        // A keep of 0 or more counts bytes from the start; a negative one drops bytes from the
        // end, so -100 loses the last 100. The huge negative value only selects the foreign text.
        File.WriteAllBytes(path, keep == -1000000000 ? "not an atlas at all"u8.ToArray() : bytes[..(keep >= 0 ? keep : bytes.Length + keep)]);

        Assert.Null(AtlasCache.TryRead(path, 1, SpriteAtlas.PageSize));
        Assert.False(File.Exists(path));
    }
}
