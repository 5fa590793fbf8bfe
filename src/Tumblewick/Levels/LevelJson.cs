using System.Runtime.CompilerServices;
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
public static partial class LevelJson
{
    private static readonly JsonReaderOptions s_reader = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    public static LevelReadResult Read(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return new LevelReadResult { Error = "the levels text is empty" };
        return ReadUtf8(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Reads the levels from their UTF-8 bytes (the embedded resource as it is stored, without a round trip through a string).</summary>
    public static LevelReadResult ReadUtf8(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8))
            utf8 = utf8[3..];
        if (IsBlank(utf8))
            return new LevelReadResult { Error = "the levels text is empty" };
        if (TryReadPlain(utf8, out var plain))
        {
            foreach (var level in plain)
                Normalise(level);
            return new LevelReadResult { Levels = plain };
        }
        return ReadGeneral(utf8);
    }

    /// <summary>Reads any levels text the JSON reader takes, and places its errors; the plain reader's fallback.</summary>
    internal static LevelReadResult ReadGeneral(ReadOnlySpan<byte> utf8)
    {
        List<GameLevel?>? items;
        var reader = new Utf8JsonReader(utf8, s_reader);
        try
        {
            items = ReadWrapper(ref reader);
        }
        catch (JsonException ex)
        {
            // The reader's own errors carry their place; ours are placed at the token that was refused.
            long line0 = ex.LineNumber ?? -1, position0 = ex.BytePositionInLine ?? -1;
            if (ex is WrongToken)
                (line0, position0) = Place(utf8, reader.TokenStartIndex);
            int line = (int)line0 + 1;
            int position = (int)position0 + 1;
            string where = line > 0 ? $"line {line}, position {position}" : "unknown place";
            return new LevelReadResult { Error = $"malformed JSON at {where}: {FirstSentence(ex.Message)}", Line = line, Position = position };
        }
        if (items == null)
            return new LevelReadResult { Error = "the levels text has no \"Items\" array" };
        var levels = new List<GameLevel>(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            var level = items[i];
            if (level == null)
                return new LevelReadResult { Error = $"level {i} is null" };
            Normalise(level);
            levels.Add(level);
        }
        return new LevelReadResult { Levels = levels };
    }

    /// <summary>A token of the wrong kind for the member it gives (a text where a number belongs, a fraction for a count).</summary>
    private sealed class WrongToken(string message) : JsonException(message);

    private static bool IsBlank(ReadOnlySpan<byte> utf8)
    {
        foreach (var b in utf8)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r'))
                return false;
        return true;
    }

    private static (long Line, long Position) Place(ReadOnlySpan<byte> utf8, long index)
    {
        var before = utf8[..(int)Math.Min(index, utf8.Length)];
        int lastBreak = before.LastIndexOf((byte)'\n');
        return (before.Count((byte)'\n'), index - lastBreak - 1);
    }

    // The catalogue is read once per run, at start-up: the reading loops are compiled optimised at once
    // rather than run first through the unoptimised tier.

    // The members are matched by their exact field names, unknown members are skipped and the last of a
    // repeated member counts; a null object or list member counts as missing.
    // The readers are left to the precompiled code (no forced optimisation): most runs read the levels once,
    // and compiling them again at start-up cost more than the faster code gave back.

