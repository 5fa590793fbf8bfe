namespace Tumblewick.Platform;

/// <summary>The size of the game's drawing area in device pixels, as the host reports it.</summary>
public static class Screen
{
    public static int width { get; set; } = 1080;
    public static int height { get; set; } = 1920;
    public static bool fullScreen { get; set; }
    /// <summary>Frames per second the host aims for.</summary>
    public static int targetFrameRate { get; set; } = 60;
}
