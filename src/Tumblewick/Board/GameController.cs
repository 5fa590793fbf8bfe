/*
 * Holds the state of the board and builds it for a level. GenerateMap clamps the level's size,
 * scales and lays out the grid, fills Map and creates inactive tiles inside their cells;
 * TilesComeAlive later moves them out of the cells, switches them on and measures RowDistance, so
 * it must run after GenerateMap. From then on TileAt finds tiles by their colliders and their
 * membership in items, not through Map. Row 0 is the top row in every array, and the children of
 * GridRoot follow the same order, left to right and top to bottom.
 */
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Levels;
using Tumblewick.LevelFlow;
using Tumblewick.Platform;
using Tumblewick.Platform.Animation;
using Tumblewick.Platform.UI;
using static Tumblewick.Audio.AudioTag;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.Board;

/// <summary>
/// The board of the level scene: the grid, the live tiles and every rule of play. One per level scene.
/// Positions are canvas units; <see cref="RowDistance"/> is the unit of every distance on the board.
/// </summary>
public sealed partial class GameController : Behaviour, Effects.IFaceBoard
{
    // What the animal faces watch: the held tile and the finger.
    bool Effects.IFaceBoard.IsDragging => m_dragging;
    int Effects.IFaceBoard.SelectedId => SelectedId;
    /// <summary>
    /// Null unless a drag is on and the held body still exists, since a tile can be destroyed in
    /// the player's hand.
    /// </summary>
    Effects.IFaceItem? Effects.IFaceBoard.DraggedItem =>
        m_dragging && m_dragginObject ? DraggedTile(m_dragginObject!) : null;

    // Every face asks for the held tile every frame: its tile is looked up again only when the body or its components change.
    private KeptTile m_draggedTile;
    private DragObject? DraggedTile(Rigidbody2D body) => m_draggedTile.Of(body);
    Vector2 Effects.IFaceBoard.PointerPosition => Input.mousePosition;

    /// <summary>
    /// Side of a cell in layout units, before BoardArea is scaled. Code that works with positions
    /// uses RowDistance instead, which is measured after scaling.
    /// </summary>
    public const float TileSize = 179f;
    /// <summary>
    /// Rows of extra height that the mask and the grid root get above the top row.
    /// </summary>
    public const int HeadroomRows = 3;
    public const float LargeBoardMatchFactor = 0.67076355f;
    /// <summary>
    /// Matches the upper limits GenerateMap puts on Columns and Rows. LayOutGrid only shows or
    /// hides existing children, so GridRoot needs a child for each cell in use.
    /// </summary>
    public const int MaxGridCells = 7 * 8;
    public const float DragLerpSpeed = 55f;
    public const float DragStartDistance = 4f;

    /// <summary>
    /// Looked up in the current context, where Awake registers the board and OnDestroy withdraws
    /// it; null when there is no board.
    /// </summary>
    public static GameController? Instance => GameContext.Current.Find<GameController>();

    // ---- board parameters ----
    public int Columns = 6;
    public int Rows = 7;
    public int MaxMoves = 5;
    public int MaxItem = 4;
    public int MinimumIdForLevel;
    public float LockPossibility = 0.03f;
    public float BlockPossibility = 0.05f;
    public float PresentPossibility;
    /// <summary>
    /// World distance between two rows. The value here is only a start; TilesComeAlive replaces it
    /// with the measured one.
    /// </summary>
    public float RowDistance = 90f;
    public float Scaler = 1f;
    public int ReviveCount;
    public int SelectedId;

    // ---- layout ----
    public int[,] Map = new int[7, 6];
    /// <summary>
    /// Indexed [row, column], like Map and GridImages. GenerateMap replaces all three together, so
    /// a reference kept from an earlier level goes stale.
    /// </summary>
    public Transform[,] GridItems = new Transform[7, 6];
    public Image[,] GridImages = new Image[7, 6];
    /// <summary>
    /// The tiles in play. A tile that is removed here may still be visible while it animates away,
    /// but TileAt, shots and boosters ignore it.
    /// </summary>
    public readonly List<DragObject> items = new();

