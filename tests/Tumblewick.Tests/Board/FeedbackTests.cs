/*
 * Checks what surrounds a board in play: the row clock of the timer mode, the combine hint, flying
 * pictures, camera shake, the map's look, the timed castle, the paid puzzle skip and the tutorial
 * queries. A test builds either a bare HeadlessHost with a few components or a BoardFixture with a
 * whole level, steps it frame by frame at 60 frames a second, and reads the state left behind.
 * Recorders stand in for the level and map screens and must be registered before the button under
 * test is pressed. Saved values are likewise written before the code that reads them runs.
 */
using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.Tests.Board;

/// <summary>
/// Tests in one xUnit collection run one after another. That matters here because the saved data
/// and GameModeController.TimedCastle are reached through static members and would otherwise be
/// changed by a test running alongside.
/// </summary>
[Collection("Scene")]
public sealed class FeedbackTests
{
    /// <summary>
    /// The target (9, 1) stays open in these tests, so a level does not complete by itself while
    /// something else is being measured.
    /// </summary>
    private static GameLevel Level(int columns, int rows, int[] data, int maxItem = 12) =>
        BoardFixture.Level(columns, rows, data, maxItem, (9, 1));

    /// <summary>
    /// The interval starts at 8 s and loses 0.12 s a row. After 25 rows it is still a hair above 5
    /// in single precision, so a 26th cut is made: 8 - 26 x 0.12 = 4.88. Doing the sum in another
    /// precision or order could move the stopping point by a row.
    /// </summary>
    [Fact]
    public void The_row_interval_shrinks_by_012_in_single_precision_and_stops_at_488_after_the_26th_row()
    {
        using var host = new HeadlessHost(1);
        var clock = new GameObject("Clock").AddComponent<TimerModeRowController>();
        var seen = new List<float>();
        for (int row = 1; row <= 40; row++)
        {
            // Zeroing the lock-out timer lets the next NewRow count at once, since no frames are
            // stepped here to run it down.
            clock.m_clearTimer = 0;
            clock.NewRow();
            seen.Add(clock.Interval);
        }
        Assert.Equal(7.88f, seen[0]);
        Assert.Equal(7.76f, seen[1], 0.0001f);
        Assert.True(seen[24] > 5f, $"after 25 rows {seen[24]:R}"); // 8 - 25 x 0.12 lands just above 5
        Assert.Equal(4.88f, seen[25], 0.0001f);
        // Index 25 is the 26th row. From there the values must be identical, with no tolerance, so
        // the interval has truly stopped.
        Assert.All(seen.Skip(25), v => Assert.Equal(seen[25], v));
        // Within the lock-out a second trigger changes nothing.
        clock.NewRow();
        Assert.Equal(seen[^1], clock.Interval);
    }

    [Fact]
    public void The_row_clock_waits_while_a_tile_is_held_and_brings_the_row_once_it_is_let_go()
    {
        // The four values fill the bottom row, which is row 4 of a board numbered from the top.
        using var f = new BoardFixture(Level(4, 5, [1, 2, 1, 2]), mode: GameMode.Timed);
        var clock = f.Board.TimerController!;
        f.Host.Press(f.Cell(4, 0));
        f.Host.Step();
        f.Host.Move(f.Cell(1, 0));
        // 480 frames are the full 8 s of the first interval, so the clock runs out while the tile
        // is still held.
        f.Host.Step(60 * 8);
        Assert.True(clock.TimeLeft <= 0);
        Assert.Equal(0, f.Board.RowsCreated);
        // The tile goes back to its own cell, so the row that follows comes from the overdue clock
        // and not from a combine.
        f.Host.Release(f.Cell(4, 0));
        Assert.True(f.Host.StepUntil(() => f.Board.RowsCreated == 1, 60));
    }

