namespace Tumblewick.Platform;

/// <summary>The running app as the game sees it: quitting, and what kind of device this is.</summary>
public static class Application
{
    /// <summary>Set by <see cref="Quit"/>; the host ends the loop at the end of the frame.</summary>
    public static bool IsQuitRequested => GameContext.Current.QuitRequested;

    /// <summary>Always false here: the desktop build takes the non-mobile paths.</summary>
    public static bool isMobilePlatform => false;

    public static bool isFocused => GameContext.Current.Focused;

    public static void Quit()
    {
        Log.Info("Quit requested");
        GameContext.Current.QuitRequested = true;
    }

    /// <summary>For hosts: the window gained or lost the foreground.</summary>
    public static void SetFocused(bool focused) => GameContext.Current.Focused = focused;
}
