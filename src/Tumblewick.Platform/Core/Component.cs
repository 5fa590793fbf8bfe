namespace Tumblewick.Platform;

/// <summary>A part attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? m_gameObject;

    // The throw lives elsewhere so that this getter, read everywhere, can be inlined.
    public GameObject gameObject => m_gameObject ?? NotAttached();

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static GameObject NotAttached() => throw new InvalidOperationException("Component is not attached");
    /// <summary>The object, or null before the component is attached.</summary>
    internal GameObject? AttachedTo => m_gameObject;
    public Transform transform => gameObject.transform;
    public string tag => gameObject.tag;

    internal void Attach(GameObject go)
    {
        m_gameObject = go;
        name = go.name;
    }

    public bool CompareTag(string t) => gameObject.CompareTag(t);
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);

    internal override void DestroyInternal() => gameObject.RemoveComponent(this);

    /// <summary>Called when the owning object's active state in the hierarchy changes.</summary>
    internal virtual void HierarchyActiveChanged(bool active) { }
}
