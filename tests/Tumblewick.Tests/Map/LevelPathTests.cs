/*
 * The level path of the map is driven here through a headless scene: saved values are prepared,
 * MapFixture builds the map, and the tests read selectors, target and figure or step frames until
 * something happens. The selector list holds a start gate, then the page's 19 levels, then an end
 * gate, so selector i stands for level index StartIndex + i - 1. The first fixture callback writes
 * saved progress, while afterCatalogue is for work that needs the loaded levels.
 */
using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Map;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Scenes;

namespace Tumblewick.Tests.Map;

/// <summary>
/// The shared collection keeps these tests from running in parallel with other scene tests, which
/// matters because saved data and the map controller are reached through static members.
/// </summary>
[Collection("Scene")]
public sealed class LevelPathTests
{
    private static string Number(LevelSelector s) => s.LevelNumber!.text;

    [Fact]
    public void A_later_page_numbers_its_levels_from_mappi_and_locks_after_the_first_unpassed()
    {
        using var f = new MapFixture(() =>
        {
            // The page is stored as the index of its first level, so 38 is the third page and its
            // first level shows number 39.
            GameDataController.Save(38, MapPages.MapPageKey);
            // Passes indexes 0 to 40, which makes index 41 the first open level: 38 + 4 - 1,
            // selector 4.
            MapFixture.Passed(41);
        });
        var list = f.Path.levelSelectors;
        Assert.Equal(MapPages.LevelCountOnMap + 2, list.Count);
        Assert.Equal(38, list[0].StartIndex);
        Assert.True(list[0].StartItemArrowBox!.activeSelf);
        Assert.Equal("39", Number(list[1]));
        Assert.Equal("57", Number(list[^2]));
        // The end gate carries the index where the next page starts, 38 + 19.
        Assert.Equal(57, list[^1].EndIndex);
        Assert.True(list[^1].LockedObject!.activeSelf);
        Assert.Equal(4, f.Path.Target); // level index 41, the first unpassed
        Assert.False(list[4].LockedObject!.activeSelf);
        // Selectors 5 to 19 are the 15 levels after the target; the end gate was checked
        // separately above.
        Assert.All(list.Skip(5).Take(MapPages.LevelCountOnMap - 4), s => Assert.True(s.LockedObject!.activeSelf));
        Assert.Equal(3, list[1].ShownStars);
        Assert.Equal(0, list[4].ShownStars);
    }

    [Fact]
    public void Stars_follow_the_best_score_and_a_zero_score_never_shows_one()
    {
        using var f = new MapFixture(afterCatalogue: () =>
            {
                var a = GameModeController.GetLevel(0)!;
                a.StarLimits = [10, 20, 30];
                // 25 reaches the limits 10 and 20 but not 30, so two stars show.
                a.BestScore = 25;
                var b = GameModeController.GetLevel(1)!;
                // A score of 0 would meet limits of 0, so this shows that an unplayed level is
                // held back by its score and not by its limits.
                b.StarLimits = [0, 0, 0];
                b.BestScore = 0;
            });
        Assert.Equal(2, f.Path.levelSelectors[1].ShownStars);
        Assert.Equal(0, f.Path.levelSelectors[2].ShownStars);
    }

