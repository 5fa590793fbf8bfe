/*
 * Declares the options, then builds an AutoplaySession, runs it for at most the given number of
 * frames and prints its totals. The session owns the play and the counting; Play times it, formats
 * the summary and turns the result into an exit code. That code is 0 for a run without problems or
 * errors, 1 for a run with some or an exception, and 2 for a level beyond the last one.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Tumblewick.Board.Autoplay;
using Tumblewick.Levels;
using Tumblewick.Platform;

namespace Tumblewick.Cli;

/// <summary>Plays the level scene headless with the autoplayer and prints what happened.</summary>
public sealed class AutoplayCommand : DeclaredCommand
{
    public override string Name => "autoplay";
    public override string Summary => "play the board headless with the autoplayer and print a summary";

    protected override void Declare(Command command, CliContext context)
    {
        var mode = new Option<string>("--mode") { Description = "the game mode", HelpName = "MODE", DefaultValueFactory = _ => "normal" };
        // Other words are rejected while parsing, so the action below can ignore the result of
        // TryMode.
        mode.AcceptOnlyFromAmong("normal", "endless", "puzzle", "timed");
        var level = Whole("--level", "the level number as the map shows it (1 = the first level)", 1, int.MaxValue, fallback: 1);
        var seed = Whole("--seed", "seed of the run", int.MinValue, int.MaxValue, fallback: 1);
        var frames = Whole("--frames", "frames to play at most", 1, int.MaxValue, fallback: 20000);
        foreach (var option in new Option[] { mode, level, seed, frames })
            command.Options.Add(option);
        command.SetAction(r =>
        {
            TryMode(r.GetValue(mode) ?? "normal", out var m);
            return Play(m, r.GetValue(level), r.GetValue(seed), r.GetValue(frames), context);
        });
    }

    private static int Play(GameModeController.GameMode mode, int level, int seed, int frames, CliContext context)
    {
        try
        {
            var sw = Stopwatch.StartNew();
            // The option counts levels from 1 and the session from 0, so --level 1 becomes index
            // 0.
            using var session = new AutoplaySession(mode, level - 1, seed);
            // The option itself only enforces the lower bound of 1; the upper one depends on the
            // number of levels. Returning here still disposes the session.
            if (level > GameModeController.Levels.Count)
            {
                context.Error.WriteLine($"autoplay: --level {level} is out of range: the levels go from 1 to {GameModeController.Levels.Count}");
                return 2;
            }
            // Set-up time is taken apart and the watch restarted, so the speed covers Run alone.
            var setup = sw.Elapsed.TotalSeconds;
            sw.Restart();
            session.Run(frames);
            var seconds = sw.Elapsed.TotalSeconds;
            // Called after the time is read, so it does not count towards the speed, and before
            // the totals are printed.
            session.Finish();
            var played = session.Frames;
            // The floor keeps a run too short to measure from dividing by zero.
            var fps = played / Math.Max(seconds, 1e-9);
            var p = session.Player;
            var o = context.Out;
            o.WriteLine($"mode        {mode.ToString().ToLowerInvariant()}" +
                        (mode is GameModeController.GameMode.Normal or GameModeController.GameMode.Puzzle ? $", last level {session.LevelIndex + 1}" : ""));
            o.WriteLine($"seed        {seed}");
            // 60 frames count as one second of play, so 20000 frames print as 333.3 s. The speed
            // line uses the same rate: 6000 frames/s is 100 x real time.
            o.WriteLine($"frames      {played} ({played / 60f:0.0} s of play)");
            o.WriteLine($"score       {session.TotalScore} in all, best attempt {session.BestScore}");
            o.WriteLine($"moves       {session.TotalMoves} counted; {p.CombineMoves} pair drags, {p.PlainMoves} other drags");
            o.WriteLine($"combines    {session.Combines}");
            o.WriteLine($"rows        {session.TotalRows} ({p.NewRowPresses} asked for)");
            o.WriteLine($"taps        {p.PresentTaps} presents, {p.SpecialTaps} specials, {p.BoostersUsed} boosters, {p.TutorialTaps} on lessons and popups");
            o.WriteLine($"outcome     {session.Outcome}");
            o.WriteLine($"checks      {session.Checks} board checks, {session.ProblemCount} problems, {session.Errors} errors");
            foreach (var problem in session.Problems)
                o.WriteLine($"  {problem}");
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"speed       {fps:0} frames/s = {fps / 60.0:0.0} x real time (set-up {setup:0.00} s)"));
            // Board problems fail the command even when the run reached its end, so a script can
            // rely on the exit code.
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
        // An unknown word becomes -1, which the sign test below turns into false.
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
