/*
 * Checks how StoredMoment turns instants into stored 64-bit numbers and back, at the ends of the
 * DateTime range and with forms written by ToBinary. Values that name no instant must give null
 * instead of an exception. The tests that depend on local time create an Engine with a TestClock,
 * whose offset takes the place of the machine's time zone.
 */
using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Tests.Progress;

[Collection("Scene")]
public sealed class StoredMomentEdgeTests
{
    [Theory]
    [InlineData("0001-01-01T00:00:00")]
    [InlineData("9999-12-31T23:59:59")]
    public void The_first_and_last_instants_survive_the_round_trip(string utcText)
    {
        // Parse returns a time of unspecified kind, so it is marked as UTC without shifting it.
        var utc = DateTime.SpecifyKind(DateTime.Parse(utcText, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        Assert.Equal(utc, StoredMoment.ToUtc(StoredMoment.FromUtc(utc)));
    }

    [Fact]
    public void A_negative_tick_count_is_read_back_and_other_forms_are_understood()
    {
        // 2^62 + (-1 hour of ticks): a local time of year one with a positive offset.
        long stored = unchecked((long)0x8000000000000000UL) | (0x4000000000000000L - TimeSpan.TicksPerHour);
        Assert.Null(StoredMoment.ToUtc(stored)); // before year one: no instant, not a crash
        var utc = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        Assert.Equal(utc, StoredMoment.ToUtc(utc.ToBinary()));
        using var engine = new Tumblewick.Platform.Engine(0, new TestClock(utc, TimeSpan.FromHours(2)));
        // This time has no kind and is read as local: 05:04:05 at an offset of two hours is
        // 03:04:05 UTC.
        Assert.Equal(utc, StoredMoment.ToUtc(new DateTime(2026, 1, 2, 5, 4, 5).ToBinary()));
    }

    [Fact]
    public void Elapsed_time_is_local_wall_time()
    {
        var clock = new TestClock(new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(1));
        using var engine = new Tumblewick.Platform.Engine(0, clock);
        var start = StoredMoment.Now();
        clock.Advance(TimeSpan.FromSeconds(90));
        Assert.Equal(90, StoredMoment.SecondsSince(start));
        clock.LocalOffset = TimeSpan.FromHours(-5); // a new zone: the start is read in it too
        Assert.Equal(90, StoredMoment.SecondsSince(start));
        // The low 62 bits exceed the largest tick count a DateTime can hold, so there is no start
        // to measure from.
        Assert.Null(StoredMoment.SecondsSince(0x7FFF_FFFF_FFFF_FFFFL));
    }
}
