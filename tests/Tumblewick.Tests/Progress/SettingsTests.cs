/*
 * Checks the settings controller and the device quality control by building each as a component on
 * a fresh scene object and reading its properties. Stored values are saved through
 * GameDataController before the component is created, because creation is what loads them. The
 * quality tests replace the frame time source, then call CheckQuality frame by frame or let the
 * host step. A ProgressFixture per test supplies the store, the host and the captured log lines,
 * and is disposed afterwards. Both classes belong to the "Scene" collection, so xUnit does not run
 * them in parallel with each other over the shared static state.
 */
using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Tests.Progress;

[Collection("Scene")]
public sealed class SettingsControllerTests : IDisposable
{
    private readonly ProgressFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    private static SettingsController Create() => new GameObject("Settings").AddComponent<SettingsController>();

    [Fact]
    public void Absent_settings_take_their_defaults()
    {
        var s = Create();
        Assert.Same(s, SettingsController.Instance);
        Assert.Equal((5, 5, true, false, -1, false, false),
            (s.MusicVolume, s.EffectsVolume, s.CloudSave, s.Haptics, s.Locale, s.FbExists, s.TwitterExists));
    }

    /// <summary>
    /// Haptics is a bool on the controller but is stored as an int, and the value must equal 1: a
    /// stored 2 reads as off, not as "non-zero is on".
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Haptics_is_on_only_for_1(int stored, bool on)
    {
        GameDataController.Save(stored, "Haptics");
        Assert.Equal(on, Create().Haptics);
    }

    [Fact]
    public void Stored_settings_load_and_SaveSettings_writes_all_five_with_their_types()
    {
        GameDataController.Save(8, "MusicVolume");
        GameDataController.Save(0, "EffectsVolume");
        GameDataController.Save(false, "ICloudOn");
        GameDataController.Save(3, "Locale");
        var s = Create();
        Assert.Equal((8, 0, false, 3), (s.MusicVolume, s.EffectsVolume, s.CloudSave, s.Locale));

        s.Haptics = true;
        s.MusicVolume = 2;
        // The store is emptied after loading, so the five keys found below can only come from
        // SaveSettings, which writes the controller's values in memory.
        m_f.Store.DeleteAll();
        s.SaveSettings();
        Assert.Equal(new[] { "EffectsVolume", "Haptics", "ICloudOn", "Locale", "MusicVolume" }, m_f.Store.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(2, GameDataController.Load<int>("MusicVolume"));
        Assert.Equal(1, GameDataController.Load<int>("Haptics"));
        Assert.False(GameDataController.Load<bool>("ICloudOn"));
    }

    [Fact]
    public void A_mistyped_setting_takes_the_default_and_is_kept()
    {
        GameDataController.Save(true, "MusicVolume"); // a bool where an int belongs
        var s = Create();
        Assert.Equal(5, s.MusicVolume);
        // The bool record is not discarded when the default is used; it is put in quarantine under
        // its own key.
        Assert.Equal("MusicVolume", Assert.Single(m_f.Store.Quarantined).Key);
    }

    [Fact]
    public void The_first_frame_logs_the_music_volume()
    {
        GameDataController.Save(7, "MusicVolume");
        Create();
        // Creation loads the value without logging it; the line appears once the host has run a
        // frame.
        Assert.DoesNotContain("MusicVolume 7", m_f.Lines);
        m_f.Host.Step();
        Assert.Contains("MusicVolume 7", m_f.Lines);
    }
}

[Collection("Scene")]
public sealed class DeviceSettingsTests : IDisposable
{
    private readonly ProgressFixture m_f = new();
    /// <summary>
    /// The lambda given to the component reads this field at each call, so a test can change the
    /// frame rate after creation.
    /// </summary>
    private float m_frameTime = 1f / 60f;

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Both values are set in the AddComponent callback because creation already depends on them:
    /// the mobile test sees quality applied and fades off before any frame has run.
    /// </summary>
    private DeviceSettings Create(bool mobile = false) =>
        new GameObject("Device").AddComponent<DeviceSettings>(d =>
        {
            d.IsMobile = mobile;
            d.SmoothFrameTime = () => m_frameTime;
        });

    [Fact]
    public void The_desktop_leaves_quality_0_unapplied_and_fades_on()
    {
        // A value other than 60 is set first, so that the 60 below shows that creation sets the
        // target rate.
        Screen.targetFrameRate = 30;
        var d = Create();
        Assert.Same(d, DeviceSettings.Instance);
        Assert.Equal((0, false, 0), (d.QualityLevel, d.MenuAlphaFadeOff, RenderQuality.AppliedCount));
        Assert.Equal(60, Screen.targetFrameRate);
        Assert.DoesNotContain(m_f.Lines, l => l.StartsWith("Updating quality"));
    }

    [Fact]
    public void A_mobile_device_applies_quality_0_and_skips_fades()
    {
        var d = Create(mobile: true);
        Assert.Equal((0, true, 1), (d.QualityLevel, d.MenuAlphaFadeOff, RenderQuality.AppliedCount));
        Assert.Contains("Updating quality to 0", m_f.Lines);
    }

