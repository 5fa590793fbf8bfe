/*
 * Routes Platform.Log into a size-capped Serilog file and returns the factory whose disposal
 * flushes and closes it.
 */
using Serilog;
using Serilog.Extensions.Logging;

namespace Tumblewick.Desktop;

/// <summary>Sends the game's log to tumblewick.log in the data folder.</summary>
public static class Logging
{
    public const string FileName = "tumblewick.log";

    public static IDisposable Start(string dataDir)
    {
        // Two files of at most about 4 MiB are retained, so the log takes roughly 8 MiB before the
        // oldest is deleted.
        var logger = new LoggerConfiguration()
            .MinimumLevel.Debug()
            .WriteTo.File(Path.Combine(dataDir, FileName),
                outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {Message:lj}{NewLine}{Exception}",
                fileSizeLimitBytes: 4 * 1024 * 1024, rollOnFileSizeLimit: true, retainedFileCountLimit: 2,
                flushToDiskInterval: TimeSpan.FromSeconds(1))
            .CreateLogger();
        var factory = new SerilogLoggerFactory(logger, dispose: true);
        Platform.Log.SetLogger(factory.CreateLogger("Tumblewick"));
        return factory;
    }
}