    // ---- scene references ----
    public Transform GridRoot = null!;
    public Transform GridMask = null!;
    public Transform GridBorders = null!;
    public Transform? NextRowTransform;
    public Transform BoardArea = null!;
    public CanvasScaler? BoardScaler;
    public Transform? Bottom;
    public Text? MoveCounterText;
    public GameObject? MoveCounterRoot;
    public GameObject? NewRowIndicator;
    public GameObject? TimerRowBar;
    public GameObject? ItemsArea;
    public GameObject? PuzzleModeHelper;
    public GameObject? SkipLevelButton;
    public GameObject? ItemHelper;
    public TimerModeRowController? TimerController;
    public GameObject[] Flags = [];
    public AnimationCurve CombineCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public Color Color1 = Color.Hex("#F6E7C8");
    public Color Color2 = Color.Hex("#EBD5AE");
    /// <summary>
    /// A bit mask with the tile layer's bit set, as physics queries expect, not a layer number.
    /// </summary>
    public int ItemMask = 1 << BoardPrefabs.TileLayer;
    /// <summary>The width the whole board may take on the canvas, and the height the grid may take.</summary>
    public Vector2 BoardSpace = new(1050f, 1330f);

    internal Color m_color1HighLight;
    internal Color m_color2HighLight;
    internal Color m_color1HighLightItem = new(1, 1, 1, 0.03f);
    internal Color m_color2HighLightItem = new(1, 1, 1, 0.02f);

    // ---- timers and state ----
    internal float m_levelGeneratedTimer = 1f;
    internal float m_startAudioTimer = 1.5f;
    public float DropBlocked;
    public float MissileActive;
    internal float m_sideMissileActive;
    /// <summary>
    /// Seconds until the next look at the board; removals set it to 0.33 or 0.5 to leave time for
    /// their animations.
    /// </summary>
    internal float m_combineWaitTimer = -1f;
    internal float m_waitNewRowTimer;
    internal float m_creatingNewRow;
    internal bool m_failing;
    internal bool m_mouseDown;
    internal bool m_dragging;
    internal Rigidbody2D? m_dragginObject;
    internal Vector2 m_dragStartPosition;
    internal bool m_startDrag;
    internal int m_closestColumn = -1;
    internal bool m_itemMoved;
    internal bool m_makeAMoveAfterDrop;
    internal bool m_combining;
    internal int m_comboCounter;
    internal int m_combineCounter;
    /// <summary>
    /// Runs only while above zero. UpdateKillerTimer sets it to -1 when it expires, so one start
    /// gives at most one tutorial call.
    /// </summary>
    internal float m_killerTimer;
    internal bool m_dangerIsOn;
    internal bool m_dangerAudio;
    internal int m_average;
    internal GameObject? m_comboTutoArrow1;
    internal GameObject? m_comboTutoArrow2;
    internal bool m_comboArrow1Active;
    internal bool m_comboArrow2Active;
    /// <summary>
    /// The scaler's own match factor, kept from Awake so that each level scales from the same base
    /// and the reduction for large boards never adds up.
    /// </summary>
    private float m_baseMatch = 0.5f;

    /// <summary>True while the board waits for its tiles to come alive.</summary>
    public bool IsStartingUp => m_levelGeneratedTimer > 0;

    /// <summary>Whether a tile is being held.</summary>
    public bool IsDragging() => m_dragging;

    public bool Combining() => m_combining;

    /// <summary>True while the board is failing (the failure screen is on its way).</summary>
    public bool IsFailing => m_failing;

    protected override void Awake()
    {
        // Registered under the class and under the interface, because the animal faces ask only
        // for IFaceBoard.
        GameContext.Current.Set(this);
        GameContext.Current.Set<Effects.IFaceBoard>(this);
        MaxItem = 4;
        // Highlights keep green and alpha but cut red to 66% and blue to 50%, a greenish tint: red
        // 0.96 becomes about 0.64. They must differ from Color1 and Color2, since
        // GetFailurePositionForTutorial takes any other colour for a lit cell.
        m_color1HighLight = Color1 with { r = Color1.r * 0.66f, b = Color1.b * 0.5f };
        m_color2HighLight = Color2 with { r = Color2.r * 0.66f, b = Color2.b * 0.5f };
        if (BoardScaler != null)
            m_baseMatch = BoardScaler.matchWidthOrHeight;
        Scaler = BoardArea != null ? BoardArea.lossyScale.X : 1f;
        m_levelGeneratedTimer = 1f;
        m_startAudioTimer = 1.5f;
    }

    protected override void OnDestroy()
    {
        GameContext.Current.Clear(this);
        GameContext.Current.Clear<Effects.IFaceBoard>(this);
    }

    /// <summary>
    /// Fetched anew on each use and possibly null, so callers test it.
    /// </summary>
    private static UIController? UI => UIController.Instance;
    private static void Sound(AudioTagEffect tag) => AudioController.Instance?.Play(tag);

