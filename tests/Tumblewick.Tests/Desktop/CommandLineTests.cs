/*
 * Exercises the command line at two levels: CommandLine.Parse is called directly for option values
 * and exceptions, and Program.Main is run whole with the console captured, so that exit code and
 * text are checked as a user meets them. Between the two, DesktopBrowser is asked which addresses
 * it would open. The whole runs share process-wide state, the Console writers, which the
 * Tumblewick helper swaps and restores around each call. Several of them point at a data folder
 * the test itself keeps locked, which shows whether a command is refused for its arguments or only
 * on reaching the folder.
 */
using Tumblewick.Desktop;

namespace Tumblewick.Tests.Desktop;

public sealed class CommandLineTests
{
    [Fact]
    public void Play_options_are_read()
    {
        // The -5 after --seed must be taken as its value although it starts with a dash.
        var o = CommandLine.Parse(["--data-dir", "d", "--seed", "-5", "--frames", "120", "--screenshot", "s.png", "--scene", "2"]);
        Assert.Equal(("d", -5L, 120, "s.png", 2), (o.DataDir, o.Seed, o.Frames, o.ScreenshotPath, o.Scene));
        Assert.Null(o.Command);
    }

    [Fact]
    public void Command_words_keep_their_own_arguments_and_the_data_dir_anywhere()
    {
        // After the command word, --frames 9 is left for the command to read, while --data-dir and
        // its value are lifted out wherever they stand.
        var o = CommandLine.Parse(["prefs", "get", "Dmond", "--data-dir", "x", "--frames", "9"]);
        Assert.Equal("prefs", o.Command);
        Assert.Equal("x", o.DataDir);
        Assert.Equal(new[] { "get", "Dmond", "--frames", "9" }, o.CommandArgs);
    }

    [Fact]
    public void Every_command_is_found_by_its_name_and_nothing_else_is()
    {
        // IsType wants the exact type, so two commands of different types sharing a name would
        // fail here: Find could return only one of them.
        foreach (var command in global::Tumblewick.Cli.CliCommands.All)
            Assert.IsType(command.GetType(), global::Tumblewick.Cli.CliCommands.Find(command.Name));
        // Names that look like a class of the game but are no command word of it.
        foreach (var name in new[] { "Simulate", "simulate-", "declared", "cli-options", "../simulate", "" })
            Assert.Null(global::Tumblewick.Cli.CliCommands.Find(name));
    }

    /// <summary>
    /// Besides missing, malformed and unknown options, these cases fix rules between options:
    /// --headless is refused without --frames, and together with --screenshot even when --frames is
    /// given. In "--data-dir --headless" the second option is not swallowed as a folder name.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--scene", "4")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--fullscreen")]
    [InlineData("--headless")]
    [InlineData("--headless", "--frames", "5", "--screenshot", "a.png")]
    public void Bad_options_are_refused_with_a_message(params string[] args)
    {
        // Throws accepts only this exact type, so a FormatException escaping from number parsing
        // would fail the test.
        var ex = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }
}

public sealed class DesktopBrowserTests
{
    /// <summary>
    /// The address needs an http or https scheme: "example.org" alone is refused for having none,
    /// and file and javascript addresses for having another. Spaces and shell characters after a
    /// valid start do not disqualify it.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("https://example.org/a b; rm -rf ~", true)] // one argument, no shell: harmless
    [InlineData("", false)]
    public void Only_absolute_web_addresses_are_opened(string url, bool openable) =>
        Assert.Equal(openable, DesktopBrowser.IsOpenable(url, out _));
}

