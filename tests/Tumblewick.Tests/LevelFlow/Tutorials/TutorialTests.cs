/*
 * Checks the tutorial layer over a small board: hints at the start of a level, bubbles that show
 * once, their stored flags and analytics steps, and what they hold back while showing.
 * TutorialFixture builds a board, puts a TutorialController on the same parent as the UI and
 * records events. Tests step past the start delay, during which the controller already counts as
 * active, then raise bubbles directly or through board notices and tap through the holes in the
 * dim. Results are read from the controller, the saved data and the static SceneServices and
 * LevelFlowServices, so the tests share the "Scene" collection.
 */
using Tumblewick.Scenes;
using System.Numerics;
using Tumblewick.Board;
using Tumblewick.LevelFlow;
using Tumblewick.LevelFlow.Tutorials;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using Tumblewick.Tests.Board;
using static Tumblewick.LevelFlow.Tutorials.TutorialController;

namespace Tumblewick.Tests.LevelFlow.Tutorials;

/// <summary>A level scene with the tutorial layer on top; the analytics events are collected.</summary>
internal sealed class TutorialFixture : IDisposable
{
    public BoardFixture Inner { get; }
    public TutorialController Tutorials { get; }
    public List<(string name, IReadOnlyDictionary<string, object>? p)> Events { get; } = new();

    /// <summary>
    /// The defaults, normal mode at index 3, are a start that gives no hint, as the last row of
    /// StartCases shows, so a test begins with nothing on screen unless it asks for another mode or
    /// index.
    /// </summary>
    public TutorialFixture(GameModeController.GameMode mode = GameModeController.GameMode.Normal, int levelIndex = 3,
        Action? beforeBuild = null, GameLevel? level = null)
    {
        // The default level has two targets because the help bubble points at the second one,
        // UI.Targets[1].
        Inner = new BoardFixture(level ?? BoardFixture.Level(4, 4, [0, 1, 2, 3, 1, 2, 3, 0, 2, 3, 0, 1], targets: [(2, 5), (3, 5)]),
            mode: mode, levelIndex: levelIndex, beforeBuild: beforeBuild);
        // Set before Build so that events from the tutorial layer's own start are collected.
        PlatformServices.Analytics = new RecordingAnalytics(Events);
        Tutorials = Build(Inner.UI.transform.parent!);
        Host.Step();
    }

    public HeadlessHost Host => Inner.Host;
    public UIController UI => Inner.UI;
    public GameController Board => Inner.Board;

    /// <summary>Past the start-of-level delay.</summary>
    public void PastStart() => Host.Step(30);

    public TutorialEvent Bubble(TutorialType type) => Tutorials.Tutorials.Single(t => t.Type == type);

    /// <summary>
    /// Reads the active flag of the bubble's root object, so it tells what is on screen and not
    /// which tutorial the controller believes is current.
    /// </summary>
    public bool Showing(TutorialType type) => Bubble(type).TutorialRoot!.gameObject.activeSelf;

    /// <summary>
    /// Corners 0 and 2 are opposite, so their mean is the middle wherever the pivot lies: (0, 0)
    /// and (100, 40) give (50, 20).
    /// </summary>
    public static Vector2 Centre(Transform t)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        t.GetWorldCorners(c);
        return (c[0] + c[2]) / 2;
    }

    public void Dispose()
    {
        Inner.Dispose();
    }
}

