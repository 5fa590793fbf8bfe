/*
 * Paints the interface sprites in code and hands them to ArtLibrary under string names. Register
 * pairs each name and size with a lambda that calls Render, so a picture is drawn only when
 * ArtLibrary invokes that lambda. Pieces that stretch go through Sliced or pass a border vector
 * themselves; simple drawings are written inline, and longer ones have their own method that
 * receives the canvas. Drawing runs from back to front, with y growing downwards, so the order of
 * calls within a picture decides what covers what. Every clip pushed and layer begun here is
 * closed within the same drawing.
 */
using System.Numerics;
using Tumblewick.Platform;
using static Tumblewick.Art.ArtStyle;

namespace Tumblewick.Art;

/// <summary>
/// The interface kit. Stretchable pieces are nine-sliced: their corners keep their size and the middle
/// stretches, so one small picture serves every panel and button size.
/// </summary>
internal static class UiArt
{
    /// <summary>
    /// The name becomes part of the sprite names that Register builds, such as ui/button/green and
    /// ui/button/green/pressed, so renaming an entry renames two sprites. Gray is registered
    /// separately and has no pressed picture.
    /// </summary>
    public static readonly (string name, Color face)[] ButtonColors =
    {
        ("green", Color.Hex("#5BD14A")),
        ("blue", Color.Hex("#3FA9F5")),
        ("orange", Color.Hex("#FF9A2E")),
        ("red", Color.Hex("#E5483F")),
    };

    private static readonly Color PanelFace = Color.Hex("#FFF7EA");
    /// <summary>
    /// Panel uses this colour three ways: darkened for the outline, as the lower end of the rim
    /// gradient, and as the tint of the inner shading.
    /// </summary>
    private static readonly Color PanelRim = Color.Hex("#8C5A3C");

