using System.Diagnostics;
using System.Text.Json;
using Tumblewick.Levels;
using Tumblewick.Levels.Design;

namespace Tumblewick.Cli;

/// <summary>
/// The level designer's tool: writes the levels file from a seed, checks a levels file against the rules of
/// the map, and measures how long the catalogue takes to load.
/// </summary>
public sealed class LevelsCommand : ICliCommand
{
    public string Name => "levels";
    public string Summary => "levels generate [--seed N] [--out FILE] | levels check [FILE] [--solutions] | levels bench [--runs N]";

    public int Run(IReadOnlyList<string> args, CliContext context)
    {
        if (args.Count == 0)
            return Usage(context, "a subcommand is missing");
        var rest = args.Skip(1).ToList();
        try
        {
            return args[0] switch
            {
                "generate" => Generate(rest, context),
                "check" => Check(rest, context),
                "bench" => Bench(rest, context),
                _ => Usage(context, $"unknown subcommand \"{args[0]}\""),
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            context.Error.WriteLine($"levels: {ex.Message}");
            return 1;
        }
    }

    private int Usage(CliContext context, string problem)
    {
        context.Error.WriteLine($"levels: {problem}");
        context.Error.WriteLine("usage: tumblewick " + Summary);
        return 2;
    }

    private int Generate(List<string> args, CliContext context)
    {
        int seed = LevelDesigner.DefaultSeed;
        string? output = null;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--seed" when i + 1 < args.Count && int.TryParse(args[i + 1], out seed):
                    i++;
                    break;
                case "--out" when i + 1 < args.Count:
                    output = args[++i];
                    break;
                default:
                    return Usage(context, $"generate: unexpected \"{args[i]}\" (a number after --seed, a file after --out)");
            }
        }
        string text = LevelDesigner.GenerateText(seed);
        if (output == null)
        {
            context.Out.Write(text);
            return 0;
        }
        string full = Path.GetFullPath(output);
        string temp = full + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, full, overwrite: true);
        context.Out.WriteLine($"wrote {full} (seed {seed})");
        return 0;
    }

    private int Check(List<string> args, CliContext context)
    {
        bool solutions = args.Remove("--solutions");
        if (args.Count > 1 || args.Any(a => a.StartsWith("--", StringComparison.Ordinal)))
            return Usage(context, "check takes at most one file");
        string name;
        string? text;
        if (args.Count == 1)
        {
            name = args[0];
            if (!File.Exists(name))
            {
                context.Error.WriteLine($"levels: cannot read \"{name}\": no such file");
                return 2;
            }
            text = File.ReadAllText(name);
        }
        else
        {
            name = "the shipped levels";
            text = GameModeController.ReadEmbeddedLevels();
        }

        var report = LevelCheck.Check(text ?? "");
        foreach (var problem in report.Problems)
            context.Out.WriteLine(problem);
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
        var unsolvedCode = report.Notes.Count > 0 ? $"; {report.Notes.Count} puzzle(s) written in code not solved, see the notes" : "";
        context.Out.WriteLine($"{name}: OK, {report.FileLevels} file entries, {report.CatalogueLevels} levels after loading, {report.PuzzlesSolved} puzzles solved within their moves{code}{unsolvedCode}");
        return 0;
    }

    /// <summary>Loading the shipped catalogue against a bare parse of the same text.</summary>
    private int Bench(List<string> args, CliContext context)
    {
        int runs = 50;
        if (args.Count == 2 && args[0] == "--runs" && int.TryParse(args[1], out int n) && n > 0)
            runs = n;
        else if (args.Count != 0)
            return Usage(context, "bench takes only --runs N");

        string text = GameModeController.ReadEmbeddedLevels() ?? "";
        using var engine = new Platform.Engine(1);
        {
            GameModeController.LevelsText = () => text;
            double load = Measure(runs, GameModeController.LoadScores);
            // A player who has played every level: two stored values to decode per level.
            for (int i = 0; i < GameModeController.Levels.Count; i++)
            {
                Progress.GameDataController.Save(100 + i, $"{i}_Score");
                Progress.GameDataController.Save(1 + i % 7, $"{i}_Start");
            }
            double loadPlayed = Measure(runs, GameModeController.LoadScores);
            double parse = Measure(runs, () => { using var doc = JsonDocument.Parse(text); });
            double typed = Measure(runs, () => LevelJson.Read(text));
            context.Out.WriteLine($"text: {text.Length} characters, {GameModeController.Levels.Count} levels after LoadScores, median of {runs} runs after a warm-up");
            context.Out.WriteLine($"LoadScores:             {load:F3} ms  (no stored scores)");
            context.Out.WriteLine($"LoadScores, all played: {loadPlayed:F3} ms  (a score and a start count stored for every level)");
            context.Out.WriteLine($"JsonDocument.Parse:     {parse:F3} ms  (LoadScores / parse = {load / parse:F2})");
            context.Out.WriteLine($"typed read of the text: {typed:F3} ms  (LoadScores / typed read = {load / typed:F2})");
            context.Out.WriteLine($"all played / parse = {loadPlayed / parse:F2}");
            return 0;
        }
    }

    private static double Measure(int runs, Action action)
    {
        // Warm up past the first JIT tiers so that the figures are of the optimised code.
        var warm = Stopwatch.StartNew();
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
        return times[runs / 2];
    }
}
