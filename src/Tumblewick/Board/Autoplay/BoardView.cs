using System.Numerics;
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
    // Row by row: cell (r, c) is at r * Columns + c.
    private readonly TileView?[] m_grid;
    private readonly Vector2[] m_cells;
    private TileView?[]? m_tops;
    private int[]? m_heights;

    private BoardView(GameController board, List<TileView> tiles, TileView?[] grid, Vector2[] cells)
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
        var seen = s_seen ??= new SeenChildren();
        seen.Look(area);
        // A child is on in the hierarchy when it and its parent's line are on: the line is walked once for all children.
        if (LineOn(area))
            for (int i = 0; i < area.childCount; i++)
                if (ShownAt(area.GetChild(i), seen, i) is { } t)
                    tiles.Add(t);
        for (int k = 0; k < board.GridRoot.childCount; k++)
        {
            var cell = board.GridRoot.GetChild(k);
            if (cell.childCount == 0 || !LineOn(cell))
                continue;
            for (int i = 0; i < cell.childCount; i++)
                if (Shown(cell.GetChild(i)) is { } t)
                    tiles.Add(t);
        }
    }

    /// <summary>Whether the object and all above it are switched on.</summary>
    private static bool LineOn(Transform t)
    {
        for (Transform? x = t; x != null; x = x.parent)
            if (!x.gameObject.activeSelf)
                return false;
        return true;
    }

    /// <summary>
    /// The area's children as last seen, each with its tile: the tile is asked for again only when the child at that
    /// place changed or had none, or the tile was destroyed. A tile stays the first of its object's tiles, as
    /// components are only ever added behind it.
    /// </summary>
    private sealed class SeenChildren
    {
        public Transform?[] Children = [];
        public DragObject?[] Tiles = [];
        // Another board's area forgets the last one, which then holds no scene that is gone.
        private Transform? m_area;

        public void Look(Transform area)
        {
            if (!ReferenceEquals(area, m_area))
            {
                Array.Clear(Children);
                Array.Clear(Tiles);
                m_area = area;
            }
            if (Children.Length >= area.childCount)
                return;
            Array.Resize(ref Children, area.childCount * 2);
            Array.Resize(ref Tiles, area.childCount * 2);
        }
    }

    [ThreadStatic]
    private static SeenChildren? s_seen;

    private static DragObject? ShownAt(Transform child, SeenChildren seen, int i)
    {
        if (!Active(child))
            return null;
        DragObject? t;
        if (ReferenceEquals(seen.Children[i], child) && seen.Tiles[i] is { IsDestroyed: false } known)
            t = known;
        else
        {
            t = child.GetComponent<DragObject>();
            seen.Children[i] = child;
            seen.Tiles[i] = t;
        }
        return Touchable(t);
    }

    private static DragObject? Shown(Transform child) => Active(child) ? Touchable(child.GetComponent<DragObject>()) : null;

    /// <summary>Whether a child of a parent that is on in the hierarchy is on too.</summary>
    private static bool Active(Transform child) => child.gameObject is { activeSelf: true, IsDestroyed: false };

    private static DragObject? Touchable(DragObject? t) =>
        t != null && t && !t.m_dropOffScreen && t.MoveCollider is { enabled: true } ? t : null;

    [ThreadStatic]
    private static List<DragObject>? s_onScreen;

    public static BoardView Read(GameController board)
    {
        int rows = board.Rows, columns = board.Columns;
        var cells = new Vector2[rows * columns];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                cells[r * columns + c] = board.GridItems[r, c].position;
        var grid = new TileView?[rows * columns];
        var onScreen = s_onScreen ??= new List<DragObject>();
        TilesOnScreen(board, onScreen);
        var tiles = new List<TileView>(onScreen.Count);
        foreach (var t in onScreen)
        {
            var p = t.transform.position;
            var at = Nearest(cells, p);
            var view = new TileView(t, t.ID, p, columns > 0 ? at / columns : 0, columns > 0 ? at % columns : 0, t.IsLocked());
            tiles.Add(view);
            if (cells.Length > 0)
                grid[at] ??= view;
        }
        onScreen.Clear();
        return new BoardView(board, tiles, grid, cells);
    }

    /// <summary>The index of the first cell nearest to <paramref name="p"/>; 0 when there are none.</summary>
    private static int Nearest(Vector2[] cells, Vector2 p)
    {
        var best = float.MaxValue;
        int at = 0;
        for (int k = 0; k < cells.Length; k++)
        {
            var d = Vector2.DistanceSquared(cells[k], p);
            if (d < best)
            {
                best = d;
                at = k;
            }
        }
        return at;
    }

    public Vector2 Cell(int row, int column) => m_cells[Index(row, column)];
    public float ColumnX(int column) => m_cells[Index(0, column)].X;

    /// <summary>A height above every tile, in the headroom over the grid.</summary>
    public float HoverY => m_cells[Index(0, 0)].Y + RowDistance;

    private int Index(int row, int column) =>
        (uint)row < (uint)Rows && (uint)column < (uint)Columns ? row * Columns + column : throw new IndexOutOfRangeException();

    public TileView? At(int row, int column) =>
        row >= 0 && row < Rows && column >= 0 && column < Columns ? m_grid[row * Columns + column] : null;

    /// <summary>The highest tile of each column, or null for an empty column. Worked out once; not to be changed.</summary>
    public TileView?[] ColumnTops()
    {
        if (m_tops != null)
            return m_tops;
        var tops = new TileView?[Columns];
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows && tops[c] == null; r++)
                tops[c] = m_grid[r * Columns + c];
        return m_tops = tops;
    }

    /// <summary>Tiles per column. Worked out once; not to be changed.</summary>
    public int[] Heights()
    {
        if (m_heights != null)
            return m_heights;
        var heights = new int[Columns];
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
                if (m_grid[r * Columns + c] != null)
                    heights[c]++;
        return m_heights = heights;
    }

    /// <summary>An animal that can be lifted straight up: unlocked, nothing above it.</summary>
    public bool IsMovable(TileView t) =>
        GameConstants.IsAnimal(t.Id) && !t.Locked && (t.Row == 0 || m_grid[(t.Row - 1) * Columns + t.Column] == null);

    public IEnumerable<TileView> Movable() => Tiles.Where(IsMovable);

    /// <summary>Fills <paramref name="into"/> (cleared first) with the movable tiles, in the order of <see cref="Tiles"/>.</summary>
    public void Movable(List<TileView> into)
    {
        into.Clear();
        foreach (var t in Tiles)
            if (IsMovable(t))
                into.Add(t);
    }

    /// <summary>Two animals on screen show the same picture.</summary>
    public bool HasPair()
    {
        Span<int> seen = stackalloc int[GameConstants.FirstSpecialId];
        foreach (var t in Tiles)
        {
            int id = t.Id;
            if (!GameConstants.IsAnimal(id))
                continue;
            // Animal ids are below the specials; anything under zero is counted the slow way.
            if (id < 0)
                return Tiles.Where(v => GameConstants.IsAnimal(v.Id)).GroupBy(v => v.Id).Any(g => g.Count() > 1);
            if (++seen[id] >= 2)
                return true;
        }
        return false;
    }
}
