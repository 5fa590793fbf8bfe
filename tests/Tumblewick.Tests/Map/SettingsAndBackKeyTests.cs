/*
 * Covers the map's back key, its settings window and the rule for opening web pages. The back key
 * tests open windows in a known order, then press the key through the host with a frame after each
 * press, and check which window closed. The settings tests change controls or call handlers and
 * then look at the store, the audio mixer and the live controllers. Quitting, switching scenes and
 * resetting go through static state, so these classes share the "Scene" collection with the other
 * map tests.
 */
using Tumblewick.Board;
using Tumblewick.Platform.UI;
using Tumblewick.Audio;
using Tumblewick.Levels;
using Tumblewick.Map;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Scenes;

namespace Tumblewick.Tests.Map;

[Collection("Scene")]
public sealed class BackKeyTests
{
    [Fact]
    public void The_back_key_closes_one_window_at_a_time_and_then_asks_to_quit()
    {
        using var f = new MapFixture();
        var map = f.Map;
        map.OpenSettings(true);
        f.Host.Step();
        map.SettingsUi!.ButtonAbout();
        map.ShowWriter("HELLO");
        f.Host.Step();

        // Runs a frame after each press, so the map handles one press at a time and the state can
        // be checked in between.
        void Back()
        {
            f.Host.Back();
            f.Host.Step();
        }

        Back();
        Assert.False(map.GenericWriter!.IsShown);
        Assert.True(map.SettingsUi.AboutScreen!.activeSelf);
        Back();
        Assert.False(map.SettingsUi.AboutScreen.activeSelf);
        Assert.True(map.SettingsUi.gameObject.activeSelf);
        Back();
        Assert.False(map.SettingsUi.gameObject.activeSelf);
        Assert.False(map.QuitDialog!.gameObject.activeSelf);
        // With no window left, the key opens the quit question.
        Back();
        Assert.True(map.QuitDialog.gameObject.activeSelf);
        Assert.Equal("QUIT", map.QuitDialog.Title!.text);
        Assert.Equal("Do you want to exit Tumblewick?", map.QuitDialog.Message!.text);
        // On the quit dialog the key counts as a no: it closes and no quit is requested.
        Back();
        Assert.False(map.QuitDialog.gameObject.activeSelf);
        Assert.False(Application.IsQuitRequested);

        Back();
        // Counted after the dialog is open, so the increase must come from answering yes. Progress
        // is thus flushed when the player quits.
        int flushes = f.Store.FlushCount;
        map.QuitDialog.Answer(true);
        Assert.True(Application.IsQuitRequested);
        Assert.True(f.Store.FlushCount > flushes);
    }

    /// <summary>
    /// The start panel goes before the announcement here, while over the settings the announcement
    /// closes first.
    /// </summary>
    [Fact]
    public void With_the_start_panel_and_the_announcement_open_the_back_key_closes_only_the_panel()
    {
        using var f = new MapFixture();
        f.Map.ShowLevelStartUi(0);
        f.Map.ShowWriter("HELLO");
        f.Host.Step();
        f.Host.Back();
        f.Host.Step();
        Assert.False(f.Map.StartUi!.gameObject.activeSelf);
        Assert.True(f.Map.GenericWriter!.IsShown);
    }

    [Fact]
    public void The_back_key_does_nothing_under_the_start_curtain_and_goes_home_without_a_settings_button()
    {
        using var f = new MapFixture();
        f.Map.ShowStartCurtains(true);
        f.Host.Back();
        f.Host.Step();
        Assert.False(f.Map.QuitDialog!.gameObject.activeSelf);
        // The curtain is removed by hand, because while it is up the key is ignored and the second
        // half would prove nothing.
        f.Map.StartCurtain!.SetActive(false);

        f.Map.SettingsButton!.SetActive(false);
        // The old map is kept so that the new one can be told from it. Instance may be null or
        // still the old map while the scenes change, so the wait checks for both.
        var before = f.Map;
        f.Host.Back();
        f.Host.Step();
        Assert.True(GameDataController.Exists(MapUiController.MapSwitchingKey));
        f.Host.StepUntil(() => MapUiController.Instance != null && MapUiController.Instance != before, 200);
        Assert.NotSame(before, MapUiController.Instance);
    }
}

[Collection("Scene")]
public sealed class SettingsTests
{
    [Fact]
    public void Volume_steps_start_at_5_and_6_store_changes_only_and_reach_the_audio()
    {
        using var f = new MapFixture();
        var ui = f.Map.SettingsUi!;
        f.Map.OpenSettings(true);
        f.Host.Step();
        Assert.Equal((5f, 6f), (ui.MusicSlider!.value, ui.EffectsSlider!.value));

        // These are the values already shown, so nothing may be written. A key in the store means
        // the player changed that volume.
        ui.MusicSlider.value = 5;
        ui.EffectsSlider.value = 6;
        Assert.False(GameDataController.Exists(SettingsUi.MusicKey));
        Assert.False(GameDataController.Exists(SettingsUi.EffectsKey));

        var mixer = AudioController.Instance!.audioMixer!;
        ui.MusicSlider.value = 9;
        ui.EffectsSlider.value = 0;
        Assert.True(mixer.GetFloat(GameAudioMixer.MusicVolume, out var music));
        Assert.True(mixer.GetFloat(GameAudioMixer.EffectsVolume, out var effects));
        // The slider step is the index into the volume table, so each table needs an entry for
        // every step.
        Assert.Equal(AudioController.Instance._musicVolumes[9], music);
        Assert.Equal(AudioController.Instance._effectVolumes[0], effects);
        // -1 is not a valid step, so a missing key cannot pass for a stored one, not even for a
        // volume of 0.
        Assert.Equal(9, GameDataController.LoadOr(SettingsUi.MusicKey, -1));
        Assert.Equal(0, GameDataController.LoadOr(SettingsUi.EffectsKey, -1));
        Assert.Equal("9", ui.MusicValue!.text);

        // Steps are whole numbers in 0..10, whatever the slider is given.
        ui.MusicSlider.value = 14.6f;
        // 14.6 is above the range and is stored as 10.
        Assert.Equal(10, GameDataController.LoadOr(SettingsUi.MusicKey, -1));
    }

