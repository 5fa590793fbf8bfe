using System.Diagnostics;
using System.Globalization;
using Tumblewick.Board.Autoplay;
using Tumblewick.Levels;
using Tumblewick.Platform;

namespace Tumblewick.Cli;

/// <summary>Plays the level scene headless with the autoplayer and prints what happened.</summary>
public sealed class AutoplayCommand : ICliCommand
{
    public const string Usage = "Usage: tumblewick autoplay [--mode normal|endless|puzzle|timed] [--level N] [--seed N] [--frames N] [--player search|greedy]";

    public string Name => "autoplay";
    public string Summary => "play the board headless with the autoplayer and print a summary";

    public int Run(IReadOnlyList<string> args, CliContext context)
    {
        var mode = GameModeController.GameMode.Normal;
        int level = 1, seed = 1, frames = 20000;
        var strategy = AutoplayStrategy.Search;
        for (int i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--help":
                    context.Out.WriteLine(Usage);
                    context.Out.WriteLine("  --level is the level number as the map shows it (1 = the first level).");
                    return 0;
                case "--mode" when value != null && TryMode(value, out var m):
                    mode = m;
                    i++;
                    break;
                case "--level" when value != null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var l) && l >= 1:
                    level = l;
                    i++;
                    break;
                case "--seed" when value != null && int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s):
                    seed = s;
                    i++;
                    break;
                case "--player" when value is "search" or "greedy":
                    strategy = value == "greedy" ? AutoplayStrategy.Greedy : AutoplayStrategy.Search;
                    i++;
                    break;
                case "--frames" when value != null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0:
                    frames = f;
                    i++;
                    break;
                default:
                    context.Error.WriteLine(args[i].StartsWith("--", StringComparison.Ordinal)
                        ? $"autoplay: '{args[i]}' needs a valid value or is unknown"
                        : $"autoplay: unexpected argument '{args[i]}'");
                    context.Error.WriteLine(Usage);
                    return 2;
            }
        }

        try
        {
            var sw = Stopwatch.StartNew();
            using var session = new AutoplaySession(mode, level - 1, seed, strategy: strategy);
            var setup = sw.Elapsed.TotalSeconds;
            sw.Restart();
            session.Run(frames);
            var seconds = sw.Elapsed.TotalSeconds;
            session.Finish();
            var played = session.Frames;
            var fps = played / Math.Max(seconds, 1e-9);
            var p = session.Player;
            var o = context.Out;
            o.WriteLine($"mode        {mode.ToString().ToLowerInvariant()}" +
                        (mode is GameModeController.GameMode.Normal or GameModeController.GameMode.Puzzle ? $", last level {session.LevelIndex + 1}" : ""));
            o.WriteLine($"seed        {seed}");
            o.WriteLine($"frames      {played} ({played / 60f:0.0} s of play)");
            o.WriteLine($"score       {session.TotalScore} in all, best attempt {session.BestScore}");
            o.WriteLine($"moves       {session.TotalMoves} counted; {p.CombineMoves} pair drags, {p.PlainMoves} other drags");
            o.WriteLine($"combines    {session.Combines}");
            o.WriteLine($"rows        {session.TotalRows} ({p.NewRowPresses} asked for)");
            o.WriteLine($"taps        {p.PresentTaps} presents, {p.SpecialTaps} specials, {p.BoostersUsed} boosters");
            o.WriteLine($"player      {strategy.ToString().ToLowerInvariant()}: {p.SearchMoves} searched moves, {p.PuzzlePlanMoves} puzzle moves from the solver");
            o.WriteLine($"outcome     {session.Outcome}");
            o.WriteLine($"checks      {session.Checks} board checks, {session.ProblemCount} problems, {session.Errors} errors");
            foreach (var problem in session.Problems)
                o.WriteLine($"  {problem}");
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"speed       {fps:0} frames/s = {fps / 60.0:0.0} x real time (set-up {setup:0.00} s)"));
            return session.ProblemCount == 0 && session.Errors == 0 ? 0 : 1;
        }
        catch (Exception ex)
        {
            context.Error.WriteLine($"autoplay: {ex.Message}");
            return 1;
        }
    }

    private static bool TryMode(string text, out GameModeController.GameMode mode)
    {
        mode = text.ToLowerInvariant() switch
        {
            "normal" => GameModeController.GameMode.Normal,
            "endless" => GameModeController.GameMode.Endless,
            "puzzle" => GameModeController.GameMode.Puzzle,
            "timed" => GameModeController.GameMode.Timed,
            _ => (GameModeController.GameMode)(-1),
        };
        return (int)mode >= 0;
    }
}
