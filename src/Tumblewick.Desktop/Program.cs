/*
 * Takes the process from its command line to an exit code: Main answers version and help itself,
 * gives a named command to RunCommand, and otherwise lets Play start the game. Play takes the data
 * folder, its lock, the log and the store, builds the Engine over them, and hands it to
 * RunHeadless or RunWindow, which both start and shut the game down through GameBoot. Locals
 * declared with using own these resources, so the order of declaration sets the reverse order of
 * release. Exit code 0 means success, 1 a failure while running and 2 bad usage, while a
 * DataFolderException brings its own.
 */
using Tumblewick;
using Tumblewick.Cli;
using Tumblewick.Desktop;
using Tumblewick.Platform;
using Tumblewick.Progress;

internal static class Program
{
    public static int Main(string[] args)
    {
        // Comes first because a file mask affects only files created after it is set.
        OwnerOnlyFiles.Apply();
        GameOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException ex)
        {
            Console.Error.WriteLine($"tumblewick: {ex.Message}");
            Console.Error.WriteLine("Try 'tumblewick --help'.");
            return 2;
        }
        if (options.Version)
        {
            Console.WriteLine("tumblewick " + CommandLine.Version);
            return 0;
        }
        // Help together with a command falls through, so that RunCommand can answer for that
        // command instead of printing the general usage.
        if (options.Help && options.Command == null)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Command != null)
            return RunCommand(options);
        return Play(options);
    }

    private static int RunCommand(GameOptions options)
    {
        // The gallery in a window needs the host; everything else runs headless in the game library.
        if (options.Command == "gallery" && options.CommandArgs.Contains("--screenshot"))
            return GalleryWindow.Run(options);
        var command = CliCommands.Find(options.Command!);
        if (command == null)
        {
            Console.Error.WriteLine($"tumblewick: unknown command '{options.Command}'.");
            Console.Error.WriteLine("Try 'tumblewick --help'.");
            return 2;
        }
        PerfCommand.WindowPart = Tumblewick.Desktop.Benchmarks.WindowPerf.Run;
        // Help flagged in the options goes back among the command's words, so a DeclaredCommand
        // receives it in Run and the check below sees it for the others.
        var args = options.Help ? options.CommandArgs.Append("--help").ToList() : options.CommandArgs;
        // A command that parses its own words shows its own help when it has one, else at least what it is.
        if (command is not DeclaredCommand && args.Any(a => a is "--help" or "-h"))
        {
            // Output is captured rather than printed, so a command that returns non-zero or writes
            // nothing to Out can be answered with its name and summary instead; its error text is
            // dropped, and help exits with 0 either way.
            var ownHelp = new StringWriter();
            var code = command.Run(["--help"], new CliContext { Out = ownHelp, Error = new StringWriter(), DataDirOption = options.DataDir });
            Console.Write(code == 0 && ownHelp.ToString().Length > 0
                ? ownHelp.ToString()
                : $"Usage: tumblewick {command.Name} [arguments]\n\n  {command.Summary}\n");
            return 0;
        }
        try
        {
            return command.Run(args, new CliContext
            {
                Out = Console.Out,
                Error = Console.Error,
                DataDirOption = options.DataDir,
                OpenWindow = engine => new WindowHost(engine),
            });
        }
        catch (DataFolderException ex)
        {
            Console.Error.WriteLine($"tumblewick {command.Name}: {ex.Message}");
            return ex.ExitCode;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"tumblewick {command.Name}: {ex.Message}");
            return 1;
        }
    }

    private static int Play(GameOptions options)
    {
        // Checked before the folder, lock and window are touched, so a bad path ends the run with
        // nothing to undo.
        if (options.ScreenshotPath != null && ScreenshotTarget.Check(options.ScreenshotPath) is { } badShot)
        {
            Console.Error.WriteLine($"tumblewick: {badShot}");
            return 2;
        }
        if (!options.Headless)
            WindowHost.PrepareEarly();
        string dataDir;
        DataFolderLock instanceLock;
        try
        {
            dataDir = DataFolder.Ensure(DataFolder.Resolve(options.DataDir));
            instanceLock = DataFolderLock.Acquire(dataDir);
        }
        catch (DataFolderException ex)
        {
            Console.Error.WriteLine($"tumblewick: {ex.Message}");
            return ex.ExitCode;
        }
        // Declared ahead of the log, store and engine, so it is disposed after them and the folder
        // stays locked until they have closed.
        using var lockHandle = instanceLock;
        using var logging = Logging.Start(dataDir);
        Log.Info($"Tumblewick starting; data folder {dataDir}");
        // The store opens on a worker while the window opens: both take a good part of the launch.
        var opening = Task.Run(() => GameDataController.OpenStore(dataDir));
        if (!options.Headless)
            WindowHost.OpenWindow();
        // Blocks until the worker is done; GetResult rethrows the store's own exception, not an
        // AggregateException around it.
        using var store = opening.GetAwaiter().GetResult();
        // Without --seed every game is a new one; the clock is the machine's.
        var seed = options.Seed ?? Environment.TickCount64;
        using var engine = new Engine(new GameContext(seed, TimeProvider.System, store));
        Tumblewick.Services.LocalStore.UseIn(dataDir);
        Tumblewick.Services.DesktopServices.UseIn(dataDir, DesktopNotifications.Connect());
        using var backend = Tumblewick.Services.BackendConnection.UseIn(
            Tumblewick.Services.BackendConnection.ResolveAddress(options.Backend, dataDir), dataDir);
        // Wraps whichever remote source is installed by now, so it must come after the backend.
        Tumblewick.Progress.RemoteConfigCache.UseIn(dataDir);
        try
        {
            if (options.Headless)
                return RunHeadless(engine, options);
            return RunWindow(engine, options, dataDir);
        }
        catch (Exception ex)
        {
            Log.Error(ex, "The game stopped on an error");
            Console.Error.WriteLine($"tumblewick: {ex.Message} (see {Path.Combine(dataDir, Logging.FileName)})");
            return 1;
        }
        finally
        {
            // Runs before the using locals of this method are disposed, so the line still reaches
            // the open log.
            Log.Info("Tumblewick stopped");
        }
    }

    /// <summary>
    /// Needs options.Frames to be set, since it is read without a null check. Steps have a fixed
    /// length, so 600 frames are 10 seconds of game time however fast the machine runs them.
    /// </summary>
    private static int RunHeadless(Engine engine, GameOptions options)
    {
        // With no window to take a size from, the screen gets a fixed portrait size before the
        // game starts.
        Screen.width = 1080;
        Screen.height = 1920;
        GameBoot.Start(engine, options.Scene ?? 0);
        // Nothing looks at a headless frame, so the scene is not walked for drawing.
        for (int i = 0; i < options.Frames!.Value && !Application.IsQuitRequested; i++)
            engine.Step(1f / 60f);
        GameBoot.Shutdown(engine);
        Log.Info($"Headless run of {options.Frames} frames done");
        return 0;
    }

    private static int RunWindow(Engine engine, GameOptions options, string dataDir)
    {
        GameBoot.RegisterArt();
        PlatformServices.Browser = new DesktopBrowser();
        using var window = new WindowHost(engine) { CacheFolder = Path.Combine(dataDir, "cache") };
        window.Open();
        // After the window, so the audio device opens with it; silent (and logged once) without one.
        using var audio = new AudioSystem(Tumblewick.Desktop.Audio.RaylibAudio.CreateBackend());
        AudioSystem.Current = audio;
        GameBoot.Start(engine, options.Scene ?? 0);
        window.Run(options.Frames, options.ScreenshotPath);
        GameBoot.Shutdown(engine);
        // A failed screenshot does not stop the run: it is reported after the game has shut down,
        // and turns the exit code into 1.
        if (window.ScreenshotError is { } failed)
        {
            Console.Error.WriteLine($"tumblewick: {failed}");
            return 1;
        }
        return 0;
    }
}