    [Theory]
    [InlineData("writer")]
    [InlineData("help")]
    [InlineData("booster shop")]
    public void The_row_clock_stands_while_the_writer_the_help_or_the_booster_shop_is_up(string screen)
    {
        using var f = new BoardFixture(Level(4, 5, [1, 2, 1, 2]), mode: GameMode.Timed, beforeBuild: BoardFixture.UnlockBoosters);
        var clock = f.Board.TimerController!;
        // The clock must be running before a screen opens, otherwise standing still would prove
        // nothing.
        f.UI.Paused = false;
        f.Host.Step(30);
        var ui = f.UI;
        switch (screen)
        {
            case "writer": ui.ShowWriter("THE CLOCK WAITS WHILE YOU READ."); break;
            case "help": ui.OpenHelper(3); break;
            default: ui.OpenSpecialShop(Tumblewick.Board.SpecialItem.SpecialItemType.Hammer); break;
        }
        // The comparison after two seconds is exact: not even one frame may be taken off while the
        // screen is up.
        var held = clock.TimeLeft;
        f.Host.Step(120);
        Assert.Equal(held, clock.TimeLeft);

        // Closing the three screens together suits each case, as hiding one that was not opened
        // does no harm. The clock must then lose about 1 s in 60 frames.
        ui.Writer!.gameObject.SetActive(false);
        ui.TargetHelp!.gameObject.SetActive(false);
        ui.BoosterPurchaseScreen!.SetActive(false);
        f.Host.Step(60);
        Assert.True(clock.TimeLeft < held - 0.9f);
    }

    /// <summary>
    /// The level index counts from zero, so 2 is the third level, where the hint carries its text.
    /// At index 3 the hint appears without it.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void The_combine_hint_comes_with_play_and_on_the_third_level_asks_to_be_tapped(int levelIndex, bool helpText)
    {
        using var f = new BoardFixture(BoardFixture.Level(4, 4, [0, 1, 2, 3]), levelIndex: levelIndex);
        var hint = f.Board.ItemHelper!;
        Assert.True(f.Host.StepUntil(() => hint.activeSelf, 60));
        var help = hint.GetComponent<ItemCombineHelp>()!;
        Assert.Equal(2, help.HelpIndex);
        Assert.Equal(helpText, help.HelpText!.activeSelf);

        f.Host.Step(30);
        // A tap on the middle of the hint opens the help screen and also puts the text away, so
        // the request to tap does not outlive the tap.
        f.TapAt(Tumblewick.Tests.LevelFlow.Tutorials.TutorialFixture.Centre(hint.transform), settle: 5);
        Assert.True(f.UI.TargetHelp!.gameObject.activeSelf);
        Assert.False(help.HelpText.activeSelf);
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(6, 7)]
    [InlineData(7, 8)]
    public void The_combine_hint_never_covers_the_board_or_the_top_bar(int columns, int rows)
    {
        using var f = new BoardFixture(BoardFixture.Level(columns, rows, [0, 1, 2, 3]), levelIndex: 3);
        f.Host.Step(40);
        var hint = f.Board.ItemHelper!;
        if (!hint.activeSelf)
            return; // no room: the board's top row stays clear
        Span<Vector2> c = stackalloc Vector2[4];
        hint.transform.GetWorldCorners(c);
        // Corners run bottom left, top left, top right, bottom right, and Y grows upwards. The
        // lower edge is therefore read from corners 0 and 3 and the upper edge from 1 and 2.
        var (hintBottom, hintTop) = (MathF.Min(c[0].Y, c[3].Y), MathF.Max(c[1].Y, c[2].Y));
        // The same four-vector buffer is refilled for each rectangle, so the hint's edges have to
        // be taken out of it first.
        f.Board.GridBorders.GetWorldCorners(c);
        Assert.True(hintBottom >= MathF.Max(c[1].Y, c[2].Y), "over the board");
        f.UI.TopBar!.GetWorldCorners(c);
        Assert.True(hintTop <= MathF.Min(c[0].Y, c[3].Y), "under the top bar");
    }

    [Fact]
    public void The_combine_hint_stays_away_in_a_puzzle()
    {
        using var f = new BoardFixture(BoardFixture.Level(4, 4, [0, 1, 2, 3]), mode: GameModeController.GameMode.Puzzle);
        // One second is as long as the combine hint is given to appear in the test of the normal
        // levels above.
        f.Host.Step(60);
        Assert.False(f.Board.ItemHelper!.activeSelf);
    }

    /// <summary>
    /// With MaxItem 4, a pair of 3s makes a 4, while a pair of 4s is at the limit and makes the
    /// present, whose picture is the 18th child.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 4, 18)] // 4 + 4 = present
    [InlineData(3, 3, 3, 4)]
    public void The_combine_hint_shows_the_pair_and_what_it_makes(int id, int from, int from2, int target)
    {
        using var f = new BoardFixture(Level(4, 4, [1, 2, 3, 4], maxItem: 4));
        var help = f.Board.ItemHelper!.GetComponent<ItemCombineHelp>()!;
        Assert.False(help.gameObject.activeSelf);
        help.gameObject.SetActive(true);
        Assert.Equal(2, help.HelpIndex); // shows 2 + 2 when it first appears
        help.ChangeTarget(id);
        Assert.Equal([from], Shown(help.ItemFrom!));
        Assert.Equal([from2], Shown(help.ItemFrom2!));
        Assert.Equal([target], Shown(help.ItemTarget!));
        // The recorder notes the id handed to the help screen, which must be the one last given to
        // ChangeTarget and not the 2 shown at first.
        var screens = RecordingLevelScreens.Register();
        help.ButtonOpenHelper();
        Assert.Equal([id], screens.Helpers);
    }

