using Tumblewick.Desktop.Rendering;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Desktop;

public sealed class AtlasLevelTests
{
    // Odd sizes put places on odd pixels, where a picture halved on its own and a halved page could part ways.
    private static readonly Sprite[] Sprites = [S("wide", 37, 21, 1), S("square", 64, 64, 2), S("dim", 8, 8, 3), S("tall", 33, 51, 4), S("dot", 5, 3, 5)];

    private static Sprite S(string name, int w, int h, int seed) => new(name, w, h, () =>
    {
        var img = new RgbaImage(w, h);
        new Random(seed).NextBytes(img.Pixels);
        for (int i = 3; i < img.Pixels.Length; i += 16)
            img.Pixels[i] = 0; // some clear pixels among the rest
        return img;
    });

    private static byte[] Block(byte[] page, int pageWidth, (int Index, int Page, Raylib_cs.Rectangle Rect) place, int margin)
    {
        int x0 = (int)place.Rect.X - margin, y0 = (int)place.Rect.Y - margin;
        int w = (int)place.Rect.Width + 2 * margin, h = (int)place.Rect.Height + 2 * margin;
        var block = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
            Array.Copy(page, ((y0 + row) * pageWidth + x0) * 4, block, row * w * 4, w * 4);
        return block;
    }

    [Fact]
    public void Pictures_halved_as_they_are_drawn_match_a_halved_page_and_tiny_ones_stay_whole()
    {
        var (full, fullPages) = SpriteAtlas.Draw(Sprites, 0);
        var (halvedPlaces, halvedPages) = SpriteAtlas.Halved(Sprites, full, fullPages);
        var (drawn, drawnPages) = SpriteAtlas.Draw(Sprites, 1);

        Assert.Equal(halvedPlaces, drawn);
        Assert.Equal(halvedPages.Select(p => p.Height), drawnPages.Select(p => p.Height));
        const int half = SpriteAtlas.PageSize / 2;
        foreach (var place in drawn)
        {
            var name = Sprites[place.Index].Name;
            // Each place with a pixel of margin: what bilinear sampling at its edge reads.
            Assert.True(Block(halvedPages[0].Pixels, half, place, 1).AsSpan().SequenceEqual(Block(drawnPages[0].Pixels, half, place, 1)), name);
            var before = full.Single(f => f.Index == place.Index);
            if (name is "dim" or "dot")
            {
                Assert.Equal(before.Rect.Size, place.Rect.Size);
                Assert.Equal(Block(fullPages[0].Pixels, SpriteAtlas.PageSize, before, 4), Block(drawnPages[0].Pixels, half, place, 4));
            }
            else
                Assert.Equal(before.Rect.Size / 2, place.Rect.Size);
        }
    }

    [Fact]
    public void A_halved_pixel_is_the_premultiplied_mean_of_the_four_it_covers()
    {
        var src = new byte[4 * 2 * 4];
        // Premultiplied opaque red, half-clear white, clear and opaque blue over the first 2x2 block; the second block is clear.
        byte[][] px = [[255, 0, 0, 255], [128, 128, 128, 128], [0, 0, 0, 0], [0, 0, 255, 255]];
        int[] at = [0, 1, 4, 5];
        for (int i = 0; i < 4; i++)
            px[i].CopyTo(src, at[i] * 4);
        var dst = SpriteAtlas.Halve(src, 4, 2);
        Assert.Equal(2 * 1 * 4, dst.Length);
        Assert.Equal(new byte[] { 96, 32, 96, 160, 0, 0, 0, 0 }, dst);
    }
}
