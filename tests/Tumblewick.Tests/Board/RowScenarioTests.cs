/*
 * Plays whole situations around the arrival of a new row: what triggers it, what it pushes off the
 * top, how it rises, which blocks and locks it brings, and how a level is then won, failed or
 * revived. Each test lays out a small board with BoardFixture, acts by dragging, tapping or
 * calling the board, and steps frames until RowsCreated or another sign shows the result. Rows are
 * numbered from the top, and layout data fills the board from the bottom up. Waits are frame
 * counts at 60 a second, so they depend on the timings they check.
 */
using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Platform;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.Tests.Board;

// Layout values are templates: v is the animal v + 1.
[Collection("Scene")]
public sealed class RowScenarioTests
{
    /// <summary>
    /// No target is passed here. A test that combines tiles in the normal mode and must go on
    /// afterwards names its own.
    /// </summary>
    private static GameLevel Level(int columns, int rows, int[] data, int maxItem = 12) => BoardFixture.Level(columns, rows, data, maxItem);

    [Theory]
    [InlineData(GameMode.Normal)]
    [InlineData(GameMode.Endless)]
    public void No_pair_left_with_moves_to_spare_shows_the_notice_and_brings_a_row_after_a_third_of_a_second(GameMode mode)
    {
        // CHIC + CHIC makes a CROCO beside a FOXY and an ICEY: no pair is left.
        // An open target keeps the normal level going after the combine.
        using var f = new BoardFixture(BoardFixture.Level(4, 4, [1, 1, 3, 4], targets: (9, 1)), mode: mode);
        var notices = 0;
        // The event is static and outlives the test, hence the removal in the finally block. A
        // handler left behind would go on counting for later tests.
        GameController.NoMoreMoves += Count;
        try
        {
            // The tile is lifted to row 2, carried over its neighbour and let go slightly above
            // it, so it lands on the matching CHIC from above.
            f.DragPathSettle(1, f.Cell(3, 0), f.Cell(2, 0), f.Cell(2, 1), f.Cell(3, 1) + new System.Numerics.Vector2(0, 40));
            Assert.True(f.Host.StepUntil(() => notices > 0, 120));
            Assert.True(f.UI.MoveCounter > 0);
            f.Host.Step(18); // 0.3 s: the row is still on its way
            Assert.Equal(0, f.Board.RowsCreated);
            // A third of a second is 20 frames. After the 18 already stepped, four more leave a
            // margin of two.
            Assert.True(f.Host.StepUntil(() => f.Board.RowsCreated == 1, 4));
            Assert.Equal(1, notices);
        }
        finally
        {
            GameController.NoMoreMoves -= Count;
        }
        void Count() => notices++;
    }

    [Fact]
    public void In_the_timer_mode_no_pair_ends_the_row_clock_at_once()
    {
        using var f = new BoardFixture(Level(4, 4, [1, 1, 3, 4]), mode: GameMode.Timed);
        var clock = f.Board.TimerController!;
        // With more than 6 s left, the row awaited below within 120 frames, 2 s, cannot be put
        // down to the clock running out.
        Assert.True(clock.TimeLeft > 6f);
        f.DragPath(f.Cell(3, 0), f.Cell(2, 0), f.Cell(2, 1), f.Cell(3, 1) + new System.Numerics.Vector2(0, 40));
        Assert.True(f.Host.StepUntil(() => f.Board.RowsCreated == 1, 120));
        Assert.Equal(0, f.UI.TotalMoves); // moves are not counted in this mode
        // One row has come, so the interval has been cut once: 8 - 0.12 = 7.88.
        Assert.InRange(clock.Interval, 7.87f, 7.89f);
    }

    /// <summary>
    /// The flag tells whether losing that kind of tile over the top fails the level.
    /// </summary>
    public static TheoryData<string, bool> TopRowTiles => new()
    {
        { "bomb", false }, { "sidemissile", false }, { "randombox", false }, { "block", false }, { "present", false },
        { "animal", true }, { "tnt", true },
    };

