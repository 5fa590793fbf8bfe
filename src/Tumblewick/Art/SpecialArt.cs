/*
 * Draws the board tiles, badges and icons as layered vector shapes. Register ties each art name to
 * a size and a drawing method through Add, which hands ArtLibrary a delegate that renders the
 * picture. A drawing method builds its paths, lays down a shadow, then paints from back to front
 * with the helpers of ArtStyle, so the order of calls decides what hides what. Coordinates are
 * fixed numbers within the registered box, except in shapes such as Rocket, Present, Heart and
 * Star, which scale from their arguments and are reused at several sizes. The static palettes and
 * the facet table are only read.
 */
using System.Numerics;
using Tumblewick.Platform;
using static Tumblewick.Art.ArtStyle;

namespace Tumblewick.Art;

/// <summary>The board specials and marks, and the icons of boosters, currency and scores.</summary>
internal static class SpecialArt
{
    /// <summary>
    /// Side of a board tile. The tile drawings use literal coordinates for a 180 box, so changing
    /// this alters the canvas but does not scale the art. The same holds for IconSize and the icons
    /// drawn for a 128 box.
    /// </summary>
    public const int Tile = 180;
    public const int IconSize = 128;

    private static readonly Color Gold = Color.Hex("#FFC531");
    private static readonly Color Red = Color.Hex("#F2453D");
    private static readonly Color Wood = Color.Hex("#C9864A");
    private static readonly Color Steel = Color.Hex("#AEB9C8");

    public static void Register()
    {
        Add("special/block", Tile, Tile, Block);
        // The name without a number shows the same picture as frame 0.
        Add("special/randombox", Tile, Tile, c => RandomBox(c, 0));
        for (int i = 0; i < 4; i++)
        {
            // A for loop has a single variable shared by its lambdas, so each needs its own copy.
            // Without it, a delegate run after the loop would see 4, and the four names would all
            // show the picture of frame 0.
            int k = i;
            Add($"special/randombox/{k}", Tile, Tile, c => RandomBox(c, k));
        }
        Add("special/bomb", Tile, Tile, Bomb);
        Add("special/sidemissile", Tile, Tile, SideMissileTile);
        // Mirrors the right-flying shot within its 150 wide box: x becomes 150 - x, so the nose at
        // 148 lands at 2.
        Add("special/sidemissile/shot/left", 150, 70, c => { c.Translate(150, 0); c.Scale(-1, 1); Shot(c); });
        Add("special/sidemissile/shot/right", 150, 70, Shot);
        Add("special/rocket", 90, 200, c => Rocket(c, 90, 200));
        Add("special/tnt", Tile, Tile, Tnt);
        Add("special/tnt/badge", 64, 64, c => Badge(c, 32, 32, 26, Color.Hex("#FFF6E0"), Red));
        Add("special/present", Tile, Tile, c => Present(c, 90, 96, 70, Color.Hex("#4CC3F0"), Color.Hex("#FF4F8B")));
        Add("special/lock", Tile, Tile, Lock);
        Add("special/lock/badge", 64, 64, c => Badge(c, 32, 32, 26, Color.white, Color.Hex("#6A4A2A")));
        Add("special/gem", Tile, Tile, c => Gem(c, 90, 94, 56));

        Add("icon/hammer", IconSize, IconSize, Hammer);
        Add("icon/wand", IconSize, IconSize, c => Wand(c, false));
        // The 60 x 124 rocket is moved to x 34..94 and y 2..126, which centres it on (64, 64), the
        // point it is then turned about.
        Add("icon/rocket", IconSize, IconSize, c => { c.Rotate(35, 64, 64); c.Translate(34, 2); Rocket(c, 60, 124); });
        Add("icon/superwand", IconSize, IconSize, c => Wand(c, true));
        Add("icon/heart", IconSize, IconSize, c => Heart(c, 64, 66, 54));
        Add("icon/star", IconSize, IconSize, c => Star(c, 64, 66, 58, true));
        Add("icon/star/empty", IconSize, IconSize, c => Star(c, 64, 66, 58, false));
        Add("icon/check", IconSize, IconSize, Check);
        // A negative part asks for the whole stone; 1 to 5 pick a single facet.
        Add("icon/diamond", IconSize, IconSize, c => Diamond(c, -1));
        for (int p = 1; p <= 5; p++)
        {
            // Copied for the same reason as the box frames. A shared variable would end at 6,
            // which matches no facet and leaves the picture blank.
            int k = p;
            Add($"icon/diamond/part/{k}", IconSize, IconSize, c => Diamond(c, k));
        }
        Add("icon/gift", IconSize, IconSize, c => Present(c, 64, 68, 48, Color.Hex("#FF5E7E"), Gold));
        Add("icon/clock", IconSize, IconSize, Clock);
        Add("icon/close", 96, 96, Close);
        Add("icon/play", 96, 96, c => Symbol(c, Poly(36, 24, 74, 48, 36, 72)));
        // The bars cover x 28..42 and 54..68, so they sit evenly about the middle of the 96 box,
        // 48.
        Add("icon/pause", 96, 96, c => Symbol(c, new VectorPath().AddRoundRect(28, 24, 14, 48, 5).AddRoundRect(54, 24, 14, 48, 5)));
        Add("icon/plus", 96, 96, c => Symbol(c, new VectorPath().AddRoundRect(40, 20, 16, 56, 6).AddRoundRect(20, 40, 56, 16, 6)));
        Add("icon/back", 96, 96, c => Symbol(c, Poly(20, 48, 50, 20, 50, 38, 78, 38, 78, 58, 50, 58, 50, 76)));
        Add("icon/settings", IconSize, IconSize, Gear);
        Add("icon/music", IconSize, IconSize, Music);
        Add("icon/sound", IconSize, IconSize, Sound);
        Add("icon/trophy", IconSize, IconSize, Trophy);
        Add("icon/crown", IconSize, IconSize, Crown);
        Add("icon/scroll", IconSize, IconSize, Scroll);
        Add("icon/book", IconSize, IconSize, Book);
        Add("icon/infinity", IconSize, IconSize, Infinity);
        Add("icon/video", IconSize, IconSize, Video);
    }

