namespace Tumblewick.Platform;

/// <summary>
/// A time source for headless runs: it starts at a fixed moment (in UTC) and moves on with the frames
/// the running engine has stepped, never with the machine's clock, so a run is the same on any day.
/// </summary>
public sealed class SteppedClock(DateTimeOffset start) : TimeProvider
{
    public override DateTimeOffset GetUtcNow()
    {
        var seconds = GameContext.Running?.Time.realtimeSinceStartup ?? 0f;
        return start + TimeSpan.FromSeconds(seconds);
    }

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}