    public static void Register()
    {
        Sliced("ui/panel", 200, 200, 64, Panel);
        Sliced("ui/panel/inner", 96, 96, 30, c =>
        {
            var p = RoundRect(6, 6, 84, 84, 24);
            c.Fill(p, Color.Hex("#EBDCC6"));
            c.PushClip(p);
            c.BeginLayer();
            // The reversed round rect cancels the winding of the big rectangle, leaving a hole.
            // The hole starts at y 12 while the clipped shape starts at y 6, so only a band along
            // the top edge is painted, which the blur then softens into an inner shadow.
            c.Fill(new VectorPath().AddRect(-20, -20, 136, 136).AddRoundRect(6, 12, 84, 90, 24, reverse: true), Color.black);
            c.EndLayer(0.25f, 6, 0, 0, Color.Hex("#8C5A3C"));
            c.PopClip();
        });
        Sliced("ui/panel/header", 200, 120, 56, c =>
        {
            var p = RoundRect(8, 8, 184, 104, 40);
            c.Stroke(p, 7, OutlineOf(Color.Hex("#A55BF5")));
            // The four numbers repeat the box given to RoundRect. The Part calls do the same with
            // the bounds of their shape, so the knob circle at (40, 38) with radius 30 gives 10,
            // 8, 60, 60. Change both together.
            Shaded(c, p, Color.Hex("#A55BF5"), 8, 8, 184, 104, 1f, 0.6f);
        });
        foreach (var (name, face) in ButtonColors)
        {
            var f = face;
            Sliced($"ui/button/{name}", 180, 140, 60, c => Button(c, f, false));
            Sliced($"ui/button/{name}/pressed", 180, 140, 60, c => Button(c, f, true));
        }
        Sliced("ui/button/gray", 180, 140, 60, c => Button(c, Color.Hex("#AEB6C4"), false));
        // A border of 0 registers the picture without slicing.
        Sliced("ui/button/round", 120, 120, 0, c => RoundButton(c, Color.Hex("#3FA9F5")));

        Sliced("ui/slider/track", 120, 48, 24, c =>
        {
            var t = RoundRect(4, 8, 112, 32, 16);
            c.Stroke(t, 6, Color.Hex("#6B4A36"));
            c.Fill(t, Paint.Linear(0, 8, 0, 40, Color.Hex("#A98466"), Color.Hex("#D8C0A6")));
        });
        Sliced("ui/slider/fill", 120, 48, 24, c => Bar(c, Color.Hex("#FFC531")));
        ArtLibrary.Add("ui/slider/knob", 80, 80, () => Render(80, 80, c =>
        {
            var k = Circle(40, 38, 30);
            DropShadow(c, 5, 3, 0.4f, k);
            Part(c, k, Color.Hex("#FFFFFF"), 10, 8, 60, 60, 1f, 1.5f, 6);
            c.Fill(Circle(40, 38, 12), Color.Hex("#FFC531"));
        }));
        ArtLibrary.Add("ui/toggle/on", 150, 84, () => Render(150, 84, c => Toggle(c, true)));
        ArtLibrary.Add("ui/toggle/off", 150, 84, () => Render(150, 84, c => Toggle(c, false)));
        Sliced("ui/progress/back", 120, 52, 26, c =>
        {
            var t = RoundRect(4, 4, 112, 44, 22);
            c.Stroke(t, 6, Color.Hex("#3A2A4A"));
            c.Fill(t, Paint.Linear(0, 4, 0, 48, Color.Hex("#4A3A60"), Color.Hex("#6E5A8A")));
        });
        Sliced("ui/progress/fill", 120, 52, 26, c => Bar(c, Color.Hex("#5BD14A")));
        Sliced("ui/progress/fill/blue", 120, 52, 26, c => Bar(c, Color.Hex("#3FA9F5")));
        // The border is 150 in X and Z and 0 in Y and W, which Sliced cannot express. It leaves
        // 180 of the 480 units as the middle, so the tails and folds stay out of the stretched
        // part.
        ArtLibrary.Add("ui/ribbon", 480, 150, () => Render(480, 150, Ribbon), new Vector4(150, 0, 150, 0));
        ArtLibrary.Add("ui/curtain/stripe", 256, 200, () => Render(256, 200, Curtain), new Vector4(110, 0, 110, 0));
        ArtLibrary.Add("ui/dim", 8, 8, () => Render(8, 8, c => c.Clear(Color.white)));
        // The radius 181 is the distance from the centre to a corner, 128 times the square root of
        // 2, so the gradient reaches its darker end just at the corners.
        ArtLibrary.Add("ui/blur/fallback", 256, 256, () => Render(256, 256, c =>
            c.Clear(Paint.Radial(new Vector2(128, 128), 181, (0f, Color.Hex("#2A1E33").WithAlpha(0.45f)), (1f, Color.Hex("#1A1224").WithAlpha(0.78f))))));
        // The gradient fades to zero alpha at radius 64, the same as the circle's, so the disc
        // shows no hard rim.
        ArtLibrary.Add("ui/glow", 128, 128, () => Render(128, 128, c =>
            c.Fill(Circle(64, 64, 64), Paint.Radial(new Vector2(64, 64), 64, (0f, Color.white), (0.35f, Color.white.WithAlpha(0.6f)), (1f, Color.white.WithAlpha(0))))));
        ArtLibrary.Add("ui/shine", 256, 256, () => Render(256, 256, Shine));
        Sliced("ui/cell", 64, 64, 18, c => c.Fill(RoundRect(2, 2, 60, 60, 14), Color.white));
        Sliced("ui/board/frame", 160, 160, 60, BoardFrame);
        ArtLibrary.Add("ui/badge/number", 64, 64, () => Render(64, 64, c =>
        {
            var b = Circle(32, 32, 26);
            c.Stroke(b, 5, Color.Hex("#3B2A3F"));
            c.Fill(b, Paint.Linear(0, 6, 0, 58, Color.white, Color.Hex("#E3E3EA")));
            Glint(c, 24, 18, 10, 4, 0.7f);
        }));
        Sliced("ui/badge/pill", 96, 56, 28, c =>
        {
            var b = RoundRect(4, 4, 88, 48, 24);
            c.Stroke(b, 5, Color.Hex("#8E2220"));
            c.Fill(b, Paint.Linear(0, 4, 0, 52, Color.Hex("#FF6A5E"), Color.Hex("#E02A2A")));
        });
        Sliced("ui/bar/top", 160, 110, 50, c =>
        {
            // The shape runs from y -40 to 100, which puts its rounded top corners almost wholly
            // above the canvas, where rows are not rasterised. Only the bottom corners look round.
            var p = RoundRect(6, -40, 148, 140, 44);
            DropShadow(c, 6, 4, 0.35f, p);
            c.Fill(p, Paint.Linear(0, 0, 0, 100, Color.Hex("#7B4FD8"), Color.Hex("#5A36B0")));
            // Stroking after the fill keeps the full width of 5 visible. Where the stroke comes
            // first, an opaque fill hides its inner half.
            c.Stroke(p, 5, Color.Hex("#3A2080"));
            c.Fill(new VectorPath().AddRect(6, 0, 148, 10), Color.white.WithAlpha(0.12f));
        });
        Sliced("ui/counter", 200, 72, 36, c =>
        {
            var p = RoundRect(6, 6, 188, 60, 30);
            c.Stroke(p, 5, Color.Hex("#24164A"));
            // At 0.85 alpha the fill lets 15% of the stroke's inner half show through.
            c.Fill(p, Paint.Linear(0, 6, 0, 66, Color.Hex("#2E1E5E").WithAlpha(0.85f), Color.Hex("#4A3A80").WithAlpha(0.85f)));
        });
        ArtLibrary.Add("ui/arrow", 96, 120, () => Render(96, 120, c =>
        {
            // A downward arrow with its tip at (48, 114): the shaft is 36 wide and the head 84.
            var a = Poly(30, 4, 66, 4, 66, 60, 90, 60, 48, 114, 6, 60, 30, 60);
            DropShadow(c, 5, 3, 0.35f, a);
            Part(c, a, Color.Hex("#FFC531"), 6, 4, 84, 110, 1f, 1f, 6);
        }));
        ArtLibrary.Add("ui/hand", 120, 140, () => Render(120, 140, Hand));
    }

