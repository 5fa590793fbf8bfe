using Tumblewick.Platform;

namespace Tumblewick.Art;

/// <summary>
/// Lays sprites out on a review sheet: grouped by the first part of their names, each with its name below
/// it. The cell list is reusable by a windowed gallery that draws the same layout with textures.
/// </summary>
public sealed class GallerySheet
{
    public sealed record Cell(Sprite Sprite, int X, int Y, int DrawWidth, int DrawHeight, int LabelX, int LabelY);
    public sealed record Header(string Text, int X, int Y);

    public const int Padding = 10;
    public const int LabelHeight = 12;
    public const int HeaderHeight = 26;

    public int Width { get; }
    public int Height { get; }
    public IReadOnlyList<Cell> Cells { get; }
    public IReadOnlyList<Header> Headers { get; }

    private GallerySheet(int width, int height, List<Cell> cells, List<Header> headers)
    {
        Width = width;
        Height = height;
        Cells = cells;
        Headers = headers;
    }

    /// <summary>Shelf layout; sprites wider than <paramref name="maxCell"/> are shown scaled down.</summary>
    public static GallerySheet Layout(IEnumerable<Sprite> sprites, int width = 1600, int maxCell = 360)
    {
        var cells = new List<Cell>();
        var headers = new List<Header>();
        int y = Padding;
        foreach (var group in sprites.GroupBy(s => s.Name.Split('/')[0]))
        {
            headers.Add(new Header(group.Key.ToUpperInvariant(), Padding, y));
            y += HeaderHeight;
            int x = Padding, shelf = 0;
            string? row = null;
            foreach (var s in group)
            {
                // Numbered families ("animal/3/...") each get their own row.
                var parts = s.Name.Split('/');
                var family = parts.Length >= 2 && int.TryParse(parts[1], out _) ? parts[0] + "/" + parts[1] : null;
                if (family != row && x > Padding)
                {
                    x = Padding;
                    y += shelf + Padding;
                    shelf = 0;
                }
                row = family;
                float k = MathF.Min(1f, maxCell / (float)Math.Max(s.Width, s.Height));
                int dw = Math.Max(1, (int)(s.Width * k)), dh = Math.Max(1, (int)(s.Height * k));
                int cw = Math.Max(dw, BitmapFont.MeasureWidth(s.Name));
                if (x + cw + Padding > width && x > Padding)
                {
                    x = Padding;
                    y += shelf + Padding;
                    shelf = 0;
                }
                cells.Add(new Cell(s, x + (cw - dw) / 2, y, dw, dh, x, y + dh + 3));
                shelf = Math.Max(shelf, dh + 3 + LabelHeight);
                x += cw + Padding;
            }
            y += shelf + Padding * 2;
        }
        return new GallerySheet(width, y, cells, headers);
    }

    /// <summary>Draws the sheet from rasterised sprites (headless).</summary>
    public RgbaImage Render(IReadOnlyDictionary<string, RgbaImage> images, Color background, Color text)
    {
        using var canvas = new VectorCanvas(Width, Height);
        canvas.Clear(background);
        foreach (var cell in Cells)
        {
            if (!images.TryGetValue(cell.Sprite.Name, out var img))
                continue;
            if (cell.DrawWidth != img.Width || cell.DrawHeight != img.Height)
                img = ImageOps.Resize(img, cell.DrawWidth, cell.DrawHeight);
            canvas.DrawImage(img, cell.X, cell.Y);
        }
        var sheet = canvas.ToImage();
        foreach (var h in Headers)
            BitmapFont.Draw(sheet, h.Text, h.X, h.Y + 4, text, 2);
        foreach (var cell in Cells)
            BitmapFont.Draw(sheet, cell.Sprite.Name, cell.LabelX, cell.LabelY, text);
        return sheet;
    }

    /// <summary>
    /// The animals as a player meets them: whole faces on a checkered board, at full tile size and at the
    /// half size of the small window, with the number badges the board puts on them.
    /// </summary>
    public static RgbaImage BoardPreview(IReadOnlyDictionary<string, RgbaImage> images)
    {
        const int cols = 6;
        int[] tiles = { 179, 90 };
        int width = Padding * 3 + cols * tiles[0] + cols * tiles[1];
        int rows = (17 + cols - 1) / cols;
        int height = Padding * 2 + rows * tiles[0];
        using var canvas = new VectorCanvas(width, height);
        canvas.Clear(Color.Hex("#5A36B0"));
        int left = Padding;
        foreach (int tile in tiles)
        {
            for (int i = 0; i < rows * cols; i++)
            {
                int x = left + i % cols * tile, y = Padding + i / cols * tile;
                var cell = (i % cols + i / cols) % 2 == 0 ? Color.Hex("#FFF1DA") : Color.Hex("#F5DDBB");
                canvas.Fill(new VectorPath().AddRect(x, y, tile, tile), cell);
                int id = i + 1;
                if (id > 17 || !images.TryGetValue($"animal/{id}/portrait", out var img))
                    continue;
                var shown = tile == img.Width ? img : ImageOps.Resize(img, tile, tile);
                canvas.DrawImage(shown, x, y);
            }
            left += cols * tile + Padding;
        }
        return canvas.ToImage();
    }
}
