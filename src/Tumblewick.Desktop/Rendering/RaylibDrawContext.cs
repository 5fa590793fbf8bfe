using System.Numerics;
using Raylib_cs;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using static Raylib_cs.Raylib;
using Color = Tumblewick.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Tumblewick.Desktop.Rendering;

/// <summary>
/// Draws the engine's quads and texts with Raylib. Canvas units (Y up) map onto the letterboxed game
/// area of the window; sprites come premultiplied from the atlas, texts from one TrueType font.
/// </summary>
public sealed class RaylibDrawContext : IMeshDrawContext, ITextMeasurer
{
    private const float FontSpacingFactor = 0.02f;

    private readonly SpriteAtlas m_atlas;
    private readonly Font m_font;
    private readonly Stack<Rectangle> m_clips = new();
    private readonly HashSet<string> m_missingSprites = new();
    private BlendMode m_blend = BlendMode.AlphaPremultiply;
    private float m_scale = 1f;
    private Vector2 m_offset;
    private float m_canvasHeight = 1920f;

    public RaylibDrawContext(SpriteAtlas atlas, Font font)
    {
        m_atlas = atlas;
        m_font = font;
    }

    public ITextMeasurer Text => this;

    /// <summary>Sets the mapping for this frame: the game area's top-left in pixels and pixels per canvas unit.</summary>
    public void BeginFrame(Vector2 offset, float scale, float canvasHeight)
    {
        m_offset = offset;
        m_scale = scale;
        m_canvasHeight = canvasHeight;
        m_clips.Clear();
        m_blend = BlendMode.AlphaPremultiply;
        BeginBlendMode(m_blend);
        // Nothing is drawn into the bars beside or above the game area of a wider or taller window.
        var area = new Rectangle(offset.X, offset.Y, Screen.width, Screen.height);
        m_clips.Push(area);
        Apply(area);
    }

    public void EndFrame()
    {
        while (m_clips.Count > 0)
            PopClip();
        EndBlendMode();
    }

    public Vector2 ToScreen(Vector2 canvas) =>
        new(m_offset.X + canvas.X * m_scale, m_offset.Y + (m_canvasHeight - canvas.Y) * m_scale);

    private void UseBlend(BlendMode mode)
    {
        if (m_blend == mode)
            return;
        EndBlendMode();
        BeginBlendMode(mode);
        m_blend = mode;
    }

    public void DrawQuad(Sprite? sprite, in Quad corners, Vector4 uv, Color color) =>
        DrawQuad(sprite, corners, new Quad(new Vector2(uv.X, uv.Y), new Vector2(uv.X, uv.W), new Vector2(uv.Z, uv.W), new Vector2(uv.Z, uv.Y)), color);

    /// <summary>A quad with its own texture coordinate at each corner (radial fills need this).</summary>
    public void DrawQuad(Sprite? sprite, in Quad corners, in Quad uv, Color color)
    {
        uint texId;
        Vector2 tBl, tTl, tTr, tBr;
        if (sprite != null && m_atlas.TryGet(sprite, out var region, out var tex))
        {
            texId = tex.Id;
            var r = region.Source;
            // uv has v up; texture rows run down.
            Vector2 Map(Vector2 p) => new((r.X + p.X * r.Width) / tex.Width, (r.Y + (1f - p.Y) * r.Height) / tex.Height);
            tBl = Map(uv.bl);
            tTl = Map(uv.tl);
            tTr = Map(uv.tr);
            tBr = Map(uv.br);
        }
        else
        {
            if (sprite != null && m_missingSprites.Add(sprite.Name))
                Log.Warning($"Sprite '{sprite.Name}' is not in the atlas; drawn as a plain quad");
            texId = Rlgl.GetTextureIdDefault();
            tBl = tTl = tTr = tBr = new Vector2(0.5f, 0.5f);
        }
        UseBlend(BlendMode.AlphaPremultiply);
        var (r8, g8, b8, a8) = color.ToBytes();
        // Premultiplied vertex colour, so a faded sprite fades instead of brightening.
        byte pr = (byte)(r8 * a8 / 255), pg = (byte)(g8 * a8 / 255), pb = (byte)(b8 * a8 / 255);
        var bl = ToScreen(corners.bl);
        var tl = ToScreen(corners.tl);
        var tr = ToScreen(corners.tr);
        var br = ToScreen(corners.br);
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(pr, pg, pb, a8);
        Rlgl.TexCoord2f(tTl.X, tTl.Y);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(tBl.X, tBl.Y);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(tBr.X, tBr.Y);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(tTr.X, tTr.Y);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, float rotationDegrees, Color color)
    {
        if (string.IsNullOrEmpty(text))
            return;
        UseBlend(BlendMode.Alpha);
        var (r8, g8, b8, a8) = color.ToBytes();
        var size = fontSize * m_scale;
        DrawTextPro(m_font, text, ToScreen(topLeft), Vector2.Zero, -rotationDegrees, size, size * FontSpacingFactor,
            new RColor(r8, g8, b8, a8));
    }

    public void PushClip(RectF canvasRect)
    {
        var a = ToScreen(new Vector2(canvasRect.xMin, canvasRect.yMax));
        var rect = new Rectangle(a.X, a.Y, canvasRect.width * m_scale, canvasRect.height * m_scale);
        if (m_clips.Count > 0)
            rect = Intersect(m_clips.Peek(), rect);
        m_clips.Push(rect);
        Apply(rect);
    }

