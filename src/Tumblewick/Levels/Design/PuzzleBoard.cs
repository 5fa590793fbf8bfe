using Tumblewick.Board;

namespace Tumblewick.Levels.Design;

/// <summary>One move of a puzzle: take the top tile of column <see cref="From"/> and drop it on column <see cref="To"/>.</summary>
public readonly record struct PuzzleMove(int From, int To)
{
    public override string ToString() => $"{From + 1}>{To + 1}";
}

/// <summary>
/// A simple model of a puzzle board, used to prove that a puzzle level can be cleared in its move budget.
/// What it models: tiles stand in columns without gaps; a move lifts the top tile of a column (an unlocked
/// animal) above the board and drops it on another column, where it lands on the top tile; two equal animals
/// stacked on each other combine, the upper into the lower, giving the next animal, which again combines with
/// an equal animal below it; two animals of <c>MaxItem</c> give a present, which the player taps away at once
/// for free; an equal animal landing on a locked one is used up and takes one hit off the lock; blocks never
/// move. The level is cleared when only blocks are left.
/// What it leaves out: touching tiles from the side while carrying one, and keeping presents on the board.
/// Both only add ways to play, so a solution found here can be played on the real board.
/// </summary>
public sealed class PuzzleBoard
{
    public const int BlockId = GameConstants.BlockId;
    private const int LockShift = 8;

    public int Columns { get; }
    public int Rows { get; }
    public int MaxItem { get; }
    /// <summary>Column-major, bottom cell first: cell (c, h) is m_cells[c * Rows + h]; value = id | lock &lt;&lt; 8.</summary>
    private readonly int[] m_cells;
    private readonly int[] m_heights;

    public int Score { get; private set; }

    /// <summary>
    /// When set, counts the reports a level's targets would see: index id for a combine of two animals id,
    /// <see cref="GameConstants.LockId"/> for a lock hit. The autoplayer's look-ahead reads it.
    /// </summary>
    public int[]? Reports { get; set; }

    public PuzzleBoard(int columns, int rows, int maxItem)
    {
        Columns = columns;
        Rows = rows;
        MaxItem = maxItem;
        m_cells = new int[columns * rows];
        m_heights = new int[columns];
    }

    private PuzzleBoard(PuzzleBoard other)
    {
        Columns = other.Columns;
        Rows = other.Rows;
        MaxItem = other.MaxItem;
        m_cells = (int[])other.m_cells.Clone();
        m_heights = (int[])other.m_heights.Clone();
        Score = other.Score;
        Reports = (int[]?)other.Reports?.Clone();
    }

    public PuzzleBoard Copy() => new(this);

    /// <summary>Makes this board a copy of <paramref name="other"/>, which has the same size (searches reuse one board per depth).</summary>
    public void CopyFrom(PuzzleBoard other)
    {
        if (other.Columns != Columns || other.Rows != Rows)
            throw new ArgumentException($"a {other.Columns}x{other.Rows} board does not fit a {Columns}x{Rows} one", nameof(other));
        other.m_cells.AsSpan().CopyTo(m_cells);
        other.m_heights.AsSpan().CopyTo(m_heights);
        Score = other.Score;
        if (other.Reports == null)
            Reports = null;
        else if (Reports != null && Reports.Length == other.Reports.Length)
            other.Reports.AsSpan().CopyTo(Reports);
        else
            Reports = (int[])other.Reports.Clone();
    }

    /// <summary>
    /// Puts columns <paramref name="a"/> and <paramref name="b"/>, the score and the reports back as they are on
    /// <paramref name="other"/>: undoes a move between those columns on a copy of it without copying the rest.
    /// </summary>
    public void RestoreColumns(PuzzleBoard other, int a, int b)
    {
        other.m_cells.AsSpan(a * Rows, Rows).CopyTo(m_cells.AsSpan(a * Rows, Rows));
        other.m_cells.AsSpan(b * Rows, Rows).CopyTo(m_cells.AsSpan(b * Rows, Rows));
        m_heights[a] = other.m_heights[a];
        m_heights[b] = other.m_heights[b];
        // Every report comes with points, so the same score means the same reports.
        if (Score != other.Score && other.Reports != null && Reports != null)
            other.Reports.AsSpan().CopyTo(Reports);
        Score = other.Score;
    }

    /// <summary>Makes the tiles and the score those of <paramref name="other"/>, of the same size; the reports stay as they are.</summary>
    public void CopyTilesFrom(PuzzleBoard other)
    {
        if (other.Columns != Columns || other.Rows != Rows)
            throw new ArgumentException($"a {other.Columns}x{other.Rows} board does not fit a {Columns}x{Rows} one", nameof(other));
        other.m_cells.AsSpan().CopyTo(m_cells);
        other.m_heights.AsSpan().CopyTo(m_heights);
        Score = other.Score;
    }

    /// <summary>Whether two columns hold the same tiles with the same locks.</summary>
    public bool SameColumn(int a, int b)
    {
        int h = m_heights[a];
        return h == m_heights[b] && m_cells.AsSpan(a * Rows, h).SequenceEqual(m_cells.AsSpan(b * Rows, h));
    }

