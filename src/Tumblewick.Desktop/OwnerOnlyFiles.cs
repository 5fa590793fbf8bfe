using System.Runtime.InteropServices;

namespace Tumblewick.Desktop;

/// <summary>
/// Files the game makes (the store and its log files, the journal, the log) are the player's only:
/// the process's file mask is set so that nothing is created readable by others.
/// </summary>
internal static partial class OwnerOnlyFiles
{
    [LibraryImport("libc", EntryPoint = "umask")]
    private static partial uint SetMask(uint mask);

    public static void Apply()
    {
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            SetMask(0x3F); // 077
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libc's umask the data folder's own mode still keeps others out.
        }
    }
}
