/*
 * Draws seventeen animals as separate pictures: body with eye whites, pupil, muzzle, closed lids,
 * glow and sweat, plus a portrait assembled from the first three. BuildDesigns fills Designs once
 * with measurements and two drawing delegates per animal; the Render methods look an entry up by
 * id and run its delegates on a canvas. Design coordinates cover a 180-unit square with y down.
 * Body, pupil, muzzle, lids and face positions are all shrunk by Fit, so the methods that apply it
 * must agree. Bodies are drawn on first use and then shared; other pictures are drawn anew on each
 * call.
 */
using System.Numerics;
using Tumblewick.Platform;
using static Tumblewick.Art.ArtStyle;

namespace Tumblewick.Art;

/// <summary>
/// Where the face parts sit on a body sprite, in canvas units (y up) from the body sprite's centre:
/// the two pupils, the muzzle, the closed lids of the blink animation, the highlight glow (behind the
/// body) and the sweat drops.
/// </summary>
public sealed record AnimalFace(Vector2 Eye1, Vector2 Eye2, Vector2 Muzzle, Vector2 Lids, Vector2 Blinker, Vector2 Sweat);

/// <summary>
/// The seventeen animals. Each body is drawn on a 180 x 180 design square (the tile is 179 units) and carries
/// its eye whites; the pupils ("eye"), the snout or beak ("muzzle"), the closed lids ("lids"), the highlight
/// glow shown behind equal tiles ("blinker") and the sweat drops are separate pictures that the face
/// component moves over it.
/// </summary>
public static class AnimalArt
{
    public const int Size = 180;
    /// <summary>
    /// Leaves a margin round the pupil: the largest Pupil value, ICEY's 9.5, gives a radius of 9.5
    /// * 0.93 = 8.8 pixels, so about 18 of the 30 are covered.
    /// </summary>
    public const int EyeSize = 30;
    public const int SweatWidth = 44, SweatHeight = 44;
    /// <summary>
    /// The glow picture is 20 pixels larger than the body on each side, which gives the light room
    /// to spread beyond the outline.
    /// </summary>
    public const int GlowSize = 220;
    /// <summary>The drawings are made on the full square and shrunk a little so neighbouring tiles keep a gap.</summary>
    public const float Fit = 0.93f;

    /// <summary>
    /// Shrinks about the centre of the square, so a point p lands on 90 + (p - 90) * 0.93: 0 goes
    /// to 6.3, 180 to 173.7, and 90 stays. OnTile does the same sum for single points; if one
    /// changes, the portrait's eyes and muzzle drift off the body.
    /// </summary>
    private static void FitToTile(VectorCanvas c)
    {
        c.Translate(Size / 2f, Size / 2f);
        c.Scale(Fit);
        c.Translate(-Size / 2f, -Size / 2f);
    }

    /// <summary>A design point to its pixel on the body sprite.</summary>
    private static Vector2 OnTile(Vector2 p) => (p - new Vector2(Size / 2f)) * Fit + new Vector2(Size / 2f);

    /// <summary>
    /// Points and radii are in design units from the top left. Body draws on the whole square;
    /// Muzzle draws in its own MuzzleW by MuzzleH box, whose centre is placed at MuzzleAt. Both
    /// eyes share EyeRadii (half width and half height of the white) and Pupil (a radius). Lid is
    /// separate from Main because the fur round the eyes can differ from the main colour.
    /// </summary>
    internal sealed record Design(
        int Id, string Name, Color Main, Color Lid,
        Vector2 EyeL, Vector2 EyeR, Vector2 EyeRadii, float Pupil,
        Vector2 MuzzleAt, int MuzzleW, int MuzzleH,
        Action<VectorCanvas> Body, Action<VectorCanvas> Muzzle, Vector2 SweatAt);

    private static readonly Color White = Color.Hex("#FFFFFF");
    private static readonly Color Cream = Color.Hex("#FFF4E2");
    /// <summary>
    /// The colour Nose falls back to when its caller passes none.
    /// </summary>
    private static readonly Color NoseDark = Color.Hex("#4A2C3A");
    private static readonly Color Pink = Color.Hex("#FF9EB5");
    private static readonly Color Beak = Color.Hex("#FF9A2E");

    /// <summary>
    /// Ids start at 1 and the entry for an id sits at index id - 1, so the list order must follow
    /// the ids; an id outside 1 to 17 throws. An eighteenth animal also needs the range that builds
    /// s_bodies extended.
    /// </summary>
    internal static readonly Design[] Designs = BuildDesigns();

    public static string Name(int id) => Designs[id - 1].Name;

    /// <summary>
    /// Turns design points (origin top left, y down) into offsets from the sprite's centre (y up),
    /// shrunk by Fit like the drawings. The lids go midway between the eyes, the same point
    /// RenderLids centres its picture on. The glow needs no offset because its picture is centred
    /// on the body.
    /// </summary>
    public static AnimalFace Face(int id)
    {
        var d = Designs[id - 1];
        // For CAT's left eye at (67, 94): x = (67 - 90) * 0.93 = -21.39 and y = (90 - 94) * 0.93 =
        // -3.72, so left of the centre and a little below it.
        static Vector2 U(Vector2 p) => new((p.X - Size / 2f) * Fit, (Size / 2f - p.Y) * Fit);
        // The sweat sits behind the face (it is made as its first sibling), so it goes out by the brow's corner.
        var sweat = Mathf.Blend(new Vector2(Size / 2f), d.SweatAt, 1.3f);
        return new AnimalFace(U(d.EyeL), U(d.EyeR), U(d.MuzzleAt), U((d.EyeL + d.EyeR) / 2), Vector2.Zero, U(sweat));
    }

    /// <summary>
    /// The pixel size of the picture RenderMuzzle returns; both go through Scaled, so a caller can
    /// centre the picture by halving these.
    /// </summary>
    public static int MuzzleWidth(int id) => Scaled(Designs[id - 1].MuzzleW);
    public static int MuzzleHeight(int id) => Scaled(Designs[id - 1].MuzzleH);
    /// <summary>
    /// Rounds up so that a fraction of a pixel at the right or bottom edge is not cut off: CAT's
    /// muzzle is 70 * 0.93 = 65.1 wide and gets 66 pixels.
    /// </summary>
    private static int Scaled(float v) => (int)MathF.Ceiling(v * Fit);
    public static int LidsWidth(int id) => LidsSize(Designs[id - 1]).w;
    public static int LidsHeight(int id) => LidsSize(Designs[id - 1]).h;

    /// <summary>
    /// One picture holds both lids: the distance between the eyes, a radius at each end, and 12
    /// units of margin for the lid's extra 1.5 and its outline. CAT: 46 + 30 + 12 = 88 units, 82
    /// pixels; the height is 34 + 12 = 46 units, 43 pixels. The height allows for one eye only, so
    /// EyeL and EyeR must share the same y, with EyeL on the left.
    /// </summary>
    private static (int w, int h) LidsSize(Design d) =>
        (Scaled(d.EyeR.X - d.EyeL.X + d.EyeRadii.X * 2 + 12), Scaled(d.EyeRadii.Y * 2 + 12));

    // ---- pictures ----

    // The portrait and the glow are made from the body: draw each body once.
    private static readonly Lazy<RgbaImage>[] s_bodies = Enumerable.Range(1, 17)
        .Select(id => new Lazy<RgbaImage>(() => Render(Size, Size, c =>
        {
            // Has to precede the drawing, because it sets the transform under which all later
            // shapes and outlines are shrunk. The lambda runs on the first request for this
            // animal, by which time Designs is filled.
            FitToTile(c);
            DrawBody(c, Designs[id - 1]);
        }))).ToArray();

    /// <summary>The body; one shared picture per animal, not to be modified.</summary>
    public static RgbaImage RenderBody(int id) => s_bodies[id - 1].Value;

