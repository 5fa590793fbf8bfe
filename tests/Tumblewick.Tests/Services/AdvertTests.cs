/*
 * Plays desktop adverts from start to close in a headless scene and checks rewards, sound, pauses
 * and caps. AdvertFixture sets up the map with a DesktopAdvertising whose adverts last a second or
 * two. A test starts an advert through AdsIntegration or AdLoader, moves time on by stepping
 * frames, and closes the window by tap, back key or its own timer. A reward is due when the window
 * closes after a full run, not when the video ends. The tests share the \"Scene\" collection
 * because the services they replace are static, so they must not run side by side.
 */
using Tumblewick.Audio;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Services;
using Tumblewick.Tests.Map;

namespace Tumblewick.Tests.Services;

/// <summary>The map with the desktop's own adverts, short ones so that a test runs them to their end.</summary>
internal sealed class AdvertFixture : IDisposable
{
    /// <summary>
    /// The waits in the tests are worked out from these numbers: a rewarded video runs 2 seconds,
    /// an interstitial 1 second and may be closed after half of it.
    /// </summary>
    public static readonly AdSettings Short = new() { InterstitialSeconds = 1f, InterstitialSkipSeconds = 0.5f, RewardedSeconds = 2f };

    public MapFixture Map { get; }
    public DesktopAdvertising Ads { get; private set; } = null!;

    public AdvertFixture(int lives = 1, AdSettings? settings = null, Action? seed = null)
    {
        // The adverts and saved values are put in place inside this callback. The seed comes last,
        // so a test can overwrite the lives, the consent or the passed levels saved before it.
        Map = new MapFixture(() =>
        {
            Ads = new DesktopAdvertising(() => settings ?? Short);
            PlatformServices.Advertising = Ads;
            GameDataController.Save(lives, LifeController.LifeCountKey);
            GameDataController.Save(1, AdsIntegration.ConsensusKey);
            MapFixture.Passed(3);
            seed?.Invoke();
        });
        Map.Settle();
    }

    public HeadlessHost Host => Map.Host;
    public AdsIntegration Integration => AdsIntegration.Instance!;
    public AdvertWindow? Window => Ads.Showing;

    /// <summary>The mixer's music level: the silent step while an advert runs.</summary>
    public bool Muted
    {
        get
        {
            // True only when music and effects both stand at the first step of their volume
            // tables, so muting one of them doesn't count.
            var audio = AudioController.Instance!;
            audio.audioMixer!.GetFloat(GameAudioMixer.MusicVolume, out var music);
            audio.audioMixer.GetFloat(GameAudioMixer.EffectsVolume, out var effects);
            return music == audio._musicVolumes[0] && effects == audio._effectVolumes[0];
        }
    }

    /// <summary>
    /// Rounds up, so at least the asked time passes: 0.3 seconds at 0.25 per frame gives 2 frames,
    /// or 0.5 seconds. Leave a margin before a deadline.
    /// </summary>
    public void StepSeconds(float seconds) => Host.Step((int)Math.Ceiling(seconds / Host.FrameSeconds));

    /// <summary>
    /// Needs an advert on screen. The tap lands at the button's position, so it goes through the
    /// same input path as a player's.
    /// </summary>
    public void TapClose() => Host.Tap(Window!.CloseButton!.transform.position);

    public void Dispose() => Map.Dispose();
}

[Collection("Scene")]
public sealed class AdvertTests
{
    /// <summary>
    /// The ways a rewarded video can finish. In RanToEnd and ScreenClosedMeanwhile the video plays
    /// out in full; the latter hides the lives window first, so watching alone isn't enough for the
    /// reward.
    /// </summary>
    public enum Ending { RanToEnd, ClosedEarly, BackKey, ScreenClosedMeanwhile }

