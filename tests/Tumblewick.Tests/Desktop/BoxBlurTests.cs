/*
 * Runs RaylibDrawContext.BoxBlur over tiny RGBA buffers, one pass in each direction, with results
 * that can be worked out by hand.
 */
using Tumblewick.Desktop.Rendering;

namespace Tumblewick.Tests.Desktop;

public sealed class BoxBlurTests
{
    [Fact]
    public void A_bright_dot_spreads_evenly_over_the_box_and_keeps_its_light()
    {
        const int w = 9, h = 1;
        var src = new byte[w * h * 4];
        src[4 * 4] = 90; // red at the middle pixel
        var dst = new byte[src.Length];
        // With k = 1 the box is 3 pixels wide, so 90 becomes 30 at pixels 3, 4 and 5.
        RaylibDrawContext.BoxBlur(src, dst, w, h, k: 1, horizontal: true);
        var reds = Enumerable.Range(0, w).Select(i => (int)dst[i * 4]).ToArray();
        Assert.Equal(new[] { 0, 0, 0, 30, 30, 30, 0, 0, 0 }, reds);
        // The source alpha is 0 throughout, yet the result must be opaque.
        Assert.All(Enumerable.Range(0, w), i => Assert.Equal(255, dst[i * 4 + 3]));
    }

    [Fact]
    public void Edges_are_clamped_rather_than_darkened()
    {
        const int w = 1, h = 4;
        var src = Enumerable.Range(0, w * h).SelectMany(_ => new byte[] { 200, 100, 50, 255 }).ToArray();
        var dst = new byte[src.Length];
        RaylibDrawContext.BoxBlur(src, dst, w, h, k: 2, horizontal: false);
        Assert.Equal(src, dst);
    }
}