    private static List<GameLevel?>? ReadWrapper(ref Utf8JsonReader r)
    {
        Next(ref r);
        Expect(ref r, JsonTokenType.StartObject);
        List<GameLevel?>? items = null;
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("Items"u8))
            {
                Next(ref r);
                if (r.TokenType == JsonTokenType.Null)
                {
                    items = null;
                    continue;
                }
                Expect(ref r, JsonTokenType.StartArray);
                items = new List<GameLevel?>(1024);
                while (Next(ref r) != JsonTokenType.EndArray)
                    items.Add(r.TokenType == JsonTokenType.Null ? null : ReadLevel(ref r));
            }
            else
            {
                SkipValue(ref r);
            }
        }
        if (r.Read())
            throw new WrongToken("The text goes on after the levels object.");
        return items;
    }

    // The level members in the order the resource writes them: each name is first compared with the one
    // after the member just read, so a level in that order costs one comparison a member.
    private static readonly byte[][] s_levelMembers =
    [
        "Columns"u8.ToArray(), "Rows"u8.ToArray(), "MaxMoves"u8.ToArray(), "MaxItem"u8.ToArray(), "RowMinId"u8.ToArray(),
        "LockPossibility"u8.ToArray(), "BlockPossibility"u8.ToArray(), "PresentPossibility"u8.ToArray(),
        "NewCharacter"u8.ToArray(), "Targets"u8.ToArray(), "OnGoingTargets"u8.ToArray(), "LevelData"u8.ToArray(),
        "StarLimits"u8.ToArray(), "BestScore"u8.ToArray(), "StartCount"u8.ToArray(), "IsHard"u8.ToArray(), "IsPuzzle"u8.ToArray(),
    ];

    private static int MemberIndex(ref Utf8JsonReader r, int expected)
    {
        var members = s_levelMembers;
        for (int k = 0; k < members.Length; k++)
        {
            int m = (expected + k) % members.Length;
            if (r.ValueTextEquals(members[m]))
                return m;
        }
        return -1;
    }

    private static GameLevel ReadLevel(ref Utf8JsonReader r)
    {
        Expect(ref r, JsonTokenType.StartObject);
        var level = new GameLevel();
        int expected = 0;
        while (NextMember(ref r))
        {
            int member = MemberIndex(ref r, expected);
            if (member >= 0)
                expected = member + 1;
            switch (member)
            {
                case 0: level.Columns = Int(ref r); break;
                case 1: level.Rows = Int(ref r); break;
                case 2: level.MaxMoves = Int(ref r); break;
                case 3: level.MaxItem = Int(ref r); break;
                case 4: level.RowMinId = Int(ref r); break;
                case 5: level.LockPossibility = Float(ref r); break;
                case 6: level.BlockPossibility = Float(ref r); break;
                case 7: level.PresentPossibility = Float(ref r); break;
                case 8: level.NewCharacter = Int(ref r); break;
                case 9: level.Targets = Targets(ref r)!; break;
                case 10: level.OnGoingTargets = Targets(ref r)!; break;
                case 11: level.LevelData = Data(ref r)!; break;
                case 12: level.StarLimits = Ints(ref r)!; break;
                case 13: level.BestScore = Int(ref r); break;
                case 14: level.StartCount = Int(ref r); break;
                case 15: level.IsHard = Bool(ref r); break;
                case 16: level.IsPuzzle = Bool(ref r); break;
                default: SkipValue(ref r); break;
            }
        }
        return level;
    }

    private static List<GameTarget>? Targets(ref Utf8JsonReader r)
    {
        if (Next(ref r) == JsonTokenType.Null)
            return null;
        Expect(ref r, JsonTokenType.StartArray);
        var targets = new List<GameTarget>(4);
        while (Next(ref r) != JsonTokenType.EndArray)
        {
            if (r.TokenType == JsonTokenType.Null)
            {
                targets.Add(null!);
                continue;
            }
            Expect(ref r, JsonTokenType.StartObject);
            var target = new GameTarget();
            while (NextMember(ref r))
            {
                if (r.ValueTextEquals("Id"u8)) target.Id = Int(ref r);
                else if (r.ValueTextEquals("Count"u8)) target.Count = Int(ref r);
                else SkipValue(ref r);
            }
            targets.Add(target);
        }
        return targets;
    }

    private static LevelData? Data(ref Utf8JsonReader r)
    {
        if (Next(ref r) == JsonTokenType.Null)
            return null;
        Expect(ref r, JsonTokenType.StartObject);
        var data = new LevelData();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("Data"u8)) data.Data = Ints(ref r)!;
            else if (r.ValueTextEquals("Locks"u8)) data.Locks = Ints(ref r);
            else SkipValue(ref r);
        }
        return data;
    }

    [ThreadStatic] private static List<int>? t_ints;

    private static int[]? Ints(ref Utf8JsonReader r)
    {
        if (Next(ref r) == JsonTokenType.Null)
            return null;
        Expect(ref r, JsonTokenType.StartArray);
        var ints = t_ints ??= new List<int>(64);
        ints.Clear();
        while (Next(ref r) != JsonTokenType.EndArray)
            ints.Add(IntHere(ref r));
        return ints.Count == 0 ? [] : ints.ToArray();
    }

    private static int Int(ref Utf8JsonReader r)
    {
        Next(ref r);
        return IntHere(ref r);
    }

    private static int IntHere(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Number && !r.HasValueSequence && Digits(r.ValueSpan) is int plain)
            return plain;
        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int value))
            throw new WrongToken("The JSON value could not be converted to System.Int32.");
        return value;
    }

    /// <summary>
    /// A number of at most nine digits, signed or not, read directly: nearly every number in the levels is
    /// one (the tiles of a level's rows), and the reader's general parse of each was most of the load.
    /// Anything else (a fraction, an exponent, more digits) is left to the reader.
    /// </summary>
    private static int? Digits(ReadOnlySpan<byte> text)
    {
        bool negative = text.Length > 0 && text[0] == (byte)'-';
        var digits = negative ? text[1..] : text;
        if (digits.Length is 0 or > 9)
            return null;
        int value = 0;
        foreach (var b in digits)
        {
            uint d = (uint)(b - '0');
            if (d > 9)
                return null;
            value = value * 10 + (int)d;
        }
        return negative ? -value : value;
    }

    private static float Float(ref Utf8JsonReader r)
    {
        Next(ref r);
        if (r.TokenType != JsonTokenType.Number || !r.TryGetSingle(out float value))
            throw new WrongToken("The JSON value could not be converted to System.Single.");
        return value;
    }

    private static bool Bool(ref Utf8JsonReader r) => Next(ref r) switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw new WrongToken("The JSON value could not be converted to System.Boolean."),
    };

    private static JsonTokenType Next(ref Utf8JsonReader r)
    {
        if (!r.Read())
            throw new WrongToken("The text ends before the levels object is complete.");
        return r.TokenType;
    }

    /// <summary>Moves to the next member name of the current object; false at its end.</summary>
    private static bool NextMember(ref Utf8JsonReader r) => Next(ref r) == JsonTokenType.PropertyName;

    private static void SkipValue(ref Utf8JsonReader r)
    {
        Next(ref r);
        r.Skip();
    }

    private static void Expect(ref Utf8JsonReader r, JsonTokenType type)
    {
        if (r.TokenType != type)
            throw new WrongToken(type switch
            {
                JsonTokenType.StartArray => "The JSON value could not be converted to a list.",
                _ => "The JSON value could not be converted to an object.",
            });
    }

    /// <summary>Puts the defaults back where the text held an explicit null.</summary>
    private static void Normalise(GameLevel level)
    {
        level.Targets ??= [];
        level.OnGoingTargets ??= [];
        level.LevelData ??= new LevelData();
        level.LevelData.Data ??= [];
        level.StarLimits ??= new GameLevel().StarLimits;
        if (HasNull(level.Targets))
            level.Targets.RemoveAll(t => t == null);
        if (HasNull(level.OnGoingTargets))
            level.OnGoingTargets.RemoveAll(t => t == null);
    }

    // A plain loop: the list's own search goes through the general equality comparer for every target.
    private static bool HasNull(List<GameTarget> targets)
    {
        foreach (var t in targets)
            if (t is null)
                return true;
        return false;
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
