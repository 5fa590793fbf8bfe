/*
 * Checks PuzzleSolver against PlainSearch, a slow and simple depth-first search that serves as the
 * reference. Both get the same random board, move budget and node limit, and must agree on the
 * outcome, the number of nodes, giving up and the exact moves. Because node counts are compared,
 * the order of the checks in Run and of the moves in OrderedMoves is part of what is tested: a
 * change to either there or in the solver must be matched in the other.
 */
using Tumblewick.Levels.Design;

namespace Tumblewick.Tests.Levels;

public sealed class PuzzleSolverTests
{
    /// <summary>
    /// The search written plainly: a fresh board per move, columns told apart by their text, the moves listed
    /// combining drops first. The solver has to visit the same boards in the same order, so it finds the same
    /// plan and gives up at the same node.
    /// </summary>
    private sealed class PlainSearch(long nodeLimit)
    {
        /// <summary>
        /// Maps a board's key to the largest number of remaining moves with which it was searched
        /// in full and not cleared.
        /// </summary>
        private readonly Dictionary<string, int> m_failedWith = new();
        public long Nodes;
        public bool GaveUp;

        public bool Run(PuzzleBoard board, int remaining, List<PuzzleMove> path)
        {
            // A cleared board is accepted before the budget and the node count are looked at, so
            // the last allowed move can still win and the final board is not counted as a node.
            if (board.IsCleared)
                return true;
            if (remaining <= 0 || GaveUp)
                return false;
            // Nodes are counted before the two cuts below, so boards that are cut count too. With
            // a limit of 5, the sixth visit gives up and Nodes ends at 6.
            if (++Nodes > nodeLimit)
            {
                GaveUp = true;
                return false;
            }
            if (LowerBound(board) > remaining)
                return false;
            string key = board.Key();
            // A board that failed with 4 moves left cannot succeed with 3, but it has to be
            // searched again with 5.
            if (m_failedWith.TryGetValue(key, out int failed) && failed >= remaining)
                return false;
            foreach (var move in OrderedMoves(board))
            {
                var next = board.Copy();
                next.Play(move);
                if (Run(next, remaining - 1, path))
                {
                    // Moves are added while the recursion unwinds, so the path comes out last move
                    // first and the caller reverses it.
                    path.Add(move);
                    return true;
                }
                // Leaving here skips the entry below: a search that was cut short has not shown
                // that the board fails.
                if (GaveUp)
                    return false;
            }
            m_failedWith[key] = remaining;
            return false;
        }

        /// <summary>
        /// Lists the tiles from the bottom up with their locks, for example "3L0,5L1", so two
        /// columns have equal text only if they match tile for tile.
        /// </summary>
        private static string ColumnText(PuzzleBoard b, int c) =>
            string.Join(',', Enumerable.Range(0, b.Height(c)).Select(h => $"{b.IdAt(c, h)}L{b.LockAt(c, h)}"));

        private static List<PuzzleMove> OrderedMoves(PuzzleBoard board)
        {
            var combining = new List<PuzzleMove>();
            var plain = new List<PuzzleMove>();
            var sources = new HashSet<string>();
            for (int a = 0; a < board.Columns; a++)
            {
                // Of several equal columns only the first is tried as a source, since lifting from
                // the others would just repeat the search.
                if (!board.CanLift(a) || !sources.Add(ColumnText(board, a)))
                    continue;
                int id = board.IdAt(a, board.Height(a) - 1);
                var targets = new HashSet<string>();
                for (int b = 0; b < board.Columns; b++)
                {
                    // The source is ruled out before its text is added to the set. With columns 3
                    // and 3, the second therefore stays available as a target for the first.
                    if (b == a || !board.CanDrop(b, id) || !targets.Add(ColumnText(board, b)))
                        continue;
                    // The height test that follows keeps an empty column from being read at index
                    // -1; a drop there counts as plain.
                    int h = board.Height(b);
                    (h > 0 && board.IdAt(b, h - 1) == id ? combining : plain).Add(new PuzzleMove(a, b));
                }
            }
            // Within each group the moves keep their column order, on which the choice between
            // equally short plans depends.
            return combining.Concat(plain).ToList();
        }

        /// <summary>
        /// Gives a number of moves that no solution can beat. A move touches two columns, so it can
        /// empty at most two: 5 columns with animals need at least 3 moves. An animal with a block
        /// above it can never leave, and int.MaxValue then exceeds any budget.
        /// </summary>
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

    /// <summary>Small boards with equal columns, locks and blocks, so sources and targets repeat and some are hopeless.</summary>
    private static PuzzleBoard RandomBoard(Random r)
    {
        // The upper bounds of Next are exclusive: 2 to 5 columns and 3 to 6 rows. Heights are
        // drawn below rows, so no column starts full.
        int columns = r.Next(2, 6), rows = r.Next(3, 7);
        var board = new PuzzleBoard(columns, rows, r.Next(3, 6)) { Reports = r.Next(2) == 0 ? new int[101] : null };
        var first = new List<(int Id, int Lock)>();
        for (int c = 0; c < columns; c++)
        {
            // Now and then a column repeats the first one.
            bool copy = c > 0 && r.Next(4) == 0;
            int h = copy ? first.Count : r.Next(rows);
            for (int k = 0; k < h; k++)
            {
                var (id, lockCount) = copy ? first[k]
                    : (r.Next(15) == 0 ? PuzzleBoard.BlockId : r.Next(1, 5), r.Next(8) == 0 ? 1 : 0);
                // Only animals carry locks here, so a lock drawn for a block is dropped.
                if (!PuzzleBoard.IsAnimal(id))
                    lockCount = 0;
                board.Push(c, id, lockCount);
                if (c == 0)
                    first.Add((id, lockCount));
            }
        }
        return board;
    }

    [Fact]
    public void The_solver_searches_the_boards_the_plain_search_does()
    {
        var r = new Random(7);
        int solved = 0, gaveUp = 0;
        for (int n = 0; n < 300; n++)
        {
            var board = RandomBoard(r);
            int budget = r.Next(1, 9);
            // About a third of the searches get a limit of 1 to 59 nodes, so that many are cut off
            // midway and the point of giving up is compared too.
            long limit = r.Next(3) == 0 ? r.Next(1, 60) : 20_000;
            // Solve must leave the board as it found it. The plain search runs on the same object
            // afterwards, so a changed board would spoil the comparison.
            var before = board.Key();
            var got = PuzzleSolver.Solve(board, budget, limit);
            var plain = new PlainSearch(limit);
            var path = new List<PuzzleMove>();
            bool expected = plain.Run(board, budget, path);
            path.Reverse();
            var what = $"board {n}, {budget} moves, limit {limit}:\n{board}";
            Assert.True(expected == got.Solved, what);
            // Equal node counts show that both searches made the same cuts, which equal answers
            // alone would not.
            Assert.True(plain.Nodes == got.Nodes && plain.GaveUp == got.GaveUp, $"{what}\nnodes {got.Nodes} gave up {got.GaveUp}, plainly {plain.Nodes} {plain.GaveUp}");
            if (expected)
                Assert.True(path.SequenceEqual(got.Moves), $"{what}\n{got.MovesText} against {string.Join(' ', path)}");
            Assert.Equal(before, board.Key());
            solved += expected ? 1 : 0;
            gaveUp += plain.GaveUp ? 1 : 0;
        }
        // The table has to hold both kinds, and searches cut off by the limit.
        Assert.True(solved > 20 && solved < 280 && gaveUp > 10, $"{solved} solved, {gaveUp} gave up");
    }
}