    // ---- building the board ----

    public void GenerateMap(GameLevel level)
    {
        ReviveCount = 0;
        RowsCreated = 0;
        foreach (var button in SpecialItems)
            button.SetupItem();
        if (MoveCounterText != null)
            MoveCounterText.text = level.MaxMoves.ToString();

        var mode = CurrentMode;
        NewRowIndicator?.SetActive(mode is GameMode.Normal or GameMode.Endless);
        TimerRowBar?.SetActive(mode == GameMode.Timed);
        MoveCounterRoot?.SetActive(mode == GameMode.Puzzle);
        ItemsArea?.SetActive(mode != GameMode.Puzzle);
        PuzzleModeHelper?.SetActive(mode == GameMode.Puzzle);
        ItemHelper?.SetActive(false);
        // Offered from the second start of a puzzle on, and only if the level does not lie before
        // the last passed one.
        SkipLevelButton?.SetActive(mode == GameMode.Puzzle && level.StartCount > 1 && CurrentLevelIndex >= LastPassedLevelIndex);

        m_failing = false;
        m_levelGeneratedTimer = 0.05f;

        // Size limits come first: scaling, layout and the arrays below all read Columns and Rows.
        // At least 3 rows also guarantees the two rows that TilesComeAlive needs to measure
        // RowDistance.
        Columns = Math.Clamp(level.Columns, 3, 7);
        Rows = Math.Clamp(level.Rows, 3, 8);
        ApplyBoardScale();

        PresentPossibility = level.PresentPossibility;
        MinimumIdForLevel = level.RowMinId;
        LockPossibility = level.LockPossibility;
        BlockPossibility = level.BlockPossibility;
        MaxMoves = level.MaxMoves;
        MaxItem = Math.Clamp(level.MaxItem, 1, GameConstants.MaxAnimalId);

        LayOutGrid();

        Map = new int[Rows, Columns];
        GridItems = new Transform[Rows, Columns];
        GridImages = new Image[Rows, Columns];

        var data = level.LevelData?.Data;
        if (data is { Length: > 0 })
        {
            // Level data is read backwards from the bottom right cell. Short data leaves the upper
            // cells at 0, which means empty: 12 values on 6 columns fill just the two lowest rows.
            // If there is too much data, the values at its start are ignored.
            int i = data.Length - 1;
            for (int r = Rows - 1; r >= 0 && i >= 0; r--)
                for (int c = Columns - 1; c >= 0 && i >= 0; c--)
                    Map[r, c] = data[i--];
        }
        else
        {
            // The upper limit is exclusive, so without level data the two lowest rows get values 0
            // to 4, or 0 to 3 when MaxItem is 5. A drawn 0 leaves a gap.
            var m = MaxItem == 5 ? 4 : 5;
            // This row must be filled before the bottom one, which avoids the value directly above
            // it.
            GenerateRow(Rows - 2, 0, m, false);
            GenerateRow(Rows - 1, 0, m, false);
        }

        // Loops over a copy, so the list may change while tiles are destroyed; tiles that are
        // already gone are skipped.
        foreach (var t in items.ToList())
            if (t)
                Destroy(t.gameObject);
        items.Clear();
        var locks = mode is not (GameMode.Endless or GameMode.Timed) ? level.LevelData?.Locks : null;

        int k = 0, placed = 0;
        for (int r = 0; r < Rows; r++)
        {
            // k moves on for empty cells too because it is stepped in the loop header, while
            // placed counts only tiles created.
            for (int c = 0; c < Columns; c++, k++)
            {
                var cell = GridRoot.GetChild(k);
                cell.gameObject.name = k.ToString();
                GridItems[r, c] = cell;
                var img = cell.GetComponent<Image>()!;
                GridImages[r, c] = img;
                img.color = BaseColor(r, c);
                var v = Map[r, c];
                if (v == 0)
                    continue;
                // Other values are template indexes, passed on one higher: 3 asks for animal 4. An
                // index beyond the last template is held at the last one.
                var tile = v switch
                {
                    GameConstants.RandomBoxId => BoardPrefabs.MakeRandomBox(cell),
                    GameConstants.BlockId => BoardPrefabs.MakeBlock(cell),
                    _ => BoardPrefabs.MakeAnimal(cell, Math.Clamp(v, 0, BoardPrefabs.TemplateCount - 1) + 1),
                };
                tile.CombineCurve = CombineCurve;
                tile.transform.localPosition = Vector2.Zero;
                // Tiles stay inactive, and so out of physics, until TilesComeAlive.
                tile.gameObject.SetActive(false);
                if (CurrentLevelIndex == 3 && mode == GameMode.Normal)
                    AddComboArrows(tile, cell, c, v);
                // Normal levels list locks per tile, the others per cell. If the first 30 cells
                // are empty, the first tile reads entry 0 in a normal level but entry 30 in a
                // puzzle.
                var lockIndex = mode == GameMode.Normal ? placed : k;
                if (locks != null && v < GameConstants.FirstSpecialId && lockIndex < locks.Length && locks[lockIndex] >= 1)
                {
                    var lockItem = BoardPrefabs.MakeLock(tile.transform);
                    lockItem.SetLockValue(locks[lockIndex]);
                    tile.SetLocked(true, lockItem);
                }
                items.Add(tile);
                placed++;
            }
        }
    }

