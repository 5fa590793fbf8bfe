/*
 * Exercises the SQLite preference store on a real database file in a temporary folder; xUnit
 * builds a new instance of the class for each test, so no test sees another's file. A test writes
 * through one store and then looks at the outcome from outside it, either with Scalar, which runs
 * raw SQL on its own connection, or by opening a second store on the same path. That way the
 * assertions cover what reached the file as well as what the first store holds in memory.
 */
using Microsoft.Data.Sqlite;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Storage;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly TempFolder m_folder = new();
    private string DbPath => m_folder.File(SqlitePreferenceStore.FileName);

    public void Dispose() => m_folder.Dispose();

    /// <summary>
    /// Opens and closes a connection per call; with pooling off, closing releases the file handle
    /// at once instead of keeping it for reuse. A statement that yields no row, such as an UPDATE,
    /// returns "".
    /// </summary>
    private static string Scalar(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    [Fact]
    public void Every_change_is_in_the_file_when_the_call_returns()
    {
        using var store = SqlitePreferenceStore.OpenInFolder(m_folder.Path);
        store.Set("a", "1");
        store.Set("b", "2");
        store.Set("a", "3");
        store.Delete("b");
        // The value mixes a non-ASCII letter, an embedded NUL and a surrogate pair, so text cut at
        // the NUL or badly encoded fails the comparison after reopening.
        store.Set("c", "ä \u0000 🦊");
        store.Delete("never there");

        // Another connection sees the committed state while the store is still open.
        Assert.Equal("3", Scalar(DbPath, "SELECT value FROM prefs WHERE key = 'a'"));
        Assert.Equal("0", Scalar(DbPath, "SELECT count(*) FROM prefs WHERE key = 'b'"));
        Assert.Equal("wal", Scalar(DbPath, "PRAGMA journal_mode"));

        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.Equal(new[] { "a", "c" }, reopened.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("3", reopened.Get("a"));
        Assert.Equal("ä \u0000 🦊", reopened.Get("c"));
        Assert.Null(reopened.Get("b"));
        Assert.False(reopened.Has("b"));
    }

    [Fact]
    public void DeleteAll_empties_the_file_but_keeps_the_quarantine()
    {
        using (var store = new SqlitePreferenceStore(DbPath))
        {
            store.Set("a", "1");
            store.Quarantine("bad", "%%%");
            store.DeleteAll();
            Assert.Empty(store.Keys);
        }
        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.Empty(reopened.Keys);
        Assert.Single(reopened.Quarantined);
    }

    [Fact]
    public void Reads_come_from_the_copy_loaded_at_open()
    {
        using var store = new SqlitePreferenceStore(DbPath);
        store.Set("a", "1");
        // Scalar serves here to run the UPDATE, and its result is ignored. The row really changes,
        // so a Get that queried the file would return the new text.
        Scalar(DbPath, "UPDATE prefs SET value = 'changed behind its back' WHERE key = 'a'");
        Assert.Equal("1", store.Get("a"));
    }

    [Fact]
    public void Flush_checkpoints_the_log_into_the_database()
    {
        using var store = new SqlitePreferenceStore(DbPath);
        for (int i = 0; i < 100; i++)
            store.Set("k" + i, new string('v', 500));
        // The 100 values of 500 characters have to be in the log first, or the zero length after
        // Flush would prove nothing. Only a truncating checkpoint shrinks that file; other modes
        // leave its length alone.
        Assert.True(new FileInfo(DbPath + "-wal").Length > 0);
        store.Flush();
        Assert.Equal(0, new FileInfo(DbPath + "-wal").Length);
        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.Equal(100, reopened.Count);
    }

    [Fact]
    public void Quarantined_texts_are_kept_once_with_their_time_across_reopen()
    {
        var when = new DateTime(2026, 12, 22, 23, 15, 0, DateTimeKind.Utc);
        using (var store = new SqlitePreferenceStore(DbPath, () => when))
        {
            store.Quarantine("Dmond", "not a record");
            // The same key and text a second time adds no entry, while a different text under the
            // same key does: three calls, two entries, read back in the order they were added.
            store.Quarantine("Dmond", "not a record");
            store.Quarantine("Dmond", "another bad text");
            Assert.True(store.IsQuarantined("Dmond", "not a record"));
            Assert.False(store.IsQuarantined("Dmond", "unseen"));
        }
        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.Equal(
            new[] { new QuarantinedValue("Dmond", "not a record", when), new QuarantinedValue("Dmond", "another bad text", when) },
            reopened.Quarantined);
        Assert.True(reopened.IsQuarantined("Dmond", "another bad text"));
    }

    [Fact]
    public void A_file_that_is_no_database_is_moved_aside_and_a_fresh_store_starts()
    {
        var junk = "this was never a database, but it is the player's file"u8.ToArray();
        File.WriteAllBytes(DbPath, junk);
        var when = new DateTime(2026, 12, 22, 23, 0, 0, DateTimeKind.Utc);

        using var store = SqlitePreferenceStore.OpenInFolder(m_folder.Path, () => when);
        store.Set("a", "1");
        // The suffix comes from the injected clock, with 23:00:00 written as 230000 after the T,
        // which makes the name predictable. The bytes must match exactly.
        Assert.Equal(junk, File.ReadAllBytes(DbPath + ".unreadable-20261222T230000"));
        Assert.Equal("1", store.Get("a"));
    }
}
