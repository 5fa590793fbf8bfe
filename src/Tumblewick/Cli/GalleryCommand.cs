using System.Diagnostics;
using System.Globalization;
using Tumblewick.Art;
using Tumblewick.Platform;

namespace Tumblewick.Cli;

/// <summary>
/// <c>gallery --png PATH [--scale K] [--only PREFIX] [--board PATH]</c>: rasterises every sprite and writes a
/// review sheet with each sprite's name, without opening a window, and optionally the animals on a board at
/// full and half tile size. Also reports the rasterising time and pixel memory.
/// </summary>
public sealed class GalleryCommand : ICliCommand
{
    public string Name => "gallery";
    public string Summary => "Write every sprite with its name to a PNG sheet: gallery --png PATH [--scale K] [--only PREFIX] [--board PATH]";

    public int Run(IReadOnlyList<string> args, CliContext context)
    {
        string? png = null, only = null, board = null;
        float scale = 1f;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--png":
                    png = Next();
                    if (png == null) return Usage(context, "--png needs a file path");
                    break;
                case "--scale":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out scale) || scale <= 0.05f || scale > 4f)
                        return Usage(context, "--scale needs a number between 0.05 and 4");
                    break;
                case "--board":
                    board = Next();
                    if (board == null) return Usage(context, "--board needs a file path");
                    break;
                case "--only":
                    only = Next();
                    if (only == null) return Usage(context, "--only needs a name prefix");
                    break;
                case "--screenshot":
                    context.Error.WriteLine("gallery: --screenshot needs the desktop window; use --png for a headless sheet");
                    return 2;
                default:
                    return Usage(context, $"unknown argument '{a}'");
            }
        }
        if (png == null)
            return Usage(context, "missing --png PATH");

        try
        {
            ArtLibrary.RegisterAll();
            var sprites = ArtLibrary.Sprites.Where(s => only == null || s.Name.StartsWith(only, StringComparison.Ordinal)).ToList();
            if (sprites.Count == 0)
            {
                context.Error.WriteLine($"gallery: no sprite name starts with '{only}'");
                return 2;
            }
            var sw = Stopwatch.StartNew();
            var images = ArtLibrary.RasterizeAll(sprites);
            sw.Stop();
            long bytes = images.Values.Sum(i => (long)i.Pixels.Length);
            context.Out.WriteLine($"rasterised {images.Count} sprites in {sw.Elapsed.TotalMilliseconds:F0} ms on {Environment.ProcessorCount} cores; " +
                                  $"{bytes / 1024.0 / 1024.0:F2} MiB of RGBA pixels ({bytes * 4 / 3 / 1024.0 / 1024.0:F2} MiB with mipmaps)");

            IReadOnlyDictionary<string, RgbaImage> shown = images;
            if (scale != 1f)
                shown = images.ToDictionary(p => p.Key, p => ImageOps.Resize(p.Value,
                    Math.Max(1, (int)(p.Value.Width * scale)), Math.Max(1, (int)(p.Value.Height * scale))));
            var scaledSprites = sprites.Select(s => new Sprite(s.Name, shown[s.Name].Width, shown[s.Name].Height, s.Rasterize, s.Border));
            var sheet = GallerySheet.Layout(scaledSprites, width: 1800, maxCell: (int)(360 * Math.Max(scale, 0.5f)));
            var picture = sheet.Render(shown, Color.Hex("#CFE3EE"), Color.Hex("#24303A"));
            PngWriter.Write(picture, png);
            context.Out.WriteLine($"wrote {png} ({picture.Width}x{picture.Height})");
            if (board != null)
            {
                PngWriter.Write(GallerySheet.BoardPreview(images), board);
                context.Out.WriteLine($"wrote {board}");
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            context.Error.WriteLine($"gallery: cannot write '{png}': {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            context.Error.WriteLine($"gallery: {e.GetType().Name}: {e.Message}");
            return 1;
        }
    }

    private static int Usage(CliContext context, string problem)
    {
        context.Error.WriteLine($"gallery: {problem}");
        context.Error.WriteLine("usage: tumblewick gallery --png PATH [--scale K] [--only PREFIX] [--board PATH]");
        return 2;
    }
}
