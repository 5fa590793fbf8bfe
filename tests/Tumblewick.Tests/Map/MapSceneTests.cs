/*
 * Plays launches and map visits on the headless host, from the splash to the start of a level.
 * LaunchTests covers which scenes load, which controllers outlive them and what a first run shows.
 * MapVisitTests covers what a visit announces and what a tap on a level stores and starts. State
 * enters through stored keys written before boot and is checked through the same store, so a key
 * that is set, consumed or left absent is often the real result. Scene changes take frames, and
 * the tests step the host before they look at the new scene.
 */
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Map;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Scenes;

namespace Tumblewick.Tests.Map;

[Collection("Scene")]
public sealed class LaunchTests
{
    /// <summary>
    /// Boots the start scene as a first run and counts frames until the map is loaded. It then
    /// switches four times between level and map and compares the content controllers by reference,
    /// so a controller that was created anew would fail even if it worked.
    /// </summary>
    [Fact]
    public void The_map_opens_after_at_least_2_5_seconds_with_the_content_scene_first_and_its_controllers_live_on()
    {
        using var f = new MapFixture(scene: GameScenes.Start, firstRun: true);
        Assert.True(f.SceneLoaded(GameScenes.Content));
        Assert.False(f.SceneLoaded(GameScenes.Map));
        var save = SaveGame.Instance;
        var settings = SettingsController.Instance;
        var audio = AudioController.Instance;
        var lives = LifeController.Instance;
        Assert.NotNull(save);
        Assert.NotNull(GameModeController.GetLevel(0));

        // Starts at 1 because the fixture has already stepped one frame. The limit of 400 ends the
        // loop if the map does not load.
        int frames = 1;
        while (!f.SceneLoaded(GameScenes.Map) && frames < 400)
        {
            f.Host.Step();
            frames++;
        }
        float opened = f.Seconds(frames);
        Assert.InRange(opened, 2.5f, 2.8f);
        // Consent is the player's answer, not the launch's.
        Assert.False(GameDataController.Exists(MapUiController.ConsensusKey));
        f.Host.Step(2);
        Assert.Null(GameObject.FindObjectOfType<Splash>());

        // The map and the level replace each other; the content controllers stay the same objects.
        foreach (var scene in new[] { GameScenes.Level, GameScenes.Map, GameScenes.Level, GameScenes.Map })
        {
            f.Host.Engine.Scenes.LoadScene(scene);
            f.Host.Step(3);
            Assert.True(f.SceneLoaded(scene));
            Assert.Same(save, SaveGame.Instance);
            Assert.Same(settings, SettingsController.Instance);
            Assert.Same(audio, AudioController.Instance);
            Assert.Same(lives, LifeController.Instance);
            Assert.NotNull(DeviceSettings.Instance);
        }
    }

    /// <summary>
    /// Starts in the map scene without passing through the start scene. The catalogue must cover
    /// the whole path, 51 pages x 19 = 969 levels or more.
    /// </summary>
    [Fact]
    public void A_map_started_on_its_own_brings_in_the_content_scene_and_the_catalogue()
    {
        using var f = new MapFixture();
        Assert.NotNull(AudioController.Instance);
        Assert.NotNull(SaveGame.Instance);
        Assert.True(GameModeController.Levels.Count >= MapPages.PageCount * MapPages.LevelCountOnMap);
        Assert.Equal(MapPages.LevelCountOnMap, f.Map.LevelCountOnMap);
    }

    /// <summary>
    /// Sound and lives exist in a level started on its own, so they must be the same objects on the
    /// map. The save and settings controllers are compared by reference from the first map visit
    /// on.
    /// </summary>
    [Fact]
    public void A_level_started_on_its_own_hands_over_to_a_map_with_every_content_controller()
    {
        using var f = new MapFixture(scene: GameScenes.Level);
        var audio = AudioController.Instance;
        var lives = LifeController.Instance;
        f.Host.Engine.Scenes.LoadScene(GameScenes.Map);
        f.Host.Step(3);
        Assert.NotNull(MapUiController.Instance);
        Assert.Same(audio, AudioController.Instance);
        Assert.Same(lives, LifeController.Instance);
        Assert.NotNull(SaveGame.Instance);
        Assert.NotNull(SettingsController.Instance);
        Assert.NotNull(DeviceSettings.Instance);

        // From here on the content objects are kept: the next round trip keeps the very same ones.
        var save = SaveGame.Instance;
        f.Host.Engine.Scenes.LoadScene(GameScenes.Level);
        f.Host.Step(3);
        f.Host.Engine.Scenes.LoadScene(GameScenes.Map);
        f.Host.Step(3);
        Assert.Same(save, SaveGame.Instance);
    }