    /// <summary>
    /// Uses one border width for all four sides. Twice the border must not exceed the smaller side.
    /// The slider, progress, pill and counter pieces meet that limit exactly, as with 24 on a
    /// height of 48, so they have no middle left to stretch vertically.
    /// </summary>
    private static void Sliced(string name, int w, int h, int border, Action<VectorCanvas> draw) =>
        ArtLibrary.Add(name, w, h, () => Render(w, h, draw), border > 0 ? new Vector4(border) : default);

    private static void Panel(VectorCanvas c)
    {
        var outer = RoundRect(12, 10, 176, 176, 44);
        DropShadow(c, 12, 7, 0.45f, outer);
        c.Stroke(outer, 8, Darken(PanelRim, 0.25f));
        c.Fill(outer, Paint.Linear(0, 10, 0, 186, Color.Hex("#C98E5E"), PanelRim));
        // The face sits 12 units inside the rim at the sides, 10 at the top and 16 at the bottom,
        // which makes the lower rim look thicker. Its corners end 58 units in, within the border
        // of 64.
        var face = RoundRect(24, 20, 152, 150, 34);
        c.Fill(face, Paint.Linear(0, 20, 0, 170, Color.white, PanelFace));
        c.PushClip(face);
        c.BeginLayer();
        c.Fill(new VectorPath().AddRect(0, 0, 200, 200).AddRoundRect(24, 26, 152, 150, 34, reverse: true), Color.black);
        // The tint replaces the black of the layer, so only its coverage matters. The layer must
        // end before the clip is popped, because compositing goes through the clip and that stops
        // the blur from spilling onto the rim.
        c.EndLayer(0.18f, 6, 0, 0, PanelRim);
        c.PopClip();
    }

    private static void Button(VectorCanvas c, Color face, bool pressed)
    {
        // The lip is the darker base left showing below the face. At rest the face spans y 10 to
        // 122 and the base reaches 136; pressed, the face spans 20 to 122 and the base reaches
        // 126. The face's top thus sinks by 10 while its bottom stays put, and the lip shrinks
        // from 14 to 4.
        float lip = pressed ? 4 : 14;
        float top = pressed ? 20 : 10;
        var baseShape = RoundRect(10, top, 160, 112 - (pressed ? 10 : 0) + lip, 48);
        if (!pressed)
            DropShadow(c, 8, 5, 0.35f, baseShape);
        var rim = Darken(face, 0.45f);
        c.Stroke(baseShape, 7, Color.Lerp(rim, Ink, 0.3f));
        c.Fill(baseShape, Darken(face, 0.3f));
        var faceShape = RoundRect(10, top, 160, 112 - (pressed ? 10 : 0), 48);
        c.Fill(faceShape, Paint.Linear(0, top, 0, top + 102, Lighten(face, pressed ? 0.1f : 0.3f), face));
        // Glossy top band.
        c.PushClip(faceShape);
        c.Fill(RoundRect(26, top + 8, 128, 34, 17), Color.white.WithAlpha(pressed ? 0.18f : 0.32f));
        c.PopClip();
    }

