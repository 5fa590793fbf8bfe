using System.Collections.Concurrent;
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Art;

/// <summary>
/// Registers every picture of the game with <see cref="SpriteRegistry"/>. Names are paths, lower case:
/// <list type="bullet">
/// <item>"animal/{id}" body with eye whites, id 1..17; "animal/{id}/eye" one pupil (used twice),
/// "animal/{id}/muzzle", "animal/{id}/lids" (closed lids over both eyes, for the blink),
/// "animal/{id}/blinker" (highlight glow behind an equal tile), "animal/{id}/sweat";
/// "animal/{id}/portrait" the whole animal at rest. Face placement: <see cref="AnimalArt.Face"/>.</item>
/// <item>"special/{block|randombox|bomb|sidemissile|tnt|present|lock|gem}", "special/randombox/{0..3}"
/// (its cycle), "special/sidemissile/shot/{left|right}", "special/rocket", "special/tnt/badge".</item>
/// <item>"icon/{hammer|wand|rocket|superwand|heart|star|star/empty|check|diamond|diamond/part/{1..5}|lives|
/// coin|lock|clock|pause|close|play|gift}".</item>
/// <item>"ui/..." interface kit; nine-sliced where it stretches (panels, buttons, bars, ribbon, badges).</item>
/// <item>"map/{set}/..." scenery per map colour set (spring, autumn, winter), plus "map/castle",
/// "map/chest/{closed|open}", "map/path/stone", "map/cloud/{1..3}", "map/level/..." selectors.</item>
/// </list>
/// </summary>
public static class ArtLibrary
{
    private static readonly List<Sprite> s_sprites = new();
    private static readonly object s_lock = new();

    /// <summary>The sprites of the last <see cref="RegisterAll"/> in registration (gallery) order.</summary>
    public static IReadOnlyList<Sprite> Sprites
    {
        get { lock (s_lock) return s_sprites.ToArray(); }
    }

    /// <summary>Registers every sprite; cheap (nothing is rasterised here) and safe to call again.</summary>
    public static void RegisterAll()
    {
        lock (s_lock)
        {
            s_sprites.Clear();
            RegisterAnimals();
            SpecialArt.Register();
            UiArt.Register();
            MapArt.Register();
        }
    }

    internal static void Add(string name, int width, int height, Func<RgbaImage> rasterize, Vector4 border = default)
    {
        var s = SpriteRegistry.Register(new Sprite(name, width, height, rasterize, border));
        s_sprites.Add(s);
    }

    private static void RegisterAnimals()
    {
        for (int id = 1; id <= 17; id++)
        {
            int k = id;
            Add($"animal/{k}/portrait", AnimalArt.Size, AnimalArt.Size, () => AnimalArt.RenderPortrait(k));
            Add($"animal/{k}", AnimalArt.Size, AnimalArt.Size, () => AnimalArt.RenderBody(k));
            Add($"animal/{k}/eye", AnimalArt.EyeSize, AnimalArt.EyeSize, () => AnimalArt.RenderEye(k));
            Add($"animal/{k}/muzzle", AnimalArt.MuzzleWidth(k), AnimalArt.MuzzleHeight(k), () => AnimalArt.RenderMuzzle(k));
            Add($"animal/{k}/lids", AnimalArt.LidsWidth(k), AnimalArt.LidsHeight(k), () => AnimalArt.RenderLids(k));
            Add($"animal/{k}/blinker", AnimalArt.GlowSize, AnimalArt.GlowSize, () => AnimalArt.RenderBlinker(k));
            Add($"animal/{k}/sweat", AnimalArt.SweatWidth, AnimalArt.SweatHeight, AnimalArt.RenderSweat);
        }
    }

    /// <summary>Rasterises sprites on all cores; the result is keyed by sprite name.</summary>
    public static IReadOnlyDictionary<string, RgbaImage> RasterizeAll(IEnumerable<Sprite> sprites)
    {
        var result = new ConcurrentDictionary<string, RgbaImage>(StringComparer.Ordinal);
        // Largest first keeps the cores busy to the end.
        var ordered = sprites.OrderByDescending(s => s.Width * s.Height).ToArray();
        Parallel.ForEach(ordered, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, s =>
        {
            var img = s.Rasterize();
            if (img.Width != s.Width || img.Height != s.Height)
                throw new InvalidOperationException($"{s.Name}: rasterised {img.Width}x{img.Height}, declared {s.Width}x{s.Height}");
            result[s.Name] = img;
        });
        return result;
    }
}