    /// <summary>
    /// Follows a new player through the steps in order: consent, start animation, continue button,
    /// path. Each step has to hold back the next, so the top bar and the levels are checked as
    /// hidden before they are checked as shown.
    /// </summary>
    [Fact]
    public void The_first_run_asks_for_consent_then_shows_only_the_start_then_continue_brings_up_the_path_and_stores_the_flag()
    {
        using var f = new MapFixture(firstRun: true);
        var ads = new WatchedAdverts();
        var browser = new RecordingBrowser();
        // The services are replaced once the host is running, and before any consent button is
        // pressed, so the recorded consent and the opened page come from this test's own objects.
        PlatformServices.Advertising = ads;
        PlatformServices.Browser = browser;
        f.Host.Step();
        var start = GameObject.FindObjectOfType<GameStartBehaviour>()!;
        var consent = f.Map.PrivacyPolicy!.GetComponent<PrivacyPolicyPopUp>()!;
        Assert.True(consent.gameObject.activeSelf);
        // The animation waits for the answer. It is running as soon as ButtonAccept returns, one
        // frame before the consent window is gone.
        Assert.False(start.Running);
        Assert.False(f.Map.TopBar!.activeSelf);

        consent.ButtonReview();
        Assert.Equal([RemoteSettingLoader.PrivacyUrl], browser.Opened);
        consent.ButtonAccept();
        Assert.True(GameDataController.Exists(MapUiController.ConsensusKey));
        Assert.True(consent.gameObject.activeSelf); // it closes itself at the next frame
        Assert.True(ads.Consent);
        Assert.True(start.Running);
        f.Host.Step();
        Assert.False(consent.gameObject.activeSelf);
        consent.ButtonAccept(); // closing: nothing more happens
        Assert.False(consent.gameObject.activeSelf);
        Assert.False(f.Map.TopBar!.activeSelf);
        // Entry 0 of the selectors is left out, since the levels begin at entry 1.
        Assert.All(f.Path.levelSelectors.Skip(1), s => Assert.False(s.gameObject.activeSelf));
        Assert.Equal(GameStartBehaviour.AnimalCount, start.Animals.Count);

        f.Host.StepUntil(() => start.ContinueButton!.activeSelf, 60 * 14);
        Assert.InRange(f.Host.Engine.Scenes.Loaded.Count, 1, 10);
        Assert.True(f.Map.TopBar.activeSelf);
        Assert.True(start.Animals.All(a => a.gameObject.activeSelf));
        // The end of the animation does not store the flag, ButtonStart does. A run that ends
        // before the press leaves the key absent.
        Assert.False(GameDataController.Exists(GameStartBehaviour.StartAnimDoneKey));

        start.ButtonStart();
        Assert.True(GameDataController.Exists(GameStartBehaviour.StartAnimDoneKey));
        f.Host.StepUntil(() => f.Path.levelSelectors.All(s => s.gameObject.activeSelf) && !start.gameObject.activeSelf, 60 * 5);
        // The figure ends up on entry 1, the first level.
        Assert.Equal(f.Path.levelSelectors[1].transform.anchoredPosition, f.Path.Player!.anchoredPosition);
        Assert.False(start.gameObject.activeSelf);
    }

