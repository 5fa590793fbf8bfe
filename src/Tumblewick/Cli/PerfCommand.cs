using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Cli;

/// <summary>
/// Every benchmark of the game in one go, printed as one table of figure, goal and ratio. Runs that depend on
/// start-up (autoplay, simulate, the headless game) each get a process of their own, as a player's would;
/// floors (a bare JSON parse, a minimal window) are measured beside the figure they bound, in the same run.
/// </summary>
public sealed class PerfCommand : DeclaredCommand
{
    public override string Name => "perf";
    public override string Summary => "perf [--quick] [--no-window]: run every benchmark and print figure, goal and ratio";

    /// <summary>One line of the table. A goal of null has no bound (a rate shown for the record).</summary>
    public sealed record Row(string Figure, double Value, string Unit, double? Goal = null, bool AtMost = false)
    {
        public double? Ratio => Goal is { } g && g != 0 ? Value / g : null;
        public bool? Meets => Goal is { } g ? (AtMost ? Value <= g : Value >= g) : null;
    }

    /// <summary>Measures one part of the window's figures in this process (the desktop host supplies it; null without one).</summary>
    public static Func<string, bool, IEnumerable<Row>>? WindowPart { get; set; }

    /// <summary>The window's parts, each run in a process of its own; the first is the floor the others are held to.</summary>
    public static readonly string[] WindowParts = ["minimal", "popup", "map", "launch"];

    protected override void Declare(Command command, CliContext context)
    {
        var quick = new Option<bool>("--quick") { Description = "fewer frames and repeats (a rough table in a fraction of the time)" };
        var noWindow = new Option<bool>("--no-window") { Description = "leave out the figures that need a window" };
        // How the parent runs one window part in a child process of its own.
        var windowPart = CliOptions.OneOf("--window-part", "", WindowParts);
        windowPart.Hidden = true;
        foreach (var option in new Option[] { quick, noWindow, windowPart })
            command.Options.Add(option);
        command.SetAction(r => Measure(r.GetValue(quick), !r.GetValue(noWindow), r.GetValue(windowPart), context));
    }

    private static int Measure(bool quick, bool window, string? part, CliContext context)
    {
        if (part != null)
            return RunWindowPart(part, quick, context);

        var rows = new List<Row>();
        void Add(IEnumerable<Row> some)
        {
            foreach (var r in some)
            {
                rows.Add(r);
                context.Error.WriteLine($"  {r.Figure}: {Format(r.Value)} {r.Unit}");
            }
        }
        try
        {
            context.Error.WriteLine("perf: measuring (the table follows)");
            Add(Autoplay(quick));
            Add(SimulateAndHeadless(context.Error, quick));
            Add(HeadlessFrame(quick));
            Add(Catalogue(quick));
            Add(Store(context.Error));
            if (window && WindowPart != null && HasDisplay())
                Add(Window(quick, context.Error));
            else if (window)
                context.Error.WriteLine("perf: no window can open here (no desktop host or no display); the window's figures are left out");
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or System.ComponentModel.Win32Exception or JsonException)
        {
            context.Error.WriteLine($"perf: {ex.Message}");
            WriteTable(context.Out, rows);
            return 1;
        }
        WriteTable(context.Out, rows);
        return 0;
    }

    private static bool HasDisplay() => !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>In the child: measures one window part and prints its rows for the parent, one per line.</summary>
    private static int RunWindowPart(string part, bool quick, CliContext context)
    {
        if (WindowPart == null)
        {
            context.Error.WriteLine("perf: this program has no window");
            return 1;
        }
        foreach (var r in WindowPart(part, quick))
            context.Out.WriteLine(string.Join('\t', "row", r.Figure, r.Value.ToString("R", CultureInfo.InvariantCulture), r.Unit,
                r.Goal?.ToString("R", CultureInfo.InvariantCulture) ?? "", r.AtMost ? "max" : "min"));
        return 0;
    }

