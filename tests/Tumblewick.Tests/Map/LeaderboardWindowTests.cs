/*
 * Opens the leaderboard window from the map without a backend and checks that it shows its empty
 * state at once, with no loading sign left waiting.
 */
using Tumblewick.Map;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Map;

[Collection("Scene")]
public sealed class LeaderboardWindowTests
{
    [Fact]
    public void The_map_button_opens_the_offline_window_and_the_back_key_closes_only_it()
    {
        using var f = new MapFixture();
        var canvas = GameObject.Find(MapScene.CanvasName)!.transform;
        var ui = canvas.Find("LeaderboardWindow")!.gameObject.GetComponent<LeaderboardUi>()!;
        // The window exists in the scene from the start and is only hidden, so it can be fetched
        // before the tap.
        Assert.False(ui.IsShown);
        var button = canvas.Find("LeaderboardButton/Button")!;
        f.Host.Tap(button.position);
        Assert.True(ui.IsShown);
        // No backend: nothing to wait for, nothing to list, no ranks, no nickname box.
        Assert.False(ui.List!.Loading!.activeSelf);
        Assert.True(ui.List.EmptyNote!.activeSelf);
        Assert.False(ui.List.NickNameBox!.activeSelf);
        Assert.Equal(PlayerCardUi.NoRank, ui.Card!.PositionRank!.text);

        // One back press must be used up by the window; if it also reached the map, the quit
        // dialog would open.
        f.Host.Back();
        f.Host.Step();
        Assert.False(ui.IsShown);
        Assert.False(f.Map.QuitDialog!.gameObject.activeSelf);
    }
}
