/*
 * Runs the map on a headless host and checks its collection, achievement, quest, experience, offer
 * and advert behaviour through widgets and stored values alike. A test normally seeds the
 * preference store inside the MapFixture constructor, before the scene boots, so the controllers
 * find the values when they start. It then steps frames, presses buttons or calls the controller
 * directly, and reads back what is shown and saved. The controllers are reached through static
 * Instance properties, so the test classes share the "Scene" collection, which keeps xUnit from
 * running them in parallel. The quest prize test uses the level's FlowFixture instead, because its
 * prize appears on the level completed screen.
 */
using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Map;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Progress.Quests;
using Tumblewick.Scenes;

namespace Tumblewick.Tests.Map;

/// <summary>The collection and the achievements and quests windows as a player reaches them on the map.</summary>
[Collection("Scene")]
public sealed class MapMenusTests
{
    /// <summary>
    /// Unlocked counts the open characters from row 0 on. Counts uses character ids, which start at
    /// 1, while Texts and BestRow use list rows, which start at 0, so id 9 belongs to row 8. A
    /// BestRow of -1 expects no badge at all.
    /// </summary>
    public sealed record CollectionCase(int Unlocked, (int Id, int Count)[] Counts, (int Row, string Counter)[] Texts, int BestRow);

    /// <summary>
    /// In the second case ids 2 and 3 both have 5 merges, so the badge belongs to row 1, the
    /// earlier of the two. The counter text uses the singular for 0 as well as for 1.
    /// </summary>
    public static TheoryData<CollectionCase> CollectionCases => new()
    {
        new(0, [], [(0, "- LOCKED -"), (16, "- LOCKED -"), (17, "- LOCKED -")], -1),
        // A tie keeps the badge on the earlier row; a locked character made twice still shows its count.
        new(6, [(1, 1), (2, 5), (3, 5), (9, 2)], [(0, "MERGED 1 TIME"), (1, "MERGED 5 TIMES"), (2, "MERGED 5 TIMES"),
            (3, "MERGED 0 TIME"), (6, "- LOCKED -"), (8, "MERGED 2 TIMES")], 1),
        new(17, [(4, 1), (16, 3), (17, 9)], [(3, "MERGED 1 TIME"), (15, "MERGED 3 TIMES"), (16, "MERGED 9 TIMES")], 16),
    };

    /// <summary>
    /// Seeds the unlock total and the merge counts, opens the window and compares each row with the
    /// case. The case numbers lie on both sides of the button's limit: with 0 characters it is
    /// hidden, with 6 or 17 it shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(CollectionCases))]
    public void The_collection_lists_every_character_with_its_count_and_one_best_friend(CollectionCase c)
    {
        using var f = new MapFixture(() =>
        {
            GameDataController.Save(c.Unlocked, CombineStorage.CharactersTotal.Key);
            foreach (var (id, count) in c.Counts)
                GameDataController.Save(count, string.Format(CombineStorage.CombinationKeyFormat, id));
            // Marks a character as not yet looked at. The badge must then follow the button, and
            // opening the window must remove both the key and the badge.
            GameDataController.Save(1, MapUiController.CharNotificationKey);
            GameDataController.Save(1, MapUiController.CharTutoKey);
            MapFixture.Passed(2);
        });
        f.Settle();
        Assert.Equal(c.Unlocked > 5, f.Map.CharacterButton!.activeSelf);
        Assert.Equal(c.Unlocked > 5, f.Map.CharacterButtonNotification!.activeSelf);

        f.Map.OpenCharacters();
        var rows = f.Map.CharactersUi!.Items;
        // Seventeen rows stand for the characters and the eighteenth, checked apart from the loop,
        // carries "???" as its name.
        Assert.Equal(18, rows.Count);
        for (int j = 0; j < 17; j++)
        {
            // Single throws unless exactly one child is active, so a row that shows both its
            // character and the lock, or neither, fails here. Child j is the picture of row j and
            // child 17 is the lock: with 6 unlocked, row 5 shows child 5 and row 6 shows child 17.
            var shown = Enumerable.Range(0, rows[j].TargetRoot!.childCount).Single(k => rows[j].TargetRoot!.GetChild(k).gameObject.activeSelf);
            Assert.Equal(j < c.Unlocked ? j : 17, shown);
            // The names are indexed by character id, hence the + 1. A locked row still gives its
            // name.
            Assert.Equal(GameConstants.CharacterNames[j + 1], rows[j].NameText!.text);
        }
        Assert.Equal("???", rows[17].NameText!.text);
        foreach (var (row, counter) in c.Texts)
            Assert.Equal(counter, rows[row].CounterText!.text);
        // FindIndex returns -1 when no row has the badge, which is what the case without merges
        // expects. It finds the first badge, so a tie given to the later row would fail.
        Assert.Equal(c.BestRow, rows.ToList().FindIndex(r => r.BestFriend!.activeSelf));
        Assert.False(GameDataController.Exists(MapUiController.CharNotificationKey));
        Assert.False(f.Map.CharacterButtonNotification.activeSelf);
    }

