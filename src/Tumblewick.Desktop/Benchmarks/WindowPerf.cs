using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tumblewick.Cli;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Scenes;
using static Raylib_cs.Raylib;
using Row = Tumblewick.Cli.PerfCommand.Row;

using Tumblewick.Desktop.Rendering;

namespace Tumblewick.Desktop.Benchmarks;

/// <summary>
/// The window's figures of <c>tumblewick perf</c>, each part in a process of its own: a minimal window with
/// the game's settings drawing one textured quad (the floor), the paused popup in a level, the idle map,
/// and the launch timeline from process start. Being a benchmark, it reads the machine's clock around the
/// frames it is told about; the game it drives takes its time from the engine's context as always.
/// </summary>
internal static class WindowPerf
{
    public static IEnumerable<Row> Run(string part, bool quick)
    {
        var frames = quick ? 120 : 300;
        return part switch
        {
            "minimal" => Minimal(frames),
            "popup" => Game(GameScenes.Level, frames, pause: true),
            "map" => Game(GameScenes.Map, frames, pause: false),
            "launch" => Launch(),
            _ => throw new InvalidOperationException($"no window part \"{part}\""),
        };
    }

    /// <summary>Where to keep the last frame of a part, when TUMBLEWICK_PERF_SHOTS names a folder (to compare builds by eye).</summary>
    private static string? Shot(string part) =>
        Environment.GetEnvironmentVariable("TUMBLEWICK_PERF_SHOTS") is { Length: > 0 } dir ? Path.Combine(dir, part + ".png") : null;

    private static TimeSpan Cpu() => Process.GetCurrentProcess().TotalProcessorTime;

    private static double SinceProcessStart() => WindowHost.SinceProcessStart();