    /// <summary>
    /// The run has neither the consent key nor the animation key, so the single stored score is
    /// what skips the animation. A missing start object counts as not running.
    /// </summary>
    [Fact]
    public void A_player_who_passed_a_level_never_sees_the_start_animation()
    {
        using var f = new MapFixture(() => MapFixture.Passed(1), firstRun: true);
        Assert.False(GameObject.FindObjectOfType<GameStartBehaviour>()?.Running ?? false);
        Assert.True(f.Map.TopBar!.activeSelf);
    }
}

[Collection("Scene")]
public sealed class MapVisitTests
{
    /// <summary>
    /// The texts in the order in which a visit must announce them.
    /// </summary>
    private static readonly string[] s_all = [MapUiController.DailyOpenText, MapUiController.TimerOpenText, MapUiController.CollectionOpenText];

    /// <summary>
    /// Seeds all three announcements as due at once: the daily key, 6 characters and 16 passed
    /// levels. A second call of MapShown stands for the next visit and must find nothing left to
    /// say.
    /// </summary>
    [Fact]
    public void Announcements_come_in_order_once_per_install_and_keep_the_visit_quiet()
    {
        using var f = new MapFixture(() =>
        {
            GameDataController.Save(1, GameConstants.DailyOpen);
            GameDataController.Save(6, GameConstants.StorageUnlockedCharacter);
            GameDataController.Save(1, GameConstants.FromIngame);
            MapFixture.Passed(16);
        });
        // Levels 0 to 15 are passed, and the current index is the last of them.
        Assert.Equal(15, GameModeController.CurrentLevelIndex);
        Assert.Equal(s_all, f.Map.Announced);
        Assert.True(f.Map.Quiet);
        Assert.True(f.Map.DailyModeButton!.activeSelf);
        Assert.True(f.Map.CharacterButton!.activeSelf);
        Assert.True(GameDataController.Exists(LifeController.DailyAvailableKey));
        Assert.False(GameDataController.Exists(GameConstants.FromIngame));

        // The next visit has nothing new to say.
        f.Map.Announced.Clear();
        Assert.False(f.Map.MapShown());
        Assert.Empty(f.Map.Announced);
    }

    /// <summary>
    /// Index 4 makes a visit quiet by itself, and the switching key does so at a level count that
    /// is otherwise not quiet. The key must be gone afterwards, or the next visit would be quiet as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(5, false, true)]   // current level index 4
    [InlineData(3, true, true)]    // the map reloaded itself
    [InlineData(3, false, false)]
    public void Quiet_rule(int passed, bool mapSwitching, bool quiet)
    {
        using var f = new MapFixture(() =>
        {
            MapFixture.Passed(passed);
            if (mapSwitching)
                GameDataController.Save(1, MapUiController.MapSwitchingKey);
        });
        Assert.Equal(quiet, f.Map.Quiet);
        Assert.False(GameDataController.Exists(MapUiController.MapSwitchingKey));
    }

    /// <summary>
    /// The keys are stored at the call, while the scene changes later. After 1.9 seconds' worth of
    /// frames, 114, the map is still loaded, and the level must follow within 30 more.
    /// </summary>
    [Fact]
    public void StartLevel_writes_the_launch_keys_and_loads_the_level_after_the_curtains()
    {
        using var f = new MapFixture(() => MapFixture.Passed(2));
        CombineStorage.Instance!.AddScore(500);
        // Read after AddScore, so it is the value that the launch has to store.
        int counter = CombineStorage.Instance.PlayerLevelCounter;
        f.Map.StartLevel(2);
        Assert.Equal(2, GameDataController.LoadOr(GameConstants.StorageLvl, -1));
        Assert.Equal(counter, GameDataController.LoadOr(MapUiController.PlayerProgressKey, -1));
        f.Host.Step((int)(60 * 1.9f));
        Assert.True(f.SceneLoaded(GameScenes.Map));
        f.Host.StepUntil(() => f.SceneLoaded(GameScenes.Level), 30);
        Assert.True(f.SceneLoaded(GameScenes.Level));
        Assert.False(f.SceneLoaded(GameScenes.Map));
        f.Host.Step(3);
        Assert.Equal(2, GameModeController.CurrentLevelIndex);
    }

