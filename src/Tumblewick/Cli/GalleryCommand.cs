/*
 * Renders the registered sprites to a PNG contact sheet without a window. Write registers the art,
 * filters it by name, rasterises it at full size under a stopwatch, then scales copies for the
 * sheet and lays them out. The optional board picture is made from the unscaled images, so --scale
 * affects the sheet alone. Failures end as one line on the error stream and a non-zero exit code.
 */
using System.CommandLine;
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
public sealed class GalleryCommand : DeclaredCommand
{
    public override string Name => "gallery";
    public override string Summary => "Write every sprite with its name to a PNG sheet: gallery --png PATH [--scale K] [--only PREFIX] [--board PATH]";

    protected override void Declare(Command command, CliContext context)
    {
        var png = new Option<string>("--png") { Description = "the sheet to write", HelpName = "PATH", Required = true };
        var scale = CliOptions.Number("--scale", "size of the sprites on the sheet", 0.05f, 4f, 1f);
        var only = new Option<string>("--only") { Description = "only the sprites whose names start so", HelpName = "PREFIX" };
        var board = new Option<string>("--board") { Description = "also write the animals on a board here", HelpName = "PATH" };
        // Declared although this command cannot serve it, so that it appears in the help and gets
        // its own refusal below instead of an unknown-option error.
        var screenshot = new Option<string>("--screenshot") { Description = "a page in the game window (the desktop executable only)", HelpName = "PATH" };
        foreach (var option in new Option[] { png, scale, only, board, screenshot })
            command.Options.Add(option);
        command.SetAction(r =>
        {
            if (r.GetResult(screenshot) != null)
            {
                context.Error.WriteLine("gallery: --screenshot needs the desktop window; use --png for a headless sheet");
                return 2;
            }
            return Write(r.GetValue(png)!, r.GetValue(scale), r.GetValue(only), r.GetValue(board), context);
        });
    }

    private static int Write(string png, float scale, string? only, string? board, CliContext context)
    {
        try
        {
            ArtLibrary.RegisterAll();
            // The prefix match is ordinal, so it is case-sensitive.
            var sprites = ArtLibrary.Sprites.Where(s => only == null || s.Name.StartsWith(only, StringComparison.Ordinal)).ToList();
            if (sprites.Count == 0)
            {
                context.Error.WriteLine($"gallery: no sprite name starts with '{only}'");
                return 2;
            }
            var sw = Stopwatch.StartNew();
            var images = ArtLibrary.RasterizeAll(sprites);
            sw.Stop();
            // Summed as long so that a large set of images cannot overflow an int.
            long bytes = images.Values.Sum(i => (long)i.Pixels.Length);
            // A mipmap chain adds a quarter, a sixteenth and so on of the base size, which tends
            // to 4/3 of it: 3 MiB of pixels become about 4 MiB.
            context.Out.WriteLine($"rasterised {images.Count} sprites in {sw.Elapsed.TotalMilliseconds:F0} ms on {Environment.ProcessorCount} cores; " +
                                  $"{bytes / 1024.0 / 1024.0:F2} MiB of RGBA pixels ({bytes * 4 / 3 / 1024.0 / 1024.0:F2} MiB with mipmaps)");

            IReadOnlyDictionary<string, RgbaImage> shown = images;
            // Scaled sizes are truncated but kept at one pixel or more: a sprite 10 wide at scale
            // 0.05 comes to 0.5, which would otherwise become an empty image. At scale 1 the
            // rasterised images are used as they are.
            if (scale != 1f)
                shown = images.ToDictionary(p => p.Key, p => ImageOps.Resize(p.Value,
                    Math.Max(1, (int)(p.Value.Width * scale)), Math.Max(1, (int)(p.Value.Height * scale))));
            // The layout goes by a sprite's declared size, so each sprite is declared again with
            // the size of its scaled image. The name is kept because it is the key into the shown
            // images.
            var scaledSprites = sprites.Select(s => new Sprite(s.Name, shown[s.Name].Width, shown[s.Name].Height, s.Rasterize, s.Border));
            // The cell limit follows the scale but stops shrinking at half: scale 2 gives 720,
            // while 0.5 and 0.1 both give 180.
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
            // DeclaredCommand.Run switches off the library's exception handler and catches only
            // DataFolderException, so other failures are reported here to keep them from ending
            // the process with a stack trace.
            context.Error.WriteLine($"gallery: {e.GetType().Name}: {e.Message}");
            return 1;
        }
    }
}