    /// <summary>
    /// Applies no Fit of its own: the caller sets the transform first. The eye whites go on after
    /// the Body delegate, so they cover fur, masks and patches. Pupils are left out because they
    /// move separately.
    /// </summary>
    internal static void DrawBody(VectorCanvas c, Design d)
    {
        d.Body(c);
        foreach (var e in new[] { d.EyeL, d.EyeR })
        {
            var white = Ellipse(e.X, e.Y, d.EyeRadii.X, d.EyeRadii.Y);
            // Outline first, fill second: the fill hides the inner half of the stroke, so the line
            // shows only outside the shape. Most shapes here that are stroked by hand rely on this
            // order.
            c.Stroke(white, 4.5f, Ink);
            // The gradient centre sits up and to the left, so the blue-grey rim shows mainly at
            // the lower right. For CAT the gradient radius is 17 * 1.2 = 20.4 and pure white
            // reaches 70 percent of it, about 14.3.
            c.Fill(white, Paint.Radial(new Vector2(e.X - 2, e.Y - 4), d.EyeRadii.Y * 1.2f, (0f, White), (0.7f, White), (1f, Color.Hex("#DCE3F0"))));
        }
    }

    /// <summary>
    /// One picture serves both eyes, so the highlights fall on the same side in each and are not
    /// mirrored. The pupil is centred, which lets callers place it by its middle.
    /// </summary>
    public static RgbaImage RenderEye(int id)
    {
        var d = Designs[id - 1];
        return Render(EyeSize, EyeSize, c =>
        {
            // This canvas is not scaled, so Fit goes into the radius by hand: CAT's 8.5 becomes
            // 7.9 pixels.
            float m = EyeSize / 2f, r = d.Pupil * Fit;
            c.Fill(Circle(m, m, r), Paint.Radial(new Vector2(m - r * 0.3f, m - r * 0.3f), r * 1.2f,
                (0f, Color.Hex("#4B3B5E")), (1f, Color.Hex("#1B1324"))));
            // The highlights are fractions of r, so they keep their place inside the pupil at any
            // size: a large one at the upper left and a faint small one opposite.
            c.Fill(Circle(m - r * 0.35f, m - r * 0.38f, r * 0.36f), White);
            c.Fill(Circle(m + r * 0.4f, m + r * 0.36f, r * 0.16f), White.WithAlpha(0.8f));
        });
    }

    public static RgbaImage RenderMuzzle(int id)
    {
        var d = Designs[id - 1];
        return Render(Scaled(d.MuzzleW), Scaled(d.MuzzleH), c =>
        {
            // Only a scale, no shift: the muzzle delegate's (0, 0) is the picture's top left
            // corner. What it draws outside its MuzzleW by MuzzleH box is cut off, apart from the
            // fraction of a pixel gained by rounding up.
            c.Scale(Fit);
            d.Muzzle(c);
        });
    }

    /// <summary>A soft warm glow in the animal's own outline, drawn behind an equal tile.</summary>
    public static RgbaImage RenderBlinker(int id)
    {
        // Starts from the finished body, which already carries Fit, so the glow follows the
        // outline as shown on the tile. The shared picture is only read here.
        var body = RenderBody(id);
        return Render(GlowSize, GlowSize, c =>
        {
            // (220 - 180) / 2 = 20 pixels on each side, which puts the body's centre on the glow's
            // centre, as the zero Blinker offset in Face requires.
            int o = (GlowSize - Size) / 2;
            // The deeper yellow goes down first with the larger value, 22, and the pale light
            // follows on top with 8 at 0.9 opacity. In the reverse order the yellow would lie over
            // the pale light.
            for (int pass = 0; pass < 2; pass++)
            {
                c.BeginLayer();
                c.DrawImage(body, o, o);
                c.EndLayer(pass == 0 ? 1f : 0.9f, pass == 0 ? 22 : 8, 0, 0, pass == 0 ? Color.Hex("#FFE45C") : Color.Hex("#FFFBE0"));
            }
        });
    }

    public static RgbaImage RenderLids(int id)
    {
        var d = Designs[id - 1];
        var (w, h) = LidsSize(d);
        return Render(w, h, c =>
        {
            var mid = (d.EyeL + d.EyeR) / 2;
            // Moves the midpoint between the eyes to the picture's centre and shrinks about it.
            // CAT's left eye at x 67 lands on 41 + (67 - 90) * 0.93 = 19.6 in a picture 82 wide.
            // The midpoint must stay the one Face uses, or the closed lids would miss the eyes.
            c.Translate(w / 2f, h / 2f);
            c.Scale(Fit);
            c.Translate(-mid.X, -mid.Y);
            foreach (var e in new[] { d.EyeL, d.EyeR })
            {
                // 1.5 units larger than the white each way, so no bright rim shows when the lid
                // lies over the open eye.
                var lid = Ellipse(e.X, e.Y, d.EyeRadii.X + 1.5f, d.EyeRadii.Y + 1.5f);
                c.Stroke(lid, 4.5f, Ink);
                // Uses Lid and not Main: PANSY's lids match the dark eye patches and PINGU's the
                // white face, so a closed eye blends with what surrounds it.
                c.Fill(lid, Paint.Linear(0, e.Y - d.EyeRadii.Y, 0, e.Y + d.EyeRadii.Y, Lighten(d.Lid, 0.15f), Darken(d.Lid, 0.1f)));
                // A happy closed eye: a curved lash line.
                var lash = new VectorPath().MoveTo(e.X - d.EyeRadii.X * 0.75f, e.Y + 1)
                    .QuadTo(e.X, e.Y + d.EyeRadii.Y * 0.75f, e.X + d.EyeRadii.X * 0.75f, e.Y + 1);
                // Drawn last, or the lid's fill would hide it. The control point lies 0.75 of the
                // eye's half height below the centre, but the curve goes only about half as far:
                // for CAT 12.75 against a lowest point of 6.9.
                c.Stroke(lash, 4f, Ink);
            }
        });
    }

    /// <summary>
    /// The same drops serve all animals, so this takes no id, and its coordinates are pixels that
    /// Fit does not touch.
    /// </summary>
    public static RgbaImage RenderSweat() => Render(SweatWidth, SweatHeight, c =>
    {
        Drop(c, 16, 12, 11);
        Drop(c, 33, 26, 7);
    });

    /// <summary>
    /// r is half the drop's width. The shape is not centred on cy: the tip is 1.7 r above it and
    /// the round end 1.3 r below, 3 r in all. The smaller drop, with cy 26 and r 7, runs from 14.1
    /// to 35.1.
    /// </summary>
    private static void Drop(VectorCanvas c, float cx, float cy, float r)
    {
        // Runs from the tip down the right flank to the bottom and back up the left with mirrored
        // control points; a change to one side needs the same change on the other.
        var p = new VectorPath().MoveTo(cx, cy - r * 1.7f)
            .CubicTo(cx + r * 0.4f, cy - r * 0.9f, cx + r, cy - r * 0.2f, cx + r, cy + r * 0.3f)
            .CubicTo(cx + r, cy + r * 0.9f, cx + r * 0.55f, cy + r * 1.3f, cx, cy + r * 1.3f)
            .CubicTo(cx - r * 0.55f, cy + r * 1.3f, cx - r, cy + r * 0.9f, cx - r, cy + r * 0.3f)
            .CubicTo(cx - r, cy - r * 0.2f, cx - r * 0.4f, cy - r * 0.9f, cx, cy - r * 1.7f).Close();
        c.Stroke(p, 3f, Color.Hex("#2C6FB8"));
        c.Fill(p, Paint.Linear(0, cy - r * 1.7f, 0, cy + r * 1.3f, Color.Hex("#CDEEFF"), Color.Hex("#5AB4F5")));
        c.Fill(Ellipse(cx - r * 0.35f, cy + r * 0.1f, r * 0.22f, r * 0.4f), White.WithAlpha(0.85f));
    }

