namespace Tumblewick.Platform;

/// <summary>
/// Everything one run of the game shares: the time source, the seeded random numbers, the preference
/// store, audio, the platform services, the frame clock and input, and the live objects and run state
/// that the static access points (<c>X.Instance</c>, <see cref="Time"/>, <see cref="Rng"/>, ...) read.
/// The engine makes one and clears it when the run ends, so a new engine starts from nothing.
/// </summary>
public sealed class GameContext
{
    private static GameContext? s_current;
    private static GameContext? s_detached;

    // One slot per registered type: the instance accessors are read many times a frame.
    private object?[] m_items = new object?[32];

    private static int s_slots;

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_slots) - 1;
    }

    private ref object? SlotOf<T>()
    {
        var i = Slot<T>.Index;
        if (i >= m_items.Length)
            Array.Resize(ref m_items, Math.Max(i + 1, m_items.Length * 2));
        return ref m_items[i];
    }
    private IPreferenceStore m_store;
    private AudioSystem? m_audio;

    /// <param name="clock">The machine's for a host that plays for a player; without one the run's stepped clock.</param>
    public GameContext(long seed = 0, TimeProvider? clock = null, IPreferenceStore? store = null)
    {
        Clock = clock ?? new SteppedClock(SteppedClock.DefaultStart, Time);
        Random = new SeededRandom(seed);
        // Its own stream: which clip or pitch a sound gets never moves the game's numbers.
        CosmeticRandom = new SeededRandom(seed ^ 0x5EED_50DE);
        m_store = store ?? new MemoryPreferenceStore(() => Clock.GetUtcNow().UtcDateTime);
    }

    /// <summary>
    /// The context of the running engine. Tools that work on the player's data without an engine (the
    /// store journal, prefs) share one of their own, on the machine's clock as a host would be.
    /// </summary>
    public static GameContext Current
    {
        // Read by every static access point, many times a frame.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => s_current ?? Detached();
    }

    private static GameContext Detached() => s_detached ??= new GameContext(clock: TimeProvider.System);

    /// <summary>The date, the time of day and time zones, for everything the game schedules.</summary>
    public TimeProvider Clock { get; }

    /// <summary>The game's random numbers: same seed and same input, same game.</summary>
    public IRandomSource Random { get; set; }

    /// <summary>Numbers for what is heard or seen only (clip variants, pitch wobble), never for play.</summary>
    public IRandomSource CosmeticRandom { get; }

    public IPreferenceStore Store
    {
        get => m_store;
        set => m_store = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The sound the run plays through; silent until a host gives it a device.</summary>
    public AudioSystem Audio
    {
        get => m_audio ??= new AudioSystem(new NullAudioBackend());
        set => m_audio = value;
    }

    public PlatformServiceSet Services { get; } = new();

    /// <summary>Handlers of the game's static events: they belong to the run, so one run's listeners never hear the next.</summary>
    public RunEvents Events { get; } = new();

    /// <summary>The frame clock that <see cref="Platform.Time"/> reads.</summary>
    public FrameClock Time { get; } = new();

    public ScreenState Screen { get; } = new();

    /// <summary>
    /// Seconds the process spent before this run's first frame (opening the window, loading), told by the host;
    /// a launch that keeps a minimum on screen counts them in. 0 in headless runs.
    /// </summary>
    public float SecondsBeforeFirstFrame { get; set; }

    /// <summary>How texts are measured: an estimate until the window host puts in its font's.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = EstimatedTextMeasurer.Instance;

    internal InputFrame Input;
    internal bool QuitRequested;
    internal bool Focused = true;
    internal PhysicsWorld2D? Physics;
    internal UI.EventSystem? EventSystem;

    public Engine? Engine { get; internal set; }

    /// <summary>The live object registered for <typeparamref name="T"/>, or null.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public T? Find<T>() where T : class
    {
        var i = Slot<T>.Index;
        var items = m_items;
        // A slot only ever holds its own type (Set and Get are typed), so no cast check is needed; asked per face per frame.
        return i < items.Length ? System.Runtime.CompilerServices.Unsafe.As<T>(items[i]) : null;
    }

    /// <summary>The run's one <typeparamref name="T"/>, made on first use (run state of a static access point).</summary>
    public T Get<T>() where T : class, new()
    {
        ref var slot = ref SlotOf<T>();
        if (slot != null)
            return (T)slot;
        var made = new T();
        slot = made;
        return made;
    }

    /// <summary>Makes <paramref name="item"/> the one <typeparamref name="T"/> of the run (an object registers itself when it is created).</summary>
    public void Set<T>(T item) where T : class => SlotOf<T>() = item ?? throw new ArgumentNullException(nameof(item));

    /// <summary>Forgets <paramref name="item"/> if it is still the registered <typeparamref name="T"/>.</summary>
    public void Clear<T>(T item) where T : class
    {
        ref var slot = ref SlotOf<T>();
        if (slot != null && ReferenceEquals(slot, item))
            slot = null;
    }

    private GameContext? m_outer;

    internal static void Enter(GameContext context)
    {
        context.m_outer = s_current;
        s_current = context;
    }

    internal void Leave()
    {
        Array.Clear(m_items);
        Events.Clear();
        Physics = null;
        EventSystem = null;
        if (s_current == this)
            s_current = m_outer;
        m_outer = null;
        // Tools' state does not outlive the last run either.
        if (s_current == null)
            s_detached = null;
    }
}

/// <summary>The frame clock's values; the engine advances them, <see cref="Platform.Time"/> reads them.</summary>
public sealed class FrameClock
{
    public float deltaTime;
    public float unscaledDeltaTime;
    public float fixedDeltaTime = 0.02f;
    public float time;
    public float unscaledTime;
    public float fixedTime;
    public float realtimeSinceStartup;
    public int frameCount;
    public float smoothDeltaTime;
    public bool inFixedTimeStep;
    public float timeScale = 1f;
}

/// <summary>The size of the drawing area the host reports.</summary>
public sealed class ScreenState
{
    public int width = 1080;
    public int height = 1920;
    public bool fullScreen;
    public int targetFrameRate = 60;
}

/// <summary>Handlers of static events, by the event's full name.</summary>
public sealed class RunEvents
{
    private readonly Dictionary<string, Delegate> m_handlers = new();

    public void Add(string key, Delegate? handler)
    {
        if (handler == null)
            return;
        m_handlers.TryGetValue(key, out var d);
        m_handlers[key] = Delegate.Combine(d, handler)!;
    }

    public void Remove(string key, Delegate? handler)
    {
        if (handler == null || !m_handlers.TryGetValue(key, out var d))
            return;
        var left = Delegate.Remove(d, handler);
        if (left == null)
            m_handlers.Remove(key);
        else
            m_handlers[key] = left;
    }

    public T? Get<T>(string key) where T : Delegate => m_handlers.TryGetValue(key, out var d) ? (T)d : null;

    internal void Clear() => m_handlers.Clear();
}
