using Tumblewick.Platform;

namespace Tumblewick.Progress;

/// <summary>
/// A named countdown whose start moment is stored, so it keeps running while the game is closed.
/// </summary>
public sealed class LifeGen
{
    public LifeGen(string generatorName, float generationTime)
    {
        GeneratorName = generatorName;
        GenerationTime = generationTime;
    }

    /// <summary>When the countdown started, in the stored moment form; 0 = never.</summary>
    public long StartTime { get; set; }
    public string GeneratorName { get; }
    /// <summary>Length of the countdown in seconds.</summary>
    public float GenerationTime { get; }

    public string Key => GeneratorName + "_time";

    /// <summary>Starts the countdown now and stores its start.</summary>
    public void Restart()
    {
        StartTime = StoredMoment.Now();
        Save();
    }

    public void Save() => GameDataController.Save(StartTime, Key);

    /// <summary>Reads the start (0 when absent). A damaged start reads as never started.</summary>
    public void Load()
    {
        StartTime = GameDataController.LoadOr(Key, 0L);
        if (StartTime != 0 && StoredMoment.ToUtc(StartTime) == null)
        {
            Log.Warning($"Stored moment \"{Key}\" is no date ({StartTime}); the countdown counts as never started");
            StartTime = 0;
        }
    }

    public bool HasStarted => StartTime != 0;

    /// <summary>Seconds since the start, local wall time; negative when the clock was set back before it.</summary>
    public double Elapsed() => StartTime == 0 ? 0 : StoredMoment.SecondsSince(StartTime) ?? 0;

    public bool IsStillValid() => StartTime != 0 && Elapsed() < GenerationTime;

    /// <summary>Whole countdowns run since the start, truncated toward zero.</summary>
    public int GetGeneratedLifeCount()
    {
        if (GenerationTime <= 0)
            return 0;
        var count = (float)(Elapsed() / GenerationTime);
        if (float.IsNaN(count))
            return 0;
        return (int)Math.Clamp(MathF.Truncate(count), int.MinValue / 2, int.MaxValue / 2);
    }

    /// <summary>Moves the start forward by <paramref name="count"/> countdowns and stores it.</summary>
    public void RemoveGeneratedLivesFromTime(int count)
    {
        var utc = StoredMoment.ToUtc(StartTime);
        if (utc == null)
            return;
        var ticks = utc.Value.Ticks + (long)((double)GenerationTime * count * TimeSpan.TicksPerSecond);
        ticks = Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
        StartTime = StoredMoment.FromUtc(new DateTime(ticks, DateTimeKind.Utc));
        Save();
    }

    /// <summary>Seconds left; negative once run out.</summary>
    public double GetTimeLeft() => GenerationTime - Elapsed();
}