    /// <summary>The whole animal with its face at rest, for icons, targets and the collection.</summary>
    public static RgbaImage RenderPortrait(int id)
    {
        var d = Designs[id - 1];
        return Render(Size, Size, c =>
        {
            // The body picture is already shrunk, so it goes in at (0, 0) with no transform;
            // FitToTile here would shrink it twice. The face parts are placed by OnTile instead.
            c.DrawImage(RenderBody(id), 0, 0);
            var eye = RenderEye(id);
            // Images are placed by their top left corner in whole pixels. CAT's left eye maps to
            // (68.61, 93.72); less 15 for half the picture and rounded, it is drawn at (54, 79).
            foreach (var e in new[] { OnTile(d.EyeL), OnTile(d.EyeR) })
                c.DrawImage(eye, (int)MathF.Round(e.X - EyeSize / 2f), (int)MathF.Round(e.Y - EyeSize / 2f));
            var m = OnTile(d.MuzzleAt);
            // Centred by its rounded-up pixel size: for CAT, 90 - 66 / 2 = 57 across and 122.55 -
            // 38 / 2 = 103.55, so 104, down.
            c.DrawImage(RenderMuzzle(id), (int)MathF.Round(m.X - MuzzleWidth(id) / 2f), (int)MathF.Round(m.Y - MuzzleHeight(id) / 2f));
        });
    }

    // ---- drawing helpers ----

    private static void Shadow(VectorCanvas c, params VectorPath[] shapes) => DropShadow(c, 9, 6, 0.38f, shapes);

    private static VectorPath Blob(VectorCanvas c, float cx, float cy, float rx, float ry, Color col, float gloss = 1f)
    {
        var p = Ellipse(cx, cy, rx, ry);
        Part(c, p, col, cx - rx, cy - ry, rx * 2, ry * 2, gloss);
        return p;
    }

    /// <summary>
    /// An ear from two base points and a tip, each flank a curve with one control point. A larger
    /// bulge moves that point further from the straight flank. The two base points are also the
    /// ends of the closing line, which the heads drawn afterwards usually cover.
    /// </summary>
    private static VectorPath Ear(float bx0, float by0, float tx, float ty, float bx1, float by1, float bulge = 0.25f)
    {
        var mid0 = new Vector2((bx0 + tx) / 2, (by0 + ty) / 2);
        var mid1 = new Vector2((bx1 + tx) / 2, (by1 + ty) / 2);
        // Perpendicular to the flank and bulge times its length, so long ears curve in proportion.
        // The sign chosen below depends on which side of the tip the base point lies, so mirrored
        // arguments give a mirrored ear: CAT's outer flanks get control points at (48, 47) and
        // (132, 47).
        var n0 = new Vector2(ty - by0, -(tx - bx0)) * bulge;
        var n1 = new Vector2(-(ty - by1), tx - bx1) * bulge;
        // Bulge outwards on both flanks.
        return new VectorPath().MoveTo(bx0, by0).QuadTo(mid0 - n0 * (bx0 < tx ? 1 : -1), new Vector2(tx, ty))
            .QuadTo(mid1 - n1 * (bx1 > tx ? 1 : -1), new Vector2(bx1, by1)).Close();
    }

    /// <summary>
    /// Part with a lower default gloss, for ears, wings and other secondary pieces. The box x, y,
    /// w, h is typed in by the caller and not measured from the path, so moving or resizing a shape
    /// means changing its box as well.
    /// </summary>
    private static void PartOf(VectorCanvas c, VectorPath p, Color col, float x, float y, float w, float h, float gloss = 0.6f) =>
        Part(c, p, col, x, y, w, h, gloss);

    /// <summary>
    /// The height follows from the width, 0.68 of it. The top edge arches to about 0.69 h above cy,
    /// which matters near the top of a muzzle box: FOXY's nose, w 20 at cy 12, has h 13.6 and
    /// reaches up to about 2.7.
    /// </summary>
    private static void Nose(VectorCanvas c, float cx, float cy, float w, Color? col = null)
    {
        float h = w * 0.68f;
        var p = new VectorPath().MoveTo(cx - w / 2, cy - h / 2)
            .CubicTo(cx - w / 2, cy - h * 0.75f, cx + w / 2, cy - h * 0.75f, cx + w / 2, cy - h / 2)
            .CubicTo(cx + w / 2, cy - h * 0.1f, cx + w * 0.15f, cy + h / 2, cx, cy + h / 2)
            .CubicTo(cx - w * 0.15f, cy + h / 2, cx - w / 2, cy - h * 0.1f, cx - w / 2, cy - h / 2).Close();
        c.Fill(p, Paint.Linear(0, cy - h / 2, 0, cy + h / 2, Lighten(col ?? NoseDark, 0.2f), col ?? NoseDark));
        Glint(c, cx - w * 0.15f, cy - h * 0.3f, w * 0.16f, h * 0.12f);
    }

    /// <summary>
    /// w is half the mouth's width, and (cx, cy) is the point where the two arcs meet, not the
    /// lowest point. CAT's Smile(c, 35, 22, 10) runs from (25, 19) through (35, 22) to (45, 19).
    /// </summary>
    private static void Smile(VectorCanvas c, float cx, float cy, float w, float width = 3.5f)
    {
        var p = new VectorPath().MoveTo(cx - w, cy - w * 0.3f).QuadTo(cx - w * 0.5f, cy + w * 0.45f, cx, cy)
            .QuadTo(cx + w * 0.5f, cy + w * 0.45f, cx + w, cy - w * 0.3f);
        c.Stroke(p, width, Ink);
    }

    /// <summary>
    /// cy is the flat upper edge. The control points lie 1.3 h down, but the curve reaches only
    /// three quarters of that, about 0.98 h: ZOOM's mouth with cy 8 and h 10 ends near 17.8.
    /// </summary>
    private static void OpenMouth(VectorCanvas c, float cx, float cy, float w, float h)
    {
        var m = new VectorPath().MoveTo(cx - w / 2, cy).CubicTo(cx - w / 2, cy + h * 1.3f, cx + w / 2, cy + h * 1.3f, cx + w / 2, cy).Close();
        c.Stroke(m, 3.5f, Ink);
        c.Fill(m, Color.Hex("#8A2942"));
        // The tongue's ellipse is centred at cy + h, at about the bottom of the mouth, so its
        // lower half would hang out without the clip. PopClip must follow, or later shapes would
        // be cut to the mouth.
        c.PushClip(m);
        c.Fill(Ellipse(cx, cy + h, w * 0.32f, h * 0.45f), Color.Hex("#FF7A93"));
        c.PopClip();
    }

    /// <summary>
    /// Four lines: s picks the side and k the upper or lower whisker. For CAT (cx 35, cy 18, spread
    /// 14, len 18) they start at x 21 and 49 and end at 3 and 67, inside the 70-unit box.
    /// </summary>
    private static void Whiskers(VectorCanvas c, float cx, float cy, float spread, float len, Color col)
    {
        for (int s = -1; s <= 1; s += 2)
            for (int k = -1; k <= 1; k += 2)
            {
                // The constant -2 lifts both outer ends, so the pair fans out unevenly: with cy 18
                // the lower whisker goes from 21 to 23 and the upper from 15 to 9.
                var p = new VectorPath().MoveTo(cx + s * spread, cy + k * 3)
                    .LineTo(cx + s * (spread + len), cy + k * 3 + k * 4 - 2);
                c.Stroke(p, 2.5f, col);
            }
    }

    /// <summary>
    /// The gradient radius follows the longer half axis, so the shading still reaches across a wide
    /// ellipse: BROWN's 28 by 21 gives 36.4. The light centre is up and to the left, as on the
    /// eyes.
    /// </summary>
    private static void Snout(VectorCanvas c, float cx, float cy, float rx, float ry, Color col)
    {
        var p = Ellipse(cx, cy, rx, ry);
        c.Stroke(p, 4f, OutlineOf(col));
        c.Fill(p, Paint.Radial(new Vector2(cx - rx * 0.3f, cy - ry * 0.4f), MathF.Max(rx, ry) * 1.3f,
            (0f, Lighten(col, 0.4f)), (0.6f, col), (1f, Darken(col, 0.1f))));
    }

