/*
 * Checks how level JSON becomes GameLevel objects and how a level resets its targets. Most tests
 * hand one level's text to ReadOne, which wraps it in an Items array and insists on a good read;
 * the error tests call LevelJson.Read themselves, because they need the Ok, Error, Line and
 * Position of a failed result. A failed read must return no levels, even when an earlier level in
 * the text was good. Writing is checked by reading the written text back and comparing the two
 * levels in their full written form.
 */
using Tumblewick.Levels;

namespace Tumblewick.Tests.Levels;

public class LevelRecordTests
{
    /// <summary>
    /// Assert.True carries result.Error as its message, so a refused text shows the reader's reason
    /// instead of a bare failed count in Assert.Single.
    /// </summary>
    private static GameLevel ReadOne(string levelJson)
    {
        var result = LevelJson.Read("{\"Items\":[" + levelJson + "]}");
        Assert.True(result.Ok, result.Error);
        return Assert.Single(result.Levels);
    }

    [Fact]
    public void A_level_given_no_members_has_every_default()
    {
        // The same values are expected from the constructor and from an empty JSON object, so a
        // default changed in only one of the two ways of making a level fails here.
        foreach (var level in new[] { new GameLevel(), ReadOne("{}") })
        {
            Assert.Equal((6, 7, 5, 12, 0), (level.Columns, level.Rows, level.MaxMoves, level.MaxItem, level.RowMinId));
            Assert.Equal((0.1f, 0.05f, 0.005f), (level.LockPossibility, level.BlockPossibility, level.PresentPossibility));
            Assert.Equal([50, 100, 150], level.StarLimits);
            Assert.Empty(level.Targets);
            Assert.Empty(level.OnGoingTargets);
            Assert.Empty(level.LevelData.Data);
            Assert.Null(level.LevelData.Locks);
            Assert.Equal((0, 0, 0, false, false), (level.NewCharacter, level.BestScore, level.StartCount, level.IsHard, level.IsPuzzle));
        }
    }

    [Theory]
    [InlineData("{\"Columns\":5,\"Targets\":[{\"Id\":3,\"Count\":4}]}")]
    [InlineData("{\"Columns\":5,\"Targets\":[{\"Id\":3,\"Count\":4}],\"StarLimits\":null,\"LevelData\":null}")]
    public void Missing_or_null_members_keep_their_defaults(string json)
    {
        // Null stands for "not given" only on the list and object members in the second case. A
        // null number is an error, as the {"Rows":null} case further down shows.
        var level = ReadOne(json);
        Assert.Equal(5, level.Columns);
        Assert.Equal(7, level.Rows);
        Assert.Equal([50, 100, 150], level.StarLimits);
        Assert.Equal((3, 4), (level.Targets[0].Id, level.Targets[0].Count));
        Assert.Empty(level.LevelData.Data);
    }

    [Fact]
    public void Members_are_read_by_their_field_names()
    {
        // The lower-case "rows" comes last on purpose: since a repeated member's last value wins,
        // a reader that ignored case would end with 4 instead of 8.
        var level = ReadOne("{\"Rows\":8,\"LockPossibility\":0.25,\"IsHard\":true,\"IsPuzzle\":true,\"NewCharacter\":9,"
            + "\"LevelData\":{\"Data\":[0,3,98],\"Locks\":[0,2,0]},\"StarLimits\":[1,2,3],\"rows\":4}");
        Assert.Equal(8, level.Rows); // "rows" is another member: names are matched exactly
        Assert.Equal(0.25f, level.LockPossibility);
        Assert.True(level.IsHard && level.IsPuzzle);
        Assert.Equal(9, level.NewCharacter);
        Assert.Equal([0, 3, 98], level.LevelData.Data);
        Assert.Equal([0, 2, 0], level.LevelData.Locks!);
        Assert.Equal([1, 2, 3], level.StarLimits);
    }

    [Fact]
    public void Members_may_come_in_any_order_escaped_repeated_or_unknown()
    {
        var level = ReadOne("{\"IsPuzzle\":true,\"Extra\":{\"Rows\":2,\"x\":[1,[2]]},\"Col\\u0075mns\":4,\"Rows\":3,"
            + "\"Targets\":[{\"Count\":2,\"Id\":7,\"Note\":\"x\"},null],\"Rows\":9,\"StarLimits\":[],\"MaxMoves\":8}");
        Assert.Equal((4, 9, 8, true), (level.Columns, level.Rows, level.MaxMoves, level.IsPuzzle));
        Assert.Equal((7, 2), (Assert.Single(level.Targets).Id, level.Targets[0].Count));
        Assert.Empty(level.StarLimits);

        // EF BB BF is the UTF-8 byte order mark, which ReadUtf8 has to pass over before the
        // opening brace.
        var withMark = LevelJson.ReadUtf8([0xEF, 0xBB, 0xBF, .. "{\"Items\":[{\"Rows\":4}]}"u8]);
        Assert.Equal(4, Assert.Single(withMark.Levels).Rows);
    }

