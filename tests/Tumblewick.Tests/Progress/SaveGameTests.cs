/*
 * Checks how play time and purchase count are kept in numbered JSON slots, and how a moment is
 * packed into a long. Each SaveGame test prepares the store, adds the component, steps the
 * fixture's host and reads the records back through GameDataController. Whatever the component
 * should find at start must be stored before Create, because it is read while the component is
 * being added. One host step is a quarter of a second here, so an expected play time is the step
 * count divided by four.
 */
using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Tests.Progress;

/// <summary>
/// Tests in one collection do not run in parallel, which matters because SaveGame.Instance and
/// GameDataController are static.
/// </summary>
[Collection("Scene")]
public sealed class SaveGameTests : IDisposable
{
    private readonly ProgressFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    private SaveGame Create() => new GameObject("SaveGame").AddComponent<SaveGame>();

    [Fact]
    public void A_fresh_install_starts_empty_and_writes_slot_0_at_the_first_pause()
    {
        var save = Create();
        Assert.Same(save, SaveGame.Instance);
        Assert.Equal((-1L, 0f, 0), (save.SaveTime, save.TimePlayed, save.IAPDone));
        Assert.Empty(m_f.Store.Keys);

        m_f.Host.Step(8); // 2 s
        m_f.Host.Engine.SendApplicationPause(false); // resuming saves nothing
        Assert.Empty(m_f.Store.Keys);

        // Slot 0 is written while SvSlot stays absent, so a missing slot number means slot 0.
        m_f.Host.Engine.SendApplicationPause(true);
        Assert.Equal("""{"TP":2,"IA":0}""", GameDataController.Load<string>("Savedata_0"));
        Assert.Equal(StoredMoment.FromUtc(m_f.Clock.UtcNow), GameDataController.Load<long>("SaveDate"));
        Assert.False(GameDataController.Exists("SvSlot"));
    }

    [Fact]
    public void Pausing_twice_adds_only_the_time_since_the_last_update()
    {
        var save = Create();
        m_f.Host.Step(4);
        m_f.Host.Engine.SendApplicationPause(true);
        // No step lies between the two pauses, so the four steps must stay 1 s and not become 2 s.
        m_f.Host.Engine.SendApplicationPause(true);
        Assert.Equal(1f, save.TimePlayed);

        m_f.Host.Step(2);
        Assert.Equal(1.5f, save.GetPlayedTime());
        // A repeated read without a step in between must not count the half second again: 1 + 0.5
        // stays 1.5.
        Assert.Equal(1.5f, save.GetPlayedTime());
        m_f.Host.Engine.SendApplicationQuit();
        Assert.Equal("""{"TP":1.5,"IA":0}""", GameDataController.Load<string>("Savedata_0"));
    }

    [Fact]
    public void The_stored_slot_and_save_date_are_read_at_start_and_the_same_slot_is_written()
    {
        long saved = StoredMoment.FromUtc(new DateTime(2026, 12, 1, 8, 0, 0, DateTimeKind.Utc));
        GameDataController.Save(2, "SvSlot");
        GameDataController.Save(saved, "SaveDate");
        GameDataController.Save("""{"TP":100.5,"IA":3}""", "Savedata_2");
        // A larger record in slot 0 acts as a decoy: using the wrong slot would show as 999 or as
        // changed text.
        GameDataController.Save("""{"TP":999,"IA":9}""", "Savedata_0");

        var save = Create();
        Assert.Equal((saved, 100.5f, 3), (save.SaveTime, save.TimePlayed, save.IAPDone));

        // Two steps add 0.5 s to the loaded 100.5, which gives the 101 expected in slot 2.
        m_f.Host.Step(2);
        save.SaveStats();
        Assert.Equal("""{"TP":101,"IA":3}""", GameDataController.Load<string>("Savedata_2"));
        Assert.Equal("""{"TP":999,"IA":9}""", GameDataController.Load<string>("Savedata_0"));
        Assert.Equal(saved, save.SaveTime); // the moment as read at start
    }

    [Fact]
    public void LoadSave_of_a_slot_without_a_record_changes_nothing()
    {
        var save = Create();
        // The slot number is stored only when a record was found, so this call leaves SvSlot
        // absent.
        save.LoadSave(5);
        Assert.False(GameDataController.Exists("SvSlot"));

        GameDataController.Save("""{"TP":7,"IA":1}""", "Savedata_5");
        save.LoadSave(5);
        Assert.Equal(5, GameDataController.Load<int>("SvSlot"));
        Assert.Equal((7f, 1), (save.TimePlayed, save.IAPDone));
    }

