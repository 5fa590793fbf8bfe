using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Board.Autoplay;
using Tumblewick.LevelFlow;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Scenes;

namespace Tumblewick.Cli;

/// <summary>Times headless frames of the level scene: a full 7 x 7 board with a tile held, and autoplay.</summary>
public sealed class BoardBenchCommand : DeclaredCommand
{
    public override string Name => "boardbench";
    public override string Summary => "time headless board frames: a full 7x7 board while dragging, and autoplayed endless play";

    protected override void Declare(Command command, CliContext context)
    {
        var frames = Whole("--frames", "frames measured on the full board (autoplay runs three times as many)", 1, int.MaxValue, 3000);
        command.Options.Add(frames);
        command.SetAction(r => Measure(r.GetValue(frames), context));
    }

    private static int Measure(int frames, CliContext context)
    {
        var o = context.Out;
        var (median, p99, alloc) = DragOnFullBoard(frames);
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"full 7x7 board, tile held: median {median:0.000} ms, 99th percentile {p99:0.000} ms per frame, {alloc:0} bytes allocated per frame"));
        foreach (var mode in new[] { GameModeController.GameMode.Endless, GameModeController.GameMode.Normal })
        {
            using var session = new AutoplaySession(mode, 0, 1);
            session.Run(600);
            var start = session.Frames;
            var sw = Stopwatch.StartNew();
            session.Run(start + frames * 3);
            var fps = (session.Frames - start) / sw.Elapsed.TotalSeconds;
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"autoplayed {mode.ToString().ToLowerInvariant()}: {fps:0} frames/s = {fps / 60:0.0} x real time"));
        }
        return 0;
    }

    internal static (double median, double p99, double alloc) DragOnFullBoard(int frames)
    {
        // The frame as a window pays it: with the walk of the scene for drawing.
        using var host = new HeadlessHost(1) { RenderEveryFrame = true };
        // The pictures' names, so tiles carry the same live faces as in the window (nothing is drawn).
        GameBoot.RegisterArt();
        GameScenes.Register(host.Engine.Scenes);
        host.Engine.Scenes.LoadSceneImmediate(GameScenes.Level);
        // The made-up board has no lesson to give, and a lesson would hold the board against the drag.
        if (LevelFlow.Tutorials.TutorialController.Instance is { } lessons)
            EngineObject.DestroyImmediate(lessons.gameObject);
        host.Step();
        // No two tiles one above the other are equal, so nothing combines by itself.
        var data = new int[49];
        for (int k = 0; k < 49; k++)
            data[k] = (k / 7 * 3 + k % 7) % 10 + 1;
        var level = new GameLevel
        {
            Columns = 7, Rows = 7, MaxMoves = 99, MaxItem = 12, LockPossibility = 0, BlockPossibility = 0,
            LevelData = new LevelData { Data = data },
        };
        level.ResetTargets();
        GameModeController.CurrentLevel = level;
        GameModeController.CurrentLevelIndex = 5;
        // Straight to play: no level start screen.
        UIController.Instance!.Paused = false;
        UIController.Instance.LevelCompleted = false;
        var board = GameController.Instance!;
        board.GenerateMap(level);
        host.Step(100);
        var view = BoardView.Read(board);
        var tile = view.At(0, 3)!;
        var hover = view.HoverY;
        host.Press(tile.Position);
        host.Step();
        var left = new Vector2(view.ColumnX(0), hover);
        var right = new Vector2(view.ColumnX(6), hover);
        var times = new double[frames];
        var sw = new Stopwatch();
        long alloc0 = 0;
        for (int i = -200; i < frames; i++)
        {
            if (i == 0)
                alloc0 = GC.GetAllocatedBytesForCurrentThread();
            var phase = (MathF.Sin(i * 0.05f) + 1f) / 2f;
            host.Move(Vector2.Lerp(left, right, phase));
            sw.Restart();
            host.Step();
            if (i >= 0)
                times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var alloc = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)frames;
        if (!board.IsDragging() || UIController.Instance == null)
            throw new InvalidOperationException("the tile was not held through the measurement");
        host.Release();
        host.Step();
        Array.Sort(times);
        return (times[frames / 2], times[(int)(frames * 0.99)], alloc);
    }
}