    /// <summary>
    /// With 3 characters unlocked, row 1 is open and row 3 is the first locked one. The resting
    /// position is read before the tap, since the shake moves the same transform.
    /// </summary>
    [Fact]
    public void Tapping_an_unlocked_character_shakes_it_and_puts_it_back()
    {
        using var f = new MapFixture(() =>
        {
            GameDataController.Save(3, CombineStorage.CharactersTotal.Key);
        });
        f.Settle();
        f.Map.OpenCharacters();
        var rows = f.Map.CharactersUi!.Items;
        var (open, locked) = (rows[1], rows[3]);
        var rest = open.TargetRoot!.localPosition;
        // Zero settle frames keep the tap from running the shake down before ShakeTime is read.
        f.Host.Tap(open.CharacterBox!.position, settle: 0);
        f.Host.Tap(locked.CharacterBox!.position, settle: 0);
        Assert.True(open.ShakeTime > 0);
        Assert.Equal(0, locked.ShakeTime); // the lock has no voice
        f.Host.Step(3);
        Assert.NotEqual(rest, open.TargetRoot.localPosition);
        // The wait is for a value below zero, not for zero itself, because the timer runs past its
        // end and the position is compared only after that.
        f.Host.StepUntil(() => open.ShakeTime < 0, 120);
        Assert.Equal(rest, open.TargetRoot.localPosition);
    }

    /// <summary>
    /// Starts with 10 diamonds and collects a prize of 1. Two taps and a direct ButtonPress must
    /// together leave 11, so a repeated press cannot pay again, whichever way it arrives.
    /// </summary>
    [Fact]
    public void A_reached_achievement_shows_the_badge_and_is_collected_once()
    {
        using var f = new MapFixture(() =>
        {
            GameDataController.Save(10, GameConstants.Diamonds);
            MapFixture.Passed(3);
        });
        f.Settle();
        Assert.True(f.Map.AchievementsButton!.activeSelf);
        Assert.True(f.Map.AchievementNotification!.activeSelf); // B0: two levels passed

        f.Map.ButtonAchievements();
        f.Host.Step();
        var row = f.Map.Achievements!.Items.Single(i => i.AchievementId == "B0");
        // The row that can be collected comes first in the list, ahead of the other achievements.
        Assert.Same(row, f.Map.Achievements.Items[0]);
        f.Host.Tap(row.CollectButton!.transform.position, settle: 2);
        f.Host.Tap(row.CollectButton.transform.position, settle: 2);
        row.ButtonPress();
        Assert.Equal(11, DiamondBalance.Get());
        Assert.False(f.Map.AchievementNotification.activeSelf);
        var b0 = AchievementController.Instance!.GetAchievement("B0")!;
        Assert.True(GameDataController.LoadOr(b0.CollectedKey, false));

        // Closing and reopening the window must lead to the collected look, with the button gone
        // and the achieved mark shown, and must leave the balance at 11.
        f.Map.BackKey();
        Assert.False(f.Map.Achievements.gameObject.activeSelf);
        f.Map.ButtonAchievements();
        f.Host.Step();
        var again = f.Map.Achievements.Items.Single(i => i.AchievementId == "B0");
        Assert.False(again.CollectButton!.gameObject.activeSelf);
        Assert.True(again.AchievedItem!.activeSelf);
        Assert.Equal(11, DiamondBalance.Get());
    }