    /// <summary>
    /// The size goes both to the library and to Render, so the registered size and the drawn canvas
    /// can't differ.
    /// </summary>
    private static void Add(string name, int w, int h, Action<VectorCanvas> draw) =>
        ArtLibrary.Add(name, w, h, () => Render(w, h, draw));

    /// <summary>
    /// Keeps the shadow settings alike across the drawings. Call it before painting the object,
    /// with all its shapes at once, since whatever is painted later covers it.
    /// </summary>
    private static void Sh(VectorCanvas c, params VectorPath[] shapes) => DropShadow(c, 8, 5, 0.38f, shapes);

    // ---- tiles ----

    private static void Block(VectorCanvas c)
    {
        var stone = Color.Hex("#9AA3B5");
        var outer = RoundRect(14, 18, 152, 148, 30);
        Sh(c, outer);
        Outline(c, outer, stone, 8);
        // Equal x values make the gradient vertical, so the x itself doesn't matter. The y values
        // are the top and bottom of outer, 18 and 18 + 148 = 166; move them along with the shape.
        c.Fill(outer, Paint.Linear(0, 18, 0, 166, Color.Hex("#C3CAD8"), Color.Hex("#7F889C")));
        var top = RoundRect(26, 26, 128, 118, 22);
        // The centre sits up and to the left of the middle, so the face looks lit from there. The
        // plain stone colour is reached at 0.6 of the radius, 84 units out.
        c.Fill(top, Paint.Radial(new Vector2(70, 50), 140, (0f, Color.Hex("#D7DDE8")), (0.6f, stone), (1f, Color.Hex("#8891A6"))));
        // The cracks start right on the edge of the face, at y = 26 and at x = 154, so without the
        // clip their strokes would spill onto the rim.
        c.PushClip(top);
        // Cracks and chips give it a stony feel.
        var crack = new VectorPath().MoveTo(62, 26).LineTo(74, 58).LineTo(64, 80).LineTo(82, 104);
        c.Stroke(crack, 4, Color.Hex("#6C7488"));
        c.Stroke(new VectorPath().MoveTo(74, 58).LineTo(98, 66), 3, Color.Hex("#6C7488"));
        c.Stroke(new VectorPath().MoveTo(154, 96).LineTo(128, 110).LineTo(132, 128), 4, Color.Hex("#6C7488"));
        c.Fill(Ellipse(120, 60, 10, 7), Color.Hex("#8A93A8"));
        c.Fill(Ellipse(50, 120, 8, 6), Color.Hex("#8A93A8"));
        c.PopClip();
        Glint(c, 62, 40, 26, 7, 0.55f);
    }

    /// <summary>
    /// One hue per frame; RandomBox wraps its frame number to this length with a literal 4, so
    /// change both together.
    /// </summary>
    private static readonly Color[] s_boxHues =
        { Color.Hex("#A55BF5"), Color.Hex("#F55B9E"), Color.Hex("#F5A524"), Color.Hex("#30B7E8") };

    private static void RandomBox(VectorCanvas c, int frame)
    {
        // The frame must not be negative, as the remainder would then be a negative index.
        var col = s_boxHues[frame % 4];
        var box = RoundRect(20, 34, 140, 128, 22);
        var lid = RoundRect(12, 24, 156, 44, 16);
        Sh(c, box, lid);
        // The four numbers after the colour repeat the bounds of the path, here and in the other
        // calls of Part; change them together with the shape. The lid is painted second because it
        // overlaps the top of the box.
        Part(c, box, col, 20, 34, 140, 128, 0.4f);
        Part(c, lid, Lighten(col, 0.15f), 12, 24, 156, 44, 0.8f);
        // Sparkles around the question mark turn with the frame.
        for (int i = 0; i < 3; i++)
        {
            // Three sparkles 120 degrees apart advance 30 degrees a frame on a 52 x 34 ellipse.
            // Frame 1 puts the first at about (135, 129). A fourth step would reach 120 degrees,
            // where the next sparkle began, so the turn from frame 3 back to 0 is as even as the
            // others.
            float a = (frame * 30 + i * 120) * MathF.PI / 180f;
            SparkleShape(c, 90 + 52 * MathF.Cos(a), 112 + 34 * MathF.Sin(a), 9, Color.white);
        }
        var q = QuestionMark(90, 114, 1f);
        // A wide dark stroke under a narrower white one leaves a border of (22 - 13) / 2 = 4.5 on
        // each side. The same pairing outlines the other open lines in this class.
        c.Stroke(q, 22, OutlineOf(col));
        c.Stroke(q, 13, Color.white);
        var dot = Circle(90, 148, 8.5f);
        // Only the outer half of this stroke stays visible, 3 units, because the fill covers the
        // inner half.
        c.Stroke(dot, 6, OutlineOf(col));
        c.Fill(dot, Color.white);
    }

    /// <summary>
    /// An open line, meant to be stroked; the dot is left to the caller. k scales it about (cx,
    /// cy). At (90, 114) with k = 1 it runs from (70, 94) over the top to (112, 96) and down to
    /// (90, 128).
    /// </summary>
    private static VectorPath QuestionMark(float cx, float cy, float k) =>
        new VectorPath().MoveTo(cx - 20 * k, cy - 20 * k).CubicTo(cx - 20 * k, cy - 46 * k, cx + 24 * k, cy - 46 * k, cx + 22 * k, cy - 18 * k)
            .CubicTo(cx + 20 * k, cy - 2 * k, cx, cy - 2 * k, cx, cy + 14 * k);

    private static void SparkleShape(VectorCanvas c, float x, float y, float r, Color col)
    {
        // The control point of all four curves is the centre, which pulls the sides inward into a
        // thin four-pointed star. With r = 9 the tips are 9 from the centre but the sides come
        // within about 3.2.
        var s = new VectorPath().MoveTo(x, y - r).QuadTo(x, y, x + r, y).QuadTo(x, y, x, y + r).QuadTo(x, y, x - r, y).QuadTo(x, y, x, y - r).Close();
        c.Fill(s, col);
    }

