namespace Tumblewick.Platform.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: stops while the game is paused (time scale 0).</summary>
    Normal,
    /// <summary>Real time: menus keep animating while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>A named state of an animator: a clip played at a speed, and the ways out of it.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
    }

    public string name { get; }
    public AnimationClip clip { get; }
    public float speed { get; set; } = 1f;
    public List<AnimatorTransition> transitions { get; } = new();

    // The objects the clip's tracks animate, found once per track and kept while they live.
    internal (AnimationTrack track, GameObject? go)[] bindings = [];
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A test of one parameter. A trigger is a bool parameter that a transition using it clears.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f);

/// <summary>
/// A way from a state (or from any state) to another: when all its conditions hold and, with an exit time,
/// once the state's normalized time reaches it. A transition with an exit time and no conditions is taken
/// automatically when the clip ends.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string? from, string to)
    {
        this.from = from;
        this.to = to;
    }

    /// <summary>Null for a transition from any state.</summary>
    public string? from { get; }
    public string to { get; }
    public bool hasExitTime { get; set; }
    /// <summary>Normalized time of the source state at which the transition may be taken.</summary>
    public float exitTime { get; set; } = 1f;
    /// <summary>Normalized time the destination starts at.</summary>
    public float offset { get; set; }
    /// <summary>
    /// For a transition from any state: whether it may restart its destination while that plays. Off by
    /// default, so a condition that stays true does not restart the state every frame.
    /// </summary>
    public bool canTransitionToSelf { get; set; }
    public List<AnimatorCondition> conditions { get; } = new();

    /// <summary>Taken when the trigger (or bool) is set.</summary>
    public AnimatorTransition When(string parameter)
    {
        conditions.Add(new AnimatorCondition(AnimatorConditionMode.If, parameter));
        return this;
    }

    public AnimatorTransition WhenNot(string parameter)
    {
        conditions.Add(new AnimatorCondition(AnimatorConditionMode.IfNot, parameter));
        return this;
    }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    /// <summary>Waits for the source state to reach a normalized time (1 = its end).</summary>
    public AnimatorTransition AtExit(float normalizedTime = 1f)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }
}

/// <summary>What the animator plays now.</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length, bool loop, float speed)
{
    public bool IsName(string stateName) => name == stateName;
}

/// <summary>
/// Plays named states. Each frame it advances the current state's clip by the frame time (game or real
/// time, times <see cref="speed"/>), fires the clip's events that playback passed, poses the animated
/// objects, then takes the first transition whose conditions hold. States are added in code by the scene
/// builder; the first one added is the default, entered on the first frame unless something was played.
/// Transitions switch at once (no cross-fade). A non-looping clip holds its last pose: it is written once
/// when the clip ends and then left alone, so code may take the properties over.
/// </summary>
public sealed class Animator : Behaviour
{
    private const int MaxTransitionsPerFrame = 8;

    // A handful of states each: looked through in order, cheaper to make than a table (a face makes two).
    private readonly List<AnimatorState> m_states = new(2);
    private readonly List<AnimatorTransition> m_anyState = new();
    // Parameters are made when first set: most animators never have any.
    private Dictionary<string, float>? m_floats;
    private Dictionary<string, bool>? m_bools;
    private HashSet<string>? m_triggers;
    private AnimatorState? m_current;
    private float m_time;
    private bool m_eventsInclusive;
    private bool m_endApplied;
    private int m_stateSerial;

    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;
    public float speed { get; set; } = 1f;
    /// <summary>Name of the state entered first; the first added state when not set.</summary>
    public string? defaultState { get; set; }
    /// <summary>Keeps the current state when the object is hidden; otherwise showing it again starts over at the default state.</summary>
    public bool keepAnimatorStateOnDisable { get; set; }

    /// <summary>Called with a state's name each time it is entered.</summary>
    public event Action<string>? StateEntered;

    public IReadOnlyCollection<AnimatorState> states => m_states;
    public string? currentStateName => m_current?.name;

    // ---- building ----

    public AnimatorState AddState(AnimationClip clip) => AddState(clip.name, clip);

    public AnimatorState AddState(string name, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (GetState(name) != null)
            throw new ArgumentException($"Animator on '{this.name}' already has a state '{name}'");
        var s = new AnimatorState(name, clip);
        m_states.Add(s);
        defaultState ??= name;
        return s;
    }

    public bool HasState(string name) => GetState(name) != null;

    /// <summary>The state of that name, or null.</summary>
    public AnimatorState? GetState(string? name)
    {
        foreach (var s in m_states)
            if (string.Equals(s.name, name, StringComparison.Ordinal))
                return s;
        return null;
    }

    public AnimatorTransition AddTransition(string from, string to)
    {
        var src = GetState(from) ?? throw new ArgumentException($"No state '{from}'");
        if (!HasState(to))
            throw new ArgumentException($"No state '{to}'");
        var t = new AnimatorTransition(from, to);
        src.transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to)
    {
        if (!HasState(to))
            throw new ArgumentException($"No state '{to}'");
        var t = new AnimatorTransition(null, to);
        m_anyState.Add(t);
        return t;
    }

