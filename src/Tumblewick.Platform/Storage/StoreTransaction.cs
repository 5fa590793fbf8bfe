namespace Tumblewick.Platform;

/// <summary>
/// The in-memory side of a group of writes: remembers the values a group changed so that a failed
/// group can put them back, and the writes themselves so that the store can commit them at once.
/// </summary>
internal sealed class StoreTransaction
{
    public enum Kind { Set, Delete, DeleteAll }

    public readonly record struct Write(Kind Kind, string Key, string? Value);

    private readonly Dictionary<string, string> m_values;
    private readonly Dictionary<string, string?> m_before = new(StringComparer.Ordinal);
    private Dictionary<string, string>? m_beforeAll;

    public StoreTransaction(Dictionary<string, string> values) => m_values = values;

    public int Depth { get; set; }
    public List<Write> Writes { get; } = new();

    /// <summary>Called before a write touches <paramref name="key"/> in memory.</summary>
    public void Touch(string key)
    {
        if (m_beforeAll == null && !m_before.ContainsKey(key))
            m_before[key] = m_values.TryGetValue(key, out var v) ? v : null;
    }

    public void TouchAll()
    {
        if (m_beforeAll != null)
            return;
        m_beforeAll = new Dictionary<string, string>(m_values, StringComparer.Ordinal);
        foreach (var (key, value) in m_before)
        {
            if (value == null)
                m_beforeAll.Remove(key);
            else
                m_beforeAll[key] = value;
        }
    }

    /// <summary>Puts the in-memory values back as they were before the group.</summary>
    public void Undo()
    {
        if (m_beforeAll != null)
        {
            m_values.Clear();
            foreach (var (key, value) in m_beforeAll)
                m_values[key] = value;
            return;
        }
        foreach (var (key, value) in m_before)
        {
            if (value == null)
                m_values.Remove(key);
            else
                m_values[key] = value;
        }
    }
}
