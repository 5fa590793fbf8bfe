using System.Numerics;
using Raylib_cs;
using Tumblewick.Desktop.Rendering;
using Tumblewick.Platform;
using static Raylib_cs.Raylib;

namespace Tumblewick.Desktop;

/// <summary>
/// The game in a window: a portrait area letterboxed into any window size, the mouse as the finger,
/// Escape as the back key, F11 for full screen, vsync at 60 frames per second.
/// </summary>
public sealed class WindowHost : Cli.IWindowRunner
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    private const float CanvasWidth = 1080f;
    private const float Aspect = 9f / 16f;

    private readonly Engine m_engine;
    private SpriteAtlas? m_atlas;
    private Font m_font;
    private bool m_customFont;
    private RaylibDrawContext? m_draw;
    private Vector2 m_offset;
    private float m_scale = 0.5f;
    private float m_canvasHeight = 1920f;
    private bool m_focused = true;
    private bool m_minimised;

    public WindowHost(Engine engine) => m_engine = engine;

    /// <summary>The window's settings, shared with the minimal window that measurements hold the game to.</summary>
    public const ConfigFlags Flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;

    /// <summary>Changes each frame's input before the game sees it (measurements script a back key with it).</summary>
    public Func<int, InputFrame, InputFrame>? InputFilter { get; set; }

    /// <summary>Told before a frame's game step, with the frame's number (measurements time game code from here).</summary>
    public Action<int>? FrameStarting { get; set; }

    /// <summary>Told once a frame's scene is walked and drawn, before the GL shows it.</summary>
    public Action<int>? FrameDrawn { get; set; }

    /// <summary>Told after each frame is shown, with the frame's number.</summary>
    public Action<int>? FrameShown { get; set; }

    /// <summary>Where the drawn sprites are kept between starts (in the data folder); null draws them at every start.</summary>
    public string? CacheFolder { get; set; }

    /// <summary>The draw context, once the window is open.</summary>
    internal RaylibDrawContext? Draw => m_draw;

    private static Task<FontGlyphs?>? s_glyphs;

    /// <summary>
    /// Starts drawing the font's glyphs on a worker (they need no window, and the first frame waits for them).
    /// Called first thing when the game is to run in a window, so they are ready when the window is.
    /// </summary>
    public static void PrepareEarly()
    {
        s_glyphs ??= Task.Run(RasterizeFont);
        // The levels too: their first load comes in the first frame.
        Levels.GameModeController.PrepareEarly();
    }

    private static bool s_windowOpened;

    /// <summary>
    /// Opens the window itself, once. A host may call it before the game's run exists, to open the
    /// preference store on a worker meanwhile; <see cref="Open"/> then finds it open.
    /// </summary>
    public static void OpenWindow()
    {
        if (s_windowOpened)
            return;
        s_windowOpened = true;
        SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the sprites carry their own anti-aliased edges, and screenshots with and without it
        // look the same, while software GL spends about half of each frame resolving the samples.
        SetConfigFlags(Flags);
        InitWindow(DefaultWidth, DefaultHeight, "Tumblewick");
        SetWindowMinSize(270, 480);
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(60);
    }

    private readonly TaskCompletionSource m_firstFrameShown = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool m_soundGarbageReturned;

    public void Open()
    {
        Tumblewick.Audio.SoundLibrary.StartAfter = m_firstFrameShown.Task;
        // The cached pictures come off the disk while the window and the font are made, at the size the window
        // opens at (a larger window later fetches the larger ones).
        var level = SpriteAtlas.LevelFor(DefaultWidth / CanvasWidth);
        var reading = CacheFolder != null ? SpriteAtlas.ReadCacheAsync(SpriteRegistry.All, CacheFolder, level) : null;
        // So do the font's glyphs: drawing them needs no window, only their texture does.
        var glyphs = s_glyphs ?? Task.Run(RasterizeFont);
        s_glyphs = null;
        OpenWindow();
        m_font = LoadGameFont(glyphs.GetAwaiter().GetResult(), out m_customFont);
        ShowLoadingFrame();
        m_atlas = SpriteAtlas.Load(SpriteRegistry.All, CacheFolder, reading, level);
        if (!m_atlas.FromCache)
            // Drawing the atlas (a first start) left its buffers behind: they go before the game's first frame adds to them.
            ReturnStartUpGarbage();
        m_draw = new RaylibDrawContext(m_atlas, m_font);
        // Layout measured before the first frame should match what is drawn.
        Platform.UI.Text.DefaultMeasurer = m_draw;
        UpdateArea();
    }

    private const int FontSize = 96;
    private const int FontPadding = 4;

    /// <summary>The glyphs of the game's font packed into one picture, or null where no font is found or read.</summary>
    private sealed unsafe class FontGlyphs(string path, GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        public string Path { get; } = path;
        public GlyphInfo* Glyphs { get; } = glyphs;
        public Rectangle* Recs { get; } = recs;
        public int Count { get; } = count;
        public Image Atlas { get; } = atlas;
    }

    private static unsafe FontGlyphs? RasterizeFont()
    {
        var path = FontLocator.Find();
        if (path == null)
            return null;
        try
        {
            var data = File.ReadAllBytes(path);
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
                .Concat([0x2605, 0x2192, 0x2665, 0x2022, 0x2026, 0x00D7, 0x2713]).ToArray();
            fixed (byte* d = data)
            fixed (int* cp = codepoints)
            {
                var glyphs = LoadFontData(d, data.Length, FontSize, cp, codepoints.Length, FontType.Default);
                if (glyphs == null)
                    return new FontGlyphs(path, null, null, 0, default);
                Rectangle* recs = null;
                var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, FontSize, FontPadding, 0);
                // The smaller sizes are made here too: made by the GL on the main thread they held up the first frame.
                ImageMipmaps(&atlas);
                return new FontGlyphs(path, glyphs, recs, codepoints.Length, atlas);
            }
        }
        catch (IOException ex)
        {
            Log.Warning($"Font {path} could not be read: {ex.Message}");
            return null;
        }
    }

    private static unsafe Font LoadGameFont(FontGlyphs? made, out bool custom)
    {
        custom = false;
        if (made is { } g && g.Glyphs != null && g.Atlas.Width > 0)
        {
            // What raylib's own font loading does, with the glyphs drawn on a worker while the window opened.
            var font = new Font
            {
                BaseSize = FontSize,
                GlyphCount = g.Count,
                GlyphPadding = FontPadding,
                Glyphs = g.Glyphs,
                Recs = g.Recs,
                Texture = LoadTextureFromImage(g.Atlas),
            };
            UnloadImage(g.Atlas);
            if (IsFontValid(font))
            {
                if (font.Texture.Mipmaps <= 1)
                    GenTextureMipmaps(ref font.Texture);
                SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                Log.Info($"Font: {g.Path}");
                custom = true;
                return font;
            }
            UnloadFont(font);
        }
        if (made != null)
            Log.Warning($"Font {made.Path} could not be loaded");
        Log.Info("Font: Raylib's built-in font (no TrueType font found)");
        return GetFontDefault();
    }

    /// <summary>A plain title while the pictures are drawn, so the window is never black at start.</summary>
    private void ShowLoadingFrame()
    {
        UpdateArea();
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
        DrawRectangle((int)m_offset.X, (int)m_offset.Y, Screen.width, Screen.height, new Raylib_cs.Color(110, 198, 255, 255));
        var size = 150f * m_scale;
        var extent = MeasureTextEx(m_font, "TUMBLEWICK", size, size * 0.02f);
        var pos = new Vector2(m_offset.X + (Screen.width - extent.X) / 2f, m_offset.Y + Screen.height * 0.3f);
        DrawTextEx(m_font, "TUMBLEWICK", pos, size, size * 0.02f, Raylib_cs.Color.White);
        EndDrawing();
    }

    /// <summary>Fits the 9:16 game area into the window.</summary>
    private void UpdateArea()
    {
        float w = GetScreenWidth(), h = GetScreenHeight();
        var areaW = MathF.Min(w, h * Aspect);
        var areaH = areaW / Aspect;
        m_offset = new Vector2(MathF.Floor((w - areaW) / 2f), MathF.Floor((h - areaH) / 2f));
        m_scale = areaW / CanvasWidth;
        m_canvasHeight = areaH / m_scale;
        Screen.width = Math.Max(1, (int)MathF.Round(areaW));
        Screen.height = Math.Max(1, (int)MathF.Round(areaH));
        Screen.fullScreen = IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen();
    }

    private Vector2 ToCanvas(Vector2 px) => new((px.X - m_offset.X) / m_scale, m_canvasHeight - (px.Y - m_offset.Y) / m_scale);

    private InputFrame ReadInput()
    {
        var keys = new List<KeyCode>();
        if (IsKeyPressed(KeyboardKey.Escape)) keys.Add(KeyCode.Escape);
        if (IsKeyPressed(KeyboardKey.Space)) keys.Add(KeyCode.Space);
        if (IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter)) keys.Add(KeyCode.Return);
        if (IsKeyPressed(KeyboardKey.Backspace) || IsKeyPressedRepeat(KeyboardKey.Backspace)) keys.Add(KeyCode.Backspace);
        if (IsKeyPressed(KeyboardKey.Delete)) keys.Add(KeyCode.Delete);
        if (IsKeyPressed(KeyboardKey.Left)) keys.Add(KeyCode.Left);
        if (IsKeyPressed(KeyboardKey.Right)) keys.Add(KeyCode.Right);
        if (IsKeyPressed(KeyboardKey.Up)) keys.Add(KeyCode.Up);
        if (IsKeyPressed(KeyboardKey.Down)) keys.Add(KeyCode.Down);
        if (IsKeyPressed(KeyboardKey.Tab)) keys.Add(KeyCode.Tab);
        if (IsKeyPressed(KeyboardKey.F11)) keys.Add(KeyCode.F11);
        string? typed = null;
        for (var c = GetCharPressed(); c > 0; c = GetCharPressed())
            typed += char.ConvertFromUtf32(c);
        return new InputFrame
        {
            PointerPosition = ToCanvas(GetMousePosition()),
            PointerPressed = IsMouseButtonPressed(MouseButton.Left),
            PointerHeld = IsMouseButtonDown(MouseButton.Left),
            PointerReleased = IsMouseButtonReleased(MouseButton.Left),
            ScrollDelta = GetMouseWheelMove(),
            KeysPressed = keys.Count > 0 ? keys.ToArray() : null,
            TypedText = typed,
        };
    }

    private void TrackForeground()
    {
        var focused = IsWindowFocused();
        var minimised = IsWindowMinimized();
        var background = !focused || minimised;
        var wasBackground = !m_focused || m_minimised;
        if (focused != m_focused)
        {
            Application.SetFocused(focused);
            m_engine.SendApplicationFocus(focused);
        }
        m_focused = focused;
        m_minimised = minimised;
        if (background != wasBackground)
            m_engine.SendApplicationPause(background);
    }

    /// <summary>Runs until the window closes, the game quits or <paramref name="frames"/> have run.</summary>
    /// <summary>
    /// Start-up leaves large buffers behind (decoded pictures, font and sound work); once the first frame is up
    /// they are collected and the heap compacted, so the memory goes back rather than waiting for a late full collection.
    /// </summary>
    private static void ReturnStartUpGarbage()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    public void Run(int? frames, string? screenshotPath)
    {
        var frame = 0;
        while (!WindowShouldClose() && !Application.IsQuitRequested)
        {
            frame++;
            var last = frames.HasValue && frame >= frames.Value;
            if (IsKeyPressed(KeyboardKey.F11))
                ToggleBorderlessWindowed();
            UpdateArea();
            TrackForeground();
            if (frame == 1)
                m_engine.Context.SecondsBeforeFirstFrame = (float)SinceProcessStart();
            else if (frame == 2)
                ReturnStartUpGarbage();
            var input = ReadInput();
            if (InputFilter != null)
                input = InputFilter(frame, input);
            FrameStarting?.Invoke(frame);
            // The first frame's time includes start-up; the game clock caps long frames anyway.
            m_engine.Step(Math.Min(GetFrameTime(), 0.1f), input);

            m_atlas!.FitFilter(m_scale);
            BeginDrawing();
            // The draw context clears the screen when it draws on it; a frame shown from its kept picture covers it all.
            m_draw!.BeginFrame(m_offset, m_scale, m_canvasHeight);
            CanvasWalker.Render(m_draw);
            m_draw.EndFrame();
            FrameDrawn?.Invoke(frame);
            // The GL's work (drawing and showing the picture) counts in the process's CPU, not in the game code's time.
            m_draw.Present();
            if (last && screenshotPath != null)
                Capture(screenshotPath);
            EndDrawing();
            FrameShown?.Invoke(frame);
            if (frame == 1)
                m_firstFrameShown.TrySetResult();
            else if (!m_soundGarbageReturned && frame > 2 && Tumblewick.Audio.SoundLibrary.LastStarted is { IsCompleted: true })
            {
                // Rendering the sounds leaves as much garbage again as the rest of start-up; it goes back once they are done.
                m_soundGarbageReturned = true;
                ReturnStartUpGarbage();
            }
            if (last)
                break;
        }
    }

    /// <summary>Seconds since this process started (the host's own start-up, not the game's time).</summary>
    public static double SinceProcessStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        // In universal time: a change of the local offset during start-up must not move the splash.
        return Math.Max(0, (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalSeconds);
    }

    public string? ScreenshotError { get; private set; }

    private void Capture(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ScreenshotError = $"cannot write the screenshot {full}: {ex.Message}";
            Log.Error(ScreenshotError);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        var ok = ExportImage(img, full);
        UnloadImage(img);
        if (ok)
            Log.Info($"Screenshot written to {full}");
        else
        {
            ScreenshotError = $"the screenshot could not be written to {full}";
            Log.Error(ScreenshotError);
        }
    }

    public void Dispose()
    {
        m_firstFrameShown.TrySetResult();
        Tumblewick.Audio.SoundLibrary.StartAfter = Task.CompletedTask;
        m_draw?.Release();
        m_atlas?.Dispose();
        if (m_customFont)
            UnloadFont(m_font);
        if (IsWindowReady())
            CloseWindow();
        s_windowOpened = false;
    }
}