    private static void Bomb(VectorCanvas c)
    {
        var body = Circle(86, 104, 60);
        var cap = RoundRect(108, 38, 36, 28, 8);
        Sh(c, body, cap);
        // The turn is about the cap's own centre, (108 + 18, 38 + 14), and Save and Restore keep
        // it from reaching the body and fuse.
        c.Save(); c.Rotate(40, 126, 52);
        Part(c, cap, Color.Hex("#6E7482"), 108, 38, 36, 28, 0.6f);
        c.Restore();
        // Painted after the cap so that the ball hides the cap's lower end.
        Part(c, body, Color.Hex("#4A4E5E"), 26, 44, 120, 120, 1.4f);
        var fuse = new VectorPath().MoveTo(136, 42).QuadTo(146, 20, 162, 24);
        c.Stroke(fuse, 8, Color.Hex("#6E4A2E"));
        c.Stroke(fuse, 4, Color.Hex("#C99A5E"));
        // The glow goes under the two stars, which share its centre near the end of the fuse.
        Glow(c, 162, 22, 18, Color.Hex("#FFD45E"));
        c.Fill(new VectorPath().AddStar(162, 22, 8, 15, 6), Color.Hex("#FFB52E"));
        c.Fill(new VectorPath().AddStar(162, 22, 8, 8, 3.5f), Color.Hex("#FFF6C0"));
        Glint(c, 62, 78, 18, 12, 0.8f);
    }

    private static void Glow(VectorCanvas c, float x, float y, float r, Color col)
    {
        // Both stops have the same colour and only the alpha falls, from 0.8 to 0 at the rim, so
        // the disc has no visible edge. The light reaches 1.6 times r: 28.8 for r = 18.
        c.Fill(Circle(x, y, r * 1.6f), Paint.Radial(new Vector2(x, y), r * 1.6f, (0f, col.WithAlpha(0.8f)), (1f, col.WithAlpha(0))));
    }

    private static void SideMissileTile(VectorCanvas c)
    {
        var plate = RoundRect(16, 20, 148, 144, 36);
        Sh(c, plate);
        Part(c, plate, Color.Hex("#FF7B3A"), 16, 20, 148, 144, 0.7f);
        // Arrows to both sides behind two rockets flying apart.
        var arrows = new VectorPath().AddPolygon(new(24, 92), new(46, 70), new(46, 114)).AddPolygon(new(156, 92), new(134, 70), new(134, 114));
        // Painted before the rockets, which overlap the arrows.
        c.Fill(arrows, Color.Hex("#FFE0B8").WithAlpha(0.9f));
        // Moving by (-75, -35) puts the middle of the 150 x 70 shot at the origin, so it is scaled
        // about its centre and then placed at (104, 70). At 0.6 it covers 90 x 42 units.
        c.Save(); c.Translate(104, 70); c.Scale(0.6f); c.Translate(-75, -35); Shot(c); c.Restore();
        // The negative x scale also mirrors the shot, so this one flies left, centred on (76,
        // 116).
        c.Save(); c.Translate(76, 116); c.Scale(-0.6f, 0.6f); c.Translate(-75, -35); Shot(c); c.Restore();
    }

    /// <summary>A side-missile shot flying right, 150 x 70.</summary>
    private static void Shot(VectorCanvas c)
    {
        var flame = new VectorPath().MoveTo(36, 22).QuadTo(6, 26, 0, 35).QuadTo(6, 44, 36, 48).Close();
        // Transparent at the tail, x = 0, and opaque where the flame meets the body, so the trail
        // fades out.
        c.Fill(flame, Paint.Linear(0, 0, 36, 0, Color.Hex("#FFE07A").WithAlpha(0), Color.Hex("#FF8A2B")));
        c.Fill(new VectorPath().MoveTo(36, 27).QuadTo(18, 30, 12, 35).QuadTo(18, 40, 36, 43).Close(), Color.Hex("#FFF3B0"));
        var body = new VectorPath().MoveTo(34, 20).LineTo(112, 20).CubicTo(132, 20, 146, 30, 148, 35)
            .CubicTo(146, 40, 132, 50, 112, 50).LineTo(34, 50).Close();
        var finT = Poly(40, 20, 62, 20, 46, 4, 34, 4);
        var finB = Poly(40, 50, 62, 50, 46, 66, 34, 66);
        Sh(c, body, finT, finB);
        // The fins come before the body, which then covers the outline where they join.
        Part(c, finT, Red, 34, 4, 28, 16, 0.3f, 0.5f, 5);
        Part(c, finB, Red, 34, 50, 28, 16, 0.3f, 0.5f, 5);
        Part(c, body, Color.Hex("#F2F4F8"), 34, 20, 114, 30, 0.8f, 1f, 5);
        // The red nose and band are plain rectangles taller than the body; the clip gives them its
        // curved shape.
        c.PushClip(body);
        c.Fill(new VectorPath().AddRect(118, 0, 40, 70), Red);
        c.Fill(new VectorPath().AddRect(60, 0, 8, 70), Red);
        c.PopClip();
        c.Fill(Circle(92, 35, 7), Color.Hex("#5AB4F5"));
        // Stroked after the fill, so the full 3 units of the ring show, unlike a border painted
        // first.
        c.Stroke(Circle(92, 35, 7), 3, Color.Hex("#3B4A66"));
    }

