namespace Tumblewick.Platform;

/// <summary>
/// The durable key-value store that holds every value of the player's progress.
/// Keys and values are texts; the typed record format lives above it.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    bool Has(string key);
    /// <summary>The stored text, or null when the key is absent.</summary>
    string? Get(string key);
    /// <summary>Stores the text; durable when the call returns (at the end of the transaction inside one).</summary>
    void Set(string key, string value);
    void Delete(string key);
    void DeleteAll();
    /// <summary>Pushes everything to the disk at once (a checkpoint).</summary>
    void Flush();
    IEnumerable<string> Keys { get; }

    /// <summary>
    /// Runs <paramref name="writes"/> as one group: every set and delete inside it becomes durable
    /// together when it returns, or none of them does (a crash before the end, or an exception, which
    /// also puts the values read in this run back as they were). Reads inside see the new values.
    /// Nested groups join the outermost one.
    /// </summary>
    void Transaction(Action writes)
    {
        // A store without groups writes one value at a time.
        writes();
    }

    /// <summary>Why the store does not keep this run's progress on disk, or null while it does.</summary>
    StoreProblem? Problem => null;
}

/// <summary>Something that went wrong with the player's store, worded for the player.</summary>
/// <param name="What">What happened, in one sentence.</param>
/// <param name="AsidePath">Where an unreadable old store was moved, when it was.</param>
/// <param name="Detail">The underlying error, for the log.</param>
/// <param name="Kept">Whether progress of this session is still written to disk.</param>
public sealed record StoreProblem(string What, string? AsidePath, string Detail, bool Kept)
{
    /// <summary>The lines shown on screen and written to the log.</summary>
    public string Describe()
    {
        var text = What;
        if (AsidePath != null)
            text += $" The old file was kept as {AsidePath}.";
        text += Kept
            ? " A new store was started; progress from now on is kept."
            : " The game goes on, but progress of this session will not be kept.";
        return text;
    }
}
