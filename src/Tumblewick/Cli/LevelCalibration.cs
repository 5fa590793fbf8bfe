/*
 * Measures how winnable levels are by letting the autoplayer play them under a series of seeds.
 * Collect chooses levels and seeds, and Gather runs them through Work, in this process or in
 * workers; either way each run travels as a JSON line through ToLine and FromLine. Judge groups
 * the runs into one LevelResult per level and has Flag compare those with each other. ToJson,
 * Summary and Stars then turn the results into a report, tables and star limits. StarsFromReport
 * reads ToJson's text back, so the property names must stay the same in both.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumblewick.Board.Autoplay;
using Tumblewick.Levels;
using Tumblewick.Levels.Design;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.Cli;

/// <summary>What one calibration asks for.</summary>
public sealed record CalibrationOptions
{
    /// <summary>
    /// Level numbers start at 1, and the range includes both its ends.
    /// </summary>
    public int FirstLevel { get; init; } = 1;
    public int LastLevel { get; init; } = LevelDesigner.MapLevelCount;
    /// <summary>A sample of levels instead of the range, when given.</summary>
    public IReadOnlyList<int>? LevelList { get; init; }
    /// <summary>
    /// How many seeds a level gets; Collect uses the numbers 1 to this value.
    /// </summary>
    public int Seeds { get; init; } = 8;
    /// <summary>Revive allowances to report. One run with the most of them tells the others too: up to its
    /// first revive it is the same run as one without.</summary>
    public IReadOnlyList<int> Revives { get; init; } = [0, 2];
    /// <summary>
    /// Upper limit on worker processes; 0 or less plays the runs in this process, as does a missing
    /// start delegate.
    /// </summary>
    public int Jobs { get; init; } = 6;
    public float MaxSeconds { get; init; } = 300;
    public AutoplayStrategy Player { get; init; } = AutoplayStrategy.Search;
    /// <summary>Every k-th level plays its first seed twice and compares the digests; 0 never.</summary>
    public int RepeatEvery { get; init; } = 10;
    /// <summary>Seeds added for a level won by no seed, before it is flagged.</summary>
    public int RecheckSeeds { get; init; } = 8;
}

/// <summary>One autoplayed run as a worker reports it, one JSON line each.</summary>
public sealed record CalibrationRun(int Level, long Seed, string Outcome, int Score, int Moves, int Rows, int Revives,
    int TargetsLeft, int TargetsTotal, string? Stall, int Frames, string Digest, bool Repeat = false)
{
    public bool Won => Outcome == "won";

    /// <summary>Won within the allowance: a run that won after k revives also stands for every allowance of k or more.</summary>
    public bool WonWith(int revives) => Won && Revives <= revives;

    /// <summary>
    /// Condenses the outcome of a run into 12 hex digits, the first 6 bytes of a SHA-256 hash, so
    /// that two runs can be compared cheaply. Changing the fields or their order changes the
    /// digests, so they would no longer match those in earlier reports.
    /// </summary>
    public static string DigestOf(SimulateCommand.Result r)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"{r.Outcome}|{r.Score}|{r.Moves}|{r.Rows}|{r.Combines}|{r.Revives}|{r.Frames}|{r.TargetsLeft}");
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0, 6).ToLowerInvariant();
    }
}

/// <summary>
/// Plays every level of a range with a number of seeds through the autoplayer, in worker processes, and
/// writes what it saw per level (win rates with their 95% intervals, winning scores, moves, rows, targets,
/// stalls, a digest) and a summary by band and page, with the levels that look wrong flagged.
/// </summary>
public static class LevelCalibration
{
    /// <summary>
    /// Both ends of a band are inclusive. Only Summary uses them, and a level outside the bands is
    /// missing from its first table though it still counts in the page table.
    /// </summary>
    public static readonly (int From, int To)[] Bands = [(1, 30), (31, 100), (101, 300), (301, 600), (601, 969)];

    // ---- the worker side ----

    /// <summary>Plays the runs of the given levels and writes one JSON line per run.</summary>
    public static void Work(IEnumerable<int> levels, CalibrationOptions o, IEnumerable<long> seeds, TextWriter output)
    {
        // Only the largest allowance is played. WonWith later derives the smaller ones by
        // comparing how many revives the winning run used.
        int revives = o.Revives.Count == 0 ? 0 : o.Revives.Max();
        foreach (int level in levels)
        {
            bool first = true;
            foreach (long seed in seeds)
            {
                var run = Play(level, seed, revives, o);
                output.WriteLine(ToLine(run));
                // With RepeatEvery 10 this picks levels 1, 11, 21 and so on, and only for their
                // first seed. The second run is marked Repeat so that Judge keeps it out of the
                // win counts. Gather counts these extra runs with the same condition.
                if (first && o.RepeatEvery > 0 && (level - 1) % o.RepeatEvery == 0)
                    output.WriteLine(ToLine(Play(level, seed, revives, o) with { Repeat = true }));
                first = false;
                // Flushed after each seed so that a parent process sees progress as it happens and
                // keeps the finished runs if this worker dies.
                output.Flush();
            }
        }
    }

    private static CalibrationRun Play(int level, long seed, int revives, CalibrationOptions o)
    {
        var r = SimulateCommand.Simulate(new SimulateCommand.Options(level, GameMode.Normal, seed, revives, o.MaxSeconds, o.Player));
        return new CalibrationRun(level, seed, r.Outcome, r.Score, r.Moves, r.Rows, r.Revives, r.TargetsLeft, r.TargetsTotal, r.Stall, r.Frames,
            CalibrationRun.DigestOf(r));
    }

    /// <summary>
    /// The default serialiser writes no indentation and escapes line breaks within strings, so one
    /// run is exactly one line, as the readers of the output expect.
    /// </summary>
    public static string ToLine(CalibrationRun r) => JsonSerializer.Serialize(r);

    public static CalibrationRun? FromLine(string line)
    {
        // Other text on a worker's standard output is passed over rather than treated as a
        // failure; a broken JSON line likewise gives null.
        if (!line.StartsWith('{'))
            return null;
        try
        {
            return JsonSerializer.Deserialize<CalibrationRun>(line);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // ---- the parent side ----

    /// <summary>Starts a worker process for some levels; its standard output carries the run lines.</summary>
    public delegate Process StartWorker(IReadOnlyList<int> levels, IReadOnlyList<long> seeds, CalibrationOptions options);

    /// <summary>
    /// Runs the calibration: with <see cref="CalibrationOptions.Jobs"/> 0 in this process, else in worker processes
    /// started by <paramref name="start"/>. Progress goes to <paramref name="progress"/>.
    /// </summary>
    public static List<CalibrationRun> Collect(CalibrationOptions o, StartWorker? start, TextWriter progress)
    {
        // A given LevelList replaces the range. Otherwise both ends count: 5 to 8 gives 8 - 5 + 1
        // = 4 levels.
        var levels = o.LevelList?.ToList() ?? Enumerable.Range(o.FirstLevel, o.LastLevel - o.FirstLevel + 1).ToList();
        var seeds = Enumerable.Range(1, o.Seeds).Select(s => (long)s).ToList();
        var runs = Gather(levels, seeds, o, start, progress, "runs");
        // A level no seed won gets more seeds before it is called impossible.
        var never = levels.Where(l => !runs.Any(r => r.Level == l && !r.Repeat && r.Won)).ToList();
        if (never.Count > 0 && o.RecheckSeeds > 0)
        {
            // The numbers carry on after the first seeds, so no run is made twice: 8 seeds and 8
            // more give 9 to 16.
            var more = Enumerable.Range(o.Seeds + 1, o.RecheckSeeds).Select(s => (long)s).ToList();
            // Repeats are switched off because the first pass has already made them. The new runs
            // join the old, so a rechecked level is judged over both sets, for example 16 runs
            // instead of 8.
            runs.AddRange(Gather(never, more, o with { RepeatEvery = 0 }, start, progress, $"recheck of {never.Count} unwon level(s)"));
        }
        return runs;
    }

    private static List<CalibrationRun> Gather(List<int> levels, List<long> seeds, CalibrationOptions o, StartWorker? start,
        TextWriter progress, string what)
    {
        // Must use the same condition as Work, or the bar's total would not match the number of
        // lines that arrive.
        int repeats = o.RepeatEvery > 0 ? levels.Count(l => (l - 1) % o.RepeatEvery == 0) : 0;
        var bar = new ProgressBar(levels.Count * seeds.Count + repeats, what, progress);
        var runs = new List<CalibrationRun>();
        // Output callbacks of several workers can arrive at once on different threads, so the list
        // and the bar change only under the lock. A null line marks the end of a worker's output.
        void Take(string? line)
        {
            if (line == null || FromLine(line) is not { } run)
                return;
            lock (runs)
            {
                runs.Add(run);
                bar.Step();
            }
        }

        if (o.Jobs <= 0 || start == null)
        {
            // The runs take the same way through JSON lines as those of a worker, so both modes
            // share Work and Take.
            var lines = new LineSink(Take);
            Work(levels, o, seeds, lines);
        }
        else
        {
            // Levels dealt out in turn, so each worker gets easy and hard ones alike.
            int jobs = Math.Min(o.Jobs, levels.Count);
            var workers = new List<Process>();
            for (int j = 0; j < jobs; j++)
            {
                // Seven levels over three jobs give the first worker positions 0, 3 and 6, the
                // second 1 and 4, the third 2 and 5. As jobs is no larger than the number of
                // levels, no share is empty.
                var share = levels.Where((_, k) => k % jobs == j).ToList();
                var p = start(share, seeds, o);
                // The handler is attached before reading begins, so no line is missed. The
                // delegate must return a process already started with its standard output
                // redirected.
                p.OutputDataReceived += (_, e) => Take(e.Data);
                p.BeginOutputReadLine();
                workers.Add(p);
            }
            foreach (var p in workers)
            {
                // Without a timeout, WaitForExit also waits until the redirected output has been
                // read to its end. The list is therefore complete when it is returned; the
                // overload with a timeout does not promise that.
                p.WaitForExit();
                // A failed worker does not stop the calibration: the runs it delivered stay, and
                // its levels are judged on fewer runs.
                if (p.ExitCode != 0)
                    progress.WriteLine($"levels calibrate: a worker ended with code {p.ExitCode}");
                p.Dispose();
            }
        }
        bar.Done();
        return runs;
    }

    /// <summary>A writer that hands each finished line on.</summary>
    private sealed class LineSink(Action<string> take) : TextWriter
    {
        private readonly StringBuilder m_line = new();
        public override Encoding Encoding => Encoding.UTF8;
        /// <summary>
        /// The base class routes its other Write and WriteLine overloads to this one, so it is the
        /// only one needed. A line is handed on at its newline, without the carriage return that
        /// WriteLine adds on Windows; text after the last newline is not handed on.
        /// </summary>
        public override void Write(char value)
        {
            if (value == '\n')
            {
                take(m_line.ToString().TrimEnd('\r'));
                m_line.Clear();
            }
            else
                m_line.Append(value);
        }
    }

    /// <summary>A one-line bar with the runs done and an estimate of the time left, redrawn at most once a second.</summary>
    private sealed class ProgressBar(int total, string what, TextWriter output)
    {
        private readonly Stopwatch m_watch = Stopwatch.StartNew();
        private int m_done;
        /// <summary>
        /// Starting a second in the past makes the first step draw at once.
        /// </summary>
        private long m_lastDrawMs = -1000;

        /// <summary>
        /// Takes no lock of its own; Gather calls it while holding the lock on the runs.
        /// </summary>
        public void Step()
        {
            m_done++;
            if (m_watch.ElapsedMilliseconds - m_lastDrawMs >= 1000 || m_done == total)
                Draw();
        }

        public void Done()
        {
            Draw();
            output.WriteLine();
        }

        private void Draw()
        {
            m_lastDrawMs = m_watch.ElapsedMilliseconds;
            // A total of zero counts as finished, which avoids a division by zero.
            double share = total == 0 ? 1 : Math.Min(1, m_done / (double)total);
            int filled = (int)Math.Round(share * 30);
            var elapsed = m_watch.Elapsed;
            // Assumes the remaining runs take the average time so far: 20 of 80 done in 60 seconds
            // is 3 seconds each, so 60 more give 3:00.
            var left = m_done == 0 ? "?" : Clock(TimeSpan.FromSeconds(elapsed.TotalSeconds / m_done * (total - m_done)));
            // The carriage return redraws over the same line, and the trailing spaces cover the
            // end of a longer text drawn before.
            output.Write($"\r[{new string('#', filled)}{new string('-', 30 - filled)}] {m_done}/{total} {what} {share:P0}  elapsed {Clock(elapsed)}  left {left}   ");
            output.Flush();
        }

        private static string Clock(TimeSpan t) => t.TotalHours >= 1 ? $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}" : $"{t.Minutes}:{t.Seconds:00}";
    }

    // ---- what the runs say ----

    /// <summary>Wilson's 95% interval for k wins in n runs.</summary>
    public static (double Low, double High) Interval(int k, int n)
    {
        // No runs say nothing about the rate, so the interval is the whole range.
        if (n == 0)
            return (0, 1);
        const double z = 1.96;
        // Unlike p plus or minus an error, this keeps a useful width at the extremes: 8 wins in 8
        // runs give about 0.676 to 1.
        double p = k / (double)n;
        double d = 1 + z * z / n;
        double centre = (p + z * z / (2 * n)) / d;
        double half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4.0 * n * n)) / d;
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>The value below which the share q of the sorted values lie (nearest rank); 0 for none.</summary>
    public static int Quantile(IReadOnlyList<int> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];

    /// <summary>
    /// Wins is keyed by revive allowance and Page counts from 0. The score percentiles come from
    /// won runs only, while the medians of moves and rows cover lost runs too. Repeatable is null
    /// when the level had no repeat run. Flags starts empty and is filled by Flag.
    /// </summary>
    public sealed record LevelResult(int Level, bool Puzzle, bool Hard, int Page, int Runs, IReadOnlyDictionary<int, int> Wins,
        int P10, int P50, int P85, int MovesMedian, int RowsMedian, double TargetsMet, IReadOnlyDictionary<string, int> Stalls,
        string Digest, bool? Repeatable, List<string> Flags)
    {
        /// <summary>
        /// An allowance that was not asked for has no entry in Wins and counts as no wins.
        /// </summary>
        public double Rate(int revives) => Runs == 0 ? 0 : Wins.GetValueOrDefault(revives) / (double)Runs;
    }

    public static List<LevelResult> Judge(List<CalibrationRun> runs, CalibrationOptions o, IReadOnlyList<GameLevel> catalogue)
    {
        // Distinct is needed because these values become dictionary keys below, where a duplicate
        // would throw. An empty list means the single allowance 0.
        var revives = o.Revives.Count == 0 ? [0] : o.Revives.Distinct().Order().ToList();
        var results = new List<LevelResult>();
        foreach (var group in runs.Where(r => !r.Repeat).GroupBy(r => r.Level).OrderBy(g => g.Key))
        {
            // Workers finish in varying order; sorting by seed makes the level's digest
            // independent of that.
            var list = group.OrderBy(r => r.Seed).ToList();
            // Level n sits at index n - 1. A level beyond the catalogue is still judged, as
            // neither puzzle nor hard.
            var level = group.Key - 1 < catalogue.Count ? catalogue[group.Key - 1] : null;
            // Quantile needs ascending order. With 8 scores, the 0.10, 0.50 and 0.85 quantiles are
            // the 1st, 4th and 7th, from the ranks 0.8, 4 and 6.8 rounded up.
            var scores = list.Where(r => r.Won).Select(r => r.Score).Order().ToList();
            var moves = list.Select(r => r.Moves).Order().ToList();
            var rows = list.Select(r => r.Rows).Order().ToList();
            // Averages the share of targets met: 1 left of 4 counts 0.75. A run without targets
            // counts 1 if won and 0 if lost.
            double met = list.Average(r => r.TargetsTotal == 0 ? (r.Won ? 1 : 0) : 1 - r.TargetsLeft / (double)r.TargetsTotal);
            var stalls = list.Where(r => r.Stall != null).GroupBy(r => r.Stall!).ToDictionary(g => g.Key, g => g.Count());
            var digest = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join(",", list.Select(r => r.Digest)))), 0, 6).ToLowerInvariant();
            bool? repeatable = null;
            // Stays null without a repeat run. One repeat that finds no run of the same seed with
            // the same digest makes it false for good.
            foreach (var again in runs.Where(r => r.Repeat && r.Level == group.Key))
                repeatable = (repeatable ?? true) && list.Any(r => r.Seed == again.Seed && r.Digest == again.Digest);
            results.Add(new LevelResult(group.Key, level?.IsPuzzle ?? false, level?.IsHard ?? false, (group.Key - 1) / LevelDesigner.LevelsPerPage,
                list.Count, revives.ToDictionary(k => k, k => list.Count(r => r.WonWith(k))),
                Quantile(scores, 0.10), Quantile(scores, 0.50), Quantile(scores, 0.85), Quantile(moves, 0.5), Quantile(rows, 0.5), met,
                stalls, digest, repeatable, []));
        }
        // Runs after the loop because its checks compare a level with its neighbours and its page,
        // which needs the whole list.
        Flag(results, revives, catalogue);
        return results;
    }

    /// <summary>Marks levels that look impossible or trivial, that lie off the curve of their neighbours, hard levels not harder than their page, and pages without a breather.</summary>
    private static void Flag(List<LevelResult> results, List<int> revives, IReadOnlyList<GameLevel> catalogue)
    {
        int most = revives.Max();
        foreach (var r in results)
        {
            if (r.Wins.GetValueOrDefault(most) == 0)
            {
                // A puzzle the solver clears is winnable; the player only missed the way.
                var level = r.Level - 1 < catalogue.Count ? catalogue[r.Level - 1] : null;
                var board = level is { IsPuzzle: true } ? PuzzleBoard.FromLevel(level, out _) : null;
                // The solver's move limit grows by three for each revive allowed: MaxMoves 20 with
                // 2 revives gives 26.
                bool solvable = board != null && PuzzleSolver.Solve(board, level!.MaxMoves + 3 * most).Solved;
                r.Flags.Add(solvable ? "unwon, but the solver clears it" : "impossible?");
            }
            // Takes a win in each run without revives and a median of at most 8 moves; levels 1 to
            // 10 are exempt.
            if (r.Rate(0) == 1 && r.MovesMedian <= 8 && r.Level > 10)
                r.Flags.Add("trivial");
            if (r.Repeatable == false)
                r.Flags.Add("not repeatable");
            // Neighbours are chosen by level number, not by position in the list, so a sparse
            // sample may have fewer than the five needed below and is then left unflagged.
            var near = results.Where(n => n != r && Math.Abs(n.Level - r.Level) <= 10 && !n.Puzzle).Select(n => n.Rate(0)).Order().ToList();
            // A rate of 0.2 beside a median of 0.75 is flagged; a gap of exactly 0.5 is not.
            if (!r.Puzzle && near.Count >= 5 && Math.Abs(r.Rate(0) - Median(near)) > 0.5)
                r.Flags.Add("off the curve");
        }
        foreach (var page in results.GroupBy(r => r.Page))
        {
            var normal = page.Where(r => !r.Puzzle).ToList();
            // With fewer than five levels that are not puzzles, a page's median says too little to
            // judge by.
            if (normal.Count < 5)
                continue;
            double median = Median(normal.Select(r => r.Rate(0)).Order().ToList());
            // The median includes the hard levels themselves, and one that only equals it is
            // flagged too.
            foreach (var hard in normal.Where(r => r.Hard && r.Rate(0) >= median))
                hard.Flags.Add("hard, not harder than its page");
            // Keeps levels in the first three places of the page. If even the easiest of them is
            // no easier than the median, the first one carries the flag; page 0 is exempt.
            var first = normal.Where(r => (r.Level - 1) % LevelDesigner.LevelsPerPage < 3).ToList();
            if (first.Count > 0 && first.Max(r => r.Rate(0)) <= median && page.Key > 0)
                first[0].Flags.Add("page without a breather");
        }
    }

    /// <summary>
    /// Expects ascending input. An even count averages the middle two: 0.2, 0.4, 0.6, 0.8 gives
    /// 0.5.
    /// </summary>
    public static double Median(IReadOnlyList<double> sorted) =>
        sorted.Count == 0 ? 0 : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    public static string ToJson(List<LevelResult> results, CalibrationOptions o, TimeSpan wall)
    {
        var levels = new JsonArray();
        foreach (var r in results)
        {
            var rates = new JsonObject();
            foreach (var (k, wins) in r.Wins)
            {
                // The interval is computed from the unrounded counts; rounding to three places
                // happens only as the values are written.
                var (lo, hi) = Interval(wins, r.Runs);
                rates[k.ToString(CultureInfo.InvariantCulture)] = new JsonObject
                {
                    ["wins"] = wins, ["rate"] = Math.Round(r.Rate(k), 3), ["low"] = Math.Round(lo, 3), ["high"] = Math.Round(hi, 3),
                };
            }
            var stalls = new JsonObject();
            // Sorted by name so that the order does not depend on which run met a stall first.
            foreach (var (reason, n) in r.Stalls.OrderBy(s => s.Key, StringComparer.Ordinal))
                stalls[reason] = n;
            levels.Add(new JsonObject
            {
                ["level"] = r.Level, ["puzzle"] = r.Puzzle, ["hard"] = r.Hard, ["page"] = r.Page, ["runs"] = r.Runs,
                ["win_rate_by_revives"] = rates,
                ["winning_score"] = new JsonObject { ["p10"] = r.P10, ["p50"] = r.P50, ["p85"] = r.P85 },
                ["moves_median"] = r.MovesMedian, ["rows_median"] = r.RowsMedian, ["targets_met"] = Math.Round(r.TargetsMet, 3),
                ["stalls"] = stalls, ["digest"] = r.Digest, ["repeatable"] = r.Repeatable,
                ["flags"] = new JsonArray(r.Flags.Select(f => (JsonNode)f).ToArray()),
            });
        }
        var root = new JsonObject
        {
            ["seeds"] = o.Seeds, ["revives"] = new JsonArray(o.Revives.Select(k => (JsonNode)k).ToArray()),
            ["player"] = o.Player.ToString().ToLowerInvariant(), ["max_seconds"] = o.MaxSeconds,
            ["wall_seconds"] = Math.Round(wall.TotalSeconds, 1), ["levels"] = levels,
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>The winning-score percentiles the designer sets star limits from (puzzles keep the solver's).</summary>
    public static StarCalibration Stars(List<LevelResult> results, CalibrationOptions o)
    {
        var stars = new StarCalibration
        {
            Source = $"levels calibrate --seeds {o.Seeds} --revives {string.Join(",", o.Revives)} --player {o.Player.ToString().ToLowerInvariant()} --max-seconds {o.MaxSeconds}",
        };
        int most = o.Revives.Count == 0 ? 0 : o.Revives.Max();
        // Puzzles and levels without a win get no entry; without winning scores the percentiles
        // would all be 0.
        foreach (var r in results.Where(r => !r.Puzzle && r.Wins.GetValueOrDefault(most) > 0))
            stars.Levels[r.Level] = new StarCalibration.Entry(r.P10, r.P50, r.P85, r.Wins.GetValueOrDefault(most));
        return stars;
    }

    /// <summary>The same from a per-level file written earlier; null when the text is not one.</summary>
    public static StarCalibration? StarsFromReport(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var revives = root.GetProperty("revives").EnumerateArray().Select(e => e.GetInt32()).ToList();
            // Forms the property name as ToJson writes it, so the wins looked up below belong to
            // the largest allowance. An empty list gives "0", the allowance Judge uses in that
            // case.
            var most = (revives.Count == 0 ? 0 : revives.Max()).ToString(CultureInfo.InvariantCulture);
            var stars = new StarCalibration
            {
                Source = string.Create(CultureInfo.InvariantCulture,
                    $"levels calibrate --seeds {root.GetProperty("seeds").GetInt32()} --revives {string.Join(",", revives)} --player {root.GetProperty("player").GetString()} --max-seconds {root.GetProperty("max_seconds").GetDouble()}"),
            };
            foreach (var level in root.GetProperty("levels").EnumerateArray())
            {
                int wins = level.GetProperty("win_rate_by_revives").GetProperty(most).GetProperty("wins").GetInt32();
                // The same choice as in Stars, made from the stored values.
                if (level.GetProperty("puzzle").GetBoolean() || wins == 0)
                    continue;
                var score = level.GetProperty("winning_score");
                stars.Levels[level.GetProperty("level").GetInt32()] = new StarCalibration.Entry(
                    score.GetProperty("p10").GetInt32(), score.GetProperty("p50").GetInt32(), score.GetProperty("p85").GetInt32(), wins);
            }
            return stars;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            // A missing property, a value of the wrong JSON kind or text that is not JSON rejects
            // the whole report, not just one level.
            return null;
        }
    }

    /// <summary>A table by band and by page, and the flagged levels.</summary>
    public static string Summary(List<LevelResult> results, CalibrationOptions o)
    {
        // Normalised as in Judge, so that each allowance here is a key in Wins.
        var revives = o.Revives.Count == 0 ? [0] : o.Revives.Distinct().Order().ToList();
        var sb = new StringBuilder();
        // Pools the runs rather than averaging the levels' rates, so a level with 16 runs after a
        // recheck weighs twice as much as one with 8.
        string Rates(IEnumerable<LevelResult> rs) => string.Join(" | ", revives.Select(k =>
        {
            var list = rs.ToList();
            int runs = list.Sum(r => r.Runs), wins = list.Sum(r => r.Wins.GetValueOrDefault(k));
            return runs == 0 ? "-" : $"{wins / (double)runs:P0}";
        }));
        string header = string.Join(" | ", revives.Select(k => $"won, {k} revives"));
        sb.AppendLine($"| band | levels | {header} | never won | flagged |");
        sb.AppendLine("|---|---|" + string.Concat(revives.Select(_ => "---|")) + "---|---|");
        foreach (var (from, to) in Bands)
        {
            var band = results.Where(r => r.Level >= from && r.Level <= to).ToList();
            if (band.Count == 0)
                continue;
            sb.AppendLine($"| {from}-{to} | {band.Count} | {Rates(band)} | {band.Count(r => r.Wins.GetValueOrDefault(revives.Max()) == 0)} | {band.Count(r => r.Flags.Count > 0)} |");
        }
        sb.AppendLine();
        sb.AppendLine($"| page | levels | {header} | hard level, {revives[0]} revives | page median |");
        sb.AppendLine("|---|---|" + string.Concat(revives.Select(_ => "---|")) + "---|---|");
        int hardBelow = 0, pagesWithHard = 0;
        foreach (var page in results.GroupBy(r => r.Page).OrderBy(g => g.Key))
        {
            var normal = page.Where(r => !r.Puzzle).ToList();
            double median = Median(normal.Select(r => r.Rate(0)).Order().ToList());
            var hard = normal.Where(r => r.Hard).ToList();
            string hardText = hard.Count == 0 ? "-" : string.Join(", ", hard.Select(h => $"{h.Level}: {h.Rate(0):P0}"));
            if (hard.Count > 0)
            {
                pagesWithHard++;
                // A page counts only when all its hard levels lie strictly below the median; one
                // that equals it is enough to leave the page out.
                if (hard.All(h => h.Rate(0) < median))
                    hardBelow++;
            }
            // Pages are shown from 1 here, while LevelResult and the JSON report count them from
            // 0.
            sb.AppendLine($"| {page.Key + 1} | {page.Count()} | {Rates(page)} | {hardText} | {median:P0} |");
        }
        sb.AppendLine();
        sb.AppendLine($"hard level won less often than its page's median on {hardBelow} of {pagesWithHard} pages");
        sb.AppendLine($"levels won by no seed with {revives.Max()} revives: {results.Count(r => r.Wins.GetValueOrDefault(revives.Max()) == 0)} of {results.Count}");
        foreach (var r in results.Where(r => r.Flags.Count > 0))
            sb.AppendLine($"level {r.Level}: {string.Join("; ", r.Flags)} (won {r.Wins.GetValueOrDefault(revives.Max())}/{r.Runs} with {revives.Max()} revives, {r.Wins.GetValueOrDefault(0)}/{r.Runs} without)");
        return sb.ToString();
    }
}
