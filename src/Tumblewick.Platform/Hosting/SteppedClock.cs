namespace Tumblewick.Platform;

/// <summary>
/// The time source of a run that no host gave one: it starts at a fixed moment (in UTC) and moves on
/// with the frames the run has stepped, never with the machine's clock, so a run is the same on any day.
/// </summary>
public sealed class SteppedClock(DateTimeOffset start, FrameClock frames) : TimeProvider
{
    /// <summary>Where a run's stepped clock starts.</summary>
    public static readonly DateTimeOffset DefaultStart = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromSeconds(frames.realtimeSinceStartup);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}
