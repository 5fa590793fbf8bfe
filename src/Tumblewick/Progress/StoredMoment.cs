using Tumblewick.Platform;

namespace Tumblewick.Progress;

/// <summary>
/// The one 64-bit form every stored moment takes ("SaveDate", the lives, daily and quest timers): the
/// local-time binary form of a date. Bit 63 marks local time; bits 0 to 61 hold the UTC instant in
/// 100 ns ticks since 0001-01-01, a negative count stored as 2^62 plus the count. It is what
/// <see cref="DateTime.ToBinary"/> gives for a local date, computed here from the UTC instant so that it
/// does not depend on the machine's time zone table.
/// </summary>
public static class StoredMoment
{
    private const long LocalMarker = unchecked((long)0x8000_0000_0000_0000UL);
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFFL;
    private const long TicksCeiling = 0x4000_0000_0000_0000L;

    /// <summary>The stored form of the current moment of the game clock.</summary>
    public static long Now() => FromUtc(GameClock.UtcNow);

    /// <summary>The stored form of an instant; a Local or Unspecified kind is read as local time.</summary>
    public static long FromUtc(DateTime instant)
    {
        long ticks = instant.Kind == DateTimeKind.Utc ? instant.Ticks : instant.ToUniversalTime().Ticks;
        if (ticks < 0)
            ticks += TicksCeiling;
        return ticks | LocalMarker;
    }

    /// <summary>
    /// The UTC instant of a stored moment, or null when the number is no moment (a value that was never
    /// a date, or out of range). Values without the local marker are read as <see cref="DateTime.FromBinary"/> does.
    /// </summary>
    public static DateTime? ToUtc(long stored)
    {
        if ((stored & LocalMarker) != 0)
        {
            if ((stored & 0x4000_0000_0000_0000L) != 0)
                return null; // both kind bits: no form we write
            long ticks = stored & TicksMask;
            if (ticks > DateTime.MaxValue.Ticks)
                ticks -= TicksCeiling;
            if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
                return null;
            return new DateTime(ticks, DateTimeKind.Utc);
        }
        try
        {
            var moment = DateTime.FromBinary(stored);
            return moment.Kind == DateTimeKind.Utc ? moment : DateTime.SpecifyKind(moment, DateTimeKind.Local).ToUniversalTime();
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
