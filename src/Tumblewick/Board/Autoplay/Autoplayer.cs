using System.Numerics;
using System.Runtime.InteropServices;
using Tumblewick.LevelFlow;
using Tumblewick.Levels;
using Tumblewick.Platform;
using static Tumblewick.Board.SpecialItem;

namespace Tumblewick.Board.Autoplay;

/// <summary>How the autoplayer chooses its moves.</summary>
public enum AutoplayStrategy
{
    /// <summary>One move at a time: the pair that makes the highest animal or meets a target.</summary>
    Greedy,
    /// <summary>A search two moves deep over a model of the board; puzzles solved to the end.</summary>
    Search,
}

/// <summary>
/// Plays the level scene through the pointer, as a player would: it waits until the board stands
/// still and reads the tiles on screen. The greedy player picks the pair that makes the highest animal
/// or meets a target, else a move that keeps the top row clear; the searching player looks two moves
/// ahead on a model of the board (see <see cref="LookAhead"/>) and plays puzzles from a full search.
/// Both tap presents, try boosters and specials when the top row fills, and ask for a new row when
/// they find no pair.
/// </summary>
public sealed class Autoplayer
{
    /// <summary>Pointer travel per frame while dragging.</summary>
    public const float PointerSpeed = 45f;
    public const int QuietFrames = 5;
    public const int QuietTimeout = 300;

    private readonly HeadlessHost m_host;
    private readonly Random m_random;
    private readonly Dictionary<DragObject, Vector2> m_lastPositions = new(ReferenceEqualityComparer.Instance);
    private readonly List<DragObject> m_stillScratch = new();
    // Reused by the actions, each filled afresh before it is read.
    private readonly List<TileView> m_danger = new();
    private readonly List<TileView> m_movable = new();
    private readonly List<int> m_columns = new();
    private readonly List<SpecialItem> m_usable = new();

    public Autoplayer(HeadlessHost host, int seed)
    {
        m_host = host;
        m_random = new Random(seed);
    }

    public bool UseBoosters { get; set; } = true;
    public AutoplayStrategy Strategy { get; set; } = AutoplayStrategy.Search;
    public int SearchMoves { get; private set; }
    public int PuzzlePlanMoves { get; private set; }
    public int Frames { get; private set; }
    public int Actions { get; private set; }
    public int CombineMoves { get; private set; }
    public int PlainMoves { get; private set; }
    public int PresentTaps { get; private set; }
    public int SpecialTaps { get; private set; }
    public int BoostersUsed { get; private set; }
    public int NewRowPresses { get; private set; }
    public int Timeouts { get; private set; }
    public int TutorialTaps { get; private set; }

    /// <summary>Called each time the board has come to rest, before the next action.</summary>
    public Action? BoardAtRest { get; set; }

    private static GameController? Board => GameController.Instance;
    private static UIController? UI => UIController.Instance;

