/*
 * Fixes the exact results of the time formats, the random choice with exclusions, the pulse curve
 * and the JSON array wrapper. These helpers are called directly, with no scene, store or engine.
 * Random draws come from a delegate and the pulse takes its time as an argument, so every expected
 * value can be worked out by hand.
 */
using System.Text.Json;
using Tumblewick.Progress;

namespace Tumblewick.Tests.Progress;

public class UtilsTests
{
    /// <summary>
    /// Times are rounded to the millisecond and then cut to whole seconds: 59.6 stays at 59, while
    /// 59.9996 becomes 60.000 and carries into the minute. From one hour on, hours and minutes are
    /// shown, so 12000 s gives 3 h 20 m. For negative times each part has its own sign.
    /// </summary>
    [Theory]
    [InlineData(0.0, "00m 00s")]
    [InlineData(307.0, "05m 07s")]
    [InlineData(59.6, "00m 59s")]
    [InlineData(59.9996, "01m 00s")] // rounds to 60.000 s
    [InlineData(3599.4, "59m 59s")]
    [InlineData(3600.0, "01h 00m")]
    [InlineData(12000.0, "03h 20m")]
    [InlineData(90000.0, "01h 00m")] // 25 hours: the day part is dropped
    [InlineData(-65.0, "-01m -05s")]
    [InlineData(double.NaN, "00m 00s")]
    public void FormatTimeLeft(double seconds, string expected) => Assert.Equal(expected, Utils.FormatTimeLeft(seconds));

    /// <summary>
    /// Only the minutes within the hour are shown: 3700 s is 1 h 1 min 40 s and gives "01:40".
    /// </summary>
    [Theory]
    [InlineData(899.0, "14:59")]
    [InlineData(3700.0, "01:40")]
    [InlineData(59.9996, "01:00")]
    [InlineData(0.4, "00:00")]
    public void FormatTimeLeftMinutes(double seconds, string expected) => Assert.Equal(expected, Utils.FormatTimeLeftMinutes(seconds));

    [Fact]
    public void Huge_times_do_not_throw()
    {
        // Both values are far outside the range of a TimeSpan, so a plain conversion would throw.
        // The text itself is left open.
        Assert.NotEmpty(Utils.FormatTimeLeft(1e300));
        Assert.NotEmpty(Utils.FormatTimeLeftMinutes(-1e300));
    }

    /// <summary>
    /// The last part is hundredths of a second, so 75.5 s is 1 min 15 s and 50 hundredths. Minutes
    /// are not padded and do not wrap at 60.
    /// </summary>
    [Theory]
    [InlineData(75.5f, "1:15:50")]
    [InlineData(0f, "0:00:00")]
    [InlineData(59.99f, "0:59:99")]
    [InlineData(600.05f, "10:00:05")]
    [InlineData(3600f, "60:00:00")]
    public void FormatTime(float seconds, string expected) => Assert.Equal(expected, Utils.FormatTime(seconds));

    public static TheoryData<int, int, int[], int[]> Exclusions => new()
    {
        // start, end, excluded, the result for each possible draw 0, 1, 2, ...
        { 1, 4, [3], [1, 2, 4] },
        { 1, 4, [], [1, 2, 3, 4] },
        { 0, 9, [0, 5, 9], [1, 2, 3, 4, 6, 7, 8] },
        { 5, 6, [5], [6] },
        { 5, 6, [6], [5] },
    };

    [Theory]
    [MemberData(nameof(Exclusions))]
    public void GetRandomWithExclusion_maps_each_draw_to_one_allowed_value(int start, int end, int[] exclude, int[] expected)
    {
        for (int draw = 0; draw < expected.Length; draw++)
        {
            (int Min, int Max)? asked = null;
            // The delegate plays the random source and records the range it was asked for, with
            // both ends included. For 1 to 4 without 3, three values remain, so the range is 0 to
            // 2 and draw 2 must skip the 3 and give 4.
            int result = Utils.GetRandomWithExclusion(start, end, exclude, (min, max) =>
            {
                asked = (min, max);
                return draw;
            });
            Assert.Equal(expected[draw], result);
            Assert.Equal((0, expected.Length - 1), asked);
        }
    }

    [Fact]
    public void GetRandomWithExclusion_with_nothing_left_returns_start_without_drawing()
    {
        // The only value is excluded, so there is nothing to choose from; the delegate throws to
        // show that it is not called.
        Assert.Equal(1, Utils.GetRandomWithExclusion(1, 1, [1], (_, _) => throw new InvalidOperationException("no draw")));
    }

    /// <summary>
    /// The curve is a sine moved into 0 to 1, or 0.5 + 0.5 * sin(2 * pi * frequency * seconds). At
    /// frequency 2 and 0.125 s the angle is a quarter turn, which gives 1. Five decimals are
    /// compared because the sine of pi is not exactly 0 in floating point.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.0, 0.5f)]
    [InlineData(1f, 0.25, 1f)]
    [InlineData(1f, 0.75, 0f)]
    [InlineData(2f, 0.125, 1f)]
    [InlineData(0.5f, 1.0, 0.5f)]
    public void Pulse(float frequency, double seconds, float expected) =>
        Assert.Equal(expected, Utils.Pulse(frequency, seconds), 5);
}

public class JsonHelperTests
{
    /// <summary>
    /// The members are public fields, which System.Text.Json skips unless told to include them.
    /// Their starting values differ from the type defaults, so a member missing from the text can
    /// be recognised.
    /// </summary>
    public sealed class Row
    {
        public int Id = 7;
        public string Name = "none";
        public float[] Weights = [];
    }

    [Fact]
    public void Reads_the_array_under_Items_keeping_defaults_for_missing_members()
    {
        var rows = JsonHelper.FromJson<Row>("""{"Items": [{"Id": 1, "Unknown": true}, {"Name": "b", "Weights": [0.5, 2]}]}""");
        Assert.Equal(2, rows.Length);
        Assert.Equal((1, "none"), (rows[0].Id, rows[0].Name));
        Assert.Equal((7, "b"), (rows[1].Id, rows[1].Name));
        Assert.Equal(new[] { 0.5f, 2f }, rows[1].Weights);
    }

    /// <summary>
    /// A missing or null array is not an error, and "items" in lower case counts as missing.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{"Items": null}""")]
    [InlineData("""{"items": [{"Id": 1}]}""")] // names are exact
    public void No_array_under_Items_reads_as_empty(string json) => Assert.Empty(JsonHelper.FromJson<Row>(json));

    /// <summary>
    /// The cases are an empty text, a text cut short, a bare array without the wrapper object and a
    /// member of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"Items\": [")]
    [InlineData("[1, 2]")]
    [InlineData("""{"Items": [{"Id": "seven"}]}""")]
    public void Malformed_text_is_a_json_error(string json) =>
        Assert.ThrowsAny<JsonException>(() => JsonHelper.FromJson<Row>(json));

    [Fact]
    public void Writes_the_same_wrapper_compact_and_pretty()
    {
        var rows = new[] { new Row { Id = 3, Name = "c", Weights = [1f] } };
        Assert.Equal("""{"Items":[{"Id":3,"Name":"c","Weights":[1]}]}""", JsonHelper.ToJson(rows));
        var pretty = JsonHelper.ToJson(rows, prettyPrint: true);
        // Line endings are made equal first, because the pretty form may use those of the
        // platform. The pattern requires an indent of four spaces.
        Assert.Contains("\n    \"Items\"", pretty.ReplaceLineEndings("\n"));
        Assert.Equal(3, JsonHelper.FromJson<Row>(pretty)[0].Id);
    }
}