    [Fact]
    public void After_a_won_level_the_figure_walks_on_the_stars_pop_and_the_next_level_opens()
    {
        using var f = new MapFixture(() =>
        {
            MapFixture.Passed(3);
            // Index 2, selector 3, was the last level launched, so the figure starts there
            // although the target is already selector 4.
            GameDataController.Save(2, GameConstants.StorageLvl);
        }, afterCatalogue: () =>
        {
            GameDataController.Save(1, GameConstants.FromIngame);
            // Names the level whose stars should pop in; until then it shows none, even though it
            // is passed.
            GameDataController.Save(2, MapPages.ShowStarsKey);
        });
        var list = f.Path.levelSelectors;
        Assert.Equal(4, f.Path.Target);
        Assert.Equal(list[3].transform.anchoredPosition, f.Path.Player!.anchoredPosition);
        Assert.Equal(0, list[3].ShownStars);
        // The request is used up when the map is built, so a later visit does not play the stars
        // again.
        Assert.Equal(-1, GameDataController.LoadOr(MapPages.ShowStarsKey, 0));

        // The walk waits 1.33 s, then the figure walks for 1 s while the map scrolls.
        f.Host.Step(70);
        Assert.Equal(list[3].transform.anchoredPosition, f.Path.Player.anchoredPosition);
        // The first wait catches the start of the walk; without it the second would return at
        // once, because the figure is not walking yet.
        f.Host.StepUntil(() => f.Path.Walking, 30);
        f.Host.StepUntil(() => !f.Path.Walking, 90);
        Assert.Equal(list[4].transform.anchoredPosition, f.Path.Player.anchoredPosition);
        Assert.True(f.Path.CompletedRoute!.Count > 0);
        Assert.Equal(3, list[3].ShownStars);

        // The scroll ends on the new level and opens its start panel; its button launches it.
        f.Host.StepUntil(() => f.Map.StartUi!.gameObject.activeSelf, 120);
        Assert.Equal(3, f.Map.StartUi!.LevelIndex);
        // The view came to rest with the new level in the middle.
        Assert.Equal(f.Scroller.PositionFor(list[4].transform.anchoredPosition), f.Scroller.Position, 0);
        f.Map.StartUi.ButtonStart();
        Assert.Equal(1, f.Map.LaunchCount);
        Assert.Equal(3, GameDataController.LoadOr(GameConstants.StorageLvl, -1));
        f.Host.StepUntil(() => f.SceneLoaded(GameScenes.Level), 200);
        f.Host.Step(3);
        Assert.Equal(3, GameModeController.CurrentLevelIndex);
    }

    [Fact]
    public void Passing_the_last_level_of_a_page_opens_the_next_page_once_with_a_prize()
    {
        using var f = new MapFixture(() =>
        {
            // Passes the whole first page, and the last launch was its final level, index 18.
            MapFixture.Passed(MapPages.LevelCountOnMap);
            GameDataController.Save(18, GameConstants.StorageLvl);
        }, afterCatalogue: () => GameDataController.Save(1, GameConstants.FromIngame));
        Assert.True(f.Path.NextMapRoutineStarted);
        // With all levels passed and the next page not opened before, the figure heads for the end
        // gate instead of a level.
        Assert.Equal(f.Path.levelSelectors.Count - 1, f.Path.Target);
        Assert.Equal(19, GameDataController.LoadOr(MapPages.LastMapOpenedKey, 0));
        Assert.False(f.Path.levelSelectors[^1].LockedObject!.activeSelf);

        f.Host.StepUntil(() => f.Map.PrizeItemUi!.gameObject.activeSelf, 60 * 5);
        // The new page is already saved when the prize appears, before it is collected.
        Assert.Equal(19, GameDataController.LoadOr(MapPages.MapPageKey, 0));
        var prize = f.Map.PrizeItemUi!;
        var before = f.Map;
        prize.ButtonOpenPrize();
        prize.ButtonCollect();
        // Collecting reloads the map, so the wait asks for an instance other than the old one,
        // whose path is also generated and would end the wait at once.
        f.Host.StepUntil(() => MapUiController.Instance != null && MapUiController.Instance != before && MapUiController.Instance.Path?.LevelsGenerated == true, 60 * 4);
        Assert.Equal("20", MapUiController.Instance!.Path!.levelSelectors[1].LevelNumber!.text);
    }

    [Fact]
    public void A_passed_page_whose_next_page_was_opened_walks_to_its_last_level()
    {
        using var f = new MapFixture(() =>
        {
            MapFixture.Passed(MapPages.LevelCountOnMap);
            // The next page already counts as opened, so the opening routine and its prize do not
            // run again and the last level is the target.
            GameDataController.Save(19, MapPages.LastMapOpenedKey);
            GameDataController.Save(18, GameConstants.StorageLvl);
        });
        Assert.False(f.Path.NextMapRoutineStarted);
        Assert.Equal(f.Path.levelSelectors.Count - 2, f.Path.Target);
    }

