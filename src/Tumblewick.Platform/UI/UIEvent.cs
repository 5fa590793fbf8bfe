namespace Tumblewick.Platform.UI;

/// <summary>
/// A list of listeners that a control calls when something happens (a click, a new value).
/// Listeners added or removed while it is being invoked take effect from the next invocation.
/// </summary>
public class UIEvent
{
    private readonly List<Action> m_listeners = new();

    public int ListenerCount => m_listeners.Count;

    public void AddListener(Action listener) => m_listeners.Add(listener);
    public void RemoveListener(Action listener) => m_listeners.Remove(listener);
    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke()
    {
        foreach (var l in m_listeners.ToArray())
            l();
    }
}

/// <summary>A <see cref="UIEvent"/> that passes a value (the new slider value, the edited text).</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> m_listeners = new();

    public int ListenerCount => m_listeners.Count;

    public void AddListener(Action<T> listener) => m_listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => m_listeners.Remove(listener);
    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in m_listeners.ToArray())
            l(value);
    }
}
