using System.Numerics;
using Tumblewick.LevelFlow;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Scenes;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.Board.Autoplay;

/// <summary>
/// A headless level scene played by the <see cref="Autoplayer"/> for a number of frames, on a player
/// profile in memory. A failed attempt is revived twice (as if the player paid), then restarted; a won
/// level moves on to the next one. Each time the board rests, its bookkeeping is held against the scene.
/// </summary>
public sealed class AutoplaySession : IDisposable
{
    public const int RevivesPerAttempt = 2;
    public const int BoosterStockPerAttempt = 3;
    /// <summary>An attempt that scores nothing and makes no move for this long is restarted.</summary>
    public const int StuckFrames = 3600;

    public HeadlessHost Host { get; }
    public Autoplayer Player { get; }
    public GameMode Mode { get; }
    public int LevelIndex { get; private set; }

    public int Wins { get; private set; }
    public int Failures { get; private set; }
    public int Revives { get; private set; }
    public int Restarts { get; private set; }
    public int Combines { get; private set; }
    public long TotalScore { get; private set; }
    public int BestScore { get; private set; }
    public int TotalMoves { get; private set; }
    public int TotalRows { get; private set; }
    public int Checks { get; private set; }
    public int ProblemCount { get; private set; }
    public List<string> Problems { get; } = new();

    private UIController? m_ui;
    private bool m_gameOver;
    private int m_attemptRevives;
    private int m_lastProgressFrame;
    private (int score, int moves, int rows) m_lastProgress;
    private bool m_attemptCounted;

    /// <param name="framesSeen">Keep the motion that is only seen (a run whose frames are drawn); play is the same either way.</param>
    public AutoplaySession(GameMode mode, int level, int seed, bool rethrow = false, AutoplayStrategy strategy = AutoplayStrategy.Search, bool framesSeen = false)
    {
        Mode = mode;
        // The window's pictures, so tiles have the sizes and looks they have in play.
        GameBoot.RegisterArt();
        Host = new HeadlessHost(seed);
        Host.Engine.RethrowExceptions = rethrow;
        Host.Engine.FramesUnseen = !framesSeen;
        GameScenes.Register(Host.Engine.Scenes);
        if (GameModeController.Levels.Count == 0)
            LoadScores();
        LevelIndex = FindLevel(level);
        Player = new Autoplayer(Host, seed) { BoardAtRest = CheckBoard, Strategy = strategy };
        GameModeController.CombineReported += OnCombine;
        StartAttempt();
    }

    public int Frames => Player.Frames;
    public int Errors => Host.Engine.ErrorCount;

    private int FindLevel(int from)
    {
        if (Mode is GameMode.Endless or GameMode.Timed || GameModeController.Levels.Count == 0)
            return Math.Max(0, from);
        var wantPuzzle = Mode == GameMode.Puzzle;
        for (int k = 0; k < GameModeController.Levels.Count; k++)
        {
            var i = (Math.Max(0, from) + k) % GameModeController.Levels.Count;
            if (GameModeController.Levels[i].IsPuzzle == wantPuzzle)
                return i;
        }
        return Math.Clamp(from, 0, GameModeController.Levels.Count - 1);
    }

    private void OnCombine(int id)
    {
        if (GameConstants.IsAnimal(id))
            Combines++;
    }

