using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Platform;

namespace Tumblewick.LevelFlow;

/// <summary>
/// Plays the level scene on the headless host through the pointer, as a player would: lifts the top tile
/// of one column over the board and drops it on a column whose top tile is the same animal, preferring
/// the highest animals; taps presents; without a pair it drops a tile on the lowest column. Deterministic
/// for a given board.
/// </summary>
public sealed class AutoPlayer
{
    private readonly HeadlessHost m_host;

    public AutoPlayer(HeadlessHost host) => m_host = host;

    public int Moves { get; private set; }

    /// <summary>True while the board can take a move now.</summary>
    public static bool BoardReady(GameController board, UIController ui) =>
        !board.IsStartingUp && !board.IsDragging() && !board.Combining() && !board.IsFailing
        && board.m_combineWaitTimer <= 0 && board.m_waitNewRowTimer <= 0 && board.m_creatingNewRow <= 0
        && board.DropBlocked <= 0 && board.MissileActive <= 0
        && !ui.LevelCompleted && !ui.Paused && !ui.Loading
        && board.items.All(t => !t || !t.IsDropping());

    private static IEnumerable<DragObject> Live(GameController board) =>
        board.items.Where(t => t && t.gameObject.activeInHierarchy && !t.m_dropOffScreen);

    /// <summary>The top tile of each column, or null for an empty column.</summary>
    public static DragObject?[] ColumnTops(GameController board)
    {
        var tops = new DragObject?[board.Columns];
        for (int c = 0; c < board.Columns; c++)
        {
            var x = board.GridItems[0, c].position.X;
            tops[c] = Live(board)
                .Where(t => Math.Abs(t.transform.position.X - x) < board.RowDistance * 0.45f)
                .OrderByDescending(t => t.transform.position.Y)
                .FirstOrDefault();
        }
        return tops;
    }

    /// <summary>How many tiles stand in each column.</summary>
    public static int[] ColumnHeights(GameController board)
    {
        var h = new int[board.Columns];
        for (int c = 0; c < board.Columns; c++)
        {
            var x = board.GridItems[0, c].position.X;
            h[c] = Live(board).Count(t => Math.Abs(t.transform.position.X - x) < board.RowDistance * 0.45f);
        }
        return h;
    }

    private static bool Movable(DragObject? t) =>
        t != null && GameConstants.IsAnimal(t.ID) && !t.IsLocked() && !t.HorizontalContainer;

    /// <summary>The move to make: from column, to column; or a present to tap; null when nothing can be done.</summary>
    public static (int from, int to, DragObject? tap)? Choose(GameController board)
    {
        var present = Live(board).FirstOrDefault(t => t.ID == GameConstants.PresentId);
        if (present != null)
            return (-1, -1, present);
        var tops = ColumnTops(board);
        (int from, int to, int id)? best = null;
        for (int a = 0; a < tops.Length; a++)
            for (int b = 0; b < tops.Length; b++)
            {
                if (a == b || !Movable(tops[a]) || tops[b] == null || tops[b]!.ID != tops[a]!.ID)
                    continue;
                // A locked tile takes a hit from an equal one dropped on it; locks come first.
                var rank = tops[a]!.ID + (tops[b]!.IsLocked() ? 100 : 0);
                if (best == null || rank > best.Value.id)
                    best = (a, b, rank);
            }
        if (best != null)
            return (best.Value.from, best.Value.to, null);
        var heights = ColumnHeights(board);
        var order = Enumerable.Range(0, tops.Length).OrderByDescending(c => heights[c]).ThenBy(c => c).ToList();
        var from = order.FirstOrDefault(c => Movable(tops[c]), -1);
        if (from < 0)
            return null;
        var to = Enumerable.Range(0, tops.Length).Where(c => c != from).OrderBy(c => heights[c]).ThenBy(c => c).First();
        return (from, to, null);
    }

    /// <summary>Makes one move if the board is ready; false when it is not or there is none.</summary>
    public bool Step(GameController board, UIController ui)
    {
        if (!BoardReady(board, ui))
            return false;
        var move = Choose(board);
        if (move == null)
        {
            board.ButtonNewRow();
            return true;
        }
        var (from, to, tap) = move.Value;
        if (tap != null)
        {
            m_host.Press(tap.transform.position);
            m_host.Step();
            m_host.Release();
            m_host.Step();
            return true;
        }
        var tile = ColumnTops(board)[from]!;
        var start = tile.transform.position;
        var above = board.GridItems[0, 0].position.Y + board.RowDistance * 1.1f;
        var lift = new Vector2(start.X, MathF.Max(start.Y, above));
        var over = new Vector2(board.GridItems[0, to].position.X, above);
        m_host.Press(start);
        m_host.Step();
        Glide(start, lift, 8);
        Glide(lift, over, 10);
        m_host.Step(4);
        m_host.Release(over);
        m_host.Step();
        Moves++;
        return true;
    }

    private void Glide(Vector2 a, Vector2 b, int frames)
    {
        for (int i = 1; i <= frames; i++)
        {
            m_host.Move(Vector2.Lerp(a, b, i / (float)frames));
            m_host.Step();
        }
    }
}
