using Microsoft.Extensions.Time.Testing;

namespace Tumblewick.Tests;

/// <summary>A fake time source that stands still until moved, in a zone of one fixed offset from UTC.</summary>
public sealed class TestClock : FakeTimeProvider
{
    private TimeSpan m_offset;

    public TestClock(DateTime utcNow, TimeSpan? localOffset = null)
        : base(new DateTimeOffset(DateTime.SpecifyKind(utcNow, DateTimeKind.Utc)))
    {
        LocalOffset = localOffset ?? TimeSpan.Zero;
    }

    /// <summary>Now in UTC; setting it may move the clock back (a player changing the date).</summary>
    public DateTime UtcNow
    {
        get => GetUtcNow().UtcDateTime;
        set => AdjustTime(new DateTimeOffset(DateTime.SpecifyKind(value, DateTimeKind.Utc)));
    }

    /// <summary>Moves the clock by a span, back as well as on.</summary>
    public new void Advance(TimeSpan by) => UtcNow += by;

    public TimeSpan LocalOffset
    {
        get => m_offset;
        set
        {
            m_offset = value;
            SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone($"Test{value}", value, $"UTC{value}", $"UTC{value}"));
        }
    }
}
