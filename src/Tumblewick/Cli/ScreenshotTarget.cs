namespace Tumblewick.Cli;

/// <summary>Where a screenshot goes, checked before the window opens so that a bad path fails at once.</summary>
public static class ScreenshotTarget
{
    /// <summary>Null when a PNG can be written at <paramref name="path"/> (its folder is made when missing), else why not.</summary>
    public static string? Check(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            return "--screenshot needs a file path; it was given an empty value";
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full))
                return $"--screenshot {path} is a folder; name a .png file";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            if (!existed)
                File.Delete(full);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot write the screenshot {path}: {ex.Message}";
        }
    }
}
