using System.Runtime.InteropServices;
using System.Text;

namespace Tumblewick.Cli;

/// <summary>
/// Reads a file named on the command line: a regular file only (a device never ends, a pipe may never
/// start) and up to a size cap, so that a wrong name gets a clear refusal instead of a hang or a crash.
/// </summary>
public static class InputFile
{
    /// <summary>The largest input file read (16 MiB; the shipped levels file is about 0.3 MiB).</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>The file's text, or null with the reason in <paramref name="refusal"/>.</summary>
    public static string? TryRead(string name, out string refusal, int maxBytes = MaxBytes)
    {
        refusal = "";
        if (Directory.Exists(name))
        {
            refusal = "it is a folder, not a file";
            return null;
        }
        if (!File.Exists(name))
        {
            refusal = "no such file";
            return null;
        }
        if (KindOf(name) is { } kind && kind != "regular file")
        {
            refusal = $"it is a {kind}, not a regular file";
            return null;
        }
        using var stream = new FileStream(name, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(stream.CanSeek ? stream.Length + 1 : 0, 64 * 1024))];
        using var bytes = new MemoryStream();
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            bytes.Write(buffer, 0, read);
            if (bytes.Length > maxBytes)
            {
                refusal = maxBytes % (1024 * 1024) == 0
                    ? $"it is larger than {maxBytes / (1024 * 1024)} MiB"
                    : $"it is larger than {maxBytes} bytes";
                return null;
            }
        }
        return new UTF8Encoding(false).GetString(bytes.GetBuffer(), 0, (int)bytes.Length).TrimStart('\uFEFF');
    }

    [DllImport("libc", EntryPoint = "stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);

    // The file type from stat(2) on Linux (where the layout of struct stat is known), else null.
    private static string? KindOf(string path)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        int offset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (offset < 0)
            return null;
        var buffer = new byte[256];
        try
        {
            if (Stat(path, buffer) != 0)
                return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return (BitConverter.ToUInt32(buffer, offset) & 0xF000) switch
        {
            0x8000 => "regular file",
            0x4000 => "folder",
            0x2000 => "character device",
            0x6000 => "block device",
            0x1000 => "named pipe",
            0xC000 => "socket",
            _ => "special file",
        };
    }
}
