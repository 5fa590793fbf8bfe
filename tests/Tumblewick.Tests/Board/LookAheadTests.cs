using Tumblewick.Board.Autoplay;
using Tumblewick.Levels.Design;

namespace Tumblewick.Tests.Board;

public sealed class LookAheadTests
{
    /// <summary>Columns bottom tile first; an id above 100 is that id locked once.</summary>
    private static PuzzleBoard Board(int rows, params int[][] columns)
    {
        var board = new PuzzleBoard(columns.Length, rows, 12) { Reports = new int[101] };
        for (int c = 0; c < columns.Length; c++)
            foreach (int id in columns[c])
                board.Push(c, id > 100 ? id - 100 : id, id > 100 ? 1 : 0);
        return board;
    }

    public static TheoryData<string, PuzzleBoard, PlayState, PuzzleMove[]> Cases => new()
    {
        {
            // No single move meets the target 3; two 2s make a 3 that then meets the other 3.
            "two moves to a target", Board(5, [3], [2], [2], [7]),
            new PlayState([(3, 1)], 5, false, 12), [new(1, 2), new(2, 1)]
        },
        {
            // One move before the row: only lifting the 3 off the full column survives it.
            "clear the top before the row", Board(3, [1, 2, 3], [4], [5]),
            new PlayState([(9, 1)], 1, false, 12), [new(0, 1), new(0, 2)]
        },
        {
            // The lock target: dropping the free 6 on its locked twin is the hit.
            "hit the lock", Board(5, [1, 106], [6], [4]),
            new PlayState([(100, 1)], 3, false, 12), [new(1, 0)]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_best_move_is_one_a_good_player_would_make(string what, PuzzleBoard board, PlayState state, PuzzleMove[] good)
    {
        var (move, _) = LookAhead.Best(board, state, new Random(1));
        Assert.True(move != null && good.Contains(move.Value), $"{what}: chose {move}");
    }

    [Fact]
    public void A_board_where_every_move_loses_is_valued_below_the_loss_line()
    {
        // One move before the row, and whichever tile moves, some column stays full with an animal on top.
        var board = Board(3, [1, 2, 3], [4, 5], [7, 8, 9]);
        var (move, value) = LookAhead.Best(board, new PlayState([(11, 1)], 1, false, 12), new Random(1));
        Assert.NotNull(move);
        Assert.True(value < LookAhead.Lost, $"{move} valued {value}");
    }

    /// <summary>The search written plainly: every line played on fresh copies and valued from scratch.</summary>
    private static (PuzzleMove? Move, double Value) PlainBest(PuzzleBoard start, PlayState state, Random random)
    {
        PuzzleMove? best = null;
        double bestValue = double.NegativeInfinity;
        foreach (var first in LookAhead.Moves(start).ToList())
        {
            var one = start.Copy();
            one.Play(first);
            double now = LookAhead.Value(one, state, 1, out bool rowDue);
            double value = now;
            if (!rowDue && now < LookAhead.Won)
                foreach (var reply in LookAhead.Moves(one).ToList())
                {
                    var two = one.Copy();
                    two.Play(reply);
                    value = Math.Max(value, LookAhead.Value(two, state, 2, out _) - 5);
                }
            double total = value + 0.1 * now + random.NextDouble();
            if (total > bestValue)
            {
                bestValue = total;
                best = first;
            }
        }
        return (best, bestValue);
    }

    /// <summary>Random boards with pairs, locks, blocks, TNT and full columns; ids small so combines and presents happen.</summary>
    private static PuzzleBoard RandomBoard(Random r)
    {
        int columns = r.Next(2, 8), rows = r.Next(2, 9);
        var board = new PuzzleBoard(columns, rows, r.Next(3, 7)) { Reports = new int[101] };
        for (int c = 0; c < columns; c++)
        {
            int h = r.Next(4) == 0 ? rows : r.Next(rows + 1);
            for (int k = 0; k < h; k++)
            {
                int roll = r.Next(20);
                int id = roll == 0 ? PuzzleBoard.BlockId : roll == 1 ? 97 : r.Next(1, 7);
                board.Push(c, id, PuzzleBoard.IsAnimal(id) && r.Next(6) == 0 ? r.Next(1, 3) : 0);
            }
        }
        return board;
    }

    [Fact]
    public void The_search_chooses_and_values_as_the_plain_search_does()
    {
        var r = new Random(20);
        var states = new PlayState[]
        {
            new([], 5, true, 6),
            new([], 3, false, 6),
            new([], 2, false, 6),
            new([], 1, false, 6),
            new([(3, 2), (100, 1)], 4, false, 6),
            new([(2, 1)], 2, false, 6),
            new([(4, 1), (5, 1)], 6, false, 6),
        };
        for (int n = 0; n < 400; n++)
        {
            var board = RandomBoard(r);
            var state = states[n % states.Length];
            var before = board.ToString();
            var fast = new Random(n);
            var plain = new Random(n);
            var got = LookAhead.Best(board, state, fast);
            var expected = PlainBest(board, state, plain);
            Assert.True(expected == got, $"board {n} ({state}):\n{before}\nplain {expected}, got {got}");
            Assert.Equal(before, board.ToString());
            Assert.Equal(plain.NextDouble(), fast.NextDouble());
        }
    }
}
