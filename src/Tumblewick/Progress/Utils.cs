using System.Globalization;

namespace Tumblewick.Progress;

/// <summary>Small helpers shared by the countdowns, the row generator and blinking effects.</summary>
public static class Utils
{

    /// <summary>"05m 07s" under an hour, else "03h 20m" (hours of the day part only: 25 h reads 01h 00m).</summary>
    public static string FormatTimeLeft(double time)
    {
        var span = ToSpan(time);
        return span.Hours <= 0
            ? string.Format(CultureInfo.InvariantCulture, "{0:D2}m {1:D2}s", span.Minutes, span.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0:D2}h {1:D2}m", span.Hours, span.Minutes);
    }

    /// <summary>"14:59": the minutes and seconds parts of the span.</summary>
    public static string FormatTimeLeftMinutes(double time)
    {
        var span = ToSpan(time);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", span.Minutes, span.Seconds);
    }

    /// <summary>Minutes, seconds and hundredths: 75.5 gives "1:15:50".</summary>
    public static string FormatTime(float time)
    {
        int whole = (int)time;
        int hundredths = (int)(time * 100f) % 100;
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}:{2:00}", whole / 60, whole % 60, hundredths);
    }

    /// <summary>
    /// The duration rounded to the nearest millisecond (halves away from zero). Out-of-range and NaN
    /// inputs are clamped instead of throwing: a countdown must never take the screen down.
    /// </summary>
    internal static TimeSpan ToSpan(double seconds)
    {
        if (double.IsNaN(seconds))
            return TimeSpan.Zero;
        double millis = seconds * 1000.0 + (seconds >= 0 ? 0.5 : -0.5);
        const double limit = 922337203685477.0; // whole milliseconds of TimeSpan.MaxValue
        if (millis >= limit)
            return TimeSpan.MaxValue;
        if (millis <= -limit)
            return TimeSpan.MinValue;
        return new TimeSpan((long)millis * TimeSpan.TicksPerMillisecond);
    }

    /// <summary>
    /// A uniform integer in [start, end] that is none of <paramref name="exclude"/> (sorted ascending,
    /// distinct, inside the range). <paramref name="rangeInclusive"/>(min, max) draws a uniform integer
    /// with both bounds included. When every value is excluded there is nothing to draw and
    /// <paramref name="start"/> comes back.
    /// </summary>
    public static int GetRandomWithExclusion(int start, int end, IReadOnlyList<int> exclude, Func<int, int, int> rangeInclusive)
    {
        int span = end - start - exclude.Count;
        if (span < 0)
            return start;
        int r = start + rangeInclusive(0, span);
        foreach (int excluded in exclude)
        {
            if (r < excluded)
                break;
            r++;
        }
        return r;
    }

    /// <summary>A 0..1 wave at <paramref name="frequency"/> Hz on the real clock, for blinking.</summary>
    public static float Pulse(float frequency) => Pulse(frequency, Platform.Time.realtimeSinceStartup);

    public static float Pulse(float frequency, double realSeconds) =>
        (float)((Math.Sin(frequency * 2.0 * Math.PI * realSeconds) + 1.0) * 0.5);
}
