/*
 * Damages the preference database in several ways and checks what OpenStore returns and what the
 * player is told. A path that cannot be opened gives a memory store with a Problem; a file that is
 * no database is set aside and replaced by a new store. The notice looks at the store's problem as
 * the host steps, so each change on disk or closing of the dialog is followed by a step before its
 * state is read.
 */
using Microsoft.Data.Sqlite;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Tests.Storage;

namespace Tumblewick.Tests.Progress;

/// <summary>A store that cannot be used is told to the player, and the game goes on in memory.</summary>
[Collection("Scene")]
public sealed class StoreProblemTests : IDisposable
{
    private readonly TempFolder m_folder = new();
    private string DbPath => m_folder.File(SqlitePreferenceStore.FileName);

    public void Dispose()
    {
        // Pooled connections can keep the database file open after they are disposed, and on
        // Windows an open file would stop the folder from being deleted.
        SqliteConnection.ClearAllPools();
        m_folder.Dispose();
    }

    public static TheoryData<string> Unusable => new() { "folder", "schema" };

    /// <summary>
    /// Makes the path unusable before the store is opened. "folder" puts a directory where the file
    /// belongs; "schema" makes a valid database whose prefs table has columns other than the
    /// store's. Pooling is off so that the file is released on return.
    /// </summary>
    private void Break(string how)
    {
        if (how == "folder")
        {
            Directory.CreateDirectory(DbPath);
            return;
        }
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "CREATE TABLE prefs(name TEXT, data BLOB)";
        command.ExecuteNonQuery();
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_store_that_cannot_be_opened_runs_in_memory_and_says_nothing_is_kept(string how)
    {
        Break(how);
        using var store = GameDataController.OpenStore(m_folder.Path);
        Assert.IsType<MemoryPreferenceStore>(store);
        Assert.NotNull(store.Problem);
        Assert.False(store.Problem!.Kept);
        Assert.Contains(DbPath, store.Problem.Describe());
        store.Set("a", "1");
        Assert.Equal("1", store.Get("a"));
    }

    [Fact]
    public void The_notice_shows_a_set_aside_store_with_its_old_file_then_a_write_failure_with_a_strip_that_stays()
    {
        File.WriteAllText(DbPath, "this is no database at all, but a player's file all the same");
        using var store = GameDataController.OpenStore(m_folder.Path);
        // The host gets this same store, so the failed Save further down reaches the notice
        // through it.
        using var host = new HeadlessHost(seed: 1, store: store);
        var notice = StoreProblemNotice.Build();
        host.Step();

        Assert.True(notice.DialogOpen);
        var aside = store.Problem!.AsidePath!;
        Assert.True(File.Exists(aside));
        Assert.Contains(aside, notice.Message!.text);
        Assert.Equal("PROGRESS RESET", notice.Title!.text);
        notice.ButtonClose();
        host.Step();
        Assert.False(notice.DialogOpen);
        Assert.False(notice.StripShown); // the new store keeps progress

        // Later in the run the file goes away under the game.
        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            using var drop = other.CreateCommand();
            drop.CommandText = "DROP TABLE prefs";
            drop.ExecuteNonQuery();
        }
        // The table is gone, so this write fails on disk. The value must still be readable from
        // memory, which the last assertion checks.
        GameDataController.Save(5, "Dmond");
        host.Step();
        Assert.True(notice.DialogOpen);
        Assert.Equal("NOT SAVING", notice.Title!.text);
        Assert.Contains("will not be kept", notice.Message!.text);
        notice.ButtonClose();
        // The strip must outlast the closed dialog by several frames, because progress is still
        // not being kept.
        host.Step(3);
        Assert.True(notice.StripShown);
        Assert.Equal(5, GameDataController.Load<int>("Dmond"));
    }
}