    public void PopClip()
    {
        if (m_clips.Count == 0)
            return;
        m_clips.Pop();
        if (m_clips.Count > 0)
            Apply(m_clips.Peek());
        else
            EndScissorMode();
    }

    private static void Apply(Rectangle r) =>
        BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>
    /// Blurs what is on screen so far inside the rectangle: read back, shrink to a quarter, two box passes
    /// each way, and draw it over the place it came from. Only popups with a backdrop pay for it.
    /// </summary>
    public unsafe void BlurBackdrop(RectF canvasRect, float radius)
    {
        var r = radius * m_scale / BlurDownscale;
        if (r < 0.5f)
            return;
        Rlgl.DrawRenderBatchActive();
        int w = GetRenderWidth(), h = GetRenderHeight();
        if (w < BlurDownscale || h < BlurDownscale)
            return;
        var pixels = Rlgl.ReadScreenPixels(w, h);
        if (pixels == null)
            return;
        try
        {
            int dw = w / BlurDownscale, dh = h / BlurDownscale;
            EnsureBlurBuffers(dw, dh);
            Downsample(pixels, w, m_blurA!, dw, dh);
            var k = Math.Max(1, (int)MathF.Round(r));
            for (int pass = 0; pass < 2; pass++)
            {
                BoxBlur(m_blurA!, m_blurB!, dw, dh, k, horizontal: true);
                BoxBlur(m_blurB!, m_blurA!, dw, dh, k, horizontal: false);
            }
            fixed (byte* data = m_blurA)
                UpdateTexture(m_blurTexture, data);
        }
        finally
        {
            MemFree(pixels);
        }
        var tl = ToScreen(new Vector2(canvasRect.xMin, canvasRect.yMax));
        var dest = new Rectangle(tl.X, tl.Y, canvasRect.width * m_scale, canvasRect.height * m_scale);
        var src = new Rectangle(dest.X / BlurDownscale, dest.Y / BlurDownscale, dest.Width / BlurDownscale, dest.Height / BlurDownscale);
        UseBlend(BlendMode.Alpha);
        DrawTexturePro(m_blurTexture, src, dest, Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    private const int BlurDownscale = 4;
    private byte[]? m_blurA;
    private byte[]? m_blurB;
    private Texture2D m_blurTexture;

    private unsafe void EnsureBlurBuffers(int w, int h)
    {
        if (m_blurA != null && m_blurA.Length == w * h * 4 && m_blurTexture.Width == w && m_blurTexture.Height == h)
            return;
        m_blurA = new byte[w * h * 4];
        m_blurB = new byte[w * h * 4];
        if (m_blurTexture.Id != 0)
            UnloadTexture(m_blurTexture);
        var img = GenImageColor(w, h, Raylib_cs.Color.Black);
        m_blurTexture = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(m_blurTexture, TextureFilter.Bilinear);
    }

    private static unsafe void Downsample(byte* src, int w, byte[] dst, int dw, int dh)
    {
        const int f = BlurDownscale;
        for (int y = 0; y < dh; y++)
            for (int x = 0; x < dw; x++)
            {
                int r = 0, g = 0, b = 0;
                for (int yy = 0; yy < f; yy++)
                {
                    var row = src + ((y * f + yy) * w + x * f) * 4;
                    for (int xx = 0; xx < f; xx++)
                    {
                        r += row[xx * 4];
                        g += row[xx * 4 + 1];
                        b += row[xx * 4 + 2];
                    }
                }
                var d = (y * dw + x) * 4;
                dst[d] = (byte)(r / (f * f));
                dst[d + 1] = (byte)(g / (f * f));
                dst[d + 2] = (byte)(b / (f * f));
                dst[d + 3] = 255;
            }
    }

    /// <summary>A running-sum box blur along one axis, edges clamped.</summary>
    internal static void BoxBlur(byte[] src, byte[] dst, int w, int h, int k, bool horizontal)
    {
        int lines = horizontal ? h : w, len = horizontal ? w : h;
        int step = horizontal ? 4 : w * 4;
        var span = 2 * k + 1;
        for (int line = 0; line < lines; line++)
        {
            var start = horizontal ? line * w * 4 : line * 4;
            for (int c = 0; c < 3; c++)
            {
                int sum = 0;
                for (int i = -k; i <= k; i++)
                    sum += src[start + Math.Clamp(i, 0, len - 1) * step + c];
                for (int i = 0; i < len; i++)
                {
                    dst[start + i * step + c] = (byte)(sum / span);
                    sum += src[start + Math.Min(i + k + 1, len - 1) * step + c] - src[start + Math.Max(i - k, 0) * step + c];
                }
            }
            for (int i = 0; i < len; i++)
                dst[start + i * step + 3] = 255;
        }
    }

    // ---- measuring, in canvas units ----

    public Vector2 Measure(string text, float fontSize) =>
        string.IsNullOrEmpty(text) ? new Vector2(0, fontSize) : MeasureTextEx(m_font, text, fontSize, fontSize * FontSpacingFactor);

    public float LineHeight(float fontSize) => fontSize * 1.15f;
}