    /// <summary>The window's parts side by side: the process CPU and peak memory of each screen against the minimal window's.</summary>
    private static IEnumerable<Row> Window(bool quick, TextWriter log)
    {
        double floorCpu = 0, floorPeak = 0;
        // One cache of drawn pictures for all parts, as the data folder keeps it between a player's starts.
        var cache = Path.Combine(Path.GetTempPath(), "tumblewick-perf-cache-" + Guid.NewGuid().ToString("N"));
        var environment = new Dictionary<string, string> { ["TUMBLEWICK_PERF_CACHE"] = cache };
        try
        {
        foreach (var part in WindowParts)
        {
            var args = new List<string> { "perf", "--window-part", part };
            if (quick)
                args.Add("--quick");
            var run = Child.Run(args, environment);
            if (run.ExitCode != 0)
            {
                log.WriteLine($"perf: the window part \"{part}\" ended with {run.ExitCode}: {run.Error.Trim()}");
                continue;
            }
            foreach (var line in run.Output.Split('\n'))
            {
                var f = line.TrimEnd('\r').Split('\t');
                if (f.Length != 6 || f[0] != "row")
                    continue;
                var row = new Row(f[1], double.Parse(f[2], CultureInfo.InvariantCulture), f[3],
                    f[4].Length > 0 ? double.Parse(f[4], CultureInfo.InvariantCulture) : null, f[5] == "max");
                yield return row;
                if (part == "minimal" && row.Figure.Contains("process CPU", StringComparison.Ordinal))
                    floorCpu = row.Value;
                else if (floorCpu > 0 && row.Figure.Contains("process CPU", StringComparison.Ordinal))
                    yield return new Row(row.Figure + " / minimal window's", row.Value / floorCpu, "x", 2, AtMost: true);
            }
            if (part == "minimal")
            {
                floorPeak = run.PeakMiB;
                yield return new Row("minimal window, peak RSS (floor)", run.PeakMiB, "MiB");
            }
            else if (part != "launch" && floorPeak > 0)
            {
                yield return new Row($"window, {part}: peak RSS", run.PeakMiB, "MiB");
                yield return new Row($"window, {part}: peak RSS / minimal window's", run.PeakMiB / floorPeak, "x", 1.6, AtMost: true);
            }
        }
        }
        finally
        {
            try { Directory.Delete(cache, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // ---- the parts ----

    // This machine's speed drifts from run to run by a quarter and more: a speed is the median of several
    // whole runs, each in a process of its own, and its row shows the range.
    private static int Repeats(bool quick) => quick ? 1 : 5;

    private static (double Median, string Range) Spread(List<double> xs)
    {
        xs.Sort();
        var range = xs.Count > 1 ? string.Create(CultureInfo.InvariantCulture, $" (median of {xs.Count}: {xs[0]:0}-{xs[^1]:0})") : "";
        return (xs[xs.Count / 2], range);
    }

    private static IEnumerable<Row> Autoplay(bool quick)
    {
        var frames = quick ? "6000" : "20000";
        foreach (var mode in new[] { "normal", "endless", "puzzle", "timed" })
        {
            var speeds = new List<double>();
            for (int k = 0; k < Repeats(quick); k++)
            {
                var run = Child.Run(["autoplay", "--mode", mode, "--frames", frames]);
                // "speed       31587 frames/s = 526.5 x real time (set-up 0.23 s)"
                var line = run.Output.Split('\n').FirstOrDefault(l => l.StartsWith("speed", StringComparison.Ordinal))
                           ?? throw new InvalidOperationException($"autoplay {mode} printed no speed ({run.Error.Trim()})");
                var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                speeds.Add(double.Parse(words[Array.IndexOf(words, "x") - 1], CultureInfo.InvariantCulture));
            }
            var (x, range) = Spread(speeds);
            yield return new Row($"autoplay {mode}, x real time{range}", x, "x", 1000);
        }
    }

    private static IEnumerable<Row> SimulateAndHeadless(TextWriter log, bool quick)
    {
        var speeds = new List<double>();
        var wholes = new List<double>();
        double peak = 0;
        for (int k = 0; k < Repeats(quick); k++)
        {
            var sim = Child.Run(["simulate", "--level", "12", "--seed", "9", "--json"]);
            peak = Math.Max(peak, sim.PeakMiB);
            using var doc = JsonDocument.Parse(sim.Output);
            var r = doc.RootElement;
            var simulated = r.GetProperty("simulated_seconds").GetDouble();
            var wall = Math.Max(1, r.GetProperty("wall_ms").GetDouble()) / 1000.0;
            speeds.Add(simulated / wall);
            wholes.Add(sim.Seconds);
        }
        var (speed, range) = Spread(speeds);
        yield return new Row($"simulate level 12, x real time (set-up included){range}", speed, "x", 300);
        yield return new Row("simulate level 12, whole process", Spread(wholes).Median, "s");
        yield return new Row("simulate, peak RSS (largest run)", peak, "MiB", 100, AtMost: true);

        var dir = Path.Combine(Path.GetTempPath(), "tumblewick-perf-" + Guid.NewGuid().ToString("N"));
        try
        {
            var game = Child.Run(["--headless", "--frames", "600", "--data-dir", dir]);
            if (game.ExitCode != 0)
                log.WriteLine($"perf: the headless game ended with {game.ExitCode}: {game.Error.Trim()}");
            yield return new Row("headless game, 600 frames, peak RSS", game.PeakMiB, "MiB", 100, AtMost: true);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static IEnumerable<Row> HeadlessFrame(bool quick)
    {
        var (median, p99, _) = BoardBenchCommand.DragOnFullBoard(quick ? 600 : 3000);
        yield return new Row("headless frame, 7x7 board, tile held (median)", median, "ms", 2, AtMost: true);
        yield return new Row("headless frame, 7x7 board, tile held (99th percentile)", p99, "ms");
    }

    /// <summary>The catalogue's load against a bare parse of the same text, turn about, so both see the same machine.</summary>
    private static IEnumerable<Row> Catalogue(bool quick)
    {
        var rounds = quick ? 5 : 15;
        // The bare parse starts from the same UTF-8 bytes the load reads: parsing the text as a string would add a
        // conversion to its side that the load does not make.
        var text = System.Text.Encoding.UTF8.GetBytes(GameModeController.ReadEmbeddedLevels() ?? throw new InvalidOperationException("the levels resource is missing"));
        using var engine = new Engine(1);
        var played = new MemoryPreferenceStore();
        var fresh = new List<double>();
        var full = new List<double>();
        var bare = new List<double>();
        // Enough uncounted rounds that both sides run on fully optimised code: after only a few, one side could
        // still be on its first compilation while the other had been recompiled, and the ratio swung by half.
        const int warmup = 40;
        for (int round = -warmup; round < rounds; round++)
        {
            var w = Stopwatch.StartNew();
            using (JsonDocument.Parse(text))
                bare.Add(w.Elapsed.TotalMilliseconds);

            GameDataController.Store = new MemoryPreferenceStore();
            w.Restart();
            GameModeController.LoadScores();
            fresh.Add(w.Elapsed.TotalMilliseconds);

            // A load that failed would be quick and prove nothing.
            if (GameModeController.CatalogueError is { } error)
                throw new InvalidOperationException("the catalogue did not load: " + error);

            GameDataController.Store = played;
            if (round == -warmup)
                for (int i = 0; i < GameModeController.Levels.Count; i++)
                {
                    GameDataController.Save(100 + i, $"{i}_Score");
                    GameDataController.Save(3, $"{i}_Start");
                }
            w.Restart();
            GameModeController.LoadScores();
            full.Add(w.Elapsed.TotalMilliseconds);
        }
        double Median(List<double> xs) => xs.Skip(warmup).Order().ElementAt((xs.Count - warmup) / 2);
        var parse = Median(bare);
        yield return new Row("bare JSON parse of the levels (floor)", parse, "ms");
        yield return new Row("catalogue load / bare parse", Median(fresh) / parse, "x", 1.3, AtMost: true);
        yield return new Row("catalogue load, every level played / bare parse", Median(full) / parse, "x", 1.3, AtMost: true);
    }

    private static IEnumerable<Row> Store(TextWriter log)
    {
        var run = Child.Run(["bench-store"]);
        if (run.ExitCode != 0)
        {
            log.WriteLine($"perf: bench-store ended with {run.ExitCode}: {run.Error.Trim()}");
            yield break;
        }
        // "store.Set (durable)        37,800 /s  (20,000 in 529.1 ms)"
        foreach (var line in run.Output.Split('\n'))
        {
            // "open + load 10,000 keys      first 12.0 ms, median 8.1 ms (7 opens)"
            var median = line.IndexOf("median ", StringComparison.Ordinal);
            if (line.StartsWith("open", StringComparison.Ordinal) && median > 0)
            {
                var words = line[(median + 7)..].Split(' ');
                if (double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms))
                    yield return new Row(line[..line.IndexOf("  ", StringComparison.Ordinal)].Trim() + " (median)", ms, "ms");
                continue;
            }
            var at = line.IndexOf(" /s", StringComparison.Ordinal);
            if (at < 0)
                continue;
            var head = line[..at].TrimEnd();
            var cut = head.LastIndexOf(' ');
            if (cut > 0 && double.TryParse(head[(cut + 1)..], NumberStyles.Number, CultureInfo.InvariantCulture, out var rate))
                yield return new Row(head[..cut].Trim(), rate, "/s");
        }
    }

    // ---- the table ----

    public static void WriteTable(TextWriter o, IReadOnlyList<Row> rows)
    {
        var width = Math.Max(6, rows.Count == 0 ? 0 : rows.Max(r => r.Figure.Length));
        o.WriteLine($"{"figure".PadRight(width)}  {"value",16}  {"goal",14}  {"ratio",6}  meets");
        foreach (var r in rows)
        {
            var value = $"{Format(r.Value)} {r.Unit}";
            var goal = r.Goal is { } g ? $"{(r.AtMost ? "<=" : ">=")} {Format(g)} {r.Unit}" : "-";
            var ratio = r.Ratio is { } x ? x.ToString("0.00", CultureInfo.InvariantCulture) : "-";
            var meets = r.Meets switch { true => "yes", false => "NO", null => "" };
            o.WriteLine($"{r.Figure.PadRight(width)}  {value,16}  {goal,14}  {ratio,6}  {meets}");
        }
    }

    private static string Format(double v) => v switch
    {
        >= 10_000 => v.ToString("#,0", CultureInfo.InvariantCulture),
        >= 100 => v.ToString("0", CultureInfo.InvariantCulture),
        >= 10 => v.ToString("0.0", CultureInfo.InvariantCulture),
        _ => v.ToString("0.00", CultureInfo.InvariantCulture),
    };
}

/// <summary>Runs this same program as a child process and watches its peak memory.</summary>
public static class Child
{
    public sealed record Result(int ExitCode, string Output, string Error, double Seconds, double PeakMiB);

    /// <summary>The command that starts this program again: the apphost itself, or the .NET host with the entry assembly.</summary>
    public static (string File, List<string> Prefix) Self()
    {
        var process = Environment.ProcessPath ?? throw new InvalidOperationException("the path of this program is not known");
        var entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
        if (string.Equals(Path.GetFileNameWithoutExtension(process), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrEmpty(entry))
                throw new InvalidOperationException("the entry assembly of this program is not known");
            return (process, [entry]);
        }
        return (process, []);
    }

    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var (file, prefix) = Self();
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in prefix.Concat(args))
            info.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
            info.Environment[k] = v;
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        long peakKb = 0;
        // The kernel keeps the high-water mark while the process lives; it is gone once it has ended.
        while (!p.WaitForExit(5))
            peakKb = Math.Max(peakKb, PeakKb(p.Id));
        var seconds = watch.Elapsed.TotalSeconds;
        return new Result(p.ExitCode, output.Result, error.Result, seconds, peakKb / 1024.0);
    }

    /// <summary>VmHWM of a live process in KiB, 0 where the system does not tell.</summary>
    public static long PeakKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return 0;
    }
}
