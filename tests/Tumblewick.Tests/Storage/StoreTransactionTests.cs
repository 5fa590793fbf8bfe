/*
 * Runs the same grouped writes against the SQLite store and the memory store, picked by a name
 * that xUnit hands to each theory and Open turns into a store. Seed first puts in a = 1 and b = 2,
 * the state a failed group has to return to. For the SQLite store, Stored also reads the file
 * through a separate connection, so memory and file are checked independently. The last test
 * breaks the table under an open store to make a commit fail.
 */
using Microsoft.Data.Sqlite;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Storage;

/// <summary>A group of writes is kept together or not at all, in the file store and in the memory store alike.</summary>
public sealed class StoreTransactionTests : IDisposable
{
    private readonly TempFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    public static TheoryData<string> Stores => new() { "sqlite", "memory" };

    private IPreferenceStore Open(string kind) => kind == "sqlite"
        ? new SqlitePreferenceStore(m_folder.File(SqlitePreferenceStore.FileName))
        : new MemoryPreferenceStore();

    private static void Seed(IPreferenceStore store)
    {
        store.Set("a", "1");
        store.Set("b", "2");
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_group_that_throws_leaves_every_value_as_it_was(string kind)
    {
        using var store = Open(kind);
        Seed(store);
        // The nested group has already ended when the throw comes, so its DeleteAll must be undone
        // along with the outer writes. The exception itself has to reach the caller.
        var ex = Assert.Throws<InvalidOperationException>(() => store.Transaction(() =>
        {
            store.Set("a", "10");
            store.Delete("b");
            store.Set("c", "3");
            store.Transaction(() => store.DeleteAll());
            Assert.False(store.Has("a")); // reads inside see the group's own writes
            store.Set("d", "4");
            throw new InvalidOperationException("boom");
        }));
        Assert.Equal("boom", ex.Message);
        Assert.Equal(new[] { "a", "b" }, store.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(("1", "2"), (store.Get("a"), store.Get("b")));
        if (store is SqlitePreferenceStore sqlite)
            Assert.Equal("1|2", Stored(sqlite.Path));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_group_that_ends_keeps_all_of_it_and_nested_groups_join_it(string kind)
    {
        using var store = Open(kind);
        Seed(store);
        store.Transaction(() =>
        {
            store.Set("a", "10");
            store.Transaction(() => store.Delete("b"));
            store.Set("c", "3");
            // A separate connection sees only committed rows, so the seeded values still show here
            // although a, b and c have already changed for the store's own readers.
            if (store is SqlitePreferenceStore sqlite)
                Assert.Equal("1|2", Stored(sqlite.Path)); // nothing in the file before the outer group ends
        });
        Assert.Equal(("10", null, "3"), (store.Get("a"), store.Get("b"), store.Get("c")));
        if (store is SqlitePreferenceStore file)
        {
            Assert.Equal("10|3", Stored(file.Path));
            Assert.Null(file.Problem);
        }
        else
        {
            // The count of 1 is the outer group alone: neither Seed's two single writes nor the
            // nested group adds to it.
            Assert.Equal(1, ((MemoryPreferenceStore)store).CommitCount);
        }
    }

    [Fact]
    public void A_group_that_cannot_be_written_is_a_problem_of_the_store_and_the_game_goes_on_in_memory()
    {
        var path = m_folder.File(SqlitePreferenceStore.FileName);
        using var store = new SqlitePreferenceStore(path);
        store.Set("a", "1");
        // The table goes away under the store, as a lost or replaced file would fail the commit.
        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using var rename = other.CreateCommand();
            // Renaming keeps the row a = 1 readable under the new name while statements that name
            // prefs fail.
            rename.CommandText = "ALTER TABLE prefs RENAME TO kept";
            rename.ExecuteNonQuery();
        }
        store.Transaction(() =>
        {
            store.Set("a", "2");
            store.Set("b", "3");
        });
        Assert.NotNull(store.Problem);
        Assert.False(store.Problem!.Kept);
        Assert.Contains("will not be kept", store.Problem.Describe());
        Assert.Equal(("2", "3"), (store.Get("a"), store.Get("b")));
        // A write after the failure must not throw either, and the check below shows that it
        // leaves the renamed table alone.
        store.Set("c", "4");
        Assert.Equal("1", Stored(path, "kept")); // the file stays the last whole state
    }

    /// <summary>
    /// Joins the values in key order, so a = 10 and c = 3 give "10|3"; the ordered subquery fixes
    /// that order. The table name is put into the text because SQL parameters cannot stand for
    /// identifiers, so pass only constant names.
    /// </summary>
    private static string Stored(string path, string table = "prefs")
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT group_concat(value, '|') FROM (SELECT value FROM {table} ORDER BY key)";
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }
}
