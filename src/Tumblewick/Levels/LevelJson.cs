using System.Text;
using System.Text.Json;

namespace Tumblewick.Levels;

/// <summary>What reading a levels text gave: the levels, or a readable error with the place it was found.</summary>
public sealed class LevelReadResult
{
    public List<GameLevel> Levels { get; init; } = [];
    /// <summary>Null when the text was read; otherwise what went wrong, with line and position when known.</summary>
    public string? Error { get; init; }
    /// <summary>1-based line and position of a syntax error, 0 when not known.</summary>
    public int Line { get; init; }
    public int Position { get; init; }
    public bool Ok => Error == null;
}

/// <summary>
/// Reads and writes the levels resource: an object whose "Items" member holds the level objects.
/// Missing members keep the defaults of <see cref="GameLevel"/>; a null member counts as missing.
/// </summary>
public static class LevelJson
{
    private sealed class Wrapper
    {
        public List<GameLevel>? Items { get; set; }
    }

    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    public static LevelReadResult Read(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return new LevelReadResult { Error = "the levels text is empty" };
        Wrapper? wrapper;
        try
        {
            wrapper = JsonSerializer.Deserialize<Wrapper>(text, s_options);
        }
        catch (JsonException ex)
        {
            int line = (int)(ex.LineNumber ?? -1) + 1;
            int position = (int)(ex.BytePositionInLine ?? -1) + 1;
            string where = line > 0 ? $"line {line}, position {position}" : "unknown place";
            return new LevelReadResult { Error = $"malformed JSON at {where}: {FirstSentence(ex.Message)}", Line = line, Position = position };
        }
        if (wrapper?.Items == null)
            return new LevelReadResult { Error = "the levels text has no \"Items\" array" };
        var levels = new List<GameLevel>(wrapper.Items.Count);
        for (int i = 0; i < wrapper.Items.Count; i++)
        {
            var level = wrapper.Items[i];
            if (level == null)
                return new LevelReadResult { Error = $"level {i} is null" };
            Normalise(level);
            levels.Add(level);
        }
        return new LevelReadResult { Levels = levels };
    }

    /// <summary>Puts the defaults back where the text held an explicit null.</summary>
    private static void Normalise(GameLevel level)
    {
        var defaults = new GameLevel();
        level.Targets ??= [];
        level.OnGoingTargets ??= [];
        level.LevelData ??= new LevelData();
        level.LevelData.Data ??= [];
        level.StarLimits ??= defaults.StarLimits;
        level.Targets.RemoveAll(t => t == null);
        level.OnGoingTargets.RemoveAll(t => t == null);
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }

    /// <summary>
    /// The resource form: one compact level object per line, authored members only, in a fixed order,
    /// so that the same levels always give the same bytes.
    /// </summary>
    public static string WriteResource(IReadOnlyList<GameLevel> levels)
    {
        var sb = new StringBuilder();
        sb.Append("{\"Items\":[\n");
        for (int i = 0; i < levels.Count; i++)
        {
            sb.Append(WriteLevel(levels[i], full: false));
            sb.Append(i + 1 < levels.Count ? ",\n" : "\n");
        }
        sb.Append("]}\n");
        return sb.ToString();
    }

    /// <summary>One level as a compact object; <paramref name="full"/> adds the run-time members too.</summary>
    public static string WriteLevel(GameLevel level, bool full)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteNumber("Columns", level.Columns);
            w.WriteNumber("Rows", level.Rows);
            w.WriteNumber("MaxMoves", level.MaxMoves);
            w.WriteNumber("MaxItem", level.MaxItem);
            w.WriteNumber("RowMinId", level.RowMinId);
            w.WriteNumber("LockPossibility", level.LockPossibility);
            w.WriteNumber("BlockPossibility", level.BlockPossibility);
            w.WriteNumber("PresentPossibility", level.PresentPossibility);
            w.WriteNumber("NewCharacter", level.NewCharacter);
            WriteTargets(w, "Targets", level.Targets);
            if (full)
                WriteTargets(w, "OnGoingTargets", level.OnGoingTargets);
            if (full || level.LevelData.Data.Length > 0 || level.LevelData.Locks != null)
            {
                w.WriteStartObject("LevelData");
                WriteInts(w, "Data", level.LevelData.Data);
                if (level.LevelData.Locks != null)
                    WriteInts(w, "Locks", level.LevelData.Locks);
                w.WriteEndObject();
            }
            WriteInts(w, "StarLimits", level.StarLimits);
            if (full)
            {
                w.WriteNumber("BestScore", level.BestScore);
                w.WriteNumber("StartCount", level.StartCount);
            }
            w.WriteBoolean("IsHard", level.IsHard);
            w.WriteBoolean("IsPuzzle", level.IsPuzzle);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteTargets(Utf8JsonWriter w, string name, List<GameTarget> targets)
    {
        w.WriteStartArray(name);
        foreach (var t in targets)
        {
            w.WriteStartObject();
            w.WriteNumber("Id", t.Id);
            w.WriteNumber("Count", t.Count);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void WriteInts(Utf8JsonWriter w, string name, int[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values)
            w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
