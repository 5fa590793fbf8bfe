using System.Globalization;

namespace Tumblewick.Platform;

/// <summary>
/// The one writer of a data folder. Two processes writing one folder would each keep their own copy
/// of the progress and write it over the other's, so every process that writes holds this lock;
/// readers need none. The lock is the operating system's lock on the file, which dies with its
/// process: a lock left by a killed game never blocks.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tumblewick.lock";
    /// <summary>The holder's process id, for the refusal of a second writer.</summary>
    public const string HolderFileName = "tumblewick.lock.pid";

    private readonly FileStream m_file;
    private readonly string m_holderPath;

    private DataFolderLock(FileStream file, string holderPath)
    {
        m_file = file;
        m_holderPath = holderPath;
    }

    public string Folder => Path.GetDirectoryName(m_file.Name)!;

    /// <summary>
    /// Takes the folder's lock. Throws <see cref="DataFolderException"/> (exit code 1) with one line
    /// when another process holds it (naming its process id) or the lock file cannot be made.
    /// </summary>
    public static DataFolderLock Acquire(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        var holderPath = Path.Combine(dataDir, HolderFileName);
        if (Directory.Exists(path))
            throw new DataFolderException($"cannot lock the data folder: {path} is a folder; remove it", 1);
        FileStream file;
        try
        {
            var options = new FileStreamOptions { Mode = System.IO.FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = DataFolder.FileMode;
            file = new FileStream(path, options);
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new DataFolderException($"cannot lock the data folder {dataDir}: {ex.Message}", 1);
        }
        catch (IOException ex) when (IsHeld(ex))
        {
            throw new DataFolderException($"the data folder {dataDir} is in use by another Tumblewick ({Holder(holderPath)}); close it first", 1);
        }
        catch (IOException ex)
        {
            throw new DataFolderException($"cannot lock the data folder {dataDir}: {ex.Message}", 1);
        }
        try
        {
            var options = new FileStreamOptions { Mode = System.IO.FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = DataFolder.FileMode;
            using var holder = new FileStream(holderPath, options);
            holder.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The lock holds without its note; a refused writer just cannot name us.
            Log.Warning($"Cannot write {holderPath}: {ex.Message}");
        }
        return new DataFolderLock(file, holderPath);
    }

    // A sharing violation: EWOULDBLOCK from flock on Unix, ERROR_SHARING_VIOLATION on Windows.
    private static bool IsHeld(IOException ex) => (ex.HResult & 0xFFFF) is 11 or 32 or 33;

    private static string Holder(string holderPath)
    {
        try
        {
            var text = File.ReadAllText(holderPath).Trim();
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
                return $"process {pid}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return "process id unknown";
    }

    public void Dispose()
    {
        try
        {
            File.Delete(m_holderPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        m_file.Dispose();
    }
}
