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
        m_ops.Clear();
        m_drawnEarly = false;
        // Nothing is drawn into the bars beside or above the game area of a wider or taller window.
        var area = new Rectangle(offset.X, offset.Y, Screen.width, Screen.height);
        m_clips.Push(area);
        m_ops.Add(new Op { Kind = OpKind.Clip, Clip = area });
    }

    private enum Showing { Direct, Whole, Part, Same }

    private Showing m_showing;
    private int m_width, m_height;

    /// <summary>
    /// Ends the frame's draw list and decides how to show it. The picture is kept in a texture the size of the
    /// window, with the draw list it shows: where this frame's list has the same entries, only the places where
    /// they differ are drawn again (nothing at all on a still screen). <see cref="Present"/> then draws.
    /// </summary>
    public void EndFrame()
    {
        while (m_clips.Count > 0)
            PopClip();
        int w = m_width = GetRenderWidth(), h = m_height = GetRenderHeight();
        var sameSize = m_kept.Id != 0 && m_kept.Texture.Width == w && m_kept.Texture.Height == h;
        if (m_drawnEarly || w <= 0 || h <= 0)
            // A backdrop read the screen back this frame: the rest goes straight to the screen, and the next frame is drawn whole.
            m_showing = Showing.Direct;
        else if (!sameSize || !m_keptValid || !m_shownValid || !FindChanges(w, h))
            m_showing = Showing.Whole;
        else
            m_showing = m_dirty.Rects.Count == 0 ? Showing.Same : Showing.Part;
    }

    /// <summary>Draws what <see cref="EndFrame"/> decided and puts the kept picture on the screen as it is.</summary>
    public void Present()
    {
        int w = m_width, h = m_height;
        if (m_showing == Showing.Direct)
        {
            ClearScreenOnce();
            Replay(m_ops, null);
            m_keptValid = false;
            m_shownValid = false;
            FullRedraws++;
        }
        else
        {
            EnsureKept(w, h);
            EndScissorMode();
            BeginTextureMode(m_kept);
            switch (m_showing)
            {
                case Showing.Whole:
                    ClearBackground(Raylib_cs.Color.Black);
                    Replay(m_ops, null);
                    (m_shown, m_ops) = (m_ops, m_shown);
                    FullRedraws++;
                    break;
                case Showing.Part:
                    foreach (var rect in m_dirty.Rects)
                    {
                        Apply(rect);
                        ClearBackground(Raylib_cs.Color.Black);
                        Replay(m_shown, rect);
                    }
                    PartRedraws++;
                    break;
                default:
                    UnchangedFrames++;
                    break;
            }
            EndScissorMode();
            EndBlendMode();
            m_blend = BlendMode.Alpha;
            EndTextureMode();
            m_keptValid = true;
            m_shownValid = true;
            // Copied pixel for pixel (point sampling on whole pixels, no blending: the kept alpha is what blending left there).
            Rlgl.DrawRenderBatchActive();
            if (m_copies++ == 0)
            {
                // The first copy is one quad with blending off: software GL sets up its blitter on the first blit
                // (some 40 ms), which would hold up the first frame; later frames blit, which costs less each time.
                Rlgl.DisableColorBlend();
                DrawTexturePro(m_kept.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            else
            {
                Rlgl.BindFramebuffer(ReadFramebuffer, m_kept.Id);
                Rlgl.BindFramebuffer(DrawFramebuffer, 0);
                BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
                Rlgl.DisableFramebuffer();
            }
        }
        m_ops.Clear();
        EndBlurFrame();
    }

    /// <summary>Frames drawn whole, frames drawn again only where they changed, and frames shown again unchanged.</summary>
    public long FullRedraws { get; private set; }
    public long PartRedraws { get; private set; }
    public long UnchangedFrames { get; private set; }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    // Raylib-cs 7.0.2 binds rlBlitFramebuffer without its arguments; this is raylib's own signature.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);
    private long m_copies;
    private RenderTexture2D m_kept;
    private bool m_keptValid;
    private bool m_shownValid;
    private bool m_drawnEarly;
    private List<Op> m_shown = new();
    private readonly DirtyRegion m_dirty = new();
    private Rectangle? m_limit;

    /// <summary>Clears the screen the first time this frame draws on it (a frame shown from the kept picture covers it all).</summary>
    private void ClearScreenOnce()
    {
        if (m_drawnEarly)
            return;
        m_drawnEarly = true;
        EndScissorMode();
        ClearBackground(Raylib_cs.Color.Black);
    }

    private void EnsureKept(int w, int h)
    {
        if (m_kept.Id != 0 && m_kept.Texture.Width == w && m_kept.Texture.Height == h)
            return;
        if (m_kept.Id != 0)
            UnloadRenderTexture(m_kept);
        m_kept = LoadColorTarget(w, h);
        SetTextureFilter(m_kept.Texture, TextureFilter.Point);
        m_keptValid = false;
    }

    /// <summary>
    /// A render target with a colour buffer only: 2D drawing never tests depth, and raylib's own render texture
    /// carries a depth buffer the size of the window. Falls back to raylib's where the GL will not take it.
    /// </summary>
    private static unsafe RenderTexture2D LoadColorTarget(int w, int h)
    {
        var id = Rlgl.LoadFramebuffer();
        if (id == 0)
            return LoadRenderTexture(w, h);
        Rlgl.EnableFramebuffer(id);
        var texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(id, texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(id);
        Rlgl.DisableFramebuffer();
        if (complete)
            return new RenderTexture2D { Id = id, Texture = texture };
        Rlgl.UnloadFramebuffer(id);
        Rlgl.UnloadTexture(texture.Id);
        Log.Warning("The GL takes no render target without a depth buffer; the kept frame carries one");
        return LoadRenderTexture(w, h);
    }

    /// <summary>Frees the kept picture and the backdrops (before the window closes).</summary>
    public void Release()
    {
        if (m_kept.Id != 0)
            UnloadRenderTexture(m_kept);
        m_kept = default;
        foreach (var b in m_blurs)
            if (b.Texture.Id != 0)
                UnloadTexture(b.Texture);
        m_blurs.Clear();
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
        var (r8, g8, b8, a8) = color.ToBytes();
        // Premultiplied vertex colour, so a faded sprite fades instead of brightening.
        byte pr = (byte)(r8 * a8 / 255), pg = (byte)(g8 * a8 / 255), pb = (byte)(b8 * a8 / 255);
        m_ops.Add(new Op
        {
            Kind = OpKind.Quad,
            Texture = texId,
            Color = new RColor(pr, pg, pb, a8),
            T0 = tTl, T1 = tBl, T2 = tBr, T3 = tTr,
            V0 = ToScreen(corners.tl), V1 = ToScreen(corners.bl), V2 = ToScreen(corners.br), V3 = ToScreen(corners.tr),
        });
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, float rotationDegrees, Color color)
    {
        if (string.IsNullOrEmpty(text))
            return;
        var (r8, g8, b8, a8) = color.ToBytes();
        m_ops.Add(new Op
        {
            Kind = OpKind.Text,
            Text = text,
            V0 = ToScreen(topLeft),
            Size = fontSize * m_scale,
            Rotation = -rotationDegrees,
            Color = new RColor(r8, g8, b8, a8),
        });
    }

    public void PushClip(RectF canvasRect)
    {
        var a = ToScreen(new Vector2(canvasRect.xMin, canvasRect.yMax));
        var rect = new Rectangle(a.X, a.Y, canvasRect.width * m_scale, canvasRect.height * m_scale);
        if (m_clips.Count > 0)
            rect = Intersect(m_clips.Peek(), rect);
        m_clips.Push(rect);
        m_ops.Add(new Op { Kind = OpKind.Clip, Clip = rect });
    }

    public void PopClip()
    {
        if (m_clips.Count == 0)
            return;
        m_clips.Pop();
        m_ops.Add(m_clips.Count > 0 ? new Op { Kind = OpKind.Clip, Clip = m_clips.Peek() } : new Op { Kind = OpKind.NoClip });
    }

    // ---- the frame's draw list ----

    private enum OpKind { Quad, Text, Clip, NoClip, Picture }

    private struct Op
    {
        public OpKind Kind;
        public uint Texture;
        public RColor Color;
        public Vector2 T0, T1, T2, T3;
        public Vector2 V0, V1, V2, V3;
        public string? Text;
        public float Size, Rotation;
        public Rectangle Clip;
        public Texture2D Picture;
        public Rectangle Source, Dest;
    }

    // What the frame draws is kept until the frame ends (or a backdrop needs the screen), so that a kept
    // backdrop that covers the whole window can drop everything drawn under it unseen.
    private List<Op> m_ops = new();

    /// <summary>Draw calls dropped because a kept backdrop covered them (they would have been drawn and hidden).</summary>
    public long HiddenDraws { get; private set; }

    /// <summary>Draws what the frame has so far straight to the screen (a backdrop is about to read it back).</summary>
    private void Flush()
    {
        ClearScreenOnce();
        Replay(m_ops, null);
        m_ops.Clear();
    }

    /// <summary>Draws a draw list; with a limit, only what can touch that rectangle, cut to it.</summary>
    private void Replay(List<Op> list, Rectangle? limit)
    {
        m_limit = limit;
        EndBlendMode();
        BeginBlendMode(BlendMode.AlphaPremultiply);
        m_blend = BlendMode.AlphaPremultiply;
        var ops = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < ops.Length; i++)
        {
            ref var op = ref ops[i];
            if (limit is { } l && op.Kind is OpKind.Quad or OpKind.Text or OpKind.Picture && !DirtyRegion.Overlaps(OpBounds(op), l))
                continue;
            switch (op.Kind)
            {
                case OpKind.Quad:
                    UseBlend(BlendMode.AlphaPremultiply);
                    Rlgl.SetTexture(op.Texture);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(op.Color.R, op.Color.G, op.Color.B, op.Color.A);
                    Rlgl.TexCoord2f(op.T0.X, op.T0.Y);
                    Rlgl.Vertex2f(op.V0.X, op.V0.Y);
                    Rlgl.TexCoord2f(op.T1.X, op.T1.Y);
                    Rlgl.Vertex2f(op.V1.X, op.V1.Y);
                    Rlgl.TexCoord2f(op.T2.X, op.T2.Y);
                    Rlgl.Vertex2f(op.V2.X, op.V2.Y);
                    Rlgl.TexCoord2f(op.T3.X, op.T3.Y);
                    Rlgl.Vertex2f(op.V3.X, op.V3.Y);
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    break;
                case OpKind.Text:
                    UseBlend(BlendMode.Alpha);
                    DrawTextPro(m_font, op.Text!, op.V0, Vector2.Zero, op.Rotation, op.Size, op.Size * FontSpacingFactor, op.Color);
                    break;
                case OpKind.Clip:
                    Apply(op.Clip);
                    break;
                case OpKind.NoClip:
                    if (limit is { } l2)
                        Apply(l2);
                    else
                        EndScissorMode();
                    break;
                case OpKind.Picture:
                    UseBlend(BlendMode.Alpha);
                    DrawTexturePro(op.Picture, op.Source, op.Dest, Vector2.Zero, 0, Raylib_cs.Color.White);
                    break;
            }
        }
        m_limit = null;
    }

    /// <summary>The pixels an entry of the draw list can touch, with a margin for edges and glyph overhang.</summary>
    private Rectangle OpBounds(in Op op)
    {
        switch (op.Kind)
        {
            case OpKind.Quad:
                return DirtyRegion.Around(op.V0, op.V1, op.V2, op.V3, 1f);
            case OpKind.Picture:
                return DirtyRegion.Around(op.Dest.Position, op.Dest.Position + op.Dest.Size, op.Dest.Position, op.Dest.Position, 1f);
            case OpKind.Text:
                var extent = MeasureTextEx(m_font, op.Text!, op.Size, op.Size * FontSpacingFactor);
                var (sin, cos) = MathF.SinCos(op.Rotation * MathF.PI / 180f);
                var o = op.V0;
                Vector2 Turn(float x, float y) => o + new Vector2(x * cos - y * sin, x * sin + y * cos);
                return DirtyRegion.Around(Turn(0, 0), Turn(extent.X, 0), Turn(0, extent.Y), Turn(extent.X, extent.Y), 2f + op.Size * 0.25f);
            default:
                return default;
        }
    }

    /// <summary>Drops what is drawn so far in this frame, keeping the clip that is in force.</summary>
    private void DropHidden()
    {
        HiddenDraws += m_ops.Count;
        m_ops.Clear();
        m_ops.Add(m_clips.Count > 0 ? new Op { Kind = OpKind.Clip, Clip = m_clips.Peek() } : new Op { Kind = OpKind.NoClip });
    }

    private void Apply(Rectangle r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = x0 + (int)MathF.Ceiling(r.Width), y1 = y0 + (int)MathF.Ceiling(r.Height);
        // A redraw of part of the kept picture must not reach a pixel it did not clear.
        if (m_limit is { } l)
        {
            x0 = Math.Max(x0, (int)l.X);
            y0 = Math.Max(y0, (int)l.Y);
            x1 = Math.Min(x1, (int)(l.X + l.Width));
            y1 = Math.Min(y1, (int)(l.Y + l.Height));
        }
        BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Compares this frame's draw list with the one the kept picture shows, entry by entry, and takes over the
    /// entries that changed. False where the frame must be drawn whole (another length, a changed clip, or
    /// changes over most of the window); otherwise the places that changed. An entry that moved by less than
    /// <see cref="StillPixels"/> keeps its drawn place: a tree swaying by a twentieth of a pixel a frame is drawn
    /// again every few frames, not every frame, and no one can see the difference.
    /// </summary>
    private bool FindChanges(int w, int h)
    {
        m_dirty.Clear();
        if (m_shown.Count != m_ops.Count)
            return false;
        var before = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_shown);
        var now = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_ops);
        for (int i = 0; i < now.Length; i++)
        {
            ref var a = ref before[i];
            ref var b = ref now[i];
            if (Same(a, b, StillPixels))
                continue;
            if (a.Kind != b.Kind || a.Kind is OpKind.Clip or OpKind.NoClip)
                return false;
            m_dirty.Add(OpBounds(a), w, h);
            m_dirty.Add(OpBounds(b), w, h);
            a = b;
        }
        return m_dirty.WorthPart(w, h);
    }

    /// <summary>How far (in window pixels) a corner may move before its entry is drawn in its new place.</summary>
    internal const float StillPixels = 0.34f;

    private static bool Same(in Op a, in Op b, float tolerance) =>
        a.Kind == b.Kind && a.Kind switch
        {
            OpKind.Quad => a.Texture == b.Texture && SameColor(a.Color, b.Color)
                && Near(a.V0, b.V0, tolerance) && Near(a.V1, b.V1, tolerance) && Near(a.V2, b.V2, tolerance) && Near(a.V3, b.V3, tolerance)
                && a.T0 == b.T0 && a.T1 == b.T1 && a.T2 == b.T2 && a.T3 == b.T3,
            OpKind.Text => string.Equals(a.Text, b.Text, StringComparison.Ordinal) && Near(a.V0, b.V0, tolerance)
                && a.Size == b.Size && a.Rotation == b.Rotation && SameColor(a.Color, b.Color),
            OpKind.Clip => SameRect(a.Clip, b.Clip),
            OpKind.Picture => a.Picture.Id == b.Picture.Id && SameRect(a.Source, b.Source) && SameRect(a.Dest, b.Dest),
            _ => true,
        };

    private static bool Near(Vector2 a, Vector2 b, float tolerance) =>
        tolerance == 0f ? a == b : MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;

    private static bool SameColor(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private static bool SameRect(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    internal static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>
    /// Blurs what is on screen so far inside the rectangle: read back, shrink to a quarter, two box passes
    /// each way, and draw it over the place it came from. Reading the frame back stalls the pipeline, so a
    /// backdrop is blurred once when its popup opens and the picture is kept while the popup stays with the
    /// same place and radius on a window of the same size; a frame without the popup forgets it.
    /// </summary>
    public unsafe void BlurBackdrop(RectF canvasRect, float radius)
    {
        var r = radius * m_scale / BlurDownscale;
        if (r < 0.5f)
            return;
        int w = GetRenderWidth(), h = GetRenderHeight();
        if (w < BlurDownscale || h < BlurDownscale)
            return;
        var tl = ToScreen(new Vector2(canvasRect.xMin, canvasRect.yMax));
        var dest = new Rectangle(tl.X, tl.Y, canvasRect.width * m_scale, canvasRect.height * m_scale);
        var key = new BlurKey(dest, r, w, h);
        var index = m_blursThisFrame++;
        if (index >= m_blurs.Count)
            m_blurs.Add(new BlurEntry());
        var entry = m_blurs[index];
        if (!entry.Valid || entry.Key != key)
        {
            Flush();
            Rlgl.DrawRenderBatchActive();
            var pixels = Rlgl.ReadScreenPixels(w, h);
            if (pixels == null)
                return;
            try
            {
                int dw = w / BlurDownscale, dh = h / BlurDownscale;
                EnsureBlurBuffers(entry, dw, dh);
                Downsample(pixels, w, m_blurA!, dw, dh);
                var k = Math.Max(1, (int)MathF.Round(r));
                for (int pass = 0; pass < 2; pass++)
                {
                    BoxBlur(m_blurA!, m_blurB!, dw, dh, k, horizontal: true);
                    BoxBlur(m_blurB!, m_blurA!, dw, dh, k, horizontal: false);
                }
                fixed (byte* data = m_blurA)
                    UpdateTexture(entry.Texture, data);
            }
            finally
            {
                MemFree(pixels);
            }
            entry.Key = key;
            entry.Valid = true;
            BlurRenders++;
        }
        var src = new Rectangle(dest.X / BlurDownscale, dest.Y / BlurDownscale, dest.Width / BlurDownscale, dest.Height / BlurDownscale);
        // The kept picture is opaque: when it covers the whole window and no clip cuts it, nothing drawn before it shows.
        if (m_clips.Count == 0 && dest.X <= 0 && dest.Y <= 0 && dest.X + dest.Width >= w && dest.Y + dest.Height >= h)
            DropHidden();
        m_ops.Add(new Op { Kind = OpKind.Picture, Picture = entry.Texture, Source = src, Dest = dest });
    }

    /// <summary>How many times a backdrop was read back and blurred (the rest were kept pictures).</summary>
    public int BlurRenders { get; private set; }

    private const int BlurDownscale = 4;
    private byte[]? m_blurA;
    private byte[]? m_blurB;
    private readonly List<BlurEntry> m_blurs = new();
    private int m_blursThisFrame;

    private readonly record struct BlurKey(Rectangle Dest, float Radius, int Width, int Height);

    private sealed class BlurEntry
    {
        public BlurKey Key;
        public bool Valid;
        public Texture2D Texture;
    }

    /// <summary>Forgets the kept backdrops of popups that were not drawn in the frame that ended.</summary>
    private void EndBlurFrame()
    {
        for (int i = m_blursThisFrame; i < m_blurs.Count; i++)
            m_blurs[i].Valid = false;
        m_blursThisFrame = 0;
    }

    private void EnsureBlurBuffers(BlurEntry entry, int w, int h)
    {
        if (m_blurA == null || m_blurA.Length != w * h * 4)
        {
            m_blurA = new byte[w * h * 4];
            m_blurB = new byte[w * h * 4];
        }
        if (entry.Texture.Id != 0 && entry.Texture.Width == w && entry.Texture.Height == h)
            return;
        if (entry.Texture.Id != 0)
            UnloadTexture(entry.Texture);
        var img = GenImageColor(w, h, Raylib_cs.Color.Black);
        entry.Texture = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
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