    /// <summary>
    /// Both runs use one store, and the first fixture is disposed before the second is built, so
    /// whatever the second run knows about the quest has come from storage.
    /// </summary>
    [Fact]
    public void Quest_progress_made_in_a_level_is_kept_on_the_map_and_after_a_restart()
    {
        var store = new MemoryPreferenceStore();
        int animal;
        using (var f = new MapFixture(() => MapFixture.Passed(2), store: store))
        {
            f.Settle();
            var quest = QuestController.Instance!.CurrentQuests[0];
            animal = quest.AnimalId;
            // The combines of a level that was lost: no quest display saved them.
            for (int i = 0; i < 12; i++)
                GameModeController.CombineDone(animal, Vector2.Zero);
            // The old controller is kept for comparison, because the wait has to end on a new map
            // instance and not on the one that is still closing.
            var before = f.Map;
            f.Map.StartMap();
            Assert.True(f.Host.StepUntil(() => MapUiController.Instance is { } m && m != before, 400));
            var kept = QuestController.Instance!.CurrentQuests[0];
            // The 12 combines have moved from the pending AddValue into CurrentValue. Had AddValue
            // stayed at 12, the same combines could be counted a second time.
            Assert.Equal((12f, 0f), (kept.CurrentValue, kept.AddValue));
            Assert.Equal(12f, GameDataController.Load<float>("_quest0_value"));
        }
        using (var f = new MapFixture(store: store))
        {
            f.Settle();
            var quest = QuestController.Instance!.CurrentQuests[0];
            Assert.Equal(animal, quest.AnimalId);
            Assert.Equal(12f, quest.CurrentValue);
        }
    }

    /// <summary>
    /// Pushes a quest past its target, shows the completed screen and waits for the prize, then
    /// shows the screen again to prove that a finished quest does not pay twice.
    /// </summary>
    [Fact]
    public void A_quest_completed_in_a_level_pays_one_prize_on_the_completed_screen()
    {
        using var f = new LevelFlow.FlowFixture();
        // The test adds the statistics and quest controllers itself, then steps one frame so that
        // they have started before the first quest is read.
        new GameObject("Statistics").AddComponent<CombineStorage>();
        var quests = new GameObject("Quests").AddComponent<QuestController>();
        f.Host.Step();
        var quest = quests.CurrentQuests[0];
        // Three more than the target, so the stored value checked below also proves that progress
        // is capped at the target.
        quest.AddValue = quest.TargetValue + 3;
        var screen = f.UI.LevelCompletedScreen!;
        var prize = f.UI.PrizeScreen!;

        screen.gameObject.SetActive(true);
        Assert.True(screen.Quests!.GetComponent<QuestUi>()!.QuestPrizeAppearing);
        Assert.True(f.Host.StepUntil(() => prize.gameObject.activeSelf, 600));
        Assert.Equal("QUEST PRIZE", prize.PrizeHeader!.text);
        Assert.Equal(quest.TargetValue, GameDataController.Load<float>("_quest0_value"));
        Assert.Equal(1, CombineStorage.Instance!.QuestsCompleted);

        // Shown again, the finished quest pays nothing more.
        prize.gameObject.SetActive(false);
        // The screen is switched off first because SetActive(true) on an active object does
        // nothing, and the quest display reacts to the screen being shown.
        screen.gameObject.SetActive(false);
        quest.AddValue = 5;
        screen.gameObject.SetActive(true);
        f.Host.Step(300);
        Assert.False(prize.gameObject.activeSelf);
        Assert.Equal(1, CombineStorage.Instance.QuestsCompleted);
    }
}

/// <summary>
/// Checks on the map's scenery and pictures, made over the whole canvas and including inactive
/// objects, so windows and effects that are switched off are covered too.
/// </summary>
[Collection("Scene")]
public sealed class MapPictureTests
{
    /// <summary>A picture whose sprite is missing is drawn as a plain light rectangle.</summary>
    [Fact]
    public void Every_light_picture_on_the_map_and_in_its_windows_has_its_sprite()
    {
        using var f = new MapFixture(() =>
        {
            MapFixture.Passed(8);
            GameDataController.Save(9, CombineStorage.CharactersTotal.Key);
        });
        f.Settle();
        // The three windows are opened so that pictures set or created on opening are in place
        // before the canvas is searched.
        f.Map.OpenCharacters();
        f.Map.ButtonAchievements();
        f.Map.OpenSettings(true);
        f.Host.Step(2);
        var canvas = GameObject.Find(MapScene.CanvasName)!.transform;
        // An image counts as blank when it has no sprite, is more than half opaque and has red,
        // green and blue all above 0.85. Dark plates and faint overlays without a sprite therefore
        // pass. The object names are collected so that a failure lists the culprits.
        var blank = canvas.GetComponentsInChildren<Tumblewick.Platform.UI.Image>(true)
            .Where(i => i.sprite == null && i.color.a > 0.5f && i.color.r > 0.85f && i.color.g > 0.85f && i.color.b > 0.85f)
            .Select(i => i.gameObject.name)
            .ToList();
        Assert.Empty(blank);
    }

