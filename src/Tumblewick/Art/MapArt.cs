/*
 * Draws the map scenery as vector shapes and offers it to ArtLibrary under names such as
 * map/spring/tree/1. Register is the way in: it goes through the palettes, then the shared
 * landmarks, and its Add helper passes on a function that renders the sprite, not a finished
 * picture. The drawing methods keep no state and write their coordinates for the exact size given
 * in Register, with y growing downwards. They paint from back to front, typically shadow, outline,
 * fill and then details, so the order of calls is part of the picture. The path extension at the
 * end serves Pond, which needs a hole in a shape.
 */
using System.Numerics;
using Tumblewick.Platform;
using static Tumblewick.Art.ArtStyle;

namespace Tumblewick.Art;

/// <summary>The scenery of the level map, in colour sets for the map pages, and its landmarks.</summary>
internal static class MapArt
{
    /// <summary>One colour set of the map pages.</summary>
    internal sealed record Palette(string Name, Color Grass, Color GrassDark, Color Leaf, Color LeafDark, Color Trunk, Color Rock, Color Flower);

    /// <summary>
    /// The name does more than label a set: it becomes part of the sprite names, its length feeds
    /// the random seed in Ground, and the trees and rocks compare it with "autumn" and "winter" to
    /// pick seasonal details. Renaming a set therefore changes its art and the names callers must
    /// use.
    /// </summary>
    internal static readonly Palette[] Sets =
    {
        new("spring", Color.Hex("#7FD65A"), Color.Hex("#4FAE3E"), Color.Hex("#5CC64A"), Color.Hex("#2F8F3A"), Color.Hex("#9A6236"), Color.Hex("#A7AEBE"), Color.Hex("#FF6FA8")),
        new("autumn", Color.Hex("#D8B85A"), Color.Hex("#A8803A"), Color.Hex("#FF9A2E"), Color.Hex("#D2562A"), Color.Hex("#7E4A2A"), Color.Hex("#B4A58E"), Color.Hex("#FFD23F")),
        new("winter", Color.Hex("#EAF5FF"), Color.Hex("#8FB6DA"), Color.Hex("#4FA88A"), Color.Hex("#2E6E62"), Color.Hex("#7A5646"), Color.Hex("#9FB0C8"), Color.Hex("#7FD8FF")),
    };

    public static void Register()
    {
        foreach (var p in Sets)
        {
            var s = p;
            Add($"map/{s.Name}/ground", 256, 256, c => Ground(c, s));
            Add($"map/{s.Name}/grass/1", 120, 80, c => Tuft(c, s, 0));
            Add($"map/{s.Name}/grass/2", 120, 80, c => Tuft(c, s, 1));
            Add($"map/{s.Name}/tree/1", 200, 260, c => RoundTree(c, s));
            Add($"map/{s.Name}/tree/2", 180, 280, c => PineTree(c, s));
            Add($"map/{s.Name}/tree/3", 220, 220, c => Bush(c, s));
            Add($"map/{s.Name}/rock/1", 150, 110, c => Rock(c, s, false));
            Add($"map/{s.Name}/rock/2", 120, 90, c => Rock(c, s, true));
            Add($"map/{s.Name}/flowers", 120, 80, c => Flowers(c, s));
        }
        Add("map/water", 320, 200, Pond);
        // The border of 40 on all four sides leaves a middle of 48 by 48 in the 128 tile.
        Add("map/water/tile", 128, 128, WaterTile, new Vector4(40));
        for (int i = 1; i <= 3; i++)
        {
            // A for loop shares one variable among its lambdas. Without this copy, a cloud drawn
            // after the loop would read 4, and all three would take the last shape in Cloud.
            int k = i;
            Add($"map/cloud/{k}", 300, 160, c => Cloud(c, k));
        }
        Add("map/castle", 320, 340, Castle);
        Add("map/chest/closed", 180, 160, c => Chest(c, false));
        Add("map/chest/open", 180, 160, c => Chest(c, true));
        Add("map/path/stone", 72, 52, PathStone);
        Add("map/path/dot", 36, 28, c => { var d = Ellipse(18, 13, 14, 10); DropShadow(c, 3, 2, 0.3f, d); Part(c, d, Color.Hex("#FFF1D0"), 4, 3, 28, 20, 0.6f, 0.6f, 4); });
        Add("map/level/open", 150, 150, c => LevelButton(c, Color.Hex("#3FA9F5"), false));
        Add("map/level/done", 150, 150, c => LevelButton(c, Color.Hex("#FFB52E"), false));
        Add("map/level/current", 150, 150, c => LevelButton(c, Color.Hex("#5BD14A"), false));
        Add("map/level/locked", 150, 150, c => LevelButton(c, Color.Hex("#9AA3B5"), true));
        Add("map/level/puzzle", 150, 150, c => LevelButton(c, Color.Hex("#A55BF5"), false));
        Add("map/pin", 120, 150, Pin);
    }

