using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tumblewick.Board;
using Tumblewick.LevelFlow;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Scenes;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.Cli;

/// <summary>
/// Plays one level headless with the autoplayer: writes the launch keys as the map would, loads the level
/// scene and plays until the level is won, failed (after the allowed revives) or the time is up.
/// </summary>
public sealed class SimulateCommand : DeclaredCommand
{
    public override string Name => "simulate";
    public override string Summary => "simulate --level N [--mode normal|puzzle|endless|timed] [--seed S] [--revives K] [--max-seconds T] --json";

    protected override bool UsesDataFolder => true;

    public sealed record Options(int Level, GameMode Mode, long Seed, int Revives, float MaxSeconds);

    public sealed record Result(string Outcome, int Level, string Mode, int Score, int Moves, int Rows, int Combines, int Combos,
        int Revives, int Stars, int Frames, double SimulatedSeconds, long WallMs);

    protected override void Declare(Command command, CliContext context)
    {
        var level = CliOptions.OptionalWhole("--level", "the level number as the map shows it (1 = the first level)", 1, int.MaxValue);
        var mode = new Option<string>("--mode") { Description = "the game mode", HelpName = "MODE", DefaultValueFactory = _ => "normal" };
        mode.AcceptOnlyFromAmong("normal", "puzzle", "endless", "daily", "timed", "timer");
        var seed = CliOptions.Long("--seed", "seed of the run", 1);
        var revives = Whole("--revives", "revives allowed before a failure ends the run", 0, 1000, fallback: 0);
        var maxSeconds = CliOptions.Number("--max-seconds", "simulated seconds at most", 0, 86400, 600);
        var json = new Option<bool>("--json") { Description = "print the result as one JSON object (the only output form)" };
        foreach (var option in new Option[] { level, mode, seed, revives, maxSeconds, json })
            command.Options.Add(option);
        command.SetAction(r =>
        {
            var m = r.GetValue(mode) switch
            {
                "puzzle" => GameMode.Puzzle,
                "endless" or "daily" => GameMode.Endless,
                "timed" or "timer" => GameMode.Timed,
                _ => GameMode.Normal,
            };
            if (r.GetValue(level) == null && m is GameMode.Normal or GameMode.Puzzle)
            {
                context.Error.WriteLine("simulate: --level is missing");
                context.Error.WriteLine("usage: tumblewick simulate [options] (see: tumblewick simulate --help)");
                return 2;
            }
            return Run(new Options(r.GetValue(level) ?? 1, m, r.GetValue(seed), r.GetValue(revives), r.GetValue(maxSeconds)), For(r, context));
        });
    }

    private static int Run(Options options, CliContext context)
    {
        IPreferenceStore? store = null;
        DataFolderLock? folderLock = null;
        try
        {
            if (context.DataDirOption != null)
            {
                try
                {
                    folderLock = context.LockDataFolder();
                }
                catch (DataFolderException ex)
                {
                    context.Error.WriteLine("simulate: " + ex.Message);
                    return ex.ExitCode;
                }
                store = GameDataController.OpenStore(context.DataDir);
            }
            var result = Simulate(options, store);
            context.Out.WriteLine(ToJson(result));
            return 0;
        }
        catch (LevelOutOfRangeException ex)
        {
            context.Error.WriteLine($"simulate: {ex.Message}");
            return 2;
        }
        catch (Exception ex)
        {
            context.Error.WriteLine($"simulate: the run stopped with an error: {ex.Message}");
            return 1;
        }
        finally
        {
            store?.Dispose();
            folderLock?.Dispose();
        }
    }

