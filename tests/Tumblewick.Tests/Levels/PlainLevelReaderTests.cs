/*
 * Compares two readers of level text: TryReadPlain, which takes a narrow form in one pass, and
 * ReadGeneral, which serves as the reference. ReadBoth is the core: it runs the plain reader, and
 * if that accepts the text, the general one must accept it too and give the same levels. Stepping
 * aside is a permitted answer there, so each test decides for itself whether a null is acceptable.
 * The inputs are the shipped levels, a sample, listed edge cases, random fractions and randomly
 * damaged texts.
 */
using System.Globalization;
using System.Text;
using Tumblewick.Levels;

namespace Tumblewick.Tests.Levels;

/// <summary>The one-pass reader of the plain levels form must give exactly what the general reader gives, or step aside.</summary>
public class PlainLevelReaderTests
{
    /// <summary>
    /// In the third level the second LevelData has no Locks, so the [1,1] of the first must not
    /// survive. The second level has spaces around its punctuation, and the last is empty, to bring
    /// in the defaults.
    /// </summary>
    private const string Sample =
        "{\"Items\":[\n"
        + "{\"Columns\":5,\"Rows\":6,\"MaxMoves\":6,\"MaxItem\":4,\"RowMinId\":0,\"LockPossibility\":0,\"BlockPossibility\":0.05,"
        + "\"PresentPossibility\":0.005,\"NewCharacter\":3,\"Targets\":[{\"Id\":2,\"Count\":4},{\"Count\":2,\"Id\":100}],"
        + "\"LevelData\":{\"Data\":[0,1,98,-2],\"Locks\":[0,2,0,1]},\"StarLimits\":[350,930,1430],\"IsHard\":false,\"IsPuzzle\":true},\n"
        + "{ \"Rows\" : 7 , \"Targets\" : [ ] , \"LevelData\" : { } , \"StarLimits\" : [ ] , \"BestScore\" : 12 , \"Rows\" : 8 },\n"
        // Repeated members: the last one counts, whole.
        + "{\"Targets\":[{\"Id\":1,\"Count\":1},{\"Id\":5,\"Count\":3}],\"Targets\":[{\"Id\":2,\"Count\":2}],\"StarLimits\":[1,2,3],\"StarLimits\":[4,5,6],"
        + "\"LevelData\":{\"Data\":[1,2],\"Locks\":[1,1]},\"LevelData\":{\"Data\":[3,4]},\"OnGoingTargets\":[{\"Id\":7,\"Count\":1}]},\n"
        + "{}\n"
        + "]}\n";

    /// <summary>
    /// Whole lists are compared as text in their full form, so a difference in any written member
    /// counts and a failure can print both sides.
    /// </summary>
    private static string Dump(IEnumerable<GameLevel> levels) =>
        string.Join("\n", levels.Select(l => LevelJson.WriteLevel(l, full: true)));

    /// <summary>Null when the plain reader stepped aside; otherwise what it read, after checking the general reader agrees.</summary>
    private static string? ReadBoth(byte[] text)
    {
        if (!LevelJson.TryReadPlain(text, out var plain))
            return null;
        var general = LevelJson.ReadGeneral(text);
        // The plain form has to be a subset of what the general reader accepts; otherwise a broken
        // text would pass or fail depending on which reader met it.
        Assert.True(general.Ok, $"the plain reader took a text the general one refuses ({general.Error}): {Encoding.UTF8.GetString(text)}");
        var expected = Dump(general.Levels);
        var actual = Dump(plain);
        Assert.True(expected == actual, $"the readers disagree on {Encoding.UTF8.GetString(text)}:\n{expected}\n---\n{actual}");
        return actual;
    }

    [Fact]
    public void The_shipped_levels_and_a_sample_of_every_member_read_the_same_in_one_pass()
    {
        var shipped = Encoding.UTF8.GetBytes(GameModeController.ReadEmbeddedLevels()!);
        // NotNull is the point here: agreement alone would also hold if the plain reader stepped
        // aside, but the shipped levels must go through in one pass.
        Assert.NotNull(ReadBoth(shipped));
        Assert.NotNull(ReadBoth(Encoding.UTF8.GetBytes(Sample)));
        Assert.NotNull(ReadBoth("{\"Items\":[]}"u8.ToArray()));
    }