    // ---- parameters ----

    public void SetTrigger(string name) => (m_triggers ??= new(StringComparer.Ordinal)).Add(name);
    public void ResetTrigger(string name) => m_triggers?.Remove(name);
    public bool GetTrigger(string name) => m_triggers?.Contains(name) ?? false;
    public void SetBool(string name, bool value) => (m_bools ??= new(StringComparer.Ordinal))[name] = value;
    public bool GetBool(string name) => (m_bools?.GetValueOrDefault(name) ?? false) || GetTrigger(name);
    public void SetFloat(string name, float value) => (m_floats ??= new(StringComparer.Ordinal))[name] = value;
    public float GetFloat(string name) => m_floats?.GetValueOrDefault(name) ?? 0f;
    public void SetInteger(string name, int value) => SetFloat(name, value);
    public int GetInteger(string name) => (int)MathF.Round(GetFloat(name));

    // ---- playing ----

    /// <summary>
    /// Plays the state from the start, unless it is the current state and still running (then it goes on).
    /// A finished one-shot state starts again, so a second tap replays its animation.
    /// </summary>
    public void Play(string stateName)
    {
        if (m_current != null && m_current.name == stateName
            && (m_current.clip.loop || m_time < m_current.clip.length))
            return;
        Play(stateName, 0f);
    }

    /// <summary>Plays the state from a normalized time (0 = start), restarting it if it is the current one.</summary>
    public void Play(string stateName, float normalizedTime)
    {
        if (GetState(stateName) is not { } s)
        {
            Log.Warning($"Animator on '{name}' has no state '{stateName}'");
            return;
        }
        Enter(s, normalizedTime);
    }

    /// <summary>Unity's three-argument form; the layer is ignored (one layer).</summary>
    public void Play(string stateName, int layer, float normalizedTime) => Play(stateName, normalizedTime);

