using System.Globalization;

namespace Tumblewick.Desktop;

/// <summary>Options of a play run; commands (prefs, levels, ...) parse their own words.</summary>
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
    /// <summary>The command word and its own arguments, when a command was given.</summary>
    public string? Command { get; set; }
    public List<string> CommandArgs { get; } = new();
}

/// <summary>Raised for an unknown or malformed option; the message is for the player.</summary>
public sealed class UsageException(string message) : Exception(message);

public static class CommandLine
{
    public const string Usage = """
        Usage: tumblewick [options]
               tumblewick COMMAND [arguments] [--data-dir DIR]

        Options:
          --data-dir DIR      where the game keeps its data (default: $TUMBLEWICK_DATA_DIR, else the user data folder)
          --seed N            seed of the random numbers (same seed and input, same game)
          --frames N          quit after N frames
          --screenshot PATH   write a PNG of the last frame before quitting
          --headless          run without a window (needs --frames)
          --scene N           start at scene N (0 start, 1 map, 2 level, 3 content), for development
          --backend URL       the game backend server (default: "backend" in DATA/settings.json; none: offline)
          --help              show this text

        Controls: the mouse is the finger, Escape is the back key, F11 toggles full screen.
        """;

    /// <summary>Parses the command line. Options may stand before or after a command word.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"Option {a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir":
                    o.DataDir = Value();
                    break;
                case "--help" or "-h":
                    o.Help = true;
                    break;
                default:
                    if (o.Command != null)
                    {
                        o.CommandArgs.Add(a);
                        break;
                    }
                    switch (a)
                    {
                        case "--seed":
                            o.Seed = ParseLong(a, Value());
                            break;
                        case "--frames":
                            o.Frames = ParseInt(a, Value(), 1, int.MaxValue);
                            break;
                        case "--screenshot":
                            o.ScreenshotPath = Value();
                            break;
                        case "--headless":
                            o.Headless = true;
                            break;
                        case "--backend":
                            o.Backend = Value();
                            break;
                        case "--scene":
                            o.Scene = ParseInt(a, Value(), 0, 3);
                            break;
                        default:
                            if (a.StartsWith('-'))
                                throw new UsageException($"Unknown option '{a}'.");
                            o.Command = a;
                            break;
                    }
                    break;
            }
        }
        if (o.Command == null)
        {
            if (o.Headless && o.Frames == null)
                throw new UsageException("--headless needs --frames N (there is no window to close).");
            if (o.Headless && o.ScreenshotPath != null)
                throw new UsageException("--screenshot needs a window; drop --headless.");
        }
        return o;
    }

    private static int ParseInt(string option, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new UsageException($"Option {option} needs a whole number from {min} to {max}, not '{text}'.");
        return v;
    }

    private static long ParseLong(string option, string text)
    {
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            throw new UsageException($"Option {option} needs a whole number, not '{text}'.");
        return v;
    }
}
