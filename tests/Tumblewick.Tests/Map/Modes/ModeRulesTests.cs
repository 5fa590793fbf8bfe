/*
 * Checks the rules of the daily and timed modes with plain numbers and dates, without building a
 * scene. The tests cover which prizes a best score wins, how long each payout waits, what the
 * prizes are on a given weekday, and how scores and storage keys are written. Dates are passed in
 * as arguments, so a fixed Wednesday makes the indexes into the weekday tables predictable, and
 * the tests need no order among themselves.
 */
using Tumblewick.Board;
using Tumblewick.Map.Modes;
using PrizeType = Tumblewick.Progress.PrizeController.PrizeType;

namespace Tumblewick.Tests.Map.Modes;

public sealed class ModeRulesTests
{
    // A Wednesday: weekday 3.
    private static readonly DateTime s_wednesday = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Each limit is tried one point below and exactly on it, so a limit counts as reached at
    /// equality: 12499 wins one prize, 12500 wins two.
    /// </summary>
    [Theory]
    [InlineData(4999, false, false, false)]
    [InlineData(5000, true, false, false)]
    [InlineData(12499, true, false, false)]
    [InlineData(12500, true, true, false)]
    [InlineData(19999, true, true, false)]
    [InlineData(20000, true, true, true)]
    public void Daily_limits_win_at_their_exact_score(int best, bool p1, bool p2, bool p3)
    {
        // The result has one entry per prize, null where nothing is to be paid. The three flags
        // say which prizes were already collected.
        var waits = ModeRules.PayoutWaits(best, ModeRules.DailyLimits, [false, false, false]);
        Assert.Equal([p1, p2, p3], waits.Select(w => w != null).ToArray());
    }

    [Theory]
    [InlineData(9999, new[] { true, false, false })]
    [InlineData(10000, new[] { true, true, false })]
    [InlineData(15000, new[] { true, true, true })]
    public void Timer_limits_are_5000_10000_15000(int best, bool[] won)
    {
        var waits = ModeRules.PayoutWaits(best, ModeRules.TimedLimits, [false, false, false]);
        Assert.Equal(won, waits.Select(w => w != null).ToArray());
    }

    [Fact]
    public void Payouts_come_0_8_s_apart_and_skip_the_collected_ones()
    {
        // 20000 wins all three, so the waits are one, two and three steps of 0.8 s. The floats are
        // compared exactly, so a different way of summing could fail by rounding alone.
        Assert.Equal([0.8f, 1.6f, 2.4f], ModeRules.PayoutWaits(20000, ModeRules.DailyLimits, [false, false, false]));
        // The first already paid: the next one waits only 0.8 s.
        Assert.Equal([null, 0.8f, 1.6f], ModeRules.PayoutWaits(20000, ModeRules.DailyLimits, [true, false, false]));
        Assert.Equal([null, null, null], ModeRules.PayoutWaits(20000, ModeRules.DailyLimits, [true, true, true]));
    }

    [Fact]
    public void Daily_prizes_follow_today_and_yesterday()
    {
        var p = ModeRules.DailyPrizes(s_wednesday);
        // Today's weekday, 3, picks all three counts. Only the third prize takes its type from
        // yesterday, index 2.
        Assert.Equal(new ModeRules.Prize(GameConstants.DailyPrizeTypes[3], GameConstants.DailyPrize1WeekDayCounts[3], 5000), p[0]);
        Assert.Equal(new ModeRules.Prize(PrizeType.Diamonds, GameConstants.DailyPrize2WeekDayCounts[3], 12500), p[1]);
        Assert.Equal(new ModeRules.Prize(GameConstants.DailyPrizeTypes[2], GameConstants.DailyPrize3WeekDayCounts[3], 20000), p[2]);
        // Sunday's yesterday is Saturday.
        var sunday = ModeRules.DailyPrizes(new DateTime(2026, 12, 27));
        // Sunday is weekday 0, so yesterday must wrap round to 6 and not become -1.
        Assert.Equal(GameConstants.DailyPrizeTypes[6], sunday[2].Type);
    }

    [Theory]
    [InlineData(10, 4)]   // tomorrow
    [InlineData(11, 5)]   // the day after
    public void Castle_prizes_look_one_or_two_days_ahead_and_prize_three_kind_follows_today(int castle, int weekday)
    {
        var p = ModeRules.TimedPrizes(s_wednesday, castle);
        Assert.Equal(GameConstants.DailyPrizeTypes[weekday], p[0].Type);
        Assert.Equal(GameConstants.DailyPrize1WeekDayCounts[weekday], p[0].Count);
        Assert.Equal(GameConstants.DailyPrize2WeekDayCounts[weekday], p[1].Count);
        // The third type stays at index 3 for both castles, while its count moves with the shifted
        // weekday.
        Assert.Equal(GameConstants.DailyPrizeTypes[3], p[2].Type);
        Assert.Equal(GameConstants.DailyPrize3WeekDayCounts[weekday], p[2].Count);
        Assert.Equal([5000, 10000, 15000], p.Select(x => x.ScoreLimit).ToArray());
    }

    /// <summary>
    /// Negative scores show as zero, and a score longer than five digits is kept whole.
    /// </summary>
    [Theory]
    [InlineData(0, "00000")]
    [InlineData(-5, "00000")]
    [InlineData(742, "00742")]
    [InlineData(123456, "123456")]
    public void Scores_show_five_digits(int score, string text) => Assert.Equal(text, ModeRules.ScoreText(score));

    [Fact]
    public void Keys_carry_page_castle_prize_and_day()
    {
        // The day part is the day of the year, then the year. Literal strings are used because a
        // changed format would no longer find scores already stored.
        Assert.Equal("EndlessScore_357_2026", ModeRules.DailyTodayKey(s_wednesday));
        Assert.Equal("TimedScore_19_15_357_2026", ModeRules.CastleDayKey(19, 15, s_wednesday));
        Assert.Equal("TimedP_19_15_2_357_2026", ModeRules.TimedPaidKey(19, 15, 2, s_wednesday));
    }
}
