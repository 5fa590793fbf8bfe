/*
 * Checks how DirtyRegion collects the places to redraw in a 540 by 960 window. Add rounds a place
 * out to whole pixels, cuts it to the window and merges it with those it meets; WorthPart then
 * tells whether redrawing only those parts pays off.
 */
using Raylib_cs;
using Tumblewick.Desktop.Rendering;

namespace Tumblewick.Tests.Desktop;

public sealed class DirtyRegionTests
{
    private const int W = 540, H = 960;

    /// <summary>
    /// In the first case the right edge is 10.4 + 5.2 = 15.6, rounded up to 16, which gives a width
    /// of 6 from 10.
    /// </summary>
    public static TheoryData<Rectangle, Rectangle?> Places => new()
    {
        // Widened to the whole pixels it touches, so a redraw clears every pixel the entry reached.
        { new Rectangle(10.4f, 20.6f, 5.2f, 3.1f), new Rectangle(10, 20, 6, 4) },
        // Cut to the window.
        { new Rectangle(-7.5f, 950, 20, 40), new Rectangle(0, 950, 13, 10) },
        // Outside the window: nothing to draw.
        { new Rectangle(600, 100, 30, 30), null },
        { new Rectangle(100, -40, 30, 30), null },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_place_becomes_whole_pixels_inside_the_window(Rectangle place, Rectangle? expected)
    {
        var region = new DirtyRegion();
        region.Add(place, W, H);
        Assert.Equal(expected is { } e ? [e] : Array.Empty<Rectangle>(), region.Rects);
    }

    [Fact]
    public void A_place_joining_two_others_merges_all_three()
    {
        var region = new DirtyRegion();
        region.Add(new Rectangle(0, 0, 10, 10), W, H);
        region.Add(new Rectangle(100, 0, 10, 10), W, H);
        region.Add(new Rectangle(300, 300, 10, 10), W, H);
        // Spans x 5 to 105, so it meets the first two and their union is 110 wide. The untouched
        // third keeps its place and the merged one goes last.
        region.Add(new Rectangle(5, 5, 100, 2), W, H);

        Assert.Equal([new Rectangle(300, 300, 10, 10), new Rectangle(0, 0, 110, 10)], region.Rects);
        Assert.True(region.WorthPart(W, H));
    }

    [Fact]
    public void Many_scattered_places_become_one_and_most_of_the_window_is_drawn_whole()
    {
        var region = new DirtyRegion();
        // The <= adds one place more than MaxRects, which forces the collapse into a single
        // bounding rectangle.
        for (int i = 0; i <= DirtyRegion.MaxRects; i++)
            region.Add(new Rectangle(i * 30, i * 55, 4, 4), W, H);

        var one = Assert.Single(region.Rects);
        Assert.Equal(new Rectangle(0, 0, DirtyRegion.MaxRects * 30 + 4, DirtyRegion.MaxRects * 55 + 4), one);
        Assert.False(region.WorthPart(W, H));

        region.Clear();
        // Nine tenths of the allowed share leaves room for rounding up to whole pixels.
        region.Add(new Rectangle(0, 0, W, H * DirtyRegion.MaxShare * 0.9f), W, H);
        Assert.True(region.WorthPart(W, H));
    }
}