    /// <summary>
    /// The same w and h go to the library and to the renderer, so the two cannot disagree. A change
    /// of size in Register does not rescale the literal coordinates in the drawing method, which
    /// must be changed with it.
    /// </summary>
    private static void Add(string name, int w, int h, Action<VectorCanvas> draw, Vector4 border = default) =>
        ArtLibrary.Add(name, w, h, () => Render(w, h, draw), border);

    /// <summary>A seamless ground tile: every mark is also drawn a tile over on each side, so copies join.</summary>
    private static void Ground(VectorCanvas c, Palette p)
    {
        c.Clear(p.Grass);
        // A fixed seed gives the same tile on every run. All three set names have six letters, so
        // they share the seed 593 and the same pattern in different colours. Adding or reordering
        // calls to rnd moves every mark after that point.
        var rnd = new Random(p.Name.Length * 97 + 11);
        var patches = new VectorPath();
        var blades = new VectorPath();
        for (int i = 0; i < 26; i++)
        {
            float x = rnd.Next(0, 256), y = rnd.Next(0, 256), rx = 10 + rnd.Next(12), ry = 5 + rnd.Next(5);
            // A patch at x 250 with radius 12 sticks out to 262; its copy at x -6 draws those
            // missing 6 pixels at the left edge. The nine copies cover sides and corners alike.
            for (int ox = -256; ox <= 256; ox += 256)
                for (int oy = -256; oy <= 256; oy += 256)
                    patches.AddEllipse(x + ox, y + oy, rx, ry);
        }
        for (int i = 0; i < 18; i++)
        {
            float x = rnd.Next(0, 256), y = rnd.Next(0, 256);
            for (int ox = -256; ox <= 256; ox += 256)
                for (int oy = -256; oy <= 256; oy += 256)
                    blades.MoveTo(x + ox - 4, y + oy).LineTo(x + ox - 1, y + oy - 8).MoveTo(x + ox + 3, y + oy).LineTo(x + ox + 4, y + oy - 7);
        }
        // All patches sit in one path and are filled in one go, so the half-clear colour does not
        // build up where they overlap.
        c.Fill(patches, Lighten(p.Grass, 0.18f).WithAlpha(0.5f));
        c.Stroke(blades, 2.5f, p.GrassDark.WithAlpha(0.6f));
    }

    private static void Tuft(VectorCanvas c, Palette p, int variant)
    {
        var blades = new VectorPath();
        int n = variant == 0 ? 5 : 7;
        for (int i = 0; i < n; i++)
        {
            // The roots spread evenly from x 20 to 100 for either count, 20 apart with five blades
            // and about 13 apart with seven.
            float x = 20 + i * (80f / (n - 1));
            // The height is 48 plus or minus 13, varied by the sine, so the tips stay between y 13
            // and 39, inside the 80 pixel sprite.
            float h = 34 + 26 * MathF.Sin((i + variant) * 1.7f) * 0.5f + 14;
            // Zero for the middle blade and growing outwards, so the tuft fans open: -10 to 10
            // with five blades, -15 to 15 with seven.
            float lean = (i - (n - 1) / 2f) * 5;
            blades.MoveTo(x - 8, 74).QuadTo(x - 2 + lean * 0.5f, 74 - h * 0.6f, x + lean, 74 - h).QuadTo(x + 2 + lean * 0.5f, 74 - h * 0.6f, x + 8, 74).Close();
        }
        DropShadow(c, 4, 3, 0.3f, blades);
        // The stroke goes under the fill, which hides its inner half and leaves about 2.5 pixels
        // of outline.
        c.Stroke(blades, 5, OutlineOf(p.GrassDark));
        c.Fill(blades, Paint.Linear(0, 10, 0, 76, Lighten(p.Grass, 0.25f), p.GrassDark));
    }

