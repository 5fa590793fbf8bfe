namespace Tumblewick.Platform;

/// <summary>What a prefs.db holds, read without changing it.</summary>
public sealed record PreferenceFileContents(
    IReadOnlyList<KeyValuePair<string, string>> Values,
    IReadOnlyList<QuarantinedValue> Quarantined,
    IReadOnlyList<string> Integrity)
{
    public bool IntegrityOk => Integrity.Count == 1 && Integrity[0] == "ok";
}
