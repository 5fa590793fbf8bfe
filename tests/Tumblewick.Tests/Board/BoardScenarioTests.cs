/*
 * Plays short scenes on small hand-made boards through the simulated pointer and checks what the
 * player would see: combining, counted moves, collisions, locks, combos and presents. Each test
 * lays out the bottom rows, drags along a chosen path with BoardFixture, lets the board settle,
 * and then reads the tiles, the score, the targets and the move counters. Paths often go up and
 * over before coming down, because resting tiles block a held one.
 */
using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Board;

// Layout values are templates: v is the animal v + 1 (1 = CHIC id 2, 2 = CROCO id 3, 3 = FOXY id 4).
[Collection("Scene")]
public sealed class BoardScenarioTests
{
    private static GameLevel Level(int columns, int rows, int[] data, int maxItem = 12, params (int id, int count)[] targets) =>
        BoardFixture.Level(columns, rows, data, maxItem, targets);

    [Fact]
    public void Drag_onto_an_equal_animal_combines_scores_lowers_the_target_and_counts_one_move()
    {
        // The eight values fill the two lowest rows, with one CHIC at the bottom left and the
        // other standing on a FOXY at (2,1). Joining them leaves a new CROCO, the old CROCO and
        // the FOXY.
        using var f = new BoardFixture(Level(4, 4, [0, 1, 0, 0, 1, 3, 0, 2], targets: [(2, 2), (9, 1)]));
        var moves = f.UI.MoveCounter;

        f.Drag((3, 0), (2, 1));

        Assert.Equal(new[] { 3, 3, 4 }, f.Board.items.Select(t => t.ID).OrderBy(x => x));
        Assert.Equal(3, f.TileAt(2, 1)?.ID);
        // A plain combine scores five times the id of the tiles joined, here 5 * 2 = 10.
        Assert.Equal(5 * 2, f.UI.Score);
        Assert.Equal(1, f.UI.ShownTargets[0].Count);
        Assert.Equal(moves - 1, f.UI.MoveCounter);
        Assert.Equal(1, f.UI.TotalMoves);
    }

    [Fact]
    public void Drag_back_to_the_start_and_a_press_without_movement_count_no_move()
    {
        using var f = new BoardFixture(Level(4, 4, [1, 3, 0, 2]));
        var tile = f.TileAt(3, 0)!;

        // A press that never moves 4 units keeps the body static and counts nothing.
        f.Host.Press(f.Cell(3, 0) + new Vector2(3, 0));
        f.Host.Step();
        // From (3, 0) to (2, 2) off the centre is a shift of about 2.2 units, under the 4 needed
        // to start moving. The tile is held all the same, which is why dragging and a static body
        // are both expected.
        f.Host.Move(f.Cell(3, 0) + new Vector2(2, 2));
        f.Host.Step(5);
        Assert.True(tile.IsDragging());
        Assert.Equal(RigidbodyType2D.Static, tile.GetRigid().bodyType);
        f.Host.Release();
        f.Host.Step(30);
        Assert.Equal(0, f.UI.TotalMoves);
        Assert.Equal(f.Cell(3, 0), tile.transform.position);

        // Out over the empty column and back again in one pick-up.
        f.DragPath(f.Cell(3, 0), f.Cell(1, 2), f.Cell(3, 0));
        // The tile did travel this time, so what decides a move is where it ends up compared with
        // where it was picked up, not the distance covered.
        Assert.Equal(0, f.UI.TotalMoves);
        Assert.Equal(f.Cell(3, 0), f.TileAt(3, 0)!.transform.position);
    }

    [Fact]
    public void A_drop_half_a_row_to_the_side_counts_a_move_and_the_tile_falls_onto_a_cell_centre()
    {
        using var f = new BoardFixture(Level(4, 4, [1, 3, 0, 2]));
        f.Drag((3, 0), (1, 2));
        var tile = f.Board.items.Single(t => t.ID == 2);
        // Column 2 was empty, so the tile released at row 1 falls two rows to the floor.
        Assert.Equal(f.Cell(3, 2), tile.transform.position);
        Assert.Equal(1, f.UI.TotalMoves);
    }