    private static void RoundTree(VectorCanvas c, Palette p)
    {
        var trunk = new VectorPath().MoveTo(86, 250).CubicTo(90, 210, 92, 170, 88, 140).LineTo(112, 140).CubicTo(108, 170, 110, 210, 116, 250).Close();
        var crown = new VectorPath().AddCircle(100, 100, 70).AddCircle(56, 120, 44).AddCircle(144, 120, 44).AddCircle(100, 50, 46);
        c.Fill(Ellipse(100, 248, 64, 10), ShadowColor.WithAlpha(0.25f));
        DropShadow(c, 10, 6, 0.35f, trunk, crown);
        Part(c, trunk, p.Trunk, 86, 140, 30, 110, 0.3f);
        Outline(c, crown, p.Leaf, 8);
        Shaded(c, crown, p.Leaf, 12, 4, 176, 176, 1f, 1.4f);
        // Keeps the light spots inside the crown; the clip must be popped before the fruit and
        // snow are drawn, as the snow cap is not meant to be trimmed by it.
        c.PushClip(crown);
        foreach (var (x, y, r) in new[] { (70f, 70f, 20f), (120f, 46f, 16f), (140f, 100f, 18f), (80f, 120f, 16f) })
            c.Fill(Circle(x, y, r), Lighten(p.Leaf, 0.18f).WithAlpha(0.6f));
        c.PopClip();
        // Autumn trees bear no fruit, winter ones carry white balls, and any other set gets red
        // fruit.
        if (p.Name != "autumn")
            foreach (var (x, y) in new[] { (60f, 96f), (130f, 70f), (118f, 138f) })
            {
                var fruit = Circle(x, y, 8);
                c.Stroke(fruit, 3, Ink);
                c.Fill(fruit, p.Name == "winter" ? Color.white : Color.Hex("#FF4F5E"));
                Glint(c, x - 2, y - 3, 2.5f, 2f);
            }
        if (p.Name == "winter")
            c.Fill(new VectorPath().MoveTo(40, 70).CubicTo(60, 20, 140, 20, 160, 70).QuadTo(130, 56, 100, 64).QuadTo(70, 56, 40, 70).Close(), Color.Hex("#FAFDFF"));
    }

    private static void PineTree(VectorCanvas c, Palette p)
    {
        var trunk = new VectorPath().AddRect(80, 220, 20, 50);
        var layers = new[]
        {
            Poly(90, 10, 140, 90, 40, 90),
            Poly(90, 50, 156, 160, 24, 160),
            Poly(90, 100, 172, 230, 8, 230),
        };
        c.Fill(Ellipse(90, 268, 60, 9), ShadowColor.WithAlpha(0.25f));
        DropShadow(c, 10, 6, 0.35f, layers.Append(trunk).ToArray());
        Part(c, trunk, p.Trunk, 80, 220, 20, 50, 0.2f);
        // Autumn has its own green here because both of its leaf colours are orange tones. Winter
        // takes the lighter of its two leaf colours, any other set the darker.
        var col = p.Name == "autumn" ? Color.Hex("#4F9A4A") : p.Name == "winter" ? p.Leaf : p.LeafDark;
        // The layers are listed from the top down but painted from the bottom up, so each one
        // overlaps the layer beneath it.
        for (int i = layers.Length - 1; i >= 0; i--)
        {
            Outline(c, layers[i], col, 8);
            Shaded(c, layers[i], col, 8, 10 + i * 45, 164, 120, 0.6f);
        }
        // One band of snow for each layer, wider further down.
        if (p.Name == "winter")
            foreach (var (y, w) in new[] { (34f, 18f), (80f, 30f), (130f, 44f) })
                c.Fill(new VectorPath().MoveTo(90 - w, y + w * 0.5f).QuadTo(90, y - 16, 90 + w, y + w * 0.5f).QuadTo(90, y + 4, 90 - w, y + w * 0.5f).Close(), Color.Hex("#FAFDFF"));
    }

