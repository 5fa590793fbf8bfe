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
    public override string Summary => "simulate --level N [--mode normal|puzzle|endless|timed] [--seed S] [--revives K] [--max-seconds T] [--player search|greedy] --json";

    protected override bool UsesDataFolder => true;

    public sealed record Options(int Level, GameMode Mode, long Seed, int Revives, float MaxSeconds,
        Board.Autoplay.AutoplayStrategy Player = Board.Autoplay.AutoplayStrategy.Search);

    /// <summary>
    /// One run. <see cref="Stars"/> are the map's stars for the score of a win; <see cref="TargetsLeft"/> the
    /// target reports still missing at the end; <see cref="Stall"/> why a run that timed out stood still.
    /// <see cref="FirstReviveScore"/> is the score when the first revive was taken (-1: none), so one run
    /// with revives also tells how far the same run got without them.
    /// </summary>
    public sealed record Result(string Outcome, int Level, string Mode, int Score, int Moves, int Rows, int Combines, int Combos,
        int Revives, int Stars, int Frames, double SimulatedSeconds, long WallMs,
        int TargetsLeft = 0, int TargetsTotal = 0, string? Stall = null, int FirstReviveScore = -1);

    protected override void Declare(Command command, CliContext context)
    {
        var level = CliOptions.OptionalWhole("--level", "the level number as the map shows it (1 = the first level)", 1, int.MaxValue);
        var mode = new Option<string>("--mode") { Description = "the game mode", HelpName = "MODE", DefaultValueFactory = _ => "normal" };
        mode.AcceptOnlyFromAmong("normal", "puzzle", "endless", "daily", "timed", "timer");
        var seed = CliOptions.Long("--seed", "seed of the run", 1);
        var revives = Whole("--revives", "revives allowed before a failure ends the run", 0, 1000, fallback: 0);
        var maxSeconds = CliOptions.Number("--max-seconds", "simulated seconds at most", 0, 86400, 600);
        var json = new Option<bool>("--json") { Description = "print the result as one JSON object (the only output form)" };
        var player = new Option<string>("--player") { Description = "the autoplayer: search (looks ahead) or greedy (the first pair)", HelpName = "PLAYER", DefaultValueFactory = _ => "search" };
        player.AcceptOnlyFromAmong("search", "greedy");
        foreach (var option in new Option[] { level, mode, seed, revives, maxSeconds, json, player })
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
            var strategy = r.GetValue(player) == "greedy" ? Board.Autoplay.AutoplayStrategy.Greedy : Board.Autoplay.AutoplayStrategy.Search;
            return Run(new Options(r.GetValue(level) ?? 1, m, r.GetValue(seed), r.GetValue(revives), r.GetValue(maxSeconds), strategy), For(r, context));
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
        // The levels are parsed on a worker while the pictures and the run's context are made; the load
        // below takes that parse (the same catalogue and the same random draws as reading it there).
        PrepareEarly();
        GameBoot.RegisterArt();
        // The run's context first: the catalogue draws its chances from the seeded numbers. Its clock is the
        // run's stepped one, so the run is the same on any day.
        using var host = new HeadlessHost(o.Seed, store: store);
        host.Engine.FramesUnseen = true;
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
            var player = new Board.Autoplay.Autoplayer(host, (int)o.Seed) { Strategy = o.Player };
            var maxFrames = (int)MathF.Ceiling(o.MaxSeconds / host.FrameSeconds);
            float characterShown = 0;
            int firstReviveScore = -1;
            var lastProgress = (score: -1, moves: -1, rows: -1);
            int lastProgressFrame = 0;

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
                        if (firstReviveScore < 0)
                            firstReviveScore = ui.Score;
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
                var progress = (ui.Score, ui.TotalMoves, board.RowsCreated);
                if (progress != lastProgress)
                {
                    lastProgress = progress;
                    lastProgressFrame = frames;
                }
            }

            var b = GameController.Instance;
            // The board counts every row it raised, however many came within one action.
            var rows = b?.RowsCreated ?? 0;
            var revives = b?.ReviveCount ?? 0;
            var outcome = won ? "won" : failed ? "failed" : "timeout";
            var level = CurrentLevel;
            var targets = CurrentMode == GameMode.Normal ? level?.OnGoingTargets ?? [] : [];
            int targetsLeft = targets.Sum(t => Math.Max(0, t.Count));
            int targetsTotal = CurrentMode == GameMode.Normal ? level?.Targets.Sum(t => t.Count) ?? 0 : 0;
            string? stall = outcome == "timeout" ? StallReason(ui, b, player, (frames - lastProgressFrame) * host.FrameSeconds) : null;
            return new Result(outcome, index + 1, CurrentMode.ToString().ToLowerInvariant(), ui.Score, ui.TotalMoves, rows, combines, combos,
                revives, won && level != null ? level.StarsFor(ui.Score) : 0, frames, Math.Round(frames * (double)host.FrameSeconds, 3), watch.ElapsedMilliseconds,
                targetsLeft, targetsTotal, stall, firstReviveScore);
        }
        finally
        {
            CombineReported -= OnCombine;
        }
    }

    /// <summary>Why a run that ran out of time was not over: what the board and the player were doing at the end.</summary>
    public static string StallReason(UIController ui, GameController? board, Board.Autoplay.Autoplayer player, float idleSeconds)
    {
        string idle = idleSeconds >= 10 ? $"no score, move or row for {idleSeconds:0} s" : "still playing";
        if (board == null)
            return "no board";
        if (ui.Paused && !ui.LevelCompleted)
            return $"{idle}: the board is paused";
        if (board.IsFailing)
            return $"{idle}: the failure sequence did not end";
        if (CurrentMode == GameMode.Puzzle && !board.PuzzleCanChange())
            return $"{idle}: the puzzle can no longer change";
        var animals = board.items.Where(t => t && GameConstants.IsAnimal(t.ID)).GroupBy(t => t.ID);
        if (!animals.Any(g => g.Count() > 1))
            return $"{idle}: no pair on the board";
        if (player.Timeouts > 0 && idleSeconds >= 10)
            return $"{idle}: the board did not come to rest ({player.Timeouts} times)";
        return CurrentMode is GameMode.Endless or GameMode.Timed ? "the run has no end but a failure" : idle;
    }

    /// <summary>The result as one JSON object, keys in this order.</summary>
    public static string ToJson(Result r)
    {
        // Written field by field: the serializer's reflection over an untyped dictionary cost a short run
        // more than the whole set-up of its level.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("outcome", r.Outcome);
            w.WriteNumber("level", r.Level);
            w.WriteString("mode", r.Mode);
            w.WriteNumber("score", r.Score);
            w.WriteNumber("moves", r.Moves);
            w.WriteNumber("rows", r.Rows);
            w.WriteNumber("combines", r.Combines);
            w.WriteNumber("combos", r.Combos);
            w.WriteNumber("revives", r.Revives);
            w.WriteNumber("stars", r.Stars);
            w.WriteNumber("targets_left", r.TargetsLeft);
            w.WriteNumber("targets_total", r.TargetsTotal);
            if (r.Stall == null)
                w.WriteNull("stall");
            else
                w.WriteString("stall", r.Stall);
            w.WriteNumber("first_revive_score", r.FirstReviveScore);
            w.WriteNumber("frames", r.Frames);
            w.WriteNumber("simulated_seconds", r.SimulatedSeconds);
            w.WriteNumber("wall_ms", r.WallMs);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}

/// <summary>A level number beyond the catalogue: refused, never clamped or wrapped.</summary>
public sealed class LevelOutOfRangeException(int level, int count)
    : Exception($"--level {level} is out of range: the levels go from 1 to {count}");
