/*
 * Plays an automatic session on a fixed seed, then breaks the settled board in three ways, one at
 * a time, running the session's at-rest check after each break and each repair. Problems pile up
 * in one list over the whole session, so each verdict compares the count before and after a check.
 * The faults share the same two tiles, so a repair must restore the board before the next break.
 */
using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Board.Autoplay;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.Tests.Board;

[Collection("Scene")]
public sealed class BoardCheckTests
{
    /// <summary>
    /// Each fault of the board's bookkeeping is found by the check at rest, and a check after it is put right
    /// finds nothing: what one check keeps between runs does not leak into the next.
    /// </summary>
    [Fact]
    public void The_check_at_rest_finds_each_fault_and_forgets_it_once_fixed()
    {
        using var session = new AutoplaySession(GameMode.Normal, 0, 1, rethrow: true);
        session.Run(900);
        Assert.Equal(0, session.ProblemCount);
        var check = session.Player.BoardAtRest!;
        var board = GameController.Instance!;
        // Tiles being dragged, dropping, rising or combining are left out, so that the only faults
        // the check meets are those made below.
        var resting = board.items.Where(t => t && !t.IsDragging() && !t.IsDropping() && !t.IsRising() && !t.IsCombining()).ToList();
        Assert.True(resting.Count >= 2, "too few tiles at rest");
        var (tile, other) = (resting[0], resting[1]);
        var home = tile.transform.position;

        // The second fault shifts the tile by 0.45 and 0.2 of a row, about 0.49 in all, so it
        // leaves the centre but stays nearest to its own cell and does not also count as sharing
        // one.
        var faults = new (string Expected, Action Break, Action Mend)[]
        {
            ("is on the board but not in items", () => board.items.Remove(tile), () => board.items.Add(tile)),
            ("off the centre of cell", () => tile.transform.position = home + new Vector2(0.45f * board.RowDistance, 0.2f * board.RowDistance),
                () => tile.transform.position = home),
            ("share cell", () => tile.transform.position = other.transform.position, () => tile.transform.position = home),
        };
        foreach (var (expected, breakIt, mend) in faults)
        {
            int before = session.ProblemCount;
            breakIt();
            check();
            Assert.True(session.ProblemCount > before, $"not found: {expected}");
            Assert.Contains(session.Problems.Skip(before), p => p.Contains(expected));
            mend();
            int mended = session.ProblemCount;
            check();
            Assert.True(session.ProblemCount == mended, $"after mending '{expected}': {string.Join("\n", session.Problems.Skip(mended))}");
        }
    }
}
