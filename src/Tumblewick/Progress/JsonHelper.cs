using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tumblewick.Progress;

/// <summary>
/// JSON for plain records: public fields and properties by their exact names, members missing from the
/// text keep the record's defaults, unknown members are ignored. Top-level arrays travel wrapped as
/// {"Items": [...]}.
/// </summary>
public static class JsonHelper
{
    internal static readonly JsonSerializerOptions Compact = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    internal static readonly JsonSerializerOptions Pretty = new(Compact) { WriteIndented = true, IndentSize = 4 };

    private sealed class Wrapper<T>
    {
        public T[]? Items;
    }

    /// <summary>The array under "Items" of a {"Items": [...]} object; empty when the member is missing or null.</summary>
    /// <exception cref="JsonException">The text is not JSON of that form.</exception>
    public static T[] FromJson<T>(string json)
    {
        var wrapper = JsonSerializer.Deserialize<Wrapper<T>>(json, Compact);
        return wrapper?.Items ?? [];
    }

    public static string ToJson<T>(T[] array) => ToJson(array, prettyPrint: false);

    public static string ToJson<T>(T[] array, bool prettyPrint) =>
        JsonSerializer.Serialize(new Wrapper<T> { Items = array }, prettyPrint ? Pretty : Compact);

    /// <summary>One plain record from a JSON object; a null literal gives a fresh record.</summary>
    /// <exception cref="JsonException">The text is not a JSON object of that record.</exception>
    public static T FromJsonObject<T>(string json) where T : new() =>
        JsonSerializer.Deserialize<T>(json, Compact) ?? new T();

    public static string ToJsonObject<T>(T value, bool prettyPrint = false) =>
        JsonSerializer.Serialize(value, prettyPrint ? Pretty : Compact);
}
