namespace Tumblewick.Platform;

/// <summary>
/// The clock of the frame loop, read from the running engine's context. Game time is scaled by
/// <see cref="timeScale"/>; inside the fixed step <see cref="deltaTime"/> reads the fixed step, as the
/// physics code expects. Real-time values advance with the host's frame time, so a headless run moves
/// them by its fixed frame step and never reads the machine's clock.
/// </summary>
public static class Time
{
    /// <summary>Longest frame the game clock accepts; a stall longer than this does not fast-forward the game.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private static FrameClock C => GameContext.Current.Time;

    public static float deltaTime => C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float fixedDeltaTime { get => C.fixedDeltaTime; set => C.fixedDeltaTime = value; }
    public static float time => C.time;
    public static float unscaledTime => C.unscaledTime;
    public static float fixedTime => C.fixedTime;
    /// <summary>Real seconds since the engine started, advanced by the host's frame time.</summary>
    public static float realtimeSinceStartup => C.realtimeSinceStartup;
    public static int frameCount => C.frameCount;
    /// <summary>Smoothed frame time, for frame-rate displays and quality checks.</summary>
    public static float smoothDeltaTime => C.smoothDeltaTime;
    public static bool inFixedTimeStep => C.inFixedTimeStep;

    public static float timeScale
    {
        get => C.timeScale;
        set => C.timeScale = value < 0 ? 0 : value;
    }
}