    [Theory]
    [MemberData(nameof(TopRowTiles))]
    public void A_tile_in_the_top_row_falls_off_when_a_row_comes_and_only_an_animal_or_tnt_fails(string kind, bool fails)
    {
        // Column 0 stacked to the top row; the top tile is the one under test.
        using var f = new BoardFixture(Level(3, 4, [0, 0, 0, 2, 0, 0, 3, 0, 0, 4, 0, 0]));
        Func<Transform, DragObject> make = kind switch
        {
            "bomb" => BoardPrefabs.MakeBomb,
            "sidemissile" => BoardPrefabs.MakeSideMissile,
            "randombox" => BoardPrefabs.MakeRandomBox,
            "block" => BoardPrefabs.MakeBlock,
            "present" => BoardPrefabs.MakePresent,
            "tnt" => p => BoardPrefabs.MakeTnt(p, 9),
            _ => p => BoardPrefabs.MakeAnimal(p, 9),
        };
        // Row 0 is the top row, so the next row has nowhere to lift this tile.
        var top = f.Place(make, 0, 0);
        var gameOver = 0;
        f.UI.GameOver += () => gameOver++;

        f.Board.ButtonNewRow();
        Assert.True(f.Host.StepUntil(() => f.Board.RowsCreated == 1, 60));
        // The tile leaves the list whatever its kind. Only the failure differs, and GameOver
        // follows within the 40 frames stepped below.
        Assert.DoesNotContain(top, f.Board.items);
        Assert.Equal(fails, f.Board.IsFailing);
        f.Host.Step(40);
        Assert.Equal(fails ? 1 : 0, gameOver);
        // The row came in all the same (a new tile may combine with the one it lifts).
        Assert.InRange(f.Board.items.Count, 5, 6);
    }

    [Fact]
    public void A_row_rises_by_one_row_over_about_a_third_of_a_second_without_going_back()
    {
        using var f = new BoardFixture(Level(3, 5, [0, 0, 0, 0, 0, 0, 1, 2, 3]));
        var tile = f.TileAt(4, 1)!;
        var start = tile.transform.position.Y;
        f.Board.ButtonNewRow();
        Assert.True(f.Host.StepUntil(() => tile.IsRising(), 40));
        // The height on the first rising frame is kept as well, so the list has one more entry
        // than the frames stepped in the loop.
        var heights = new List<float> { tile.transform.position.Y };
        while (tile.IsRising())
        {
            f.Host.Step();
            heights.Add(tile.transform.position.Y);
        }
        // 1 / 3.3 s is about 18 frames, and the range leaves room for the extra first entry and
        // for rounding.
        Assert.InRange(heights.Count, 17, 21); // 1 / 3.3 s at 60 frames a second
        Assert.True(heights.Zip(heights.Skip(1)).All(p => p.Second >= p.First - 0.01f), string.Join(", ", heights));
        Assert.Equal(start + f.Board.RowDistance, heights[^1], 0.01f);
        // The rise must end exactly on the cell, without tolerance, so small errors do not add up
        // over many rows.
        Assert.Equal(f.Cell(3, 1), tile.transform.position);
    }

    [Fact]
    public void A_row_holds_at_most_one_block_and_none_once_the_board_has_its_cap()
    {
        var level = Level(4, 6, [0, 0, 0, 0]);
        // A chance of 1 makes each row ask for a block, so a row without one can only be due to
        // the cap: two rows bring one each and the third brings none.
        level.BlockPossibility = 1f;
        using var f = new BoardFixture(level, levelIndex: 5); // cap 2 before level index 8
        var perRow = new List<int>();
        for (int row = 1; row <= 3; row++)
        {
            // Counting before and after gives the blocks of this row alone. The 30 frames after
            // its arrival outlast the rise.
            var before = f.Board.items.Count(t => t.ID == GameConstants.BlockId);
            f.Board.ButtonNewRow();
            Assert.True(f.Host.StepUntil(() => f.Board.RowsCreated == row, 60));
            f.Host.Step(30);
            perRow.Add(f.Board.items.Count(t => t.ID == GameConstants.BlockId) - before);
        }
        Assert.Equal(new[] { 1, 1, 0 }, perRow);
    }

