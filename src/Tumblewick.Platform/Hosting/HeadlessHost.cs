using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// Runs the engine without a window: fixed frame time, scripted pointer and back key fed through the
/// same input path as the window. Nobody looks at a headless frame, so the scene is walked by the renderer
/// that draws nothing only when asked (<see cref="Render"/>, or every frame with <see cref="RenderEveryFrame"/>).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private Vector2 m_pointer;
    private bool m_held;
    private bool m_pressNext;
    private bool m_releaseNext;
    private bool m_backNext;

    /// <summary>A host on a fresh context: the seed's numbers, the given time source (the run's stepped clock when null), a store (in memory when null).</summary>
    public HeadlessHost(long seed = 0, TimeProvider? clock = null, float frameSeconds = 1f / 60f, IPreferenceStore? store = null)
        : this(new GameContext(seed, clock, store), frameSeconds)
    {
    }

    public HeadlessHost(GameContext context, float frameSeconds = 1f / 60f)
    {
        Engine = new Engine(context);
        Screen.width = 1080;
        Screen.height = 1920;
        FrameSeconds = frameSeconds;
    }

    public Engine Engine { get; }
    public GameContext Context => Engine.Context;
    public float FrameSeconds { get; set; }
    public NullDrawContext Draw { get; } = new();

    /// <summary>Walks the scene after every frame, as a window would (drawing is off the game's path, so play is the same either way).</summary>
    public bool RenderEveryFrame { get; set; }

    /// <summary>Puts the pointer down at a canvas position in the next frame.</summary>
    public void Press(Vector2 canvas)
    {
        m_pointer = canvas;
        m_pressNext = true;
        m_held = true;
    }

    public void Move(Vector2 canvas) => m_pointer = canvas;

    public void Release()
    {
        m_releaseNext = true;
        m_held = false;
    }

    public void Release(Vector2 canvas)
    {
        m_pointer = canvas;
        Release();
    }

    /// <summary>The back key (Escape on a desktop) in the next frame.</summary>
    public void Back() => m_backNext = true;

    /// <summary>Runs one frame (and walks the scene when <see cref="RenderEveryFrame"/> is on).</summary>
    public void Step()
    {
        var frame = new InputFrame
        {
            PointerPosition = m_pointer,
            PointerHeld = m_held,
            PointerPressed = m_pressNext,
            PointerReleased = m_releaseNext,
            KeysPressed = m_backNext ? [KeyCode.Escape] : null,
        };
        m_pressNext = m_releaseNext = m_backNext = false;
        Engine.Step(FrameSeconds, frame);
        if (RenderEveryFrame)
            Render();
    }

    /// <summary>Walks the scene as a renderer would, into <see cref="Draw"/> (its counts are of this frame).</summary>
    public void Render()
    {
        Draw.Reset();
        CanvasWalker.Render(Draw);
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
            Step();
    }

    /// <summary>
    /// Steps until the condition holds and returns true; throws, naming the condition, when it still does
    /// not hold after <paramref name="maxFrames"/> frames.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        if (condition())
            return true;
        throw new TimeoutException($"Still not true after {maxFrames} frames: {what}");
    }

    /// <summary>A tap as a finger makes it: down at a canvas point for one frame, up there, then <paramref name="settle"/> frames.</summary>
    public void Tap(Vector2 canvas, int settle = 1)
    {
        Press(canvas);
        Step();
        Release(canvas);
        Step(Math.Max(1, settle));
    }

    /// <summary>Drags from one canvas point to another over a number of frames, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Press(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Move(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        Release(to);
        Step();
    }

    public void Dispose() => Engine.Dispose();
}
