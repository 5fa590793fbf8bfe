namespace Tumblewick.Platform;

/// <summary>
/// The clock of the frame loop. Game time is scaled by <see cref="timeScale"/>; inside the fixed step
/// <see cref="deltaTime"/> reads the fixed step, as the physics code expects.
/// </summary>
public static class Time
{
    /// <summary>Longest frame the game clock accepts; a stall longer than this does not fast-forward the game.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float time { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float fixedTime { get; internal set; }
    /// <summary>Real seconds since the engine started, advanced by the host's frame time.</summary>
    public static float realtimeSinceStartup { get; internal set; }
    public static int frameCount { get; internal set; }
    /// <summary>Smoothed frame time, for frame-rate displays and quality checks.</summary>
    public static float smoothDeltaTime { get; internal set; }
    public static bool inFixedTimeStep { get; internal set; }

    private static float s_timeScale = 1f;

    public static float timeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0 ? 0 : value;
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = fixedTime = realtimeSinceStartup = 0;
        smoothDeltaTime = 0;
        fixedDeltaTime = 0.02f;
        frameCount = 0;
        s_timeScale = 1f;
        inFixedTimeStep = false;
    }
}