    [Fact]
    public void The_held_tile_cannot_pass_through_resting_tiles()
    {
        // A row of different animals across the board; drag a tile from above straight down through it.
        using var f = new BoardFixture(Level(4, 4, [0, 5, 0, 0, 1, 2, 3, 4]));
        var held = f.TileAt(2, 1)!;
        var start = f.Cell(2, 1);
        f.Host.Press(start);
        f.Host.Step();
        // The lowest point over all frames is kept, since a tile that slipped through and was
        // pushed back would look right at the end. The pointer goes 600 units down, well past the
        // row below.
        var deepest = float.MaxValue;
        for (int i = 1; i <= 30; i++)
        {
            f.Host.Move(start - new Vector2(0, i * 20));
            f.Host.Step();
            deepest = MathF.Min(deepest, held.transform.position.Y);
        }
        // The half-sizes and margins add up to 152.5 units, so the limit of 140 leaves some slack
        // for the solver; both scale with the board.
        var below = f.TileAt(3, 1)!;
        // Held collider half-size 47.5 + 35 skin, resting 60 + 10: the centres stay at least that apart.
        Assert.True(deepest - below.transform.position.Y > 140f * f.Board.Scaler,
            $"held tile reached {deepest}, the tile below is at {below.transform.position.Y}");
        f.Host.Release();
        f.Host.Step(30);
    }

    [Fact]
    public void A_locked_tile_is_refused_and_shakes_while_an_unlocked_tile_under_it_is_picked()
    {
        var level = Level(4, 4, [1, 3, 0, 2]);
        // Lock entries follow the tiles in the order they are placed, so the first one, at the
        // left, gets a lock of two hits.
        level.LevelData.Locks = [2, 0, 0];
        using var f = new BoardFixture(level);
        var locked = f.TileAt(3, 0)!;
        Assert.True(locked.IsLocked());

        // Only two frames pass after the tap, as the shake has to be caught while it lasts.
        f.Tap(3, 0, settle: 2);
        Assert.False(locked.IsDragging());
        Assert.NotEqual(Vector2.Zero, locked.m_lockItem!.transform.localPosition); // mid-shake

        // Put the unlocked FOXY under the locked tile's spot: the press takes it.
        f.Host.Step(30);
        var foxy = f.TileAt(3, 1)!;
        foxy.transform.position = locked.transform.position;
        // As first sibling the FOXY is drawn beneath the locked tile, so the press must look past
        // the refused tile on top to find one it can take.
        foxy.transform.SetAsFirstSibling();
        f.Host.Press(locked.transform.position);
        f.Host.Step();
        Assert.True(foxy.IsDragging());
        Assert.False(locked.IsDragging());
        f.Host.Release();
    }

    [Fact]
    public void A_lock_of_three_needs_three_hits_and_each_hit_is_reported()
    {
        var level = Level(5, 4, [1, 1, 3, 1, 1], targets: (GameConstants.LockId, 3));
        // The second of five tiles carries the lock. Three loose CHICs remain, at columns 0, 3 and
        // 4, one for each hit.
        level.LevelData.Locks = [0, 3, 0, 0, 0];
        using var f = new BoardFixture(level);
        var locked = f.TileAt(3, 1)!;
        Assert.True(locked.IsLocked());
        var sources = new[] { f.Cell(3, 0), f.Cell(3, 3), f.Cell(3, 4) };
        for (int hit = 1; hit <= 3; hit++)
        {
            var from = sources[hit - 1];
            // The source is lifted two rows, carried over the locked tile and lowered onto it. A
            // hit uses up the source but does not upgrade the locked tile, which stays a CHIC with
            // id 2 even when the last lock goes.
            f.DragPath(from, from + new Vector2(0, 2 * f.Board.RowDistance), f.Cell(2, 1), f.Cell(3, 1));
            Assert.Equal(3 - hit, f.UI.ShownTargets[0].Count);
            Assert.Equal(hit < 3, locked.IsLocked());
            Assert.Contains(locked, f.Board.items);
            Assert.Equal(2, locked.ID);
        }
        Assert.True(f.UI.LevelCompleted);
        // Three lock hits are all the score there is, so hitting a lock earns no combine points as
        // well.
        Assert.Equal(3 * GameConstants.ScoreLockRemove, f.UI.Score);
    }

    [Fact]
    public void A_third_combine_in_a_chain_makes_a_combo_box_and_scores_the_combo_bonus()
    {
        // CHIC onto CHIC makes a CROCO that falls onto a CROCO, making a FOXY that falls onto a FOXY.
        using var f = new BoardFixture(Level(3, 5, [0, 1, 0, 0, 2, 0, 1, 3, 0]));
        var comboNotices = new List<int>();
        f.UI.ComboNotice += comboNotices.Add;

        // The path goes up the free left column and across the top to come down on the stack in
        // column 1. From there each result falls onto its equal without further help.
        f.DragPath(f.Cell(4, 0), f.Cell(1, 0), f.Cell(1, 1), f.Cell(2, 1));

        var made = Assert.Single(f.Board.items);
        Assert.Contains(made.ID, new[] { GameConstants.BombId, GameConstants.SideMissileId, GameConstants.RandomBoxId });
        // The second and third combines add 50 times their place in the chain: 10 + 115 + 170 =
        // 295. The notice comes at the third combine only, so the list holds a single 3.
        Assert.Equal(5 * 2 + (5 * 3 + 50 * 2) + (5 * 4 + 50 * 3), f.UI.Score);
        Assert.Equal(new[] { 3 }, comboNotices);
    }