    [Fact]
    public void The_map_sways_its_grass_and_trees_drifts_and_wraps_its_clouds_and_moves_the_high_clouds_with_the_scroll()
    {
        using var f = new MapFixture(() => MapFixture.Passed(8));
        f.Settle();
        var canvas = GameObject.Find(MapScene.CanvasName)!.transform;
        Assert.NotEmpty(canvas.GetComponentsInChildren<Tumblewick.Effects.GrassAnimator>(true));
        Assert.NotEmpty(canvas.GetComponentsInChildren<Tumblewick.Effects.startAnimationAtRandomFrame>(true));
        var cloud = canvas.GetComponentsInChildren<Tumblewick.Effects.CloudMove>(true).First();
        // Puts the cloud one unit past the end of its loop, so a single frame must send it back to
        // a negative X.
        cloud.transform.localPosition = new Vector2(MapScenery.CloudLoop + 1, cloud.transform.localPosition.Y);
        f.Host.Step();
        Assert.True(cloud.transform.localPosition.X < 0);

        // Compares the height of the high clouds at both ends of the scroll, with one frame after
        // each jump because the mover follows the scroller while stepping.
        var high = canvas.GetComponentsInChildren<Tumblewick.Effects.MenuCloundsMover>(true).Single().transform;
        f.Scroller.MoveToPositionImmediately(0);
        f.Host.Step();
        var low = high.localPosition.Y;
        f.Scroller.MoveToPositionImmediately(MapScroller.MaxTf);
        f.Host.Step();
        Assert.True(high.localPosition.Y > low);
    }
}

/// <summary>What the map shows after a level: the experience bar with its level-up, and the interstitial step.</summary>
[Collection("Scene")]
public sealed class MapAfterLevelTests
{
    /// <summary>
    /// Launches a level at 1000 experience, adds 6 quests at 50 each and revisits the map. The
    /// total of 1300 passes the 1250 that the level costs, so the bar must rise from 1000, stop
    /// full and raise the badge.
    /// </summary>
    [Fact]
    public void The_bar_fills_to_its_end_on_a_level_up_shows_the_badge_and_the_badge_pays_one_chest_prize()
    {
        using var f = new MapFixture(() =>
        {
            MapFixture.Passed(2);
            GameDataController.Save(0, CombineStorage.CharactersTotal.Key);
            GameDataController.Save(20, CombineStorage.QuestsTotal.Key); // 20 x 50 = 1000 experience
        });
        // Starting a level stores the current experience, which is the value the bar later rises
        // from.
        f.Map.StartLevel(2);
        Assert.Equal(1000, GameDataController.LoadOr(MapUiController.PlayerProgressKey, 0));
        // The level earned 300 more; the next map visit shows the rise against the 1250 that level 1 costs.
        for (int i = 0; i < 6; i++)
            CombineStorage.Instance!.AddQuests();
        var before = f.Map;
        // Loads the map directly, so no level has to be played before the next visit.
        f.Host.Engine.Scenes.LoadScene(GameScenes.Map);
        Assert.True(f.Host.StepUntil(() => MapUiController.Instance is { } m && m != before, 10));
        f.Host.Step();
        var bar = f.Map.ProgressUi!;
        Assert.True(bar.gameObject.activeSelf);
        Assert.Equal("1000 / 1250", bar.ProgressText!.text);
        Assert.True(f.Host.StepUntil(() => !bar.Animating, 400));
        // The bar stays at the end of the level just completed and does not go on to the 50 points
        // left over.
        Assert.Equal("1250 / 1250", bar.ProgressText.text);
        Assert.Equal(1f, bar.ProgressImg!.fillAmount);
        Assert.True(bar.CompletedItem!.activeSelf);
        Assert.True(f.Map.LevelUpNotification!.activeSelf);
        Assert.Equal(1, CombineStorage.Instance!.PlayerLevel);

        // The ranking button carries the badge: it opens the boards and the prize, the prize once.
        Assert.True(f.Map.LevelUpNotification.transform.parent!.parent!.name == "LeaderboardButton");
        f.Map.OpenLeaders();
        f.Map.OpenLeaders();
        Assert.True(f.Map.Leaderboards!.gameObject.activeSelf);
        Assert.True(f.Map.PrizeItemUi!.gameObject.activeSelf);
        Assert.True(f.Map.PrizeItemUi.IsChestPrize);
        Assert.Equal(MapUiController.LevelUpHeader, f.Map.PrizeItemUi.PrizeHeader!.text);
        Assert.False(f.Map.LevelUpNotification.activeSelf);
    }