    /// <summary>
    /// A JSON object returns true even if a field is missing or has the wrong type; that field then
    /// keeps its current value. An array, null or cut-off text returns false and changes neither
    /// value. 1e40 lies above the float range and is capped.
    /// </summary>
    public static TheoryData<string, float, int, bool> Merges => new()
    {
        // slot JSON, then TimePlayed and IAPDone after merging into 50 s and 2 purchases
        { """{"TP":80.25,"IA":5}""", 80.25f, 5, true },
        { """{"TP":10,"IA":1}""", 50f, 2, true }, // smaller: the play time is not lowered
        { """{"IA":4}""", 50f, 4, true },
        { """{"TP":60}""", 60f, 2, true },
        { "{}", 50f, 2, true },
        { """{"TP":"70","IA":2.0}""", 50f, 2, true }, // a text is no number; 2.0 counts as 2
        { """{"TP":1e40,"IA":3}""", float.MaxValue, 3, true },
        { "[1, 2]", 50f, 2, false },
        { """{"TP":70""", 50f, 2, false },
        { "null", 50f, 2, false },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void FromJson_merges_by_maximum(string json, float timePlayed, int purchases, bool read)
    {
        var save = Create();
        save.TimePlayed = 50f;
        save.IAPDone = 2;
        Assert.Equal(read, save.FromJson(json, save: false));
        Assert.Equal((timePlayed, purchases), (save.TimePlayed, save.IAPDone));
        Assert.Empty(m_f.Store.Keys);
    }

    [Fact]
    public void FromJson_with_save_writes_the_merged_record()
    {
        var save = Create();
        save.FromJson("""{"TP":12,"IA":1}""", save: true);
        Assert.Equal("""{"TP":12,"IA":1}""", GameDataController.Load<string>("Savedata_0"));
    }

    [Fact]
    public void Unreadable_records_fall_back_and_are_kept_before_the_next_save_overwrites_them()
    {
        // The date is broken in the raw store text, while the slot is a properly stored string
        // whose content is broken JSON. Both kinds of damage must give the defaults.
        m_f.Store.Set("SaveDate", "garbage");
        GameDataController.Save("{\"TP\": broken", "Savedata_0");
        // Taken as raw text, because the quarantine is compared with what the store held and not
        // with the decoded string.
        var brokenSlot = m_f.Store.Get("Savedata_0")!;

        var save = Create();
        Assert.Equal((-1L, 0f), (save.SaveTime, save.TimePlayed));
        m_f.Host.Step(4);
        save.SaveStats();

        Assert.Equal("""{"TP":1,"IA":0}""", GameDataController.Load<string>("Savedata_0"));
        Assert.Equal(new[] { ("SaveDate", "garbage"), ("Savedata_0", brokenSlot) },
            m_f.Store.Quarantined.Select(q => (q.Key, q.Value)));
    }

    [Fact]
    public void Instance_is_cleared_when_destroyed()
    {
        var save = Create();
        EngineObject.Destroy(save.gameObject);
        m_f.Host.Step();
        Assert.Null(SaveGame.Instance);
    }

    [Fact]
    public void The_game_brings_in_the_content_scene_and_saves_when_it_shuts_down()
    {
        GameBoot.Start(m_f.Host.Engine, Scenes.GameScenes.Start);
        Assert.True(m_f.Host.Engine.Scenes.IsLoaded(Scenes.GameScenes.Content));
        Assert.NotNull(SaveGame.Instance);
        Assert.NotNull(SettingsController.Instance);
        Assert.NotNull(DeviceSettings.Instance);

        // Twelve steps give 3 s. No pause or quit is sent, so Shutdown has to cause the write.
        m_f.Host.Step(12);
        GameBoot.Shutdown(m_f.Host.Engine);
        Assert.Equal("""{"TP":3,"IA":0}""", GameDataController.Load<string>("Savedata_0"));
    }
}

public class StoredMomentTests
{
    [Fact]
    public void The_stored_form_is_the_utc_ticks_with_the_local_marker()
    {
        var utc = new DateTime(2026, 12, 22, 21, 30, 0, DateTimeKind.Utc);
        // The top bit marks local time and the lower bits hold the UTC ticks. With that bit set
        // the number exceeds long.MaxValue, so the cast is unchecked and the result negative.
        Assert.Equal(unchecked((long)(0x8000_0000_0000_0000UL | (ulong)utc.Ticks)), StoredMoment.FromUtc(utc));
        Assert.Equal(utc, StoredMoment.ToUtc(StoredMoment.FromUtc(utc)));
    }

    [Fact]
    public void It_matches_the_binary_form_of_a_local_date()
    {
        // DateTime.ToBinary stores a local time as UTC ticks plus the same marker, so both forms
        // must agree. The 02:30 value falls in an hour that some zones skip when clocks go
        // forward.
        foreach (var local in new[]
                 {
                     new DateTime(2026, 12, 22, 23, 30, 0, DateTimeKind.Local),
                     new DateTime(2026, 7, 1, 12, 0, 0, DateTimeKind.Local),
                     new DateTime(2001, 3, 25, 2, 30, 0, DateTimeKind.Local),
                 })
        {
            Assert.Equal(local.ToBinary(), StoredMoment.FromUtc(local));
            Assert.Equal(local.ToUniversalTime(), StoredMoment.ToUtc(local.ToBinary()));
        }
    }

    /// <summary>
    /// In the second number the top two bits are 10, a proper local marker, but the other 62 bits
    /// are all ones, which is more than DateTime.MaxValue.Ticks.
    /// </summary>
    [Theory]
    [InlineData(-1L)] // both kind bits
    [InlineData(unchecked((long)0xBFFF_FFFF_FFFF_FFFFUL))] // ticks beyond the last date
    public void Numbers_that_are_no_moment_read_as_null(long stored) => Assert.Null(StoredMoment.ToUtc(stored));
}