    public AnimatorStateInfo GetCurrentStateInfo()
    {
        if (m_current == null)
            return new AnimatorStateInfo("", 0f, 0f, false, 0f);
        var len = m_current.clip.length;
        return new AnimatorStateInfo(m_current.name, len > 0 ? m_time / len : 1f, len, m_current.clip.loop, m_current.speed);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => GetCurrentStateInfo();

    protected internal override void OnDisable()
    {
        if (!keepAnimatorStateOnDisable)
            m_current = null;
    }

    protected internal override void Update()
    {
        var dt = updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Update(dt);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (before speeds), as a frame would.</summary>
    public void Update(float deltaTime)
    {
        if (m_current == null)
        {
            if (GetState(defaultState) is not { } d)
                return;
            Enter(d, 0f);
            if (m_current == null)
                return;
        }
        var state = m_current;
        var serial = m_stateSerial;
        var step = deltaTime * speed * state.speed;
        var before = m_time;
        m_time = Math.Max(0f, m_time + step);
        // Most animators on screen hold a finished clip with no events or transitions: the calls below
        // would each return at once, so their first test is made here.
        var clip = state.clip;
        if (clip.events.Count > 0)
        {
            FireEvents(state, before, m_time);
            if (serial != m_stateSerial || IsDestroyed)
                return; // an event played another state
        }
        else
        {
            m_eventsInclusive = false;
            if (IsDestroyed)
                return;
        }
        // Pose leaves a clip whose end is already applied as it is.
        if (!(m_endApplied && !(clip.loop && clip.length > 0) && m_time >= clip.length))
            Pose(state, m_time);
        if (m_anyState.Count > 0 || state.transitions.Count > 0)
            CheckTransitions();
    }

    private void Enter(AnimatorState s, float normalizedTime)
    {
        m_current = s;
        m_stateSerial++;
        var serial = m_stateSerial;
        var len = s.clip.length;
        m_time = float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) * len : 0f;
        m_endApplied = false;
        m_eventsInclusive = true;
        Pose(s, m_time);
        StateEntered?.Invoke(s.name);
        if (serial != m_stateSerial)
            return;
        // Events at the start time fire now, so a state that shows an object at 0 shows it this frame.
        FireEvents(s, m_time, m_time);
    }

    private void Pose(AnimatorState s, float time)
    {
        var clip = s.clip;
        var len = clip.length;
        float t;
        if (clip.loop && len > 0)
        {
            // An idle loop often animates nothing: no need to find where in the loop it is.
            if (clip.tracks.Count == 0)
                return;
            t = Mathf.Remainder(time, len);
        }
        else if (time >= len)
        {
            if (m_endApplied)
                return;
            m_endApplied = true;
            t = len;
        }
        else
            t = time;
        var tracks = clip.tracks;
        if (s.bindings.Length != tracks.Count)
            Array.Resize(ref s.bindings, tracks.Count);
        var bindings = s.bindings;
        for (int i = 0; i < bindings.Length && i < tracks.Count; i++)
        {
            var track = tracks[i];
            var go = Bind(ref bindings[i], track);
            if (go == null)
                continue;
            try
            {
                track.Sample(go, t, len);
            }
            catch (Exception ex) when (!Engine.HasCurrent || !Engine.Current.RethrowExceptions)
            {
                Log.Error(ex, $"Animation '{clip.name}' on '{name}' failed on {track.target}");
            }
        }
    }

    private GameObject? Bind(ref (AnimationTrack track, GameObject? go) binding, AnimationTrack track)
    {
        if (ReferenceEquals(binding.track, track) && binding.go is { IsDestroyed: false } go)
            return go;
        go = track.target.Resolve(transform);
        binding = (track, go);
        return go;
    }

    /// <summary>Fires events with times in (from, to] of playback, each loop of a looping clip once.</summary>
    private void FireEvents(AnimatorState s, float from, float to)
    {
        var clip = s.clip;
        var inclusive = m_eventsInclusive;
        m_eventsInclusive = false;
        if (clip.events.Count == 0 || (to <= from && !inclusive))
            return;
        var serial = m_stateSerial;
        var len = clip.length;
        if (!clip.loop || len <= 0)
        {
            // Past the end nothing is left to fire (every event counts at the clip's length at most).
            if (!inclusive && from >= len)
                return;
            foreach (var e in clip.events.ToArray())
            {
                var t = Math.Min(e.time, len);
                if ((t > from || (inclusive && t >= from)) && t <= to)
                {
                    Fire(e, clip);
                    if (serial != m_stateSerial)
                        return;
                }
            }
            return;
        }
        var firstCycle = (int)MathF.Floor(from / len);
        var lastCycle = Math.Min((int)MathF.Floor(to / len), firstCycle + 100);
        for (int k = firstCycle; k <= lastCycle; k++)
        {
            var lo = from - k * len;
            var hi = to - k * len;
            var atLo = inclusive && k == firstCycle;
            // The copy guards against callbacks that change the events; most frames pass none.
            if (!AnyBetween(clip.events, lo, hi, atLo))
                continue;
            foreach (var e in clip.events.ToArray())
            {
                if ((e.time > lo || (atLo && e.time >= lo)) && e.time <= hi)
                {
                    Fire(e, clip);
                    if (serial != m_stateSerial)
                        return;
                }
            }
        }
    }

    private static bool AnyBetween(List<AnimationEvent> events, float lo, float hi, bool atLo)
    {
        foreach (var e in events)
            if ((e.time > lo || (atLo && e.time >= lo)) && e.time <= hi)
                return true;
        return false;
    }

    private void Fire(AnimationEvent e, AnimationClip clip)
    {
        try
        {
            e.callback(this);
        }
        catch (Exception ex) when (!Engine.HasCurrent || !Engine.Current.RethrowExceptions)
        {
            Log.Error(ex, $"Event at {e.time}s of '{clip.name}' on '{name}' failed");
        }
    }

    private void CheckTransitions()
    {
        if (m_anyState.Count == 0 && (m_current == null || m_current.transitions.Count == 0))
            return;
        for (int guard = 0; guard < MaxTransitionsPerFrame && m_current != null; guard++)
        {
            var t = FindTransition(m_current);
            if (t == null)
                return;
            foreach (var c in t.conditions)
                m_triggers?.Remove(c.parameter);
            var info = GetCurrentStateInfo();
            var target = GetState(t.to)!;
            // Time past the exit point carries into the next state, so chained clips keep their total length.
            var carry = t.hasExitTime && info.length > 0 ? Math.Max(0f, (info.normalizedTime - t.exitTime) * info.length) : 0f;
            var destLen = target.clip.length;
            Enter(target, t.offset + (destLen > 0 ? carry / destLen : 0f));
            if (carry <= 0f)
                return;
        }
    }

    private AnimatorTransition? FindTransition(AnimatorState s)
    {
        foreach (var t in m_anyState)
            if ((t.canTransitionToSelf || t.to != s.name) && Holds(t, s))
                return t;
        foreach (var t in s.transitions)
            if (Holds(t, s))
                return t;
        return null;
    }

    private bool Holds(AnimatorTransition t, AnimatorState s)
    {
        if (t.hasExitTime)
        {
            var len = s.clip.length;
            var n = len > 0 ? m_time / len : 1f;
            if (n < t.exitTime)
                return false;
        }
        else if (t.conditions.Count == 0)
            return false; // would fire every frame
        foreach (var c in t.conditions)
        {
            var ok = c.mode switch
            {
                AnimatorConditionMode.If => GetBool(c.parameter),
                AnimatorConditionMode.IfNot => !GetBool(c.parameter),
                AnimatorConditionMode.Greater => GetFloat(c.parameter) > c.threshold,
                AnimatorConditionMode.Less => GetFloat(c.parameter) < c.threshold,
                AnimatorConditionMode.Equals => MathF.Abs(GetFloat(c.parameter) - c.threshold) < 1e-4f,
                _ => MathF.Abs(GetFloat(c.parameter) - c.threshold) >= 1e-4f,
            };
            if (!ok)
                return false;
        }
        return true;
    }
}
