/*
 * Drives the levels and catalogue commands as the command line would and checks exit codes,
 * messages and written files. Run looks a command up by its first argument, passes it the rest and
 * returns the code with both captured outputs, so most tests only prepare a file and compare the
 * result. Code 0 means success, 1 means the checked file has faults in its content, and 2 means
 * bad usage or a path that cannot be used. Files go into a temporary folder that Dispose deletes.
 */
using System.Text.Json;
using Tumblewick.Cli;
using Tumblewick.Levels;
using Tumblewick.Progress;

namespace Tumblewick.Tests.Levels;

[Collection("Scene")]
public sealed class LevelCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each has an empty folder of its own; the
    /// refusal test at the end relies on that when it lists the contents.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("tumblewick-levels-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private static (int Code, string Out, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var command = CliCommands.Find(args[0]);
        Assert.NotNull(command);
        int code = command.Run(args.Skip(1).ToList(), new CliContext { Out = output, Error = error });
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("levels")]
    [InlineData("levels", "frob")]
    [InlineData("levels", "generate", "--seed", "x")]
    [InlineData("levels", "generate", "--out")]
    [InlineData("levels", "check", "a", "b")]
    [InlineData("levels", "bench", "--runs", "0")]
    [InlineData("catalogue")]
    [InlineData("catalogue", "--json", "--seed")]
    public void Bad_usage_exits_with_2_and_says_why(params string[] args)
    {
        var (code, _, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("usage: tumblewick", error);
    }

    [Fact]
    public void Check_of_a_missing_file_is_a_clear_error()
    {
        var (code, _, error) = Run("levels", "check", Path.Combine(m_folder, "none.json"));
        Assert.Equal(2, code);
        Assert.Contains("no such file", error);
    }

    /// <summary>
    /// Starts from the embedded levels and breaks two entries in different ways, so both must be
    /// reported in one pass: the check may not stop at the first fault. The limits 10, 5, 20 fail
    /// because 5 is below 10.
    /// </summary>
    [Fact]
    public void Check_reports_each_broken_rule_and_exits_1()
    {
        var levels = LevelJson.Read(GameModeController.ReadEmbeddedLevels()).Levels;
        levels[300].Columns = 9;
        levels[301].StarLimits = [10, 5, 20];
        string file = Path.Combine(m_folder, "broken.json");
        File.WriteAllText(file, LevelJson.WriteResource(levels));

        var (code, output, _) = Run("levels", "check", file);
        Assert.Equal(1, code);
        Assert.Contains("entry 300: Columns is 9, outside 4..7", output);
        Assert.Contains("entry 301: StarLimits 10, 5, 20 do not rise from above 0", output);
    }

    [Fact]
    public void Check_of_malformed_json_gives_the_line_and_position()
    {
        string file = Path.Combine(m_folder, "bad.json");
        // Lines and positions count from 1. In the third line the closing brace, where a value
        // should stand, is the ninth character after the brace, the six characters of "Rows" with
        // its quotes, and the colon.
        File.WriteAllText(file, "{\"Items\":[\n{\"Columns\":6},\n{\"Rows\":}\n]}");
        var (code, output, _) = Run("levels", "check", file);
        Assert.Equal(1, code);
        Assert.Contains("line 3, position 9", output);
    }

    [Fact]
    public void Catalogue_prints_every_level_with_the_member_names_of_a_level()
    {
        // The command plays in a run of its own; the caller's run is current again afterwards, untouched.
        using var outer = new Tumblewick.Platform.Engine();
        var previous = GameDataController.Store;
        var (code, output, _) = Run("catalogue", "--json", "--seed", "3");
        Assert.Equal(0, code);
        Assert.Same(outer, Tumblewick.Platform.Engine.Current);
        Assert.Same(previous, GameDataController.Store);
        Assert.Empty(GameModeController.Levels);

        using var doc = JsonDocument.Parse(output);
        var levels = doc.RootElement.EnumerateArray().ToList();
        Assert.Equal(969, levels.Count);
        var names = levels[0].EnumerateObject().Select(p => p.Name).ToHashSet();
        var fields = typeof(GameLevel).GetFields().Select(f => f.Name).ToHashSet();
        // Both sides are sets, so a field missing from the JSON or an extra name fails, while the
        // order of members does not matter.
        Assert.Equal(fields, names);
        Assert.True(levels[99].GetProperty("IsPuzzle").GetBoolean());
        Assert.Equal(6, levels[3].GetProperty("Columns").GetInt32());
        // Same seed, same random chances.
        Assert.Equal(output, Run("catalogue", "--json", "--seed", "3").Out);
    }

    /// <summary>
    /// With seed 2026 the command must reproduce the embedded resource character for character, so
    /// a change to generation or to the written format fails here unless the resource changes with
    /// it. The .tmp file must be gone once the command returns.
    /// </summary>
    [Fact]
    public void Generate_writes_a_file_that_passes_the_check()
    {
        string file = Path.Combine(m_folder, "levels.json");
        var (code, output, _) = Run("levels", "generate", "--seed", "2026", "--out", file);
        Assert.Equal(0, code);
        Assert.Contains("wrote", output);
        Assert.Equal(GameModeController.ReadEmbeddedLevels(), File.ReadAllText(file));
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void Check_reads_regular_files_only_and_says_why_it_refuses_anything_else()
    {
        var pipe = Path.Combine(m_folder, "pipe");
        var cases = new List<(string Name, string Why)> { (m_folder, "it is a folder"), (Path.Combine(m_folder, "none"), "no such file") };
        // A plain read of /dev/zero would never end, and opening a pipe without a writer would
        // block, so the kind of file has to be settled before reading. Waiting for mkfifo makes
        // sure the pipe exists by then.
        if (OperatingSystem.IsLinux())
        {
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe))
                mkfifo.WaitForExit();
            cases.Add(("/dev/zero", "it is a character device, not a regular file"));
            cases.Add((pipe, "it is a named pipe, not a regular file"));
        }
        foreach (var (name, why) in cases)
        {
            var (code, _, error) = Run("levels", "check", name);
            Assert.True(code == 2 && error.Contains(why, StringComparison.Ordinal), $"{name}: {code} {error}");
        }

        // The limit is inclusive: 5000 one-byte spaces are refused at 4096 but read in full at
        // exactly 5000.
        var big = Path.Combine(m_folder, "big.json");
        File.WriteAllText(big, new string(' ', 5000));
        Assert.Null(InputFile.TryRead(big, out var refusal, maxBytes: 4096));
        Assert.Equal("it is larger than 4096 bytes", refusal);
        Assert.Equal(5000, InputFile.TryRead(big, out _, maxBytes: 5000)!.Length);
    }

    [Fact]
    public void Generate_into_a_folder_is_refused_and_leaves_nothing_behind()
    {
        var target = Path.Combine(m_folder, "out");
        Directory.CreateDirectory(target);
        var (code, _, error) = Run("levels", "generate", "--out", target);
        Assert.Equal(2, code);
        Assert.Contains("is a folder", error);
        // The folder itself must be the sole entry left, so a temporary file beside the target
        // would fail the test too.
        Assert.Equal(new[] { target }, Directory.GetFileSystemEntries(m_folder));
    }
}
