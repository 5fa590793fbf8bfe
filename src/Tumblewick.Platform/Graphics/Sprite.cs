using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// A named picture. Its pixels come from <see cref="Rasterize"/>, called once when a host builds its
/// atlas; headless runs never call it.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, Func<RgbaImage> rasterize, Vector4 border = default)
    {
        Name = name;
        Width = width;
        Height = height;
        Rasterize = rasterize;
        Border = border;
    }

    public string Name { get; }
    /// <summary>Raster size in pixels; also the sprite's natural size in canvas units.</summary>
    public int Width { get; }
    public int Height { get; }
    /// <summary>Nine-slice border in pixels: left, bottom, right, top. Zero for a plain picture.</summary>
    public Vector4 Border { get; }
    public Func<RgbaImage> Rasterize { get; }

    public bool IsSliced => Border != Vector4.Zero;

    public override string ToString() => $"Sprite({Name} {Width}x{Height})";
}

/// <summary>Every sprite the game knows, by name. Filled by the art library at start.</summary>
public static class SpriteRegistry
{
    private static readonly Dictionary<string, Sprite> s_sprites = new(StringComparer.Ordinal);
    private static readonly List<Sprite> s_ordered = new();

    public static IReadOnlyList<Sprite> All => s_ordered;

    /// <summary>Adds or replaces a sprite; returns it.</summary>
    public static Sprite Register(Sprite sprite)
    {
        if (s_sprites.TryGetValue(sprite.Name, out var old))
            s_ordered.Remove(old);
        s_sprites[sprite.Name] = sprite;
        s_ordered.Add(sprite);
        return sprite;
    }

    public static Sprite? Find(string name) => s_sprites.GetValueOrDefault(name);

    public static Sprite Get(string name) =>
        s_sprites.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"No sprite named '{name}'");
}