    private static void RoundButton(VectorCanvas c, Color face)
    {
        var b = Circle(60, 56, 50);
        DropShadow(c, 6, 4, 0.4f, b);
        c.Stroke(b, 7, OutlineOf(face));
        // The underside reaches y 110 and the face above it only y 100, while at the top the face
        // covers it. That leaves a dark crescent at the bottom, the round version of the button's
        // lip.
        c.Fill(Circle(60, 60, 50), Darken(face, 0.3f));
        c.Fill(Circle(60, 54, 46), Paint.Linear(0, 8, 0, 100, Lighten(face, 0.3f), face));
        Glint(c, 46, 28, 22, 9, 0.5f);
    }

    private static void Bar(VectorCanvas c, Color col)
    {
        // The coordinates are fixed, not taken from the canvas, and serve both the slider fill, 48
        // high, and the progress fills, 52 high. The shape ends at y 45, so it fits either.
        var t = RoundRect(6, 7, 108, 38, 19);
        c.Fill(t, Paint.Linear(0, 7, 0, 45, Lighten(col, 0.35f), Darken(col, 0.1f)));
        c.PushClip(t);
        c.Fill(RoundRect(16, 11, 88, 12, 6), Color.white.WithAlpha(0.45f));
        c.PopClip();
    }

    private static void Toggle(VectorCanvas c, bool on)
    {
        var track = RoundRect(6, 8, 138, 68, 34);
        DropShadow(c, 5, 3, 0.3f, track);
        var col = on ? Color.Hex("#5BD14A") : Color.Hex("#B7BCC8");
        c.Stroke(track, 6, OutlineOf(col));
        c.Fill(track, Paint.Linear(0, 8, 0, 76, Darken(col, 0.2f), Lighten(col, 0.15f)));
        // These are the centres of the track's rounded ends, 6 + 34 and 144 - 34, so the knob of
        // radius 28 keeps a gap of 6 at the side.
        float kx = on ? 110 : 40;
        var knob = Circle(kx, 40, 28);
        DropShadow(c, 4, 2, 0.35f, knob);
        c.Fill(knob, Paint.Linear(0, 12, 0, 68, Color.white, Color.Hex("#E1E4EC")));
        c.Stroke(knob, 3, Color.Hex("#8A90A0"));
        // The mark goes on the half the knob leaves free: the tick around x 30 to 56 when on, the
        // cross around 96 to 116 when off.
        if (on)
            c.Stroke(new VectorPath().MoveTo(30, 40).LineTo(40, 50).LineTo(56, 30), 7, Color.white);
        else
            c.Stroke(new VectorPath().MoveTo(96, 30).LineTo(116, 50).MoveTo(116, 30).LineTo(96, 50), 6, Color.white);
    }

    private static void Ribbon(VectorCanvas c)
    {
        var red = Color.Hex("#F2453D");
        var tailL = new VectorPath().MoveTo(10, 60).LineTo(90, 60).LineTo(90, 130).LineTo(10, 130).LineTo(40, 95).Close();
        var tailR = new VectorPath().MoveTo(470, 60).LineTo(390, 60).LineTo(390, 130).LineTo(470, 130).LineTo(440, 95).Close();
        var band = new VectorPath().MoveTo(60, 20).QuadTo(240, 4, 420, 20).LineTo(420, 110).QuadTo(240, 94, 60, 110).Close();
        DropShadow(c, 8, 5, 0.4f, tailL, tailR, band);
        // Tails come first, then the folds, then the band, so each later piece hides the joins
        // beneath it.
        foreach (var t in new[] { tailL, tailR })
        {
            c.Stroke(t, 6, OutlineOf(red));
            c.Fill(t, Darken(red, 0.25f));
        }
        // The fold joins the band's lower corner to the tail's. Its third point, at y 104, lies
        // above the band's lower edge, about y 107.6 there, so the band covers it.
        c.Fill(Poly(60, 110, 90, 130, 90, 104), Darken(red, 0.5f));
        c.Fill(Poly(420, 110, 390, 130, 390, 104), Darken(red, 0.5f));
        c.Stroke(band, 6, OutlineOf(red));
        c.Fill(band, Paint.Linear(0, 12, 0, 110, Lighten(red, 0.25f), red));
        c.PushClip(band);
        // Both curves bend by the same amount as the band's top edge, so the gloss runs parallel
        // to it, 8 to 24 units below.
        c.Fill(new VectorPath().MoveTo(60, 28).QuadTo(240, 12, 420, 28).LineTo(420, 44).QuadTo(240, 28, 60, 44).Close(), Color.white.WithAlpha(0.25f));
        c.PopClip();
    }

