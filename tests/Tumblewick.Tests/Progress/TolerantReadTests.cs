/*
 * Checks that saved values which cannot be read are never lost silently. LoadOr falls back to the
 * default and logs a warning, while Save, Delete and DeleteAll put the old text in the store's
 * quarantine before it goes. The engine is built over a memory store, so the tests can plant raw
 * texts with Set and read them back through GameDataController. The last test repeats this on a
 * SQLite file across a reopening.
 */
using Microsoft.Extensions.Logging;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Tests.Storage;

namespace Tumblewick.Tests.Progress;

[Collection("Scene")]
public sealed class TolerantReadTests : IDisposable
{
    private const string Bad = "%% not a record %%";
    private readonly MemoryPreferenceStore m_store = new();
    private readonly Tumblewick.Platform.Engine m_engine;
    private readonly List<string> m_warnings = new();

    public TolerantReadTests()
    {
        m_engine = new Tumblewick.Platform.Engine(new GameContext(store: m_store));
        // Log.Written is static, so Dispose must remove the handler or it would go on collecting
        // warnings from other tests.
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        m_engine.Dispose();
    }

    private void OnLog(LogLevel level, string message)
    {
        if (level >= LogLevel.Warning)
            m_warnings.Add(message);
    }

    [Fact]
    public void An_unreadable_value_gives_the_default_is_logged_and_kept()
    {
        m_store.Set("Dmond", Bad);

        Assert.Equal(15, GameDataController.LoadOr("Dmond", 15));
        // Reading the same bad text twice must leave one quarantined copy, not two.
        Assert.Equal(15, GameDataController.LoadOr("Dmond", 15));

        Assert.Contains(m_warnings, w => w.Contains("\"Dmond\""));
        Assert.Equal(Bad, m_store.Get("Dmond")); // nothing repaired in place
        var kept = Assert.Single(m_store.Quarantined);
        Assert.Equal(("Dmond", Bad), (kept.Key, kept.Value));

        GameDataController.Save(20, "Dmond");
        Assert.Equal(20, GameDataController.LoadOr("Dmond", 15));
        // The bad text was already kept by the read, so writing over it adds no second copy.
        Assert.Single(m_store.Quarantined);
    }

    [Fact]
    public void Absent_empty_and_good_values_read_as_usual()
    {
        Assert.Equal(5, GameDataController.LoadOr("MusicVolume", 5));
        Assert.True(GameDataController.LoadOr("ICloudOn", true));
        // An empty text counts as present, so the result is 0, the default of int, and not the -1
        // passed in. It is not treated as damage either.
        m_store.Set("Locale", "");
        Assert.Equal(0, GameDataController.LoadOr("Locale", -1)); // present but empty: the type default
        GameDataController.Save(3.5f, "MapScroll");
        Assert.Equal(3.5f, GameDataController.LoadOr("MapScroll", 0f));
        Assert.Empty(m_store.Quarantined);
        Assert.Empty(m_warnings);
    }

    // What lies under the key before a write, and whether the write must keep it aside first.
    public static TheoryData<string, string?, bool> Overwrites()
    {
        // These helpers build the stored form of a valid record, Base64 over the encoded bytes.
        // Cutting one to 20 characters leaves valid Base64 that decodes to 15 bytes, so that case
        // tests a short record and not a bad encoding.
        static string Int(int v) => Convert.ToBase64String(ValueRecord.EncodeInt32(v));
        static string Float(float v) => Convert.ToBase64String(ValueRecord.EncodeSingle(v));
        return new TheoryData<string, string?, bool>
        {
            { "absent", null, false },
            { "empty", "", false },
            { "an int record", Int(4), false },
            { "the same int record", Int(7), false },
            { "not Base64", Bad, true },
            { "a truncated record", Int(4)[..20], true },
            { "a float record under an int key", Float(4f), true },
        };
    }

    [Theory]
    [MemberData(nameof(Overwrites))]
    public void A_write_over_an_unreadable_or_mistyped_value_keeps_it_aside_first(string name, string? before, bool keptAside)
    {
        if (before != null)
            m_store.Set("Dmond", before);

        GameDataController.Save(7, "Dmond");

        Assert.Equal(7, GameDataController.Load<int>("Dmond"));
        // Either nothing is quarantined or exactly the earlier text is. Replacing a readable int
        // is an ordinary write and keeps no copy, whether the number changes or not.
        Assert.Equal(keptAside ? new[] { before } : Array.Empty<string?>(), m_store.Quarantined.Select(q => (string?)q.Value));
        Assert.NotNull(name);
    }

    [Fact]
    public void Delete_and_DeleteAll_keep_unreadable_texts_aside()
    {
        m_store.Set("a", Bad);
        // Three characters without padding are not valid Base64, so this value is unreadable too.
        // The entry "c" is readable, and DeleteAll drops it without keeping a copy.
        m_store.Set("b", "AAE");
        GameDataController.Save(1, "c");

        GameDataController.Delete("a");
        GameDataController.DeleteAll();

        Assert.Empty(m_store.Keys);
        Assert.Equal(new[] { ("a", Bad), ("b", "AAE") }, m_store.Quarantined.Select(q => (q.Key, q.Value)));
    }

    [Fact]
    public void The_quarantine_of_the_sqlite_store_survives_a_restart()
    {
        using var folder = new TempFolder();
        using (var store = SqlitePreferenceStore.OpenInFolder(folder.Path))
        {
            store.Set("LifeGen", Bad);
            GameDataController.Store = store;
            Assert.Equal(5, GameDataController.LoadOr("LifeGen", 5));
            GameDataController.Save(3, "LifeGen");
            // The static store is set back before the SQLite one is disposed, so that nothing is
            // left pointing at a closed store.
            GameDataController.Store = m_store;
        }
        using var reopened = SqlitePreferenceStore.OpenInFolder(folder.Path);
        GameDataController.Store = reopened;
        Assert.Equal(3, GameDataController.Load<int>("LifeGen"));
        // The good value 3 has replaced the bad text under its key, yet the old text is still
        // found after reopening, so the quarantine lives in the database file.
        Assert.Equal(Bad, Assert.Single(reopened.Quarantined).Value);
        GameDataController.Store = m_store;
    }
}
