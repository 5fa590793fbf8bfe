/*
 * Runs the prefs command in-process against a preference database in a temporary folder and checks
 * its exit code, output and error text. Fill prepares the store and closes it, then Run calls the
 * command with string writers in place of the console. The tests cover list, get and check on
 * healthy, damaged and missing stores. Exit code 0 means success, 1 a problem with the store or
 * key, and 2 wrong usage. Several tests also compare the folder or file afterwards, because the
 * command must only read.
 */
using Microsoft.Data.Sqlite;
using Tumblewick.Cli;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Tests.Storage;

namespace Tumblewick.Tests.Progress;

public sealed class PrefsCommandTests : IDisposable
{
    private readonly TempFolder m_folder = new();
    /// <summary>
    /// The same file that OpenInFolder uses, so tests can damage it directly or look for its path
    /// in messages.
    /// </summary>
    private string DbPath => m_folder.File(SqlitePreferenceStore.FileName);

    public void Dispose() => m_folder.Dispose();

    private (int Code, string Out, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Points the command at the temporary folder, so it doesn't look for a data folder
        // elsewhere on the machine.
        var context = new CliContext { Out = output, Error = error, DataDirOption = m_folder.Path };
        int code = CliCommands.Find("prefs")!.Run(args, context);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Values are stored as Base64 text of an encoded record; this builds that text for an int.
    /// </summary>
    private static string Record(int v) => Convert.ToBase64String(ValueRecord.EncodeInt32(v));

    private void Fill(Action<SqlitePreferenceStore> fill)
    {
        // The store is disposed before the method returns, so the command opens a finished file
        // and not one still in use.
        using var store = SqlitePreferenceStore.OpenInFolder(m_folder.Path);
        fill(store);
    }

    [Fact]
    public void Without_a_store_it_says_so_and_creates_nothing()
    {
        foreach (var args in new[] { new[] { "list" }, new[] { "get", "Dmond" }, new[] { "check" } })
        {
            var (code, _, error) = Run(args);
            Assert.Equal(1, code);
            Assert.Contains("no preference store at " + DbPath, error);
        }
        // Looking at a missing store must not create one, so the folder has to stay empty after
        // all three commands.
        Assert.Empty(Directory.GetFileSystemEntries(m_folder.Path));
    }

    [Theory]
    [InlineData()]
    [InlineData("lst")]
    [InlineData("get")]
    [InlineData("get", "a", "b")]
    [InlineData("list", "extra")]
    [InlineData("check", "--data-dir")]
    public void Bad_usage_exits_2(params string[] args)
    {
        var (code, _, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("usage:", error);
    }

    [Fact]
    public void List_shows_every_key_with_type_and_value_and_survives_bad_values()
    {
        // ToBinary of a local time depends on the machine's time zone. The expected line therefore
        // computes the number from the same value instead of naming it.
        var moment = new DateTime(2026, 12, 22, 23, 30, 0, DateTimeKind.Local);
        Fill(store =>
        {
            store.Set("Dmond", Record(120));
            store.Set("ICloudOn", Convert.ToBase64String(ValueRecord.EncodeBoolean(true)));
            store.Set("MapScroll", Convert.ToBase64String(ValueRecord.EncodeSingle(0.25f)));
            store.Set("SaveDate", Convert.ToBase64String(ValueRecord.EncodeInt64(moment.ToBinary())));
            store.Set("Uname", Convert.ToBase64String(ValueRecord.EncodeString("Zoë \"the fox\"")));
            // Percent signs are not Base64, so this value can't be decoded, while the empty text
            // below counts as a valid way to say default.
            store.Set("Broken", "%%%");
            store.Set("Empty", "");
        });

        var (code, output, _) = Run("list");
        Assert.Equal(0, code);
        // Joins runs of spaces into one, so the test doesn't depend on column widths.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => string.Join(' ', l.Split(' ', StringSplitOptions.RemoveEmptyEntries))).ToArray();
        // The keys come out sorted, not in the order they were saved. The unreadable one comes
        // first here and must not stop the rest.
        Assert.Equal(new[]
        {
            "Broken UNREADABLE not Base64; stored text: \"%%%\"",
            "Dmond int 120",
            "Empty empty (empty text: reads as the default)",
            "ICloudOn bool true",
            "MapScroll float 0.25",
            $"SaveDate long {moment.ToBinary()} (local 2026-12-22 23:30:00)",
            "Uname string \"Zoë \\\"the fox\\\"\"",
        }, lines);
    }

    [Fact]
    public void Get_prints_the_value_or_a_clear_error()
    {
        Fill(store =>
        {
            store.Set("Dmond", Record(120));
            store.Set("Uname", Convert.ToBase64String(ValueRecord.EncodeString("Zoë")));
            // Base64 text has a length divisible by 4, so cutting it to 30 characters makes it
            // invalid.
            store.Set("Broken", Record(1)[..30]);
        });
        Assert.Equal((0, "120\n", ""), Normalise(Run("get", "Dmond")));
        // The bare text is printed without the quotes and escapes that list puts around strings.
        Assert.Equal((0, "Zoë\n", ""), Normalise(Run("get", "Uname")));

        var (code, _, error) = Run("get", "Missing");
        Assert.Equal((1, "no key \"Missing\""), (code, error.Trim()));
        (code, _, error) = Run("get", "Broken");
        Assert.Equal(1, code);
        Assert.Contains("\"Broken\" is unreadable", error);
    }

    /// <summary>
    /// Makes the line ends the same on every platform, so the whole result can be compared as one
    /// tuple.
    /// </summary>
    private static (int, string, string) Normalise((int Code, string Out, string Error) r) =>
        (r.Code, r.Out.ReplaceLineEndings("\n"), r.Error);

    [Fact]
    public void Check_passes_a_healthy_store_and_flags_unreadable_and_quarantined_values()
    {
        Fill(store => store.Set("Dmond", Record(5)));
        var (code, output, _) = Run("check");
        Assert.Equal(0, code);
        Assert.Contains("integrity: ok", output);
        Assert.Contains("all good", output);

        // Three characters are not a complete Base64 group, so this value counts as unreadable.
        Fill(store => store.Set("LifeGen", "AAE"));
        (code, output, _) = Run("check");
        Assert.Equal(1, code);
        Assert.Contains("unreadable: 1", output);
        Assert.Contains("LifeGen: not Base64", output);

        Fill(store =>
        {
            // The good value brings the unreadable count back to 0. The quarantined copy is still
            // enough on its own for exit code 1.
            store.Set("LifeGen", Record(2));
            store.Quarantine("LifeGen", "AAE");
        });
        (code, output, _) = Run("check");
        Assert.Equal(1, code);
        Assert.Contains("unreadable: 0", output);
        Assert.Contains("quarantined: 1", output);
        Assert.Contains("LifeGen at ", output);
    }

    [Fact]
    public void Check_reports_a_damaged_database_file_without_changing_it()
    {
        Fill(store =>
        {
            // Enough keys to make the file many pages long, so its middle lies well away from the
            // header.
            for (int i = 0; i < 2000; i++)
                store.Set("key" + i, Record(i));
            store.Flush();
        });
        var bytes = File.ReadAllBytes(DbPath);
        // Scribble over the middle of the file, leaving the header page intact.
        for (int i = bytes.Length / 2; i < bytes.Length / 2 + 3000; i++)
            bytes[i] = (byte)(i * 7);
        File.WriteAllBytes(DbPath, bytes);

        var (code, output, error) = Run("check");
        Assert.Equal(1, code);
        // Either report is accepted: the damage may turn up in the integrity check or may already
        // stop the file from being read.
        Assert.True(output.Contains("integrity: FAILED") || error.Contains("cannot read"), output + error);
        // Compares every byte, since a check that repaired or rewrote the file would change what
        // is left to rescue.
        Assert.Equal(bytes, File.ReadAllBytes(DbPath));
    }

    [Fact]
    public void A_file_that_is_no_database_is_reported()
    {
        File.WriteAllText(DbPath, "hello");
        var (code, _, error) = Run("list");
        Assert.Equal(1, code);
        Assert.Contains("cannot read " + DbPath, error);
        // The command leaves the file in place, unlike OpenInFolder, which moves such a file
        // aside.
        Assert.Equal("hello", File.ReadAllText(DbPath));
    }

    [Theory]
    // key, stored record, expected line of the check (null: all good)
    [InlineData("Dmond", "float", "Dmond: holds a float, but the game reads a int")]
    [InlineData("LifeUnlimited", "int", "LifeUnlimited: holds a int, but the game reads a float")]
    [InlineData("Savedata_0", "int", "Savedata_0: holds a int, but the game reads a string")]
    [InlineData("12_Score", "long", "12_Score: holds a long, but the game reads a int")]
    [InlineData("LcAchievement_Combo_col", "int", "LcAchievement_Combo_col: holds a int, but the game reads a bool")]
    [InlineData("12_Score", "int", null)]
    [InlineData("SomeonesKey", "float", null)]
    public void Check_decodes_every_key_the_game_knows_with_its_type(string key, string type, string? line)
    {
        // The record itself is well formed; only its type may differ from the one the game reads.
        // A wrong type counts as unreadable, while a key the game doesn't know has no expected
        // type and passes.
        var text = Convert.ToBase64String(type switch
        {
            "float" => ValueRecord.EncodeSingle(1.5f),
            "long" => ValueRecord.EncodeInt64(7),
            _ => ValueRecord.EncodeInt32(3),
        });
        Fill(store => store.Set(key, text));
        var (code, output, _) = Run("check");
        if (line == null)
        {
            Assert.Equal(0, code);
            Assert.Contains("all good", output);
        }
        else
        {
            Assert.Equal(1, code);
            Assert.Contains("unreadable: 1", output);
            Assert.Contains(line, output);
        }
    }

    [Fact]
    public void Check_reports_a_store_set_aside_by_the_game_and_list_escapes_control_characters()
    {
        File.WriteAllText(DbPath, "not a database, a player's file all the same");
        // Opening the store here moves the text file aside and begins a new database. The key
        // holds a bell and an escape sequence that would clear a terminal if printed raw.
        Fill(store => store.Set("bell\u0007\u001b[2Jkey", Record(1)));
        var (code, output, _) = Run("check");
        // The file set aside causes this exit code; a key the game doesn't read is listed but is
        // no failure in itself.
        Assert.Equal(1, code);
        Assert.Contains("set aside: " + DbPath + ".unreadable-", output);
        Assert.Contains("keys the game does not read: 1 (bell\\u0007\\u001b[2Jkey)", output);

        var (_, list, _) = Run("list");
        Assert.DoesNotContain('\u001b', list);
        Assert.Contains("bell\\u0007\\u001b[2Jkey", list);
    }
}