    public enum ColumnAnimals : byte { None, Free, UnderBlock }

    /// <summary>Whether the column holds an animal, and whether one of them stands under a block, where it can never leave.</summary>
    public ColumnAnimals AnimalsIn(int column)
    {
        var result = ColumnAnimals.None;
        int start = column * Rows;
        for (int k = start; k < start + m_heights[column]; k++)
        {
            int id = m_cells[k] & 0xFF;
            if (IsAnimal(id))
                result = ColumnAnimals.Free;
            else if (id == BlockId && result != ColumnAnimals.None)
                return ColumnAnimals.UnderBlock;
        }
        return result;
    }

    public int Height(int column) => m_heights[column];
    public int IdAt(int column, int height) => m_cells[column * Rows + height] & 0xFF;
    public int LockAt(int column, int height) => m_cells[column * Rows + height] >> LockShift;

    public static bool IsAnimal(int id) => id > 0 && id < GameConstants.FirstSpecialId;

    /// <summary>
    /// Builds the board of a puzzle level from its layout, the way the level scene lays it out: the layout is
    /// aligned to the bottom right, locks belong to grid cells. Tiles above gaps fall and equal animals settle.
    /// Returns null with a reason when the layout holds something the model does not know.
    /// </summary>
    public static PuzzleBoard? FromLevel(GameLevel level, out string? problem)
    {
        problem = null;
        int columns = level.Columns, rows = level.Rows;
        var grid = new int[rows * columns];
        var data = level.LevelData.Data;
        for (int k = 0; k < data.Length && k < grid.Length; k++)
            grid[grid.Length - 1 - k] = data[data.Length - 1 - k];
        var locks = level.LevelData.Locks ?? [];
        var board = new PuzzleBoard(columns, rows, level.MaxItem);
        for (int c = 0; c < columns; c++)
        {
            for (int r = rows - 1; r >= 0; r--)
            {
                int cell = r * columns + c;
                int v = grid[cell];
                if (v == 0)
                    continue;
                int id;
                if (v == BlockId)
                    id = BlockId;
                else if (v >= GameConstants.FirstSpecialId)
                {
                    problem = $"cell {cell} holds {v}, which the puzzle model does not play";
                    return null;
                }
                else
                    id = v + 1;
                int lockCount = cell < locks.Length && IsAnimal(id) ? Math.Max(0, locks[cell]) : 0;
                board.Push(c, id, lockCount);
            }
        }
        board.Settle();
        board.Score = 0;
        return board;
    }

    /// <summary>The layout of this board as a level stores it: the whole grid, top row first, and one lock per cell.</summary>
    public (int[] Data, int[] Locks) ToLayout()
    {
        var data = new int[Rows * Columns];
        var locks = new int[Rows * Columns];
        for (int c = 0; c < Columns; c++)
        {
            for (int h = 0; h < m_heights[c]; h++)
            {
                int cell = (Rows - 1 - h) * Columns + c;
                int id = IdAt(c, h);
                data[cell] = id == BlockId ? BlockId : id - 1;
                locks[cell] = LockAt(c, h);
            }
        }
        return (data, locks);
    }

    public void Push(int column, int id, int lockCount = 0)
    {
        if (m_heights[column] >= Rows)
            throw new InvalidOperationException($"column {column} is full");
        m_cells[column * Rows + m_heights[column]] = id | (lockCount << LockShift);
        m_heights[column]++;
    }

    /// <summary>Replaces the cell (tests and the builder).</summary>
    public void Set(int column, int height, int id, int lockCount)
    {
        m_cells[column * Rows + height] = id | (lockCount << LockShift);
    }

    public int Pop(int column)
    {
        m_heights[column]--;
        int v = m_cells[column * Rows + m_heights[column]];
        m_cells[column * Rows + m_heights[column]] = 0;
        return v;
    }

    public bool IsCleared
    {
        get
        {
            for (int c = 0; c < Columns; c++)
                for (int h = 0; h < m_heights[c]; h++)
                    if (IsAnimal(IdAt(c, h)))
                        return false;
            return true;
        }
    }

    public int AnimalCount
    {
        get
        {
            int n = 0;
            for (int c = 0; c < Columns; c++)
                for (int h = 0; h < m_heights[c]; h++)
                    if (IsAnimal(IdAt(c, h)))
                        n++;
            return n;
        }
    }

    /// <summary>True when no two equal animals stand on each other, so nothing happens before the first move.</summary>
    public bool IsSettled
    {
        get
        {
            for (int c = 0; c < Columns; c++)
                for (int h = 1; h < m_heights[c]; h++)
                    if (IsAnimal(IdAt(c, h)) && IdAt(c, h) == IdAt(c, h - 1))
                        return false;
            return true;
        }
    }

