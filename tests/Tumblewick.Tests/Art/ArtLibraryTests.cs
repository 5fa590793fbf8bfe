/*
 * Checks that the drawn sprites are complete and usable, and that the gallery command and scenes
 * can show them. Tests that look sprites up first fill the static registry through
 * ArtLibrary.RegisterAll, then compare lookups, pixels and face positions with fixed rules. The
 * command tests run GalleryCommand in process and read its exit code and text, while the scene
 * test builds pages inside a HeadlessHost. Both classes belong to the "Scene" collection, which
 * xUnit runs one test at a time, so their use of shared registry and engine state does not
 * overlap.
 */
using Tumblewick.Art;
using Tumblewick.Cli;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Art;

[Collection("Scene")]
public sealed class ArtLibraryTests
{
    [Fact]
    public void Every_sprite_has_a_unique_name_fits_its_slices_and_rasterises_to_its_size_with_content()
    {
        ArtLibrary.RegisterAll();
        var sprites = ArtLibrary.Sprites;
        // Names are the keys of both the registry and the rasterised images, so a duplicate would
        // hide one sprite behind another.
        Assert.Equal(sprites.Count, sprites.Select(s => s.Name).Distinct().Count());
        foreach (var s in sprites)
        {
            Assert.Same(s, SpriteRegistry.Get(s.Name));
            // X and Z are taken from the width, Y and W from the height. Touching slices pass:
            // borders of 20 and 20 fit a width of 40, 21 and 20 do not.
            Assert.True(s.Border.X + s.Border.Z <= s.Width && s.Border.Y + s.Border.W <= s.Height, $"{s.Name}: slices overlap");
        }
        var images = ArtLibrary.RasterizeAll(sprites);
        foreach (var s in sprites)
        {
            var img = images[s.Name];
            Assert.Equal((s.Width, s.Height), (img.Width, img.Height));
            // Alpha is the fourth byte of a pixel, hence the remainder 3; one pixel that is not
            // fully transparent is enough.
            Assert.True(img.Pixels.Where((_, i) => i % 4 == 3).Any(a => a > 0), $"{s.Name} is empty");
        }
    }

    [Fact]
    public void Each_animal_has_its_face_parts_and_the_parts_sit_inside_the_body()
    {
        ArtLibrary.RegisterAll();
        for (int id = 1; id <= 17; id++)
        {
            foreach (var part in new[] { "", "/eye", "/muzzle", "/lids", "/blinker", "/sweat", "/portrait" })
                Assert.NotNull(SpriteRegistry.Find($"animal/{id}{part}"));
            var face = AnimalArt.Face(id);
            // The limit is 90 either way from the origin on both axes. It tests the anchor points,
            // not how far a part's drawing reaches around them.
            foreach (var p in new[] { face.Eye1, face.Eye2, face.Muzzle, face.Lids, face.Sweat })
                Assert.True(MathF.Abs(p.X) < 90 && MathF.Abs(p.Y) < 90, $"animal {id}: part outside the tile");
            Assert.True(face.Eye1.X < face.Eye2.X, $"animal {id}: first eye is the left one");
        }
        Assert.Equal("SPIKEY", AnimalArt.Name(17));
    }

