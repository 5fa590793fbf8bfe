/*
 * Picks one bold sans-serif font file: Find takes fontconfig's answer when it is usable, else the
 * first listed path that exists, else null.
 */
using System.Diagnostics;

namespace Tumblewick.Desktop.Rendering;

/// <summary>Finds a TrueType font on this system: fontconfig first, then the usual folders.</summary>
public static class FontLocator
{
    /// <summary>
    /// Order is preference, and paths of other systems simply do not exist here.
    /// </summary>
    private static readonly string[] s_candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    public static string? Find()
    {
        var fromFc = FromFontconfig();
        if (fromFc != null)
            return fromFc;
        return s_candidates.FirstOrDefault(File.Exists);
    }

    private static string? FromFontconfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans-serif:bold"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null)
                return null;
            // Reading before waiting keeps the child from blocking on a full output pipe; the
            // three seconds below start only once its output has closed.
            var path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            // A match can be another format: a path ending in ".ttc" gives null here, and Find
            // moves on to the fixed paths.
            var ext = Path.GetExtension(path).ToLowerInvariant();
            return p.ExitCode == 0 && File.Exists(path) && ext is ".ttf" or ".otf" ? path : null;
        }
        catch (Exception)
        {
            return null; // no fontconfig here
        }
    }
}