    private static void Bush(VectorCanvas c, Palette p)
    {
        var bush = new VectorPath().AddCircle(70, 140, 50).AddCircle(150, 140, 50).AddCircle(110, 110, 60).AddEllipse(110, 170, 90, 30);
        c.Fill(Ellipse(110, 200, 96, 12), ShadowColor.WithAlpha(0.25f));
        DropShadow(c, 8, 5, 0.35f, bush);
        Outline(c, bush, p.Leaf, 8);
        Shaded(c, bush, p.Leaf, 20, 50, 180, 150, 1f, 1.2f);
        foreach (var (x, y) in new[] { (76f, 120f), (120f, 90f), (156f, 140f), (100f, 160f) })
        {
            c.Fill(new VectorPath().AddStar(x, y, 5, 10, 5), p.Flower);
            c.Fill(Circle(x, y, 3.5f), Color.Hex("#FFF3B0"));
        }
    }

    private static void Rock(VectorCanvas c, Palette p, bool small)
    {
        // The small outline is a shape of its own, fitted to the 120 by 90 sprite, while the large
        // one is drawn for 150 by 110.
        var rock = small
            ? Smooth(20, 76, 26, 40, 60, 20, 96, 34, 108, 74, 64, 84)
            : Smooth(16, 96, 22, 56, 60, 20, 104, 22, 134, 60, 136, 96, 76, 104);
        DropShadow(c, 6, 4, 0.35f, rock);
        Part(c, rock, p.Rock, 16, 20, 120, 84, 0.8f, 1.3f);
        if (p.Name == "winter")
        {
            c.PushClip(rock);
            // The snow shape is wider than the rock on purpose; the clip trims it to the rock's
            // outline.
            c.Fill(new VectorPath().MoveTo(0, 56).CubicTo(30, 0, 110, 0, 150, 56).QuadTo(90, 40, 0, 56).Close(), Color.Hex("#FAFDFF"));
            c.PopClip();
        }
        else
            c.Fill(Ellipse(small ? 48 : 58, small ? 60 : 76, 14, 6), p.GrassDark.WithAlpha(0.7f));
    }

    private static void Flowers(VectorCanvas c, Palette p)
    {
        // The blades come from the seven-blade tuft, so this sprite must keep the same 120 by 80
        // size as the grass.
        Tuft(c, p, 1);
        foreach (var (x, y) in new[] { (30f, 30f), (64f, 20f), (94f, 34f) })
        {
            var petals = new VectorPath();
            for (int i = 0; i < 5; i++)
            {
                // Five petals 72 degrees apart on a ring of radius 8; the second lies about 2.5
                // right and 7.6 down from the centre. Each has radius 6.5, so neighbours overlap
                // and close the ring.
                float a = i * 72 * MathF.PI / 180f;
                petals.AddCircle(x + 8 * MathF.Cos(a), y + 8 * MathF.Sin(a), 6.5f);
            }
            c.Stroke(petals, 3, OutlineOf(p.Flower));
            c.Fill(petals, p.Flower);
            c.Fill(Circle(x, y, 4.5f), Color.Hex("#FFE066"));
        }
    }