    /// <summary>The floor: what a window with the same settings costs when it draws next to nothing.</summary>
    private static IEnumerable<Row> Minimal(int frames)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(WindowHost.Flags);
        InitWindow(WindowHost.DefaultWidth, WindowHost.DefaultHeight, "Tumblewick minimal");
        SetTargetFPS(60);
        var img = GenImageGradientLinear(256, 256, 0, Raylib_cs.Color.SkyBlue, Raylib_cs.Color.DarkBlue);
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, TextureFilter.Trilinear);
        void Frame()
        {
            BeginDrawing();
            ClearBackground(Raylib_cs.Color.Black);
            DrawTexturePro(tex, new Rectangle(0, 0, 256, 256), new Rectangle(70, 280, 400, 400), Vector2.Zero, 0, Raylib_cs.Color.White);
            EndDrawing();
        }
        for (int i = 0; i < 30; i++)
            Frame();
        var cpu = Cpu();
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
            Frame();
        var perFrame = (Cpu() - cpu).TotalMilliseconds / frames;
        var fps = frames / wall.Elapsed.TotalSeconds;
        UnloadTexture(tex);
        CloseWindow();
        return [new Row("minimal window, process CPU per frame (floor)", perFrame, "ms"), new Row("minimal window, frames/s", fps, "/s")];
    }

    /// <summary>The game on one screen: a level paused behind its popup, or the map left alone.</summary>
    private static IEnumerable<Row> Game(int scene, int frames, bool pause)
    {
        var rows = new List<Row>();
        var what = pause ? "paused popup" : "idle map";
        WithGame(scene, window =>
        {
            const int settle = 150;
            var game = new List<double>();
            TimeSpan cpu = default;
            Stopwatch? wall = null;
            if (pause)
                // The back key in a level pauses it behind the pause popup.
                window.InputFilter = (frame, input) => frame == 60 ? input with { KeysPressed = [KeyCode.Escape] } : input;
            var blursBefore = 0;
            (long Full, long Part, long Same) drawnBefore = default;
            // Game code is the step and the scene walk: from the frame's start until it is drawn, before the GL shows it.
            long started = 0;
            window.FrameStarting = _ => started = Stopwatch.GetTimestamp();
            window.FrameDrawn = frame =>
            {
                if (frame > settle)
                    game.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            };
            window.FrameShown = frame =>
            {
                if (frame == settle)
                {
                    cpu = Cpu();
                    wall = Stopwatch.StartNew();
                    blursBefore = window.Draw?.BlurRenders ?? 0;
                    drawnBefore = Drawn(window);
                }
            };
            window.Run(settle + frames, Shot(pause ? "popup" : "map"));
            var perFrame = (Cpu() - cpu).TotalMilliseconds / frames;
            game.Sort();
            rows.Add(new Row($"window, {what}: game code per frame (median)", game[game.Count / 2], "ms", 2, AtMost: true));
            rows.Add(new Row($"window, {what}: process CPU per frame", perFrame, "ms"));
            rows.Add(new Row($"window, {what}: frames/s", frames / wall!.Elapsed.TotalSeconds, "/s"));
            if (pause)
                rows.Add(new Row($"window, {what}: backdrop blurs in {frames} frames", (window.Draw?.BlurRenders ?? 0) - blursBefore, ""));
            var drawn = Drawn(window);
            rows.Add(new Row($"window, {what}: frames drawn whole, of {frames}", drawn.Full - drawnBefore.Full, ""));
            rows.Add(new Row($"window, {what}: frames drawn again only where they changed", drawn.Part - drawnBefore.Part, ""));
            rows.Add(new Row($"window, {what}: frames shown again unchanged", drawn.Same - drawnBefore.Same, ""));
        });
        return rows;
    }

    private static (long Full, long Part, long Same) Drawn(WindowHost window) =>
        window.Draw is { } d ? (d.FullRedraws, d.PartRedraws, d.UnchangedFrames) : default;

    /// <summary>From process start: the first frame of the game, and the map taking input after the splash.</summary>
    private static IEnumerable<Row> Launch()
    {
        var rows = new List<Row>();
        WithGame(GameScenes.Start, window =>
        {
            double first = 0, map = 0;
            var engine = Engine.Current;
            engine.Scenes.sceneLoaded += (s, _) =>
            {
                if (s.buildIndex == GameScenes.Map && map == 0)
                    map = SinceProcessStart();
            };
            window.FrameShown = frame =>
            {
                if (frame == 1)
                    first = SinceProcessStart();
                if (map > 0 && frame > 1)
                    Application.Quit();
            };
            window.Run(900, null);
            rows.Add(new Row("launch: first frame after process start", first, "s", 0.5, AtMost: true));
            rows.Add(new Row("launch: map interactive after process start", map, "s", 2.6, AtMost: true));
        });
        return rows;
    }

    /// <summary>A cache folder kept between the parts' processes (the launch is measured with the atlas cached, as on every start but the first).</summary>
    internal static string? CacheFolder => Environment.GetEnvironmentVariable("TUMBLEWICK_PERF_CACHE") is { Length: > 0 } c ? c : null;

    /// <summary>Runs the game in a window over a throw-away data folder, as a player's first launch.</summary>
    private static void WithGame(int scene, Action<WindowHost> run)
    {
        WindowHost.PrepareEarly();
        var dir = Path.Combine(Path.GetTempPath(), "tumblewick-perf-" + Guid.NewGuid().ToString("N"));
        try
        {
            DataFolder.Ensure(dir);
            // As the game does: the store opens on a worker while the window opens.
            var opening = Task.Run(() => GameDataController.OpenStore(dir));
            WindowHost.OpenWindow();
            using var store = opening.GetAwaiter().GetResult();
            using var engine = new Engine(new GameContext(1, TimeProvider.System, store));
            Services.LocalStore.UseIn(dir);
            GameBoot.RegisterArt();
            using var window = new WindowHost(engine) { CacheFolder = CacheFolder ?? Path.Combine(dir, "cache") };
            window.Open();
            using var audio = new AudioSystem(Audio.RaylibAudio.CreateBackend());
            AudioSystem.Current = audio;
            GameBoot.Start(engine, scene);
            run(window);
            GameBoot.Shutdown(engine);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
