using System.Numerics;
using System.Runtime.InteropServices;
using Tumblewick.Platform;

namespace Tumblewick.Board.Autoplay;

/// <summary>One tile as seen on screen: what it shows, where it stands, which cell that is.</summary>
public sealed record TileView(DragObject Tile, int Id, Vector2 Position, int Row, int Column, bool Locked);

/// <summary>
/// The board as a player sees it: the tiles on screen placed on the visible cells. Built from the scene,
/// not from the board's own lists, so it can be held against them.
/// </summary>
public sealed class BoardView
{
    public int Rows { get; }
    public int Columns { get; }
    public float RowDistance { get; }
    public IReadOnlyList<TileView> Tiles { get; }
    private readonly TileView?[,] m_grid;
    private readonly Vector2[,] m_cells;

    private BoardView(GameController board, List<TileView> tiles, TileView?[,] grid, Vector2[,] cells)
    {
        Rows = board.Rows;
        Columns = board.Columns;
        RowDistance = board.RowDistance;
        Tiles = tiles;
        m_grid = grid;
        m_cells = cells;
    }

    /// <summary>Tiles that are shown, not falling off, and can be touched.</summary>
    public static List<DragObject> TilesOnScreen(GameController board)
    {
        var tiles = new List<DragObject>();
        TilesOnScreen(board, tiles);
        return tiles;
    }

    /// <summary>Fills <paramref name="tiles"/> (cleared first) with the tiles on screen, in scene order.</summary>
    public static void TilesOnScreen(GameController board, List<DragObject> tiles)
    {
        tiles.Clear();
        // Tiles live beside the grid; a tile only stands in a cell before it comes alive or as it is made.
        var area = board.GridRoot.parent!;
        for (int i = 0; i < area.childCount; i++)
            if (Shown(area.GetChild(i)) is { } t)
                tiles.Add(t);
        for (int k = 0; k < board.GridRoot.childCount; k++)
        {
            var cell = board.GridRoot.GetChild(k);
            for (int i = 0; i < cell.childCount; i++)
                if (Shown(cell.GetChild(i)) is { } t)
                    tiles.Add(t);
        }
    }

    private static DragObject? Shown(Transform child)
    {
        if (!child.gameObject.activeInHierarchy)
            return null;
        var t = child.GetComponent<DragObject>();
        return t != null && t && !t.m_dropOffScreen && t.MoveCollider is { enabled: true } ? t : null;
    }

    public static BoardView Read(GameController board)
    {
        var cells = new Vector2[board.Rows, board.Columns];
        for (int r = 0; r < board.Rows; r++)
            for (int c = 0; c < board.Columns; c++)
                cells[r, c] = board.GridItems[r, c].position;
        var grid = new TileView?[board.Rows, board.Columns];
        var tiles = new List<TileView>();
        foreach (var t in TilesOnScreen(board))
        {
            var p = t.transform.position;
            var (row, column) = Nearest(cells, p);
            var view = new TileView(t, t.ID, p, row, column, t.IsLocked());
            tiles.Add(view);
            grid[row, column] ??= view;
        }
        return new BoardView(board, tiles, grid, cells);
    }

    private static (int, int) Nearest(Vector2[,] cells, Vector2 p)
    {
        int columns = cells.GetLength(1);
        if (cells.Length == 0)
            return (0, 0);
        // Row by row, as the cells are laid out in memory.
        var all = MemoryMarshal.CreateReadOnlySpan(ref cells[0, 0], cells.Length);
        var best = float.MaxValue;
        int at = 0;
        for (int k = 0; k < all.Length; k++)
        {
            var d = Vector2.DistanceSquared(all[k], p);
            if (d < best)
            {
                best = d;
                at = k;
            }
        }
        return (at / columns, at % columns);
    }

    public Vector2 Cell(int row, int column) => m_cells[row, column];
    public float ColumnX(int column) => m_cells[0, column].X;

    /// <summary>A height above every tile, in the headroom over the grid.</summary>
    public float HoverY => m_cells[0, 0].Y + RowDistance;

    public TileView? At(int row, int column) =>
        row >= 0 && row < Rows && column >= 0 && column < Columns ? m_grid[row, column] : null;

    /// <summary>The highest tile of each column, or null for an empty column.</summary>
    public TileView?[] ColumnTops()
    {
        var tops = new TileView?[Columns];
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows && tops[c] == null; r++)
                tops[c] = m_grid[r, c];
        return tops;
    }

    /// <summary>Tiles per column.</summary>
    public int[] Heights()
    {
        var heights = new int[Columns];
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
                if (m_grid[r, c] != null)
                    heights[c]++;
        return heights;
    }

    /// <summary>An animal that can be lifted straight up: unlocked, nothing above it.</summary>
    public bool IsMovable(TileView t) =>
        GameConstants.IsAnimal(t.Id) && !t.Locked && (t.Row == 0 || m_grid[t.Row - 1, t.Column] == null);

    public IEnumerable<TileView> Movable() => Tiles.Where(IsMovable);

    /// <summary>Two animals on screen show the same picture.</summary>
    public bool HasPair() => Tiles.Where(t => GameConstants.IsAnimal(t.Id)).GroupBy(t => t.Id).Any(g => g.Count() > 1);
}
