/*
 * Whole round trips between map and level, and the scrolling of the map, are played here frame by
 * frame. The loop tests start level 1 from its panel, win it by a directly set score or by the
 * autoplayer, and return to a newly built map, so the map controller must be fetched again after
 * each scene change. The scroll tests compare positions taken at chosen frames to show movement,
 * gliding and rest.
 */
using System.Numerics;
using Tumblewick.Board;
using Tumblewick.LevelFlow;
using Tumblewick.Levels;
using Tumblewick.Map;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Scenes;

namespace Tumblewick.Tests.Map;

[Collection("Scene")]
public sealed class LoopAndScrollTests
{
    [Fact]
    public void Map_to_level_1_and_back_shows_its_stars_and_opens_level_2()
    {
        using var f = new MapFixture();
        f.Settle();
        f.Tap(f.Path.levelSelectors[1]);
        f.Map.StartUi!.ButtonStart();
        // The level scene loads over several frames; its controller appearing is the sign that the
        // launch worked.
        f.Host.StepUntil(() => UIController.Instance != null, 200);
        f.Host.Step(3);
        Assert.Equal(0, GameModeController.CurrentLevelIndex);

        // What the level completed screen does with a won level (that screen is not part of this build yet).
        int score = GameModeController.GetLevel(0)!.StarLimits[2] + 10;
        // False tells that the level had not been passed before, and the score is stored for the
        // current level.
        bool before = GameModeController.UpdateScore(score);
        Assert.False(before);
        // Asks the next map to pop in the stars of level index 0, which is why it shows none just
        // after loading.
        GameDataController.Save(0, MapPages.ShowStarsKey);
        f.Host.Engine.Scenes.LoadScene(GameScenes.Map);
        f.Host.StepUntil(() => MapUiController.Instance?.Path?.LevelsGenerated == true, 10);

        var path = MapUiController.Instance!.Path!;
        Assert.Equal(2, path.Target);
        Assert.False(path.levelSelectors[2].LockedObject!.activeSelf);
        Assert.Equal(0, path.levelSelectors[1].ShownStars);
        f.Host.StepUntil(() => path.levelSelectors[1].ShownStars == 3, 60 * 2);
        // Level index 0 was the launch, so the figure stands on level 2 without a walk.
        Assert.Equal(path.levelSelectors[2].transform.anchoredPosition, path.Player!.anchoredPosition);
        // The counter belongs to the new map, so the launch made from the first one is not in it.
        Assert.Equal(0, MapUiController.Instance!.LaunchCount);

        f.Tap(path.levelSelectors[2]);
        MapUiController.Instance!.StartUi!.ButtonStart();
        Assert.Equal(1, MapUiController.Instance!.LaunchCount);
        Assert.Equal(1, GameDataController.LoadOr(GameConstants.StorageLvl, -1));
    }