    private static void Curtain(VectorCanvas c)
    {
        var purple = Color.Hex("#7B4FD8");
        var band = RoundRect(0, 6, 256, 188, 94);
        c.Fill(band, Paint.Linear(0, 6, 0, 194, Lighten(purple, 0.15f), Darken(purple, 0.2f)));
        // The clip trims the light and dark strips below, which are square and would stick out
        // past the rounded ends.
        c.PushClip(band);
        for (int i = 0; i < 8; i++)
            c.Fill(Circle(16 + i * 32, 100, 9), Color.white.WithAlpha(0.12f));
        c.Fill(new VectorPath().AddRect(0, 6, 256, 18), Color.white.WithAlpha(0.15f));
        c.Fill(new VectorPath().AddRect(0, 176, 256, 18), Color.black.WithAlpha(0.12f));
        c.PopClip();
    }

    private static void Shine(VectorCanvas c)
    {
        var rays = new VectorPath();
        for (int i = 0; i < 12; i++)
        {
            // Rays are 30 degrees apart and 12 wide, so ray 0 runs from -6 to 6 degrees. They
            // reach 140 units, beyond the gradient's transparent end at 128, which hides their
            // straight outer edges.
            float a0 = (i * 30 - 6) * MathF.PI / 180f, a1 = (i * 30 + 6) * MathF.PI / 180f;
            rays.AddPolygon(new Vector2(128, 128), new Vector2(128 + 140 * MathF.Cos(a0), 128 + 140 * MathF.Sin(a0)),
                new Vector2(128 + 140 * MathF.Cos(a1), 128 + 140 * MathF.Sin(a1)));
        }
        // All rays are filled as one path, so they are not blended over one another where they
        // meet at the centre.
        c.Fill(rays, Paint.Radial(new Vector2(128, 128), 128, (0f, Color.Hex("#FFF6C0").WithAlpha(0.9f)), (1f, Color.Hex("#FFE07A").WithAlpha(0))));
    }

    private static void BoardFrame(VectorCanvas c)
    {
        var outer = RoundRect(8, 8, 144, 144, 40);
        DropShadow(c, 10, 6, 0.4f, outer);
        // The reversed inner contour cuts the window out of the fill, leaving a ring 22 units
        // wide. Both sets of corners end within 50 units, inside the border of 60 given in
        // Register.
        var hole = new VectorPath().AddRoundRect(8, 8, 144, 144, 40).AddRoundRect(30, 30, 100, 100, 20, reverse: true);
        c.Stroke(outer, 6, Color.Hex("#3A2080"));
        c.Fill(hole, Paint.Linear(0, 8, 0, 152, Color.Hex("#9A72F0"), Color.Hex("#5A36B0")));
        c.Stroke(RoundRect(30, 30, 100, 100, 20), 4, Color.Hex("#3A2080"));
        c.Fill(RoundRect(30, 30, 100, 100, 20), Color.Hex("#2E1E5E").WithAlpha(0.35f));
    }

    private static void Hand(VectorCanvas c)
    {
        var skin = Color.Hex("#FFD7B5");
        // The outline starts on the left of the raised finger and goes clockwise over the tip, the
        // knuckles, the wrist and the thumb. Close draws the finger's straight left side, from
        // (40, 86) up to (40, 20).
        var hand = new VectorPath().MoveTo(40, 20).CubicTo(40, 6, 60, 6, 60, 20).LineTo(60, 60)
            .CubicTo(64, 50, 78, 50, 80, 62).CubicTo(84, 54, 98, 56, 98, 68).CubicTo(104, 62, 116, 66, 114, 80)
            .LineTo(110, 110).CubicTo(106, 128, 92, 134, 74, 134).LineTo(58, 134).CubicTo(44, 134, 34, 126, 28, 112)
            .LineTo(14, 84).CubicTo(10, 74, 22, 66, 30, 74).LineTo(40, 86).Close();
        DropShadow(c, 6, 4, 0.35f, hand);
        Part(c, hand, skin, 10, 6, 106, 128, 0.8f, 1f, 6);
        c.Fill(RoundRect(44, 12, 12, 12, 5), Color.white.WithAlpha(0.7f));
    }
}