    [Theory]
    [InlineData(Ending.RanToEnd, 2)]
    [InlineData(Ending.ClosedEarly, 1)]
    [InlineData(Ending.BackKey, 1)]
    [InlineData(Ending.ScreenClosedMeanwhile, 1)]
    public void A_life_video_pays_only_when_watched_to_its_end_while_the_lives_window_is_open(Ending ending, int livesAfter)
    {
        using var f = new AdvertFixture(lives: 1);
        var window = f.Map.Map.LifesUi!;
        f.Map.Map.ButtonLifes();
        f.Host.Step();
        Assert.True(window.IsShown);
        Assert.True(window.LifeAdButton!.interactable);
        Assert.False(f.Muted);

        f.Host.Tap(window.LifeAdButton.transform.position);
        var advert = f.Window;
        Assert.NotNull(advert);
        Assert.True(advert.Rewarded);
        Assert.Equal(AdsIntegration.PlacementExtraLife, advert.Placement);
        Assert.True(f.Muted);

        // Halfway through the 2 seconds: nothing may be paid yet, and the early endings leave from
        // here.
        f.StepSeconds(1f);
        Assert.Equal(1, LifeController.Instance!.LifeCount);
        if (ending == Ending.ClosedEarly)
            f.TapClose();
        else if (ending == Ending.BackKey)
        {
            f.Host.Back();
            f.Host.Step();
            Assert.True(window.IsShown); // the key went to the advert, not to the window behind it
        }
        else
        {
            if (ending == Ending.ScreenClosedMeanwhile)
                window.gameObject.SetActive(false);
            // 1 + 1.2 = 2.2 seconds, just past the end of the video, with the end card still up.
            f.StepSeconds(1.2f);
            Assert.True(advert.RanToEnd);
            Assert.Equal(1, LifeController.Instance.LifeCount); // paid when the end card closes
            f.TapClose();
        }

        Assert.Null(f.Window);
        Assert.Equal(livesAfter, LifeController.Instance.LifeCount);
        Assert.False(f.Muted);
    }

    /// <summary>
    /// The lives window is opened first because the life is paid only while it is open. Nobody
    /// taps: the end card has to close on its own timer.
    /// </summary>
    [Fact]
    public void The_end_card_closes_by_itself_and_pays_once()
    {
        using var f = new AdvertFixture(lives: 1);
        f.Map.Map.ButtonLifes();
        f.Host.Step();
        f.Integration.ShowAdForLife();
        var advert = f.Window!;
        f.StepSeconds(2.1f);
        Assert.True(advert.EndCard!.activeSelf);
        f.StepSeconds(AdvertWindow.EndCardSeconds + 0.2f);
        Assert.Null(f.Window);
        // From 1 life to exactly 2; a second payment for the same video would show as 3.
        Assert.Equal(2, LifeController.Instance!.LifeCount);
    }

    /// <summary>
    /// The rows sit on both sides of the step between indexes 14 and 15, where the pause drops from
    /// 150 to 60 seconds.
    /// </summary>
    [Theory]
    [InlineData(10, 150f)]
    [InlineData(14, 150f)]
    [InlineData(15, 60f)]
    [InlineData(40, 60f)]
    public void After_an_advert_no_interstitial_starts_within_the_pause_of_the_level(int levelIndex, float pause)
    {
        using var f = new AdvertFixture(lives: 1);
        GameModeController.CurrentLevelIndex = levelIndex;
        Assert.True(f.Integration.IsInterstitialAvailable(AdsIntegration.PlacementInterstitials));
        // The lives window stays closed, so no life is due, yet the advert still starts the pause.
        f.Integration.ShowAdForLife();
        f.StepSeconds(2.1f + AdvertWindow.EndCardSeconds + 0.2f);
        Assert.Null(f.Window);

        // The pause stood still with the game while the advert ran; it counts from the close.
        f.Host.FrameSeconds = 0.25f;
        // Coarse frames keep this long wait cheap: 149.5 seconds take 598 steps. The check falls
        // half a second before the pause ends, and the step of 1 second below takes it half a
        // second past.
        f.StepSeconds(pause - 0.5f);
        Assert.False(f.Integration.IsInterstitialAvailable(AdsIntegration.PlacementInterstitials));
        // Asking for the advert outright must be refused too, and without leaving the sound muted.
        f.Integration.StartAdNow(AdsIntegration.PlacementInterstitials);
        Assert.Null(f.Window);
        Assert.False(f.Muted);

        f.StepSeconds(1f);
        Assert.True(f.Integration.IsInterstitialAvailable(AdsIntegration.PlacementInterstitials));
    }