    /// <summary>A rocket pointing up that fills a w x h box.</summary>
    private static void Rocket(VectorCanvas c, float w, float h)
    {
        float cx = w / 2;
        // Widths and small details scale with w against a 90 wide design, while most heights are
        // fractions of h. At 90 x 200 k is 1; the 60 x 124 icon gets about 0.67, so its shape is
        // slightly different and not just smaller.
        float k = w / 90f;
        var flame = new VectorPath().MoveTo(cx - 18 * k, h * 0.78f).QuadTo(cx - 10 * k, h * 0.95f, cx, h)
            .QuadTo(cx + 10 * k, h * 0.95f, cx + 18 * k, h * 0.78f).Close();
        // The flame starts at 0.78 of the height and the body ends at 0.8, so the body, painted
        // later, hides the join.
        c.Fill(flame, Paint.Linear(0, h * 0.78f, 0, h, Color.Hex("#FFE07A"), Color.Hex("#FF6A2B").WithAlpha(0.2f)));
        var body = new VectorPath().MoveTo(cx, 4 * k).CubicTo(cx + 30 * k, 22 * k, cx + 28 * k, h * 0.6f, cx + 22 * k, h * 0.8f)
            .LineTo(cx - 22 * k, h * 0.8f).CubicTo(cx - 28 * k, h * 0.6f, cx - 30 * k, 22 * k, cx, 4 * k).Close();
        var finL = Poly(cx - 22 * k, h * 0.52f, cx - 40 * k, h * 0.74f, cx - 38 * k, h * 0.86f, cx - 20 * k, h * 0.78f);
        var finR = Poly(cx + 22 * k, h * 0.52f, cx + 40 * k, h * 0.74f, cx + 38 * k, h * 0.86f, cx + 20 * k, h * 0.78f);
        Sh(c, body, finL, finR);
        Part(c, finL, Red, cx - 40 * k, h * 0.5f, 20 * k, h * 0.36f, 0.3f, 0.5f, 6 * k);
        Part(c, finR, Red, cx + 20 * k, h * 0.5f, 20 * k, h * 0.36f, 0.3f, 0.5f, 6 * k);
        Part(c, body, Color.Hex("#F2F4F8"), cx - 30 * k, 4 * k, 60 * k, h * 0.78f, 0.9f, 1f, 6 * k);
        c.PushClip(body);
        // Nose and band span the full width and rely on the clip to follow the hull. The hull's
        // tip is at 4k, so the red nose is 30k tall.
        c.Fill(new VectorPath().AddRect(0, 0, w, 34 * k), Red);
        c.Fill(new VectorPath().AddRect(0, h * 0.7f, w, 8 * k), Red);
        c.PopClip();
        var window = Circle(cx, h * 0.36f, 13 * k);
        // The glass is filled afterwards and covers the inner half of this ring, leaving 3.5k
        // visible.
        c.Stroke(window, 7 * k, Color.Hex("#3B4A66"));
        c.Fill(window, Paint.Radial(new Vector2(cx - 4 * k, h * 0.34f), 16 * k, (0f, Color.Hex("#CDEBFF")), (1f, Color.Hex("#3E8EE8"))));
    }

    private static void Tnt(VectorCanvas c)
    {
        var crate = RoundRect(18, 26, 144, 136, 20);
        Sh(c, crate);
        Part(c, crate, Red, 18, 26, 144, 136, 0.6f);
        c.PushClip(crate);
        // Two straps 14 high centred on y 44 and 144. They cross the full tile and are cut to the
        // crate by the clip.
        foreach (var y in new[] { 44f, 144f })
            c.Fill(new VectorPath().AddRect(0, y - 7, 180, 14), Color.Hex("#8E2220"));
        c.PopClip();
        var label = RoundRect(30, 64, 120, 58, 10);
        c.Stroke(label, 5, Color.Hex("#8E2220"));
        c.Fill(label, Paint.Linear(0, 64, 0, 122, Color.Hex("#FFF6E0"), Color.Hex("#F2DFC0")));
        // The letters are built as shapes, so no font is needed. Each is 30 wide, from 40, 76 and
        // 110, which leaves a margin of 10 on both sides of the label at 30..150.
        var letters = new VectorPath()
            .AddRect(40, 74, 30, 9).AddRect(50, 74, 10, 38)
            .AddPolygon(new(76, 112), new(76, 74), new(86, 74), new(98, 96), new(98, 74), new(106, 74), new(106, 112), new(96, 112), new(84, 90), new(84, 112))
            .AddRect(110, 74, 30, 9).AddRect(120, 74, 10, 38);
        c.Fill(letters, Color.Hex("#2E2430"));
        Glint(c, 60, 38, 28, 6, 0.5f);
    }

    private static void Badge(VectorCanvas c, float cx, float cy, float r, Color fill, Color ring)
    {
        var b = Circle(cx, cy, r);
        DropShadow(c, 4, 2, 0.35f, b);
        // Half of the ring, 3 units, stays visible outside the disc. With r = 26 the badge reaches
        // 29 from its centre at 32, so it fits its 64 box.
        c.Stroke(b, 6, ring);
        c.Fill(b, Paint.Linear(0, cy - r, 0, cy + r, Color.white, fill));
    }

    public static void Present(VectorCanvas c, float cx, float cy, float s, Color box, Color ribbon)
    {
        // Sizes are multiples of s measured from (cx, cy), with the lid the widest part at 2s. The
        // tile uses s = 70 about x = 90, so its lid covers 20..160.
        var body = RoundRect(cx - s * 0.86f, cy - s * 0.3f, s * 1.72f, s * 1.16f, s * 0.14f);
        var lid = RoundRect(cx - s, cy - s * 0.56f, s * 2, s * 0.38f, s * 0.12f);
        var bowL = new VectorPath().MoveTo(cx, cy - s * 0.58f).CubicTo(cx - s * 0.2f, cy - s * 1.15f, cx - s * 0.82f, cy - s * 1.0f, cx - s * 0.5f, cy - s * 0.6f).Close();
        var bowR = new VectorPath().MoveTo(cx, cy - s * 0.58f).CubicTo(cx + s * 0.2f, cy - s * 1.15f, cx + s * 0.82f, cy - s * 1.0f, cx + s * 0.5f, cy - s * 0.6f).Close();
        Sh(c, body, lid, bowL, bowR);
        float ow = s * 0.1f;
        // The bow goes first, then the box, its ribbon and the lid, so that the lid hides the feet
        // of the loops and the top of the ribbon. The knot is painted last, over all of them.
        Part(c, bowL, ribbon, cx - s * 0.8f, cy - s * 1.1f, s * 0.8f, s * 0.55f, 0.6f, 0.5f, ow);
        Part(c, bowR, ribbon, cx, cy - s * 1.1f, s * 0.8f, s * 0.55f, 0.6f, 0.5f, ow);
        Part(c, body, box, cx - s * 0.86f, cy - s * 0.3f, s * 1.72f, s * 1.16f, 0.3f, 1f, ow);
        c.Fill(new VectorPath().AddRect(cx - s * 0.16f, cy - s * 0.3f, s * 0.32f, s * 1.16f), Paint.Linear(cx - s * 0.16f, 0, cx + s * 0.16f, 0, Lighten(ribbon, 0.25f), ribbon));
        Part(c, lid, Lighten(box, 0.1f), cx - s, cy - s * 0.56f, s * 2, s * 0.38f, 0.8f, 0.6f, ow);
        // The ribbon piece is a rectangle of height s, far taller than the lid; the clip trims it
        // to the lid.
        c.PushClip(lid);
        c.Fill(new VectorPath().AddRect(cx - s * 0.18f, cy - s, s * 0.36f, s), Paint.Linear(cx - s * 0.18f, 0, cx + s * 0.18f, 0, Lighten(ribbon, 0.25f), ribbon));
        c.PopClip();
        c.Fill(Circle(cx, cy - s * 0.6f, s * 0.14f), Darken(ribbon, 0.1f));
    }