    /// <summary>
    /// Marks the two tiles of the combo tutorial and gives each an arrow. The arrow is placed
    /// relative to its tile and then handed to the cell with its world position kept, so it stays
    /// put when the tile is dragged away. The arrow in column 3 is active from the start, the one
    /// in column 2 is hidden.
    /// </summary>
    private void AddComboArrows(DragObject tile, Transform cell, int column, int template)
    {
        if (column == 2 && template == 2)
        {
            var arrow = BoardPrefabs.MakeComboArrow(tile.transform, second: true);
            arrow.transform.SetParent(cell, worldPositionStays: true);
            arrow.SetActive(false);
            tile.ComboTuto2 = true;
            m_comboArrow2Active = false;
            m_comboTutoArrow2 = arrow;
        }
        else if (column == 3 && template == 1)
        {
            var arrow = BoardPrefabs.MakeComboArrow(tile.transform, second: false);
            arrow.transform.SetParent(cell, worldPositionStays: true);
            tile.ComboTuto = true;
            m_comboArrow1Active = true;
            m_comboTutoArrow1 = arrow;
        }
    }

    /// <summary>
    /// Large boards shrink the board canvas's match factor. On a window that keeps the 9:16 shape the
    /// factor changes nothing, so the board is also scaled to fit the space it has.
    /// </summary>
    private void ApplyBoardScale()
    {
        // Windows less than 1.4 times as high as wide count as large from 6 rows, taller ones from
        // 7.
        var rowLimit = Screen.height / (float)Screen.width < 1.4f ? 5 : 6;
        if (BoardScaler != null)
        {
            BoardScaler.matchWidthOrHeight = Columns > 6 || Rows > rowLimit ? m_baseMatch * LargeBoardMatchFactor : m_baseMatch;
            GetComponentInParent<Canvas>()?.Refresh();
        }
        if (BoardArea != null)
        {
            var width = Columns * TileSize + 24f;
            var height = Rows * TileSize + 24f;
            // The tighter direction decides, and the board is never enlarged. With 7 columns and 8
            // rows the size is 1277 by 1456, giving 0.82 by width and 0.91 by height, so 0.82 is
            // used; 5 columns and 7 rows fit and stay at 1.
            var s = MathF.Min(1f, MathF.Min(BoardSpace.X / width, BoardSpace.Y / height));
            BoardArea.localScale = new Vector2(s, s);
            Scaler = BoardArea.lossyScale.X;
        }
    }

    /// <summary>
    /// Sizes the frame, the floor and the cells for the current Columns and Rows, so both must be
    /// set before the call.
    /// </summary>
    private void LayOutGrid()
    {
        var maskSize = new Vector2(Columns * TileSize, Rows * TileSize + HeadroomRows * TileSize);
        var borderSize = new Vector2(Columns * TileSize + 24f, Rows * TileSize + 24f);
        GridMask.sizeDelta = maskSize;
        GridBorders.sizeDelta = borderSize;
        // One flag object per width: index 0 belongs to 3 columns, index 4 to 7.
        for (int i = 0; i < Flags.Length; i++)
            Flags[i].SetActive(i == Columns - 3);
        if (NextRowTransform != null)
            NextRowTransform.sizeDelta = borderSize;
        GridRoot.sizeDelta = maskSize;
        if (Bottom != null)
        {
            // The floor the tiles land on: just below the bottom row.
            Bottom.sizeDelta = new Vector2(Columns * TileSize, 40f);
            Bottom.GetComponent<BoxCollider2D>()!.size = Bottom.sizeDelta;
        }
        // The cells, laid out like a grid layout of Columns columns, aligned to the bottom of the mask.
        for (int k = 0; k < GridRoot.childCount; k++)
        {
            var cell = GridRoot.GetChild(k);
            var show = k < Columns * Rows;
            cell.gameObject.SetActive(show);
            if (!show)
                continue;
            int r = k / Columns, c = k % Columns;
            cell.sizeDelta = new Vector2(TileSize, TileSize);
            // Columns are centred on zero and rows counted up from the bottom edge. On 6 columns
            // and 7 rows the top left cell lands at (-447.5, 1163.5) and the bottom row at height
            // 89.5.
            cell.anchoredPosition = new Vector2((c - (Columns - 1) / 2f) * TileSize, (Rows - 1 - r) * TileSize + TileSize / 2f);
        }
    }