    [Fact]
    public void Haptics_toggles_off_first_on_a_fresh_install_and_its_row_is_hidden()
    {
        using var f = new MapFixture();
        var ui = f.Map.SettingsUi!;
        f.Map.OpenSettings(true);
        f.Host.Step();
        Assert.False(ui.HapticsRow!.activeSelf);
        // The row is hidden, so the handler is called directly. With no stored value haptics count
        // as on, so the first call stores 0 and the second 1.
        ui.SetHaptics();
        Assert.Equal(0, GameDataController.LoadOr(SettingsController.HapticsKey, -1));
        ui.SetHaptics();
        Assert.Equal(1, GameDataController.LoadOr(SettingsController.HapticsKey, -1));
    }

    [Fact]
    public void Reset_asks_first_then_clears_progress_in_the_store_and_in_memory_keeps_the_sound_and_reopens_the_first_page()
    {
        // Gives the reset something to clear: passed levels, a later map page and diamonds. The
        // music volume is the value that must survive.
        using var f = new MapFixture(() =>
        {
            MapFixture.Passed(30);
            GameDataController.Save(19, MapPages.MapPageKey);
            GameDataController.Save(250, "Dmond");
            GameDataController.Save(3, SettingsUi.MusicKey);
        });
        var ui = f.Map.SettingsUi!;
        f.Map.OpenSettings(true);
        f.Host.Step();
        // What the live controllers hold and would write back.
        CombineStorage.Instance!.AddScore(5000);
        LifeController.Instance!.RemoveLife();
        QuestController().CurrentQuests[0].AddValue = 7;

        ui.AskResetProgress();
        Assert.True(ui.ResetDialog!.gameObject.activeSelf);
        Assert.Equal(SpriteRegistry.Find("ui/button/red"), ui.ResetDialog.YesLook!.sprite);
        Assert.Equal(SpriteRegistry.Find("ui/button/blue"), ui.ResetDialog.NoLook!.sprite);
        // Answering no must leave the stored progress alone.
        ui.ResetDialog.Answer(false);
        Assert.True(GameDataController.Exists(MapPages.MapPageKey));

        ui.AskResetProgress();
        ui.ResetDialog.Answer(true);
        // The statics are back to the start before any new scene loads: the first level is
        // current, and -1 means that none is passed.
        Assert.Equal(0, GameModeController.CurrentLevelIndex);
        Assert.Equal(-1, GameModeController.LastPassedLevelIndex);
        Assert.False(GameDataController.Exists(MapPages.MapPageKey));
        Assert.False(GameDataController.Exists("Dmond"));
        Assert.Equal(3, GameDataController.LoadOr(SettingsUi.MusicKey, -1));
        var before = f.Map;
        // A new instance alone is not enough: the level buttons read next exist only after the
        // path has generated them.
        f.Host.StepUntil(() => MapUiController.Instance != null && MapUiController.Instance != before && MapUiController.Instance.Path?.LevelsGenerated == true, 200);
        Assert.Equal("1", MapUiController.Instance!.Path!.levelSelectors[1].LevelNumber!.text);
        Assert.Equal(0, CombineStorage.Instance!.TotalScore);
        Assert.Equal(GameConstants.MaxLiveCount, LifeController.Instance!.LifeCount);
        // The 7 added to the first quest must be gone from memory too.
        Assert.All(QuestController().CurrentQuests, q => Assert.Equal((0f, 0f), (q.CurrentValue, q.AddValue)));
        // If a controller still held the old 5000 to write back, it would show up in the store
        // after this flush.
        GameDataController.Flush();
        Assert.Equal(0, GameDataController.LoadOr(CombineStorage.ScoreTotal.Key, 0));
    }

    /// <summary>
    /// The full name is needed because this helper has the same name as the class. It looks the
    /// instance up on each call, so after the reload it gives the current one.
    /// </summary>
    private static Tumblewick.Progress.Quests.QuestController QuestController() => Tumblewick.Progress.Quests.QuestController.Instance!;

    [Fact]
    public void Unlock_all_is_a_development_switch_hidden_from_players()
    {
        using var f = new MapFixture();
        f.Map.OpenSettings(true);
        f.Host.Step();
        Assert.False(f.Map.SettingsUi!.UnlockAllButton!.activeSelf);
    }

    /// <summary>
    /// Only http and https are accepted. A bare host name has no scheme, so it is refused as well.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com", false)]
    public void Only_web_addresses_go_to_the_browser(string url, bool opened)
    {
        // OpenWebPage is static and needs no map, so an engine alone is enough. The recording
        // browser is set after the engine is created.
        using var engine = new Tumblewick.Platform.Engine();
        var browser = new RecordingBrowser();
        PlatformServices.Browser = browser;
        try
        {
            // The return value and the number of recorded calls must agree: a refused address
            // never reaches the browser.
            Assert.Equal(opened, SettingsUi.OpenWebPage(url));
            Assert.Equal(opened ? 1 : 0, browser.Opened.Count);
        }
        finally
        {
        }
    }
}