    [Fact]
    public void After_a_purchase_no_interstitial_but_rewarded_videos_stay()
    {
        using var f = new AdvertFixture();
        // One recorded purchase turns off both interstitial placements, while videos the player
        // chooses to watch stay on offer.
        SaveGame.Instance!.IAPDone = 1;
        Assert.False(f.Integration.IsInterstitialAvailable(AdsIntegration.PlacementInterstitials));
        Assert.False(f.Integration.IsInterstitialAvailable(AdsIntegration.PlacementReviveInterstitial));
        Assert.True(f.Integration.IsRewardVideoAvailable(AdsIntegration.PlacementExtraLife));
        // The overlay only leads up to an interstitial, so it must not appear when none may
        // follow.
        AdLoader.Instance!.StartAd(AdLoader.AdEventType.Start);
        Assert.False(AdLoader.Instance.IsShown);
    }

    [Fact]
    public void The_map_overlay_fills_then_the_interstitial_runs_muted_and_is_counted()
    {
        using var f = new AdvertFixture();
        var loader = AdLoader.Instance!;
        loader.StartAd(AdLoader.AdEventType.Start);
        Assert.True(loader.IsShown);
        // The overlay takes about 2.5 seconds: at 2.4 it is nearly full with no advert yet, and
        // the 0.2 after that brings the advert up.
        f.StepSeconds(2.4f);
        Assert.Null(f.Window);
        Assert.InRange(loader.FillerImg!.fillAmount, 0.9f, 1f);
        f.StepSeconds(0.2f);

        var advert = f.Window;
        Assert.NotNull(advert);
        Assert.False(advert.Rewarded);
        Assert.True(f.Muted);
        Assert.Equal(0f, Time.timeScale); // the map stands still behind it
        Assert.False(advert.CloseButton!.gameObject.activeSelf); // not before it may close
        Assert.Equal(1, GameDataController.LoadOr(AdsIntegration.ShownCountKey, 0));
        // The fallback of -1 tells a stored 0 from a missing key, so this proves that the counter
        // was written.
        Assert.Equal(0, GameDataController.LoadOr(AdsIntegration.ISShownCountKey, -1));

        // 0.6 seconds is past the 0.5 before closing is allowed but short of the full second. The
        // advert moves on although timeScale is 0, so its clock doesn't depend on the game's.
        f.StepSeconds(0.6f);
        Assert.True(advert.CloseButton.gameObject.activeSelf);
        f.TapClose();
        Assert.Null(f.Window);
        Assert.False(f.Muted);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(loader.IsShown);
        // The pause runs: the next map visit's overlay does not come.
        loader.StartAd(AdLoader.AdEventType.Start);
        Assert.False(loader.IsShown);
    }

    [Fact]
    public void Placements_are_capped_and_remote_values_replace_the_defaults()
    {
        // The negative length is not taken over: the setting keeps its default, while the two
        // usable values replace theirs.
        var remote = new Dictionary<string, object> { ["AdRewardedCap"] = 1, ["AdRewardedSeconds"] = 7f, ["AdInterstitialSeconds"] = -3f };
        var settings = AdSettings.From(new FixedRemote(remote));
        Assert.Equal((1, 7f, new AdSettings().InterstitialSeconds), (settings.RewardedCap, settings.RewardedSeconds, settings.InterstitialSeconds));

        using var f = new AdvertFixture(settings: new AdSettings { RewardedCap = 1, RewardedSeconds = 0.5f });
        Assert.True(f.Integration.IsRewardVideoAvailable("Treasure"));
        f.Integration.ShowAdForTreasure();
        Assert.False(f.Integration.IsRewardVideoAvailable("Treasure")); // one on screen
        // Closed without a single step, so the video was not watched. It still uses up the cap of
        // 1, which counts per placement: the extra life stays available.
        f.TapClose();
        Assert.False(f.Integration.IsRewardVideoAvailable("Treasure"));
        Assert.True(f.Integration.IsRewardVideoAvailable(AdsIntegration.PlacementExtraLife));
        // The treasure video starts no pause.
        Assert.True(f.Integration.IsInterstitialAvailable(AdsIntegration.PlacementInterstitials));
        Assert.False(f.Ads.IsOfferwallAvailable);
        Assert.False(f.Integration.OfferwallAvailable);
    }

