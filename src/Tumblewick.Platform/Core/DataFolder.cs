namespace Tumblewick.Platform;

/// <summary>A data folder that cannot be found or used: one line for the player and the exit code.</summary>
public sealed class DataFolderException(string message, int exitCode) : Exception(message)
{
    /// <summary>2 for bad input (an empty option, no home folder), 1 for a failure of the folder itself.</summary>
    public int ExitCode { get; } = exitCode;
}

/// <summary>Where the player's data lives: prefs.db, the log and the files of the local services.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "TUMBLEWICK_DATA_DIR";

    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// The command line wins, then the environment, then the per-user application data folder
    /// ($XDG_DATA_HOME/Tumblewick, else $HOME/.local/share/Tumblewick). An empty variable counts as
    /// unset and a relative XDG_DATA_HOME is ignored, as the XDG base-directory rules say; an empty
    /// --data-dir, or no usable home folder, is an error (exit code 2).
    /// </summary>
    public static string Resolve(string? commandLineDir, Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        if (commandLineDir != null)
        {
            if (string.IsNullOrWhiteSpace(commandLineDir))
                throw new DataFolderException("--data-dir needs a folder; it was given an empty value", 2);
            return Path.GetFullPath(commandLineDir);
        }
        var fromEnv = getEnv(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
            return Path.GetFullPath(fromEnv);
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (string.IsNullOrEmpty(appData))
                throw new DataFolderException($"there is no user data folder; give --data-dir DIR or set {EnvironmentVariable}", 2);
            return Path.Combine(appData, "Tumblewick");
        }
        var xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.Combine(xdg, "Tumblewick");
        return Path.Combine(Home(getEnv), ".local", "share", "Tumblewick");
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void OwnerOnly(FileSystemInfo entry, UnixFileMode allowed)
    {
        if ((entry.UnixFileMode & ~allowed) == 0)
            return;
        try
        {
            entry.UnixFileMode &= allowed;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Someone else's file in our folder: it keeps its mode, and the game goes on.
            Log.Warning($"Cannot make {entry.FullName} readable by its owner only: {ex.Message}");
        }
    }

    private static string Home(Func<string, string?> getEnv)
    {
        var home = getEnv("HOME");
        var hint = $"give --data-dir DIR or set {EnvironmentVariable}";
        if (string.IsNullOrEmpty(home))
            throw new DataFolderException($"no home folder: HOME is not set; {hint}", 2);
        if (!Path.IsPathFullyQualified(home))
            throw new DataFolderException($"no home folder: HOME is \"{home}\", not an absolute path; {hint}", 2);
        if (!Directory.Exists(home))
            throw new DataFolderException($"no home folder: HOME is {home}, which does not exist; {hint}", 2);
        return home;
    }

    /// <summary>
    /// Makes the folder (and its parents) when needed, and makes it and every file in it readable by
    /// its owner only, also when it existed before. Throws <see cref="DataFolderException"/> (exit
    /// code 1) when the folder cannot be made or used.
    /// </summary>
    public static string Ensure(string path)
    {
        try
        {
            if (File.Exists(path))
                throw new DataFolderException($"the data folder {path} is a file, not a folder", 1);
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(path);
                return path;
            }
            if (!Directory.Exists(path))
                Directory.CreateDirectory(path, FolderMode);
            // Others lose their access; the owner's own bits (a folder made read-only on purpose) stay.
            var info = new DirectoryInfo(path);
            OwnerOnly(info, FolderMode);
            foreach (var file in info.EnumerateFiles())
            {
                if (file.LinkTarget == null)
                    OwnerOnly(file, FileMode);
            }
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"cannot use the data folder {path}: {ex.Message}", 1);
        }
    }
}
