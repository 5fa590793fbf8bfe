using Tumblewick.Levels;
using Tumblewick.Levels.Design;

namespace Tumblewick.Tests.Levels;

public class PuzzleModelTests
{
    /// <summary>Columns bottom to top; "L" before an id puts one lock on it.</summary>
    private static PuzzleBoard Board(int rows, int maxItem, params string[] columns)
    {
        var board = new PuzzleBoard(columns.Length, rows, maxItem);
        for (int c = 0; c < columns.Length; c++)
        {
            foreach (var cell in columns[c].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                bool locked = cell.StartsWith('L');
                int id = cell.TrimStart('L') == "#" ? PuzzleBoard.BlockId : int.Parse(cell.TrimStart('L'));
                board.Push(c, id, locked ? 1 : 0);
            }
        }
        return board;
    }

    private static string Column(PuzzleBoard b, int c) =>
        string.Join(' ', Enumerable.Range(0, b.Height(c)).Select(h =>
            (b.LockAt(c, h) > 0 ? "L" : "") + (b.IdAt(c, h) == PuzzleBoard.BlockId ? "#" : b.IdAt(c, h).ToString())));

    public static TheoryData<string[], int, int, string, int> Moves => new()
    {
        // columns, from, to, resulting target column, score
        { ["3", "3"], 0, 1, "4", 15 },
        { ["3", "5 4 3"], 0, 1, "6", 15 + 20 + 100 + 25 + 150 },        // chain of three: combo bonus 100 and 150
        { ["6", "6"], 0, 1, "", 30 + 150 },                              // a pair of MaxItem 6 is a present, tapped away
        { ["3", "L3"], 0, 1, "3", 50 },                                  // a lock hit uses the dropped tile up
        { ["3", "# 2"], 0, 1, "# 2 3", 0 },                              // no combine: it just stands there
        { ["4", "2 3 2 3 2 4"], 0, 1, "2 3 2 3 2 5", 20 },               // full column: combines with the top
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_drop_combines_down_the_column(string[] columns, int from, int to, string after, int score)
    {
        var board = Board(6, 6, columns);
        var move = new PuzzleMove(from, to);
        Assert.True(board.IsLegal(move));
        board.Play(move);
        Assert.Equal(after, Column(board, to));
        Assert.Equal(score, board.Score);
    }

    [Theory]
    [InlineData(new[] { "L3", "3" }, 0, 1)]       // locked tiles cannot be lifted
    [InlineData(new[] { "#", "3" }, 0, 1)]        // nor blocks
    [InlineData(new[] { "", "3" }, 0, 1)]         // nor nothing
    [InlineData(new[] { "3", "3" }, 0, 0)]        // dropping back in place is no move
    [InlineData(new[] { "3", "2 4 2 4" }, 0, 1)]  // a full column without an equal top
    public void Illegal_moves_are_refused(string[] columns, int from, int to)
    {
        Assert.False(Board(4, 6, columns).IsLegal(new PuzzleMove(from, to)));
    }

    [Fact]
    public void A_reused_board_becomes_an_exact_copy_and_refuses_another_size()
    {
        var source = Board(6, 6, "3", "5 4 3", "L2");
        source.Reports = new int[8];
        source.Play(new PuzzleMove(0, 1));
        var reused = Board(6, 6, "1 1 1 1", "", "2 2");   // taller columns, other locks, no reports
        reused.CopyFrom(source);
        for (int c = 0; c < 3; c++)
        {
            Assert.Equal(Column(source, c), Column(reused, c));
        }
        Assert.Equal(source.Score, reused.Score);
        Assert.Equal(source.Reports, reused.Reports);
        Assert.NotSame(source.Reports, reused.Reports);

        reused.Play(new PuzzleMove(1, 0));   // playing the copy leaves the source alone
        Assert.Equal("6", Column(reused, 0));
        Assert.Equal("", Column(source, 0));
        Assert.Throws<ArgumentException>(() => Board(5, 6, "3", "3", "3").CopyFrom(source));
    }

    [Fact]
    public void A_layout_is_placed_from_the_bottom_right_with_locks_per_grid_cell()
    {
        var level = new GameLevel
        {
            Columns = 3, Rows = 3, MaxItem = 6, IsPuzzle = true,
            // Short: the first element lands on the middle row's right cell.
            LevelData = new LevelData { Data = [4, 98, 2, 0], Locks = [0, 0, 0, 0, 0, 1, 0, 0, 0] },
        };
        var board = PuzzleBoard.FromLevel(level, out var problem)!;
        Assert.Null(problem);
        Assert.Equal("#", Column(board, 0));
        Assert.Equal("3", Column(board, 1));
        Assert.Equal("L5", Column(board, 2)); // cell 5 is the middle row's right cell; it falls into the gap
    }

    [Fact]
    public void A_random_box_is_outside_the_model()
    {
        var level = new GameLevel { Columns = 4, Rows = 4, IsPuzzle = true, LevelData = new LevelData { Data = [96, 2] } };
        Assert.Null(PuzzleBoard.FromLevel(level, out var problem));
        Assert.Contains("96", problem);
    }

    [Fact]
    public void The_solver_finds_the_shortest_budget_and_no_less()
    {
        // Columns from 1: 4>2 makes a 5, 3>1 chains to a 5, 2>1 makes a present: three moves.
        var board = Board(5, 5, "4 3", "4", "3", "4");
        Assert.False(PuzzleSolver.Solve(board, 2).Solved);
        var solution = PuzzleSolver.Solve(board, 3);
        Assert.True(solution.Solved);
        Assert.Equal(3, solution.Moves.Count);
        var end = PuzzleSolver.Replay(board, solution.Moves)!;
        Assert.True(end.IsCleared);
        Assert.Equal(solution.Score, end.Score);
    }

    [Theory]
    [InlineData("3 # 4|4")]     // an animal under a block never leaves
    [InlineData("3|4")]         // no pair anywhere
    public void Hopeless_boards_are_not_solved(string columns)
    {
        var solution = PuzzleSolver.Solve(Board(5, 6, columns.Split('|')), 8);
        Assert.False(solution.Solved);
        Assert.False(solution.GaveUp);
    }

    [Fact]
    public void The_code_defined_puzzle_clears_within_its_budget_around_blocks_that_stay()
    {
        var level = CodeLevels.Puzzle10();
        var board = PuzzleBoard.FromLevel(level, out var problem)!;
        Assert.Null(problem);
        Assert.True(board.IsSettled);
        Assert.Contains(PuzzleBoard.BlockId, level.LevelData.Data);
        var solution = PuzzleSolver.Solve(board, level.MaxMoves);
        Assert.True(solution.Solved);
        var end = PuzzleSolver.Replay(board, solution.Moves)!;
        Assert.True(end.IsCleared);
    }

    [Fact]
    public void Built_puzzles_are_cleared_by_their_own_solution()
    {
        var random = new DesignRandom(99);
        for (int n = 0; n < 20; n++)
        {
            var recipe = new PuzzleRecipe(5 + n % 2, 6, 7 + n % 3, 3 + n % 5, 1 + n % 3, n % 3, 0.3);
            var built = PuzzleBuilder.Build(recipe, random);
            Assert.NotNull(built);
            Assert.True(built.Start.IsSettled);
            Assert.Equal(recipe.Moves, built.Solution.Count);
            var end = PuzzleSolver.Replay(built.Start, built.Solution);
            Assert.NotNull(end);
            Assert.True(end.IsCleared);
            // The layout round trip gives the same board.
            var (data, locks) = built.Start.ToLayout();
            var level = new GameLevel { Columns = recipe.Columns, Rows = recipe.Rows, MaxItem = recipe.MaxItem, IsPuzzle = true, LevelData = new LevelData { Data = data, Locks = locks } };
            Assert.Equal(built.Start.Key(), PuzzleBoard.FromLevel(level, out _)!.Key());
        }
    }
}
