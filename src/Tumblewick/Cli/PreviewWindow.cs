using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Cli;

/// <summary>
/// The common run of the development previews: a window over a data folder of its own (a scratch folder
/// unless --data-dir was given), the pictures registered, a scene set up, frames run, a screenshot taken.
/// </summary>
public static class PreviewWindow
{
    /// <param name="seed">Writes the preview's starting values into the store; told whether the folder is scratch.</param>
    /// <param name="setUp">Loads the preview's scenes once the window is open.</param>
    public static int Run(CliContext context, string name, int? frames, string? screenshot, bool useDataDirOption,
        Action<string, bool> seed, Action<Engine> setUp)
    {
        if (context.OpenWindow == null)
        {
            context.Error.WriteLine($"{name}: needs the desktop window (run it as the tumblewick executable)");
            return 1;
        }
        if (screenshot != null && ScreenshotTarget.Check(screenshot) is { } bad)
        {
            context.Error.WriteLine($"{name}: {bad}");
            return 2;
        }
        var scratch = !useDataDirOption || context.DataDirOption == null;
        DataFolderLock? folderLock = null;
        var dataDir = scratch ? Path.Combine(Path.GetTempPath(), $"tumblewick-{name}-{Guid.NewGuid():N}") : context.DataDir;
        try
        {
            if (scratch)
                Directory.CreateDirectory(dataDir);
            else
                folderLock = context.LockDataFolder(dataDir);
            using var prefs = GameDataController.OpenStore(dataDir);
            using var engine = new Engine(new GameContext(7, TimeProvider.System, prefs));
            seed(dataDir, scratch);
            GameBoot.RegisterArt();
            using (var host = context.OpenWindow(engine))
            {
                host.Open();
                setUp(engine);
                host.Run(frames, screenshot);
                engine.SendApplicationQuit();
                if (host.ScreenshotError is { } failed)
                {
                    context.Error.WriteLine($"{name}: {failed}");
                    return 1;
                }
            }
            if (screenshot != null)
                context.Out.WriteLine($"wrote {Path.GetFullPath(screenshot)}");
            return 0;
        }
        catch (DataFolderException ex)
        {
            context.Error.WriteLine($"{name}: {ex.Message}");
            return ex.ExitCode;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            context.Error.WriteLine($"{name}: {ex.Message}");
            return 1;
        }
        finally
        {
            folderLock?.Dispose();
            if (scratch)
            {
                try { Directory.Delete(dataDir, recursive: true); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"{name}: could not remove {dataDir}: {ex.Message}"); }
            }
        }
    }
}