    private static void Pond(VectorCanvas c)
    {
        var pond = Smooth(30, 100, 60, 40, 160, 24, 270, 44, 300, 110, 240, 170, 120, 176, 46, 156);
        // Follows the pond's outline about 12 pixels further out and is filled first, so only a
        // sandy rim of it stays visible.
        var shore = Smooth(18, 102, 52, 30, 160, 12, 282, 34, 314, 112, 248, 184, 118, 190, 36, 166);
        c.Fill(shore, Paint.Linear(0, 12, 0, 190, Color.Hex("#F2DCA8"), Color.Hex("#D8B878")));
        c.Fill(pond, Paint.Linear(0, 24, 0, 176, Color.Hex("#7FD4FF"), Color.Hex("#2E8FD8")));
        c.PushClip(pond);
        foreach (var (x, y, w) in new[] { (110f, 70f, 40f), (200f, 110f, 50f), (150f, 140f, 30f) })
            c.Stroke(new VectorPath().MoveTo(x - w, y).QuadTo(x, y - 8, x + w, y), 4, Color.white.WithAlpha(0.55f));
        c.BeginLayer();
        // A full rectangle with the pond's outline, moved 10 down, cut out of it; the reversed
        // winding is what makes the overlap cancel. Inside the clip this leaves mainly a strip
        // along the upper shore, which EndLayer lays down as faint dark blue shade on the water.
        c.Fill(new VectorPath().AddRect(0, 0, 320, 200).Add(Smooth(30, 110, 60, 50, 160, 34, 270, 54, 300, 120, 240, 180, 120, 186, 46, 166).Reverse()), Color.black);
        c.EndLayer(0.3f, 8, 0, 0, Color.Hex("#14507E"));
        c.PopClip();
        var pad = new VectorPath().AddCircle(236, 80, 18).AddPolygon(new(236, 80), new(256, 70), new(254, 86));
        c.Fill(Circle(236, 80, 18), Color.Hex("#5CC64A"));
        c.Fill(Poly(236, 80, 256, 72, 254, 86), Color.Hex("#3FA9F5"));
        _ = pad;
        c.Fill(Circle(242, 74, 5), Color.Hex("#FF8FC0"));
    }

    private static void WaterTile(VectorCanvas c)
    {
        c.Clear(Paint.Linear(0, 0, 0, 128, Color.Hex("#5FC4FF"), Color.Hex("#3FA0E8")));
        foreach (var (x, y) in new[] { (30f, 30f), (90f, 60f), (40f, 100f) })
            c.Stroke(new VectorPath().MoveTo(x - 14, y).QuadTo(x, y - 6, x + 14, y), 3, Color.white.WithAlpha(0.5f));
    }

    private static void Cloud(VectorCanvas c, int k)
    {
        // Each cloud is a row of circles over a rounded bar, which closes the gaps between them
        // and flattens the base. Numbers other than 1 and 2 take the last shape.
        var cloud = k switch
        {
            1 => new VectorPath().AddCircle(90, 96, 44).AddCircle(150, 76, 58).AddCircle(214, 96, 42).AddRoundRect(50, 90, 200, 50, 25),
            2 => new VectorPath().AddCircle(110, 90, 50).AddCircle(180, 96, 40).AddRoundRect(60, 96, 180, 40, 20),
            _ => new VectorPath().AddCircle(70, 100, 30).AddCircle(120, 80, 44).AddCircle(176, 78, 50).AddCircle(232, 100, 32).AddRoundRect(40, 96, 222, 36, 18),
        };
        DropShadow(c, 10, 8, 0.18f, cloud);
        c.Fill(cloud, Paint.Linear(0, 24, 0, 140, Color.white, Color.Hex("#DDEBFA")));
        c.PushClip(cloud);
        c.BeginLayer();
        // Covers only the part from y 120 down, so the shade lands on the cloud's underside, and
        // the clip keeps it off the sky.
        c.Fill(new VectorPath().AddRect(0, 120, 300, 40), Color.black);
        c.EndLayer(0.12f, 12, 0, 0, Color.Hex("#5A7AA8"));
        c.PopClip();
    }

