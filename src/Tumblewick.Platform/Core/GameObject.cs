namespace Tumblewick.Platform;

/// <summary>
/// A node of the scene graph: a name, a tag, a layer, an active flag, a <see cref="Transform"/>
/// (which carries the parent, the children in drawing order and the layout rectangle) and components.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> m_components = new();
    private bool m_activeSelf = true;
    internal Scene? m_scene;

    /// <summary>Creates an object in the active scene, or under <paramref name="parent"/> (and in its scene).</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        var engine = Engine.Current;
        transform = new Transform();
        transform.Attach(this);
        m_components.Add(transform);
        if (parent != null)
        {
            m_scene = parent.gameObject.m_scene;
            transform.SetParentRaw(parent);
        }
        else
        {
            m_scene = engine.Scenes.SceneForNewObjects;
            m_scene.AddRoot(this);
        }
    }

    public Transform transform { get; }
    public string tag
    {
        get => m_tag;
        set
        {
            if (m_tag == value)
                return;
            m_tag = value;
            Interlocked.Increment(ref s_tagChanges);
        }
    }

    private string m_tag = Untagged;
    internal static int s_tagChanges;
    /// <summary>Physics and raycast layer, 0..31.</summary>
    public int layer
    {
        get => m_layer;
        set
        {
            if (m_layer == value)
                return;
            m_layer = value;
            // Queries read layers live, so a kept query result is stale after any change.
            Interlocked.Increment(ref s_layerChanges);
        }
    }

    private int m_layer;
    internal static int s_layerChanges;
    public Scene scene => m_scene ?? throw new InvalidOperationException("Object has no scene");
    public IReadOnlyList<Component> Components => m_components;

    /// <summary>How many components the object has: a count without a call through the list's interface.</summary>
    public int ComponentCount => m_components.Count;
    internal List<Component> ComponentList => m_components;

    public bool activeSelf => m_activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed)
                return false;
            // Asked many times a frame of deep objects; the walk up is kept until something is switched or moved.
            var stamp = Volatile.Read(ref s_hierarchyChanges);
            if (m_activeKnownAt == stamp)
                return m_activeKnown;
            var active = true;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.m_activeSelf)
                {
                    active = false;
                    break;
                }
            m_activeKnown = active;
            m_activeKnownAt = stamp;
            return active;
        }
    }

    /// <summary>Counts switches of objects on or off and changes of parent: each may change what is active below.</summary>
    internal static long s_hierarchyChanges;
    private long m_activeKnownAt = -1;
    private bool m_activeKnown;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (m_activeSelf == value || IsDestroyed)
            return;
        var parentActive = transform.parent == null || transform.parent.gameObject.activeInHierarchy;
        m_activeSelf = value;
        Interlocked.Increment(ref s_hierarchyChanges);
        if (parentActive)
            Engine.Current.HierarchyActiveChanged(this, value);
    }

    /// <summary>Adds a component. <paramref name="init"/> runs before Awake, the way a scene file's values are set before it.</summary>
    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        if (typeof(T) == typeof(Transform))
            throw new InvalidOperationException("Every object already has a Transform");
        var c = new T();
        c.Attach(this);
        m_components.Add(c);
        m_raycastParts = RaycastParts.Unknown;
        init?.Invoke(c);
        RaycastTargetsChanged();
        if (c is Behaviour b)
            Engine.Current.BehaviourAdded(b);
        return c;
    }

    // Inlined, the type test is made against the caller's type instead of through a general cast helper.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_components)
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in transform.Children)
        {
            if (!includeInactive && !child.gameObject.m_activeSelf)
                continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.m_activeSelf)
                return;
            foreach (var c in go.m_components)
                if (c is T t && !c.IsDestroyed)
                    into.Add(t);
            foreach (var child in go.transform.Children)
                Collect(child.gameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    /// <summary>Finds a root object by name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => Engine.Current.Scenes.FindRoot(name);

    /// <summary>Every active object with the tag, in scene order.</summary>
    public static List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var root in Engine.Current.Scenes.AllRoots())
            Collect(root, tag, list);
        return list;

        static void Collect(GameObject go, string tag, List<GameObject> into)
        {
            if (!go.m_activeSelf || go.IsDestroyed)
                return;
            if (go.tag == tag)
                into.Add(go);
            foreach (var c in go.transform.Children)
                Collect(c.gameObject, tag, into);
        }
    }

    public static T? FindObjectOfType<T>() where T : class
    {
        foreach (var root in Engine.Current.Scenes.AllRoots())
        {
            var c = root.GetComponentInChildren<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        m_components.Remove(c);
        if (c is CanvasGroup)
            CanvasGroup.GatesChanged();
        m_raycastParts = RaycastParts.Unknown;
        RaycastTargetsChanged();
    }

    // Whether this object or one below it has a picture that takes raycasts, whatever is switched on or off:
    // the pointer's walk skips whole subtrees of pictures that never do. A known object has only known ones below it.
    private bool m_raycastBelowKnown;
    private bool m_raycastBelow;

    internal bool RaycastTargetsBelow
    {
        get
        {
            if (!m_raycastBelowKnown)
            {
                var any = false;
                foreach (var c in m_components)
                    if (c is Graphic { raycastTarget: true })
                        any = true;
                // Every child is looked at, so that all below a known object are known too.
                var children = transform.ChildList;
                for (int i = 0; i < children.Count; i++)
                    any |= children[i].gameObject.RaycastTargetsBelow;
                m_raycastBelow = any;
                m_raycastBelowKnown = true;
            }
            return m_raycastBelow;
        }
    }

    /// <summary>A picture, a component or a child came or went here: this object and those above it look again.</summary>
    internal void RaycastTargetsChanged()
    {
        // Above an object that is not known nothing is known either.
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject;
            if (!g.m_raycastBelowKnown)
                break;
            g.m_raycastBelowKnown = false;
        }
    }

    /// <summary>Which components the pointer's raycast must look at; the walk runs over every object each frame.</summary>
    [Flags]
    internal enum RaycastParts : byte
    {
        Unknown = 0,
        Known = 1,
        GroupOrMask = 2,
        Graphic = 4,
    }

    private RaycastParts m_raycastParts;

    internal RaycastParts RaycastPartsHeld
    {
        get
        {
            if (m_raycastParts == RaycastParts.Unknown)
            {
                var parts = RaycastParts.Known;
                foreach (var c in m_components)
                {
                    if (c is CanvasGroup or RectMask2D)
                        parts |= RaycastParts.GroupOrMask;
                    else if (c is Graphic)
                        parts |= RaycastParts.Graphic;
                }
                m_raycastParts = parts;
            }
            return m_raycastParts;
        }
    }

    internal override void DestroyInternal()
    {
        // Children first, the way a subtree is torn down from its leaves.
        var children = transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
            children[i].gameObject.DestroyInternal();
        foreach (var c in m_components)
            c.IsDestroyed = true;
        IsDestroyed = true;
        if (transform.parent != null)
            transform.parent.RemoveChildRaw(transform);
        else
            m_scene?.RemoveRoot(this);
    }
}