    /// <summary>Steps until the condition holds or the frames run out, counting the frames.</summary>
    public bool WaitUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The player's pointer is a finger on glass: no hover, so no walk for highlights nobody sees.
            if (Platform.UI.EventSystem.current is { trackHover: true } events)
                events.trackHover = false;
            m_host.Step();
            Frames++;
        }
    }

    /// <summary>Waits for the board to rest, then makes one action. False when the board is not in play.</summary>
    public bool PlayOne()
    {
        // A lesson or a popup that waits for a tap gets it first, as a player reads what is on top.
        if (TutorialReader.NextTap() is { } tap)
        {
            TutorialTaps++;
            m_host.Press(tap.point);
            Step();
            m_host.Release(tap.point);
            Step(6);
            return true;
        }
        if (TutorialReader.Revealing())
        {
            Step();
            return false;
        }
        var board = Board;
        var ui = UI;
        // A popup over the board (the level start, a pause) is waited out, as a player would.
        if (board == null || ui == null || board.IsStartingUp || ui.LevelCompleted || board.IsFailing || ui.Paused || ui.Loading)
        {
            Step();
            return false;
        }
        if (!WaitForRest())
            Timeouts++;
        else
            BoardAtRest?.Invoke();
        board = Board;
        ui = UI;
        if (board == null || ui == null || ui.LevelCompleted || board.IsFailing)
            return false;
        Actions++;
        var view = BoardView.Read(board);
        if (Strategy == AutoplayStrategy.Search)
        {
            if (TryTapPresent(view) || TrySearch(view, board, ui) || TryNoPair(view))
                return true;
        }
        else if (TryTapPresent(view) || TryCombine(view) || TryRescue(view) || TryNoPair(view))
            return true;
        Step(10);
        return true;
    }

    /// <summary>Steps until no tile on screen has moved for a few frames and no shot is flying.</summary>
    public bool WaitForRest()
    {
        var still = 0;
        for (int i = 0; i < QuietTimeout; i++)
        {
            var board = Board;
            if (board == null || UI == null || UI.LevelCompleted || board.IsFailing)
                return false;
            if (IsStill(board))
            {
                if (++still >= QuietFrames)
                    return true;
            }
            else
            {
                still = 0;
            }
            Step();
        }
        return false;
    }

    private bool IsStill(GameController board)
    {
        var moved = board.IsStartingUp || (CameraShake.Instance?.IsShaking ?? false)
                    || (board.MissileItem != null && board.MissileItem.gameObject.activeInHierarchy)
                    || AnyShown(board.LeftShots);
        // Every tile is looked at even once one moved: the positions are kept for the next frame.
        BoardView.TilesOnScreen(board, m_stillScratch);
        var tiles = m_stillScratch;
        if (SameAsLastFrame(tiles))
        {
            // The usual frame: the same tiles in the same order, each held against its own last position.
            var last = m_lastFramePositions;
            for (int i = 0; i < tiles.Count; i++)
            {
                var tr = tiles[i].transform;
                var p = tr.position;
                if (Vector2.DistanceSquared(last[i], p) > 0.01f || MathF.Abs(tr.localScale.X - 1f) > 0.001f)
                    moved = true;
                if (last[i] != p)
                {
                    last[i] = p;
                    m_lastFrameMoved[i] = true;
                }
            }
            tiles.Clear();
            return !moved;
        }
        // The positions of last frame's tiles that moved since the table had them go back to it before tiles are looked up.
        for (int i = 0; i < m_lastFrameCount; i++)
            if (m_lastFrameMoved[i])
                m_lastPositions[m_lastFrameTiles[i]] = m_lastFramePositions[i];
        if (m_lastFrameTiles.Length < tiles.Count)
        {
            m_lastFrameTiles = new DragObject[tiles.Count * 2];
            m_lastFramePositions = new Vector2[tiles.Count * 2];
            m_lastFrameMoved = new bool[tiles.Count * 2];
        }
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            var tr = t.transform;
            var p = tr.position;
            ref var last = ref CollectionsMarshal.GetValueRefOrAddDefault(m_lastPositions, t, out var known);
            if (!known || Vector2.DistanceSquared(last, p) > 0.01f || MathF.Abs(tr.localScale.X - 1f) > 0.001f)
                moved = true;
            last = p;
            m_lastFrameTiles[i] = t;
            m_lastFramePositions[i] = p;
            m_lastFrameMoved[i] = false;
        }
        m_lastFrameCount = tiles.Count;
        if (m_lastPositions.Count > tiles.Count * 2 + 16)
        {
            m_lastPositions.Clear();
            Array.Clear(m_lastFrameTiles);
            m_lastFrameCount = -1;
        }
        tiles.Clear();
        return !moved;
    }

    // Last frame's tiles and positions, ahead of the table while the same tiles stay on screen; -1 after the table was emptied.
    private DragObject[] m_lastFrameTiles = [];
    private Vector2[] m_lastFramePositions = [];
    private bool[] m_lastFrameMoved = [];
    private int m_lastFrameCount = -1;

    private bool SameAsLastFrame(List<DragObject> tiles)
    {
        if (tiles.Count != m_lastFrameCount)
            return false;
        for (int i = 0; i < tiles.Count; i++)
            if (!ReferenceEquals(tiles[i], m_lastFrameTiles[i]))
                return false;
        return true;
    }

    private static TileView? First(IReadOnlyList<TileView> tiles, Func<TileView, bool> match)
    {
        for (int i = 0; i < tiles.Count; i++)
            if (match(tiles[i]))
                return tiles[i];
        return null;
    }

    private static bool AnyShown(List<ItemMissile> shots)
    {
        foreach (var s in shots)
            if (s.gameObject.activeInHierarchy)
                return true;
        return false;
    }

    // ---- actions ----

    private bool TrySearch(BoardView view, GameController board, UIController ui)
    {
        var model = LookAhead.Model(view, board.MaxItem);
        if (GameModeController.CurrentMode == GameModeController.GameMode.Puzzle)
        {
            var step = LookAhead.PuzzleStep(model, board.MaxMoves - ui.TotalMoves);
            if (step is { } planned && Play(view, model, planned))
            {
                PuzzlePlanMoves++;
                return true;
            }
            return TryCombine(view);
        }
        // An array filled by hand: the query operators over these pairs are compiled again at each start.
        (int Id, int Count)[] open = [];
        if (GameModeController.CurrentMode == GameModeController.GameMode.Normal)
        {
            var shown = ui.ShownTargets ?? [];
            int n = 0;
            foreach (var t in shown)
                if (t.Count > 0)
                    n++;
            open = new (int Id, int Count)[n];
            n = 0;
            foreach (var t in shown)
                if (t.Count > 0)
                    open[n++] = (t.Id, t.Count);
        }
        var state = new PlayState(open, ui.MoveCounter, GameModeController.CurrentMode == GameModeController.GameMode.Timed, board.MaxItem);
        var (move, value) = LookAhead.Best(model, state, m_random);
        // Every move loses when the row comes: a special or a booster first, if one can clear the top.
        if ((move == null || value < LookAhead.Lost) && TryRescue(view))
            return true;
        if (move is { } chosen && Play(view, model, chosen))
        {
            SearchMoves++;
            return true;
        }
        return false;
    }

    /// <summary>Plays a move of the model through the pointer: onto an equal top tile, or into the column.</summary>
    private bool Play(BoardView view, Levels.Design.PuzzleBoard model, Levels.Design.PuzzleMove move)
    {
        var tops = view.ColumnTops();
        var from = tops[move.From];
        if (from == null || !view.IsMovable(from))
            return false;
        var onto = tops[move.To];
        if (onto != null && onto.Id == from.Id)
        {
            DragOnto(view, from, onto);
            CombineMoves++;
            return true;
        }
        var hover = view.HoverY;
        DragPath(from.Position, new Vector2(from.Position.X, hover), new Vector2(view.ColumnX(move.To), hover));
        PlainMoves++;
        return true;
    }

    private bool TryTapPresent(BoardView view)
    {
        var present = First(view.Tiles, static t => t.Id == GameConstants.PresentId);
        if (present == null)
            return false;
        Tap(present.Position);
        PresentTaps++;
        return true;
    }

    private bool TryCombine(BoardView view)
    {
        var best = (score: float.MinValue, from: (TileView?)null, onto: (TileView?)null);
        var tops = view.ColumnTops();
        foreach (var t in view.Movable())
            foreach (var top in tops)
            {
                if (top == null || top.Column == t.Column)
                    continue;
                var accepted = top.Id == t.Id || top.Id == GameConstants.RandomBoxId;
                if (!accepted || !GameConstants.IsAnimal(t.Id))
                    continue;
                var score = ValueOfCombine(view, t, top);
                if (score > best.score)
                    best = (score, t, top);
            }
        if (best.from == null)
            return false;
        DragOnto(view, best.from, best.onto!);
        CombineMoves++;
        return true;
    }

    private float ValueOfCombine(BoardView view, TileView from, TileView onto)
    {
        var id = onto.Id == GameConstants.RandomBoxId ? from.Id : from.Id;
        var score = 10f * id;
        foreach (var target in UI?.ShownTargets ?? [])
            if (target.Count > 0 && (target.Id == id || (target.Id == GameConstants.LockId && onto.Locked)))
                score += 100f;
        // Taking a tile out of the top row helps.
        if (from.Row == 0)
            score += 40f;
        // A chain: the animal made falls onto or rests on the next one.
        var below = view.At(onto.Row + 1, onto.Column);
        if (below != null && below.Id == id + 1)
            score += 60f;
        return score + (float)m_random.NextDouble();
    }

    /// <summary>The top row is filling: a booster, a special, or a tile moved to the lowest column.</summary>
    private bool TryRescue(BoardView view)
    {
        var danger = m_danger;
        danger.Clear();
        foreach (var t in view.Tiles)
            if (t.Row == 0 && t.Id != GameConstants.BlockId)
                danger.Add(t);
        if (danger.Count == 0)
            return false;
        var special = First(view.Tiles, static t => t.Id is GameConstants.BombId or GameConstants.SideMissileId && t.Row <= 2);
        if (special != null)
        {
            Tap(special.Position);
            SpecialTaps++;
            return true;
        }
        if (UseBoosters && TryBooster(view, danger[m_random.Next(danger.Count)]))
            return true;
        TileView? lift = null;
        foreach (var t in danger)
            if (view.IsMovable(t))
            {
                lift = t;
                break;
            }
        if (lift != null && TryPlainMove(view, lift))
            return true;
        return false;
    }

    private bool TryBooster(BoardView view, TileView danger)
    {
        var board = Board!;
        var usable = m_usable;
        usable.Clear();
        foreach (var b in board.SpecialItems)
            if (b && b.gameObject.activeInHierarchy && b.Enabled && b.Count > 0)
                usable.Add(b);
        if (usable.Count == 0)
            return false;
        var button = usable[m_random.Next(usable.Count)];
        // Wands cannot act on blocks or TNT, and no booster acts on a random box.
        var tile = danger;
        if (danger.Id is GameConstants.RandomBoxId or GameConstants.PresentId
            || (button.ItemType is SpecialItemType.Upgrade or SpecialItemType.UpgradeAll && !GameConstants.IsAnimal(danger.Id)))
        {
            // The animal nearest the top, the first of the highest row.
            TileView? animal = null;
            foreach (var t in view.Tiles)
                if (GameConstants.IsAnimal(t.Id) && (animal == null || t.Row < animal.Row))
                    animal = t;
            if (animal == null)
                return false;
            tile = animal;
        }
        Tap(button.transform.position);
        Step(2);
        if (UI?.SpecialActivated != button.ItemType)
            return false;
        Tap(tile.Position);
        if (UI?.SpecialActivated == button.ItemType)
        {
            // It did not take (the tile had moved): disarm rather than spend it on the next press.
            Tap(button.transform.position);
            return false;
        }
        BoostersUsed++;
        return true;
    }

    private bool TryNoPair(BoardView view)
    {
        var board = Board!;
        var special = First(view.Tiles, static t => t.Id is GameConstants.BombId or GameConstants.SideMissileId);
        if (special != null && m_random.Next(3) == 0)
        {
            Tap(special.Position);
            SpecialTaps++;
            return true;
        }
        var button = board.NewRowButtonPosition;
        var buttonShown = button != null && button.gameObject.activeInHierarchy && GameModeController.CurrentMode != GameModeController.GameMode.Puzzle;
        // With no pair the board brings a row only after a move settles; at the start nothing does, so ask.
        if (!view.HasPair())
        {
            if (buttonShown)
            {
                Tap(button!.position);
                NewRowPresses++;
                Step(30);
                return true;
            }
            var any = m_movable;
            view.Movable(any);
            if (any.Count > 0 && TryPlainMove(view, any[m_random.Next(any.Count)]))
                return true;
            Step(30);
            return true;
        }
        var heights = view.Heights();
        // The first of the tallest columns and the first of the lowest.
        int tallest = 0, lowest = 0;
        for (int c = 1; c < view.Columns; c++)
        {
            if (heights[c] > heights[tallest])
                tallest = c;
            if (heights[c] < heights[lowest])
                lowest = c;
        }
        // Evening out the board is worth a move when the columns differ by three or more.
        if (heights[tallest] - heights[lowest] >= 3 && view.ColumnTops()[tallest] is { } top && view.IsMovable(top)
            && TryPlainMove(view, top))
            return true;
        if (buttonShown)
        {
            Tap(button!.position);
            NewRowPresses++;
            Step(30);
            return true;
        }
        // The timer and puzzle modes have no button: any move that goes somewhere.
        var movable = m_movable;
        view.Movable(movable);
        if (movable.Count == 0)
            return false;
        return TryPlainMove(view, movable[m_random.Next(movable.Count)]);
    }

    /// <summary>Moves a tile to the lowest other column.</summary>
    private bool TryPlainMove(BoardView view, TileView tile)
    {
        var heights = view.Heights();
        // Keep the top row clear if any column allows it; else anything that is not full.
        var columns = m_columns;
        columns.Clear();
        for (int c = 0; c < view.Columns; c++)
            if (c != tile.Column && heights[c] < view.Rows - 1)
                columns.Add(c);
        if (columns.Count == 0)
            for (int c = 0; c < view.Columns; c++)
                if (c != tile.Column && heights[c] < view.Rows && view.At(0, c) == null)
                    columns.Add(c);
        if (columns.Count == 0)
            return false;
        int lowest = int.MaxValue;
        foreach (int c in columns)
            lowest = Math.Min(lowest, heights[c]);
        // The lowest of them, kept in column order for the draw.
        int n = 0;
        for (int k = 0; k < columns.Count; k++)
            if (heights[columns[k]] == lowest)
                columns[n++] = columns[k];
        columns.RemoveRange(n, columns.Count - n);
        var column = columns[m_random.Next(columns.Count)];
        var hover = view.HoverY;
        var to = new Vector2(view.ColumnX(column), hover);
        DragPath(tile.Position, new Vector2(tile.Position.X, hover), to);
        PlainMoves++;
        return true;
    }

    private void DragOnto(BoardView view, TileView from, TileView onto)
    {
        var hover = view.HoverY;
        var above = onto.Position + new Vector2(0, 0.55f * view.RowDistance);
        DragPath(from.Position, new Vector2(from.Position.X, hover), new Vector2(onto.Position.X, hover), above);
    }

    // ---- the pointer ----

    public void Tap(Vector2 at)
    {
        m_host.Press(at);
        Step();
        m_host.Release(at);
        Step(2);
    }

    /// <summary>Press, move along the points a little at a time, hover, release.</summary>
    public void DragPath(params Vector2[] points)
    {
        m_host.Press(points[0]);
        Step();
        for (int p = 1; p < points.Length; p++)
        {
            var from = points[p - 1];
            var to = points[p];
            var steps = Math.Max(2, (int)MathF.Ceiling(Vector2.Distance(from, to) / PointerSpeed));
            for (int i = 1; i <= steps; i++)
            {
                m_host.Move(Mathf.Blend(from, to, i / (float)steps));
                Step();
            }
        }
        Step(6);
        m_host.Release(points[^1]);
        Step();
    }
}