    [Fact]
    public void The_lock_column_is_drawn_from_one_more_value_than_there_are_columns()
    {
        var level = Level(3, 5, [0, 0, 0]);
        // With a lock asked for in each row, a row without one comes from the column draw: three
        // columns but four values, the extra one hitting no column.
        level.LockPossibility = 1f;
        using var f = new BoardFixture(level, levelIndex: 10);
        var locksPerRow = new List<int>();
        var lockedColumns = new HashSet<int>();
        for (int row = 1; row <= 48; row++)
        {
            // The board is emptied before each row, so 48 rows never reach the top and the locks
            // found belong to the newest row. The copy is needed because the loop removes from the
            // list it walks.
            foreach (var t in f.Board.items.ToList())
            {
                f.Board.items.Remove(t);
                UnityDestroy(t);
            }
            // Destroy takes effect later than the call, so frames are stepped before the new row
            // is asked for.
            f.Host.Step(2);
            f.Board.ButtonNewRow();
            Assert.True(f.Host.StepUntil(() => f.Board.RowsCreated == row, 60));
            f.Host.Step(25);
            var locked = f.Board.items.Where(t => t.IsLocked()).ToList();
            locksPerRow.Add(locked.Count);
            // The column is found by comparing X with the cells of row 0, and Single fails if a
            // tile stands in no column or in two.
            foreach (var t in locked)
                lockedColumns.Add(Enumerable.Range(0, 3).Single(c => MathF.Abs(f.Cell(0, c).X - t.transform.position.X) < 1f));
        }
        Assert.All(locksPerRow, n => Assert.InRange(n, 0, 1));
        // One chance in four of no lock: about 12 of 48 rows.
        Assert.InRange(locksPerRow.Count(n => n == 0), 4, 24);
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, lockedColumns);
    }

    /// <summary>
    /// Destroys the whole game object; passing the DragObject itself would take away just that
    /// component.
    /// </summary>
    private static void UnityDestroy(DragObject t) => EngineObject.Destroy(t.gameObject);

    [Fact]
    public void A_puzzle_level_with_only_blocks_left_is_won_at_the_next_check_with_moves_to_spare()
    {
        // FOXY + FOXY makes a present (MaxItem 4); tapping it leaves the two blocks.
        using var f = new BoardFixture(Level(4, 4, [98, 3, 3, 98], maxItem: 4), mode: GameMode.Puzzle);
        f.DragPath(f.Cell(3, 1), f.Cell(2, 1), f.Cell(2, 2), f.Cell(3, 2) + new System.Numerics.Vector2(0, 40));
        var present = Assert.Single(f.Board.items, t => t.ID == GameConstants.PresentId);
        // The present still lies on the board, so blocks are not yet the only tiles left and the
        // level is not won.
        Assert.False(f.UI.LevelCompleted);
        f.TapAt(present.transform.position);
        Assert.True(f.UI.LevelCompleted);
        // Moves left over show that the win came from the board's contents and not from the end of
        // the budget.
        Assert.True(f.UI.TotalMoves < f.Board.MaxMoves);
        Assert.All(f.Board.items, t => Assert.Equal(GameConstants.BlockId, t.ID));
    }

    [Fact]
    public void The_puzzle_budget_spent_with_animals_left_fails_and_the_revive_gives_three_moves()
    {
        var level = Level(4, 4, [1, 2, 3, 4]);
        level.MaxMoves = 1;
        using var f = new BoardFixture(level, mode: GameMode.Puzzle);
        var gameOver = 0;
        f.UI.GameOver += () => gameOver++;
        // The four animals differ, so this drop combines nothing and still counts as a move.
        f.Drag((3, 0), (1, 2)); // a plain move uses the whole budget
        f.Board.CheckMovePossibilities();
        f.Host.Step(40);
        Assert.Equal(1, gameOver);
        Assert.True(f.Board.IsFailing);

        f.Board.RevivePuzzle();
        Assert.False(f.Board.IsFailing);
        // The revive raises the budget from 1 to 4 and leaves the count of moves made at 1, which
        // gives 4 - 1 = 3 moves to play.
        Assert.Equal(4, f.Board.MaxMoves);
        Assert.Equal(1, f.Board.ReviveCount);
        Assert.Equal(3, f.Board.MaxMoves - f.UI.TotalMoves);
        if (f.Board.MoveCounterText != null)
            Assert.Equal("3", f.Board.MoveCounterText.text);
    }

    [Fact]
    public void The_revive_clears_the_upper_half_of_the_board_without_score()
    {
        // Five rows: the top three (half rounded up) are cleared, the two below stay.
        var data = Enumerable.Range(0, 15).Select(k => k / 3 % 2 == 0 ? 1 + k % 3 : 4 + k % 3).ToArray();
        using var f = new BoardFixture(Level(3, 5, data));
        Assert.Equal(15, f.Board.items.Count);
        f.Board.ReviveExplosion();
        f.Host.Step(15); // before the settle check brings a row for the pairless rest
        Assert.Equal(0, f.Board.RowsCreated);
        // Nine of the fifteen tiles go, three rows of three. The six that stay must lie in row 3
        // or lower, as Y grows upwards.
        Assert.Equal(6, f.Board.items.Count);
        Assert.All(f.Board.items, t => Assert.True(t.transform.position.Y <= f.Cell(3, 0).Y + 1f));
        Assert.Equal(0, f.UI.Score);
        Assert.Equal(1, f.Board.ReviveCount);
    }

    [Fact]
    public void The_danger_tutorial_shows_once_per_attempt_a_moment_after_the_top_row_fills()
    {
        using var f = new BoardFixture(Level(3, 4, [0, 0, 0, 2, 0, 0, 3, 0, 0, 4, 0, 0]));
        var due = new List<string>();
        // Each use of due.Add makes a new delegate, but two with the same list and method are
        // equal, so the removal in the finally block finds this one.
        GameController.TutorialDue += due.Add;
        try
        {
            f.Place(p => BoardPrefabs.MakeAnimal(p, 9), 0, 0);
            f.Host.Step(60);
            Assert.Equal(1, due.Count(d => d == "Killer"));
            // The top cell stays filled for two more seconds, and the notice must not come again.
            f.Host.Step(120);
            Assert.Equal(1, due.Count(d => d == "Killer"));
        }
        finally
        {
            GameController.TutorialDue -= due.Add;
        }
    }
}
