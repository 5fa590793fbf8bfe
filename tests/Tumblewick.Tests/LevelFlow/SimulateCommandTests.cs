using Tumblewick.Cli;
using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Tests.LevelFlow;

[Collection("Scene")]
public sealed class SimulateCommandTests
{
    private static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = new SimulateCommand().Run(args, new CliContext { Out = output, Error = error });
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void The_same_arguments_play_the_same_run()
    {
        var a = Run("--level", "1", "--seed", "3", "--max-seconds", "120", "--json");
        var b = Run("--level", "1", "--seed", "3", "--max-seconds", "120", "--json");
        Assert.Equal(0, a.code);
        static string WithoutWall(string json) => System.Text.RegularExpressions.Regex.Replace(json, "\"wall_ms\":\\d+", "");
        Assert.Equal(WithoutWall(a.output), WithoutWall(b.output));
        using var doc = System.Text.Json.JsonDocument.Parse(a.output);
        var root = doc.RootElement;
        Assert.Contains(root.GetProperty("outcome").GetString(), new[] { "won", "failed", "timeout" });
        foreach (var key in new[] { "score", "moves", "rows", "combines", "combos", "revives", "stars", "targets_left", "targets_total", "stall", "frames", "simulated_seconds", "wall_ms" })
            Assert.True(root.TryGetProperty(key, out _), key);
        // Level 1 is an easy one: the autoplayer wins it, with the map's stars for its score, whatever the revives.
        Assert.Equal("won", root.GetProperty("outcome").GetString());
        Assert.Equal(0, root.GetProperty("targets_left").GetInt32());
        var limits = Tumblewick.Levels.LevelJson.Read(Tumblewick.Levels.GameModeController.ReadEmbeddedLevels()).Levels[0].StarLimits;
        int score = root.GetProperty("score").GetInt32();
        Assert.Equal(limits.Count(l => score >= l), root.GetProperty("stars").GetInt32());
    }

    // Runs recorded before the headless host stopped drawing, synthesising sound and scanning every collider
    // per cast: those savings must leave every run exactly as it was. Recorded again when the level's
    // lessons and hints came into play (the player reads and taps them) and rows were counted as they rise,
    // and again when the autoplayer began to look ahead and the levels were eased where no seed won.
    [Theory]
    [InlineData("--level 3 --seed 1", "won,3,normal,2190,36,6,28,0,0,2,4006,66.767")]
    [InlineData("--mode puzzle --level 5 --seed 4", "won,18,puzzle,230,4,0,4,0,0,3,834,13.9")]
    [InlineData("--mode endless --seed 3 --max-seconds 40", "timeout,1,endless,550,25,5,11,1,0,0,2421,40.35")]
    [InlineData("--mode timed --seed 2 --max-seconds 40", "timeout,1,timed,1325,0,4,19,3,0,0,2403,40.05")]
    public void Runs_play_out_as_recorded(string args, string expected)
    {
        var run = Run([.. args.Split(' '), "--json"]);
        Assert.Equal(0, run.code);
        using var doc = System.Text.Json.JsonDocument.Parse(run.output);
        var r = doc.RootElement;
        var got = string.Join(",", new[] { "outcome", "level", "mode", "score", "moves", "rows", "combines", "combos", "revives", "stars", "frames", "simulated_seconds" }
            .Select(k => r.GetProperty(k).ToString()));
        Assert.Equal(expected, got);
    }

    [Theory]
    [InlineData(null, 46.367)]
    [InlineData("no score, move or row for 12 s: <the board> & \"its\" 'rows' é", 0.1)]
    public void The_json_has_the_form_of_the_general_serializer(string? stall, double seconds)
    {
        var r = new SimulateCommand.Result("timeout", 12, "normal", 1340, 23, 4, 25, 1, 0, 2, 2782, seconds, 302, 1, 9, stall, -1);
        var general = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["outcome"] = r.Outcome, ["level"] = r.Level, ["mode"] = r.Mode, ["score"] = r.Score, ["moves"] = r.Moves,
            ["rows"] = r.Rows, ["combines"] = r.Combines, ["combos"] = r.Combos, ["revives"] = r.Revives, ["stars"] = r.Stars,
            ["targets_left"] = r.TargetsLeft, ["targets_total"] = r.TargetsTotal, ["stall"] = r.Stall,
            ["first_revive_score"] = r.FirstReviveScore, ["frames"] = r.Frames, ["simulated_seconds"] = r.SimulatedSeconds, ["wall_ms"] = r.WallMs,
        });
        Assert.Equal(general, SimulateCommand.ToJson(r));
    }

    [Fact]
    public void A_timed_run_counts_every_row_its_clock_raised()
    {
        var r = SimulateCommand.Simulate(new SimulateCommand.Options(3, Tumblewick.Levels.GameModeController.GameMode.Timed, 1, 0, 120));
        // The clock raises a row at least every 8 s; the start pause and the first hint take a few seconds.
        Assert.InRange(r.Rows, (int)((r.SimulatedSeconds - 12) / 8), 60);
    }

    [Fact]
    public void The_autoplayer_wins_each_of_the_first_ten_levels_with_one_of_the_seeds_1_to_5()
    {
        for (int level = 1; level <= 10; level++)
        {
            var won = false;
            for (long seed = 1; seed <= 5 && !won; seed++)
                won = SimulateCommand.Simulate(new SimulateCommand.Options(level, Tumblewick.Levels.GameModeController.GameMode.Normal, seed, 0, 400)).Outcome == "won";
            Assert.True(won, $"level {level}");
        }
    }

    [Theory]
    [InlineData("--level", "0")]
    [InlineData("--level", "3", "--mode", "sideways")]
    [InlineData("--mode", "normal")]
    [InlineData("--level", "3", "--max-seconds", "-4")]
    [InlineData("--level", "3", "--revives")]
    [InlineData("--level", "3", "--colour", "red")]
    public void Bad_arguments_are_refused_with_code_2(params string[] args)
    {
        var r = Run(args);
        Assert.Equal(2, r.code);
        Assert.StartsWith("simulate: ", r.error);
        Assert.Equal("", r.output);
    }

    [Fact]
    public void A_daily_run_needs_no_level_and_ends_in_an_outcome()
    {
        var r = Run("--mode", "endless", "--seed", "2", "--max-seconds", "30", "--json");
        Assert.Equal(0, r.code);
        Assert.Contains("\"mode\":\"endless\"", r.output);
        Assert.Contains("\"outcome\":\"timeout\"", r.output);
        Assert.Contains("\"stall\":\"", r.output); // a timed-out run says why it had not ended
    }
}