    /// <summary>Plays the run; the same options give the same result apart from the wall time, on any day and under any load.</summary>
    public static Result Simulate(Options o, IPreferenceStore? store = null)
    {
        var watch = Stopwatch.StartNew();
        GameBoot.RegisterArt();
        // The run's context first: the catalogue draws its chances from the seeded numbers. Its clock is the
        // run's stepped one, so the run is the same on any day.
        using var host = new HeadlessHost(o.Seed, store: store);
        LoadScores();
        if (o.Level > GameModeController.Levels.Count)
            throw new LevelOutOfRangeException(o.Level, GameModeController.Levels.Count);
        var index = Math.Clamp(o.Level - 1, 0, Math.Max(0, GameModeController.Levels.Count - 1));
        if (o.Mode == GameMode.Puzzle)
        {
            // A puzzle run needs a puzzle level: the first one from the level asked for.
            var puzzle = Enumerable.Range(index, Math.Max(0, GameModeController.Levels.Count - index)).FirstOrDefault(i => GameModeController.Levels[i].IsPuzzle, -1);
            if (puzzle < 0)
                puzzle = Enumerable.Range(0, GameModeController.Levels.Count).FirstOrDefault(i => GameModeController.Levels[i].IsPuzzle, index);
            index = puzzle;
        }

        // The launch keys, as the map writes them.
        foreach (var flag in new[] { "Timed", "Endless", "Puzzle" })
            GameDataController.Delete(flag);
        GameDataController.Save(index, GameConstants.StorageLvl);
        var flagKey = o.Mode switch { GameMode.Timed => "Timed", GameMode.Endless => "Endless", GameMode.Puzzle => "Puzzle", _ => null };
        if (flagKey != null)
            GameDataController.Save(1, flagKey);
        // Enough lives that a run never stops for want of one.
        GameDataController.Save(GameConstants.MaxLiveCount, LifeController.LifeCountKey);

        GameBoot.Start(host.Engine, GameScenes.Level);

        int combines = 0, combos = 0, frames = 0;
        bool won = false, failed = false;
        void OnCombine(int id)
        {
            if (GameConstants.IsAnimal(id))
                combines++;
        }
        CombineReported += OnCombine;
        try
        {
            var ui = UIController.Instance ?? throw new InvalidOperationException("the level scene has no controller");
            ui.ComboNotice += _ => combos++;
            ui.Completed += () => won = true;
            host.Step();
            frames++;
            var player = new Board.Autoplay.Autoplayer(host, (int)o.Seed);
            var maxFrames = (int)MathF.Ceiling(o.MaxSeconds / host.FrameSeconds);
            float characterShown = 0;

            while (frames < maxFrames)
            {
                var board = GameController.Instance;
                if (board == null)
                    break;
                if (won && ui.LevelCompletedScreen is { gameObject.activeSelf: true })
                    break;
                if (ui.NewCharacterScreen is { gameObject.activeSelf: true })
                {
                    characterShown += host.FrameSeconds;
                    if (characterShown > 2.5f)
                        ui.NewCharacterScreen.ButtonContinue();
                }
                if (ui.ReviveScreen is { gameObject.activeSelf: true })
                {
                    var price = ReviveUi.Price(CurrentMode);
                    if (board.ReviveCount < o.Revives)
                    {
                        // The player tops the balance up first if need be; the revive itself pays the price.
                        if (DiamondBalance.Get() < price)
                            DiamondBalance.Add(price - DiamondBalance.Get());
                        ui.ButtonRevive();
                    }
                    else
                    {
                        failed = true;
                        break;
                    }
                }
                var start = Time.frameCount;
                player.PlayOne();
                frames += Time.frameCount - start;
            }

            var b = GameController.Instance;
            // The board counts every row it raised, however many came within one action.
            var rows = b?.RowsCreated ?? 0;
            var revives = b?.ReviveCount ?? 0;
            var outcome = won ? "won" : failed ? "failed" : "timeout";
            return new Result(outcome, index + 1, CurrentMode.ToString().ToLowerInvariant(), ui.Score, ui.TotalMoves, rows, combines, combos,
                revives, won ? LevelCompletedUi.StarsNow() : 0, frames, Math.Round(frames * (double)host.FrameSeconds, 3), watch.ElapsedMilliseconds);
        }
        finally
        {
            CombineReported -= OnCombine;
        }
    }

    public static string ToJson(Result r) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["outcome"] = r.Outcome,
        ["level"] = r.Level,
        ["mode"] = r.Mode,
        ["score"] = r.Score,
        ["moves"] = r.Moves,
        ["rows"] = r.Rows,
        ["combines"] = r.Combines,
        ["combos"] = r.Combos,
        ["revives"] = r.Revives,
        ["stars"] = r.Stars,
        ["frames"] = r.Frames,
        ["simulated_seconds"] = r.SimulatedSeconds,
        ["wall_ms"] = r.WallMs,
    });
}

/// <summary>A level number beyond the catalogue: refused, never clamped or wrapped.</summary>
public sealed class LevelOutOfRangeException(int level, int count)
    : Exception($"--level {level} is out of range: the levels go from 1 to {count}");
