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
    /// <summary>Stores the text; durable when the call returns.</summary>
    void Set(string key, string value);
    void Delete(string key);
    void DeleteAll();
    /// <summary>Pushes everything to the disk at once (a checkpoint).</summary>
    void Flush();
    IEnumerable<string> Keys { get; }
}
