/*
 * Plays the daily window, the castle timer window, the prize tiles and the castles on a map scene
 * built by MapFixture. A test seeds the store, lets the scene settle, opens a window through the
 * map, and steps the host by frames when payouts have to fall due. It then reads stored keys, the
 * diamond balance and the launch count. The store, the current mode and castle, and the platform
 * services are static, so both test classes join the "Scene" collection, whose tests xUnit does
 * not run in parallel with each other.
 */
using Tumblewick.Board;
using Tumblewick.Board.MapObjects;
using Tumblewick.Levels;
using Tumblewick.Map;
using Tumblewick.Map.Modes;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Tests.Map;
using PrizeType = Tumblewick.Progress.PrizeController.PrizeType;

namespace Tumblewick.Tests.Map.Modes;

[Collection("Scene")]
public sealed class ModeWindowTests : IDisposable
{
    // Wednesday 23 December 2026, day 357 of the year, local time.
    private static readonly DateTime s_now = new(2026, 12, 23, 10, 0, 0);
    public void Dispose()
    {
    }

    /// <summary>
    /// Builds a map with both modes open, the daily tutorial marked and 16 levels passed. The
    /// test's own seed runs last, so it can add to these values or overwrite them. SpecifyKind only
    /// relabels the time as UTC and leaves the hour at 10.
    /// </summary>
    private static MapFixture Map(Action? seed = null) => new(clock: new TestClock(DateTime.SpecifyKind(s_now, DateTimeKind.Utc)), seed: () =>
    {
        GameDataController.Save(1, GameConstants.DailyOpen);
        GameDataController.Save(1, MapUiController.DailyTutoKey);
        GameDataController.Save(1, MapUiController.TimedModeOpenKey);
        MapFixture.Passed(16);
        seed?.Invoke();
    });

    /// <summary>
    /// The key that marks daily prize i, counted from 0, as paid on the day of s_now.
    /// </summary>
    private static string DailyP(int i) => PrizeController.DailyPrizeKey(i, s_now);

    [Fact]
    public void A_won_day_pays_its_three_prizes_in_turn_and_only_once()
    {
        // Today's 20000 reaches all three limits. The all-time 31000 has its own key and must only
        // be displayed.
        using var f = Map(() =>
        {
            GameDataController.Save(100, GameConstants.Diamonds);
            GameDataController.Save(20000, ModeRules.DailyTodayKey(s_now));
            GameDataController.Save(31000, ModeRules.EndlessScoreKey);
        });
        f.Settle();
        f.Map.ButtonDaily();
        var ui = f.Map.DailyUi!;
        Assert.Equal("31000", ui.Highscore!.text);
        Assert.Equal("20000", ui.HighscoreToday!.text);
        Assert.False(GameDataController.Exists(DailyP(0)));

        // Half way between the first and the second payout only the first is paid.
        f.Host.Step((int)Math.Ceiling(1.2f / f.Host.FrameSeconds));
        Assert.True(GameDataController.Exists(DailyP(0)));
        Assert.False(GameDataController.Exists(DailyP(1)));
        // Brings the total to about 2.7 s, past the third payout at 2.4 s.
        f.Host.Step((int)Math.Ceiling(1.5f / f.Host.FrameSeconds));
        Assert.True(GameDataController.Exists(DailyP(2)));
        int diamonds = DiamondBalance.Get();
        // Only the second prize adds diamonds on this day, so the balance grows by its count for
        // weekday 3.
        Assert.Equal(100 + GameConstants.DailyPrize2WeekDayCounts[3], diamonds);
        Assert.All(new[] { ui.PrizeItem1!, ui.PrizeItem2!, ui.PrizeItem3! }, i => Assert.True(i.IsCollected));

        // Opening again pays nothing more. No free try waits, so the diamonds show over the window until it closes.
        Assert.True(f.Map.DiamondsOverlay!.activeSelf);
        ui.ButtonClose();
        Assert.False(f.Map.DiamondsOverlay.activeSelf);
        f.Map.ButtonDaily();
        // 3 s is longer than the last wait of 2.4 s, so a repeated payout would have landed by
        // now.
        f.Host.Step((int)Math.Ceiling(3f / f.Host.FrameSeconds));
        Assert.Equal(diamonds, DiamondBalance.Get());
    }