/// <summary>Whole command lines through the executable's entry point: one clear line and the right exit code.</summary>
[Collection("Scene")]
public sealed class CommandLineExitTests : IDisposable
{
    private readonly global::Tumblewick.Tests.Storage.TempFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    /// <summary>
    /// Runs Main inside the test process and returns its exit code with what it wrote to each
    /// stream. Being in-process, it meets locks held by the test under the test's own process id.
    /// </summary>
    private static (int Code, string Out, string Error) Tumblewick(params string[] args)
    {
        // Kept so that the finally block can put the real writers back even when Main throws;
        // otherwise later output would land in these buffers.
        var (stdout, stderr) = (Console.Out, Console.Error);
        var output = new StringWriter();
        var error = new StringWriter();
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            // Tuple elements are evaluated left to right, so Main has finished before either
            // buffer is read. Moving the call to a later element would return empty text.
            return (Program.Main(args), output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
    }

    [Fact]
    public void Bad_command_lines_get_one_clear_line_and_exit_2_or_1()
    {
        var file = m_folder.File("plain");
        // An empty file that stands where a folder is needed: once as the data folder and once as
        // the parent of a screenshot.
        File.WriteAllText(file, "");
        var held = Path.Combine(m_folder.Path, "held");
        Directory.CreateDirectory(held);
        // Held until the method ends. The lock must turn away a second user even within the same
        // process, which is why the expected message carries this process's own id.
        using var holder = global::Tumblewick.Platform.DataFolderLock.Acquire(held);
        var inUse = $"in use by another Tumblewick (process {Environment.ProcessId})";

        // Message is a fragment that must occur in the error stream. In this table code 2 means
        // the arguments were refused, and code 1 that they were accepted but the data folder could
        // not be used. "prefs get" without its KEY gives 2 even on the held folder, so arguments
        // are checked before the lock is tried.
        var cases = new (string[] Args, int Code, string Message)[]
        {
            (["--frames", "abc"], 2, "--frames needs a whole number of 1 or more, not 'abc'"),
            (["--frames=0"], 2, "--frames needs a whole number of 1 or more, not '0'"),
            (["--seed=1.5"], 2, "--seed needs a whole number, not '1.5'"),
            (["--scene", "9"], 2, "--scene needs a whole number from 0 to 3, not '9'"),
            (["--bogus"], 2, "'--bogus'"),
            (["--data-dir", "--headless"], 2, "Option --data-dir needs a value."),
            (["--headless"], 2, "--headless needs --frames N"),
            (["nosuch"], 2, "unknown command 'nosuch'"),
            (["--data-dir", "", "--headless", "--frames", "1"], 2, "--data-dir needs a folder; it was given an empty value"),
            (["--screenshot", m_folder.Path, "--frames", "1"], 2, "is a folder; name a .png file"),
            (["--screenshot", Path.Combine(file, "x.png"), "--frames", "1"], 2, "cannot write the screenshot"),
            (["--headless", "--frames", "1", "--data-dir", file], 1, "is a file, not a folder"),
            (["--headless", "--frames", "1", "--data-dir", held], 1, inUse),
            (["store", "buy", "tumblewick.diamonds_100", "--data-dir", held], 1, inUse),
            (["simulate", "--level", "1", "--json", "--data-dir", held], 1, inUse),
            (["store", "buy", "nothing"], 2, "no product \"nothing\""),
            (["prefs", "get", "--data-dir", held], 2, "KEY"),
            (["simulate", "--level", "99999", "--json"], 2, "--level 99999 is out of range: the levels go from 1 to "),
            (["simulate", "--level=x"], 2, "--level needs a whole number of 1 or more, not 'x'"),
            (["simulate", "--mode", "sideways", "--level", "2"], 2, "'sideways'"),
            (["simulate", "--max-seconds", "-1", "--level", "2"], 2, "--max-seconds needs a number above 0 and at most 86400, not '-1'"),
            (["autoplay", "--level", "99999"], 2, "--level 99999 is out of range"),
            (["levels", "check", OperatingSystem.IsLinux() ? "/dev/zero" : m_folder.Path], 2, OperatingSystem.IsLinux() ? "character device" : "folder"),
            (["levels", "bench", "--runs=0"], 2, "--runs needs a whole number from 1 to 100000, not '0'"),
            (["catalogue", "--seed", "x", "--json"], 2, "--seed needs a whole number, not 'x'"),
        };
        foreach (var (args, code, message) in cases)
        {
            var got = Tumblewick(args);
            // One test runs the whole table, so the failure text has to name the command line that
            // broke.
            var line = $"{string.Join(' ', args)} -> {got.Code}: {got.Error}";
            Assert.True(got.Code == code, line);
            Assert.True(got.Error.Contains(message, StringComparison.Ordinal), line);
            Assert.DoesNotContain("   at ", got.Error); // no stack trace
        }
        // The refused runs must leave no database or JSON file behind in the folder another
        // process would be using.
        Assert.DoesNotContain(Directory.GetFiles(held), f => f.EndsWith(".db", StringComparison.Ordinal) || f.EndsWith(".json", StringComparison.Ordinal));
    }

    [Fact]
    public void The_previews_benches_and_folder_readers_refuse_a_bad_value_by_name_before_anything_runs()
    {
        var held = Path.Combine(m_folder.Path, "held");
        Directory.CreateDirectory(held);
        using var holder = global::Tumblewick.Platform.DataFolderLock.Acquire(held);

        // The held folder tells two refusals apart: quests-preview rejects --data-dir itself with
        // 2, while shop-preview accepts it and stops at the lock with 1.
        var cases = new (string[] Args, int Code, string Message)[]
        {
            (["map-preview", "--view=nope"], 2, "--view needs one of map, collection, achievements, consent, levelup, end, castle, settings, reset, completed, not 'nope'"),
            (["map-preview", "--passed", "901"], 2, "--passed needs a whole number from 0 to 900, not '901'"),
            (["map-preview", "--frames=0"], 2, "--frames needs a whole number of 1 or more, not '0'"),
            (["modes-preview", "--today", "-1"], 2, "--today needs a whole number of 0 or more, not '-1'"),
            (["modes-preview", "--view", "weekly"], 2, "--view needs one of daily, onemore, timer, map, not 'weekly'"),
            (["quests-preview", "--combines=lots"], 2, "--combines needs a whole number of 0 or more, not 'lots'"),
            (["quests-preview", "--data-dir", held], 2, "quests-preview: runs over a throw-away folder of its own and takes no --data-dir"),
            (["level-preview", "--frames", "9"], 2, "Option '--view' is required"),
            (["level-preview", "--view", "intro", "--screenshot", m_folder.Path], 2, "is a folder; name a .png file"),
            (["shop-preview", "--lives", "5"], 2, "--lives needs a whole number from 0 to 4, not '5'"),
            (["shop-preview", "--unlimited=0"], 2, "--unlimited needs a whole number from 1 to 10000, not '0'"),
            (["shop-preview", "--frames", "1", "--data-dir", held], 1, $"in use by another Tumblewick (process {Environment.ProcessId})"),
            (["ads-preview", "--view", "banner"], 2, "--view needs one of interstitial, rewarded, not 'banner'"),
            (["ads-preview", "--screenshot"], 2, "Required argument missing for option: '--screenshot'"),
            (["bench", "--objects=0"], 2, "--objects needs a whole number of 1 or more, not '0'"),
            (["bench", "--frames", "many"], 2, "--frames needs a whole number of 1 or more, not 'many'"),
            (["boardbench", "--frames", "-3"], 2, "--frames needs a whole number of 1 or more, not '-3'"),
            (["bench-store", "--dir"], 2, "Required argument missing for option: '--dir'"),
            (["perf", "--fast"], 2, "'--fast'"),
            (["events", "--tail=0"], 2, "--tail needs a whole number of 1 or more, not '0'"),
            (["notifications", "all"], 2, "'all'"),
            (["sounds", "--export", "  "], 2, "--export needs a folder; it was given an empty value"),
        };
        foreach (var (args, code, message) in cases)
        {
            var got = Tumblewick(args);
            var line = $"{string.Join(' ', args)} -> {got.Code}: {got.Error}";
            Assert.True(got.Code == code, line);
            Assert.True(got.Error.Contains(message, StringComparison.Ordinal), line);
            Assert.DoesNotContain("   at ", got.Error);
            // A refusal writes to the error stream only, so a script reading standard output never
            // receives half a result.
            Assert.Empty(got.Out);
        }
        Assert.DoesNotContain(Directory.GetFiles(held), f => f.EndsWith(".db", StringComparison.Ordinal));

        // The value after '=' reaches a ported command as well as the one after a space.
        var events = Tumblewick("events", "--tail=1", $"--data-dir={held}");
        // The holder above still has the lock, so exit 0 also shows that events can be read while
        // another instance uses the folder.
        Assert.True(events.Code == 0, events.Error);
        Assert.Contains("no events in", events.Out);
    }

    [Fact]
    public void Every_command_has_help_listing_its_options_and_the_executable_has_a_version()
    {
        var version = Tumblewick("--version");
        Assert.Equal(0, version.Code);
        // The pattern is case-sensitive and anchored at the start: a lower-case name, then at
        // least a major and a minor number.
        Assert.Matches(@"^tumblewick \d+\.\d+", version.Out);

        var top = Tumblewick("--help");
        Assert.Equal(0, top.Code);
        foreach (var option in new[] { "--data-dir", "--seed", "--frames", "--screenshot", "--headless", "--scene", "--version" })
            Assert.Contains(option, top.Out);
        // The loop follows the same list that Find is checked against, so a newly added command
        // must appear in the top help and answer --help with exit 0 and some text.
        foreach (var command in global::Tumblewick.Cli.CliCommands.All)
        {
            Assert.Contains(command.Name, top.Out);
            var help = Tumblewick(command.Name, "--help");
            Assert.True(help.Code == 0 && help.Out.Length > 0, $"{command.Name} --help: {help.Code} {help.Error}");
        }
        var simulate = Tumblewick("simulate", "--help").Out;
        foreach (var option in new[] { "--level", "--mode", "--seed", "--revives", "--max-seconds", "--json", "--data-dir" })
            Assert.Contains(option, simulate);
        Assert.Contains("buy <PRODUCT_ID>", Tumblewick("store", "--help").Out);
        var shop = Tumblewick("shop-preview", "--help").Out;
        // The view names are matched as one string, so adding, renaming or reordering a view of
        // shop-preview means changing this line too.
        foreach (var option in new[] { "--view <counters|shop|lives|confirm|bought|bundle|parts>", "--screenshot", "--frames", "--diamonds", "--lives", "--unlimited", "--level", "--data-dir" })
            Assert.Contains(option, shop);
        Assert.Contains("--passed", Tumblewick("map-preview", "--help").Out);
        // Its help must not offer an option the command does not take.
        Assert.DoesNotContain("--data-dir", Tumblewick("map-preview", "--help").Out);
        Assert.Contains("--tail", Tumblewick("events", "--help").Out);
        Assert.DoesNotContain("--window-part", Tumblewick("perf", "--help").Out);
    }

    [Fact]
    public void Both_forms_of_an_option_value_are_read()
    {
        var dir = m_folder.File("data");
        var (code, _, error) = Tumblewick("--seed=5", "--frames", "2", "--headless", $"--data-dir={dir}");
        Assert.True(code == 0, error);
        // Finding prefs.db here proves that the value after '=' was used as the data folder by a
        // real two-frame run.
        Assert.True(File.Exists(Path.Combine(dir, "prefs.db")));
        // Mixes both forms on either side of the command word. Only "journal" is left for the
        // command, since --data-dir=x is lifted out in this form too.
        var o = CommandLine.Parse(["--seed", "-7", "--frames=3", "store", "journal", "--data-dir=x"]);
        Assert.Equal((-7L, 3, "store", "x"), (o.Seed, o.Frames, o.Command, o.DataDir));
        Assert.Equal(new[] { "journal" }, o.CommandArgs);
    }
}