    private void StartAttempt()
    {
        CountAttempt();
        GameDataController.Delete("Endless");
        GameDataController.Delete("Timed");
        GameDataController.Delete("Puzzle");
        switch (Mode)
        {
            case GameMode.Endless:
                GameDataController.Save(1, "Endless");
                break;
            case GameMode.Timed:
                GameDataController.Save(1, "Timed");
                break;
            case GameMode.Puzzle:
                GameDataController.Save(1, "Puzzle");
                break;
        }
        // Every booster open and in stock, so the player has them at hand.
        GameDataController.Save(Math.Max(LevelIndex, 25), GameConstants.StorageLvl);
        if (Mode is GameMode.Normal or GameMode.Puzzle)
            GameDataController.Save(LevelIndex, GameConstants.StorageLvl);
        // Announced before, so no new-item screen covers the board.
        for (int index = 1; index <= 4; index++)
            GameDataController.Save(1, string.Format(SpecialItem.NewKeyFormat, index));
        foreach (var type in new[] { SpecialItem.SpecialItemType.Hammer, SpecialItem.SpecialItemType.Upgrade, SpecialItem.SpecialItemType.Missile, SpecialItem.SpecialItemType.UpgradeAll })
            GameDataController.Save(BoosterStockPerAttempt, BoosterStock.KeyFor(type));
        Host.Engine.Scenes.LoadSceneImmediate(GameScenes.Level);
        m_gameOver = false;
        m_attemptRevives = 0;
        m_attemptCounted = false;
        m_lastProgressFrame = Frames;
        Player.Step();
    }

    /// <summary>Adds the finished attempt's score, moves and rows to the totals, once.</summary>
    private void CountAttempt()
    {
        if (m_attemptCounted || m_ui == null)
            return;
        m_attemptCounted = true;
        TotalScore += m_ui.Score;
        BestScore = Math.Max(BestScore, m_ui.Score);
        TotalMoves += m_ui.TotalMoves;
        TotalRows += GameController.Instance?.RowsCreated ?? 0;
    }

    public void Run(int frames)
    {
        while (Frames < frames)
            Tick();
    }

    /// <summary>One action of the player, or the handling of a finished attempt.</summary>
    public void Tick()
    {
        var ui = UIController.Instance;
        if (ui != m_ui)
        {
            if (m_ui != null)
                m_ui.GameOver -= OnGameOver;
            m_ui = ui;
            if (ui != null)
                ui.GameOver += OnGameOver;
        }
        var board = GameController.Instance;
        if (ui == null || board == null)
        {
            Player.Step();
            return;
        }
        if (ui.LevelCompleted)
        {
            if (m_gameOver)
                HandleFailure(ui, board);
            else
                HandleWin();
            return;
        }
        var progress = (ui.Score, ui.TotalMoves, board.RowsCreated);
        if (progress != m_lastProgress)
        {
            m_lastProgress = progress;
            m_lastProgressFrame = Frames;
        }
        else if (Frames - m_lastProgressFrame > StuckFrames)
        {
            Restarts++;
            StartAttempt();
            return;
        }
        Player.PlayOne();
    }

    private void OnGameOver() => m_gameOver = true;

    private void HandleFailure(UIController ui, GameController board)
    {
        Failures++;
        m_gameOver = false;
        if (m_attemptRevives < RevivesPerAttempt)
        {
            m_attemptRevives++;
            Revives++;
            // The player takes the revive offer once it shows, and pays for it.
            Player.WaitUntil(() => ui.ReviveScreen != null && ui.ReviveScreen.gameObject.activeSelf, 180);
            DiamondBalance.Add(1000);
            if (ui.ReviveScreen != null && ui.ReviveScreen.gameObject.activeSelf)
                ui.ButtonRevive();
            else if (Mode == GameMode.Puzzle)
                board.RevivePuzzle();
            else
                board.ReviveExplosion();
            ui.LevelCompleted = false;
            Player.Step();
            return;
        }
        Restarts++;
        StartAttempt();
    }

    private void HandleWin()
    {
        Wins++;
        Player.Step(30);
        if (Mode is GameMode.Normal or GameMode.Puzzle)
            LevelIndex = FindLevel(LevelIndex + 1);
        StartAttempt();
    }

    /// <summary>The final totals, counting the attempt still running.</summary>
    public void Finish() => CountAttempt();

    // ---- the board's bookkeeping against the scene ----