    /// <summary>
    /// Both cases hold 26 x 50 = 1300 experience, enough for a level-up. What hides the bar is the
    /// lack of a gain: either no launch value exists to compare with, or it equals the present
    /// total.
    /// </summary>
    [Theory]
    [InlineData(0, 26)]    // no launch stored: first visit
    [InlineData(1300, 26)] // nothing earned since the launch
    public void Without_experience_earned_the_bar_stays_hidden_and_no_badge_shows(int atLaunch, int quests)
    {
        using var f = new MapFixture(() =>
        {
            MapFixture.Passed(2);
            GameDataController.Save(0, CombineStorage.CharactersTotal.Key);
            GameDataController.Save(quests, CombineStorage.QuestsTotal.Key);
            // For 0 the key stays absent, since a stored 0 would be a different case from no
            // launch at all.
            if (atLaunch > 0)
                GameDataController.Save(atLaunch, MapUiController.PlayerProgressKey);
        });
        f.Host.Step(200);
        Assert.False(f.Map.ProgressUi!.gameObject.activeSelf);
        Assert.False(f.Map.LevelUpNotification!.activeSelf);
    }

    /// <summary>
    /// The stored offer counter goes from 1 to 2 on this visit, which shows the button. Tapping it
    /// opens the bundle window and sets the counter to -5.
    /// </summary>
    [Fact]
    public void The_offer_button_shows_on_the_map_on_its_visit_and_opens_the_bundle_window()
    {
        using var f = new MapFixture(() =>
        {
            MapFixture.Passed(2);
            GameDataController.Save(5, CombineStorage.HammerTotal.Key);
            GameDataController.Save(1, Tumblewick.Progress.Screens.IapOfferMapItem.OfferKey);
        });
        var offer = f.Map.OfferItem!;
        Assert.True(offer.Content!.activeSelf);
        Assert.Equal(2, GameDataController.LoadOr(Tumblewick.Progress.Screens.IapOfferMapItem.OfferKey, 0));
        f.Host.Tap(offer.OpenButton!.transform.position, settle: 2);
        Assert.True(f.Map.BundleIAP!.IsShown);
        Assert.True(f.Map.AnyWindowOpen);
        Assert.Equal(-5, GameDataController.LoadOr(Tumblewick.Progress.Screens.IapOfferMapItem.OfferKey, 0));
    }

    /// <summary>
    /// The ratio is height to width. At 2.0 the bar stays and at 2.1 it drops by 170, while the
    /// scaler's match changes from 0.5 to 0.29 between 1.4 and 1.3.
    /// </summary>
    [Theory]
    [InlineData(2.1f, -170, 0.5f)]
    [InlineData(2.0f, 0, 0.5f)]
    [InlineData(1.4f, 0, 0.5f)]
    [InlineData(1.3f, 0, 0.29f)]
    public void A_tall_screen_moves_the_bar_below_the_notch_and_a_squat_one_scales_by_both_sides(float ratio, float moved, float match)
    {
        using var f = new MapFixture(() => MapFixture.Passed(2));
        // The position is read before the shape is applied, because the shift is checked relative
        // to it.
        var bar = f.Map.TopBar!.transform.anchoredPosition;
        f.Map.ApplyScreenShape(ratio);
        Assert.Equal(bar.Y + moved, f.Map.TopBar.transform.anchoredPosition.Y);
        Assert.Equal(match, f.Map.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
    }

    /// <summary>
    /// Index 2 is refused and 3 accepted, yet 20 is refused again and 21 accepted, so passing a
    /// lowest level is not enough for an advert.
    /// </summary>
    [Theory]
    [InlineData(21, true)]
    [InlineData(20, false)]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void The_map_interstitial_waits_for_its_level_gates(int levelIndex, bool shown)
    {
        using var f = new MapFixture(() => MapFixture.Passed(2));
        var ads = new WatchedAdverts(Tumblewick.Services.AdsIntegration.PlacementInterstitials);
        PlatformServices.Advertising = ads;
        // Turns 31 seconds of game time into frames, so the wait does not depend on the host's
        // frame length.
        f.Host.Step((int)(31 / f.Host.FrameSeconds));
        GameModeController.CurrentLevelIndex = levelIndex;
        // MapShown returns false in all four cases, due or not, so the loader's bar is what tells
        // them apart.
        Assert.False(f.Map.MapShown());
        // The advert loader's bar comes up for a due interstitial and fills before the advert.
        Assert.Equal(shown, Tumblewick.Services.AdLoader.Instance!.IsShown);
    }
}
