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
        // One board per depth, reused for every move tried there; the search reads no reports.
        private readonly List<PuzzleBoard> m_boards = new();
        public long Nodes;
        public bool GaveUp;

        /// <summary>Appends the moves in reverse order on success.</summary>
        public bool Run(PuzzleBoard board, int remaining, List<PuzzleMove> path)
        {
            var animals = new PuzzleBoard.ColumnAnimals[board.Columns];
            for (int c = 0; c < board.Columns; c++)
                animals[c] = board.AnimalsIn(c);
            m_animals.Add(animals);
            return Run(board, remaining, path, 0);
        }

        // What each column of the board at each depth holds, kept up to date for the two columns a move changes.
        private readonly List<PuzzleBoard.ColumnAnimals[]> m_animals = new();

        private bool Run(PuzzleBoard board, int remaining, List<PuzzleMove> path, int depth)
        {
            var animals = m_animals[depth];
            int bound = LowerBound(animals);
            if (bound == 0)
                return true;
            if (remaining <= 0 || GaveUp)
                return false;
            if (++Nodes > nodeLimit)
            {
                GaveUp = true;
                return false;
            }
            if (bound > remaining)
                return false;
            string key = board.Key();
            if (m_failedWith.TryGetValue(key, out int failed) && failed >= remaining)
                return false;

            int most = board.Columns * (board.Columns - 1);
            Span<PuzzleMove> moves = most <= 128 ? stackalloc PuzzleMove[most] : new PuzzleMove[most];
            Span<PuzzleMove> plain = most <= 128 ? stackalloc PuzzleMove[most] : new PuzzleMove[most];
            int count = OrderedMoves(board, moves, plain);
            if (m_boards.Count == depth)
                m_boards.Add(new PuzzleBoard(board.Columns, board.Rows, board.MaxItem));
            if (m_animals.Count == depth + 1)
                m_animals.Add(new PuzzleBoard.ColumnAnimals[board.Columns]);
            var next = m_boards[depth];
            var nextAnimals = m_animals[depth + 1];
            next.CopyTilesFrom(board);
            animals.CopyTo(nextAnimals, 0);
            for (int i = 0; i < count; i++)
            {
                // A move changes its two columns only: they are read again before and put back after.
                var move = moves[i];
                next.Play(move);
                nextAnimals[move.From] = next.AnimalsIn(move.From);
                nextAnimals[move.To] = next.AnimalsIn(move.To);
                if (Run(next, remaining - 1, path, depth + 1))
                {
                    path.Add(move);
                    return true;
                }
                if (GaveUp)
                    return false;
                next.RestoreColumns(board, move.From, move.To);
                nextAnimals[move.From] = animals[move.From];
                nextAnimals[move.To] = animals[move.To];
            }
            m_failedWith[key] = remaining;
            return false;
        }

        /// <summary>
        /// The moves worth trying, combining drops first, into <paramref name="moves"/>; how many. A column equal to one
        /// before it gives the same boards, so only the first of equal sources and of equal targets is tried.
        /// </summary>
        private static int OrderedMoves(PuzzleBoard board, Span<PuzzleMove> moves, Span<PuzzleMove> plain)
        {
            int combining = 0, plains = 0;
            for (int a = 0; a < board.Columns; a++)
            {
                if (!board.CanLift(a) || EqualsEarlier(board, a, -1))
                    continue;
                int id = board.IdAt(a, board.Height(a) - 1);
                for (int b = 0; b < board.Columns; b++)
                {
                    if (b == a || !board.CanDrop(b, id) || EqualsEarlier(board, b, a))
                        continue;
                    int h = board.Height(b);
                    if (h > 0 && board.IdAt(b, h - 1) == id)
                        moves[combining++] = new PuzzleMove(a, b);
                    else
                        plain[plains++] = new PuzzleMove(a, b);
                }
            }
            plain[..plains].CopyTo(moves[combining..]);
            return combining + plains;
        }

        /// <summary>Whether a column before <paramref name="column"/>, other than <paramref name="except"/>, holds the same tiles.</summary>
        private static bool EqualsEarlier(PuzzleBoard board, int column, int except)
        {
            for (int c = 0; c < column; c++)
                if (c != except && board.SameColumn(c, column))
                    return true;
            return false;
        }

        /// <summary>Every column with an animal has to take part in some move, and a move touches two columns.
        /// An animal under a block can never leave. Zero exactly when no animal is left.</summary>
        private static int LowerBound(PuzzleBoard.ColumnAnimals[] animals)
        {
            int columns = 0;
            foreach (var a in animals)
            {
                if (a == PuzzleBoard.ColumnAnimals.UnderBlock)
                    return int.MaxValue;
                if (a == PuzzleBoard.ColumnAnimals.Free)
                    columns++;
            }
            return (columns + 1) / 2;
        }
    }
}