    private static void Lock(VectorCanvas c)
    {
        var shackle = new VectorPath().MoveTo(58, 96).LineTo(58, 66).CubicTo(58, 26, 122, 26, 122, 66).LineTo(122, 96);
        var body = RoundRect(36, 84, 108, 84, 20);
        // The shackle is an open line whose thickness comes only from its stroke, so the shadow is
        // cast from a layer holding the stroked shackle and the body together. The numbers 8, 5
        // and 0.38 match those in Sh.
        c.BeginLayer();
        c.Stroke(shackle, 24, Color.black);
        c.Fill(body, Color.black);
        c.EndLayer(0.38f, 8, 0, 5, ShadowColor);
        c.Stroke(shackle, 24, OutlineOf(Steel));
        c.Stroke(shackle, 15, Paint.Linear(58, 0, 122, 0, Color.Hex("#E8EDF4"), Color.Hex("#8E9AAE")));
        c.Stroke(new VectorPath().MoveTo(62, 70).CubicTo(64, 46, 80, 40, 90, 40), 4, Color.white.WithAlpha(0.7f));
        // The legs of the shackle end at y = 96 and the body starts at 84, so painting the body
        // now hides their ends.
        Part(c, body, Gold, 36, 84, 108, 84, 1f);
        var hole = new VectorPath().AddCircle(90, 118, 11).AddPolygon(new(84, 120), new(96, 120), new(99, 146), new(81, 146));
        c.Fill(hole, Color.Hex("#6A4A1E"));
    }

    /// <summary>
    /// Index i holds part i + 1. The order must match s_facetColors and the part numbers in the
    /// registered icon names.
    /// </summary>
    private static readonly Vector2[][] s_facets = BuildFacets();

    // The five parts of a cut stone on a 128 box: three crown facets and two pavilion halves.
    private static Vector2[][] BuildFacets()
    {
        Vector2 tl = new(30, 30), tr = new(98, 30), l = new(8, 52), r = new(120, 52), b = new(64, 118);
        // m1 and m2 are shared by neighbouring facets, so the parts meet without gaps. t is used
        // only with Y set to 52, giving (64, 52), where the two lower halves meet.
        Vector2 m1 = new(48, 52), m2 = new(80, 52), t = new(64, 30);
        return new[]
        {
            new[] { tl, m1, l },
            new[] { tl, tr, m2, m1 },
            new[] { tr, r, m2 },
            new[] { l, m1, t with { Y = 52 }, b },
            new[] { t with { Y = 52 }, m2, r, b },
        };
    }

    /// <summary>
    /// Runs parallel to s_facets, one base colour per facet.
    /// </summary>
    private static readonly Color[] s_facetColors =
        { Color.Hex("#7FE3FF"), Color.Hex("#B8F1FF"), Color.Hex("#54C8F5"), Color.Hex("#2FA4E8"), Color.Hex("#1A7FD0") };

    /// <summary>The diamond; with a part number 1..5 only that facet (parts line up when drawn at one place).</summary>
    private static void Diamond(VectorCanvas c, int part)
    {
        // Repeats the outer corners from BuildFacets; if a corner moves there, it must move here
        // too.
        var outline = new VectorPath().AddPolygon(new(30, 30), new(98, 30), new(120, 52), new(64, 118), new(8, 52));
        var edge = Color.Hex("#145E9E");
        // The whole stone gets one shadow and one edge around the outside, while a single part
        // gets its own further down.
        if (part < 0)
        {
            Sh(c, outline);
            c.Stroke(outline, 8, edge);
        }
        for (int i = 0; i < 5; i++)
        {
            // Part numbers start at 1: part 3 draws only index 2. A negative part skips nothing.
            if (part > 0 && part != i + 1)
                continue;
            var f = new VectorPath().AddPolygon(s_facets[i]);
            if (part > 0)
            {
                DropShadow(c, 5, 3, 0.3f, f);
                c.Stroke(f, 6, edge);
            }
            // The gradient spans the height of this facet alone, so each runs from its light to
            // its full colour, whatever its size.
            var lo = s_facets[i].Min(p => p.Y);
            var hi = s_facets[i].Max(p => p.Y);
            c.Fill(f, Paint.Linear(0, lo, 0, hi, Lighten(s_facetColors[i], 0.3f), s_facetColors[i]));
            c.Stroke(f, 1.5f, Color.white.WithAlpha(0.55f));
        }
        // The glint lies on the top middle facet, part 2, so among the single parts only that one
        // carries the highlights.
        if (part < 0 || part == 2)
        {
            Glint(c, 52, 40, 14, 5, 0.85f);
            SparkleShape(c, 100, 28, 12, Color.white);
        }
    }

