/*
 * Declares the subcommands of "levels" and runs each one through Guarded, which turns file errors
 * into exit code 1. The generate, check and bench methods receive parsed values, while calibrate
 * and its hidden worker take the plain words and read them with ParseCalibration. For a
 * calibration, Calibrate hands StartWorker to LevelCalibration.Collect; a started process enters
 * this program again as calibrate-worker and prints its runs on standard output. The collected
 * runs are then judged against the catalogue and written as a report, a star file and a summary.
 * The star file can also be made later from the report with "levels stars".
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tumblewick.Levels;
using Tumblewick.Levels.Design;

namespace Tumblewick.Cli;

/// <summary>
/// The level designer's tool: writes the levels file from a seed, checks a levels file against the rules of
/// the map, and measures how long the catalogue takes to load.
/// </summary>
public sealed class LevelsCommand : DeclaredCommand
{
    public override string Name => "levels";
    public override string Summary => "levels generate [--seed N] [--out FILE] | levels check [FILE] [--solutions] | levels bench [--runs N]"
        + " | levels stars CALIBRATION.json [--out FILE]"
        + " | levels calibrate [--seeds N] [--revives 0,2] [--jobs J] [--out FILE] [--levels A-B] [--player search|greedy] [--max-seconds T] [--repeat-every K] [--recheck-seeds M]";

    /// <summary>
    /// Only builds the command tree. The option values exist once the parser has run, which is why
    /// they are read with GetValue inside the actions.
    /// </summary>
    protected override void Declare(Command command, CliContext context)
    {
        var seed = Whole("--seed", "seed of the designer", int.MinValue, int.MaxValue, LevelDesigner.DefaultSeed);
        var output = new Option<string>("--out") { Description = "write the file here instead of to the output", HelpName = "FILE" };
        var generate = new Command("generate", "write the levels file from a seed") { seed, output };
        generate.SetAction(r => Guarded(context, () => Generate(r.GetValue(seed), r.GetValue(output), context)));

        // Zero words are allowed, in which case Check receives null and takes the shipped levels.
        var file = new Argument<string?>("FILE")
        {
            Description = $"a levels file (a regular file of at most {InputFile.MaxBytes / (1024 * 1024)} MiB; default: the shipped levels)",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var solutions = new Option<bool>("--solutions") { Description = "print the solution found for every puzzle" };
        var check = new Command("check", "check a levels file against the rules of the map") { file, solutions };
        check.SetAction(r => Guarded(context, () => Check(r.GetValue(file), r.GetValue(solutions), context)));

        var runs = Whole("--runs", "how many loads to time", 1, 100000, fallback: 50);
        var bench = new Command("bench", "measure how long the catalogue takes to load") { runs };
        bench.SetAction(r => Guarded(context, () => Bench(r.GetValue(runs), context)));

        // Calibration reads its own words (lists and ranges); the options are declared for the help and the value forms.
        var calibrate = Passing("calibrate", "play every level (or a range) with several seeds in worker processes and rate it", Calibrate,
            Words("--seeds", "seeds per level (default 8)", "N"), Words("--revives", "revive allowances to rate, e.g. 0,2", "LIST"),
            Words("--jobs", "worker processes (0: play in this process)", "J"), Words("--out", "the calibration file to write", "FILE"),
            Words("--levels", "a range A-B or a list of level numbers", "LEVELS"), Words("--player", "search or greedy", "PLAYER"),
            Words("--max-seconds", "simulated seconds per run at most", "T"), Words("--repeat-every", "repeat every K-th run to check it plays the same", "K"),
            Words("--recheck-seeds", "more seeds for levels no seed won", "M"), Words("--seed-list", "the seeds to play, e.g. 1,2,5", "LIST"));
        var report = new Argument<string>("CALIBRATION") { Description = "a file written by levels calibrate" };
        var starsOut = new Option<string>("--out") { Description = "write the star file here instead of to the output", HelpName = "FILE" };
        var stars = new Command("stars", "turn a calibration into the star file the designer reads") { report, starsOut };
        stars.SetAction(r => Guarded(context, () =>
        {
            // Rebuilds the words in a fixed order, the file first and then "--out FILE", because
            // Stars recognises them by position and count.
            var words = new List<string> { r.GetValue(report)! };
            if (r.GetValue(starsOut) is { } o)
                words.AddRange(["--out", o]);
            return Stars(words, context);
        }));
        var worker = Passing("calibrate-worker", "one worker of levels calibrate", CalibrateWorker);
        worker.Hidden = true;
        // The worker declares no options, so "--levels" and the others are unmatched words to the
        // parser. They must not count as errors, since CalibrateWorker reads them itself.
        worker.TreatUnmatchedTokensAsErrors = false;

        command.Subcommands.Add(generate);
        command.Subcommands.Add(check);
        command.Subcommands.Add(bench);
        command.Subcommands.Add(calibrate);
        command.Subcommands.Add(stars);
        command.Subcommands.Add(worker);

        // Makes a subcommand whose method gets the words typed after its name instead of parsed
        // values. The name therefore serves twice, for the parser and as the marker that
        // WordsAfter looks for.
        Command Passing(string name, string description, Func<List<string>, CliContext, int> run, params Option[] options)
        {
            var c = new Command(name, description);
            foreach (var option in options)
                c.Options.Add(option);
            c.SetAction(r => Guarded(context, () => run(WordsAfter(r, name), context)));
            return c;
        }
    }

    private static Option<string> Words(string name, string description, string helpName) =>
        new(name) { Description = description, HelpName = helpName };

    // The words after the subcommand, as the parser split them ("--name=value" becomes two words).
    private static List<string> WordsAfter(ParseResult result, string subcommand)
    {
        var tokens = result.Tokens.Select(t => t.Value).ToList();
        // The first match counts. For "calibrate --seeds 8" the result is "--seeds" and "8"; if
        // the name were absent, -1 would become Skip(0) and return all the words.
        var at = tokens.IndexOf(subcommand);
        return tokens.Skip(at + 1).ToList();
    }

    /// <summary>
    /// Catches just the two kinds of exception that file work raises; others pass through. Code run
    /// from here can throw an IOException to end with a message and exit code 1, as StartWorker
    /// does.
    /// </summary>
    private static int Guarded(CliContext context, Func<int> run)
    {
        try
        {
            return run();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            context.Error.WriteLine($"levels: {ex.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Wrong usage gives 2, apart from the 1 of a run that failed. The usage text is Summary, so a
    /// flag added to the command has to be added there too.
    /// </summary>
    private int Usage(CliContext context, string problem)
    {
        context.Error.WriteLine($"levels: {problem}");
        context.Error.WriteLine("usage: tumblewick " + Summary);
        return 2;
    }

    private int Generate(int seed, string? output, CliContext context)
    {
        string text = LevelDesigner.GenerateText(seed);
        if (output == null)
        {
            // Write adds no line end, so redirected output holds the same text that --out would
            // store.
            context.Out.Write(text);
            return 0;
        }
        string full = Path.GetFullPath(output);
        // Tested before anything is written, so that naming a folder is reported as wrong usage
        // with code 2 and not as a failed move.
        if (Directory.Exists(full))
            return Usage(context, $"generate: --out {output} is a folder; name a file");
        // Written beside and moved over the file, so a reader never sees half of it; nothing is left behind.
        string temp = full + ".tmp";
        try
        {
            File.WriteAllText(temp, text);
            // Both names are in one folder and so normally on one volume, where the move is a
            // rename and not a copy.
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Removes what was written before the error is reported. Should Delete itself throw,
            // Guarded reports that and the exit code is still 1.
            File.Delete(temp);
            context.Error.WriteLine($"levels: cannot write {full}: {ex.Message}");
            return 1;
        }
        context.Out.WriteLine($"wrote {full} (seed {seed})");
        return 0;
    }

    /// <summary>
    /// Returns 2 when the named file cannot be taken, 1 when the levels break a rule and 0 when
    /// they pass. Problems go to the normal output because they are the result of the check.
    /// </summary>
    private int Check(string? file, bool solutions, CliContext context)
    {
        string name;
        string? text;
        if (file != null)
        {
            name = file;
            text = InputFile.TryRead(name, out var refusal);
            if (text == null)
            {
                context.Error.WriteLine($"levels: cannot check \"{name}\": {refusal}");
                return 2;
            }
        }
        else
        {
            name = "the shipped levels";
            text = GameModeController.ReadEmbeddedLevels();
        }

        // Should the embedded text be absent, the empty text is checked in its place, so
        // LevelCheck never gets null.
        var report = LevelCheck.Check(text ?? "");
        foreach (var problem in report.Problems)
            context.Out.WriteLine(problem);
        // Comes before the test of Ok, so the solutions found are printed even for a file that
        // fails.
        if (solutions)
        {
            foreach (var (place, solution) in report.Solutions)
                context.Out.WriteLine($"puzzle at level index {place}: {solution.Moves.Count} moves {solution.MovesText} ({solution.Score} points)");
        }
        if (!report.Ok)
        {
            context.Out.WriteLine($"{name}: {report.Problems.Count} problem(s)");
            return 1;
        }
        foreach (var note in report.Notes)
            context.Out.WriteLine("note: " + note);
        var code = report.CodePuzzlesSolved > 0 ? $" ({report.CodePuzzlesSolved} of them written in code)" : "";
        // Counts every note as one unsolved puzzle, which holds only as long as LevelCheck writes
        // notes for nothing else. With 3 code puzzles solved and 1 note the line ends in "(3 of
        // them written in code); 1 puzzle(s) written in code not solved, see the notes".
        var unsolvedCode = report.Notes.Count > 0 ? $"; {report.Notes.Count} puzzle(s) written in code not solved, see the notes" : "";
        context.Out.WriteLine($"{name}: OK, {report.FileLevels} file entries, {report.CatalogueLevels} levels after loading, {report.PuzzlesSolved} puzzles solved within their moves{code}{unsolvedCode}");
        return 0;
    }

    /// <summary>Reads the calibration flags shared by the command and its workers; null with a problem otherwise.</summary>
    private static CalibrationOptions? ParseCalibration(List<string> args, out string problem, out string? output,
        out List<int>? levels, out List<long>? seeds)
    {
        // Null lists carry a meaning for the callers: levels stays null when the range in the
        // options applies, and seeds stays null when the number of seeds applies.
        problem = "";
        output = null;
        levels = null;
        seeds = null;
        var o = new CalibrationOptions();
        // Fails on null, on text that is not a whole number and on values below min, so the cases
        // can test a missing value and a bad one in one step.
        static bool Int(string? text, int min, out int value) =>
            int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min;
        for (int i = 0; i < args.Count; i++)
        {
            // Only looked at here; the step over the value happens at the end of the loop, after
            // it has been accepted.
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            bool ok = true;
            // The limits are part of the when clauses. "--jobs 65" therefore matches no case and
            // reaches default, whose message covers unknown names, missing values and values out
            // of range alike.
            switch (args[i])
            {
                case "--seeds" when Int(value, 1, out int n):
                    o = o with { Seeds = n };
                    break;
                case "--seed-list" when value != null:
                    seeds = [];
                    // Negative seeds are accepted. An empty part, as in "1,,5", does not parse and
                    // makes the whole value unusable.
                    foreach (var part in value.Split(','))
                        if (long.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out long seed))
                            seeds.Add(seed);
                        else
                            ok = false;
                    break;
                case "--revives" when value != null:
                    var list = new List<int>();
                    foreach (var part in value.Split(','))
                        if (Int(part, 0, out int k) && k <= 10)
                            list.Add(k);
                        else
                            ok = false;
                    o = o with { Revives = list };
                    break;
                case "--jobs" when Int(value, 0, out int j) && j <= 64:
                    o = o with { Jobs = j };
                    break;
                case "--out" when value != null:
                    output = value;
                    break;
                case "--levels" when value != null:
                    // Three forms are tried in turn. "3-7" sets the range, with the 3 serving as
                    // the minimum for the 7; "3,9" fills the list and leaves the range alone; "5"
                    // becomes the range 5 to 5. "7-3" fails the first form because 3 is below 7,
                    // and it fits neither of the others.
                    var range = value.Split('-');
                    if (range.Length == 2 && Int(range[0], 1, out int a) && Int(range[1], a, out int b))
                        o = o with { FirstLevel = a, LastLevel = b };
                    else if (value.Contains(','))
                    {
                        levels = [];
                        foreach (var part in value.Split(','))
                            if (Int(part, 1, out int l))
                                levels.Add(l);
                            else
                                ok = false;
                    }
                    else if (Int(value, 1, out int single))
                        o = o with { FirstLevel = single, LastLevel = single };
                    else
                        ok = false;
                    break;
                case "--player" when value is "search" or "greedy":
                    o = o with { Player = value == "greedy" ? Board.Autoplay.AutoplayStrategy.Greedy : Board.Autoplay.AutoplayStrategy.Search };
                    break;
                case "--max-seconds" when Int(value, 1, out int t) && t <= 3600:
                    o = o with { MaxSeconds = t };
                    break;
                case "--repeat-every" when Int(value, 0, out int every):
                    o = o with { RepeatEvery = every };
                    break;
                case "--recheck-seeds" when Int(value, 0, out int more):
                    o = o with { RecheckSeeds = more };
                    break;
                default:
                    problem = $"calibrate: \"{args[i]}\" is unknown or lacks a valid value";
                    return null;
            }
            // The loops over list parts only clear ok, and the refusal happens here. One bad part
            // refuses the whole value, so "0,x" is not taken as "0".
            if (!ok || o.Revives.Count == 0)
            {
                problem = $"calibrate: {args[i]} has a value that is not usable: \"{value}\"";
                return null;
            }
            // Every option has exactly one value, so this and the loop's own step move on by two
            // words.
            i++;
        }
        return o;
    }

    /// <summary>Plays every level of a range with N seeds in worker processes and writes the per-level file and a summary.</summary>
    private int Calibrate(List<string> args, CliContext context)
    {
        var o = ParseCalibration(args, out var problem, out var output, out var sample, out _);
        if (o == null)
            return Usage(context, problem);
        // Raising LastLevel to the largest listed number lets the single test below cover lists
        // too: "3,90" is tested as 90. Max needs at least one entry, which holds because a list
        // that is not null has had all its parts parsed.
        if (sample != null)
            o = o with { LevelList = sample, LastLevel = sample.Max() };
        int count = LevelDesigner.MapLevelCount;
        if (o.LastLevel > count)
            return Usage(context, $"calibrate: the catalogue has {count} levels");
        output ??= "calibration.json";
        var watch = Stopwatch.StartNew();
        // Progress goes to the error stream, here and in Collect, which keeps the normal output
        // for the summary.
        context.Error.WriteLine($"levels calibrate: levels {o.FirstLevel}-{o.LastLevel}, {o.Seeds} seeds, revives {string.Join(",", o.Revives)}, {o.Jobs} worker(s), {o.Player} player");
        // With 0 jobs no starter is passed, and the levels are played in this process.
        var runs = LevelCalibration.Collect(o, o.Jobs > 0 ? StartWorker : null, context.Error);
        var catalogue = CatalogueForJudging();
        var results = LevelCalibration.Judge(runs, o, catalogue);
        var full = Path.GetFullPath(output);
        // Written beside the report and then moved over it, so an earlier report survives a write
        // that fails.
        File.WriteAllText(full + ".tmp", LevelCalibration.ToJson(results, o, watch.Elapsed));
        File.Move(full + ".tmp", full, overwrite: true);
        // ChangeExtension replaces the last extension: "calibration.json" leads to
        // "calibration.stars.json" and, below, "calibration.summary.md". All of them land in the
        // folder of the report.
        var starsPath = Path.ChangeExtension(full, ".stars.json");
        File.WriteAllText(starsPath, LevelCalibration.Stars(results, o).Write());
        var summary = LevelCalibration.Summary(results, o);
        var summaryPath = Path.ChangeExtension(full, ".summary.md");
        File.WriteAllText(summaryPath, summary);
        context.Out.Write(summary);
        context.Out.WriteLine($"wrote {full}, {summaryPath} and {starsPath} (copy it to src/Tumblewick/Resources/calibration.json for the star limits): {runs.Count} runs in {watch.Elapsed.TotalSeconds:0} s");
        return 0;
    }

    /// <summary>The catalogue as the game builds it, for the flags and the puzzle solver.</summary>
    private static List<GameLevel> CatalogueForJudging()
    {
        // The engine lives only for this method. ToList therefore takes the levels into a list of
        // their own before it is disposed.
        using var engine = new Platform.Engine(1);
        GameModeController.LoadScores();
        return GameModeController.Levels.ToList();
    }

    /// <summary>
    /// Starts this same program with the worker's words. Those words must remain readable by
    /// ParseCalibration, which the worker uses; a value it refuses ends the worker with a usage
    /// error.
    /// </summary>
    private static Process StartWorker(IReadOnlyList<int> levels, IReadOnlyList<long> seeds, CalibrationOptions o)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        // The worker's runs arrive on its standard output, so that stream is redirected, which
        // requires UseShellExecute to be off. The error stream is not redirected, so its messages
        // appear with those of the parent.
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Run as "dotnet tumblewick.dll", the worker needs the program's file as well.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            info.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
        // ArgumentList takes each entry as one word, so paths and lists need no quoting.
        foreach (var a in new[]
                 {
                     "levels", "calibrate-worker", "--levels", string.Join(",", levels), "--seed-list", string.Join(",", seeds),
                     "--revives", string.Join(",", o.Revives), "--player", o.Player == Board.Autoplay.AutoplayStrategy.Greedy ? "greedy" : "search",
                     "--max-seconds", ((int)o.MaxSeconds).ToString(CultureInfo.InvariantCulture),
                     "--repeat-every", o.RepeatEvery.ToString(CultureInfo.InvariantCulture),
                 })
            info.ArgumentList.Add(a);
        // Start can return null. Throwing an IOException lets Guarded report it like any other
        // file error.
        return Process.Start(info) ?? throw new IOException("a calibration worker could not be started");
    }

    /// <summary>Turns a per-level calibration file into the star calibration the designer reads.</summary>
    private int Stars(List<string> args, CliContext context)
    {
        string? output = null;
        // Two shapes are accepted: the file alone, or the file followed by "--out" and a name. Any
        // other count or order is wrong usage.
        if (args.Count == 3 && args[1] == "--out")
            output = args[2];
        else if (args.Count != 1)
            return Usage(context, "stars takes a calibration file and an optional --out FILE");
        if (!File.Exists(args[0]))
        {
            context.Error.WriteLine($"levels: cannot read \"{args[0]}\": no such file");
            return 2;
        }
        var stars = LevelCalibration.StarsFromReport(File.ReadAllText(args[0]));
        // Null means the text was not recognised as a calibration report. That gives 1, while a
        // file that does not exist gives 2 above.
        if (stars == null)
        {
            context.Error.WriteLine($"levels: \"{args[0]}\" is not a file written by levels calibrate");
            return 1;
        }
        if (output == null)
        {
            context.Out.Write(stars.Write());
            return 0;
        }
        File.WriteAllText(output, stars.Write());
        context.Out.WriteLine($"wrote {Path.GetFullPath(output)}: star percentiles of {stars.Levels.Count} levels");
        return 0;
    }

    /// <summary>The worker: plays its levels and writes one line per run on standard output.</summary>
    private int CalibrateWorker(List<string> args, CliContext context)
    {
        // Standard output belongs to the run lines that the parent collects, so any other message
        // from the worker has to go to the error stream.
        var o = ParseCalibration(args, out var problem, out _, out var levels, out var seeds);
        if (o == null)
            return Usage(context, problem);
        // A worker given a single level gets "--levels 5", which is parsed as a range and leaves
        // the list null. Range(5, 1) then restores the list with just 5; for 3 to 7 the count is 7
        // - 3 + 1 = 5.
        levels ??= Enumerable.Range(o.FirstLevel, o.LastLevel - o.FirstLevel + 1).ToList();
        // Without a seed list the seeds count up from 1, so 3 seeds are 1, 2 and 3.
        seeds ??= Enumerable.Range(1, o.Seeds).Select(s => (long)s).ToList();
        LevelCalibration.Work(levels, o, seeds, context.Out);
        return 0;
    }

    /// <summary>Loading the shipped catalogue against a bare parse of the same text.</summary>
    private int Bench(int runs, CliContext context)
    {
        string text = GameModeController.ReadEmbeddedLevels() ?? "";
        using var engine = new Platform.Engine(1);
        {
            // Has to be measured before the loop below stores scores, since those stay in place
            // for the later loads.
            double load = Measure(runs, GameModeController.LoadScores);
            // A player who has played every level: two stored values to decode per level.
            for (int i = 0; i < GameModeController.Levels.Count; i++)
            {
                // Gives each level its own score, from 100 upwards, and a start count that cycles
                // from 1 to 7: index 6 gets 7 and index 7 gets 1 again.
                Progress.GameDataController.Save(100 + i, $"{i}_Score");
                Progress.GameDataController.Save(1 + i % 7, $"{i}_Start");
            }
            double loadPlayed = Measure(runs, GameModeController.LoadScores);
            // The document is disposed inside the action, so its release is part of the measured
            // time.
            double parse = Measure(runs, () => { using var doc = JsonDocument.Parse(text); });
            double typed = Measure(runs, () => LevelJson.Read(text));
            context.Out.WriteLine($"text: {text.Length} characters, {GameModeController.Levels.Count} levels after LoadScores, median of {runs} runs after a warm-up");
            context.Out.WriteLine($"LoadScores:             {load:F3} ms  (no stored scores)");
            context.Out.WriteLine($"LoadScores, all played: {loadPlayed:F3} ms  (a score and a start count stored for every level)");
            // The ratio sets the full load against the parse alone: 2.00 would mean that loading
            // takes twice as long as parsing the text.
            context.Out.WriteLine($"JsonDocument.Parse:     {parse:F3} ms  (LoadScores / parse = {load / parse:F2})");
            context.Out.WriteLine($"typed read of the text: {typed:F3} ms  (LoadScores / typed read = {load / typed:F2})");
            context.Out.WriteLine($"all played / parse = {loadPlayed / parse:F2}");
            return 0;
        }
    }

    /// <summary>
    /// Returns the median in milliseconds. A single slow run, such as one hit by a garbage
    /// collection, shifts it far less than it would a mean. The number of runs must be at least 1,
    /// which the limits of --runs ensure.
    /// </summary>
    private static double Measure(int runs, Action action)
    {
        // Warm up past the first JIT tiers so that the figures are of the optimised code.
        var warm = Stopwatch.StartNew();
        // Goes on until both limits are met, at least 40 calls and at least one second. An action
        // of 100 ms runs 40 times, or 4 seconds; one of 1 ms runs about 1000 times.
        for (int i = 0; i < 40 || warm.ElapsedMilliseconds < 1000; i++)
            action();
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        // For an even number this is the upper of the two middle values: 50 runs give index 25,
        // the 26th smallest.
        return times[runs / 2];
    }
}