    /// <summary>
    /// The first group is malformed text, which the plain reader must not take by stopping early or
    /// skipping over the fault. In the second group, 1234567890 would fit an int, yet ten digits
    /// are already left to the other reader.
    /// </summary>
    [Theory]
    [InlineData("{\"Items\":[{\"Rows\":01}]}")]
    [InlineData("{\"Items\":[{\"Rows\":-}]}")]
    [InlineData("{\"Items\":[{\"Rows\":5,}]}")]
    [InlineData("{\"Items\":[{\"Rows\":5}],}")]
    [InlineData("{\"Items\":[{\"Rows\":5},]}")]
    [InlineData("{\"Items\":[{\"Rows\":5}]}x")]
    [InlineData("{\"Items\":[{\"Rows\":5}]")]
    [InlineData("{\"Items\":[{\"Rows\":5x}]}")]
    [InlineData("{\"Items\":[{\"LockPossibility\":.5}]}")]
    [InlineData("{\"Items\":[{\"LockPossibility\":5.}]}")]
    [InlineData("{\"Items\":[{\"LockPossibility\":00.5}]}")]
    [InlineData("{\"Items\":[{\"IsHard\":truex}]}")]
    [InlineData("{\"Items\":[{\"IsHard\":tru}]}")]
    [InlineData("{\"Items\":[{\"Ro\nws\":5}]}")]
    [InlineData("{\"Items\":[{\"Rows\" 5}]}")]
    [InlineData("{\"Items\":[{\"Targets\":[{\"Id\":1}{\"Id\":2}]}]}")]
    [InlineData("{\"Items\":[{\"Rows\":5}]}\u0000")]
    // Valid, but the general reader's to read: escapes, nulls, exponents, long numbers, unknown members, a sign on a fraction.
    [InlineData("{\"Items\":[{\"Col\\u0075mns\":5}]}")]
    [InlineData("{\"Items\":[{\"StarLimits\":null}]}")]
    [InlineData("{\"Items\":[null]}")]
    [InlineData("{\"Items\":[{\"Rows\":1e1}]}")]
    [InlineData("{\"Items\":[{\"Rows\":1234567890}]}")]
    [InlineData("{\"Items\":[{\"LockPossibility\":-0.5}]}")]
    [InlineData("{\"Items\":[{\"LockPossibility\":0.1234567890123456}]}")]
    [InlineData("{\"Items\":[{\"Extra\":1}]}")]
    [InlineData("{\"Version\":1,\"Items\":[]}")]
    public void Texts_outside_the_plain_form_are_left_to_the_general_reader(string text)
    {
        Assert.False(LevelJson.TryReadPlain(Encoding.UTF8.GetBytes(text), out var levels));
        // Levels read before the trouble spot must not leak out: a refusal gives an empty list,
        // neither null nor a partial one.
        Assert.Empty(levels);
    }

    [Fact]
    public void Fractions_read_to_the_same_float_as_the_general_reader()
    {
        // A fixed seed repeats the same numbers on each run, so a failure can be reproduced.
        var random = new Random(20);
        // 16777217 and 16777219 lie exactly halfway between two neighbouring floats, so they test
        // rounding to even: 16777216 and 16777220. The long run of zeros ending in 1 has one
        // significant digit and must be read, unlike the 16 significant digits refused above.
        var texts = new List<string> { "0", "0.1", "0.3", "0.005", "16777217", "16777219", "0.000000000000001", "999999999999999", "123456.789012345", "0.50", "10.000001", "0.0000000000000000000001" };
        for (int i = 0; i < 3000; i++)
        {
            int digits = random.Next(1, 16);
            var d = new StringBuilder();
            // The first digit is 1 to 9, so the number has exactly the drawn count of significant
            // digits, from 1 to 15.
            d.Append((char)('1' + random.Next(9)));
            for (int k = 1; k < digits; k++)
                d.Append((char)('0' + random.Next(10)));
            // With digits 12345, point 0 gives 0.12345, point 2 gives 12.345 and point 5 gives
            // 12345 without a dot.
            int point = random.Next(0, digits + 1);
            var number = point == 0 ? "0." + d : point == digits ? d.ToString() : d.ToString(0, point) + "." + d.ToString(point, digits - point);
            // About one in four ignores the point and gets seven zeros after the dot, which makes
            // up to 22 decimals.
            texts.Add(random.Next(4) == 0 ? "0.0000000" + d : number);
        }
        foreach (var number in texts)
        {
            var text = Encoding.UTF8.GetBytes($"{{\"Items\":[{{\"LockPossibility\":{number}}}]}}");
            Assert.True(LevelJson.TryReadPlain(text, out var plain), number);
            var general = LevelJson.ReadGeneral(text);
            // Comparing bits also tells 0 from -0. The check against float.Parse below catches an
            // error that both readers share.
            Assert.Equal(BitConverter.SingleToInt32Bits(general.Levels[0].LockPossibility), BitConverter.SingleToInt32Bits(plain[0].LockPossibility));
            Assert.Equal(float.Parse(number, CultureInfo.InvariantCulture), plain[0].LockPossibility);
        }
    }

    [Fact]
    public void Damaged_texts_are_either_read_as_the_general_reader_reads_them_or_left_to_it()
    {
        // One, two or three changes of characters that matter to JSON, at random places of a small text.
        const string pieces = "{}[],:\"\\-.0123456789eEtfn \n\tx";
        var random = new Random(7);
        var sample = Encoding.UTF8.GetBytes(Sample);
        int read = 0, left = 0;
        for (int i = 0; i < 20000; i++)
        {
            var text = new List<byte>(sample);
            for (int change = random.Next(1, 4); change > 0; change--)
            {
                // At most three bytes are removed from a much longer sample, so the text never
                // becomes empty. An insertion goes before an existing byte, never after the last
                // one.
                int at = random.Next(text.Count);
                // All the pieces are ASCII, so one char is exactly one UTF-8 byte.
                byte piece = (byte)pieces[random.Next(pieces.Length)];
                switch (random.Next(3))
                {
                    case 0: text[at] = piece; break;
                    case 1: text.Insert(at, piece); break;
                    default: text.RemoveAt(at); break;
                }
            }
            // ReadBoth does the asserting; this only counts which way each text went.
            if (ReadBoth([.. text]) != null)
                read++;
            else
                left++;
        }
        // Both outcomes must have happened many times, or the comparison above proved little.
        Assert.True(read > 500 && left > 500, $"{read} read in one pass, {left} left to the general reader");
    }
}
