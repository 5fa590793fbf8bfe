/*
 * Turns the contents of a SQLite preference file into terminal text and an exit code. Declare
 * binds the three subcommands to actions that go through Read, which rejects a folder or a missing
 * file, loads the contents once and hands them to List, Get or Check. Those work from that loaded
 * copy; Check alone returns to the disk, for set-aside files and a write probe. Stored text is
 * decoded with ValueRecord.TryDecode, and the helpers at the end make keys, values and errors
 * printable. The actions return 0 for success and 1 for a missing key, an unreadable value or
 * store, or a failed check.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Cli;

/// <summary>
/// <c>tumblewick prefs list|get KEY|check</c>: looks into the player's prefs.db without changing it.
/// </summary>
public sealed class PrefsCommand : DeclaredCommand
{
    /// <summary>
    /// The relaxed encoder leaves accented letters and the "+" of Base64 text as they are, while
    /// quotes, backslashes and line breaks are still escaped, so a quoted value stays on one line.
    /// </summary>
    private static readonly JsonSerializerOptions s_quote = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public override string Name => "prefs";

    public override string Summary => "Show or check the stored preferences: prefs list | get KEY | check";

    protected override bool UsesDataFolder => true;

    protected override void Declare(Command command, CliContext context)
    {
        var list = new Command("list", "every key with its record type and value");
        list.SetAction(r => Read(For(r, context), contents => List(contents, context)));
        var key = new Argument<string>("KEY") { Description = "the key to show" };
        var get = new Command("get", "the value of one key") { key };
        get.SetAction(r => Read(For(r, context), contents => Get(contents, r.GetValue(key) ?? "", context)));
        var check = new Command("check", "integrity, values the game cannot read, the quarantine, stores set aside");
        // Check needs the path besides the contents, because it searches the folder around the
        // file and opens the file a second time.
        check.SetAction(r => Read(For(r, context), contents => Check(StorePath(For(r, context)), contents, context)));
        command.Subcommands.Add(list);
        command.Subcommands.Add(get);
        command.Subcommands.Add(check);
    }

    private static string StorePath(CliContext context) => Path.Combine(context.DataDir, SqlitePreferenceStore.FileName);

    // Reads prefs.db without changing it; readers need no lock of the folder.
    private static int Read(CliContext context, Func<PreferenceFileContents, int> show)
    {
        var path = StorePath(context);
        // Tested first because File.Exists is false for a folder, which would then be reported as
        // a missing store.
        if (Directory.Exists(path))
        {
            context.Error.WriteLine($"{path} is a folder, not a preference store; the game cannot keep progress there");
            return 1;
        }
        if (!File.Exists(path))
        {
            context.Error.WriteLine($"no preference store at {path}");
            return 1;
        }
        try
        {
            // The show callback runs inside the try, so an I/O failure while Check lists the
            // folder also ends as "cannot read" with 1, after whatever was already printed.
            return show(SqlitePreferenceStore.ReadFile(path));
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            context.Error.WriteLine($"cannot read {path}: {ex.Message}");
            return 1;
        }
    }

    private static int List(PreferenceFileContents contents, CliContext context)
    {
        // Keys are escaped before they are measured, so the padding fits what is printed: a, tab,
        // b is 3 characters but prints as 8. The list keeps the order of Values, since the loop
        // pairs both by index.
        var keys = contents.Values.Select(v => Printable(v.Key)).ToList();
        // Max throws on an empty sequence, so an empty store gets width 0.
        int width = keys.Count == 0 ? 0 : keys.Max(k => k.Length);
        for (int i = 0; i < contents.Values.Count; i++)
        {
            var (type, shown) = Show(contents.Values[i].Value);
            context.Out.WriteLine($"{keys[i].PadRight(width)}  {type,-10}  {shown}");
        }
        if (contents.Quarantined.Count > 0)
            context.Out.WriteLine($"({contents.Quarantined.Count} quarantined value(s); see: tumblewick prefs check)");
        return 0;
    }

    private static int Get(PreferenceFileContents contents, string key, CliContext context)
    {
        foreach (var (k, text) in contents.Values)
        {
            // An exact, case-sensitive match; the first one decides the result.
            if (k != key)
                continue;
            // Empty text is never decoded here. It gives a blank line and 0, which keeps a present
            // but empty key apart from a missing one.
            if (text.Length == 0)
            {
                context.Out.WriteLine("");
                return 0;
            }
            var error = ValueRecord.TryDecode(text, out var kind, out var value);
            if (error != null)
            {
                context.Error.WriteLine($"\"{key}\" is unreadable ({Reason(error.Value)}); stored text: {Clip(text)}");
                return 1;
            }
            // A string comes out bare, without the quotes and escapes that list adds; the other
            // kinds look the same in both commands.
            context.Out.WriteLine(kind == StoredValueKind.String ? (string)value! : Format(kind, value!));
            return 0;
        }
        context.Error.WriteLine($"no key \"{key}\"");
        return 1;
    }

    private static int Check(string path, PreferenceFileContents contents, CliContext context)
    {
        var output = context.Out;
        output.WriteLine($"store: {path}");
        // Only ever goes from false to true, so a problem doesn't stop the later sections and the
        // exit code is settled at the end.
        bool wrong = false;

        if (contents.IntegrityOk)
        {
            output.WriteLine("integrity: ok");
        }
        else
        {
            wrong = true;
            output.WriteLine("integrity: FAILED");
            foreach (var line in contents.Integrity)
                output.WriteLine("  " + line);
        }

        // Every key the game knows is decoded with the type the game reads it with.
        var unreadable = new List<string>();
        var unknown = new List<string>();
        foreach (var (key, text) in contents.Values)
        {
            var expected = StoredKeys.KindOf(key);
            if (expected == null)
                unknown.Add(Printable(key));
            // Comes after the unknown-key test, so an unknown key with empty text is still named.
            if (text.Length == 0)
                continue;
            // Unknown keys are decoded too: a broken record counts as unreadable even when there
            // is no expected type to compare.
            var error = ValueRecord.TryDecode(text, out var kind, out _);
            if (error != null)
                unreadable.Add($"  {Printable(key)}: {Reason(error.Value)}; stored text: {Clip(text)}");
            else if (expected != null && kind != expected)
                unreadable.Add($"  {Printable(key)}: holds a {ValueRecord.TypeName(kind)}, but the game reads a {ValueRecord.TypeName(expected.Value)}");
        }
        output.WriteLine($"values: {contents.Values.Count}, unreadable: {unreadable.Count}");
        unreadable.ForEach(output.WriteLine);
        wrong |= unreadable.Count > 0;
        // Information only, without effect on the exit code. With 12 such keys, ten are named and
        // ", ..." follows.
        if (unknown.Count > 0)
            output.WriteLine($"keys the game does not read: {unknown.Count} ({string.Join(", ", unknown.Take(10))}{(unknown.Count > 10 ? ", ..." : "")})");

        output.WriteLine($"quarantined: {contents.Quarantined.Count}");
        foreach (var q in contents.Quarantined)
            output.WriteLine($"  {q.Key} at {q.TimeUtc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC: {Clip(q.Value)}");
        wrong |= contents.Quarantined.Count > 0;

        // Stores the game could not read and moved aside, and whether the game can write this one.
        var folder = Path.GetDirectoryName(path)!;
        // The -wal and -shm companions match the pattern too; leaving them out reports each store
        // once. Sorting gives a stable order, which GetFiles does not promise.
        foreach (var aside in Directory.GetFiles(folder, SqlitePreferenceStore.FileName + ".unreadable-*")
                     .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal))
                     .Order(StringComparer.Ordinal))
        {
            output.WriteLine($"set aside: {aside} (a store the game could not read; its progress is not in use)");
            wrong = true;
        }
        if (WriteProblem(path) is { } problem)
        {
            output.WriteLine($"not writable: {problem}; the game would not keep its progress");
            wrong = true;
        }

        output.WriteLine(wrong ? "problems found" : "all good");
        return wrong ? 1 : 0;
    }

    // Opening for writing does not change the file; a read-only or foreign file fails here as in the game.
    private static string? WriteProblem(string path)
    {
        try
        {
            // ReadWrite, unlike ReadWriteCreate, does not create a missing file. Without pooling,
            // disposal really closes the file, and the timeout limits the wait for a lock to about
            // a second.
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWrite,
                Pooling = false,
                DefaultTimeout = 1,
            }.ToString());
            connection.Open();
            using var probe = connection.CreateCommand();
            // IMMEDIATE asks for the write lock at once, where a plain BEGIN would wait for the
            // first write; the rollback gives it back with nothing written.
            probe.CommandText = "BEGIN IMMEDIATE; ROLLBACK;";
            probe.ExecuteNonQuery();
            return null;
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode == 5) // SQLITE_BUSY: the game is writing it now
        {
            // Being busy is no problem to report. This catch must stay ahead of the general one,
            // which also accepts SqliteException.
            return null;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    /// <summary>A key as text for the terminal: control characters are written as escapes.</summary>
    internal static string Printable(string key)
    {
        if (!key.Any(char.IsControl))
            return key;
        var b = new System.Text.StringBuilder();
        foreach (var c in key)
            b.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        return b.ToString();
    }

    /// <summary>
    /// A record that fails to decode becomes a labelled row, so one bad value does not end the
    /// listing.
    /// </summary>
    private static (string Type, string Shown) Show(string text)
    {
        if (text.Length == 0)
            return ("empty", "(empty text: reads as the default)");
        var error = ValueRecord.TryDecode(text, out var kind, out var value);
        if (error != null)
            return ("UNREADABLE", $"{Reason(error.Value)}; stored text: {Clip(text)}");
        return (ValueRecord.TypeName(kind), Format(kind, value!));
    }

    /// <summary>
    /// The casts rely on TryDecode returning a value whose runtime type matches its kind. "R"
    /// writes a float so that it parses back to the same number.
    /// </summary>
    private static string Format(StoredValueKind kind, object value) => kind switch
    {
        StoredValueKind.Single => ((float)value).ToString("R", CultureInfo.InvariantCulture),
        StoredValueKind.Boolean => (bool)value ? "true" : "false",
        StoredValueKind.String => JsonSerializer.Serialize((string)value, s_quote),
        StoredValueKind.Int64 => FormatLong((long)value),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    // Stored moments carry the local-time marker in their top bits; show the moment beside the number.
    private static string FormatLong(long value)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        // The unsigned cast makes the shift fill with zeros, so top bits 10 give 2; a signed shift
        // would give -2. The value 5 gives 0 and -1 gives 3, and both print as plain numbers.
        if (((ulong)value >> 62) != 2)
            return text;
        DateTime moment;
        try
        {
            moment = DateTime.FromBinary(value);
        }
        catch (ArgumentException)
        {
            // An ordinary number can carry the same top bits yet hold ticks outside DateTime's
            // range; it is then shown as a number only.
            return text;
        }
        return $"{text}  (local {moment.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)})";
    }

    private static string Reason(StoredValueError error) => error switch
    {
        StoredValueError.NotBase64 => "not Base64",
        StoredValueError.TooLong => "too long to decode",
        _ => "not a stored value record",
    };

    /// <summary>
    /// Cuts before quoting, so no escape is split and the closing quote is always there: 60
    /// characters stay whole, 61 become the first 60 and an ellipsis.
    /// </summary>
    private static string Clip(string text) =>
        JsonSerializer.Serialize(text.Length <= 60 ? text : text[..60] + "…", s_quote);
}