    [Fact]
    public void The_advert_is_marked_and_its_countdown_runs_on_frame_time_only()
    {
        using var f = new AdvertFixture();
        f.Integration.ShowAdForTripler();
        var advert = f.Window!;
        var texts = advert.transform.GetComponentsInChildren<Tumblewick.Platform.UI.Text>(true).Select(t => t.text).ToList();
        Assert.Contains(AdvertWindow.AdMark, texts);
        Assert.Contains(advert.Promo.Title, texts);
        Assert.Equal("Reward in 2", advert.Countdown!.text);
        // While the application is paused, 5 seconds of frames don't move a 2-second video. After
        // resuming, 1.05 seconds leave 0.95, which the countdown rounds up to 1.
        f.Ads.OnApplicationPause(true);
        f.StepSeconds(5f);
        Assert.False(advert.RanToEnd);
        f.Ads.OnApplicationPause(false);
        f.StepSeconds(1.05f);
        Assert.Equal("Reward in 1", advert.Countdown.text);
        // A tripler earned away from the level-completed screen is dropped; the sound still comes back.
        f.StepSeconds(1f);
        f.TapClose();
        Assert.False(f.Muted);
    }

    /// <summary>
    /// Starting from the saved 5 diamonds, an open screen gives 5 + 10 = 15 and a closed one leaves
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(true, 10)]
    [InlineData(false, 0)]
    public void The_tripler_pays_the_level_s_diamonds_once_more_only_to_an_open_completed_screen(bool stillOpen, int added)
    {
        // The reward belongs to the level-completed screen, so this test runs on the level's
        // fixture and puts the adverts and their integration in place itself.
        using var f = new Tumblewick.Tests.LevelFlow.FlowFixture();
        var ads = new DesktopAdvertising(() => AdvertFixture.Short);
        PlatformServices.Advertising = ads;
        var integration = new GameObject("AdsIntegration").AddComponent<AdsIntegration>();
        GameDataController.Save(5, Tumblewick.Board.GameConstants.Diamonds);
        f.UI.DiamondsOnThisLevel = 10;
        var completed = f.UI.LevelCompletedScreen!;
        completed.gameObject.SetActive(true);
        f.Host.Step();
        int before = DiamondBalance.Get();

        integration.ShowAdForTripler();
        Assert.NotNull(ads.Showing);
        // Stops at about 1.5 of the 2 seconds, so in the second case the screen goes away while
        // the video is still running.
        f.Host.Step((int)(1.5f / f.Host.FrameSeconds));
        if (!stillOpen)
            completed.gameObject.SetActive(false);
        // Enough for the remaining half second and the end card, which closes without a tap.
        f.Host.Step((int)((1f + AdvertWindow.EndCardSeconds) / f.Host.FrameSeconds));
        Assert.Null(ads.Showing);
        Assert.Equal(before + added, DiamondBalance.Get());
    }

    /// <summary>
    /// Hands out the given values by exact type and never reports a change.
    /// </summary>
    private sealed class FixedRemote(Dictionary<string, object> values) : IRemoteConfigService
    {
        public bool IsAvailable => true;
        public void Fetch() { }
        /// <summary>
        /// Succeeds only when the key holds an int: a float stored under it gives false and 0, as a
        /// missing key does. TryGetFloat mirrors this, so 7 must be written as 7f in a test.
        /// </summary>
        public bool TryGetInt(string key, out int value)
        {
            value = values.TryGetValue(key, out var v) && v is int i ? i : 0;
            return values.ContainsKey(key) && v is int;
        }
        public bool TryGetFloat(string key, out float value)
        {
            value = values.TryGetValue(key, out var v) && v is float x ? x : 0;
            return values.ContainsKey(key) && v is float;
        }
        public bool TryGetString(string key, out string value)
        {
            value = "";
            return false;
        }
        /// <summary>
        /// Subscribers are accepted and dropped, since nothing here raises the events.
        /// </summary>
        public event Action? Updated { add { } remove { } }
        public event Action<bool, bool, int>? UpdateCompleted { add { } remove { } }
    }
}
