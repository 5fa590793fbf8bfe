/*
 * Checks the start panel of puzzle levels on a map with three levels passed. Opening the panel
 * must only show the level and its moves. A tap on play launches the run and stores what to start,
 * while the back key closes the panel and launches nothing.
 */
using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Map;
using Tumblewick.Progress;
using Tumblewick.Tests.LevelFlow.Tutorials;

namespace Tumblewick.Tests.Map;

[Collection("Scene")]
public sealed class PuzzleStartTests
{
    [Fact]
    public void A_puzzle_opens_its_start_panel_with_its_move_budget_and_play_starts_it_once()
    {
        using var f = new MapFixture(() => MapFixture.Passed(3));
        f.Settle();
        // The puzzle is searched for, so the catalogue's order may change. FindIndex gives -1 when
        // there is none.
        var index = GameModeController.Levels.ToList().FindIndex(l => l.IsPuzzle);
        Assert.True(index >= 0, "the catalogue has a puzzle");

        f.Map.ShowPuzzleStartUi(index);
        var panel = f.Map.PuzzleUi!;
        Assert.True(panel.gameObject.activeSelf);
        Assert.True(f.Map.AnyWindowOpen);
        Assert.Equal($"START LEVEL {index + 1}", panel.LevelNameText!.text);
        Assert.Equal(GameModeController.Levels[index].MaxMoves.ToString(), panel.ProgressText!.text);
        Assert.Equal(0, f.Map.LaunchCount);

        // The tap point is read once and used twice, so the panel must be standing still by then.
        f.Host.Step(30);
        var play = TutorialFixture.Centre(panel.ButtonsBox!.transform);
        f.Host.Tap(play, 2);
        // A second tap on the same spot must not launch again.
        f.Host.Tap(play, 2);
        Assert.Equal(1, f.Map.LaunchCount);
        Assert.True(GameDataController.Exists(MapUiController.PuzzleKey));
        // The stored level is the index from 0, while the title shows index + 1. The default of -1
        // makes a missing key fail.
        Assert.Equal(index, GameDataController.LoadOr(GameConstants.StorageLvl, -1));
    }

    [Fact]
    public void The_back_key_closes_the_puzzle_panel_without_starting()
    {
        using var f = new MapFixture(() => MapFixture.Passed(3));
        f.Settle();
        f.Map.ShowPuzzleStartUi(GameModeController.Levels.ToList().FindIndex(l => l.IsPuzzle));
        f.Host.Back();
        f.Host.Step(2);
        Assert.False(f.Map.PuzzleUi!.gameObject.activeSelf);
        Assert.Equal(0, f.Map.LaunchCount);
    }
}
