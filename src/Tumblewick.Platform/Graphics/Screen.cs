namespace Tumblewick.Platform;

/// <summary>The size of the game's drawing area in device pixels, as the host reports it to the running context.</summary>
public static class Screen
{
    private static ScreenState S => GameContext.Current.Screen;

    public static int width { get => S.width; set => S.width = value; }
    public static int height { get => S.height; set => S.height = value; }
    public static bool fullScreen { get => S.fullScreen; set => S.fullScreen = value; }
    /// <summary>Frames per second the host aims for.</summary>
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }
}
