using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using System.Reflection;
using Tumblewick.Cli;

namespace Tumblewick.Desktop;

/// <summary>Options of a play run; a command's own words go to the command, which parses them.</summary>
public sealed class GameOptions
{
    public string? DataDir { get; set; }
    public long? Seed { get; set; }
    public int? Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    public bool Headless { get; set; }
    public int? Scene { get; set; }
    public bool Help { get; set; }
    /// <summary>The game backend's address; without it the data folder's settings file is read.</summary>
    public string? Backend { get; set; }
    public bool Version { get; set; }
    /// <summary>The command word and its own arguments, when a command was given.</summary>
    public string? Command { get; set; }
    public List<string> CommandArgs { get; } = new();
}

/// <summary>Raised for an unknown or malformed option; the message is for the player.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// The executable's command line, on System.CommandLine: the options of a play run before any command
/// word; after it, the command's own words (which the command parses), and --data-dir anywhere.
/// </summary>
public static class CommandLine
{
    public const string Controls = "Controls: the mouse is the finger, Escape is the back key, F11 toggles full screen.";

    // Made only when a play run's options are read: a command alone never needs them.
    private static class Play
    {
        internal static readonly Option<string> s_dataDir = new("--data-dir")
        {
            Description = "where the game keeps its data (default: $TUMBLEWICK_DATA_DIR, else the user data folder)",
            HelpName = "DIR",
        };
        internal static readonly Option<long?> s_seed = CliOptions.OptionalLong("--seed", "seed of the random numbers (same seed and input, same game)");
        internal static readonly Option<int?> s_frames = CliOptions.OptionalWhole("--frames", "quit after N frames", 1, int.MaxValue);
        internal static readonly Option<string> s_screenshot = new("--screenshot") { Description = "write a PNG of the last frame before quitting", HelpName = "PATH" };
        internal static readonly Option<bool> s_headless = new("--headless") { Description = "run without a window (needs --frames)" };
        internal static readonly Option<int?> s_scene = CliOptions.OptionalWhole("--scene", "start at scene N (0 start, 1 map, 2 level, 3 content), for development", 0, 3);
        internal static readonly Option<string> s_backend = new("--backend")
        {
            Description = "the game backend server (default: \"backend\" in DATA/settings.json; none: offline)",
            HelpName = "URL",
        };
    }

    // Options that take a value, so that the word after them is no command.
    private static readonly string[] s_valued = ["--data-dir", "--seed", "--frames", "--screenshot", "--scene", "--backend"];

    /// <summary>The version of the executable, as --version prints it.</summary>
    public static string Version
    {
        get
        {
            var assembly = typeof(CommandLine).Assembly;
            var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            return informational?.Split('+')[0] ?? assembly.GetName().Version?.ToString() ?? "0";
        }
    }

    private static RootCommand Root(bool listCommands)
    {
        var root = new RootCommand("Tumblewick, a merge puzzle game: plays in a window, or runs one of the commands below.")
        {
            Play.s_dataDir, Play.s_seed, Play.s_frames, Play.s_screenshot, Play.s_headless, Play.s_scene, Play.s_backend,
        };
        // Listed for the help only: a command word never reaches this parser, and finding every command
        // loads every type of the game.
        if (listCommands)
            foreach (var c in CliCommands.All)
                root.Subcommands.Add(new Command(c.Name, c.Summary));
        // Playing needs no command.
        root.SetAction(_ => 0);
        return root;
    }

    /// <summary>The help of the executable: its options and its commands.</summary>
    public static string Usage
    {
        get
        {
            var output = new StringWriter();
            Root(listCommands: true).Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output });
            return output.ToString().TrimEnd().Replace("Usage:\n  " + RootName(), "Usage:\n  tumblewick", StringComparison.Ordinal)
                   + "\n\nRun 'tumblewick COMMAND --help' for the options of a command.\n\n" + Controls;
        }
    }

    private static string RootName() => new RootCommand().Name;

    /// <summary>Parses the command line. --data-dir and --help may stand before or after a command word.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        int commandAt = -1;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (s_valued.Contains(a))
            {
                // "--data-dir --headless" is a forgotten value, not a folder named "--headless".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"Option {a} needs a value.");
                i++;
                continue;
            }
            if (!a.StartsWith('-'))
            {
                commandAt = i;
                break;
            }
        }
        var own = commandAt < 0 ? args.ToList() : args.Take(commandAt).ToList();
        if (commandAt >= 0)
        {
            o.Command = args[commandAt];
            var rest = args.Skip(commandAt + 1).ToList();
            for (int i = 0; i < rest.Count; i++)
            {
                var a = rest[i];
                if (a == "--data-dir")
                {
                    if (i + 1 >= rest.Count)
                        throw new UsageException("Option --data-dir needs a value.");
                    o.DataDir = rest[++i];
                }
                else if (a.StartsWith("--data-dir=", StringComparison.Ordinal))
                {
                    o.DataDir = a["--data-dir=".Length..];
                }
                else
                {
                    o.CommandArgs.Add(a);
                }
            }
        }

        // A command with nothing before it (the tools' usual form) has no options of a play run to read.
        if (own.Count == 0)
            return o;
        var result = Root(listCommands: false).Parse(own);
        if (own.Any(a => a is "--help" or "-h" or "-?"))
        {
            o.Help = true;
            return o;
        }
        if (own.Contains("--version"))
        {
            o.Version = true;
            return o;
        }
        if (result.Errors.Count > 0)
            throw new UsageException(result.Errors[0].Message);
        if (result.GetResult(Play.s_dataDir) != null)
            o.DataDir ??= result.GetValue(Play.s_dataDir) ?? "";
        o.Seed = result.GetValue(Play.s_seed);
        o.Frames = result.GetValue(Play.s_frames);
        o.ScreenshotPath = result.GetResult(Play.s_screenshot) != null ? result.GetValue(Play.s_screenshot) ?? "" : null;
        o.Headless = result.GetValue(Play.s_headless);
        o.Scene = result.GetValue(Play.s_scene);
        o.Backend = result.GetValue(Play.s_backend);
        if (o.Command == null)
        {
            if (o.Headless && o.Frames == null)
                throw new UsageException("--headless needs --frames N (there is no window to close).");
            if (o.Headless && o.ScreenshotPath != null)
                throw new UsageException("--screenshot needs a window; drop --headless.");
        }
        return o;
    }
}
