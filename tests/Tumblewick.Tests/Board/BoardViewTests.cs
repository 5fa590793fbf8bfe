using Tumblewick.Board;
using Tumblewick.Board.Autoplay;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Board;

[Collection("Scene")]
public sealed class BoardViewTests
{
    /// <summary>Every child of the board's area and of its cells asked afresh for its tile.</summary>
    private static List<DragObject> AskedAfresh(GameController board)
    {
        var parents = new List<Transform> { board.GridRoot.parent! };
        for (int k = 0; k < board.GridRoot.childCount; k++)
            parents.Add(board.GridRoot.GetChild(k));
        var tiles = new List<DragObject>();
        foreach (var parent in parents)
            for (int i = 0; i < parent.childCount; i++)
            {
                var child = parent.GetChild(i);
                if (child.gameObject.activeInHierarchy && child.GetComponent<DragObject>() is { } t && t && !t.m_dropOffScreen
                    && t.MoveCollider is { enabled: true })
                    tiles.Add(t);
            }
        return tiles;
    }

    private static Transform SwitchedOff(Transform parent)
    {
        for (int i = 0; i < parent.childCount; i++)
            if (!parent.GetChild(i).gameObject.activeSelf && parent.GetChild(i).GetComponent<DragObject>() != null)
                return parent.GetChild(i);
        throw new InvalidOperationException("no tile is switched off");
    }

    /// <summary>
    /// The tiles on screen are what a fresh look at every child finds, as the area's children change places,
    /// leave it, are switched off or lose their tile, or the board above them is switched off, each seen after the walk before it.
    /// </summary>
    [Fact]
    public void The_tiles_on_screen_follow_the_children_of_the_board_area()
    {
        using var f = new BoardFixture(BoardFixture.Level(3, 3, [1, 2, 3, 4, 5, 6, 7, 8, 9]));
        var board = f.Board;
        var area = board.GridRoot.parent!;
        DragObject Nth(int n) => AskedAfresh(board)[n];
        var changes = new (string What, Action Change)[]
        {
            ("nothing", () => { }),
            ("the first tile moved to the end", () => Nth(0).transform.SetAsLastSibling()),
            ("the last tile moved to the front", () => Nth(AskedAfresh(board).Count - 1).transform.SetAsFirstSibling()),
            ("a tile switched off", () => Nth(1).gameObject.SetActive(false)),
            ("a tile's component destroyed", () => EngineObject.DestroyImmediate(Nth(2))),
            ("a tile taken out of the area", () => Nth(0).transform.SetParent(null)),
            ("a tile switched back on", () => SwitchedOff(area).gameObject.SetActive(true)),
            ("the board switched off", () => area.parent!.gameObject.SetActive(false)),
            ("the board switched back on", () => area.parent!.gameObject.SetActive(true)),
        };
        Assert.Equal(AskedAfresh(board), BoardView.TilesOnScreen(board));
        foreach (var (what, change) in changes)
        {
            change();
            var expected = AskedAfresh(board);
            Assert.True(expected.SequenceEqual(BoardView.TilesOnScreen(board)), $"after {what}");
        }
        Assert.True(AskedAfresh(board).Count >= 6, "too few tiles left to show a change");
    }
}
