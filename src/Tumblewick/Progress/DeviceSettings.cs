using Tumblewick.Platform;

namespace Tumblewick.Progress;

/// <summary>
/// The frame rate and a self-adjusting graphics quality level (0..4). The desktop leaves the level at 0
/// and never applies it unless the quality check is switched on.
/// </summary>
public sealed class DeviceSettings : Behaviour
{
    public static DeviceSettings? Instance => GameContext.Current.Find<DeviceSettings>();

    /// <summary>Read by the menu and blur effects: when true they skip their alpha fades.</summary>
    public bool MenuAlphaFadeOff;
    /// <summary>Switched on by the splash screen and the return to the map, off while a level loads.</summary>
    public bool IsQualityCheckEnabled;
    public double maxFrameRate = 60.0;
    public double minFrameRate = 30.0;
    public int switchThreshold = 10;
    public int m_qualityLevel;
    public int upCounter;
    public int downCounter;

    /// <summary>Whether this device takes the mobile path at start; the desktop build never does.</summary>
    internal bool IsMobile { get; set; } = Application.isMobilePlatform;

    /// <summary>Seconds of the smoothed frame time; the engine's unless a test sets another.</summary>
    internal Func<float> SmoothFrameTime { get; set; } = static () => Time.smoothDeltaTime;

    public int QualityLevel => m_qualityLevel;

    protected override void Awake()
    {
        GameContext.Current.Set(this);
        Screen.targetFrameRate = 60;
        MenuAlphaFadeOff = false;
        if (IsMobile)
        {
            m_qualityLevel = 0;
            UpdateSettings();
            MenuAlphaFadeOff = true;
        }
    }

    protected override void OnDestroy()
    {
        GameContext.Current.Clear(this);
    }

    protected override void Update()
    {
        if (IsQualityCheckEnabled)
            CheckQuality();
    }

    /// <summary>One frame of the adjustment: 11 frames in a row above or below the limits move the level by one.</summary>
    public void CheckQuality()
    {
        float frameTime = SmoothFrameTime();
        if (frameTime <= 0)
            return;
        double fps = 1.0 / frameTime;

        if (m_qualityLevel <= 3 && fps > maxFrameRate)
        {
            upCounter++;
            if (upCounter > switchThreshold)
            {
                m_qualityLevel++;
                upCounter = -3;
                UpdateSettings();
            }
        }
        else
        {
            upCounter = 0;
        }

        if (m_qualityLevel >= 1 && fps < minFrameRate)
        {
            downCounter++;
            if (downCounter > switchThreshold)
            {
                m_qualityLevel--;
                downCounter = -3;
                UpdateSettings();
            }
        }
        else
        {
            downCounter = 0;
        }
    }

    public void UpdateSettings()
    {
        Log.Info("Updating quality to " + m_qualityLevel);
        RenderQuality.Apply(m_qualityLevel);
    }
}

/// <summary>
/// The renderer settings a quality level stands for. The 2D renderer draws no shadows and does no
/// multisampling, so these are kept for the effects that may read them.
/// </summary>
public static class RenderQuality
{
    public enum ShadowResolutionLevel { Low, Medium, High }
    public enum ShadowMode { Off, HardOnly, All }

    private sealed class State
    {
        public ShadowResolutionLevel ShadowResolution = ShadowResolutionLevel.Low;
        public ShadowMode Shadows = ShadowMode.Off;
        public int AntiAliasing;
        public int AppliedCount;
    }

    private static State S => GameContext.Current.Get<State>();

    public static ShadowResolutionLevel ShadowResolution { get => S.ShadowResolution; private set => S.ShadowResolution = value; }
    public static ShadowMode Shadows { get => S.Shadows; private set => S.Shadows = value; }
    public static int AntiAliasing { get => S.AntiAliasing; private set => S.AntiAliasing = value; }
    /// <summary>How many times a level was applied in this run.</summary>
    public static int AppliedCount { get => S.AppliedCount; private set => S.AppliedCount = value; }

    public static void Apply(int level)
    {
        AppliedCount++;
        switch (level)
        {
            case <= 0: Set(ShadowResolutionLevel.Low, ShadowMode.Off, 0); break;
            case 1: Set(ShadowResolutionLevel.Low, ShadowMode.HardOnly, 0); break;
            case 2: Set(ShadowResolutionLevel.Medium, ShadowMode.All, 0); break;
            case 3: Set(ShadowResolutionLevel.High, ShadowMode.All, 2); break;
            default: break; // level 4 keeps level 3's settings
        }
    }

    private static void Set(ShadowResolutionLevel resolution, ShadowMode shadows, int antiAliasing)
    {
        ShadowResolution = resolution;
        Shadows = shadows;
        AntiAliasing = antiAliasing;
    }
}