    [Fact]
    public void Full_loop_map_level_1_won_by_the_autoplayer_completed_screen_and_back_to_a_map_with_stars_and_level_2()
    {
        using var f = new MapFixture();
        f.Settle();
        f.Tap(f.Path.levelSelectors[1]);
        f.Map.StartUi!.ButtonStart();
        Assert.True(f.Host.StepUntil(() => UIController.Instance != null && GameController.Instance != null, 200));
        f.Host.Step(3);
        var ui = UIController.Instance!;
        Assert.Equal(0, GameModeController.CurrentLevelIndex);

        // A fixed seed makes the run repeatable, so a loss points to a change in the game or the
        // player.
        var player = new Tumblewick.Board.Autoplay.Autoplayer(f.Host, seed: 1);
        // The limit counts turns of the loop, not frames, since one play can take several; it only
        // stops a level that never ends.
        for (int frames = 0; frames < 60 * 600 && ui.LevelCompletedScreen is not { gameObject.activeSelf: true }; frames++)
        {
            // This screen can appear in mid-level and has to be dismissed before play goes on.
            if (ui.NewCharacterScreen is { gameObject.activeSelf: true })
                ui.NewCharacterScreen.ButtonContinue();
            // Losing ends the test at once with a clear message instead of running on to the
            // limit.
            if (ui.ReviveScreen is { gameObject.activeSelf: true })
                throw new Xunit.Sdk.XunitException("The autoplayer lost level 1");
            if (GameController.Instance != null)
                player.PlayOne();
            else
                f.Host.Step();
        }
        // Also fails when the loop ran out of turns.
        Assert.True(ui.LevelCompletedScreen is { gameObject.activeSelf: true });
        f.Host.Step(120);
        ui.ButtonNext();
        Assert.True(f.Host.StepUntil(() => MapUiController.Instance?.Path?.LevelsGenerated == true, 400));

        var map = MapUiController.Instance!;
        var path = map.Path!;
        Assert.True(GameModeController.GetLevel(0)!.BestScore > 0);
        Assert.False(path.levelSelectors[2].LockedObject!.activeSelf);
        Assert.Equal(2, path.Target);
        // The stars come in, the figure walks on and the start panel of level 2 opens.
        Assert.True(f.Host.StepUntil(() => map.StartUi!.gameObject.activeSelf, 60 * 5));
        Assert.Equal(1, map.StartUi!.LevelIndex);
        // The score depends on the play, so the expected stars are worked out from the stored best
        // score; the next check rules out that both are zero.
        Assert.Equal(MapPages.StarsFor(GameModeController.GetLevel(0)), path.levelSelectors[1].ShownStars);
        Assert.True(path.levelSelectors[1].ShownStars > 0);
        Assert.Equal(path.levelSelectors[2].transform.anchoredPosition, path.Player!.anchoredPosition);
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_the_map_and_it_glides_to_a_stop()
    {
        using var f = new MapFixture(() => GameDataController.Save(30f, MapPages.MapScrollKey));
        f.Settle(60);
        var scroller = f.Scroller;
        // Starts from a known place with room to scroll further up.
        scroller.MoveToPositionImmediately(40);
        f.Host.Step();
        float start = scroller.Position;

        // A notch towards the top of the screen scrolls on up the map.
        f.Host.Engine.Step(f.Host.FrameSeconds, new InputFrame { ScrollDelta = 1 });
        f.Host.Step();
        float afterNotch = scroller.Position;
        f.Host.Step(20);
        float gliding = scroller.Position;
        f.Host.Step(120);
        float rested = scroller.Position;
        f.Host.Step(30);
        Assert.True(afterNotch > start, $"{afterNotch} > {start}");
        Assert.True(gliding > afterNotch);
        Assert.True(rested >= gliding);
        // By now the glide has had 140 more frames, so 30 others may shift the map by less than
        // 0.2.
        Assert.True(Math.Abs(scroller.Position - rested) < 0.2f);

        // The map follows the finger: pulling it down brings the levels above into view.
        var ground = new Vector2(950, 900);
        // Drags 500 units down over 15 frames; the margin of 5 below separates a real scroll from
        // leftover drift.
        f.Host.Drag(ground, ground + new Vector2(0, -500), 15);
        f.Host.Step(60);
        Assert.True(scroller.Position > rested + 5, $"{scroller.Position} > {rested}");
        Assert.InRange(scroller.Position, scroller.MinimumTf, MapScroller.MaxTf);
    }

    [Fact]
    public void A_window_over_the_map_stops_touches_for_a_moment_after_it_closes()
    {
        using var f = new MapFixture();
        f.Settle();
        f.Map.OpenSettings(true);
        f.Host.Step();
        f.Map.OpenSettings(false);
        f.Host.Step();
        // One frame after closing, the pause still holds, so the touch that closed the window
        // cannot also reach a level beneath it; 20 frames later it is over.
        Assert.True(f.Scroller.TouchesPaused);
        f.Host.Step(20);
        Assert.False(f.Scroller.TouchesPaused);
    }
}