    /// <summary>Whether the top tile of the column can be lifted: an animal without a lock.</summary>
    public bool CanLift(int column)
    {
        int h = m_heights[column];
        if (h == 0)
            return false;
        int v = m_cells[column * Rows + h - 1];
        return IsAnimal(v & 0xFF) && (v >> LockShift) == 0;
    }

    /// <summary>Whether a tile of this id dropped on the column finds room: a free cell or an equal top to combine with.</summary>
    public bool CanDrop(int column, int id)
    {
        int h = m_heights[column];
        return h < Rows || IdAt(column, h - 1) == id;
    }

    public bool IsLegal(PuzzleMove move) =>
        move.From != move.To && move.From >= 0 && move.From < Columns && move.To >= 0 && move.To < Columns
        && CanLift(move.From) && CanDrop(move.To, IdAt(move.From, m_heights[move.From] - 1));

    /// <summary>Plays a legal move and everything it sets off.</summary>
    public void Play(PuzzleMove move)
    {
        int v = Pop(move.From);
        int combo = 0;
        int h = m_heights[move.To];
        if (h == Rows)
        {
            // A full column: the tile cannot take a cell, it combines with the equal top tile straight away.
            Merge(move.To, h - 1, v, ref combo);
        }
        else
        {
            m_cells[move.To * Rows + h] = v;
            m_heights[move.To]++;
        }
        CollapseColumn(move.To, ref combo);
    }

    /// <summary>Settles the whole board (start layouts): lowest pairs first, like tiles waiting for a combine below them.</summary>
    public void Settle()
    {
        int combo = 0;
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int c = 0; c < Columns && !changed; c++)
            {
                for (int h = 1; h < m_heights[c]; h++)
                {
                    int lower = IdAt(c, h - 1);
                    if (IsAnimal(lower) && lower == IdAt(c, h))
                    {
                        CombinePair(c, h - 1, ref combo);
                        changed = true;
                        break;
                    }
                }
            }
        }
    }

    private void CollapseColumn(int column, ref int combo)
    {
        while (m_heights[column] >= 2)
        {
            int h = m_heights[column] - 1;
            int upper = IdAt(column, h);
            if (!IsAnimal(upper) || upper != IdAt(column, h - 1))
                return;
            CombinePair(column, h - 1, ref combo);
        }
    }

    /// <summary>The tile at h + 1 combines into the one at h; the column closes up above them.</summary>
    private void CombinePair(int column, int h, ref int combo)
    {
        int upperValue = m_cells[column * Rows + h + 1];
        RemoveAt(column, h + 1);
        Merge(column, h, upperValue, ref combo);
    }

    /// <summary>An equal tile (already off the board) combines with the tile at h.</summary>
    private void Merge(int column, int h, int upperValue, ref int combo)
    {
        combo++;
        int lowerValue = m_cells[column * Rows + h];
        if ((lowerValue >> LockShift) > 0)
        {
            m_cells[column * Rows + h] = lowerValue - (1 << LockShift);
            Score += 50;
            if (Reports != null)
                Reports[GameConstants.LockId]++;
        }
        else if ((upperValue >> LockShift) > 0)
        {
            m_cells[column * Rows + h] = upperValue - (1 << LockShift);
            Score += 50;
            if (Reports != null)
                Reports[GameConstants.LockId]++;
        }
        else
        {
            Grow(column, h, lowerValue & 0xFF, combo);
        }
    }

    private void Grow(int column, int h, int id, int combo)
    {
        Score += 5 * id + (combo > 1 ? 50 * combo : 0);
        if (Reports != null)
            Reports[id]++;
        if (id >= MaxItem)
        {
            RemoveAt(column, h);
            Score += 150; // the present, tapped at once
        }
        else
        {
            m_cells[column * Rows + h] = id + 1;
        }
    }

    private void RemoveAt(int column, int h)
    {
        int start = column * Rows;
        for (int k = h; k < m_heights[column] - 1; k++)
            m_cells[start + k] = m_cells[start + k + 1];
        m_heights[column]--;
        m_cells[start + m_heights[column]] = 0;
    }

    /// <summary>A key equal for equal boards, used to remember boards already searched.</summary>
    public string Key()
    {
        return string.Create(m_cells.Length + Columns, this, static (span, b) =>
        {
            int k = 0;
            for (int c = 0; c < b.Columns; c++)
            {
                for (int h = 0; h < b.Rows; h++)
                    span[k++] = (char)(b.m_cells[c * b.Rows + h] + 1);
                span[k++] = '|';
            }
        });
    }

    public override string ToString()
    {
        var lines = new List<string>();
        for (int r = Rows - 1; r >= 0; r--)
        {
            var cells = new List<string>();
            for (int c = 0; c < Columns; c++)
            {
                if (r >= m_heights[c]) { cells.Add("  ."); continue; }
                int id = IdAt(c, r);
                string s = id == BlockId ? "##" : id.ToString();
                cells.Add((LockAt(c, r) > 0 ? "L" : " ") + s.PadLeft(2));
            }
            lines.Add(string.Join(' ', cells));
        }
        return string.Join('\n', lines);
    }
}
