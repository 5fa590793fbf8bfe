using Tumblewick.Platform;

namespace Tumblewick.Progress;

/// <summary>
/// The one date form of the store: bit 63 marks a local time, bits 0..61 hold the UTC instant in 100 ns
/// ticks since 0001-01-01 (a negative tick count is kept as 2^62 plus it). The same bits a local
/// <see cref="DateTime.ToBinary"/> writes, but computed from the game clock, so a moved clock in a test
/// gives the same values the player's machine would.
/// </summary>
public static class StoredMoment
{
    private const long LocalMask = unchecked((long)0x8000000000000000UL);
    private const long KindMask = unchecked((long)0xC000000000000000UL);
    private const long UtcMask = 0x4000000000000000L;
    private const long TicksMask = 0x3FFFFFFFFFFFFFFFL;
    private const long TicksCeiling = 0x4000000000000000L;

    /// <summary>Now, in the stored form.</summary>
    public static long Now() => FromUtc(GameClock.UtcNow);

    /// <summary>The stored form of an instant; a Local or Unspecified kind is read as local time.</summary>
    public static long FromUtc(DateTime instant)
    {
        var ticks = instant.Kind == DateTimeKind.Utc ? instant.Ticks : instant.ToUniversalTime().Ticks;
        if (ticks < 0)
            ticks += TicksCeiling;
        return ticks | LocalMask;
    }

    /// <summary>
    /// The UTC instant of a stored value, or null when the bits are no instant (a damaged value).
    /// Values written in the UTC or unspecified forms are read too.
    /// </summary>
    public static DateTime? ToUtc(long stored)
    {
        long ticks;
        switch (stored & KindMask)
        {
            case LocalMask:
            case KindMask:
                ticks = stored & TicksMask;
                if (ticks > TicksCeiling - TimeSpan.TicksPerDay)
                    ticks -= TicksCeiling;
                break;
            case UtcMask:
                ticks = stored & TicksMask;
                break;
            default:
                // Unspecified: a wall-clock time; read it as local at today's offset.
                ticks = stored - CurrentOffset().Ticks;
                break;
        }
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            return null;
        return new DateTime(ticks, DateTimeKind.Utc);
    }

    /// <summary>The stored instant as the game clock's local wall time, or null for a damaged value.</summary>
    public static DateTime? ToLocal(long stored)
    {
        var utc = ToUtc(stored);
        if (utc == null)
            return null;
        var local = utc.Value.Ticks + OffsetAt(utc.Value).Ticks;
        if (local < DateTime.MinValue.Ticks || local > DateTime.MaxValue.Ticks)
            return null;
        return new DateTime(local, DateTimeKind.Local);
    }

    /// <summary>
    /// Seconds of local wall time from the stored moment to now: a change of time zone does not move it,
    /// a daylight-saving change in between shifts it by the change. Null for a damaged value.
    /// </summary>
    public static double? SecondsSince(long stored)
    {
        var then = ToLocal(stored);
        if (then == null)
            return null;
        return (LocalNow() - then.Value).TotalSeconds;
    }

    /// <summary>The game clock's local time.</summary>
    public static DateTime LocalNow() => DateTime.SpecifyKind(GameClock.Now, DateTimeKind.Local);

    private static TimeSpan CurrentOffset() => GameClock.OffsetAt(GameClock.UtcNow);

    // The time source's zone knows its rules for any instant (a test zone may have one fixed offset).
    private static TimeSpan OffsetAt(DateTime utc) => GameClock.OffsetAt(utc);
}
