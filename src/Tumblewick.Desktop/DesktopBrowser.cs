using System.Diagnostics;
using Tumblewick.Platform;

namespace Tumblewick.Desktop;

/// <summary>
/// Opens web addresses in the system's browser. Only absolute http and https addresses are opened, and the
/// address goes to the opener as one argument, never through a shell.
/// </summary>
public sealed class DesktopBrowser : IBrowserService
{
    public bool IsAvailable => true;

    public static bool IsOpenable(string url, out Uri uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri!) && uri.Scheme is "http" or "https";

    public void OpenUrl(string url)
    {
        if (!IsOpenable(url, out var uri))
        {
            Log.Warning($"Not opening '{url}': only http and https addresses are opened");
            return;
        }
        var (file, args) = Opener(uri.AbsoluteUri);
        try
        {
            var psi = new ProcessStartInfo(file) { UseShellExecute = false };
            foreach (var a in args)
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            Log.Info($"Opened {uri.AbsoluteUri} in the browser");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"The browser could not be opened for {uri.AbsoluteUri}: {ex.Message}");
        }
    }

    private static (string file, string[] args) Opener(string url)
    {
        if (OperatingSystem.IsWindows())
            return ("rundll32", ["url.dll,FileProtocolHandler", url]);
        if (OperatingSystem.IsMacOS())
            return ("open", [url]);
        return ("xdg-open", [url]);
    }
}