    [Fact]
    public void Without_a_run_today_both_scores_of_today_show_zeros_and_nothing_is_paid()
    {
        // Yesterday's 20000 would win every prize if it were read as today's score.
        using var f = Map(() => GameDataController.Save(20000, $"EndlessScore_{s_now.AddDays(-1).DayOfYear}_2026"));
        f.Settle();
        f.Map.ButtonDaily();
        Assert.Equal("00000", f.Map.DailyUi!.HighscoreToday!.text);
        // The all-time score comes from its own key, which is not seeded here, so yesterday's
        // score does not appear in it.
        Assert.Equal("00000", f.Map.DailyUi.Highscore!.text);
        // The info text comes in the announcements box, drawn over the window.
        f.Map.DailyUi.ButtonInfo();
        Assert.Equal(DailyStartUi.InfoText, f.Map.Announced[^1]);
        // A later sibling is drawn on top, so the box needs the higher index.
        Assert.True(f.Map.GenericWriter!.transform.GetSiblingIndex() > f.Map.DailyUi.transform.GetSiblingIndex());
        f.Host.Step((int)Math.Ceiling(3f / f.Host.FrameSeconds));
        Assert.False(GameDataController.Exists(DailyP(0)));
    }

    /// <summary>
    /// 29 is one diamond short: nothing is taken and the shop opens. 30 is exactly enough and
    /// leaves 0.
    /// </summary>
    [Theory]
    [InlineData(29, false, 29)]
    [InlineData(30, true, 0)]
    public void A_bought_try_costs_30_diamonds_or_opens_the_shop(int balance, bool starts, int left)
    {
        using var f = Map(() => GameDataController.Save(balance, GameConstants.Diamonds));
        f.Settle();
        f.Map.ButtonDaily();
        var ui = f.Map.DailyUi!;
        // No free try is waiting: the start button offers one more go.
        ui.ButtonStart();
        Assert.True(ui.OneMoreGo!.activeSelf);
        Assert.Equal(0, f.Map.LaunchCount);
        // The back key closes the offer first, then the window; the start button brings the offer back.
        f.Map.BackKey();
        Assert.False(ui.OneMoreGo.activeSelf);
        Assert.True(ui.IsShown);
        ui.ButtonStart();
        // No advert is ready in this fixture. The handler is then called directly, past the
        // disabled button, and must still launch nothing.
        Assert.False(ui.StartWithAdsButton!.interactable);
        ui.ButtonStartWithVideo();
        Assert.Equal(0, f.Map.LaunchCount);

        ui.ButtonStartWithDiamonds();
        Assert.Equal(left, DiamondBalance.Get());
        // The shop stays closed exactly when the run starts.
        Assert.Equal(starts, f.Map.ShopUi!.IsShown == false);
        Assert.Equal(starts ? 1 : 0, f.Map.LaunchCount);
        Assert.Equal(starts, GameDataController.Exists(MapUiController.EndlessKey));
        if (starts)
        {
            Assert.False(ui.IsShown);
            // A paid start is also counted in the totals, and it stores the time entry for the
            // daily try.
            Assert.Equal(1, CombineStorage.Instance!.TotalDaily);
            Assert.True(GameDataController.Exists(LifeController.DailyName + "_time"));
        }
    }

    [Fact]
    public void The_free_try_starts_at_once_and_is_then_used_up()
    {
        // This stored key is the free try itself. With it present, the start button launches
        // without showing the offer.
        using var f = Map(() => GameDataController.Save(1, LifeController.DailyAvailableKey));
        f.Settle();
        f.Map.ButtonDaily();
        var ui = f.Map.DailyUi!;
        Assert.False(ui.NextTryBox!.activeSelf);
        ui.ButtonStart();
        Assert.Equal(1, f.Map.LaunchCount);
        Assert.True(GameDataController.Exists(MapUiController.EndlessKey));
        // Starting removes the key, so CheckDaily reports no try left and a second free start is
        // not possible.
        Assert.False(GameDataController.Exists(LifeController.DailyAvailableKey));
        Assert.False(LifeController.Instance!.CheckDaily());
    }

