namespace Tumblewick.Platform;

/// <summary>Where the player's data lives: prefs.db, the log and the files of the local services.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "TUMBLEWICK_DATA_DIR";

    /// <summary>
    /// The command line wins, then the environment, then the per-user application data folder.
    /// </summary>
    public static string Resolve(string? commandLineDir, Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(commandLineDir))
            return Path.GetFullPath(commandLineDir);
        var fromEnv = getEnv(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
            return Path.GetFullPath(fromEnv);
        if (OperatingSystem.IsLinux())
        {
            var xdg = getEnv("XDG_DATA_HOME");
            var root = !string.IsNullOrWhiteSpace(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "Tumblewick");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tumblewick");
    }

    /// <summary>Creates the folder readable by its owner only.</summary>
    public static string Ensure(string path)
    {
        if (!Directory.Exists(path))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(path);
            else
                Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return path;
    }
}
