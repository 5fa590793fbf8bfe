using System.CommandLine;
using System.Diagnostics;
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
    public override string Summary => "levels generate [--seed N] [--out FILE] | levels check [FILE] [--solutions] | levels bench [--runs N]";

    protected override void Declare(Command command, CliContext context)
    {
        var seed = Whole("--seed", "seed of the designer", int.MinValue, int.MaxValue, LevelDesigner.DefaultSeed);
        var output = new Option<string>("--out") { Description = "write the file here instead of to the output", HelpName = "FILE" };
        var generate = new Command("generate", "write the levels file from a seed") { seed, output };
        generate.SetAction(r => Guarded(context, () => Generate(r.GetValue(seed), r.GetValue(output), context)));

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

        command.Subcommands.Add(generate);
        command.Subcommands.Add(check);
        command.Subcommands.Add(bench);
    }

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
            context.Out.Write(text);
            return 0;
        }
        string full = Path.GetFullPath(output);
        if (Directory.Exists(full))
            return Usage(context, $"generate: --out {output} is a folder; name a file");
        // Written beside and moved over the file, so a reader never sees half of it; nothing is left behind.
        string temp = full + ".tmp";
        try
        {
            File.WriteAllText(temp, text);
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            File.Delete(temp);
            context.Error.WriteLine($"levels: cannot write {full}: {ex.Message}");
            return 1;
        }
        context.Out.WriteLine($"wrote {full} (seed {seed})");
        return 0;
    }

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
        context.Out.WriteLine($"{name}: OK, {report.FileLevels} file entries, {report.CatalogueLevels} levels after loading, {report.PuzzlesSolved} puzzles solved within their moves");
        return 0;
    }

    /// <summary>Loading the shipped catalogue against a bare parse of the same text.</summary>
    private int Bench(int runs, CliContext context)
    {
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