    [Fact]
    public void A_rewarded_advert_for_the_daily_placement_gives_the_try()
    {
        var ads = new ReadyAds();
        using var f = Map();
        // The service is replaced after the fixture is built but before the scene settles, so the
        // window must not hold on to an advertising service it found earlier.
        PlatformServices.Advertising = ads;
        f.Settle();
        f.Map.ButtonDaily();
        var ui = f.Map.DailyUi!;
        Assert.True(ui.StartWithAdsButton!.interactable);
        ui.ButtonStartWithVideo();
        Assert.Equal([ModeRules.DailyAdPlacement], ads.Shown);
        // A reward for another placement must be ignored. Only the daily placement's completion
        // launches the run.
        ads.Complete("SomethingElse");
        Assert.Equal(0, f.Map.LaunchCount);
        ads.Complete(ModeRules.DailyAdPlacement);
        Assert.Equal(1, f.Map.LaunchCount);
    }

    [Theory]
    [InlineData(GameConstants.CharacterIdUnlocksDaily, true)]
    [InlineData(GameConstants.CharacterIdUnlocksDaily - 1, false)]
    public void Daily_button_shows_and_the_daily_flag_is_stored_once_the_character_that_opens_it_is_owned(int owned, bool shown)
    {
        // Map() is not used here, because it seeds the DailyOpen flag and would hide whether
        // owning the character stores it. The cases are the unlocking id and the id just below it.
        using var f = new MapFixture(clock: new TestClock(DateTime.SpecifyKind(s_now, DateTimeKind.Utc)), seed: () =>
        {
            MapFixture.Passed(3);
            GameDataController.Save(owned, GameConstants.StorageUnlockedCharacter);
        });
        Assert.Equal(shown, f.Map.DailyModeButton!.activeSelf);
        Assert.Equal(shown, f.Map.Announced.Contains(MapUiController.DailyOpenText));
        // The daily countdown goes by the stored flag, so the character must have stored it too.
        Assert.Equal(shown, GameDataController.Exists(GameConstants.DailyOpen));
    }

    [Fact]
    public void Prize_item_shows_its_picture_and_a_second_collect_grants_nothing()
    {
        using var f = Map(() => GameDataController.Save(0, GameConstants.Diamonds));
        f.Settle();
        var item = f.Map.DailyUi!.PrizeItem2!;
        // The arguments are the prize index from 0, the type, the score limit, the count and
        // whether it is already collected.
        item.SetupPrize(1, PrizeType.Item3, 12500, 4, false);
        // Exactly one child picture is active for a type: the fourth for Item3, and the first for
        // Diamonds further down.
        var shown = item.PrizeRoot!.Children.Select(c => c.gameObject.activeSelf).ToArray();
        Assert.Equal([false, false, false, true, false], shown);
        Assert.Equal("4", item.PrizeCount!.text);

        item.SetupPrize(1, PrizeType.Diamonds, 12500, 40, false);
        Assert.True(item.PrizeRoot.Children.First().gameObject.activeSelf);
        // The first call pays 40 and marks the prize as collected, so the second leaves the
        // balance at 40.
        item.ButtonCollect();
        item.ButtonCollect();
        Assert.Equal(40, DiamondBalance.Get());
        Assert.True(GameDataController.Exists(DailyP(1)));
        Assert.Equal("", item.PrizeCount.text);

        // A timer tile pays without marking the daily prize.
        var timed = f.Map.TimerUi!.PrizeItem1!;
        timed.SetupPrize(0, PrizeType.Diamonds, 5000, 10, false);
        timed.ButtonCollect();
        // 40 from the daily tile plus 10 from this one.
        Assert.Equal(50, DiamondBalance.Get());
        Assert.False(GameDataController.Exists(DailyP(0)));
    }