    /// <summary>
    /// Gives the one-based positions of the active children. Pictures are stored in id order, so
    /// child 0 is reported as animal 1, and a result with one entry also proves that no other
    /// picture is left on.
    /// </summary>
    private static int[] Shown(Transform container) =>
        Enumerable.Range(1, container.childCount).Where(j => container.GetChild(j - 1).gameObject.activeSelf).ToArray();

    [Fact]
    public void Three_fliers_take_turns_and_a_fourth_flight_restarts_the_first_from_its_new_start()
    {
        using var host = new HeadlessHost(1);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var template = ObjectFlier.BuildTemplate(canvas.transform);
        var flier = canvas.AddComponent<ObjectFlier>(o => o.TestObj = template);
        host.Step();
        flier.FlyObject(3, new Vector2(0, 0), new Vector2(500, 500));
        flier.FlyObject(ObjectFlier.LockId, new Vector2(100, 0), new Vector2(500, 500));
        flier.FlyObject(5, new Vector2(200, 0), new Vector2(500, 500));
        // The three fliers are all in the air, so this flight takes over the first one, which was
        // on its way from (0, 0) with animal 3.
        flier.FlyObject(7, new Vector2(900, 900), new Vector2(500, 500));
        host.Step();
        var fliers = flier.Fliers;
        Assert.All(fliers, t => Assert.True(t.gameObject.activeSelf));
        // The margin of 60 allows for the one frame already flown towards (500, 500).
        Assert.True(Vector2.Distance(fliers[0].position, new Vector2(900, 900)) < 60f, $"first flier at {fliers[0].position}");
        Assert.True(fliers[0].GetChild(6).gameObject.activeSelf); // animal 7
        // Child 2 is animal 3 from the interrupted flight. Its picture must go off, or two animals
        // would fly as one.
        Assert.False(fliers[0].GetChild(2).gameObject.activeSelf);
        Assert.True(fliers[1].GetChild(fliers[1].childCount - 1).gameObject.activeSelf); // the lock picture
        // A flight lasts 1 / 1.6 = 0.625 s, about 38 frames, so 45 frames see the last one land
        // and hide.
        host.Step(45); // about 0.63 s at speed 1.6
        Assert.All(fliers, t => Assert.False(t.gameObject.activeSelf));
    }

    [Fact]
    public void A_shake_asked_for_during_another_is_ignored_and_the_position_comes_back()
    {
        using var host = new HeadlessHost(1);
        var go = new GameObject("Shaken");
        go.transform.localPosition = new Vector2(10, 20);
        var shake = go.AddComponent<CameraShake>();
        host.Step();
        shake.RocketShake();
        host.Step(30);
        shake.BasicShake();
        // The rocket shake lasts 1.25 s and half a second has passed, so 0.75 s remain. A restart
        // by BasicShake would show up in the time or in the vector.
        Assert.Equal(1.25f - 30 / 60f, shake.ShakeTime, 0.01f);
        Assert.Equal(shake.RocketShakeVector, shake.ShakeVector);
        Assert.True(host.StepUntil(() => !shake.IsShaking, 60));
        Assert.Equal(new Vector2(10, 20), go.transform.localPosition);
    }

    /// <summary>
    /// The saved number divided by 19 gives the map, and the map modulo 3 gives the look. For 38
    /// that is entry 2, blue with decoration 2; for 57 it is 3 % 3 = 0, red with decoration 1. With
    /// nothing saved the look is entry 0.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(19, 1)] // map 1 = entry 1: the same decorations as entry 0
    [InlineData(38, 2)]
    [InlineData(57, 1)] // map 3 wraps to entry 0
    public void The_level_scene_takes_the_look_of_the_map_on_show(int? mappi, int shownId)
    {
        using var host = new HeadlessHost(1);
        if (mappi != null)
            GameDataController.Save(mappi.Value, "mappi");
        var root = new GameObject("Board");
        var ground = new GameObject("Ground", root.transform).AddComponent<Image>();
        var decorations = Enumerable.Range(1, 2).Select(id =>
            new GameObject("Deco" + id, root.transform).AddComponent<IngameModifierObjects>(o => o.ModifierId = id)).ToList();
        var colours = new[] { Color.red, Color.green, Color.blue };
        root.AddComponent<IngameModifier>(m =>
        {
            m.IngameModications = colours.Select(c => new IngameModifier.Coloring(c, null)).ToList();
            m.GroundImages = [ground];
        });
        host.Step();
        Assert.All(decorations, d => Assert.Equal(d.ModifierId == shownId, d.gameObject.activeSelf));
        Assert.Equal(colours[(mappi ?? 0) / 19 % 3], ground.color);
    }