    [Fact]
    public void A_combo_at_the_edge_column_is_read_whole_with_its_coloured_count()
    {
        // The chain above, mirrored onto the last column of a full-width board.
        using var f = new BoardFixture(Level(7, 5, [4, 5, 6, 7, 0, 1, 0, 5, 6, 7, 8, 0, 2, 0, 6, 7, 8, 9, 0, 3, 1]));
        // Keyed by label object, so each text is measured once, in the first frame it is seen.
        var seen = new Dictionary<GameObject, string>();
        var canvas = f.Board.BoardArea.parent!;
        Span<Vector2> c = stackalloc Vector2[4];
        canvas.GetWorldCorners(c);
        // Corner 0 is the bottom left and corner 2 the top right, which gives the canvas edges in
        // world units.
        var (left, right) = (c[0].X, c[2].X);
        // One frame of settling instead of the usual ninety: the labels are short-lived, so the
        // loop below looks for them frame by frame.
        f.DragPathSettle(1, f.Cell(4, 6), f.Cell(1, 6), f.Cell(1, 5), f.Cell(2, 5));
        for (int i = 0; i < 50; i++)
        {
            foreach (var label in canvas.GetComponentsInChildren<Tumblewick.Platform.UI.Text>())
                if (label.gameObject.name == "ComboText" && !seen.ContainsKey(label.gameObject))
                {
                    // The count is coloured with markup, which has to be stripped before the words
                    // can be compared.
                    seen[label.gameObject] = Tumblewick.Platform.UI.RichText.Strip(label.text);
                    Assert.False(label.transform.IsChildOf(f.Board.GridMask), "clipped by the board's mask");
                    var centre = label.transform.position.X;
                    var half = label.preferredWidth / 2;
                    Assert.InRange(centre - half, left, right);
                    Assert.InRange(centre + half, left, right);
                }
            f.Host.Step();
        }
        // The first combine shows no label. Sorting makes the comparison independent of the
        // dictionary's order.
        Assert.Equal(["COMBO X2", "COMBO X3"], seen.Values.Order().ToArray());
    }

    [Fact]
    public void Two_animals_of_the_top_id_make_a_present_and_a_tapped_present_is_collected_for_150()
    {
        // With MaxItem 4 a FOXY, id 4, is already the top animal, so joining two cannot make a
        // higher one and gives a present instead.
        using var f = new BoardFixture(Level(4, 4, [3, 3, 0, 0], maxItem: 4), mode: GameModeController.GameMode.Puzzle);
        f.DragPath(f.Cell(3, 0), f.Cell(2, 0), f.Cell(2, 1), f.Cell(3, 1));
        var present = Assert.Single(f.Board.items);
        Assert.Equal(GameConstants.PresentId, present.ID);
        Assert.Equal(5 * 4, f.UI.Score);

        f.Tap(3, 1);
        Assert.Empty(f.Board.items);
        Assert.Equal(5 * 4 + GameConstants.ScorePresent, f.UI.Score);
    }

    [Fact]
    public void Meeting_the_last_target_collects_every_present()
    {
        // The target asks for one combine of CHICs, so the FOXY pair can make its present without
        // ending the level. The second pair then meets the target, and the present goes without
        // being tapped.
        using var f = new BoardFixture(Level(4, 4, [3, 3, 1, 1], maxItem: 4, targets: (2, 1)));
        f.DragPath(f.Cell(3, 0), f.Cell(2, 0), f.Cell(2, 1), f.Cell(3, 1));
        Assert.Contains(f.Board.items, t => t.ID == GameConstants.PresentId);
        Assert.False(f.UI.LevelCompleted);

        f.DragPath(f.Cell(3, 3), f.Cell(2, 3), f.Cell(2, 2), f.Cell(3, 2));
        Assert.True(f.UI.LevelCompleted);
        Assert.DoesNotContain(f.Board.items, t => t.ID == GameConstants.PresentId);
        // The pairs score 20 and 10, and the present collected at the end counts in full, as if it
        // had been tapped.
        Assert.Equal(5 * 4 + 5 * 2 + GameConstants.ScorePresent, f.UI.Score);
    }
}