    /// <summary>
    /// spread is the distance from cx to each cheek's centre; CAT's 48 gives 42 and 138. Both ovals
    /// go into one layer, so opacity and softening apply to the pair together. Call it after the
    /// head is painted, or the head would cover the blush.
    /// </summary>
    private static void Cheeks(VectorCanvas c, float cx, float cy, float spread, float r, Color col, float opacity = 0.5f)
    {
        c.BeginLayer();
        c.Fill(Ellipse(cx - spread, cy, r, r * 0.7f), col);
        c.Fill(Ellipse(cx + spread, cy, r, r * 0.7f), col);
        c.EndLayer(opacity, 5);
    }

    // ---- the seventeen ----

    private static Design[] BuildDesigns()
    {
        // The drawing lambdas are only stored here and run when a picture is rendered. They
        // capture the colour locals declared beside them, so one change of colour reaches body and
        // muzzle alike.
        var list = new List<Design>();
        var eyeStd = new Vector2(15, 17);

        // 1 CAT: lilac, pointed ears, forehead stripes, whiskers.
        var cat = Color.Hex("#B69CF0");
        // The muzzle box of 70 by 40 is centred on (90, 125), so its top left corner is design
        // point (55, 105), and the nose at (35, 12) in the box lands on (90, 117). To move the
        // whole muzzle change MuzzleAt, not the coordinates in the second lambda.
        list.Add(new Design(1, "CAT", cat, cat, new(67, 94), new(113, 94), eyeStd, 8.5f, new(90, 125), 70, 40, c =>
        {
            var earL = Ear(30, 78, 34, 14, 80, 44);
            var earR = Ear(150, 78, 146, 14, 100, 44);
            var head = Ellipse(90, 102, 72, 64);
            // Takes the silhouette shapes in one call ahead of the painting, so the shadow lies
            // under all of them and does not fall across a part already drawn.
            Shadow(c, earL, earR, head);
            // Ears and their pink insides go before the head, which then hides their lower ends;
            // stripes and cheeks go after it to stay visible.
            PartOf(c, earL, cat, 30, 14, 50, 64);
            PartOf(c, earR, cat, 100, 14, 50, 64);
            c.Fill(Ear(42, 66, 40, 30, 68, 50, 0.15f), Pink);
            c.Fill(Ear(138, 66, 140, 30, 112, 50, 0.15f), Pink);
            Part(c, head, cat, 18, 38, 144, 128);
            var stripe = Darken(cat, 0.28f);
            foreach (var (x, w) in new[] { (90f, 7f), (76f, 5f), (104f, 5f) })
                c.Fill(Ellipse(x, 46, w, 10), stripe);
            Cheeks(c, 90, 120, 48, 11, Pink);
        }, c =>
        {
            Whiskers(c, 35, 18, 14, 18, Darken(cat, 0.45f));
            Nose(c, 35, 12, 14, Color.Hex("#E86A8E"));
            Smile(c, 35, 22, 10);
        }, new(138, 48)));

        // 2 CHIC: yellow chick, feather tuft, beak, little wings.
        var chic = Color.Hex("#FFD23F");
        list.Add(new Design(2, "CHIC", chic, chic, new(68, 96), new(112, 96), new(14, 16), 8.5f, new(90, 124), 50, 36, c =>
        {
            var tuft = Smooth(84, 44, 74, 14, 92, 30, 100, 8, 104, 40);
            var wingL = Ellipse(26, 118, 16, 26);
            var wingR = Ellipse(154, 118, 16, 26);
            var head = Ellipse(90, 106, 68, 64);
            Shadow(c, tuft, wingL, wingR, head);
            PartOf(c, tuft, Color.Hex("#FFB61E"), 74, 8, 30, 40);
            // Turns the wing about its own centre; the box stays in unturned coordinates because
            // it is read under the same rotation. The right wing mirrors the left: x becomes 180 -
            // x, 26 to 154, and the angle changes sign. Save and Restore keep the tilt off the
            // head.
            c.Save(); c.Rotate(-20, 26, 118); PartOf(c, wingL, Color.Hex("#FFBF26"), 10, 92, 32, 52); c.Restore();
            c.Save(); c.Rotate(20, 154, 118); PartOf(c, wingR, Color.Hex("#FFBF26"), 138, 92, 32, 52); c.Restore();
            Part(c, head, chic, 22, 42, 136, 128);
            Cheeks(c, 90, 122, 46, 10, Color.Hex("#FF8A65"), 0.45f);
        }, c =>
        {
            var upper = new VectorPath().MoveTo(8, 16).CubicTo(14, 2, 36, 2, 42, 16).QuadTo(25, 24, 8, 16).Close();
            var lower = new VectorPath().MoveTo(13, 18).QuadTo(25, 34, 37, 18).QuadTo(25, 24, 13, 18).Close();
            // The lower half is painted first so that the upper half overlaps it and forms the
            // line of the closed beak.
            c.Stroke(lower, 4, OutlineOf(Beak));
            c.Fill(lower, Darken(Beak, 0.12f));
            c.Stroke(upper, 4, OutlineOf(Beak));
            c.Fill(upper, Paint.Linear(0, 4, 0, 20, Lighten(Beak, 0.3f), Beak));
            Glint(c, 19, 10, 5, 2.5f);
        }, new(142, 56)));

        // 3 CROCO: green, wide flat head with eye bumps on top, long snout with teeth.
        var croco = Color.Hex("#5CC45C");
        list.Add(new Design(3, "CROCO", croco, croco, new(64, 70), new(116, 70), new(15, 16), 8f, new(90, 132), 110, 52, c =>
        {
            // The bumps sit behind the eyes: each spans y 40 to 92, which contains the eye white's
            // 54 to 86. The head covers their lower parts, and DrawBody then puts the whites over
            // both.
            var bumpL = Circle(64, 66, 26);
            var bumpR = Circle(116, 66, 26);
            var head = Smooth(20, 104, 40, 74, 90, 70, 140, 74, 160, 104, 160, 140, 130, 164, 90, 168, 50, 164, 20, 140);
            Shadow(c, bumpL, bumpR, head);
            PartOf(c, bumpL, croco, 38, 40, 52, 52);
            PartOf(c, bumpR, croco, 90, 40, 52, 52);
            Part(c, head, croco, 20, 70, 140, 98);
            // Scales on the brow.
            foreach (var x in new[] { 78f, 90f, 102f })
                c.Fill(Ellipse(x, 92, 4.5f, 3.5f), Darken(croco, 0.2f));
            c.Fill(Ellipse(90, 100, 14, 4), Darken(croco, 0.12f));
        }, c =>
        {
            // Leaves 6 units free on all four sides of the 110 by 52 box, so the 4-unit outline is
            // not cut off at the picture's edge.
            var snout = RoundRect(6, 6, 98, 40, 20);
            c.Stroke(snout, 4, OutlineOf(croco));
            c.Fill(snout, Paint.Linear(0, 6, 0, 46, Lighten(croco, 0.3f), Darken(croco, 0.05f)));
            c.Fill(Ellipse(38, 14, 4, 3), Darken(croco, 0.5f));
            c.Fill(Ellipse(72, 14, 4, 3), Darken(croco, 0.5f));
            var grin = new VectorPath().MoveTo(14, 28).QuadTo(55, 44, 96, 28);
            c.Stroke(grin, 3.5f, Ink);
            foreach (var x in new[] { 28f, 46f, 64f, 82f })
            {
                // Lets the teeth follow the grin, which spans 14 to 96: 55 is its middle and 41
                // its half width. At x 46 and 64 this gives y 34.7, at 28 and 82 it gives 32.1, so
                // the inner teeth hang lower.
                float y = 30 + 6 * (1 - MathF.Abs(x - 55) / 41f);
                var tooth = Poly(x - 5, y - 1, x + 5, y - 1, x, y + 8);
                c.Stroke(tooth, 2f, Ink);
                c.Fill(tooth, White);
            }
        }, new(150, 80)));

        // 4 FOXY: orange, tall ears with dark tips, white cheek mask.
        var fox = Color.Hex("#FF8A2B");
        list.Add(new Design(4, "FOXY", fox, fox, new(68, 96), new(112, 96), new(14, 16), 8.5f, new(90, 132), 60, 40, c =>
        {
            var earL = Ear(30, 86, 18, 6, 80, 50, 0.22f);
            var earR = Ear(150, 86, 162, 6, 100, 50, 0.22f);
            var head = Smooth(90, 40, 140, 52, 164, 96, 142, 146, 90, 170, 38, 146, 16, 96, 40, 52);
            Shadow(c, earL, earR, head);
            PartOf(c, earL, fox, 18, 6, 62, 80);
            PartOf(c, earR, fox, 100, 6, 62, 80);
            // A circle of radius 28 on the ear's tip, cut to the ear: only the tip darkens and the
            // colour does not spill onto the background.
            c.PushClip(earL); c.Fill(Circle(18, 6, 28), Color.Hex("#4A2A2A")); c.PopClip();
            c.PushClip(earR); c.Fill(Circle(162, 6, 28), Color.Hex("#4A2A2A")); c.PopClip();
            c.Fill(Ear(36, 74, 30, 28, 70, 54, 0.12f), Color.Hex("#FFD6B0"));
            c.Fill(Ear(144, 74, 150, 28, 110, 54, 0.12f), Color.Hex("#FFD6B0"));
            Part(c, head, fox, 16, 40, 148, 130);
            // The mask runs down to y 178 while the head ends at about 170, so the clip makes the
            // white follow the chin.
            c.PushClip(head);
            var mask = Smooth(90, 100, 128, 108, 160, 120, 140, 160, 90, 178, 40, 160, 20, 120, 52, 108);
            Patch(c, mask, Cream, 100, 178);
            c.PopClip();
            c.Fill(Poly(90, 44, 82, 60, 98, 60), Darken(fox, 0.15f));
        }, c =>
        {
            Nose(c, 30, 12, 20);
            Smile(c, 30, 26, 11);
        }, new(140, 60)));

        // 5 ICEY: snowy owl in ice blue, ear tufts, facial disc, small beak, frosty chest.
        var icey = Color.Hex("#9ED8F5");
        // The lid colour equals the facial disc painted behind the eyes, not the ice blue of the
        // body, so closed lids blend into the disc.
        list.Add(new Design(5, "ICEY", Color.Hex("#EAF7FF"), Color.Hex("#EAF7FF"), new(64, 90), new(116, 90), new(19, 19), 9.5f, new(90, 116), 30, 30, c =>
        {
            // Short tufts close together and folded wings: an egg, not the fox's wide ears.
            var tuftL = Ear(50, 52, 48, 22, 74, 40, 0.12f);
            var tuftR = Ear(130, 52, 132, 22, 106, 40, 0.12f);
            var wingL = Ellipse(26, 126, 16, 32);
            var wingR = Ellipse(154, 126, 16, 32);
            var body = Smooth(90, 36, 132, 44, 150, 90, 150, 140, 90, 172, 30, 140, 30, 90, 48, 44);
            Shadow(c, tuftL, tuftR, wingL, wingR, body);
            PartOf(c, tuftL, icey, 48, 22, 26, 30);
            PartOf(c, tuftR, icey, 106, 22, 26, 30);
            c.Save(); c.Rotate(14, 26, 126); PartOf(c, wingL, Darken(icey, 0.08f), 10, 94, 32, 64); c.Restore();
            c.Save(); c.Rotate(-14, 154, 126); PartOf(c, wingR, Darken(icey, 0.08f), 138, 94, 32, 64); c.Restore();
            Part(c, body, icey, 30, 36, 120, 136);
            // Facial disc: two soft white rounds around the eyes.
            var disc = new VectorPath().AddCircle(64, 92, 29).AddCircle(116, 92, 29);
            // Both rounds are in one path and overlap, their centres 52 apart with a radius of 29.
            // Filling after the stroke leaves the line round the outside.
            c.Stroke(disc, 3, Darken(icey, 0.25f));
            Patch(c, disc, Color.Hex("#EAF7FF"), 62, 120);
            // Frost chevrons on the chest.
            foreach (var (x, y) in new[] { (70f, 140f), (90f, 146f), (110f, 140f), (80f, 156f), (100f, 156f) })
                c.Stroke(new VectorPath().MoveTo(x - 6, y - 3).LineTo(x, y + 3).LineTo(x + 6, y - 3), 3, Darken(icey, 0.25f));
        }, c =>
        {
            var beak = new VectorPath().MoveTo(6, 8).QuadTo(15, 2, 24, 8).QuadTo(20, 20, 15, 27).QuadTo(10, 20, 6, 8).Close();
            c.Stroke(beak, 3.5f, OutlineOf(Color.Hex("#F2A93B")));
            c.Fill(beak, Paint.Linear(0, 4, 0, 26, Color.Hex("#FFD27A"), Color.Hex("#F2A93B")));
            Glint(c, 12, 9, 3, 2);
        }, new(148, 56)));

        // 6 LEO: gold face in a big scalloped mane, small round ears.
        var leo = Color.Hex("#FFC64B");
        var mane = Color.Hex("#E0782C");
        list.Add(new Design(6, "LEO", leo, leo, new(70, 92), new(110, 92), new(13, 15), 8f, new(90, 124), 56, 40, c =>
        {
            var manePath = new VectorPath().AddStar(90, 96, 13, 86, 70, -90);
            var maneSoft = new VectorPath();
            // Thirteen circles of radius 21 on a ring of 66, the first at the top, (90, 30).
            // Neighbours are about 32 apart and so overlap, which gives a scalloped edge without
            // gaps that reaches 87 from the centre.
            for (int i = 0; i < 13; i++)
            {
                float a = (-90 + i * 360f / 13) * MathF.PI / 180f;
                maneSoft.AddCircle(90 + 66 * MathF.Cos(a), 96 + 66 * MathF.Sin(a), 21);
            }
            // Fills the middle: the scallops reach inwards only to 66 - 21 = 45, and a disc of 70
            // closes that hole.
            maneSoft.AddCircle(90, 96, 70);
            Shadow(c, maneSoft);
            Part(c, maneSoft, mane, 4, 10, 172, 172, 0.5f);
            _ = manePath;
            var earL = Circle(46, 52, 15);
            var earR = Circle(134, 52, 15);
            PartOf(c, earL, leo, 31, 37, 30, 30);
            PartOf(c, earR, leo, 119, 37, 30, 30);
            c.Fill(Circle(46, 53, 7), Color.Hex("#E89A3A"));
            c.Fill(Circle(134, 53, 7), Color.Hex("#E89A3A"));
            var face = Ellipse(90, 100, 54, 52);
            Part(c, face, leo, 36, 48, 108, 104);
            // The pale patch reaches y 158 but the face ends at 152, so it is cut to the face and
            // does not run onto the mane.
            c.PushClip(face);
            Patch(c, Ellipse(90, 134, 34, 24), Color.Hex("#FFF0C8"), 112, 158);
            c.PopClip();
        }, c =>
        {
            Nose(c, 28, 12, 22, Color.Hex("#8A4B2E"));
            Smile(c, 28, 26, 11);
            foreach (var (x, y) in new[] { (12f, 24f), (8f, 30f), (44f, 24f), (48f, 30f) })
                c.Fill(Circle(x, y, 1.8f), Color.Hex("#8A4B2E"));
        }, new(142, 46)));

        // 7 SNOUT: teal aardvark, tall oval ears, long drooping snout.
        var snout = Color.Hex("#56BFB4");
        list.Add(new Design(7, "SNOUT", snout, snout, new(66, 84), new(114, 84), new(14, 16), 8f, new(90, 140), 44, 54, c =>
        {
            var earL = Ellipse(40, 40, 17, 34);
            var earR = Ellipse(140, 40, 17, 34);
            var head = Smooth(90, 36, 140, 46, 160, 92, 140, 136, 90, 146, 40, 136, 20, 92, 40, 46);
            Shadow(c, earL, earR, head);
            // The pivot (40, 60) lies below the ear's centre at y 40, so the ear swings outwards
            // from near its root. The pink inside is drawn before Restore so that it tilts with
            // the ear.
            c.Save(); c.Rotate(-18, 40, 60); PartOf(c, earL, snout, 23, 6, 34, 68); c.Fill(Ellipse(40, 44, 8, 22), Color.Hex("#F6A6B8")); c.Restore();
            c.Save(); c.Rotate(18, 140, 60); PartOf(c, earR, snout, 123, 6, 34, 68); c.Fill(Ellipse(140, 44, 8, 22), Color.Hex("#F6A6B8")); c.Restore();
            Part(c, head, snout, 20, 36, 140, 110);
            foreach (var x in new[] { 80f, 100f })
                c.Fill(Ellipse(x, 56, 3, 6), Darken(snout, 0.2f));
        }, c =>
        {
            // The 54-unit box centred on y 140 starts at 113, so the trunk's end at 50 lands on
            // 163, well below the chin at about 146. This is what makes the nose hang free.
            var trunk = new VectorPath().MoveTo(6, 4).CubicTo(6, 30, 10, 48, 22, 50).CubicTo(34, 48, 38, 30, 38, 4).Close();
            c.Stroke(trunk, 4, OutlineOf(snout));
            c.Fill(trunk, Paint.Linear(4, 0, 40, 0, Lighten(snout, 0.35f), Darken(snout, 0.08f)));
            foreach (var y in new[] { 16f, 28f })
                c.Stroke(new VectorPath().MoveTo(10, y).QuadTo(22, y + 4, 34, y), 2, Darken(snout, 0.3f));
            c.Fill(Ellipse(22, 45, 12, 6), Color.Hex("#4A2C3A"));
            Glint(c, 18, 43, 4, 1.8f);
        }, new(146, 50)));

        // 8 PANSY: panda, black round ears, black eye patches.
        var panda = Color.Hex("#F7F5F2");
        var pandaDark = Color.Hex("#3A3340");
        list.Add(new Design(8, "PANSY", panda, pandaDark, new(66, 96), new(114, 96), new(13, 14), 8f, new(90, 128), 48, 36, c =>
        {
            var earL = Circle(38, 46, 24);
            var earR = Circle(142, 46, 24);
            var head = Ellipse(90, 104, 72, 64);
            Shadow(c, earL, earR, head);
            PartOf(c, earL, pandaDark, 14, 22, 48, 48, 0.4f);
            PartOf(c, earR, pandaDark, 118, 22, 48, 48, 0.4f);
            Part(c, head, panda, 18, 40, 144, 128);
            // Must come after the white head and before the eye whites, which DrawBody adds once
            // this lambda returns. The gradient runs from 72 to 128, the patch's own top and
            // bottom before it is turned.
            c.Save(); c.Rotate(-28, 62, 100); c.Fill(Ellipse(62, 100, 22, 28), Paint.Linear(0, 72, 0, 128, Lighten(pandaDark, 0.1f), pandaDark)); c.Restore();
            c.Save(); c.Rotate(28, 118, 100); c.Fill(Ellipse(118, 100, 22, 28), Paint.Linear(0, 72, 0, 128, Lighten(pandaDark, 0.1f), pandaDark)); c.Restore();
            Cheeks(c, 90, 128, 50, 10, Pink, 0.5f);
        }, c =>
        {
            Nose(c, 24, 10, 20, pandaDark);
            Smile(c, 24, 24, 10);
        }, new(142, 56)));

        // 9 BROWN: brown bear, wide jowly head, ears low on the sides, a tuft on top, big cream muzzle.
        var bear = Color.Hex("#B0703E");
        list.Add(new Design(9, "BROWN", bear, bear, new(64, 94), new(116, 94), new(13, 15), 8f, new(90, 132), 64, 50, c =>
        {
            var earL = Circle(24, 70, 20);
            var earR = Circle(156, 70, 20);
            var tuft = Smooth(76, 44, 80, 18, 92, 34, 104, 16, 108, 44);
            var head = Smooth(90, 40, 136, 48, 162, 92, 170, 132, 140, 164, 90, 172, 40, 164, 10, 132, 18, 92, 44, 48);
            Shadow(c, earL, earR, tuft, head);
            PartOf(c, earL, bear, 4, 50, 40, 40);
            PartOf(c, earR, bear, 136, 50, 40, 40);
            c.Fill(Circle(26, 71, 10), Color.Hex("#E8B88A"));
            c.Fill(Circle(154, 71, 10), Color.Hex("#E8B88A"));
            PartOf(c, tuft, Darken(bear, 0.1f), 76, 16, 32, 28);
            Part(c, head, bear, 10, 40, 160, 132);
            // The chin patch is an ellipse from y 146 to 206, mostly outside the head; the clip
            // keeps only the part on the jaw.
            c.PushClip(head);
            Patch(c, Ellipse(90, 176, 50, 30), Color.Hex("#D9A070"), 146, 180);
            c.PopClip();
        }, c =>
        {
            // The pale pad goes first because the nose, the line below it and the smile are all
            // drawn on top of it.
            Snout(c, 32, 24, 28, 21, Color.Hex("#F1CFA2"));
            Nose(c, 32, 16, 22);
            c.Stroke(new VectorPath().MoveTo(32, 22).LineTo(32, 28), 3, Ink);
            Smile(c, 32, 31, 10);
        }, new(150, 58)));

        // 10 PIGGY: pink pig, floppy ears, big snout disc.
        var pig = Color.Hex("#FFA3BF");
        list.Add(new Design(10, "PIGGY", pig, pig, new(66, 86), new(114, 86), new(13, 15), 8f, new(90, 126), 66, 50, c =>
        {
            var earL = Ear(30, 64, 26, 20, 70, 46, 0.3f);
            var earR = Ear(150, 64, 154, 20, 110, 46, 0.3f);
            var head = Ellipse(90, 104, 72, 64);
            Shadow(c, earL, earR, head);
            PartOf(c, earL, pig, 26, 20, 44, 44);
            PartOf(c, earR, pig, 110, 20, 44, 44);
            c.Fill(Ear(40, 58, 34, 32, 62, 48, 0.2f), Color.Hex("#FF7FA5"));
            c.Fill(Ear(140, 58, 146, 32, 118, 48, 0.2f), Color.Hex("#FF7FA5"));
            Part(c, head, pig, 18, 40, 144, 128);
            // A little curl of hair on the crown.
            c.Stroke(new VectorPath().MoveTo(84, 44).CubicTo(80, 30, 98, 28, 96, 38).CubicTo(94, 44, 86, 40, 90, 34), 3.5f, Darken(pig, 0.3f));
            Cheeks(c, 90, 118, 54, 11, Color.Hex("#FF6F91"), 0.45f);
        }, c =>
        {
            var disc = Ellipse(33, 20, 27, 17);
            c.Stroke(disc, 4, OutlineOf(pig));
            c.Fill(disc, Paint.Radial(new Vector2(26, 12), 30, (0f, Color.Hex("#FFD0DE")), (1f, Color.Hex("#FF8FB0"))));
            c.Fill(Ellipse(24, 21, 5, 7.5f), Color.Hex("#B34D6C"));
            c.Fill(Ellipse(42, 21, 5, 7.5f), Color.Hex("#B34D6C"));
            Glint(c, 24, 10, 8, 3);
            // The snout disc ends at y 37, so the mouth at 43, with its corners at 40.6, lies
            // clear below it.
            Smile(c, 33, 43, 8, 3);
        }, new(146, 52)));

        // 11 PINGU: navy penguin, white heart-shaped face, orange beak, flippers.
        var pingu = Color.Hex("#36507A");
        // The lids are white because the eyes sit on the white face patch and not on the navy
        // body.
        list.Add(new Design(11, "PINGU", pingu, Color.white, new(70, 98), new(110, 98), new(13, 15), 8f, new(90, 122), 40, 30, c =>
        {
            var flipL = Ellipse(26, 120, 14, 30);
            var flipR = Ellipse(154, 120, 14, 30);
            var body = Smooth(90, 30, 140, 44, 158, 100, 144, 150, 90, 170, 36, 150, 22, 100, 40, 44);
            Shadow(c, flipL, flipR, body);
            c.Save(); c.Rotate(24, 26, 100); PartOf(c, flipL, pingu, 12, 90, 28, 60); c.Restore();
            c.Save(); c.Rotate(-24, 154, 100); PartOf(c, flipR, pingu, 140, 90, 28, 60); c.Restore();
            Part(c, body, pingu, 22, 30, 136, 140);
            // Keeps the heart-shaped face inside the body. Its path starts in the notch at (90,
            // 78) and mirrors its control points about x 90, so both halves have to be edited
            // together.
            c.PushClip(body);
            var face = new VectorPath().MoveTo(90, 78)
                .CubicTo(80, 58, 36, 60, 40, 104).CubicTo(44, 140, 70, 160, 90, 168)
                .CubicTo(110, 160, 136, 140, 140, 104).CubicTo(144, 60, 100, 58, 90, 78).Close();
            Patch(c, face, Color.Hex("#FAFCFF"), 70, 168);
            c.PopClip();
            Cheeks(c, 90, 120, 40, 9, Pink, 0.55f);
        }, c =>
        {
            var beak = new VectorPath().MoveTo(6, 8).QuadTo(20, 0, 34, 8).QuadTo(22, 26, 20, 26).QuadTo(18, 26, 6, 8).Close();
            c.Stroke(beak, 3.5f, OutlineOf(Beak));
            c.Fill(beak, Paint.Linear(0, 2, 0, 26, Lighten(Beak, 0.3f), Beak));
            Glint(c, 15, 8, 5, 2);
        }, new(140, 56)));

        // 12 WALLY: walrus, wide face, whisker pads and long tusks.
        var wally = Color.Hex("#C98E6B");
        list.Add(new Design(12, "WALLY", wally, wally, new(66, 78), new(114, 78), new(12, 14), 7.5f, new(90, 128), 96, 66, c =>
        {
            var head = Smooth(90, 34, 142, 42, 166, 90, 158, 138, 120, 158, 90, 160, 60, 158, 22, 138, 14, 90, 38, 42);
            Shadow(c, head);
            Part(c, head, wally, 14, 34, 152, 126);
            foreach (var (x, y) in new[] { (80f, 50f), (100f, 50f), (90f, 44f) })
                c.Fill(Ellipse(x, y, 3, 2), Darken(wally, 0.2f));
        }, c =>
        {
            // Tusks hang below the whisker pads, past the head's outline.
            foreach (var x in new[] { 34f, 62f })
            {
                // The tip leans 2 units away from the box's middle at x 48: the tusk at 34 ends at
                // 32 and the one at 62 ends at 64.
                var tusk = new VectorPath().MoveTo(x - 7, 26).CubicTo(x - 7, 46, x - 3, 58, x + (x < 48 ? -2 : 2), 64)
                    .CubicTo(x + 5, 56, x + 7, 44, x + 7, 26).Close();
                c.Stroke(tusk, 3.5f, Color.Hex("#8C7A60"));
                c.Fill(tusk, Paint.Linear(x - 7, 0, x + 7, 0, Color.white, Color.Hex("#E9E1CF")));
            }
            // Painted after the tusks: these start at y 26 and the pads reach 41, so the roots
            // disappear behind the pads. The nose comes last and lies over both.
            var pads = new VectorPath().AddEllipse(32, 24, 22, 17).AddEllipse(64, 24, 22, 17);
            c.Stroke(pads, 4, OutlineOf(wally));
            c.Fill(pads, Paint.Linear(0, 8, 0, 42, Color.Hex("#F2CDB0"), Color.Hex("#DDA784")));
            foreach (var (x, y) in new[] { (24f, 20f), (30f, 28f), (38f, 20f), (58f, 20f), (66f, 28f), (72f, 20f) })
                c.Fill(Circle(x, y, 1.8f), Darken(wally, 0.45f));
            Nose(c, 48, 10, 22);
        }, new(150, 50)));

        // 13 HOPPY: mint rabbit, long upright ears, buck teeth.
        var hop = Color.Hex("#8EDDB9");
        list.Add(new Design(13, "HOPPY", hop, hop, new(68, 104), new(112, 104), new(13, 15), 8f, new(90, 136), 44, 40, c =>
        {
            var earL = Ellipse(62, 40, 15, 38);
            var earR = Ellipse(118, 40, 15, 38);
            var head = Ellipse(90, 116, 66, 56);
            Shadow(c, earL, earR, head);
            // The pivot at y 70 is near the ear's lower end at 78, so the tips spread apart while
            // the roots stay under the head, which is painted next.
            c.Save(); c.Rotate(-10, 62, 70); PartOf(c, earL, hop, 47, 2, 30, 76); c.Fill(Ellipse(62, 42, 7, 26), Color.Hex("#FFB3C6")); c.Restore();
            c.Save(); c.Rotate(10, 118, 70); PartOf(c, earR, hop, 103, 2, 30, 76); c.Fill(Ellipse(118, 42, 7, 26), Color.Hex("#FFB3C6")); c.Restore();
            Part(c, head, hop, 24, 60, 132, 112);
            Cheeks(c, 90, 130, 46, 10, Pink, 0.55f);
        }, c =>
        {
            // The teeth are one plate 16 wide, split by a line at x 22, its middle. The smile
            // comes last, so its line crosses the plate's upper edge and the teeth seem to hang
            // from the lip.
            var teeth = RoundRect(14, 18, 16, 16, 4);
            c.Stroke(teeth, 3, Ink);
            c.Fill(teeth, White);
            c.Stroke(new VectorPath().MoveTo(22, 18).LineTo(22, 33), 2, Ink);
            Nose(c, 22, 8, 14, Color.Hex("#F06292"));
            Smile(c, 22, 17, 9, 3);
        }, new(146, 76)));

        // 14 WOOLY: sheep, cream fluffy cloud outline, dark face.
        var wool = Color.Hex("#FFF6E3");
        var sheepFace = Color.Hex("#6E5A66");
        list.Add(new Design(14, "WOOLY", sheepFace, sheepFace, new(70, 104), new(110, 104), new(12, 14), 7.5f, new(90, 136), 40, 30, c =>
        {
            var fluff = new VectorPath();
            // Twelve puffs 30 degrees apart on a ring slightly wider than high, 62 by 60. With
            // their radius of 22 the fleece spans 6 to 174 and 14 to 178, exactly the box given to
            // Part; a change to the ring or the puffs changes that box.
            for (int i = 0; i < 12; i++)
            {
                float a = (-90 + i * 30) * MathF.PI / 180f;
                fluff.AddCircle(90 + 62 * MathF.Cos(a), 96 + 60 * MathF.Sin(a), 22);
            }
            fluff.AddCircle(90, 96, 62);
            Shadow(c, fluff);
            Part(c, fluff, wool, 6, 14, 168, 164, 0.6f);
            var earL = Ellipse(40, 100, 22, 11);
            var earR = Ellipse(140, 100, 22, 11);
            c.Save(); c.Rotate(24, 40, 100); PartOf(c, earL, sheepFace, 18, 89, 44, 22, 0.3f); c.Restore();
            c.Save(); c.Rotate(-24, 140, 100); PartOf(c, earR, sheepFace, 118, 89, 44, 22, 0.3f); c.Restore();
            var face = Smooth(90, 72, 124, 82, 130, 118, 112, 152, 90, 158, 68, 152, 50, 118, 56, 82);
            Part(c, face, sheepFace, 50, 72, 80, 86, 0.5f);
            // Curly fringe over the brow.
            var fringe = new VectorPath().AddCircle(74, 72, 14).AddCircle(90, 66, 15).AddCircle(106, 72, 14);
            // Painted after the face so that it falls over the brow. Its lower edge is at 72 + 14
            // = 86 and the eye whites begin at 104 - 14 = 90, so it stays clear of the eyes.
            Part(c, fringe, wool, 60, 51, 60, 35, 0.6f);
        }, c =>
        {
            Nose(c, 20, 8, 14, Color.Hex("#2E2430"));
            var m = new VectorPath().MoveTo(10, 16).QuadTo(15, 24, 20, 18).QuadTo(25, 24, 30, 16);
            c.Stroke(m, 3, Color.Hex("#2E2430"));
        }, new(146, 64)));

        // 15 ZOOM: bee, yellow with black stripes, antennae and wings.
        var bee = Color.Hex("#FFC21A");
        var beeDark = Color.Hex("#3A2F3B");
        list.Add(new Design(15, "ZOOM", bee, bee, new(68, 94), new(112, 94), new(14, 16), 8.5f, new(90, 126), 40, 26, c =>
        {
            var wingL = Ellipse(36, 52, 26, 18);
            var wingR = Ellipse(144, 52, 26, 18);
            var body = Ellipse(90, 106, 70, 62);
            Shadow(c, body);
            var wingCol = Color.Hex("#D9F1FF");
            // The wings come before the body, which hides their inner ends. Their fill is slightly
            // transparent at 0.92, and they are outlined by hand instead of going through Part.
            c.Save(); c.Rotate(-30, 36, 52);
            c.Stroke(wingL, 5, Color.Hex("#6A93B8")); c.Fill(wingL, Paint.Radial(new Vector2(30, 46), 30, (0f, Color.white), (1f, wingCol)), 0.92f);
            c.Restore();
            c.Save(); c.Rotate(30, 144, 52);
            c.Stroke(wingR, 5, Color.Hex("#6A93B8")); c.Fill(wingR, Paint.Radial(new Vector2(138, 46), 30, (0f, Color.white), (1f, wingCol)), 0.92f);
            c.Restore();
            // s mirrors the antenna about x 90, with knobs at 56 and 124. The glint is moved 2 to
            // the left on both, so the light comes from the same side.
            foreach (var s in new[] { -1f, 1f })
            {
                var ant = new VectorPath().MoveTo(90 + s * 14, 48).QuadTo(90 + s * 20, 22, 90 + s * 34, 16);
                c.Stroke(ant, 5, beeDark);
                c.Fill(Circle(90 + s * 34, 16, 7), beeDark);
                Glint(c, 90 + s * 34 - 2, 14, 2.5f, 2);
            }
            Part(c, body, bee, 20, 44, 140, 124);
            // The lower stripes run the full width from 0 to 180 and the body only from 20 to 160;
            // the clip ends them at its outline.
            c.PushClip(body);
            c.Fill(new VectorPath().MoveTo(0, 138).QuadTo(90, 124, 180, 138).LineTo(180, 152).QuadTo(90, 138, 0, 152).Close(), beeDark);
            c.Fill(new VectorPath().MoveTo(0, 162).QuadTo(90, 150, 180, 162).LineTo(180, 180).LineTo(0, 180).Close(), beeDark);
            c.Fill(new VectorPath().MoveTo(50, 40).QuadTo(90, 56, 130, 40).LineTo(130, 30).LineTo(50, 30).Close(), beeDark);
            c.PopClip();
            Cheeks(c, 90, 118, 46, 9, Color.Hex("#FF7A59"), 0.45f);
        }, c =>
        {
            OpenMouth(c, 20, 8, 22, 10);
        }, new(144, 66)));

        // 16 BLUE: whale, round blue with a water spout and tail flukes, pale belly.
        var whale = Color.Hex("#3E9BF2");
        // Body, eyes and muzzle centre on x 88 to leave room for the tail on the right. The sweat
        // point is on the left, the only design where it is, away from the tail.
        list.Add(new Design(16, "BLUE", whale, whale, new(64, 96), new(112, 96), new(13, 15), 8f, new(88, 126), 50, 30, c =>
        {
            var tail = new VectorPath().MoveTo(138, 112).QuadTo(156, 100, 158, 78).QuadTo(172, 70, 176, 54)
                .QuadTo(166, 64, 150, 66).QuadTo(146, 50, 132, 44).QuadTo(144, 64, 140, 84).Close();
            var body = Smooth(88, 48, 140, 56, 162, 104, 146, 150, 88, 166, 30, 150, 14, 104, 36, 56);
            Shadow(c, tail, body);
            PartOf(c, tail, whale, 132, 44, 44, 68);
            Part(c, body, whale, 14, 48, 148, 118);
            // The belly ellipse reaches down to y 208 while the body ends at about 166, so belly
            // and grooves are drawn under the body's clip. The spout is drawn after PopClip
            // because it rises above the body.
            c.PushClip(body);
            Patch(c, Ellipse(88, 168, 66, 40), Color.Hex("#D4ECFF"), 128, 180);
            foreach (var x in new[] { 70f, 88f, 106f })
                c.Stroke(new VectorPath().MoveTo(x, 132).LineTo(x, 160), 2.5f, Color.Hex("#A8D2F7"));
            c.PopClip();
            // Spout.
            var spout = new VectorPath().MoveTo(88, 48).CubicTo(84, 30, 68, 22, 58, 28).CubicTo(68, 16, 82, 18, 88, 26)
                .CubicTo(94, 18, 108, 16, 118, 28).CubicTo(108, 22, 92, 30, 88, 48).Close();
            c.Stroke(spout, 4, Color.Hex("#3B86C8"));
            c.Fill(spout, Paint.Linear(0, 16, 0, 48, Color.white, Color.Hex("#9FD8FF")));
            Cheeks(c, 88, 118, 44, 9, Pink, 0.5f);
        }, c =>
        {
            var m = new VectorPath().MoveTo(6, 8).QuadTo(25, 26, 44, 8);
            c.Stroke(m, 4, Ink);
        }, new(34, 62)));

        // 17 SPIKEY: hedgehog, dark quills all round the top, tan face.
        var quill = Color.Hex("#7A5646");
        var hedgeFace = Color.Hex("#F3CFA2");
        list.Add(new Design(17, "SPIKEY", hedgeFace, hedgeFace, new(68, 106), new(112, 106), new(12, 14), 7.5f, new(90, 136), 40, 30, c =>
        {
            // The start angle is turned by 360 / 28, half the step between the fourteen quills, so
            // the tips of the inner star, which starts at -90, fall between the outer ones.
            var spikes = new VectorPath().AddStar(90, 94, 14, 82, 58, -90 + 360f / 28);
            var spikesSmooth = spikes;
            Shadow(c, spikesSmooth);
            c.Stroke(spikes, 8, OutlineOf(quill));
            Shaded(c, spikes, quill, 2, 12, 176, 176, 0.4f);
            // Lighter quill tips, inner ring.
            var inner = new VectorPath().AddStar(90, 96, 14, 66, 50, -90);
            // Filled darker than the quills around it, which sets off the inner ring and gives the
            // coat depth; the face then covers its lower middle.
            c.Fill(inner, Darken(quill, 0.15f));
            var face = Ellipse(90, 116, 52, 46);
            Part(c, face, hedgeFace, 38, 70, 104, 92, 0.6f);
            var earL = Circle(50, 82, 10);
            var earR = Circle(130, 82, 10);
            // These ears go on after the face, unlike the ears of the other animals, so they stand
            // whole in front of the quills.
            PartOf(c, earL, hedgeFace, 40, 72, 20, 20, 0.3f);
            PartOf(c, earR, hedgeFace, 120, 72, 20, 20, 0.3f);
            Cheeks(c, 90, 128, 36, 8, Pink, 0.6f);
        }, c =>
        {
            Nose(c, 20, 8, 16);
            Smile(c, 20, 20, 9, 3);
        }, new(150, 66)));

        return list.ToArray();
    }
}