    private static void Gem(VectorCanvas c, float cx, float cy, float r)
    {
        var pts = new Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            // Starting at -90 degrees puts the first corner at the top, since y grows downwards.
            // For r = 56 about (90, 94) it is at (90, 35.2), and the others follow clockwise.
            float a = (-90 + i * 60) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + r * 1.05f * MathF.Cos(a), cy + r * 1.05f * MathF.Sin(a));
        }
        var hex = new VectorPath().AddPolygon(pts);
        Sh(c, hex);
        var green = Color.Hex("#34D17A");
        c.Stroke(hex, 8, Color.Hex("#146B3C"));
        c.Fill(hex, Paint.Linear(0, cy - r, 0, cy + r, Color.Hex("#8BF5B8"), Color.Hex("#1E9E57")));
        var inner = new Vector2[6];
        for (int i = 0; i < 6; i++)
            inner[i] = Vector2.Lerp(new Vector2(cx, cy), pts[i], 0.55f);
        for (int i = 0; i < 6; i++)
        {
            // Each facet joins an outer edge to the matching inner one; the remainder lets the
            // last facet close the ring with corner 0.
            var f = new VectorPath().AddPolygon(pts[i], pts[(i + 1) % 6], inner[(i + 1) % 6], inner[i]);
            // Light comes from the upper left. Facets 4 and 5, on the left and upper left, get
            // about 0.93, and facets 1 and 2, on the right and lower right, about 0.07. Facets 0
            // and 3 get 0.5.
            float shade = 0.5f + 0.5f * MathF.Cos((i * 60 + 30 + 60) * MathF.PI / 180f);
            c.Fill(f, Color.Lerp(Darken(green, 0.25f), Lighten(green, 0.45f), shade).WithAlpha(0.85f));
        }
        c.Fill(new VectorPath().AddPolygon(inner), Paint.Radial(new Vector2(cx - 8, cy - 10), r * 0.7f, (0f, Color.Hex("#C8FFE0")), (1f, green)));
        c.Stroke(hex, 1.5f, Color.white.WithAlpha(0.5f));
        SparkleShape(c, cx - r * 0.3f, cy - r * 0.35f, 12, Color.white);
    }

    // ---- icons ----

    private static void Hammer(VectorCanvas c)
    {
        // Shrinks the drawing about its centre and sets it 2 units lower, with the hammer itself
        // tilted about (64, 64). The transform stays in force for the rest of the method, so the
        // numbers below describe an upright hammer.
        c.Translate(64, 66);
        c.Scale(0.86f);
        c.Translate(-64, -64);
        c.Rotate(-40, 64, 64);
        var handle = RoundRect(56, 46, 16, 78, 7);
        var head = RoundRect(22, 14, 84, 38, 10);
        Sh(c, handle, head);
        Part(c, handle, Wood, 56, 46, 16, 78, 0.5f, 1f, 6);
        c.Fill(RoundRect(55, 102, 18, 22, 6), Color.Hex("#7A4A2A"));
        // The head is painted over the handle, whose top reaches 6 units into it.
        Part(c, head, Steel, 22, 14, 84, 38, 1f, 1f, 6);
        c.Fill(RoundRect(18, 10, 14, 46, 5), Color.Hex("#8E9AAE"));
        c.Fill(RoundRect(96, 10, 14, 46, 5), Color.Hex("#8E9AAE"));
        // These strokes follow the fills, so the whole 4 unit border shows around both end caps.
        c.Stroke(RoundRect(18, 10, 14, 46, 5), 4, OutlineOf(Steel));
        c.Stroke(RoundRect(96, 10, 14, 46, 5), 4, OutlineOf(Steel));
    }

    private static void Wand(VectorCanvas c, bool super)
    {
        var stick = RoundRect(58, 44, 12, 84, 6);
        // Only the stick is turned. Restore comes before the stars, whose positions are in plain
        // icon coordinates.
        c.Save(); c.Rotate(35, 64, 64);
        Sh(c, stick);
        Part(c, stick, Color.Hex("#5A4A7A"), 58, 44, 12, 84, 0.5f, 1f, 5);
        c.Fill(new VectorPath().AddRect(58, 106, 12, 8), Color.white);
        c.Restore();
        var starCol = super ? Color.Hex("#FF66C4") : Gold;
        float sx = 46, sy = 38;
        Glow(c, sx, sy, 30, super ? Color.Hex("#FFB3F0") : Color.Hex("#FFF0A0"));
        Star(c, sx, sy, 32, true, starCol);
        // The super wand is told apart by its pink main star and three small coloured stars in
        // place of the two white sparkles.
        if (super)
        {
            Star(c, 100, 28, 16, true, Color.Hex("#7FD8FF"));
            Star(c, 96, 92, 13, true, Gold);
            Star(c, 18, 88, 11, true, Color.Hex("#9BF08A"));
        }
        else
        {
            SparkleShape(c, 96, 34, 10, Color.white);
            SparkleShape(c, 20, 80, 8, Color.white);
        }
    }

    public static void Heart(VectorCanvas c, float cx, float cy, float s)
    {
        // Starts at the bottom tip, climbs the left side to the notch at cy - 0.5s and returns by
        // the mirrored right side, so a change to one half needs the same change in the other. It
        // spans s to each side and 0.9s below cy.
        var h = new VectorPath().MoveTo(cx, cy + s * 0.9f)
            .CubicTo(cx - s * 0.4f, cy + s * 0.6f, cx - s, cy + s * 0.2f, cx - s, cy - s * 0.3f)
            .CubicTo(cx - s, cy - s * 0.85f, cx - s * 0.25f, cy - s * 1.0f, cx, cy - s * 0.5f)
            .CubicTo(cx + s * 0.25f, cy - s * 1.0f, cx + s, cy - s * 0.85f, cx + s, cy - s * 0.3f)
            .CubicTo(cx + s, cy + s * 0.2f, cx + s * 0.4f, cy + s * 0.6f, cx, cy + s * 0.9f).Close();
        Sh(c, h);
        // The last argument grows with s, about 7 for the big icon at s = 54, so the small heart
        // on the book keeps its proportions.
        Part(c, h, Color.Hex("#FF3F5E"), cx - s, cy - s, s * 2, s * 1.9f, 1.2f, 1f, s * 0.13f);
    }

    public static void Star(VectorCanvas c, float cx, float cy, float r, bool filled, Color? color = null)
    {
        var star = new VectorPath().AddStar(cx, cy, 5, r, r * 0.5f);
        // An empty star is flat and grey, ignores the color argument and gets no shadow.
        if (!filled)
        {
            c.Stroke(star, r * 0.16f, Color.Hex("#7A6A8A"));
            c.Fill(star, Paint.Linear(0, cy - r, 0, cy + r, Color.Hex("#C9C2D6"), Color.Hex("#9A90AC")));
            return;
        }
        Sh(c, star);
        // Without a color the star is gold. The border scales with r, and half of it, 0.09r, shows
        // beyond the points.
        c.Stroke(star, r * 0.18f, OutlineOf(color ?? Gold));
        Shaded(c, star, color ?? Gold, cx - r, cy - r, r * 2, r * 2, 1.2f);
        // A smaller, lighter star set 0.08r higher leaves more of the base colour at the bottom,
        // which makes the star look raised.
        c.Fill(new VectorPath().AddStar(cx, cy - r * 0.08f, 5, r * 0.55f, r * 0.27f), Lighten(color ?? Gold, 0.35f).WithAlpha(0.7f));
    }

    private static void Check(VectorCanvas c)
    {
        var tick = new VectorPath().MoveTo(24, 66).LineTo(52, 94).LineTo(104, 34);
        // The tick is an open line, so its shadow has to come from a stroked layer, as with the
        // lock's shackle.
        c.BeginLayer(); c.Stroke(tick, 30, Color.black); c.EndLayer(0.35f, 6, 0, 4, ShadowColor);
        c.Stroke(tick, 30, Color.Hex("#1E7A2E"));
        c.Stroke(tick, 19, Paint.Linear(0, 30, 0, 100, Color.Hex("#8CF06A"), Color.Hex("#34B84A")));
    }

    private static void Clock(VectorCanvas c)
    {
        var face = Circle(64, 68, 50);
        Sh(c, face);
        Part(c, face, Color.Hex("#4FA8F5"), 14, 18, 100, 100, 0.8f);
        c.Fill(Circle(64, 68, 38), Paint.Linear(0, 30, 0, 106, Color.white, Color.Hex("#DCE8F5")));
        for (int i = 0; i < 12; i++)
        {
            // Angle 0 is at three o'clock. Each third dot, at 0, 90, 180 and 270 degrees, is
            // larger and marks the quarters.
            float a = i * 30 * MathF.PI / 180f;
            c.Fill(Circle(64 + 31 * MathF.Cos(a), 68 + 31 * MathF.Sin(a), i % 3 == 0 ? 3.5f : 2f), Color.Hex("#5A6A80"));
        }
        // One hand is 26 long and points straight up; the other is about 21 long and points
        // roughly 29 degrees below the horizontal, so the clock reads four o'clock.
        c.Stroke(new VectorPath().MoveTo(64, 68).LineTo(64, 42), 6, Ink);
        c.Stroke(new VectorPath().MoveTo(64, 68).LineTo(82, 78), 6, Ink);
        c.Fill(Circle(64, 68, 5), Red);
    }

    private static void Close(VectorCanvas c)
    {
        var disc = Circle(48, 48, 40);
        Sh(c, disc);
        Part(c, disc, Color.Hex("#F2453D"), 8, 8, 80, 80, 0.8f);
        // Both bars are in one path, so the dark stroke is complete before the white one starts
        // and no border cuts across the middle of the cross.
        var x = new VectorPath().MoveTo(32, 32).LineTo(64, 64).MoveTo(64, 32).LineTo(32, 64);
        c.Stroke(x, 13, Color.Hex("#8E2220"));
        c.Stroke(x, 8, Color.white);
    }

    private static void Symbol(VectorCanvas c, VectorPath p)
    {
        // Shared look of the 96 box icons. The symbol should lie between y 20 and 76, the range of
        // the gradient below. Filling after the stroke hides the outlines inside overlapping
        // pieces, such as the two bars of the plus.
        c.BeginLayer(); c.Fill(p, Color.black); c.EndLayer(0.3f, 4, 0, 3, ShadowColor);
        c.Stroke(p, 6, Color.Hex("#3A4A6A"));
        c.Fill(p, Paint.Linear(0, 20, 0, 76, Color.white, Color.Hex("#DDE6F2")));
    }

    private static void Gear(VectorCanvas c)
    {
        var gear = new VectorPath();
        for (int i = 0; i < 8; i++)
        {
            c.Save();
            // The teeth and the disc go into one path. Each tooth starts 36 from the centre,
            // inside the disc of radius 42, so no gap can show, and ends at 56, which gives the
            // bounds 8..120 used for shading.
            gear.Add(ToothAt(64, 64, i * 45));
            c.Restore();
        }
        gear.AddCircle(64, 64, 42);
        var hole = Circle(64, 64, 16);
        Sh(c, gear);
        Outline(c, gear, Steel, 7);
        Shaded(c, gear, Color.Hex("#B7C2D2"), 8, 8, 112, 112, 0.8f);
        c.Stroke(hole, 6, OutlineOf(Steel));
        // The hole is painted on in solid grey, not cut out of the gear.
        c.Fill(hole, Color.Hex("#5A6680"));
    }

    private static VectorPath ToothAt(float cx, float cy, float deg)
    {
        float a = deg * MathF.PI / 180f;
        // d points outward from the centre and n is at right angles to it. The tooth narrows from
        // 26 wide at the root to 18 at the tip; at 0 degrees about (64, 64) its corners are (100,
        // 51), (120, 55), (120, 73) and (100, 77).
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var n = new Vector2(-d.Y, d.X);
        var c0 = new Vector2(cx, cy);
        return new VectorPath().AddPolygon(c0 + d * 36 - n * 13, c0 + d * 56 - n * 9, c0 + d * 56 + n * 9, c0 + d * 36 + n * 13);
    }

    private static void Music(VectorCanvas c)
    {
        // Two oval heads and one polygon tracing both stems and the slanted beam form a single
        // path, so the note is shaded as one piece. The stems are 8 wide.
        var note = new VectorPath().AddEllipse(40, 96, 18, 14).AddEllipse(92, 84, 18, 14)
            .AddPolygon(new(50, 96), new(50, 30), new(102, 18), new(102, 84), new(94, 84), new(94, 36), new(58, 44), new(58, 96));
        Sh(c, note);
        Part(c, note, Color.Hex("#A55BF5"), 22, 18, 98, 92, 0.8f);
    }

    private static void Sound(VectorCanvas c)
    {
        var spk = new VectorPath().AddPolygon(new(18, 50), new(38, 50), new(66, 24), new(66, 104), new(38, 78), new(18, 78));
        Sh(c, spk);
        Part(c, spk, Color.Hex("#FF9A2E"), 18, 24, 48, 80, 0.8f);
        // A quadratic curve reaches only halfway to its control point, so the two waves bulge to x
        // = 88 and x = 107.
        c.Stroke(new VectorPath().MoveTo(82, 46).QuadTo(94, 64, 82, 82), 8, Color.Hex("#3A4A6A"));
        c.Stroke(new VectorPath().MoveTo(96, 32).QuadTo(118, 64, 96, 96), 8, Color.Hex("#3A4A6A"));
    }

    private static void Trophy(VectorCanvas c)
    {
        var cup = new VectorPath().MoveTo(30, 18).LineTo(98, 18).CubicTo(98, 64, 84, 80, 64, 82).CubicTo(44, 80, 30, 64, 30, 18).Close();
        var stem = new VectorPath().AddRect(56, 78, 16, 20);
        var foot = RoundRect(36, 96, 56, 18, 6);
        // The inner ellipses wind the other way, which leaves them open in the fill and turns the
        // handles into rings 9 thick.
        var handles = new VectorPath().AddEllipse(28, 40, 18, 16).AddEllipse(100, 40, 18, 16)
            .AddEllipse(28, 40, 9, 7, reverse: true).AddEllipse(100, 40, 9, 7, reverse: true);
        Sh(c, cup, stem, foot, handles);
        // The cup is painted after these three because it covers the inner parts of the handles
        // and the top of the stem; the foot likewise covers the stem's lower end.
        Part(c, handles, Gold, 10, 24, 108, 32, 0.3f, 0.5f, 6);
        Part(c, stem, Darken(Gold, 0.1f), 56, 78, 16, 20, 0.2f);
        Part(c, foot, Color.Hex("#A0642E"), 36, 96, 56, 18, 0.5f);
        Part(c, cup, Gold, 30, 18, 68, 64, 1.2f);
        Star(c, 64, 46, 15, true, Color.Hex("#FFF3B0"));
    }

    private static void Crown(VectorCanvas c)
    {
        var crown = new VectorPath().MoveTo(16, 40).LineTo(40, 70).LineTo(64, 26).LineTo(88, 70).LineTo(112, 40)
            .LineTo(104, 100).LineTo(24, 100).Close();
        Sh(c, crown);
        Part(c, crown, Gold, 16, 26, 96, 74, 1f);
        c.Fill(new VectorPath().AddRect(24, 88, 80, 6), Darken(Gold, 0.2f));
        // One jewel for each tip of the crown path, centred 2 units above it; move the two
        // together.
        foreach (var (x, y, col) in new[] { (16f, 38f, "#FF3F5E"), (64f, 24f, "#4FA8F5"), (112f, 38f, "#34D17A") })
        {
            var g = Circle(x, y, 9);
            c.Stroke(g, 4, Ink);
            c.Fill(g, Color.Hex(col));
            Glint(c, x - 3, y - 3, 3, 2);
        }
        c.Fill(Circle(64, 76, 8), Color.Hex("#FF3F5E"));
    }

    private static void Scroll(VectorCanvas c)
    {
        var paper = RoundRect(26, 22, 76, 86, 8);
        Sh(c, paper);
        Part(c, paper, Color.Hex("#FFE9B8"), 26, 22, 76, 86, 0.4f);
        // The rolls follow the paper to hide its top and bottom edges. They stick out 8 units on
        // each side, and a corner radius of half their height makes the ends fully round.
        foreach (var y in new[] { 20f, 108f })
        {
            var roll = RoundRect(18, y - 9, 92, 18, 9);
            Part(c, roll, Wood, 18, y - 9, 92, 18, 0.5f, 0.6f, 5);
        }
        foreach (var y in new[] { 44f, 60f, 76f, 92f })
            c.Stroke(new VectorPath().MoveTo(40, y).LineTo(88, y), 5, Color.Hex("#C9A870"));
        var tick = new VectorPath().MoveTo(62, 86).LineTo(72, 96).LineTo(96, 70);
        c.Stroke(tick, 12, Color.Hex("#1E7A2E"));
        c.Stroke(tick, 6, Color.Hex("#6AD85A"));
    }

    private static void Book(VectorCanvas c)
    {
        var cover = RoundRect(22, 18, 84, 96, 10);
        Sh(c, cover);
        Part(c, cover, Color.Hex("#36A46A"), 22, 18, 84, 96, 0.6f);
        c.Fill(new VectorPath().AddRect(30, 104, 72, 6), Color.Hex("#FFF4E2"));
        // The spine comes after the strip of pages so that it covers the strip's left end.
        c.Fill(new VectorPath().AddRect(22, 18, 12, 96), Color.Hex("#22774A"));
        Heart(c, 68, 62, 20);
    }

    private static void Infinity(VectorCanvas c)
    {
        // One continuous line that passes through (64, 64) between its two mirrored loops, which
        // reach x = 14 and x = 114. The dark stroke is finished before the light one, so the
        // crossing shows no border and the loops merge there.
        var p = new VectorPath().MoveTo(64, 64).CubicTo(44, 30, 14, 40, 14, 64).CubicTo(14, 88, 44, 98, 64, 64)
            .CubicTo(84, 30, 114, 40, 114, 64).CubicTo(114, 88, 84, 98, 64, 64);
        c.BeginLayer(); c.Stroke(p, 20, Color.black); c.EndLayer(0.3f, 5, 0, 4, ShadowColor);
        c.Stroke(p, 20, Color.Hex("#A0142E"));
        c.Stroke(p, 12, Paint.Linear(0, 40, 0, 90, Color.Hex("#FF8A9E"), Color.Hex("#FF3F5E")));
    }

    private static void Video(VectorCanvas c)
    {
        var cam = RoundRect(12, 34, 76, 60, 14);
        var lens = Poly(84, 56, 116, 38, 116, 90, 84, 72);
        Sh(c, cam, lens);
        // The lens starts at x = 84, inside the camera body that ends at 88, and is painted first
        // so that the body covers the joint.
        Part(c, lens, Color.Hex("#6B4FD8"), 84, 38, 32, 52, 0.4f);
        Part(c, cam, Color.Hex("#8E6BFF"), 12, 34, 76, 60, 0.8f);
        c.Fill(Poly(40, 50, 62, 64, 40, 78), Color.white);
    }
}
