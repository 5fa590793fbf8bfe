using Tumblewick;
using Tumblewick.Cli;
using Tumblewick.Desktop;
using Tumblewick.Platform;
using Tumblewick.Progress;

internal static class Program
{
    public static int Main(string[] args)
    {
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
        if (options.Help && options.Command == null)
        {
            Console.WriteLine(CommandLine.Usage);
            PrintCommands();
            return 0;
        }
        if (options.Command != null)
            return RunCommand(options);
        return Play(options);
    }

    private static void PrintCommands()
    {
        if (CliCommands.All.Count == 0)
            return;
        Console.WriteLine();
        Console.WriteLine("Commands:");
        foreach (var c in CliCommands.All)
            Console.WriteLine($"  {c.Name,-18}{c.Summary}");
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
        PerfCommand.WindowPart = Tumblewick.Desktop.Rendering.WindowPerf.Run;
        var args = options.Help ? options.CommandArgs.Append("--help").ToList() : options.CommandArgs;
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
        catch (Exception ex)
        {
            Console.Error.WriteLine($"tumblewick {command.Name}: {ex.Message}");
            return 1;
        }
    }

    private static int Play(GameOptions options)
    {
        if (!options.Headless)
            WindowHost.PrepareEarly();
        string dataDir;
        try
        {
            dataDir = DataFolder.Ensure(DataFolder.Resolve(options.DataDir));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"tumblewick: cannot use the data folder: {ex.Message}");
            return 2;
        }
        // Two games on one data folder would each keep their own copy of the progress and overwrite the other's.
        FileStream? instanceLock;
        try
        {
            instanceLock = new FileStream(Path.Combine(dataDir, "tumblewick.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            Console.Error.WriteLine($"tumblewick: another Tumblewick is already running with the data folder {dataDir}");
            return 2;
        }
        using var lockHandle = instanceLock;
        using var logging = Logging.Start(dataDir);
        Log.Info($"Tumblewick starting; data folder {dataDir}");
        using var store = GameDataController.OpenStore(dataDir);
        // Without --seed every game is a new one; the clock is the machine's.
        var seed = options.Seed ?? Environment.TickCount64;
        using var engine = new Engine(new GameContext(seed, TimeProvider.System, store));
        Tumblewick.Services.LocalStore.UseIn(dataDir);
        Tumblewick.Services.DesktopServices.UseIn(dataDir, DesktopNotifications.Connect());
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
            Log.Info("Tumblewick stopped");
        }
    }

    private static int RunHeadless(Engine engine, GameOptions options)
    {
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
        return 0;
    }
}