    /// <summary>
    /// Some of these are numbers that a lax reader would take: 4294967296 is 2 to the power 32 and
    /// would wrap to 0 in an int, while 1e1 and -3.0 have whole values but are not written as whole
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData("{\"Rows\":5.5}")]
    [InlineData("{\"Rows\":\"5\"}")]
    [InlineData("{\"Rows\":null}")]
    [InlineData("{\"Rows\":4294967296}")]
    [InlineData("{\"Rows\":1e1}")]
    [InlineData("{\"LevelData\":{\"Data\":[1,-3.0]}}")]
    [InlineData("{\"LockPossibility\":true}")]
    [InlineData("{\"IsHard\":1}")]
    [InlineData("{\"Targets\":{}}")]
    [InlineData("{\"Targets\":[3]}")]
    [InlineData("{\"LevelData\":[]}")]
    [InlineData("{\"LevelData\":{\"Data\":[1,null]}}")]
    [InlineData("[]")]
    public void A_member_of_the_wrong_kind_is_an_error_at_its_place(string levelJson)
    {
        var result = LevelJson.Read("{\"Items\":[\n{},\n" + levelJson + "\n]}");
        Assert.False(result.Ok);
        Assert.Empty(result.Levels);
        Assert.Equal(3, result.Line);
        Assert.True(result.Position > 0);
    }

    [Fact]
    public void Whole_numbers_read_the_same_at_every_length_and_sign()
    {
        // The lengths cross from nine to ten digits, where a value can first overflow an int.
        // int.MinValue is a case of its own, because its magnitude, 2147483648, is one more than
        // int.MaxValue.
        int[] numbers = [0, 7, -12, 100, 123456789, -123456789, 1234567890, int.MaxValue, int.MinValue];
        var level = ReadOne("{\"LevelData\":{\"Data\":[" + string.Join(",", numbers) + ",-0]}}");
        Assert.Equal([.. numbers, 0], level.LevelData.Data);
    }

    [Fact]
    public void Written_levels_read_back_the_same()
    {
        var level = new GameLevel
        {
            Columns = 7, MaxItem = 15, RowMinId = 6, LockPossibility = 0.123f, IsHard = true,
            Targets = [new(8, 3), new(100, 5)],
            LevelData = new LevelData { Data = [9, 98, 10], Locks = [1, 0, 0] },
            StarLimits = [300, 500, 800],
        };
        // Reading back the text written with full: false but comparing with full: true exposes a
        // member that the first form drops and the defaults do not restore.
        var back = ReadOne(LevelJson.WriteLevel(level, full: false));
        Assert.Equal(LevelJson.WriteLevel(level, full: true), LevelJson.WriteLevel(back, full: true));
    }

    [Fact]
    public void ResetTargets_makes_a_fresh_copy_of_the_targets()
    {
        var level = new GameLevel { Targets = [new(5, 3), new(7, 2)] };
        level.ResetTargets();
        Assert.Equal(new[] { (5, 3), (7, 2) }, level.OnGoingTargets.Select(t => (t.Id, t.Count)));

        // Lowering a running count must leave the level's own target at 3. If the two lists shared
        // GameTarget objects, a replay would begin with targets already partly met.
        level.OnGoingTargets[0].Count--;
        Assert.Equal(3, level.Targets[0].Count);
        Assert.Equal(2, level.OnGoingTargets[0].Count);

        // The second reset has to build another list, not refill the old one, so a holder of the
        // earlier list keeps what it had.
        var first = level.OnGoingTargets;
        level.ResetTargets();
        Assert.NotSame(first, level.OnGoingTargets);
        Assert.Equal(3, level.OnGoingTargets[0].Count);
    }

    /// <summary>
    /// The three cases are a comma before a closing brace, a string where a number belongs, and a
    /// text that ends too early, which is reported on the last line it reached.
    /// </summary>
    [Theory]
    [InlineData("{\"Items\":[\n{\"Columns\":6,}\n]}", 2)]
    [InlineData("{\"Items\":[\n{\"Columns\":6},\n{\"Rows\":\"seven\"}\n]}", 3)]
    [InlineData("{\"Items\":[\n{\"Columns\":6}", 2)]
    public void Malformed_text_names_the_line_and_position(string text, int line)
    {
        var result = LevelJson.Read(text);
        Assert.False(result.Ok);
        Assert.Equal(line, result.Line);
        Assert.True(result.Position > 0);
        Assert.Contains($"line {line}, position {result.Position}", result.Error);
    }

    /// <summary>
    /// Levels are counted from 0 in the message: in [{},null] the null is the second element and is
    /// named level 1.
    /// </summary>
    [Theory]
    [InlineData(null, "empty")]
    [InlineData("  \n", "empty")]
    [InlineData("{}", "no \"Items\"")]
    [InlineData("{\"Items\":[{},null]}", "level 1 is null")]
    public void Unusable_text_gives_an_error_and_no_levels(string? text, string expected)
    {
        var result = LevelJson.Read(text);
        Assert.False(result.Ok);
        Assert.Contains(expected, result.Error);
        Assert.Empty(result.Levels);
    }
}
