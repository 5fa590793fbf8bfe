namespace Tumblewick.Platform;

/// <summary>
/// The date and time the game reads: the running context's <see cref="TimeProvider"/>. A host passes
/// the system's; tests pass a fake one they move by hand.
/// </summary>
public static class GameClock
{
    public static TimeProvider Provider => GameContext.Current.Clock;

    /// <summary>Local time of the provider's time zone.</summary>
    public static DateTime Now => DateTime.SpecifyKind(Provider.GetLocalNow().DateTime, DateTimeKind.Local);

    public static DateTime UtcNow => Provider.GetUtcNow().UtcDateTime;

    /// <summary>The provider's offset from UTC at a moment.</summary>
    public static TimeSpan OffsetAt(DateTime utc) => Provider.LocalTimeZone.GetUtcOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc));
}