    /// <summary>
    /// Calls CheckQuality directly and returns the number, counted from 1, of the call that moved
    /// the level up or down, or -1 if none did within the limit. It compares with the level at
    /// entry, but counters left by earlier calls still take part.
    /// </summary>
    private static int FramesUntilChange(DeviceSettings d, int limit = 100)
    {
        int level = d.QualityLevel;
        for (int frame = 1; frame <= limit; frame++)
        {
            d.CheckQuality();
            if (d.QualityLevel != level)
                return frame;
        }
        return -1;
    }

    /// <summary>
    /// With the default limits, 61 frames a second is fast enough to rise and 29 slow enough to
    /// fall, while 45 lies between them and moves nothing. Level 4 cannot rise and level 0 cannot
    /// fall, however long the rate lasts.
    /// </summary>
    [Theory]
    [InlineData(60.0, 0, -1)] // a steady 60 Hz frame never rises
    [InlineData(61.0, 0, 11)]
    [InlineData(200.0, 3, 11)]
    [InlineData(200.0, 4, -1)] // the top level
    [InlineData(29.0, 2, 11)]
    [InlineData(29.0, 0, -1)]
    [InlineData(45.0, 2, -1)]
    public void The_level_moves_on_the_eleventh_frame_in_a_row_beyond_a_limit(double fps, int level, int expectedFrame)
    {
        var d = Create();
        // The field is set directly, so the starting level is reached without running any frames
        // that would move the counters.
        d.m_qualityLevel = level;
        m_frameTime = (float)(1.0 / fps);
        Assert.Equal(expectedFrame, FramesUntilChange(d));
    }

    [Fact]
    public void The_limits_themselves_move_nothing()
    {
        // Frame times a float holds exactly, so the rate is exactly at the limit.
        var d = Create();
        d.maxFrameRate = 64.0;
        d.minFrameRate = 32.0;
        m_frameTime = 1f / 64f;
        Assert.Equal(-1, FramesUntilChange(d));
        d.m_qualityLevel = 2;
        m_frameTime = 1f / 32f;
        Assert.Equal(-1, FramesUntilChange(d));
        // About 31 frames a second is just under the minimum of 32, so the level now falls from 2
        // on the eleventh frame.
        m_frameTime = 1f / 31f;
        Assert.Equal(11, FramesUntilChange(d));
    }

    [Fact]
    public void After_a_change_the_next_one_takes_three_frames_more_and_a_break_restarts_the_count()
    {
        var d = Create();
        m_frameTime = 1f / 90f;
        Assert.Equal(11, FramesUntilChange(d));
        // A change leaves the counter at -3 instead of 0. The next rise therefore needs 3 frames
        // to get back to 0 and 11 more, which makes the 14 expected below.
        Assert.Equal((1, -3), (d.QualityLevel, d.upCounter));
        Assert.Equal(14, FramesUntilChange(d));
        Assert.Equal(2, d.QualityLevel);
        Assert.Equal((RenderQuality.ShadowResolutionLevel.Medium, RenderQuality.ShadowMode.All), (RenderQuality.ShadowResolution, RenderQuality.Shadows));
        Assert.Contains("Updating quality to 2", m_f.Lines);

        // The second change left the counter at -3, so ten fast frames bring it to 7 and four more
        // would raise the level. The ordinary frame sets it to 0, and the full eleven are needed
        // again.
        for (int i = 0; i < 10; i++)
            d.CheckQuality();
        m_frameTime = 1f / 50f; // one ordinary frame
        d.CheckQuality();
        Assert.Equal(0, d.upCounter);
        m_frameTime = 1f / 90f;
        Assert.Equal(11, FramesUntilChange(d));
    }

    [Fact]
    public void Level_4_keeps_the_settings_of_level_3()
    {
        // RenderQuality is static and holds its values between calls, so level 4 is applied
        // straight after 3. Going down to 1 then shows that all three values do follow the level.
        RenderQuality.Apply(3);
        RenderQuality.Apply(4);
        Assert.Equal((RenderQuality.ShadowResolutionLevel.High, RenderQuality.ShadowMode.All, 2),
            (RenderQuality.ShadowResolution, RenderQuality.Shadows, RenderQuality.AntiAliasing));
        RenderQuality.Apply(1);
        Assert.Equal((RenderQuality.ShadowResolutionLevel.Low, RenderQuality.ShadowMode.HardOnly, 0),
            (RenderQuality.ShadowResolution, RenderQuality.Shadows, RenderQuality.AntiAliasing));
    }

    [Fact]
    public void The_check_runs_each_frame_only_while_switched_on()
    {
        var d = Create();
        m_frameTime = 1f / 120f;
        // Twenty frames at 120 a second are well over the eleven a rise needs, so only the switch
        // holds the level at 0.
        m_f.Host.Step(20);
        Assert.Equal(0, d.QualityLevel);
        d.IsQualityCheckEnabled = true;
        m_f.Host.Step(11);
        Assert.Equal(1, d.QualityLevel);
    }
}