    [Fact]
    public void The_start_gate_of_the_first_page_does_nothing_and_a_low_page_leads_back_to_0()
    {
        // Each fixture has its own block so the first is disposed before the second sets up its
        // saved values.
        using (var f = new MapFixture())
        {
            Assert.False(f.Path.levelSelectors[0].StartItemArrowBox!.activeSelf);
            f.Path.levelSelectors[0].OpenLevelSelector(true);
            Assert.False(GameDataController.Exists(MapPages.MapPageKey));
            Assert.False(GameDataController.Exists(MapUiController.MapSwitchingKey));
        }
        // Going back a page of 19 from 10 would give -9; the result must stop at 0.
        using (var f = new MapFixture(() => GameDataController.Save(10, MapPages.MapPageKey)))
        {
            f.Path.levelSelectors[0].OpenLevelSelector(true);
            Assert.Equal(0, GameDataController.LoadOr(MapPages.MapPageKey, -1));
            Assert.True(GameDataController.Exists(MapUiController.MapSwitchingKey));
        }
    }

    [Fact]
    public void The_end_gate_says_what_is_missing_and_stops_at_the_last_available_page()
    {
        using (var f = new MapFixture())
        {
            f.Path.levelSelectors[^1].OpenLevelSelector(true);
            Assert.Equal(LevelSelector.EndLockedText, f.Map.Announced.Last());
        }
        using (var f = new MapFixture(() =>
        {
            GameDataController.Save(GameConstants.LastAvailableLevel, MapPages.MapPageKey);
            MapFixture.Passed(GameConstants.LastAvailableLevel + MapPages.LevelCountOnMap);
            // A value beyond the page marks the next one as opened already, so the gate is
            // unlocked and only the limit of available pages can stop the tap.
            GameDataController.Save(2000, MapPages.LastMapOpenedKey);
        }))
        {
            var end = f.Path.levelSelectors[^1];
            Assert.False(end.LockedObject!.activeSelf);
            end.OpenLevelSelector(true);
            Assert.Equal(LevelSelector.NoMoreLevelsText, f.Map.Announced.Last());
            // Refusing means that neither the stored page changes nor a map switch is requested.
            Assert.Equal(GameConstants.LastAvailableLevel, GameDataController.LoadOr(MapPages.MapPageKey, 0));
            Assert.False(GameDataController.Exists(MapUiController.MapSwitchingKey));
        }
    }

    [Fact]
    public void A_page_past_the_catalogue_shows_its_missing_levels_locked()
    {
        using var f = new MapFixture(() => GameDataController.Save(5000, MapPages.MapPageKey));
        // Leaves out both gates, because only the levels between them would come from the
        // catalogue.
        Assert.All(f.Path.levelSelectors.Skip(1).SkipLast(1), s => Assert.True(s.LockedObject!.activeSelf));
        Assert.True(f.Path.levelSelectors[^1].LockedObject!.activeSelf);
    }

    [Theory]
    [InlineData(-40, "1")]
    [InlineData(int.MaxValue, "100001")]
    public void A_damaged_page_value_opens_a_page_without_harm(int stored, string firstNumber)
    {
        using var f = new MapFixture(() =>
        {
            GameDataController.Save(stored, MapPages.MapPageKey);
            // A scroll value that is not a number would spread through each later calculation,
            // hence the finite check after two seconds of frames.
            GameDataController.Save(float.NaN, MapPages.MapScrollKey);
            GameDataController.Save(5, GameConstants.StorageLvl);
        });
        f.Settle(120);
        Assert.Equal(firstNumber, f.Path.levelSelectors[1].LevelNumber!.text);
        Assert.True(float.IsFinite(f.Scroller.Position));
    }

    [Fact]
    public void A_tap_on_a_level_s_new_friend_makes_it_hop_and_opens_nothing()
    {
        using var f = new MapFixture(() => MapFixture.Passed(2));
        f.Settle(60);
        var selector = f.Path.levelSelectors.First(s => s.LevelAnimalGraphics is { gameObject.activeSelf: true });
        int announced = f.Map.Announced.Count;
        // The tap goes to a screen position, so the friend must be in view first, and the step
        // lets the scroll take effect.
        f.Scroller.MoveToPositionImmediately(f.Scroller.PositionFor(selector.transform.anchoredPosition));
        f.Host.Step();
        var friend = selector.LevelAnimalGraphics!;
        f.Host.Tap(friend.transform.position + new Vector2(20, 20));
        Assert.True(friend.GetComponent<MapSelectors.HopOnTap>()!.Hopping);
        Assert.Equal(0, f.Map.LaunchCount);
        Assert.Equal(announced, f.Map.Announced.Count);
    }
}
