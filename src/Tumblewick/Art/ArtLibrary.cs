using System.Collections.Concurrent;
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Art;

/// <summary>
/// Registers every picture of the game with <see cref="SpriteRegistry"/>. Names are lower-case paths; a
/// sprite's pixel size is its natural size in canvas units (tiles are drawn on 180 for a 179-unit cell).
/// <list type="bullet">
/// <item>Animals, id 1..17: "animal/{id}" the body with its eye whites, "animal/{id}/eye" one pupil (used for
/// both eyes), "animal/{id}/muzzle", "animal/{id}/lids" (closed lids over both eyes, for the blink),
/// "animal/{id}/blinker" (the glow behind tiles equal to the dragged one), "animal/{id}/sweat", and
/// "animal/{id}/portrait" (the whole animal at rest, for icons). Where the parts sit: <see cref="AnimalArt.Face"/>.</item>
/// <item>Board specials: "special/{block|randombox|bomb|sidemissile|tnt|present|lock|gem|rocket}",
/// "special/randombox/{0..3}" (the box's cycle), "special/sidemissile/shot/{left|right}",
/// "special/tnt/badge" and "special/lock/badge" (plates for their counts).</item>
/// <item>Icons: "icon/{hammer|wand|rocket|superwand}" (boosters), "icon/{heart|star|star/empty|check|diamond|gift|
/// clock|close|play|pause|plus|back|settings|music|sound|trophy|crown|scroll|book|infinity|video}",
/// "icon/diamond/part/{1..5}" (the diamond's facets, aligned on one box).</item>
/// <item>Interface kit, nine-sliced where it stretches: "ui/panel", "ui/panel/inner", "ui/panel/header",
/// "ui/button/{green|blue|orange|red}" and "/pressed", "ui/button/{gray|round}", "ui/slider/{track|fill|knob}",
/// "ui/toggle/{on|off}", "ui/progress/{back|fill|fill/blue}", "ui/ribbon", "ui/curtain/stripe", "ui/dim",
/// "ui/blur/fallback", "ui/glow", "ui/shine", "ui/cell", "ui/board/frame", "ui/badge/{number|pill}",
/// "ui/bar/top", "ui/counter", "ui/arrow", "ui/hand".</item>
/// <item>Map, per colour set {spring|autumn|winter}: "map/{set}/ground" (seamless tile), "map/{set}/grass/{1|2}",
/// "map/{set}/tree/{1..3}", "map/{set}/rock/{1|2}", "map/{set}/flowers"; shared: "map/water", "map/water/tile",
/// "map/cloud/{1..3}", "map/castle", "map/chest/{closed|open}", "map/path/{stone|dot}",
/// "map/level/{open|done|current|locked|puzzle}", "map/pin".</item>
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
