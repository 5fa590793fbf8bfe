/*
 * Runs the calibrate mode of LevelsCommand against a temporary folder and reads back the JSON
 * report and the Markdown summary written beside it. That test goes through Run with captured
 * writers, so exit code, progress text and files are checked as a caller would meet them. The
 * other two tests call the win-rate interval directly and pass bad flags, where a refusal must
 * come back as code 2 with a message. The "Scene" collection keeps xUnit from running these tests
 * in parallel with others in the same collection.
 */
using System.Text.Json;
using Tumblewick.Cli;

namespace Tumblewick.Tests.Levels;

[Collection("Scene")]
public sealed class CalibrationTests
{
    [Fact]
    public void Calibrating_a_small_range_writes_rates_quantiles_a_repeat_check_and_a_summary()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tumblewick-calibration-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "cal.json");
            var output = new StringWriter();
            var error = new StringWriter();
            // The range 1-2 includes both ends and two seeds are played per level, which gives the
            // two level entries and the runs value of 2 checked below.
            int code = new LevelsCommand().Run(
                ["calibrate", "--levels", "1-2", "--seeds", "2", "--jobs", "0", "--repeat-every", "1", "--max-seconds", "200", "--out", file],
                new CliContext { Out = output, Error = error });
            Assert.True(code == 0, error.ToString());
            Assert.Contains("left", error.ToString()); // the progress bar with its estimate

            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var levels = doc.RootElement.GetProperty("levels").EnumerateArray().ToList();
            Assert.Equal([1, 2], levels.Select(l => l.GetProperty("level").GetInt32()));
            foreach (var level in levels)
            {
                Assert.Equal(2, level.GetProperty("runs").GetInt32());
                var rates = level.GetProperty("win_rate_by_revives");
                var none = rates.GetProperty("0");
                var two = rates.GetProperty("2");
                // Every win without a revive is also a win with two allowed.
                Assert.True(two.GetProperty("wins").GetInt32() >= none.GetProperty("wins").GetInt32());
                double rate = none.GetProperty("rate").GetDouble();
                Assert.InRange(rate, none.GetProperty("low").GetDouble(), none.GetProperty("high").GetDouble());
                var score = level.GetProperty("winning_score");
                // Quantiles need at least one winning run, so a level lost on both seeds is
                // excused from the score check.
                if (two.GetProperty("wins").GetInt32() > 0)
                    Assert.True(score.GetProperty("p10").GetInt32() > 0 && score.GetProperty("p10").GetInt32() <= score.GetProperty("p85").GetInt32());
                Assert.True(level.GetProperty("repeatable").GetBoolean(), "the same seed played twice gave another run");
            }
            var summary = File.ReadAllText(Path.ChangeExtension(file, ".summary.md"));
            Assert.Contains("| 1-30 | 2 |", summary);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The expected values follow the Wilson score interval at 95% (z = 1.96). For 0 wins in 8 the
    /// upper end is z²/(n + z²) = 3.84/11.84 = 0.324, and 8 in 8 mirrors it to 0.676. Both ends are
    /// compared after rounding to three decimals.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 0.0, 0.324)]
    [InlineData(8, 8, 0.676, 1.0)]
    [InlineData(4, 8, 0.215, 0.785)]
    public void The_win_rate_interval_is_wilsons(int wins, int runs, double low, double high)
    {
        var (lo, hi) = LevelCalibration.Interval(wins, runs);
        Assert.Equal(low, lo, 3);
        Assert.Equal(high, hi, 3);
    }

    /// <summary>
    /// The cases cover a zero count, a non-number inside a list, a reversed range, a range up to
    /// 5000 and a flag with its value missing.
    /// </summary>
    [Theory]
    [InlineData("--seeds", "0")]
    [InlineData("--revives", "0,x")]
    [InlineData("--levels", "9-3")]
    [InlineData("--levels", "1-5000")]
    [InlineData("--jobs")]
    public void Bad_calibration_flags_are_refused_with_code_2(params string[] flags)
    {
        var error = new StringWriter();
        int code = new LevelsCommand().Run(["calibrate", .. flags], new CliContext { Out = new StringWriter(), Error = error });
        Assert.Equal(2, code);
        Assert.Contains("calibrate", error.ToString());
    }
}
