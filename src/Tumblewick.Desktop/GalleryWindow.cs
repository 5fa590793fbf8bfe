/*
 * Renders one page of the sprite sheet, or one sample screen, in a real window and saves it as a
 * screenshot. Run reads the arguments, checks the target path, then lays out the sheet to learn
 * how many pages exist. It registers a scene that builds the chosen content, opens the window,
 * loads that scene and runs the requested number of frames. The exit code is 0 on success, 1 when
 * the screenshot fails and 2 for bad arguments.
 */
using System.Globalization;
using Tumblewick.Art;
using Tumblewick.Platform;

namespace Tumblewick.Desktop;

/// <summary>
/// <c>tumblewick gallery --screenshot PATH [--page N | --sample board|map|popup] [--frames N]</c>: every sprite
/// with its name (or a sample screen) in the real window, through the real atlas, for review.
/// </summary>
internal static class GalleryWindow
{
    private const int GallerySceneIndex = 9;

    public static int Run(GameOptions options)
    {
        string? shot = null, sample = null;
        int page = 0, frames = 30;
        var a = options.CommandArgs;
        for (int i = 0; i < a.Count; i++)
        {
            // Takes the following word and moves i onto it, so the loop does not read a value as
            // an option. At the end of the list it gives null, which the number parsers reject.
            string? Next() => i + 1 < a.Count ? a[++i] : null;
            switch (a[i])
            {
                case "--screenshot":
                    shot = Next();
                    break;
                case "--page" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) && p >= 0:
                    page = p;
                    break;
                case "--sample":
                    sample = Next();
                    if (sample is not ("board" or "map" or "popup"))
                        return Usage("--sample takes board, map or popup");
                    break;
                case "--frames" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0:
                    frames = f;
                    break;
                default:
                    // A rejected number also lands here, after Next has moved i: "--page x"
                    // reports 'x', while a final "--page" reports itself.
                    return Usage($"unknown argument '{a[i]}'");
            }
        }
        if (string.IsNullOrWhiteSpace(shot))
            return Usage("--screenshot needs a file path");
        if (Tumblewick.Cli.ScreenshotTarget.Check(shot) is { } bad)
        {
            Console.Error.WriteLine("tumblewick gallery: " + bad);
            return 2;
        }

        using var engine = new Engine(options.Seed ?? 1);
        GameBoot.RegisterArt();
        var sheet = GallerySheet.Layout(ArtLibrary.Sprites, width: 1800, maxCell: 360);
        var pages = Art.GalleryScene.PageCount(sheet, out _);
        // Pages count from zero, so with three pages 2 is the last one accepted. A sample ignores
        // the page number.
        if (sample == null && page >= pages)
            return Usage($"--page goes from 0 to {pages - 1}");
        engine.Scenes.Register(GallerySceneIndex, "Gallery", _ =>
        {
            switch (sample)
            {
                case "board": Art.GalleryScene.BuildSample(); break;
                case "map": Art.GalleryScene.BuildMapSample(); break;
                case "popup": Art.GalleryScene.BuildPopupSample(); break;
                default: Art.GalleryScene.BuildSheetPage(sheet, page); break;
            }
        });
        using var window = new WindowHost(engine);
        window.Open();
        engine.Scenes.LoadSceneImmediate(GallerySceneIndex);
        window.Run(frames, shot);
        // A failed screenshot is reported through this property after the run, so it has to be
        // checked before success is printed.
        if (window.ScreenshotError is { } failed)
        {
            Console.Error.WriteLine("tumblewick gallery: " + failed);
            return 1;
        }
        Console.WriteLine(sample == null ? $"gallery page {page} of {pages - 1} written to {shot}" : $"gallery sample '{sample}' written to {shot}");
        return 0;
    }

    /// <summary>
    /// Returns the exit code 2, so that callers can report the problem and leave in one statement.
    /// </summary>
    private static int Usage(string message)
    {
        Console.Error.WriteLine($"tumblewick gallery: {message}");
        Console.Error.WriteLine("usage: tumblewick gallery --screenshot PATH [--page N | --sample board|map|popup] [--frames N]");
        return 2;
    }
}
