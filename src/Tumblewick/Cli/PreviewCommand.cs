using System.CommandLine;
using Tumblewick.Platform;

namespace Tumblewick.Cli;

/// <summary>
/// A development preview: one screen of the game in the window, set up as a player meets it. The base
/// declares what every preview takes (--view, --screenshot, --frames), refuses a bad value before any
/// window opens and runs the window through <see cref="PreviewWindow"/>; a preview adds only its own
/// options, its starting values and its scenes.
/// </summary>
public abstract class PreviewCommand : DeclaredCommand
{
    /// <summary>What a preview's set-up sees of its run.</summary>
    public sealed class PreviewRun
    {
        internal PreviewRun(ParseResult result, string view) => (Result, View) = (result, view);

        public ParseResult Result { get; }
        /// <summary>The --view chosen, or the default one; empty for a preview without views.</summary>
        public string View { get; }
        /// <summary>The data folder the preview runs over.</summary>
        public string DataDir { get; internal set; } = "";
        /// <summary>True over a throw-away folder; false over the --data-dir given.</summary>
        public bool Scratch { get; internal set; }

        public T? Get<T>(Option<T> option) => Result.GetValue(option);
    }

    /// <summary>The values of --view; none for a preview that shows one thing.</summary>
    protected virtual IReadOnlyList<string> Views => [];
    /// <summary>The view without --view; null when --view must be given.</summary>
    protected virtual string? DefaultView => Views.Count > 0 ? Views[0] : null;
    /// <summary>Whether the preview may run over a player's data folder given with --data-dir.</summary>
    protected virtual bool TakesDataFolder => false;
    protected sealed override bool UsesDataFolder => TakesDataFolder;

    /// <summary>How many frames run before the screenshot, when --frames is not given.</summary>
    protected virtual int ScreenshotFrames(string view) => 200;

    /// <summary>Adds the preview's own options.</summary>
    protected virtual void DeclareOwn(Command command)
    {
    }

    /// <summary>Writes the preview's starting values into the store, before the window opens.</summary>
    protected abstract void Seed(PreviewRun run);

    /// <summary>Loads the preview's scenes once the window is open.</summary>
    protected abstract void SetUp(Engine engine, PreviewRun run);

    protected sealed override void Declare(Command command, CliContext context)
    {
        Option<string>? view = null;
        if (Views.Count > 0)
        {
            view = CliOptions.OneOf("--view", DefaultView is { } d ? $"what to show (default: {d})" : "what to show", Views);
            view.Required = DefaultView == null;
            command.Options.Add(view);
        }
        var screenshot = new Option<string>("--screenshot") { Description = "write a PNG of the last frame and quit", HelpName = "PATH" };
        var frames = CliOptions.OptionalWhole("--frames", "quit after N frames (with --screenshot a number that lets the screen settle)", 1, int.MaxValue);
        command.Options.Add(screenshot);
        command.Options.Add(frames);
        DeclareOwn(command);
        command.SetAction(r =>
        {
            var target = For(r, context);
            if (!TakesDataFolder && target.DataDirOption != null)
            {
                context.Error.WriteLine($"{Name}: runs over a throw-away folder of its own and takes no --data-dir");
                return 2;
            }
            var run = new PreviewRun(r, view == null ? "" : r.GetValue(view) ?? DefaultView ?? "");
            var shot = r.GetResult(screenshot) != null ? r.GetValue(screenshot) ?? "" : null;
            var count = r.GetValue(frames) ?? (shot != null ? ScreenshotFrames(run.View) : null);
            return PreviewWindow.Run(target, Name, count, shot, TakesDataFolder,
                (dataDir, scratch) =>
                {
                    run.DataDir = dataDir;
                    run.Scratch = scratch;
                    Seed(run);
                },
                engine => SetUp(engine, run));
        });
    }
}
