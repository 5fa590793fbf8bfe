using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Tumblewick.Platform;

/// <summary>
/// The game's debug log. The desktop host points it at the log file; tests and tools leave it
/// silent or capture it.
/// </summary>
public static class Log
{
    private static ILogger m_logger = NullLogger.Instance;

    /// <summary>Lines written since start, kept for tests and the once-only notices.</summary>
    public static event Action<LogLevel, string>? Written;

    public static void SetLogger(ILogger logger) => m_logger = logger;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Information, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Error(Exception ex, string message)
    {
        if (m_logger.IsEnabled(LogLevel.Error))
            m_logger.LogError(ex, "{Message}", message);
        Written?.Invoke(LogLevel.Error, message + ": " + ex.Message);
    }

    private static void Write(LogLevel level, string message)
    {
        // Asked first: the message template is parsed even for a logger that drops everything, and a tool's
        // first line would pay for compiling the whole formatter.
        if (m_logger.IsEnabled(level))
            m_logger.Log(level, "{Message}", message);
        Written?.Invoke(level, message);
    }
}