    [Fact]
    public void Neighbouring_animals_differ_in_outline_not_only_in_colour()
    {
        // Compare the silhouettes (alpha only): a colour-blind player sees shape, so neighbours must differ.
        var masks = Enumerable.Range(1, 17).Select(id => AnimalArt.RenderBody(id)).ToArray();
        // The masks are zero-based, so id 1 compares masks[0] with masks[1], and the last pair is
        // 16 with 17.
        for (int id = 1; id < 17; id++)
        {
            var a = masks[id - 1].Pixels;
            var b = masks[id].Pixels;
            int differ = 0;
            // Cutting alpha at 127 turns soft edges into in or out, so slight antialiasing
            // differences do not count.
            for (int i = 3; i < a.Length; i += 4)
                if ((a[i] > 127) != (b[i] > 127))
                    differ++;
            // 180 * 180 / 16 is 2025, so at least 2026 pixels must differ, a sixteenth of a 180 by
            // 180 tile.
            Assert.True(differ > 180 * 180 / 16, $"animals {id} and {id + 1} have nearly the same outline ({differ} px)");
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("--png")]
    [InlineData("--png x.png --scale zero")]
    [InlineData("--bogus")]
    [InlineData("--png x.png --only nothing/")]
    public void Gallery_refuses_bad_arguments_with_usage_code(string line)
    {
        // Without RemoveEmptyEntries a line with no words would give one empty argument instead of
        // none.
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var err = new StringWriter();
        int code = new GalleryCommand().Run(args, new CliContext { Out = TextWriter.Null, Error = err });
        Assert.Equal(2, code);
        Assert.StartsWith("gallery:", err.ToString());
    }

    [Fact]
    public void Gallery_writes_a_png_sheet_and_reports_time_and_memory()
    {
        var dir = Directory.CreateTempSubdirectory("tumblewick-gallery");
        try
        {
            // The "sub" folder does not exist yet, so the command has to create it before writing.
            var path = Path.Combine(dir.FullName, "sub", "sheet.png");
            var output = new StringWriter();
            int code = new GalleryCommand().Run(new[] { "--png", path, "--only", "icon/", "--scale", "0.5" },
                new CliContext { Out = output, Error = output });
            Assert.Equal(0, code);
            var bytes = File.ReadAllBytes(path);
            // A PNG starts with byte 137 followed by the letters PNG, which puts 'P' at index 1.
            Assert.Equal((byte)'P', bytes[1]);
            Assert.Contains("ms", output.ToString());
            Assert.Contains("MiB", output.ToString());

            // A folder in place of the file is an error, not a crash.
            Directory.CreateDirectory(Path.Combine(dir.FullName, "taken.png"));
            // A failed write gives exit code 1, apart from the 2 used for bad arguments.
            var err = new StringWriter();
            Assert.Equal(1, new GalleryCommand().Run(new[] { "--png", Path.Combine(dir.FullName, "taken.png"), "--only", "icon/heart" },
                new CliContext { Out = TextWriter.Null, Error = err }));
            Assert.Contains("cannot write", err.ToString());
        }
        finally
        {
            dir.Delete(true);
        }
    }
}

[Collection("Scene")]
public sealed class GallerySceneTests : IDisposable
{
    private readonly HeadlessHost m_host = new(seed: 5);

    public GallerySceneTests() => m_host.Engine.RethrowExceptions = true;
    public void Dispose() => m_host.Dispose();

    [Fact]
    public void Sample_screen_and_every_sheet_page_build_and_run_with_only_known_sprites()
    {
        ArtLibrary.RegisterAll();
        var sheet = GallerySheet.Layout(ArtLibrary.Sprites, 1600);
        int pages = GalleryScene.PageCount(sheet, out _);
        Assert.True(pages >= 2);
        // These three builders take positions 0 to 2; the count of shown sprites below relies on
        // that to skip them.
        var builds = new List<Action> { GalleryScene.BuildSample, () => GalleryScene.BuildMapSample("autumn"), GalleryScene.BuildPopupSample };
        for (int p = 0; p < pages; p++)
        {
            // The lambda captures a variable, not its value. Capturing p itself would make each
            // page builder see the final value, pages.
            int page = p;
            builds.Add(() => GalleryScene.BuildSheetPage(sheet, page));
        }
        int shown = 0;
        for (int i = 0; i < builds.Count; i++)
        {
            int index = 90 + i;
            var build = builds[i];
            m_host.Engine.Scenes.Register(index, "Review", _ => build());
            var scene = m_host.Engine.Scenes.LoadSceneImmediate(index);
            m_host.Step(30);
            m_host.Render();
            var images = scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Tumblewick.Platform.UI.Image>(true)).ToList();
            // A slash marks an object named after a sprite, so a null sprite there means the name
            // was not found. Plain images without a sprite are allowed.
            Assert.DoesNotContain(images, img => img.sprite == null && img.gameObject.name.Contains('/'));
            shown += images.Count(img => img.sprite != null && i > 2);
            Assert.True(m_host.Draw.Quads > 0);
        }
        Assert.True(shown >= ArtLibrary.Sprites.Count, $"{shown} sprites on the sheet pages");
    }
}
