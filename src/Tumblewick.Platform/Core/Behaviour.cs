using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tumblewick.Platform;

/// <summary>
/// A component with a lifecycle: Awake when created (or first activated), OnEnable/OnDisable,
/// Start before its first Update, Update/FixedUpdate/LateUpdate each frame, OnDestroy at the end.
/// </summary>
public abstract class Behaviour : Component
{
    private bool m_enabled = true;
    internal bool m_awoken;
    internal bool m_started;
    internal bool m_enabledCalled;
    // Waiting for Start and maybe startable: cleared when a pass finds it hidden or disabled, set again by
    // whatever could change that (switched on, enabled), so a pass asks only those.
    internal bool m_mayStart;
    // Where the engine keeps this behaviour in its lists, so that forgetting it does not search them.
    internal int m_awakeSlot = -1, m_updateSlot = -1, m_fixedSlot = -1, m_lateSlot = -1;
    internal readonly BehaviourKinds m_kinds;

    protected Behaviour()
    {
        m_kinds = BehaviourKinds.Of(GetType());
    }

    /// <summary>Enabled behaviours get their per-frame calls while their object is active.</summary>
    public bool enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value)
                return;
            m_enabled = value;
            if (this is CanvasGroup)
                CanvasGroup.GatesChanged();
            if (m_awoken && !IsDestroyed)
                Engine.Current.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => m_enabled && !IsDestroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>The app lost (true) or regained (false) the foreground: window minimised or focus lost.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Physics contacts, delivered during the fixed step.</summary>
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    /// <summary>Runs the routine now until its first yield, then once per frame. Stops when the object is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Current.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null)
            Engine.Current.Coroutines.Stop(routine);
    }

    public void StopAllCoroutines() => Engine.Current.Coroutines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time.</summary>
    public Coroutine Invoke(Action action, float delay) => StartCoroutine(InvokeRoutine(action, delay));

    private static IEnumerator InvokeRoutine(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    internal override void HierarchyActiveChanged(bool active)
    {
        if (!active)
            StopAllCoroutines();
    }
}

/// <summary>Which per-frame methods a behaviour type overrides, so the loop calls only those.</summary>
internal readonly struct BehaviourKinds
{
    // Boxed values: a cache over a value type would be compiled at the first component of every run, while
    // one over references shares code the runtime has precompiled.
    private static readonly ConcurrentDictionary<Type, object> s_cache = new();

    public bool Update { get; init; }
    public bool FixedUpdate { get; init; }
    public bool LateUpdate { get; init; }

    public static BehaviourKinds Of(Type t) => (BehaviourKinds)s_cache.GetOrAdd(t, static type => new BehaviourKinds
    {
        Update = Overrides(type, nameof(Behaviour.Update)),
        FixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate)),
        LateUpdate = Overrides(type, nameof(Behaviour.LateUpdate)),
    });

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public,
            null, Type.EmptyTypes, null);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
