using System.Runtime.InteropServices;

namespace Tumblewick.Platform;

/// <summary>A system stepped with the fixed physics step (the physics world).</summary>
public interface IFixedStepSystem
{
    void Step(float dt);
}

/// <summary>
/// The frame loop and the registry of live behaviours. One frame runs, in order: input, Start of new
/// behaviours, Update, coroutines, fixed steps (physics with its contact callbacks, then FixedUpdate, as
/// many 0.02 s steps as the game clock has advanced), LateUpdate, end-of-frame routines, deferred
/// destruction, pending scene loads. Rendering is the host's, after the frame.
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? s_current;
    private readonly Engine? m_outer;
    private readonly FrameClock m_time;

    private readonly List<Behaviour?> m_update = new();
    private readonly List<Behaviour?> m_fixed = new();
    private readonly List<Behaviour?> m_late = new();
    private readonly List<Behaviour?> m_awake = new();
    private readonly List<Behaviour> m_pendingStart = new();
    private readonly List<Behaviour> m_deferred = new();
    private readonly List<EngineObject> m_destroyQueue = new();
    private readonly List<(float at, EngineObject obj)> m_delayedDestroy = new();
    private int m_deferDepth;
    private float m_fixedAccumulator;
    private int m_nullSlots;
    private int m_awakeNulls;

    /// <summary>An engine on a fresh context: the seed's random numbers, the given time source (the run's stepped clock when null), an in-memory store.</summary>
    public Engine(long seed = 0, TimeProvider? clock = null)
        : this(new GameContext(seed, clock))
    {
    }

    /// <summary>An engine that runs on <paramref name="context"/> until it is disposed; the context is used as it comes.</summary>
    public Engine(GameContext context)
    {
        if (context.Engine != null)
            throw new InvalidOperationException("The context belongs to another engine");
        Context = context;
        context.Engine = this;
        m_time = context.Time;
        // A tool may run a whole engine inside another run; that run is current again afterwards.
        m_outer = s_current;
        s_current = this;
        GameContext.Enter(context);
        Scenes = new SceneManager(this);
        Coroutines = new CoroutineScheduler();
    }

    /// <summary>What this run shares: time source, random numbers, store, audio, services, live objects.</summary>
    public GameContext Context { get; }

    /// <summary>The running engine. Scene code reaches the loop through it.</summary>
    public static Engine Current => s_current ?? NotRunning();

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static Engine NotRunning() => throw new InvalidOperationException("No engine is running");

    public static bool HasCurrent => s_current != null;

    public SceneManager Scenes { get; }
    public CoroutineScheduler Coroutines { get; }

    /// <summary>Run in the input phase, after the frame's input is known (the UI event system).</summary>
    public List<Action> InputProcessors { get; } = new();

    /// <summary>Stepped once per fixed step before FixedUpdate.</summary>
    public List<IFixedStepSystem> FixedSystems { get; } = new();

    /// <summary>Run after everything else in a frame (audio bookkeeping, for one).</summary>
    public List<Action> EndOfFrameProcessors { get; } = new();

    /// <summary>When set, an exception in a behaviour stops the frame (tests); otherwise it is logged and play goes on.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>
    /// Nobody ever looks at a frame of this run (autoplay, simulate). Motion that is only seen and that nothing
    /// in play reads, such as faces turning towards the finger, is then left out.
    /// </summary>
    public bool FramesUnseen { get; set; }

    /// <summary>Exceptions caught from behaviours since start.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>Count of behaviours that have woken and are not destroyed.</summary>
    public int LiveBehaviourCount => m_awake.Count - m_awakeNulls;

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> real seconds with the given input.</summary>
    public void Step(float frameSeconds, InputFrame input = default)
    {
        frameSeconds = float.IsFinite(frameSeconds) ? Math.Max(0f, frameSeconds) : 0f;
        var t = m_time;
        t.frameCount++;
        t.unscaledDeltaTime = frameSeconds;
        t.unscaledTime += frameSeconds;
        t.realtimeSinceStartup += frameSeconds;
        t.deltaTime = Math.Min(frameSeconds, Time.MaximumDeltaTime) * t.timeScale;
        t.time += t.deltaTime;
        t.smoothDeltaTime = t.smoothDeltaTime <= 0 ? frameSeconds : t.smoothDeltaTime * 0.8f + frameSeconds * 0.2f;

        Input.SetFrame(input);
        RunEach(InputProcessors, ref m_inputScratch, 0f, static (a, _) => a());

        RunStarts();
        RunList<UpdateCall>(m_update);
        Coroutines.Run(CoroutineScheduler.Phase.Update);

        var frameDelta = t.deltaTime;
        m_fixedAccumulator += frameDelta;
        var fixedStep = t.fixedDeltaTime;
        while (m_fixedAccumulator >= fixedStep && fixedStep > 0)
        {
            m_fixedAccumulator -= fixedStep;
            t.fixedTime += fixedStep;
            t.inFixedTimeStep = true;
            t.deltaTime = fixedStep;
            RunEach(FixedSystems, ref m_fixedScratch, fixedStep, static (s, dt) => s.Step(dt));
            RunList<FixedUpdateCall>(m_fixed);
            Coroutines.Run(CoroutineScheduler.Phase.FixedUpdate);
            t.inFixedTimeStep = false;
            t.deltaTime = frameDelta;
        }

        RunList<LateUpdateCall>(m_late);
        Coroutines.Run(CoroutineScheduler.Phase.EndOfFrame);
        ProcessDestroys();
        Scenes.ProcessPending();
        RunEach(EndOfFrameProcessors, ref m_endScratch, 0f, static (a, _) => a());
        Compact();
    }

    // Copies of the callback lists taken each frame, so that a callback may add or remove others; reused.
    private Action[] m_inputScratch = [];
    private Action[] m_endScratch = [];
    private IFixedStepSystem[] m_fixedScratch = [];

    /// <summary>Calls each item of a copy of the list, so that an item may add or remove others; the copy is reused.</summary>
    private void RunEach<T>(List<T> list, ref T[] scratch, float arg, Action<T, float> call) where T : class
    {
        var n = list.Count;
        if (n == 0)
            return;
        // A callback that steps this engine again gets copies of its own.
        var copy = ScratchCopy.Take(list, ref scratch);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try
                {
                    call(copy[i], arg);
                }
                catch (Exception ex) when (!RethrowExceptions)
                {
                    ReportError(ex, "Engine callback failed");
                }
            }
        }
        finally
        {
            ScratchCopy.Return(copy, n, ref scratch);
        }
    }

    // Behaviours waiting for Start on hidden objects wait until something is switched on or added: until
    // then a pass over them (each asking its whole chain of parents) would start none. Within a pass, only
    // those that something could have made startable are asked (Behaviour.m_mayStart).
    private int m_activationChanges;
    private int m_startsLookedAt = -1;
    private int m_pendingLookedAt = -1;

    private void RunStarts()
    {
        if (m_startsLookedAt == m_activationChanges && m_pendingLookedAt == m_pendingStart.Count)
            return;
        var changes = m_activationChanges;
        RunStartPass();
        m_startsLookedAt = changes;
        m_pendingLookedAt = m_pendingStart.Count;
    }

    private void RunStartPass()
    {
        // New behaviours may be created inside Start; they start in this pass too.
        for (int i = 0; i < m_pendingStart.Count; i++)
        {
            var b = m_pendingStart[i];
            if (b.IsDestroyed || b.m_started)
            {
                m_pendingStart.RemoveAt(i--);
                continue;
            }
            if (!b.m_mayStart)
                continue;
            if (!b.isActiveAndEnabled)
            {
                b.m_mayStart = false;
                continue;
            }
            b.m_started = true;
            m_pendingStart.RemoveAt(i--);
            Call<StartCall>(b);
        }
    }

    // A direct call per behaviour rather than through a delegate: these run for every live behaviour every frame.
    private void RunList<TCall>(List<Behaviour?> list) where TCall : struct, IBehaviourCall
    {
        // The guard sits outside the loop so that the loop itself stays tight; a throw resumes after the culprit.
        var count = list.Count;
        int i = 0;
        while (i < count)
        {
            try
            {
                Run<TCall>(list, ref i, count);
            }
            catch (Exception ex) when (!RethrowExceptions)
            {
                // The culprit's slot is empty when it destroyed itself before it threw.
                var b = list[i];
                ReportError(ex, b != null ? $"{b.GetType().Name} on '{b.name}' failed" : "A destroyed behaviour failed");
                i++;
            }
        }
    }

    private static void Run<TCall>(List<Behaviour?> list, ref int i, int count) where TCall : struct, IBehaviourCall
    {
        // The list's array as it stands: a behaviour added during the pass goes past the end (it waits for the next
        // pass either way), and one forgotten during it was destroyed and switched off first, which the test sees.
        var items = CollectionsMarshal.AsSpan(list)[..count];
        for (; i < items.Length; i++)
        {
            var b = items[i];
            if (b != null && b.m_started && b.m_enabledCalled && !b.IsDestroyed)
                default(TCall).Call(b);
        }
    }

    // Each call a behaviour gets, as a struct: the loop and the guard are compiled once per call, the call made directly.
    private interface IBehaviourCall { void Call(Behaviour b); }
    private readonly struct UpdateCall : IBehaviourCall { public void Call(Behaviour b) => b.Update(); }
    private readonly struct FixedUpdateCall : IBehaviourCall { public void Call(Behaviour b) => b.FixedUpdate(); }
    private readonly struct LateUpdateCall : IBehaviourCall { public void Call(Behaviour b) => b.LateUpdate(); }

    // Lifecycle calls are made directly: a delegate to a virtual method costs a lookup and an allocation each time.
    private void Call<TCall>(Behaviour b) where TCall : struct, IBehaviourCall
    {
        try
        {
            default(TCall).Call(b);
        }
        catch (Exception ex) when (!RethrowExceptions)
        {
            ReportError(ex, "Engine callback failed");
        }
    }

    private readonly struct AwakeCall : IBehaviourCall { public void Call(Behaviour b) => b.Awake(); }
    private readonly struct OnEnableCall : IBehaviourCall { public void Call(Behaviour b) => b.OnEnable(); }
    private readonly struct StartCall : IBehaviourCall { public void Call(Behaviour b) => b.Start(); }
    private readonly struct OnDisableCall : IBehaviourCall { public void Call(Behaviour b) => b.OnDisable(); }
    private readonly struct OnDestroyCall : IBehaviourCall { public void Call(Behaviour b) => b.OnDestroy(); }

    private void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (Exception ex) when (!RethrowExceptions)
        {
            ReportError(ex, "Engine callback failed");
        }
    }

    /// <summary>Logs an exception a system caught so that play goes on, and counts it.</summary>
    public void ReportError(Exception ex, string what)
    {
        ErrorCount++;
        Log.Error(ex, what);
    }

    // ---- lifecycle ----

    /// <summary>Holds Awake and OnEnable of new behaviours until the scope ends, so builders can wire references first.</summary>
    public IDisposable DeferAwake()
    {
        m_deferDepth++;
        return new DeferScope(this);
    }

    private sealed class DeferScope(Engine engine) : IDisposable
    {
        private bool m_done;

        public void Dispose()
        {
            if (m_done)
                return;
            m_done = true;
            engine.EndDefer();
        }
    }

    private void EndDefer()
    {
        if (--m_deferDepth > 0)
            return;
        // Awake may create more behaviours; those wake in this same loop.
        for (int i = 0; i < m_deferred.Count; i++)
        {
            var b = m_deferred[i];
            if (!b.IsDestroyed && b.gameObject.activeInHierarchy)
                Wake(b);
        }
        m_deferred.Clear();
    }

    internal void BehaviourAdded(Behaviour b)
    {
        if (m_deferDepth > 0)
        {
            m_deferred.Add(b);
            return;
        }
        if (b.gameObject.activeInHierarchy)
            Wake(b);
    }

    private void Wake(Behaviour b)
    {
        if (!b.m_awoken)
        {
            b.m_awoken = true;
            b.m_awakeSlot = Add(m_awake, b);
            if (b.m_kinds.Update) b.m_updateSlot = Add(m_update, b);
            if (b.m_kinds.FixedUpdate) b.m_fixedSlot = Add(m_fixed, b);
            if (b.m_kinds.LateUpdate) b.m_lateSlot = Add(m_late, b);
            m_pendingStart.Add(b);
            b.m_mayStart = true;
            Call<AwakeCall>(b);
        }
        if (b.enabled && !b.m_enabledCalled && !b.IsDestroyed && b.gameObject.activeInHierarchy)
        {
            b.m_enabledCalled = true;
            Call<OnEnableCall>(b);
        }
    }

    internal void RefreshEnabled(Behaviour b)
    {
        m_activationChanges++;
        b.m_mayStart = true;
        var shouldBe = b.enabled && b.gameObject.activeInHierarchy;
        if (shouldBe && !b.m_enabledCalled)
        {
            b.m_enabledCalled = true;
            Call<OnEnableCall>(b);
        }
        else if (!shouldBe && b.m_enabledCalled)
        {
            b.m_enabledCalled = false;
            Call<OnDisableCall>(b);
        }
    }

    internal void HierarchyActiveChanged(GameObject go, bool active)
    {
        m_activationChanges++;
        if (m_deferDepth > 0 && active)
        {
            foreach (var b in go.GetComponentsInChildren<Behaviour>())
                if (!b.m_awoken && !m_deferred.Contains(b))
                    m_deferred.Add(b);
        }
        Visit(go, active, true);

        void Visit(GameObject g, bool on, bool isRoot)
        {
            // The changed object itself is visited whatever its flag; inactive descendants keep their state.
            if (!isRoot && !g.activeSelf)
                return;
            // Callbacks may add or remove components and children: each level walks copies of its lists.
            var from = PushScratch(g.ComponentList);
            try
            {
                for (int k = from; k < m_scratch.Count; k++)
                    VisitComponent(m_scratch[k], on);
            }
            finally
            {
                PopScratch(from);
            }
            from = PushScratch(g.transform.ChildList);
            try
            {
                for (int k = from; k < m_scratch.Count; k++)
                    Visit(((Transform)m_scratch[k]).gameObject, on, false);
            }
            finally
            {
                PopScratch(from);
            }
        }

        void VisitComponent(Component c, bool on)
        {
            if (c.IsDestroyed)
                return;
            if (c is Behaviour b)
            {
                if (on)
                {
                    b.m_mayStart = true;
                    if (m_deferDepth == 0)
                        Wake(b);
                }
                else if (b.m_enabledCalled)
                {
                    b.m_enabledCalled = false;
                    Call<OnDisableCall>(b);
                }
            }
            c.HierarchyActiveChanged(on);
        }
    }

    // Copies for walks whose callbacks may change what they walk, stacked: a walk started inside another (a
    // callback switching or destroying more) pushes its copy above and takes it off before the outer one goes on.
    private readonly List<Component> m_scratch = new();

    private int PushScratch<T>(List<T> items) where T : Component
    {
        var from = m_scratch.Count;
        for (int i = 0; i < items.Count; i++)
            m_scratch.Add(items[i]);
        return from;
    }

    private void PopScratch(int from) => m_scratch.RemoveRange(from, m_scratch.Count - from);

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0)
        {
            m_delayedDestroy.Add((Time.time + delay, obj));
            return;
        }
        if (obj.IsDestroying)
            return;
        obj.IsDestroying = true;
        m_destroyQueue.Add(obj);
    }

    private void ProcessDestroys()
    {
        for (int i = 0; i < m_delayedDestroy.Count; i++)
        {
            if (m_delayedDestroy[i].at <= Time.time)
            {
                ScheduleDestroy(m_delayedDestroy[i].obj, 0);
                m_delayedDestroy.RemoveAt(i--);
            }
        }
        // Destroy callbacks may ask for more destruction; it happens in this same pass.
        for (int i = 0; i < m_destroyQueue.Count; i++)
            DestroyNow(m_destroyQueue[i]);
        m_destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed)
            return;
        obj.IsDestroying = true;
        switch (obj)
        {
            case GameObject go:
                // A scene's teardown walks thousands of objects: each pass collects onto the scratch stack
                // instead of into a new list.
                var from = m_scratch.Count;
                Collect(go, m_scratch, behaviours: true);
                try
                {
                    for (int k = from; k < m_scratch.Count; k++)
                        TearDown((Behaviour)m_scratch[k]);
                }
                finally
                {
                    PopScratch(from);
                }
                Collect(go, m_scratch, behaviours: false);
                try
                {
                    for (int k = from; k < m_scratch.Count; k++)
                        m_scratch[k].HierarchyActiveChanged(false);
                }
                finally
                {
                    PopScratch(from);
                }
                go.DestroyInternal();
                break;
            case Transform:
                throw new InvalidOperationException("Destroy the GameObject, not its Transform");
            case Behaviour b:
                TearDown(b);
                b.DestroyInternal();
                b.IsDestroyed = true;
                break;
            case Component c:
                c.HierarchyActiveChanged(false);
                c.DestroyInternal();
                c.IsDestroyed = true;
                break;
        }
    }

    /// <summary>The live behaviours (or the other live components) of a subtree, inactive ones too, parents first.</summary>
    private static void Collect(GameObject go, List<Component> into, bool behaviours)
    {
        var components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsDestroyed && c is Behaviour == behaviours)
                into.Add(c);
        }
        var children = go.transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            Collect(children[i].gameObject, into, behaviours);
    }

    private void TearDown(Behaviour b)
    {
        if (b.m_enabledCalled)
        {
            b.m_enabledCalled = false;
            Call<OnDisableCall>(b);
        }
        Coroutines.StopAll(b);
        if (b.m_awoken)
        {
            Call<OnDestroyCall>(b);
            Forget(b);
        }
    }

    private static int Add(List<Behaviour?> list, Behaviour b)
    {
        list.Add(b);
        return list.Count - 1;
    }

    // A forgotten behaviour leaves a hole in each list (a scene's teardown forgets hundreds); the holes go at the frame's end.
    private void Forget(Behaviour b)
    {
        if (Null(m_awake, ref b.m_awakeSlot, b))
            m_awakeNulls++;
        if (Null(m_update, ref b.m_updateSlot, b))
            m_nullSlots++;
        if (Null(m_fixed, ref b.m_fixedSlot, b))
            m_nullSlots++;
        if (Null(m_late, ref b.m_lateSlot, b))
            m_nullSlots++;
    }

    private static bool Null(List<Behaviour?> list, ref int slot, Behaviour b)
    {
        var i = slot;
        slot = -1;
        if ((uint)i >= (uint)list.Count || !ReferenceEquals(list[i], b))
            return false;
        list[i] = null;
        return true;
    }

    private void Compact()
    {
        if (m_awakeNulls >= 64)
        {
            Squeeze(m_awake, static (b, i) => b.m_awakeSlot = i);
            m_awakeNulls = 0;
        }
        if (m_nullSlots < 64)
            return;
        Squeeze(m_update, static (b, i) => b.m_updateSlot = i);
        Squeeze(m_fixed, static (b, i) => b.m_fixedSlot = i);
        Squeeze(m_late, static (b, i) => b.m_lateSlot = i);
        m_nullSlots = 0;
    }

    /// <summary>Takes the holes out, keeping the order, and tells each behaviour where it now is.</summary>
    private static void Squeeze(List<Behaviour?> list, Action<Behaviour, int> moved)
    {
        list.RemoveAll(x => x == null);
        for (int i = 0; i < list.Count; i++)
            moved(list[i]!, i);
    }

    // ---- application events ----

    public void SendApplicationPause(bool paused) => Broadcast(b => b.OnApplicationPause(paused));
    public void SendApplicationFocus(bool focused) => Broadcast(b => b.OnApplicationFocus(focused));
    public void SendApplicationQuit() => Broadcast(b => b.OnApplicationQuit());

    private void Broadcast(Action<Behaviour> call)
    {
        foreach (var b in m_awake.ToArray())
            if (b != null && !b.IsDestroyed)
                Guard(() => call(b));
    }

    public void Dispose()
    {
        foreach (var s in Scenes.Loaded.ToList())
            foreach (var r in s.RootObjects.ToList())
                DestroyNow(r);
        foreach (var r in Scenes.KeepAlive.RootObjects.ToList())
            DestroyNow(r);
        if (s_current == this)
            s_current = m_outer;
        // Every access point into the run (X.Instance, services, run state) is forgotten with it.
        Context.Leave();
    }
}