    private static void Castle(VectorCanvas c)
    {
        var stone = Color.Hex("#C9CFE0");
        var roof = Color.Hex("#7B4FD8");
        var wall = new VectorPath().AddRoundRect(60, 170, 200, 150, 10);
        var towerL = new VectorPath().AddRoundRect(30, 120, 70, 200, 8);
        var towerR = new VectorPath().AddRoundRect(220, 120, 70, 200, 8);
        var keep = new VectorPath().AddRoundRect(120, 90, 80, 230, 8);
        var roofs = new[] { Poly(22, 124, 65, 40, 108, 124), Poly(212, 124, 255, 40, 298, 124), Poly(110, 94, 160, 4, 210, 94) };
        c.Fill(Ellipse(160, 322, 150, 14), ShadowColor.WithAlpha(0.25f));
        DropShadow(c, 10, 6, 0.3f, wall, towerL, towerR, keep);
        // Repeats each shape's box beside its path for shading and bricks, so these numbers must
        // follow any change to the paths above. The keep comes last because it stands in front of
        // the wall.
        foreach (var (t, x, y, w, h) in new[] { (wall, 60f, 170f, 200f, 150f), (towerL, 30f, 120f, 70f, 200f), (towerR, 220f, 120f, 70f, 200f), (keep, 120f, 90f, 80f, 230f) })
        {
            Part(c, t, stone, x, y, w, h, 0.4f, 1f);
            c.PushClip(t);
            var bricks = new VectorPath();
            for (float yy = y + 20; yy < y + h; yy += 26)
                for (float xx = x + ((int)((yy - y) / 26) % 2) * 16; xx < x + w; xx += 32)
                    bricks.AddRoundRect(xx + 2, yy, 26, 20, 4);
            c.Stroke(bricks, 2, Darken(stone, 0.15f));
            c.PopClip();
        }
        // The three roofs share one shading box that spans them all, from x 22 to 298, instead of
        // each having its own.
        foreach (var r in roofs)
            Part(c, r, roof, 22, 4, 276, 120, 0.8f, 1f);
        foreach (var x in new[] { 65f, 255f, 160f })
        {
            // These are the heights of the roof tips in the array above, 4 for the keep and 40 for
            // the towers, so flagpoles and roofs must move together.
            float top = x == 160 ? 4 : 40;
            c.Stroke(new VectorPath().MoveTo(x, top).LineTo(x, top - 26), 4, Ink);
            var flag = Poly(x, top - 26, x + 26, top - 19, x, top - 12);
            c.Fill(flag, Color.Hex("#FF4F5E"));
        }
        var door = new VectorPath().MoveTo(130, 320).LineTo(130, 266).CubicTo(130, 236, 190, 236, 190, 266).LineTo(190, 320).Close();
        c.Stroke(door, 5, Ink);
        c.Fill(door, Paint.Linear(0, 240, 0, 320, Color.Hex("#A0642E"), Color.Hex("#6E3E1E")));
        foreach (var (x, y) in new[] { (65f, 170f), (255f, 170f), (160f, 150f) })
        {
            var w = new VectorPath().MoveTo(x - 10, y + 20).LineTo(x - 10, y).CubicTo(x - 10, y - 14, x + 10, y - 14, x + 10, y).LineTo(x + 10, y + 20).Close();
            c.Stroke(w, 4, Ink);
            c.Fill(w, Color.Hex("#FFE07A"));
        }
    }

    private static void Chest(VectorCanvas c, bool open)
    {
        var wood = Color.Hex("#C97A3A");
        var box = RoundRect(26, 76, 128, 72, 12);
        DropShadow(c, 8, 5, 0.35f, box);
        if (open)
        {
            // The glow fades to fully clear at its radius of 60, so the circle shows no edge.
            c.Fill(Circle(90, 70, 60), Paint.Radial(new Vector2(90, 70), 60, (0f, Color.Hex("#FFF6C0")), (1f, Color.Hex("#FFE07A").WithAlpha(0))));
            var lidOpen = RoundRect(30, 16, 120, 44, 16);
            Part(c, lidOpen, Darken(wood, 0.15f), 30, 16, 120, 44, 0.3f);
            c.Fill(new VectorPath().AddRect(30, 52, 120, 26), Color.Hex("#5A2E14"));
            // The coins are drawn before the box, whose front starts at y 76 and hides their lower
            // parts, so they seem to lie inside.
            foreach (var (x, y) in new[] { (60f, 72f), (88f, 66f), (116f, 72f), (74f, 76f), (104f, 76f) })
            {
                var coin = Ellipse(x, y, 13, 9);
                c.Stroke(coin, 3, Color.Hex("#A06A10"));
                c.Fill(coin, Paint.Linear(0, y - 9, 0, y + 9, Color.Hex("#FFF0A0"), Color.Hex("#FFC531")));
            }
        }
        Part(c, box, wood, 26, 76, 128, 72, 0.4f);
        if (!open)
        {
            // Drawn after the box, unlike the open lid, so that it overlaps the front; it is 4
            // wider on each side.
            var lid = new VectorPath().MoveTo(22, 86).LineTo(22, 60).CubicTo(22, 24, 158, 24, 158, 60).LineTo(158, 86).Close();
            Part(c, lid, Lighten(wood, 0.08f), 22, 30, 136, 56, 0.9f);
            c.Fill(new VectorPath().AddRect(22, 80, 136, 8), Color.Hex("#FFC531"));
        }
        // The bands end at y 148, the foot of the box, in both states; on a closed chest they
        // start at 36 to cross the lid as well.
        foreach (var x in new[] { 44f, 128f })
            c.Fill(new VectorPath().AddRect(x, open ? 76 : 36, 10, open ? 72 : 112), Color.Hex("#FFC531").WithAlpha(0.95f));
        var clasp = RoundRect(78, open ? 78 : 72, 24, 28, 6);
        c.Stroke(clasp, 4, Color.Hex("#8A5A10"));
        c.Fill(clasp, Color.Hex("#FFD54F"));
        c.Fill(Circle(90, open ? 90 : 84, 4), Color.Hex("#6A4A10"));
    }

