/*
 * Checks board rules that can be read without playing a whole level: filling the map from random
 * draws or a layout, placing locks, lighting the danger zone, number badges and the fall of a
 * dropped tile. Apart from the bare draw test, each test builds a small level through
 * BoardFixture, which generates the map and steps past the start-up, and then reads the board's
 * map, tiles or cell colours. Settings that matter while tiles are being made go in through the
 * fixture's beforeBuild action.
 */
using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Tests.Board;

/// <summary>
/// The scene classes share one xUnit collection, so they do not run in parallel; the board and the
/// current level are reached through static members that two tests at once would overwrite.
/// </summary>
[Collection("Scene")]
public sealed class BoardRuleTests
{
    // The excluded value counts even outside min..max-1.
    [Theory]
    [InlineData(0, 5, 2, new[] { 0, 1, 3, 4 })]
    [InlineData(0, 5, 9, new[] { 0, 1, 2, 3 })] // above: max-1 never drawn
    [InlineData(2, 6, 0, new[] { 3, 4, 5 })] // below: min never drawn
    [InlineData(0, 4, 0, new[] { 1, 2, 3 })] // an empty cell above excludes an empty cell below
    public void Exclusion_draw_skips_the_value_above(int min, int max, int excluded, int[] expected)
    {
        // With at most four possible values, 4000 draws leave practically no chance of missing
        // one, so comparing sets proves both that the excluded value never came and that the
        // others all did. The seed keeps the run repeatable.
        Rng.Seed(3);
        var seen = Enumerable.Range(0, 4000).Select(_ => GameController.ExclusionDraw(min, max, excluded)).ToHashSet();
        Assert.Equal(expected.ToHashSet(), seen);
    }

    [Theory]
    [InlineData(4, 5)]
    [InlineData(5, 4)]
    [InlineData(12, 5)]
    public void Random_start_rows_use_the_first_templates_and_never_repeat_the_cell_above(int maxItem, int templates)
    {
        // An empty layout makes the board draw its own start rows; the two lowest of the seven are
        // checked. Map values count from 0, so five templates allow 0 to 4.
        using var f = new BoardFixture(BoardFixture.Level(6, 7, [], maxItem), seed: maxItem);
        for (int c = 0; c < 6; c++)
        {
            Assert.InRange(f.Board.Map[5, c], 0, templates - 1);
            Assert.InRange(f.Board.Map[6, c], 0, templates - 1);
            Assert.NotEqual(f.Board.Map[5, c], f.Board.Map[6, c]);
        }
    }

    [Fact]
    public void A_short_layout_fills_the_bottom_from_the_right_and_a_long_one_keeps_its_end()
    {
        using (var f = new BoardFixture(BoardFixture.Level(4, 4, [1, 2, 3, 4, 5])))
        {
            // Five cells: the last four fill the bottom row, the first lands at the right of the row above.
            Assert.Equal(new[] { 0, 0, 0, 1 }, Row(f, 2));
            Assert.Equal(new[] { 2, 3, 4, 5 }, Row(f, 3));
        }
        // Twenty values for sixteen cells: the first four are dropped, so the top row starts at
        // index 4 and the bottom row holds the last four.
        var longData = Enumerable.Range(1, 20).Select(i => i % 6 + 1).ToArray();
        using (var f = new BoardFixture(BoardFixture.Level(4, 4, longData)))
        {
            Assert.Equal(longData[^4..], Row(f, 3));
            Assert.Equal(longData[4..8], Row(f, 0));
        }
    }

    private static int[] Row(BoardFixture f, int r) => Enumerable.Range(0, f.Board.Columns).Select(c => f.Board.Map[r, c]).ToArray();

    // Cells 8..15 of a 4x4 grid hold [1,0,2,3, 1,2,3,1]: seven tiles and one gap.
    [Theory]
    [InlineData(GameModeController.GameMode.Normal, 2, 3)] // entry 2 = the third tile placed, cell (2,3)
    [InlineData(GameModeController.GameMode.Puzzle, 3, 1)] // entry 2 = grid cell 2 (empty); entry 13 = cell (3,1)
    public void Lock_indexes_count_tiles_in_the_normal_mode_and_cells_in_the_puzzle_mode(GameModeController.GameMode mode, int row, int column)
    {
        var level = BoardFixture.Level(4, 4, [1, 0, 2, 3, 1, 2, 3, 1]);
        // Both entries are set in both modes, yet one tile must end up locked. Counting tiles,
        // entry 13 lies beyond the seven placed; counting cells, entry 2 falls on an empty cell
        // and 13 is row 3, column 1 (3 * 4 + 1).
        var locks = new int[16];
        locks[2] = 1;
        locks[13] = 1;
        level.LevelData.Locks = locks;
        using var f = new BoardFixture(level, mode: mode);
        var locked = Assert.Single(f.Board.items, t => t.IsLocked());
        Assert.Equal(f.Cell(row, column), locked.transform.position);
    }
}

