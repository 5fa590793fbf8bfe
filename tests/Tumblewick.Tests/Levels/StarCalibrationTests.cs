/*
 * Star limits are derived from measured winning scores, and these tests cover that derivation, its
 * JSON round trip and its effect on the shipped map; a second class covers how the designer eases
 * and hardens a level. Calibration entries are keyed by level number, counted from 1, while
 * LimitsFor takes a zero-based place.
 */
using Tumblewick.Levels;
using Tumblewick.Levels.Design;

namespace Tumblewick.Tests.Levels;

public sealed class StarCalibrationTests
{
    /// <summary>
    /// Builds a calibration in memory; a level number given twice keeps its last entry.
    /// </summary>
    private static StarCalibration With(params (int Level, int P10, int P50, int P85, int Wins)[] entries)
    {
        var c = new StarCalibration();
        foreach (var e in entries)
            c.Levels[e.Level] = new StarCalibration.Entry(e.P10, e.P50, e.P85, e.Wins);
        return c;
    }

    public static TheoryData<string, StarCalibration, int[]> Cases => new()
    {
        // Level 11 is place 10. Its own percentiles, down to tens.
        { "own wins", With((11, 1234, 1876, 2414, 6)), [1230, 1870, 2410] },
        // Percentiles that do not rise still give rising limits.
        { "flat scores", With((11, 900, 900, 900, 5)), [900, 910, 920] },
        // Too few wins of its own: the formula's first limit (100 here) times the neighbours' median ratios.
        { "neighbours", With((11, 500, 700, 900, 2), (9, 200, 300, 400, 8), (10, 300, 400, 500, 8), (12, 400, 500, 600, 8)), [300, 400, 500] },
        // Nothing measured nearby: the formula stands.
        { "nothing measured", With((11, 500, 700, 900, 1)), [100, 160, 230] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Limits_come_from_the_winning_scores_or_the_page_around(string what, StarCalibration calibration, int[] expected)
    {
        int[] formula = [100, 160, 230];
        // The last argument supplies the formula limits of a neighbouring place; here each place
        // has the same ones, so ratios are taken against 100.
        var limits = calibration.LimitsFor(10, formula, _ => formula);
        Assert.True(expected.SequenceEqual(limits), $"{what}: {string.Join(", ", limits)}");
    }

    [Fact]
    public void The_file_reads_back_what_it_wrote_and_a_broken_one_is_refused()
    {
        var c = With((1, 10, 20, 30, 4), (969, 1000, 2000, 3000, 8));
        c.Source = "a test";
        var again = StarCalibration.Parse(c.Write())!;
        Assert.Equal("a test", again.Source);
        Assert.Equal(c.Levels, again.Levels);
        // A list where an object of levels belongs gives null, not an exception.
        Assert.Null(StarCalibration.Parse("{\"levels\": [1, 2]}"));
    }

    [Fact]
    public void On_the_shipped_map_a_typical_win_earns_two_stars_and_a_weak_one_at_least_one()
    {
        var catalogue = LevelJson.Read(GameModeController.ReadEmbeddedLevels()).Levels;
        // Level numbers follow the played order, so the list must be rearranged before it is
        // indexed.
        GameModeController.Rearrange(catalogue);
        var calibration = StarCalibration.Shipped();
        Assert.NotEmpty(calibration.Levels);
        foreach (var (number, e) in calibration.Levels.Where(kv => kv.Value.Wins >= StarCalibration.MinWins))
        {
            var level = catalogue[number - 1];
            // Closely packed scores are exempt: 900, 900, 900 gives limits 900, 910, 920, and a
            // median of 900 misses the second star.
            Assert.True(level.StarsFor(e.P50) == 2 || e.P50 - e.P10 < 20, $"level {number}: median win {e.P50} against {string.Join(", ", level.StarLimits)}");
            Assert.True(level.StarsFor(e.P10) >= 1, $"level {number}");
        }
    }
}

public sealed class EaseTests
{
    [Fact]
    public void Easing_brings_far_targets_within_reach_and_keeps_the_new_characters_target()
    {
        var level = new GameLevel
        {
            Rows = 7, MaxMoves = 4, RowMinId = 0, NewCharacter = 15, BlockPossibility = 0.1f, LockPossibility = 0.2f,
            Targets = [new(8, 4), new(10, 4), new(14, 2), new(100, 4)],
        };
        LevelDesigner.Ease(level, 1);
        // 10 falls to 8 and joins the 8; the character's 14 and the lock target stay where they are.
        Assert.Equal([(8, 3), (14, 1), (100, 3)], level.Targets.Select(t => (t.Id, t.Count)));
        Assert.Equal((8, 5), (level.Rows, level.MaxMoves));
        Assert.True(level.BlockPossibility < 0.1f && level.LockPossibility < 0.2f);
        // The character's target is already down to 1, so three more steps test the lower bound on
        // counts.
        LevelDesigner.Ease(level, 3);
        Assert.Equal(8, level.Rows); // never beyond the tallest board
        Assert.All(level.Targets, t => Assert.True(t.Count >= 1));
    }

    [Fact]
    public void Hardening_asks_for_more_with_fewer_moves_but_never_below_four()
    {
        var level = new GameLevel { MaxMoves = 5, BlockPossibility = 0.05f, Targets = [new(6, 3), new(100, 4)] };
        LevelDesigner.Harden(level, 2);
        // Two steps double both counts here, and the lock target keeps its id while its count
        // grows.
        Assert.Equal([(6, 6), (100, 8)], level.Targets.Select(t => (t.Id, t.Count)));
        // Starting from 5 moves, two steps are stopped at 4.
        Assert.Equal(4, level.MaxMoves);
        Assert.Equal(0.11f, level.BlockPossibility, 3);
    }
}
