namespace Tumblewick.Platform;

/// <summary>A stored text that could not be read, kept aside with the moment it was found.</summary>
public readonly record struct QuarantinedValue(string Key, string Value, DateTime TimeUtc);

/// <summary>
/// A preference store that can keep unreadable values aside, so that a corrupt record is never lost
/// when the game falls back to a default and later writes over the key.
/// </summary>
public interface IQuarantineStore
{
    /// <summary>Whether exactly this text under this key has already been kept aside.</summary>
    bool IsQuarantined(string key, string value);
    /// <summary>Keeps the text aside (once per key and text); durable when the call returns.</summary>
    void Quarantine(string key, string value);
    /// <summary>Everything kept aside, oldest first.</summary>
    IReadOnlyList<QuarantinedValue> Quarantined { get; }
}