[Collection("Scene")]
public sealed class DangerZoneTests
{
    // Offsets from the middle top cell in rows; the reach is half a row, measured as a distance.
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 0.49f, true)]
    [InlineData(0f, -0.49f, true)]
    [InlineData(0f, 0.51f, false)]
    [InlineData(0f, -0.51f, false)]
    [InlineData(0.34f, 0.34f, true)]
    [InlineData(0.36f, -0.36f, false)] // within half a row on each axis, out of reach together
    [InlineData(0f, 3f, false)]
    public void Only_a_tile_within_half_a_row_of_a_top_cell_lights_it(float dx, float dy, bool lit)
    {
        using var f = new BoardFixture(BoardFixture.Level(3, 3, [0, 0, 0, 0, 0, 0, 1, 2, 1]));
        var board = f.Board;
        var tile = f.TileAt(2, 0)!;
        var rows = board.RowDistance;
        // The tile is moved by hand and the zone coloured without a frame between, so it cannot
        // fall first. Offsets of 0.34 on both axes give a distance of 0.48 rows, within reach;
        // 0.36 gives 0.51, just outside.
        tile.transform.position = f.Cell(0, 1) + new System.Numerics.Vector2(dx * rows, dy * rows);
        board.ColorizeDangerZone();
        Assert.Equal(lit, board.m_dangerIsOn);
        // Lighting belongs to one column: the cells beside the middle one must keep their base
        // colour even when the danger flag is on.
        for (int c = 0; c < 3; c++)
            Assert.Equal(lit && c == 1, board.GridImages[0, c].color != board.BaseColor(0, c));
    }
}

[Collection("Scene")]
public sealed class NumberBadgeTests
{
    [Theory]
    [InlineData(false, 1, true)]
    [InlineData(false, 0, false)]
    [InlineData(true, 1, null)] // a run nobody watches builds none
    public void Animal_tiles_carry_a_number_badge_shown_as_the_player_chose(bool unseen, int toggle, bool? shown)
    {
        using var f = new BoardFixture(BoardFixture.Level(3, 3, [0, 0, 0, 0, 0, 0, 1, 2, 1]), beforeBuild: () =>
        {
            // Both settings must be in place before the map is generated, because that is when the
            // tiles are made.
            GameDataController.Save(toggle, "NumToggle");
            Tumblewick.Platform.Engine.Current.FramesUnseen = unseen;
        });
        Assert.Equal(3, f.Board.items.Count);
        // The nullable result tells three cases apart: true for a badge shown, false for one built
        // but hidden, null for none built.
        Assert.All(f.Board.items, t => Assert.Equal(shown, t.m_numberLabel?.activeSelf));
    }
}

[Collection("Scene")]
public sealed class FailureDropTests
{
    [Fact]
    public void A_dropped_tile_leaves_play_drifts_and_spins_every_frame_from_the_next_and_is_gone_after_two_seconds()
    {
        using var f = new BoardFixture(BoardFixture.Level(3, 3, [0, 0, 0, 0, 0, 0, 1, 2, 1]));
        var tile = f.TileAt(2, 1)!;
        // The tile leaves the item list and loses its collider within this call, before any frame
        // runs, so nothing can hit or count it while it falls.
        tile.FailureDrop();
        Assert.DoesNotContain(tile, f.Board.items);
        Assert.False(tile.MoveCollider!.enabled);
        var start = tile.transform.position;
        var turn = tile.transform.localRotation;
        var t0 = Time.time;
        f.Host.Step(12);
        var elapsed = Time.time - t0;
        var now = tile.transform.position;
        // Twelve frames are 0.2 s, so the tile has drifted 1 unit and turned 20 degrees. The
        // absolute value accepts either direction, and using the full elapsed time shows that no
        // frame was skipped at the start.
        Assert.Equal(5f * elapsed, MathF.Abs(now.X - start.X), 3);
        Assert.Equal(100f * elapsed, MathF.Abs(tile.transform.localRotation - turn), 2);
        Assert.True(now.Y < start.Y); // it falls
        Assert.Equal(3 - 1, f.Board.items.Count);
        // Together with the twelve frames before, this is 122 frames, just over two seconds. A
        // destroyed engine object converts to false.
        f.Host.Step(110);
        Assert.False(tile);
    }
}
