using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>Measures text for layout. Hosts with a real font provide their own; headless runs use an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of text at a font size (canvas units).</summary>
    Vector2 Measure(string text, float fontSize);
    /// <summary>Distance from one baseline to the next.</summary>
    float LineHeight(float fontSize);
}

/// <summary>An estimate good enough to lay text out where no font is loaded.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public static readonly EstimatedTextMeasurer Instance = new();

    public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>Four corners of a drawn quad in canvas units: bottom-left, top-left, top-right, bottom-right.</summary>
public readonly record struct Quad(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br);

/// <summary>
/// What a renderer can draw. The engine walks the scene and calls these in drawing order; canvas
/// coordinates have Y up and the 1080 x 1920 reference size (or the scaled canvas size).
/// </summary>
public interface IDrawContext
{
    ITextMeasurer Text { get; }

    /// <summary>
    /// A quad textured with a part of a sprite (<paramref name="uv"/>: u0, v0, u1, v1 in 0..1, v up),
    /// or a solid quad when <paramref name="sprite"/> is null.
    /// </summary>
    void DrawQuad(Sprite? sprite, in Quad corners, Vector4 uv, Color color);

    /// <summary>One line of text; <paramref name="topLeft"/> is the top-left of the line box, rotation about it.</summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, float rotationDegrees, Color color);

    /// <summary>Restricts drawing to an axis-aligned canvas rectangle (intersected with the current one).</summary>
    void PushClip(RectF canvasRect);
    void PopClip();

    /// <summary>Blurs what has been drawn so far inside the rectangle (a popup's backdrop).</summary>
    void BlurBackdrop(RectF canvasRect, float radius);
}

/// <summary>Draws nothing; counts calls so that headless runs still walk the whole scene.</summary>
public sealed class NullDrawContext : IDrawContext
{
    public ITextMeasurer Text { get; set; } = EstimatedTextMeasurer.Instance;
    public int Quads { get; private set; }
    public int Texts { get; private set; }

    public void DrawQuad(Sprite? sprite, in Quad corners, Vector4 uv, Color color) => Quads++;
    public void DrawText(string text, Vector2 topLeft, float fontSize, float rotationDegrees, Color color) => Texts++;
    public void PushClip(RectF canvasRect) { }
    public void PopClip() { }
    public void BlurBackdrop(RectF canvasRect, float radius) { }

    public void Reset() => Quads = Texts = 0;
}
