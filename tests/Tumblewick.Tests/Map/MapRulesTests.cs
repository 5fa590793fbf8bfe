/*
 * Checks the map's plain calculations by direct calls with fixed inputs, without a host or a
 * scene: paging, colour sets, stars, the chest counter, the path spline and the walked line.
 */
using System.Numerics;
using Tumblewick.Levels;
using Tumblewick.Map;

namespace Tumblewick.Tests.Map;

public sealed class MapRulesTests
{
    /// <summary>
    /// Level 18 is the last of page 0 and 19 the first of page 1. Level 950 = 50 x 19 opens the
    /// last page.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(18, 0)]
    [InlineData(19, 1)]
    [InlineData(950, 50)]
    public void Pages_hold_19_levels(int level, int page)
    {
        Assert.Equal(page, MapPages.PageOf(level));
        Assert.Equal(page * 19, MapPages.PageStart(page));
    }

    /// <summary>
    /// PreviousPage takes a level index and goes back 19: 38 gives 19, while 10 would give -9 and
    /// is held at 0.
    /// </summary>
    [Fact]
    public void There_are_51_pages_and_the_start_gate_never_leads_below_0()
    {
        Assert.Equal(51, MapPages.PageCount);
        Assert.Equal(0, MapPages.PreviousPage(10));
        Assert.Equal(19, MapPages.PreviousPage(38));
    }

    /// <summary>
    /// The page number modulo the 3 sets: 57 is on page 3, and 3 % 3 = 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(19, 1)]
    [InlineData(38, 2)]
    [InlineData(57, 0)]
    [InlineData(10, 0)]
    public void Pages_take_the_colour_sets_in_turn(int mappi, int set) => Assert.Equal(set, MapPages.ColorSet(mappi, 3));

    /// <summary>
    /// Reaching a limit earns its star, so 10 gives one and 9 none.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(25, 2)]
    [InlineData(30, 3)]
    public void Stars_by_best_score(int best, int stars) =>
        Assert.Equal(stars, MapPages.StarsFor(new GameLevel { BestScore = best, StarLimits = [10, 20, 30] }));

    [Fact]
    public void A_zero_best_score_has_no_star_even_with_zero_limits() =>
        Assert.Equal(0, MapPages.StarsFor(new GameLevel { BestScore = 0, StarLimits = [0, 0, 0] }));

    /// <summary>
    /// Each collected chest uses up 30 stars: 65 - 30 = 35 can be collected, 65 - 60 leaves 5.
    /// </summary>
    [Theory]
    [InlineData(10, 0, null)]
    [InlineData(11, 0, "11/30")]
    [InlineData(65, 1, "COLLECT")]
    [InlineData(65, 2, "5/30")]
    [InlineData(29, 0, "29/30")]
    public void Star_chest_counter(int total, int collected, string? text) =>
        Assert.Equal(text, StarChestMapItem.CounterText(total, collected));

    [Fact]
    public void The_nearest_path_parameter_follows_the_path()
    {
        var spline = new PathSpline(MapPages.ControlPoints(3));
        // Points beyond either end map to the end itself, 0 or 1.
        Assert.Equal(0f, spline.GetNearestPointTF(spline.ControlPoints[0] - new Vector2(0, 200)), 3);
        Assert.Equal(1f, spline.GetNearestPointTF(spline.ControlPoints[^1] + new Vector2(0, 200)), 3);
        // Starts below 0 so that the first point, at parameter 0, passes the strict comparison.
        float last = -1;
        for (int i = 0; i < spline.ControlPointCount; i++)
        {
            float tf = spline.GetNearestPointTF(spline.ControlPoints[i]);
            Assert.True(tf > last);
            Assert.Equal(spline.ControlPointTF(i), tf, 3);
            Assert.True(Vector2.Distance(spline.Evaluate(tf), spline.ControlPoints[i]) < 1f);
            last = tf;
        }
    }

    [Fact]
    public void Pages_wind_differently_and_stay_on_the_map()
    {
        var a = MapPages.ControlPoints(0);
        var b = MapPages.ControlPoints(1);
        Assert.NotEqual(a.Select(p => p.X), b.Select(p => p.X));
        foreach (var p in a.Concat(b))
            Assert.InRange(p.X, 150, MapPages.ContentWidth - 150);
    }

    /// <summary>
    /// The count equals the index of the nearest point, so that point is left out: (1, 19) is
    /// nearest to index 2 and gives 2.
    /// </summary>
    [Fact]
    public void The_walked_line_stops_just_before_the_point_nearest_the_figure()
    {
        Vector2[] points = [new(0, 0), new(0, 10), new(0, 20), new(0, 30)];
        Assert.Equal(0, RouteLine.WalkedCount(points, new Vector2(0, -5)));
        Assert.Equal(2, RouteLine.WalkedCount(points, new Vector2(1, 19)));
        Assert.Equal(3, RouteLine.WalkedCount(points, new Vector2(0, 90)));
        // On a tie the earlier point wins.
        Assert.Equal(1, RouteLine.WalkedCount(points, new Vector2(0, 15)));
    }

}