    private static void PathStone(VectorCanvas c)
    {
        var s = Smooth(8, 28, 20, 8, 52, 6, 66, 24, 56, 44, 20, 46);
        DropShadow(c, 4, 3, 0.35f, s);
        Part(c, s, Color.Hex("#E8DCC4"), 8, 6, 58, 40, 0.8f, 1f, 5);
    }

    private static void LevelButton(VectorCanvas c, Color col, bool locked)
    {
        var plate = Circle(75, 72, 58);
        c.Fill(Ellipse(75, 136, 50, 10), ShadowColor.WithAlpha(0.3f));
        DropShadow(c, 6, 6, 0.35f, plate);
        c.Stroke(plate, 8, OutlineOf(col));
        // This darker disc sits 8 lower than the face and ends at y 138 against 126, which shows
        // as a thick lower rim. The face's radius of 54 just meets the inner edge of the 8 wide
        // outline.
        c.Fill(Circle(75, 80, 58), Darken(col, 0.3f));
        c.Fill(Circle(75, 72, 54), Paint.Linear(0, 18, 0, 126, Lighten(col, 0.35f), col));
        c.Fill(Circle(75, 72, 42), Paint.Linear(0, 30, 0, 114, col, Lighten(col, 0.15f)));
        Glint(c, 58, 36, 22, 8, 0.55f);
        if (locked)
        {
            var body = RoundRect(55, 70, 40, 32, 8);
            // The shackle's ends reach y 74, 4 below the top of the lock body, which is painted
            // afterwards and hides them.
            c.Stroke(new VectorPath().MoveTo(63, 74).LineTo(63, 62).CubicTo(63, 46, 87, 46, 87, 62).LineTo(87, 74), 8, Color.Hex("#5A6680"));
            c.Stroke(body, 4, Color.Hex("#5A6680"));
            c.Fill(body, Color.Hex("#E8EDF4"));
            c.Fill(Circle(75, 84, 5), Color.Hex("#5A6680"));
        }
    }

    private static void Pin(VectorCanvas c)
    {
        var pin = new VectorPath().MoveTo(60, 144).CubicTo(40, 110, 12, 90, 12, 58).CubicTo(12, 26, 38, 8, 60, 8)
            .CubicTo(82, 8, 108, 26, 108, 58).CubicTo(108, 90, 80, 110, 60, 144).Close();
        DropShadow(c, 6, 4, 0.35f, pin);
        Part(c, pin, Color.Hex("#FF4F5E"), 12, 8, 96, 136, 1f);
        c.Fill(Circle(60, 58, 30), Color.white);
    }
}

internal static class VectorPathExtensions
{
    /// <summary>The same outline wound the other way (turns a shape into a hole).</summary>
    public static VectorPath Reverse(this VectorPath p)
    {
        // Flattening turns curves into points, so the result is made of straight pieces only; the
        // identity matrix leaves the coordinates as they are. Each contour is reversed by itself
        // in a copied array, so the path passed in keeps its own direction.
        var flat = p.Flatten(Matrix3x2.Identity);
        var r = new VectorPath();
        foreach (var contour in flat)
        {
            var pts = contour.ToArray();
            Array.Reverse(pts);
            r.AddPolygon(pts);
        }
        return r;
    }
}