    /// <summary>
    /// Level 7 is stored beforehand and must survive, because these modes mark themselves with
    /// their own key and do not write a level index.
    /// </summary>
    [Theory]
    [InlineData(MapUiController.EndlessKey)]
    [InlineData(MapUiController.TimedKey)]
    public void A_daily_or_timer_launch_keeps_the_last_normal_level(string mode)
    {
        using var f = new MapFixture(() => GameDataController.Save(7, GameConstants.StorageLvl));
        if (mode == MapUiController.EndlessKey)
            f.Map.StartDaily();
        else
            f.Map.ButtonStartTimed();
        Assert.Equal(7, GameDataController.LoadOr(GameConstants.StorageLvl, -1));
        Assert.True(GameDataController.Exists(mode));
        Assert.False(GameDataController.Exists(MapUiController.PuzzleKey));
    }

    /// <summary>
    /// Tries a locked level, a drag and an open level in turn. LaunchCount stays at 0 until the
    /// start button of the panel is pressed.
    /// </summary>
    [Fact]
    public void Tapping_an_open_level_starts_it_and_a_locked_one_says_so()
    {
        using var f = new MapFixture(() => MapFixture.Passed(3));
        f.Settle();
        var locked = f.Path.levelSelectors[6];
        f.Tap(locked);
        Assert.Equal(LevelSelector.LockedText, f.Map.Announced.LastOrDefault());
        Assert.Equal(0, f.Map.LaunchCount);
        // Closes the locked message, so that it does not take the next press.
        f.Host.Back();
        f.Host.Step(30);

        // Pressing a level and dragging the map away opens nothing.
        f.PressAndDrag(f.Path.levelSelectors[2], new Vector2(0, -300));
        Assert.Equal(0, f.Map.LaunchCount);
        f.Host.Step(40);

        // An open level shows its start panel; its start button launches the level.
        f.Tap(f.Path.levelSelectors[2]);
        Assert.True(f.Map.StartUi!.gameObject.activeSelf);
        // Selector entries are one ahead of level indexes: entry 2 opens level 1.
        Assert.Equal(1, f.Map.StartUi.LevelIndex);
        Assert.Equal(0, f.Map.LaunchCount);
        f.Map.StartUi.ButtonStart();
        Assert.Equal(1, f.Map.LaunchCount);
        Assert.Equal(1, GameDataController.LoadOr(GameConstants.StorageLvl, -1));

        // A second tap while the curtains close starts nothing more.
        f.Map.StartLevel(0);
        // Both calls come after the launch and must leave no trace: the stored level stays 1
        // rather than 0, and no switching key appears that would quiet a later visit.
        f.Map.StartMap();
        Assert.Equal(1, f.Map.LaunchCount);
        Assert.Equal(1, GameDataController.LoadOr(GameConstants.StorageLvl, -1));
        Assert.False(GameDataController.Exists(MapUiController.MapSwitchingKey));
        Assert.True(GameDataController.Exists(MapPages.MapScrollKey));
    }

    /// <summary>
    /// The start panel still opens without a life. It is its start button that shows the lives
    /// window in place of a launch.
    /// </summary>
    [Fact]
    public void With_no_life_left_a_tap_does_not_launch()
    {
        using var f = new MapFixture(() => GameDataController.Save(0, LifeController.LifeCountKey));
        f.Settle();
        Assert.False(LifeController.Instance!.CanPlay);
        f.Tap(f.Path.levelSelectors[1]);
        f.Map.StartUi!.ButtonStart();
        Assert.Equal(0, f.Map.LaunchCount);
        Assert.True(f.Map.LifesUi!.IsShown);
        f.Map.StartUi.ButtonClose();

        // The lives window takes the back key first. (The currency windows remember the frame number of the
        // last handled press across engines, so this press comes on a frame no earlier test ended on.)
        f.Host.Step(7);
        f.Host.Back();
        f.Host.Step();
        Assert.False(f.Map.LifesUi.IsShown);
        // One press closes one window, so the press that closed the lives window must not open the
        // quit dialog too.
        Assert.False(f.Map.QuitDialog!.gameObject.activeSelf);
    }
}