    // Reused by every check: the board rests before each action of a run.
    private readonly List<DragObject> m_live = new();
    private readonly HashSet<DragObject> m_liveSet = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<DragObject> m_inItems = new(ReferenceEqualityComparer.Instance);
    // The tile resting in each cell, by index row by row; a board without cells has one place all its tiles share.
    private DragObject?[] m_taken = new DragObject?[1];
    private Vector2[] m_cells = [];

    private void CheckBoard()
    {
        var board = GameController.Instance;
        if (board == null)
            return;
        Checks++;
        BoardView.TilesOnScreen(board, m_live);
        var live = m_liveSet;
        live.Clear();
        foreach (var t in m_live)
            live.Add(t);
        foreach (var t in board.items)
        {
            if (!t)
                Problem("a destroyed tile is still in items");
            else if (!t.gameObject.activeInHierarchy || t.m_dropOffScreen)
                Problem($"tile {t.ID} in items is hidden or falling off");
            else if (!live.Contains(t))
                Problem($"tile {t.ID} in items has no collider or is not on the board");
        }
        var inItems = m_inItems;
        inItems.Clear();
        foreach (var t in board.items)
            inItems.Add(t);
        foreach (var t in live)
            if (!inItems.Contains(t))
                Problem($"tile {t.ID} at {t.transform.position} is on the board but not in items");

        ReadCells(board);
        var taken = m_taken;
        Array.Clear(taken);
        int columns = board.Columns;
        foreach (var t in board.items)
        {
            if (!t || t.IsDragging() || t.IsDropping() || t.IsRising() || t.IsCombining())
                continue;
            var p = t.transform.position;
            int at = NearestCell(p, out var distance);
            var cell = columns > 0 ? (at / columns, at % columns) : (0, 0);
            if (distance > 0.5f)
                Problem($"tile {t.ID} rests at {p}, {distance:0.0} off the centre of cell {cell}");
            if (taken[at] is { } other)
                Problem($"tiles {other.ID} and {t.ID} share cell {cell}");
            else
                taken[at] = t;
        }
        m_live.Clear();
    }

    /// <summary>The centres of the cells, row by row, read once for all the tiles of a check.</summary>
    private void ReadCells(GameController board)
    {
        int n = board.Rows * board.Columns;
        if (m_cells.Length != n)
        {
            m_cells = new Vector2[n];
            m_taken = new DragObject?[Math.Max(1, n)];
        }
        for (int r = 0; r < board.Rows; r++)
            for (int c = 0; c < board.Columns; c++)
                m_cells[r * board.Columns + c] = board.GridItems[r, c].position;
    }

    /// <summary>The index of the first cell nearest to <paramref name="p"/>, 0 when there are none.</summary>
    private int NearestCell(Vector2 p, out float distance)
    {
        var best = float.MaxValue;
        var bestSquared = float.PositiveInfinity;
        int at = 0;
        var cells = m_cells;
        for (int k = 0; k < cells.Length; k++)
        {
            // A square no smaller than the best one's cannot have a smaller root: the root is taken only when it may win.
            var squared = Vector2.DistanceSquared(cells[k], p);
            if (!(squared < bestSquared))
                continue;
            var d = MathF.Sqrt(squared);
            if (d < best)
            {
                best = d;
                bestSquared = squared;
                at = k;
            }
        }
        distance = best;
        return at;
    }

    private void Problem(string text)
    {
        ProblemCount++;
        if (Problems.Count < 20)
            Problems.Add($"frame {Frames}: {text}");
    }

    public string Outcome =>
        $"{Wins} won, {Failures} failed ({Revives} revived, {Restarts} restarted)" +
        (UIController.Instance is { LevelCompleted: false } ? ", last attempt running" : "");

    public void Dispose()
    {
        GameModeController.CombineReported -= OnCombine;
        if (m_ui != null)
            m_ui.GameOver -= OnGameOver;
        Host.Dispose();
    }
}