    [Fact]
    public void Castle_window_pays_the_won_prizes_of_its_own_castle_and_map_and_marks_them_at_once()
    {
        // 10000 for castle 15 on map 0 wins the prizes at 5000 and 10000 but not the one at 15000.
        // The 30000 stored for map 19 would win the third as well if the keys were mixed up.
        using var f = Map(() =>
        {
            GameDataController.Save(0, GameConstants.Diamonds);
            GameDataController.Save(10000, ModeRules.CastleDayKey(0, 15, s_now));
            // Another map's castle with the same position.
            GameDataController.Save(30000, ModeRules.CastleDayKey(19, 15, s_now));
            GameDataController.Save(30000, ModeRules.CastleKey(19, 15));
        });
        f.Settle();
        // ButtonTimed takes no argument: the window reads its castle from this static, so it must
        // be set first.
        GameModeController.TimedCastle = 15;
        f.Map.ButtonTimed();
        var ui = f.Map.TimerUi!;
        Assert.Equal("10000", ui.HighscoreToday!.text);
        Assert.Equal("00000", ui.Highscore!.text);
        // Marked before the wait ends.
        Assert.True(GameDataController.Exists(ModeRules.TimedPaidKey(0, 15, 0, s_now)));
        Assert.True(GameDataController.Exists(ModeRules.TimedPaidKey(0, 15, 1, s_now)));
        Assert.False(GameDataController.Exists(ModeRules.TimedPaidKey(0, 15, 2, s_now)));
        Assert.Equal(0, DiamondBalance.Get());
        // 2 s passes both waits, 0.8 and 1.6 s.
        f.Host.Step((int)Math.Ceiling(2f / f.Host.FrameSeconds));
        // Castle 15 looks two days ahead: Friday's diamonds.
        Assert.Equal(GameConstants.DailyPrize2WeekDayCounts[5], DiamondBalance.Get());
        // Castle payouts have their own keys and must not use up the daily prizes.
        Assert.False(GameDataController.Exists(DailyP(0)));

        ui.ButtonClose();
        // On the second opening the stored marks turn both waits to null, so the balance must not
        // move.
        f.Map.ButtonTimed();
        f.Host.Step((int)Math.Ceiling(2f / f.Host.FrameSeconds));
        Assert.Equal(GameConstants.DailyPrize2WeekDayCounts[5], DiamondBalance.Get());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Timer_start_needs_a_life(int lives, bool starts)
    {
        // One life is the least that allows a start. With none, the lives window opens, and no
        // mode key, launch or timer count is recorded.
        using var f = Map(() => GameDataController.Save(lives, LifeController.LifeCountKey));
        f.Settle();
        GameModeController.TimedCastle = 15;
        f.Map.ButtonTimed();
        f.Map.TimerUi!.ButtonStart();
        Assert.Equal(starts ? 1 : 0, f.Map.LaunchCount);
        Assert.Equal(starts, GameDataController.Exists(MapUiController.TimedKey));
        Assert.Equal(!starts, f.Map.LifesUi!.IsShown);
        Assert.Equal(starts ? 1 : 0, CombineStorage.Instance!.TotalTimer);
        // The window takes no life itself.
        Assert.Equal(lives, LifeController.Instance!.LifeCount);
    }

    [Fact]
    public void Castles_stand_beside_their_levels_and_open_only_when_their_level_is_open()
    {
        using var f = Map();
        f.Settle();
        // True includes inactive objects, which is needed because the first castle is hidden. The
        // array must follow the order of TimerCastles.Positions.
        var castles = f.Path.transform.GetComponentsInChildren<TimedCastle>(true);
        Assert.Equal(TimerCastles.Positions, castles.Select(c => c.AttachedLevel).ToArray());
        // The first map keeps its early castle hidden.
        Assert.False(castles[0].gameObject.activeSelf);
        var castle = castles[1];
        Assert.False(castle.IsLocked);
        // A finger on the castle, as a player taps it.
        f.Scroller.MoveToPositionImmediately(f.Scroller.PositionFor(castle.transform.anchoredPosition));
        f.Host.Step();
        // The tap target is the child with this exact name, so renaming it breaks the test.
        var face = castle.transform.Children.First(c => c.gameObject.name == "Castle");
        f.Host.Tap(face.position);
        Assert.Equal(15, GameModeController.TimedCastle);
        Assert.True(f.Map.TimerUi!.IsShown);
        // The back key closes the window.
        f.Map.BackKey();
        Assert.False(f.Map.TimerUi.IsShown);

    }

    [Fact]
    public void A_castle_beside_a_locked_level_says_so_and_opens_nothing()
    {
        // Map() would pass 16 levels and open castle 15. With only 10 passed, the same castle is
        // locked.
        using var g = new MapFixture(() =>
        {
            GameDataController.Save(1, MapUiController.TimedModeOpenKey);
            MapFixture.Passed(10);
        });
        g.Settle();
        var locked = g.Path.transform.GetComponentsInChildren<TimedCastle>(true)[1];
        Assert.True(locked.IsLocked);
        locked.PressedOnMap();
        Assert.False(g.Map.TimerUi!.IsShown);
        Assert.Contains(TimedCastle.LockedText, g.Map.Announced);
    }

    /// <summary>
    /// An advert service that is always ready but completes nothing by itself. Shown records each
    /// request, and the test calls Complete when it wants the reward, so the state between showing
    /// and rewarding can be checked.
    /// </summary>
    private sealed class ReadyAds : IAdvertisingService
    {
        public List<string> Shown { get; } = new();
        public bool IsAvailable => true;
        public event Action<string>? RewardedVideoCompleted;
        /// <summary>
        /// With no subscriber the call does nothing.
        /// </summary>
        public void Complete(string placement) => RewardedVideoCompleted?.Invoke(placement);
        public bool IsRewardedVideoReady(string placement) => true;
        public void ShowRewardedVideo(string placement) => Shown.Add(placement);
        public void Initialize(string appKey, bool consent) { }
        public void SetConsent(bool consent) { }
        public bool IsInterstitialReady(string placement) => false;
        public void ShowInterstitial(string placement) { }
        public bool IsOfferwallAvailable => false;
        public void ShowOfferwall(string placement) { }
        public void ShowBanner(string placement) { }
        public void HideBanner() { }
        public void OnApplicationPause(bool paused) { }
#pragma warning disable CS0067
        /// <summary>
        /// The interface requires these events although nothing here raises them, hence the
        /// silenced warning.
        /// </summary>
        public event Action<string>? RewardedVideoClosed;
        public event Action<string>? InterstitialClosed;
        public event Action<int>? OfferwallCredited;
        public event Action<bool>? RewardedVideoAvailabilityChanged;
#pragma warning restore CS0067
    }
}

/// <summary>
/// Covers the return to the map after a run: the mode left in GameModeController decides which
/// window opens by itself.
/// </summary>
[Collection("Scene")]
public sealed class ModeReturnTests
{
    [Theory]
    [InlineData(GameModeController.GameMode.Endless)]
    [InlineData(GameModeController.GameMode.Timed)]
    public void Back_from_a_mode_run_the_map_reopens_its_window(GameModeController.GameMode mode)
    {
        using var f = new MapFixture(clock: new TestClock(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc)), seed: () =>
        {
            GameDataController.Save(1, GameConstants.DailyOpen);
            GameDataController.Save(1, MapUiController.DailyTutoKey);
            MapFixture.Passed(16);
        }, afterCatalogue: () =>
        {
            // The mode and castle are statics, not stored values, so they are set apart from the
            // seed. They stand for the run that has just ended.
            GameModeController.CurrentMode = mode;
            GameModeController.TimedCastle = 15;
        });
        f.Settle();
        // Exactly one window may open: each check also requires the other mode's window to stay
        // closed.
        Assert.Equal(mode == GameModeController.GameMode.Endless, f.Map.DailyUi!.IsShown);
        Assert.Equal(mode == GameModeController.GameMode.Timed, f.Map.TimerUi!.IsShown);
    }
}