    [Fact]
    public void A_timed_castle_copies_the_lock_of_its_level_and_opens_the_timer_mode_only_when_open()
    {
        using var host = new HeadlessHost(1);
        GameDataController.Save(19, "mappi");
        bool? locked = null;
        var map = RecordingMapScreens.Register();
        // The recorder answers with the captured variable, so changing locked later changes what
        // the castle is told. Null means the path cannot answer yet.
        map.Locked = _ => locked;
        var written = map.Written;
        {
            var lockLook = new GameObject("Locked");
            var castle = new GameObject("Castle").AddComponent<Tumblewick.Board.MapObjects.TimedCastle>(c =>
            {
                c.AttachedLevel = 5;
                c.LockedObject = lockLook;
            });
            host.Step(3);
            Assert.True(castle.IsLocked); // the path has no selectors yet: the look stays
            locked = true;
            host.Step();
            castle.PressedOnMap();
            Assert.Equal([Tumblewick.Board.MapObjects.TimedCastle.LockedText], written);
            Assert.Equal(0, map.TimerOpened);

            locked = false;
            host.Step(); // copied once only
            Assert.True(castle.IsLocked);
            // A press goes by whether the lock picture is active, so hiding it opens the castle
            // although the path's later answer was never copied.
            lockLook.SetActive(false);
            castle.PressedOnMap();
            Assert.Equal(1, map.TimerOpened);
            Assert.Equal(5, GameModeController.TimedCastle);
        }

    }

    [Fact]
    public void Skipping_a_puzzle_level_costs_fifty_diamonds_or_opens_the_shop()
    {
        using var f = new BoardFixture(Level(4, 4, [1, 2, 3, 4]), mode: GameMode.Puzzle, levelIndex: 7);
        var screens = RecordingLevelScreens.Register();
        {
            // One diamond short of the price: the shop opens, the balance stays at 49 and the
            // level is not completed.
            GameDataController.Save(49, GameConstants.Diamonds);
            f.Board.ButtonSkipLevel();
            Assert.Equal(1, screens.Shops);
            Assert.False(f.UI.LevelCompleted);
            Assert.Equal(49, DiamondBalance.Get());

            GameDataController.Save(120, GameConstants.Diamonds);
            f.UI.Score = 300;
            f.Board.ButtonSkipLevel();
            Assert.Equal(1, screens.Shops);
            Assert.Equal(70, DiamondBalance.Get());
            Assert.True(f.UI.LevelCompleted);
            Assert.Equal(0, f.UI.Score);
            // The skip wipes the running score of 300 yet stores 1 under the level index 7, so the
            // level has a saved score.
            Assert.Equal(1, GameDataController.LoadOr("7_Score", 0));
        }
    }

    [Fact]
    public void Tutorial_queries_point_at_a_middle_tile_a_lit_top_cell_and_the_new_row_button()
    {
        using var f = new BoardFixture(Level(3, 4, [0, 0, 0, 2, 0, 0, 3, 0, 0, 4, 0, 0]));
        var board = f.Board;
        Assert.Null(board.GetFailurePositionForTutorial());
        // The tile is picked at random, so twenty draws are made to show that neither end of the
        // list comes up.
        for (int i = 0; i < 20; i++)
        {
            var t = board.GetRandomItemForTutorial()!;
            Assert.Equal(board.items[1].transform, t); // three tiles: only the middle one qualifies
        }
        // This tile fills the top cell of column 0. A few frames later that cell is lit and
        // becomes the failure position, which was null before.
        f.Place(p => BoardPrefabs.MakeAnimal(p, 9), 0, 0);
        f.Host.Step(6);
        Assert.Equal(board.GridItems[0, 0], board.GetFailurePositionForTutorial());
        Assert.NotNull(board.NewRowButtonPosition);
        Assert.Null(board.GetPresentForTutorial());
    }
}