    internal Color BaseColor(int r, int c) => (r + c) % 2 == 0 ? Color1 : Color2;
    internal Color HighlightColor(int r, int c) => (r + c) % 2 == 0 ? m_color1HighLight : m_color2HighLight;

    /// <summary>Fills one row of <see cref="Map"/> with template indexes in min..max-1.</summary>
    public void GenerateRow(int row, int min, int max, bool forceExclude)
    {
        for (int c = 0; c < Columns; c++)
        {
            int v;
            // A bottom or forced row never repeats the value right above it, so no column starts
            // with an equal pair there. Row 0 has nothing above it and is drawn freely.
            if ((forceExclude || row == Rows - 1) && row > 0)
                v = ExclusionDraw(min, max, Map[row - 1, c]);
            else
                v = Rng.Range(min, max);
            Map[row, c] = v;
        }
    }

    /// <summary>
    /// A uniform draw from min..max-1 that skips <paramref name="excluded"/>: the excluded value counts even
    /// outside the range, so above it max-1 is never drawn and below it min is never drawn.
    /// </summary>
    public static int ExclusionDraw(int min, int max, int excluded) =>
        Progress.Utils.GetRandomWithExclusion(min, max - 1, [excluded], Rng.RangeInclusive);

    /// <summary>
    /// Tiles move from their cells to the grid's parent, so they can travel without being tied to a
    /// cell.
    /// </summary>
    private void TilesComeAlive()
    {
        var parent = GridRoot.parent!;
        foreach (var t in items)
        {
            if (!t)
                continue;
            t.gameObject.SetActive(true);
            t.SetRectParent(parent);
            t.SetDragOn(false);
            t.AdjustCollider(false);
        }
        if (UI != null)
            UI.MoveCounter = MaxMoves;
        // Taken from real positions, so it includes the canvas and board scale. Row 0 lies higher,
        // which makes the result positive.
        RowDistance = GridItems[0, 0].position.Y - GridItems[1, 0].position.Y;
        Physics2D.SyncTransforms();
    }

    /// <summary>Snaps a tile to the nearest cell; a container straddles two cells.</summary>
    public void SetOnGrid(DragObject tile)
    {
        // Combining tiles are left alone, as is a board that has no cells yet.
        if (tile.IsCombining() || GridItems.Length == 0 || GridItems[0, 0] == null)
            return;
        var pos = tile.transform.position;
        var best = float.MaxValue;
        var target = pos;
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                var p = GridItems[r, c].position;
                var d = Vector2.DistanceSquared(p, pos);
                // A strict comparison: on a tie the upper or left cell wins.
                if (d < best)
                {
                    best = d;
                    target = p;
                }
            }
        // The centre of a container belongs midway between two columns, so it goes half a cell
        // from the nearest one towards where it was. With cells at 0 and 180, a container at 100
        // snaps to 180 and then back to 90.
        if (tile.HorizontalContainer)
            target += new Vector2(target.X > pos.X ? -RowDistance / 2f : RowDistance / 2f, 0);
        tile.transform.position = target;
    }

    /// <summary>The tile whose collider lies at a board point (tile layers, tagged "ITEM").</summary>
    public DragObject? TileAt(Vector2 point)
    {
        // Several colliders can overlap at one point; the first that belongs to a tile in play is
        // returned, otherwise null. The query sees only positions known to physics, so sync
        // transforms first if tiles were moved directly.
        var hits = Physics2D.OverlapPointAll(point, ItemMask);
        foreach (var h in hits)
            if (h.CompareTag(Tags.ITEM) && h.GetComponent<DragObject>() is { } t && items.Contains(t))
                return t;
        return null;
    }
}
