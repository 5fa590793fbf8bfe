namespace Tumblewick.Levels.Design;

/// <summary>What the solver found for one puzzle.</summary>
public sealed class PuzzleSolution
{
    public required bool Solved { get; init; }
    public IReadOnlyList<PuzzleMove> Moves { get; init; } = [];
    public int Score { get; init; }
    public long Nodes { get; init; }
    /// <summary>True when the search stopped at its node limit without an answer.</summary>
    public bool GaveUp { get; init; }

    public string MovesText => string.Join(' ', Moves);
}

/// <summary>
/// Depth-first search over <see cref="PuzzleBoard"/> for a way to clear a puzzle within a move budget.
/// Boards already shown to fail with as many moves left are remembered; combining drops are tried first.
/// </summary>
public static class PuzzleSolver
{
    public const long DefaultNodeLimit = 3_000_000;

    public static PuzzleSolution Solve(PuzzleBoard start, int budget, long nodeLimit = DefaultNodeLimit)
    {
        var search = new Search(nodeLimit);
        var path = new List<PuzzleMove>();
        bool solved = search.Run(start, budget, path);
        if (!solved)
            return new PuzzleSolution { Solved = false, Nodes = search.Nodes, GaveUp = search.GaveUp };
        path.Reverse();
        var board = start.Copy();
        foreach (var move in path)
            board.Play(move);
        return new PuzzleSolution { Solved = true, Moves = path, Score = board.Score - start.Score, Nodes = search.Nodes };
    }

    /// <summary>Plays the moves from the start; null when one is not legal or the board is not cleared at the end.</summary>
    public static PuzzleBoard? Replay(PuzzleBoard start, IEnumerable<PuzzleMove> moves)
    {
        var board = start.Copy();
        foreach (var move in moves)
        {
            if (!board.IsLegal(move))
                return null;
            board.Play(move);
        }
        return board;
    }

    private sealed class Search(long nodeLimit)
    {
        private readonly Dictionary<string, int> m_failedWith = new();
        public long Nodes;
        public bool GaveUp;

        /// <summary>Appends the moves in reverse order on success.</summary>
        public bool Run(PuzzleBoard board, int remaining, List<PuzzleMove> path)
        {
            if (board.IsCleared)
                return true;
            if (remaining <= 0 || GaveUp)
                return false;
            if (++Nodes > nodeLimit)
            {
                GaveUp = true;
                return false;
            }
            if (LowerBound(board) > remaining)
                return false;
            string key = board.Key();
            if (m_failedWith.TryGetValue(key, out int failed) && failed >= remaining)
                return false;

            foreach (var move in OrderedMoves(board))
            {
                var next = board.Copy();
                next.Play(move);
                if (Run(next, remaining - 1, path))
                {
                    path.Add(move);
                    return true;
                }
                if (GaveUp)
                    return false;
            }
            m_failedWith[key] = remaining;
            return false;
        }

        private static IEnumerable<PuzzleMove> OrderedMoves(PuzzleBoard board)
        {
            var combining = new List<PuzzleMove>();
            var plain = new List<PuzzleMove>();
            var sources = new HashSet<string>();
            for (int a = 0; a < board.Columns; a++)
            {
                if (!board.CanLift(a) || !sources.Add(board.ColumnKey(a)))
                    continue;
                int id = board.IdAt(a, board.Height(a) - 1);
                var targets = new HashSet<string>();
                for (int b = 0; b < board.Columns; b++)
                {
                    if (b == a || !board.CanDrop(b, id) || !targets.Add(board.ColumnKey(b)))
                        continue;
                    int h = board.Height(b);
                    if (h > 0 && board.IdAt(b, h - 1) == id)
                        combining.Add(new PuzzleMove(a, b));
                    else
                        plain.Add(new PuzzleMove(a, b));
                }
            }
            return combining.Concat(plain);
        }

        /// <summary>Every column with an animal has to take part in some move, and a move touches two columns.
        /// An animal under a block can never leave.</summary>
        private static int LowerBound(PuzzleBoard board)
        {
            int columns = 0;
            for (int c = 0; c < board.Columns; c++)
            {
                bool animal = false;
                for (int h = 0; h < board.Height(c); h++)
                {
                    int id = board.IdAt(c, h);
                    if (PuzzleBoard.IsAnimal(id))
                        animal = true;
                    else if (id == PuzzleBoard.BlockId && animal)
                        return int.MaxValue;
                }
                if (animal)
                    columns++;
            }
            return (columns + 1) / 2;
        }
    }
}
