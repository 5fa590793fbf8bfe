/*
 * Keeps values in an ordinal dictionary and quarantined texts in a list, both gone with the
 * object. Set, Delete and DeleteAll change the dictionary at once; while a Transaction runs they
 * first report to the shared StoreTransaction, through which the outermost group undoes its
 * changes if the action throws. Quarantined texts stay outside this, so an undo leaves them in
 * place.
 */
namespace Tumblewick.Platform;

/// <summary>A preference store that lives in memory only: for tests and tools.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore, IQuarantineStore
{
    private readonly Dictionary<string, string> m_values = new(StringComparer.Ordinal);
    private readonly List<QuarantinedValue> m_quarantine = new();
    private readonly Func<DateTime> m_utcNow;
    private StoreTransaction? m_transaction;

    public MemoryPreferenceStore(Func<DateTime>? utcNow = null)
    {
        m_utcNow = utcNow ?? (() => GameClock.UtcNow);
    }

    /// <summary>How many times <see cref="Flush"/> was called.</summary>
    public int FlushCount { get; private set; }

    public bool Has(string key) => m_values.ContainsKey(key);

    public string? Get(string key) => m_values.TryGetValue(key, out var value) ? value : null;

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        // Must come before the assignment, while the dictionary still holds the old value an undo
        // needs.
        m_transaction?.Touch(key);
        m_values[key] = value;
    }

    public void Delete(string key)
    {
        m_transaction?.Touch(key);
        m_values.Remove(key);
    }

    public void DeleteAll()
    {
        m_transaction?.TouchAll();
        m_values.Clear();
    }

    /// <summary>How many groups of writes ended well (the outermost ones).</summary>
    public int CommitCount { get; private set; }

    /// <summary>Set by a host that runs on this store because the player's file could not be used.</summary>
    public StoreProblem? Problem { get; set; }

    public void Transaction(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        // Only the call that finds no group open owns it; a nested call reuses the same object, so
        // one group inside another raises CommitCount by 1, not 2.
        var outer = m_transaction == null;
        m_transaction ??= new StoreTransaction(m_values);
        var group = m_transaction;
        group.Depth++;
        try
        {
            writes();
        }
        catch
        {
            if (outer)
            {
                group.Undo();
                m_transaction = null;
            }
            else
            {
                // Nothing is undone here: if the outer action catches the rethrown exception, the
                // nested writes stay and end with its group.
                group.Depth--;
            }
            throw;
        }
        group.Depth--;
        if (outer)
        {
            m_transaction = null;
            CommitCount++;
        }
    }

    public void Flush() => FlushCount++;

    /// <summary>
    /// A copy, so a caller can set or delete keys while looping over it.
    /// </summary>
    public IEnumerable<string> Keys => m_values.Keys.ToArray();

    public bool IsQuarantined(string key, string value) =>
        m_quarantine.Exists(q => q.Key == key && q.Value == value);

    public void Quarantine(string key, string value)
    {
        if (!IsQuarantined(key, value))
            m_quarantine.Add(new QuarantinedValue(key, value, m_utcNow()));
    }

    public IReadOnlyList<QuarantinedValue> Quarantined => m_quarantine;

    public void Dispose()
    {
    }
}