[Collection("Scene")]
public sealed class TutorialTests
{
    /// <summary>
    /// Columns are mode, zero-based level index, stored flag, written text and bubble. DailyButton
    /// here means no bubble, since CurrenTuto holds it at rest; a null key means no flag to check,
    /// and null text means the writer stays hidden.
    /// </summary>
    public static TheoryData<GameModeController.GameMode, int, string?, string?, TutorialType> StartCases => new()
    {
        { GameModeController.GameMode.Puzzle, 4, PuzzleModeTutoKey, PuzzleText, TutorialType.DailyButton },
        { GameModeController.GameMode.Timed, 4, TimedTutoKey, TimedText, TutorialType.DailyButton },
        { GameModeController.GameMode.Endless, 4, null, null, TutorialType.DailyButton },
        { GameModeController.GameMode.Normal, 1, HelpTutoKey, null, TutorialType.OpenHelp },
        { GameModeController.GameMode.Normal, 2, CombStartTutoKey, null, TutorialType.Combo },
        { GameModeController.GameMode.Normal, 5, BlockTutoKey, BlockText, TutorialType.DailyButton },
        { GameModeController.GameMode.Normal, 6, LockTutoKey, LockText, TutorialType.DailyButton },
        { GameModeController.GameMode.Normal, 3, null, null, TutorialType.DailyButton },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void The_start_of_a_level_gives_its_hint_once(GameModeController.GameMode mode, int index, string? key, string? text, TutorialType bubble)
    {
        using var f = new TutorialFixture(mode, index);
        Assert.True(f.Tutorials.TutorialActive); // held during the start delay
        f.PastStart();
        // A hint that is only text does not hold the board: the timed row shows its text with
        // TutorialActive already false, while the combo row stays active until its bubble is
        // closed.
        Assert.Equal(bubble != TutorialType.DailyButton, f.Tutorials.TutorialActive);
        Assert.Equal(bubble, f.Tutorials.CurrenTuto);
        if (bubble != TutorialType.DailyButton)
            Assert.True(f.Showing(bubble));
        // The flag is stored as the hint appears, before anything has been closed.
        if (key != null)
            Assert.Equal(1, GameDataController.LoadOr(key, 0));
        var writer = f.UI.Writer!;
        Assert.Equal(text != null, writer.gameObject.activeSelf);
        if (text != null)
            Assert.Equal(text, writer.FullText);

        // The second visit gives nothing.
        writer.gameObject.SetActive(false);
        // What the first visit left on screen is cleared, so anything seen from here on must come
        // from the second controller.
        if (bubble != TutorialType.DailyButton)
            f.Tutorials.ButtonBubbleClose(bubble);
        // A new controller over the same saved data plays the part of the next visit; only the
        // stored flags can keep it quiet.
        var again = Build(f.UI.transform.parent!);
        f.Host.Step(30);
        Assert.False(again.TutorialActive);
        Assert.False(writer.gameObject.activeSelf);
        Assert.DoesNotContain(again.Tutorials, t => t.TutorialRoot!.gameObject.activeSelf);
    }

    [Fact]
    public void The_first_level_introduction_holds_the_board_until_closed_and_comes_every_time()
    {
        using var f = new TutorialFixture(levelIndex: 0);
        f.PastStart();
        var intro = f.Tutorials.FirstLevelTuto!.BaseObject!;
        Assert.True(intro.activeSelf);
        // The introduction unfolds in parts, and its third part, the one that is tapped to close
        // it, needs these extra frames to appear.
        f.Host.Step(150);
        Assert.True(f.Tutorials.FirstLevelTuto3!.BaseObject!.activeSelf);
        Assert.True(f.Tutorials.TutorialActive);
        Assert.True(SceneServices.Tutorials.Active);
        Assert.Single(f.Events, e => e.name == "tutorial_start");

        // A tile cannot be picked up while it shows.
        var tile = f.Board.items.First(t => GameConstants.IsAnimal(t.ID));
        var start = tile.transform.position;
        // A full drag is tried, 300 units to the right and held for 20 frames, and the tile must
        // not move at all. The pointer is then released and given a few frames, so that the
        // closing tap below starts as a fresh press.
        f.Host.Press(start);
        f.Host.Step();
        f.Host.Move(start + new Vector2(300, 0));
        f.Host.Step(20);
        Assert.Equal(start, tile.transform.position);
        f.Host.Release();
        f.Host.Step(5);

        f.Inner.TapAt(TutorialFixture.Centre(f.Tutorials.FirstLevelTuto3.BaseObject.transform));
        Assert.False(f.Tutorials.TutorialActive);
        Assert.False(intro.activeSelf);

        // Again on the next attempt; the start event only once.
        var again = Build(f.UI.transform.parent!);
        f.Host.Step(60);
        Assert.True(again.TutorialActive);
        Assert.True(again.FirstLevelTuto!.BaseObject!.activeSelf);
        // The introduction repeats but its event does not, so the count still covers both
        // controllers and stays at one.
        Assert.Single(f.Events, e => e.name == "tutorial_start");
    }

    [Fact]
    public void A_bubble_shows_once_stores_its_flag_counts_and_reports_completion_after_eight_steps()
    {
        using var f = new TutorialFixture(beforeBuild: BoardFixture.UnlockBoosters);
        f.PastStart();
        var types = new[] { TutorialType.NewRow, TutorialType.Targets, TutorialType.OpenHelp, TutorialType.Combo };
        // Each bubble adds two to the stored count, one when it shows and one when it closes. For
        // k = 0 the count goes 1, 2 and for k = 3 it goes 7, 8, so four bubbles make the eight
        // steps that completion needs.
        for (int k = 0; k < types.Length; k++)
        {
            var type = types[k];
            f.Tutorials.ShowTutorial(type, true);
            Assert.True(f.Tutorials.TutorialActive);
            Assert.Equal(type, f.Tutorials.CurrenTuto);
            Assert.True(f.Showing(type));
            Assert.Equal(1, GameDataController.LoadOr(TutorialEvent.KeyPrefix + f.Bubble(type).TutorialName, 0));
            Assert.Equal(2 * k + 1, GameDataController.LoadOr(TutorialEvent.CompleteKey, 0));
            var index = f.Tutorials.Tutorials.IndexOf(f.Bubble(type));
            // The reported index is the bubble's place in the Tutorials list, not its turn in this
            // loop, so reordering that list changes the analytics.
            Assert.Equal(index, f.Events.Last(e => e.name == "tutorial_step").p!["step_index"]);

            // One at a time.
            f.Tutorials.ShowTutorial(TutorialType.Present, true);
            // The request for Present is dropped, not queued: once the current bubble closes,
            // CurrenTuto goes back to DailyButton.
            Assert.Equal(type, f.Tutorials.CurrenTuto);

            // On the last pass the count stands at 7 here, so showing the fourth bubble is not
            // enough; only its closing completes the tutorial.
            Assert.DoesNotContain(f.Events, e => e.name == "tutorial_complete");
            f.Tutorials.ShowTutorial(type, false);
            Assert.False(f.Tutorials.TutorialActive);
            Assert.Equal(TutorialType.DailyButton, f.Tutorials.CurrenTuto);
            Assert.False(f.Showing(type));
            Assert.Equal(2 * k + 2, GameDataController.LoadOr(TutorialEvent.CompleteKey, 0));
        }
        Assert.Single(f.Events, e => e.name == "tutorial_complete");

        // Never again on this install.
        foreach (var type in types)
        {
            f.Tutorials.ShowTutorial(type, true);
            Assert.False(f.Tutorials.TutorialActive);
        }
        // Refused requests must not count as steps.
        Assert.Equal(8, GameDataController.LoadOr(TutorialEvent.CompleteKey, 0));
    }

    [Fact]
    public void Puzzle_levels_show_and_hide_nothing_not_even_the_hammer_steps()
    {
        using var f = new TutorialFixture(GameModeController.GameMode.Puzzle, beforeBuild: BoardFixture.UnlockBoosters);
        f.PastStart();
        f.Tutorials.ShowTutorial(TutorialType.ItemHammer, true);
        // Hiding the first hammer step would bring up the second in normal mode, even if the first
        // never showed, so puzzle mode has to refuse the hide as well as the show.
        f.Tutorials.ShowTutorial(TutorialType.ItemHammer, false);
        f.Tutorials.ShowTutorial(TutorialType.NewRow, true);
        Assert.False(f.Tutorials.TutorialActive);
        Assert.DoesNotContain(f.Tutorials.Tutorials, t => t.visible);
        // The key must be absent altogether, which is stricter than a count of zero.
        Assert.False(GameDataController.Exists(TutorialEvent.CompleteKey));
    }

    [Fact]
    public void Tapping_the_hammer_without_its_bubble_still_brings_the_second_hammer_step()
    {
        using var f = new TutorialFixture(beforeBuild: BoardFixture.UnlockBoosters);
        f.PastStart();
        // Hiding is what moves the lesson on, and it does so without asking whether the first step
        // was showing. The first step's flag stays unset below because flags are stored on
        // showing.
        f.Tutorials.ShowTutorial(TutorialType.ItemHammer, false);
        Assert.True(f.Showing(TutorialType.ItemHammer2));
        Assert.Equal(TutorialType.ItemHammer2, f.Tutorials.CurrenTuto);
        Assert.False(GameDataController.Exists(TutorialEvent.KeyPrefix + f.Bubble(TutorialType.ItemHammer).TutorialName));
        Assert.Equal(f.Tutorials.Tutorials.IndexOf(f.Bubble(TutorialType.ItemHammer2)), f.Events.Last().p!["step_index"]);
    }

    [Fact]
    public void The_hammer_lesson_is_played_through_the_holes_in_the_dim()
    {
        using var f = new TutorialFixture(beforeBuild: BoardFixture.UnlockBoosters);
        f.PastStart();
        f.Tutorials.ShowTutorial(TutorialType.ItemHammer, true);
        var hammer = f.Inner.Button(SpecialItem.SpecialItemType.Hammer);
        Assert.Same(hammer.transform, f.Bubble(TutorialType.ItemHammer).PointedAt);

        // Outside the hole the dim takes the press: the pause button stays shut behind it.
        var pause = f.UI.TopBar!.Find("Pause")!;
        // The first hit is the topmost object and takes the press. Over the pause button it must
        // belong to the bubble's dim.
        var top = CanvasWalker.RaycastAll(TutorialFixture.Centre(pause)).First();
        Assert.True(top.gameObject.transform.IsChildOf(f.Bubble(TutorialType.ItemHammer).TutorialFill!.transform));

        // One tap through the hole does three things: it arms the hammer, closes the first step
        // and opens the second.
        f.Inner.TapAt(TutorialFixture.Centre(hammer.transform));
        Assert.Equal(SpecialItem.SpecialItemType.Hammer, f.UI.SpecialActivated);
        Assert.False(f.Showing(TutorialType.ItemHammer));
        Assert.True(f.Showing(TutorialType.ItemHammer2));
        // The second step points at a tile, which must be one still on the board, or the armed
        // hammer would have nothing to hit.
        var target = f.Bubble(TutorialType.ItemHammer2).PointedAt!;
        var tile = target.GetComponent<DragObject>()!;
        Assert.Contains(tile, f.Board.items);

        // Using the hammer on the tile removes it and ends the lesson, with no separate close.
        f.Inner.TapAt(target.position);
        Assert.DoesNotContain(tile, f.Board.items);
        Assert.False(f.Tutorials.TutorialActive);
        Assert.False(f.Showing(TutorialType.ItemHammer2));
    }

    [Fact]
    public void The_help_bubble_points_at_the_second_target_and_closes_when_the_help_opens()
    {
        // Index 1 raises the help bubble by itself at the start, so no ShowTutorial call is
        // needed.
        using var f = new TutorialFixture(levelIndex: 1);
        f.PastStart();
        Assert.True(f.Showing(TutorialType.OpenHelp));
        var slot = f.UI.Targets[1];
        var hole = f.Bubble(TutorialType.OpenHelp).TutorialFill!.Hole;
        // The hole is kept in the bubble's local space, so the slot's world centre is converted
        // before the two are compared.
        var local = f.Bubble(TutorialType.OpenHelp).transform.InverseTransformPoint(TutorialFixture.Centre(slot.transform));
        Assert.True(hole.Contains(local));
        Assert.False(LevelFlowServices.OtherTutorialActive()); // help may open during its own bubble

        // The tap lands on the target slot through the hole; opening the help is what closes the
        // bubble.
        f.Inner.TapAt(TutorialFixture.Centre(slot.transform));
        Assert.True(f.UI.TargetHelp!.gameObject.activeSelf);
        Assert.False(f.Showing(TutorialType.OpenHelp));
        Assert.False(f.Tutorials.TutorialActive);
    }

    [Fact]
    public void The_new_row_bubble_holds_the_rows_and_lets_only_its_button_through()
    {
        using var f = new TutorialFixture(beforeBuild: BoardFixture.UnlockBoosters);
        f.PastStart();
        f.Tutorials.ShowTutorial(TutorialType.NewRow, true);
        Assert.True(SceneServices.Tutorials.HoldsRows);
        Assert.True(SceneServices.Tutorials.NewRowActive);
        // Unlike the help bubble, this one counts as another tutorial, and the pause button is
        // refused while it shows.
        Assert.True(LevelFlowServices.OtherTutorialActive());
        f.UI.ButtonPause();
        Assert.False(f.UI.PauseScreen!.gameObject.activeSelf);

        var button = f.Board.NewRowButtonPosition!;
        // Closing must release the rows too; if HoldsRows stayed true, the board would go on being
        // held after the bubble had gone.
        f.Inner.TapAt(TutorialFixture.Centre(button));
        Assert.False(f.Showing(TutorialType.NewRow));
        Assert.False(f.Tutorials.TutorialActive);
        Assert.False(SceneServices.Tutorials.HoldsRows);
    }

    /// <summary>
    /// These can point at something on the default board. Killer and Present need a cell or an item
    /// prepared first, so they have tests of their own.
    /// </summary>
    public static TheoryData<TutorialType> PointingTypes => new() { TutorialType.ItemHammer, TutorialType.NewRow, TutorialType.Targets, TutorialType.OpenHelp };

    [Theory]
    [MemberData(nameof(PointingTypes))]
    public void A_pointing_bubble_keeps_its_text_on_screen_and_clear_of_the_hole(TutorialType type)
    {
        using var f = new TutorialFixture(beforeBuild: BoardFixture.UnlockBoosters);
        f.PastStart();
        f.Tutorials.ShowTutorial(type, true);
        f.Host.Step();
        var bubble = f.Bubble(type);
        // Brings a world rectangle into the bubble's space, where the hole is given. Min and Max
        // put the corners in order, so the result has no negative size even if the conversion
        // flips an axis.
        RectF Local(Transform t)
        {
            Span<Vector2> c = stackalloc Vector2[4];
            t.GetWorldCorners(c);
            var a = bubble.transform.InverseTransformPoint(c[0]);
            var b = bubble.transform.InverseTransformPoint(c[2]);
            return RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
        var hole = bubble.TutorialFill!.Hole;
        var box = Local(bubble.TutorialTextBox!.transform);
        var hand = Local(bubble.MovingFinger!.transform);
        // The bubble's space has its origin at the middle of the screen, so x runs from -540 to
        // 540 and y from -960 to 960.
        var screen = new RectF(-540, -960, 1080, 1920);
        // A rectangle equals its intersection with the screen only when it lies wholly inside. One
        // spanning x 500 to 600 would be cut to 500 to 540 and fail.
        Assert.Equal(box, box.Intersect(screen));
        Assert.Equal(hand, hand.Intersect(screen));
        Assert.False(box.Overlaps(hole), $"text {box} over the hole {hole}");
        Assert.False(box.Overlaps(hand), $"text {box} under the finger {hand}");
        // The finger's centre must be within half the hole's width of the hole's centre: less than
        // 100 units to either side for a hole 200 wide. Height is left free, as the finger may sit
        // above or below.
        Assert.True(MathF.Abs(hand.center.X - hole.center.X) < hole.width / 2);
    }

    [Fact]
    public void The_danger_bubble_needs_an_endangered_cell_and_its_button_closes_it()
    {
        using var f = new TutorialFixture();
        f.PastStart();
        // With no cell in danger there is nothing to point at, so the request must leave the layer
        // idle.
        f.Tutorials.ShowTutorial(TutorialType.Killer, true);
        Assert.False(f.Tutorials.TutorialActive);
        Assert.False(f.Showing(TutorialType.Killer));

        // Clears the shown-once flag, so the second request cannot be turned away because of the
        // first.
        GameDataController.Delete(TutorialEvent.KeyPrefix + f.Bubble(TutorialType.Killer).TutorialName);
        // The cell's colour is what marks it as endangered, and the bubble must then pick out this
        // same cell, [0, 1].
        f.Board.GridImages[0, 1].color = Color.Hex("#FF0000");
        f.Tutorials.ShowTutorial(TutorialType.Killer, true);
        Assert.True(f.Showing(TutorialType.Killer));
        Assert.Same(f.Board.GridItems[0, 1], f.Bubble(TutorialType.Killer).PointedAt);
        Assert.True(SceneServices.Tutorials.HoldsRows);

        var close = f.Bubble(TutorialType.Killer).TutorialTextBox!.transform.Find("Close")!;
        f.Inner.TapAt(TutorialFixture.Centre(close));
        Assert.False(f.Showing(TutorialType.Killer));
        Assert.False(f.Tutorials.TutorialActive);
    }

    [Fact]
    public void The_board_raises_its_bubbles_through_its_notices()
    {
        using var f = new TutorialFixture(levelIndex: 0);
        f.PastStart();
        // Index 0 opens on the introduction, which has to be closed first because tutorials show
        // one at a time.
        f.Tutorials.ButtonFirstTutoClose();
        GameModeController.CombineDone(3, Vector2.Zero);
        GameModeController.CombineDone(3, Vector2.Zero);
        GameModeController.CombineDone(3, Vector2.Zero); // the count reaches 2
        Assert.True(f.Showing(TutorialType.Targets));
        var close = f.Bubble(TutorialType.Targets).TutorialTextBox!.transform.Find("Close")!;
        f.Inner.TapAt(TutorialFixture.Centre(close));
        Assert.False(f.Tutorials.TutorialActive);
    }

    [Fact]
    public void A_present_bubble_follows_the_present_and_closes_once_it_is_collected()
    {
        using var f = new TutorialFixture();
        f.PastStart();
        // The present is placed before the request so that the bubble finds it on the board.
        var present = f.Inner.Place(BoardPrefabs.MakePresent, 1, 1);
        f.Tutorials.ShowTutorial(TutorialType.Present, true);
        var bubble = f.Bubble(TutorialType.Present);
        Assert.Same(present.transform, bubble.PointedAt);
        present.transform.position += new Vector2(0, 120);
        f.Host.Step();
        var centre = bubble.transform.InverseTransformPoint(present.transform.position);
        // The hole is updated each frame from the present's position, so one step after the move
        // it must be centred there, to within one unit.
        Assert.True(Vector2.Distance(centre, bubble.TutorialFill!.Hole.center) < 1f);

        // The present only leaves the board's list and is not destroyed here, so the bubble has to
        // watch the list to know that it was collected.
        f.Board.items.Remove(present);
        f.Host.Step();
        Assert.False(f.Showing(TutorialType.Present));
        Assert.False(f.Tutorials.TutorialActive);
    }

    [Fact]
    public void Leaving_the_level_gives_the_board_its_no_tutorial_answers_back()
    {
        var f = new TutorialFixture();
        f.PastStart();
        f.Tutorials.ShowTutorial(TutorialType.Combo, true);
        Assert.True(SceneServices.Tutorials.Active);
        // The controller goes while its Combo bubble is still open, the case where a stale answer
        // would keep the board held. The fixture is disposed only afterwards, so that the answers
        // are read with the board still in place.
        EngineObject.Destroy(f.Tutorials.gameObject);
        f.Host.Step();
        Assert.False(SceneServices.Tutorials.Active);
        Assert.False(SceneServices.Tutorials.Active);
        f.Dispose();
    }
}
