using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Board;

[Collection("Scene")]
public sealed class BoardScenarioTests
{
    // Template v is animal v + 1: 1 = CHIC (id 2), 2 = CROCO (id 3).
    [Fact]
    public void Dragging_onto_an_equal_animal_combines_scores_counts_a_target_and_a_move()
    {
        using var f = new BoardFixture(BoardFixture.Level(4, 4, [0, 1, 0, 0, 1, 2, 0, 0], targets: (2, 2)));
        Assert.Equal(3, f.Board.items.Count);
        var moves = f.UI.MoveCounter;

        f.Drag((3, 0), (2, 1));

        Assert.Equal(2, f.Board.items.Count);
        Assert.Contains(f.Board.items, t => t.ID == 3 && t.ID == 3);
        Assert.Equal(2, f.Board.items.Count(t => t.ID == 3));
        Assert.Equal(10, f.UI.Score);
        Assert.Equal(1, f.UI.ShownTargets[0].Count);
        Assert.Equal(moves - 1, f.UI.MoveCounter);
        Assert.Equal(1, f.UI.TotalMoves);
    }
}
