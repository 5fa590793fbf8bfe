using System.Text;
using Raylib_cs;
using Tumblewick.Platform;

namespace Tumblewick.Desktop.Rendering;

/// <summary>
/// The packed atlas pages on disk, so a start does not draw every sprite again. The file's name carries a
/// hash of what makes the pictures (the builds of the game's assemblies, the sprites' names and sizes,
/// the page layout): a new build or a changed sprite list finds no file and draws anew.
/// </summary>
public static class AtlasCache
{
    private const uint Magic = 0x53414C54; // "TLAS"
    private const int Version = 1;

    public sealed record Contents(List<(int Index, int Page, Rectangle Rect)> Regions, List<(byte[] Pixels, int Height)> Pages);

    public static string Key(IReadOnlyList<Sprite> sprites, int pageSize, int padding)
    {
        var text = new StringBuilder();
        text.Append("atlas ").Append(Version).Append(' ').Append(pageSize).Append(' ').Append(padding).Append('\n');
        // The pictures are code: a build of any of the game's assemblies may draw them differently.
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies()
                     .Where(a => a.GetName().Name is { } n && n.StartsWith("Tumblewick", StringComparison.Ordinal) && !a.IsDynamic)
                     .OrderBy(a => a.GetName().Name, StringComparer.Ordinal))
            text.Append(asm.GetName().Name).Append(' ').Append(asm.ManifestModule.ModuleVersionId).Append('\n');
        foreach (var s in sprites)
            text.Append(s.Name).Append(' ').Append(s.Width).Append('x').Append(s.Height).Append('\n');
        return StableHash(text.ToString());
    }

    /// <summary>
    /// A hash of the text that is the same in every process: two 64-bit lanes of FNV-1a, each mixed at the end.
    /// It only tells one build's pictures from another's; a cryptographic hash would load the system's crypto
    /// library into the first start's memory for nothing.
    /// </summary>
    internal static string StableHash(string text)
    {
        ulong a = 0xcbf29ce484222325, b = 0x6a09e667f3bcc909;
        foreach (var ch in text)
        {
            a = (a ^ ch) * 0x100000001b3;
            b = (b ^ ch) * 0x9e3779b97f4a7c15;
        }
        return $"{Mix(a):x16}{Mix(b ^ (ulong)text.Length):x16}";

        static ulong Mix(ulong z)
        {
            z = (z ^ (z >> 30)) * 0xbf58476d1ce4e5b9;
            z = (z ^ (z >> 27)) * 0x94d049bb133111eb;
            return z ^ (z >> 31);
        }
    }

    /// <summary>The cached atlas, or null when there is none or it does not hold up (then it is removed).</summary>
    public static Contents? TryRead(string path, int spriteCount, int pageSize)
    {
        if (!File.Exists(path))
            return null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var r = new BinaryReader(stream);
            if (r.ReadUInt32() != Magic || r.ReadInt32() != Version)
                throw new InvalidDataException("not an atlas cache of this version");
            var regionCount = r.ReadInt32();
            if (regionCount < 0 || regionCount > spriteCount)
                throw new InvalidDataException("more regions than sprites");
            var pageCount = r.ReadInt32();
            if (pageCount < 0 || pageCount > 16)
                throw new InvalidDataException("too many pages");
            var regions = new List<(int, int, Rectangle)>(regionCount);
            for (int i = 0; i < regionCount; i++)
            {
                int index = r.ReadInt32(), page = r.ReadInt32();
                var rect = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                if (index < 0 || index >= spriteCount || page < 0 || page >= pageCount)
                    throw new InvalidDataException("a region out of range");
                regions.Add((index, page, rect));
            }
            var pages = new List<(byte[], int)>(pageCount);
            for (int p = 0; p < pageCount; p++)
            {
                var height = r.ReadInt32();
                if (height <= 0 || height > pageSize)
                    throw new InvalidDataException("a page of impossible height");
                var pixels = new byte[pageSize * height * 4];
                stream.ReadExactly(pixels);
                pages.Add((pixels, height));
            }
            if (stream.Position != stream.Length)
                throw new InvalidDataException("data after the last page");
            return new Contents(regions, pages);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"The sprite atlas cache {path} is not usable ({ex.Message}); the sprites are drawn anew");
            TryDelete(path);
            return null;
        }
    }

    /// <summary>
    /// Writes the cache beside a temporary name and renames it into place, and drops caches of other builds
    /// (files of another key; the same key's other levels stay).
    /// </summary>
    public static void Write(string path, IReadOnlyList<(int Index, int Page, Rectangle Rect)> regions, IReadOnlyList<(byte[] Pixels, int Height)> pages,
        int pageWidth = SpriteAtlas.PageSize)
    {
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        using (var w = new BinaryWriter(stream))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(regions.Count);
            w.Write(pages.Count);
            foreach (var (index, page, rect) in regions)
            {
                w.Write(index);
                w.Write(page);
                w.Write(rect.X);
                w.Write(rect.Y);
                w.Write(rect.Width);
                w.Write(rect.Height);
            }
            foreach (var (pixels, height) in pages)
            {
                w.Write(height);
                if (pixels.Length != pageWidth * height * 4)
                    throw new ArgumentException("a page's pixels do not match its height", nameof(pages));
                w.Write(pixels);
            }
        }
        File.Move(temp, path, overwrite: true);
        var key = KeyOf(path);
        foreach (var old in Directory.EnumerateFiles(dir, "atlas-*.bin"))
            if (KeyOf(old) != key)
                TryDelete(old);
    }

    /// <summary>The key in a cache file's name: "atlas-KEY.bin" or "atlas-KEY-LEVEL.bin".</summary>
    private static string KeyOf(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path)["atlas-".Length..];
        var dash = name.IndexOf('-');
        return dash < 0 ? name : name[..dash];
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
