/*
 * Checks which analytics events the game sends, and how they are kept on disk and uploaded.
 * CustomAnalyticsTests plays scenes with a recording service in PlatformServices.Analytics and
 * reads the events back from m_events. LocalAnalyticsTests drives LocalAnalytics in a temporary
 * folder, with MemoryUploader as the receiver and with the clock and the consent in fields that
 * the tests change. One Update starts an upload and a later one takes in its answer, so a test
 * calls it twice before it checks the result. Opening a second LocalAnalytics on the same folder
 * acts as a restart.
 */
using Tumblewick.Board;
using Tumblewick.Cli;
using Tumblewick.Levels;
using Tumblewick.Map;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Services;
using Tumblewick.Tests.LevelFlow;
using Tumblewick.Tests.Map;
using Tumblewick.Tests.Storage;

namespace Tumblewick.Tests.Services;

/// <summary>
/// PlatformServices is static, so these tests must not overlap with others that replace its
/// services; xUnit runs the classes of one collection one after another.
/// </summary>
[Collection("Scene")]
public sealed class CustomAnalyticsTests
{
    /// <summary>
    /// Keys that go with an event sent with defaults. The tests compare the whole key set, so a
    /// default added to CustomAnalytics must be added here too.
    /// </summary>
    private static readonly string[] s_defaults = ["level_index", "LevelPlayTime", "TotalPlayTime", "SessionLevelsStartCount", "Version"];

    private readonly List<(string Name, IReadOnlyDictionary<string, object>? Parameters)> m_events = new();

    /// <summary>
    /// Builds the map with the recorder, short adverts, a saved consent value and a call to
    /// Passed(3). The seed runs last, so it can add to or overwrite these values.
    /// </summary>
    private MapFixture Map(Action? seed = null) => new(() =>
    {
        PlatformServices.Analytics = new RecordingAnalytics(m_events);
        PlatformServices.Advertising = new DesktopAdvertising(() => AdvertFixture.Short);
        GameDataController.Save(1, AdsIntegration.ConsensusKey);
        MapFixture.Passed(3);
        seed?.Invoke();
    });

    private (string Name, IReadOnlyDictionary<string, object>? Parameters) Last(string name) => m_events.Last(e => e.Name == name);

    public static TheoryData<string, string, string[]> MapEvents => new()
    {
        // what the player does, the event, its values beyond the defaults ("-" for no values at all)
        { "open the map", "first_interaction", ["-"] },
        { "open the lives window", "store_opened", ["type=lifes"] },
        { "open the shop", "store_opened", ["type=premium"] },
        { "buy full lives", "item_acquired", ["currency_type=lifes"] },
        { "watch a video for a life", "AD_LIFE", [] },
        { "watch the map's interstitial", "AD_DefaultInterstitial", [] },
    };

    [Theory]
    [MemberData(nameof(MapEvents))]
    public void Each_event_goes_out_from_its_place_with_its_values(string action, string name, string[] extra)
    {
        using var f = Map(() => GameDataController.Save(1000, GameConstants.Diamonds));
        f.Settle();
        var map = f.Map;
        // "open the map" has no case here, because building and settling the map is the whole
        // action.
        switch (action)
        {
            case "open the lives window":
                map.ButtonLifes();
                break;
            case "open the shop":
                map.OpenShop();
                break;
            case "buy full lives":
                // A life is taken away first, so there is something to refill; the 1000 diamonds
                // seeded above pay for it.
                LifeController.Instance!.RemoveLife();
                map.ButtonLifes();
                map.LifesUi!.ButtonWithDiamonds();
                break;
            case "watch a video for a life":
                map.ButtonLifes();
                map.LifesUi!.ButtonWithAd();
                break;
            case "watch the map's interstitial":
                AdLoader.Instance!.StartAd(AdLoader.AdEventType.Start);
                break;
        }
        f.Settle(200);

        var (_, parameters) = Last(name);
        // "-" expects null parameters, while an empty list expects the defaults alone, as for
        // AD_LIFE.
        if (extra is ["-"])
        {
            Assert.Null(parameters);
            return;
        }
        Assert.NotNull(parameters);
        // Both sides are sorted and compared whole, so a missing key and an unexpected one both
        // fail. For "type=lifes" the expected keys are the five defaults and "type".
        var expected = s_defaults.Concat(extra.Select(e => e.Split('=')[0])).Order().ToList();
        Assert.Equal(expected, parameters.Keys.Order().ToList());
        foreach (var e in extra)
            Assert.Equal(e.Split('=')[1], Convert.ToString(parameters[e.Split('=')[0]], System.Globalization.CultureInfo.InvariantCulture));
        // No level is being played on the map, and the play time is then reported as -1 rather
        // than 0.
        Assert.Equal(-1f, parameters["LevelPlayTime"]);
        Assert.Equal("1", parameters["Version"]);
        Assert.Equal(GameModeController.CurrentLevelIndex, parameters["level_index"]);
        Assert.IsType<float>(parameters["TotalPlayTime"]);
    }

    [Fact]
    public void In_a_level_the_play_time_is_the_level_s_and_a_booster_use_is_reported()
    {
        using var f = new FlowFixture();
        // Set after the fixture is built, so the recorder replaces whatever service was there and
        // hears only what follows.
        PlatformServices.Analytics = new RecordingAnalytics(m_events);
        // Frames must pass before the booster is used, or the play time would not be above zero.
        f.Host.Step(90);
        f.UI.SpecialActivated = Tumblewick.Board.SpecialItem.SpecialItemType.Hammer;
        f.UI.SpecialUse();
        var (_, p) = Last("ItemUsage_Hammer");
        Assert.Equal(f.UI.SessionTime, p!["LevelPlayTime"]);
        Assert.True((float)p["LevelPlayTime"] > 0);
        Assert.Equal(FlowFixture.LevelIndex, p["level_index"]);

        var defaults = CustomAnalytics.GetDefaultParams();
        // Each call must give a new dictionary; with a shared one, pairs added for one event would
        // show up in the next.
        Assert.NotSame(defaults, CustomAnalytics.GetDefaultParams());
    }

    [Fact]
    public void A_reset_sends_the_once_per_install_events_again()
    {
        using var f = Map();
        f.Settle();
        CustomAnalytics.CustomEventOnce("tutorial_start");
        CustomAnalytics.CustomEventOnce("tutorial_start");
        // The second call is dropped. The single first_interaction below comes from the map
        // itself, not from a call in this test.
        Assert.Equal(1, m_events.Count(e => e.Name == "tutorial_start"));
        Assert.Equal(1, m_events.Count(e => e.Name == "first_interaction"));

        f.Map.SettingsUi!.ButtonResetProgress();
        // The reset needs frames to take effect. Afterwards first_interaction reaches 2 without a
        // call here, since the map sends it again.
        f.Settle(300);
        CustomAnalytics.CustomEventOnce("tutorial_start");
        Assert.Equal(2, m_events.Count(e => e.Name == "tutorial_start"));
        Assert.Equal(2, m_events.Count(e => e.Name == "first_interaction"));
        // The mark that an event has been sent is saved under the event's own name, which is why
        // clearing the progress allows it again.
        Assert.True(GameDataController.Exists("first_interaction"));
    }

    [Fact]
    public void Pairs_are_added_to_the_defaults_and_a_bad_list_is_refused()
    {
        using var f = Map();
        CustomAnalytics.CustomEvent("tutorial_step", "step_index", 3);
        Assert.Equal(3, Last("tutorial_step").Parameters!["step_index"]);
        // Five defaults and the one pair make 6.
        Assert.Equal(6, Last("tutorial_step").Parameters!.Count);
        // A ready dictionary goes out as it is, without the defaults, so "a" is the only key.
        CustomAnalytics.CustomEvent("custom", new Dictionary<string, object> { ["a"] = 1 });
        Assert.Equal(["a"], Last("custom").Parameters!.Keys);

        int before = m_events.Count;
        // A key without a value is refused, and so is a key that is not a string, as in the next
        // line. Both throw before anything is recorded, so the count stays the same.
        Assert.Throws<ArgumentException>(() => CustomAnalytics.CustomEvent("odd", "step_index"));
        Assert.Throws<ArgumentException>(() => CustomAnalytics.CustomEvent("odd", 1, 2));
        Assert.Equal(before, m_events.Count);
    }
}

/// <summary>A receiver that keeps events by id, as the backend does; it can lose its answer once.</summary>
internal sealed class MemoryUploader : IEventUploader
{
    /// <summary>
    /// Keyed by event id, so an event that arrives twice is kept once; Received counts both
    /// arrivals.
    /// </summary>
    public Dictionary<string, UploadedEvent> Stored { get; } = new();
    /// <summary>
    /// One entry for each attempt, failed ones included, in the order they were made.
    /// </summary>
    public List<int> BatchSizes { get; } = new();
    public int Received { get; private set; }
    public bool Available { get; set; } = true;
    /// <summary>The next upload stores its events, then the connection drops before the answer.</summary>
    public bool DropNextAnswer { get; set; }
    /// <summary>The next upload fails before anything is stored.</summary>
    public bool FailNext { get; set; }

    public bool IsAvailable => Available;

    /// <summary>
    /// The returned task is already finished, and failures come back inside it instead of being
    /// thrown, so the tests never wait. Each failure flag clears itself after one use.
    /// </summary>
    public Task<bool> UploadAsync(IReadOnlyList<UploadedEvent> batch, CancellationToken cancel = default)
    {
        BatchSizes.Add(batch.Count);
        if (FailNext)
        {
            FailNext = false;
            return Task.FromException<bool>(new HttpRequestException("connection refused"));
        }
        foreach (var e in batch)
        {
            Received++;
            Stored.TryAdd(e.Id, e);
        }
        // Checked after the loop on purpose: the events are stored although the sender sees an
        // error, so a correct sender repeats them.
        if (DropNextAnswer)
        {
            DropNextAnswer = false;
            return Task.FromException<bool>(new IOException("connection reset"));
        }
        return Task.FromResult(true);
    }
}

public sealed class LocalAnalyticsTests : IDisposable
{
    private readonly TempFolder m_dir = new();
    private readonly MemoryUploader m_uploader = new();
    /// <summary>
    /// Read through a lambda at each call, so moving it also moves the time for instances that are
    /// already open.
    /// </summary>
    private DateTimeOffset m_now = new(2026, 3, 1, 9, 0, 0, TimeSpan.Zero);
    private bool m_consent;

    /// <summary>
    /// Each call opens the same folder, so a later instance finds the events of an earlier one. The
    /// consent is also read at each call, not fixed here.
    /// </summary>
    private LocalAnalytics Open(long cap = LocalAnalytics.DefaultSizeCap, bool withUploader = true) =>
        new(m_dir.Path, () => m_now, () => m_consent, () => withUploader ? m_uploader : null, cap);

    public void Dispose() => m_dir.Dispose();

    /// <summary>
    /// level_index counts from 0, so the last of 4 events carries 3.
    /// </summary>
    private static void Send(LocalAnalytics a, int count, string name = "level_start")
    {
        for (int i = 0; i < count; i++)
            a.CustomEvent(name, new Dictionary<string, object> { ["level_index"] = i, ["LevelPlayTime"] = -1f, ["Version"] = "1" });
    }

    [Fact]
    public void Events_are_json_lines_with_their_values_and_the_run_s_time()
    {
        var a = Open();
        a.CustomEvent("store_opened", new Dictionary<string, object> { ["type"] = "lifes", ["LevelPlayTime"] = -1f, ["level_index"] = 4 });
        // The clock moves after the first event; its time must still read 9:00 below, the moment
        // it was reported.
        m_now = m_now.AddMinutes(1);
        a.CustomEvent("first_interaction");
        var lines = File.ReadAllLines(a.FilePath);
        Assert.Equal(2, lines.Length);
        var (seq, e) = LocalAnalytics.Parse(lines[0])!.Value;
        Assert.Equal(1, seq);
        Assert.Equal("store_opened", e.Name);
        Assert.Equal(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero), e.Time);
        Assert.Equal("lifes", e.Parameters["type"]);
        Assert.Equal(4, e.Parameters["level_index"]);
        // The number type may change on the way through JSON, so the value is compared as a
        // double.
        Assert.Equal(-1.0, Convert.ToDouble(e.Parameters["LevelPlayTime"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Empty(LocalAnalytics.Parse(lines[1])!.Value.Event.Parameters);
        // A line cut off in the middle, as a crash can leave it, gives null and no exception.
        Assert.Null(LocalAnalytics.Parse("{\"id\":\"x\",\"na"));
    }

    [Fact]
    public void The_file_is_rotated_at_its_cap_and_numbering_goes_on_after_a_restart()
    {
        var a = Open(cap: 2048);
        Send(a, 60);
        Assert.True(File.Exists(Path.Combine(m_dir.Path, LocalAnalytics.OldFileName)));
        // The file may pass its cap by a little, here by less than 200 bytes.
        Assert.True(new FileInfo(a.FilePath).Length < 2048 + 200);
        var b = Open(cap: 2048);
        b.CustomEvent("next");
        // 60 events were sent before, so the next is 61, even though rotation has moved earlier
        // lines out of the current file.
        Assert.Equal(61, LocalAnalytics.Parse(File.ReadAllLines(b.FilePath)[^1])!.Value.Seq);
    }

    [Fact]
    public void Nothing_is_uploaded_before_consent_or_without_a_receiver()
    {
        var a = Open(withUploader: false);
        Send(a, 3);
        m_consent = true;
        // More than the interval has passed and consent is given, so only the missing receiver
        // holds the events back.
        a.Update(LocalAnalytics.UploadInterval + 1);
        Assert.Equal(3, a.PendingCount);

        // Takes over the 3 events that the first instance left in the folder. Consent and
        // availability are then withheld in turn, each alone enough to stop the upload.
        var b = Open();
        m_consent = false;
        b.Update(LocalAnalytics.UploadInterval + 1);
        Assert.Empty(m_uploader.BatchSizes);
        m_uploader.Available = false;
        m_consent = true;
        b.Update(LocalAnalytics.UploadInterval + 1);
        Assert.Empty(m_uploader.BatchSizes);

        m_uploader.Available = true;
        b.Update(LocalAnalytics.UploadInterval + 1);
        // Adds no time; it only lets the finished upload be acknowledged, which brings the pending
        // count to 0.
        b.Update(0);
        Assert.Equal(3, m_uploader.Stored.Count);
        Assert.Equal(0, b.PendingCount);
    }

    /// <summary>
    /// With B for BatchSize, B + 20 events wait. The first batch of B is stored but its answer is
    /// lost, then it is sent again and acknowledged, leaving 20. Those fail once and go out with 5
    /// new ones as a batch of 25. The receiver ends with B + 25 events stored and 2B + 25 received.
    /// </summary>
    [Fact]
    public void An_interrupted_upload_sends_each_event_once_in_batches_and_after_a_restart()
    {
        m_consent = true;
        var a = Open();
        Send(a, LocalAnalytics.BatchSize + 20);
        m_uploader.DropNextAnswer = true;
        a.Update(0);       // a full batch is due at once
        a.Update(0);       // its answer was lost: sent again later
        Assert.Equal(LocalAnalytics.BatchSize + 20, a.PendingCount);
        a.Update(LocalAnalytics.UploadInterval);
        a.Update(0);
        // This failure comes before storing, so unlike the lost answer it adds an attempt but no
        // duplicates.
        m_uploader.FailNext = true;
        a.Update(LocalAnalytics.UploadInterval);
        a.Update(0);
        Assert.Equal(20, a.PendingCount);

        // A new run takes up where the last acknowledged event left off.
        var b = Open();
        Send(b, 5);
        b.Update(LocalAnalytics.UploadInterval);
        b.Update(0);
        Assert.Equal(0, b.PendingCount);
        Assert.Equal(LocalAnalytics.BatchSize + 25, m_uploader.Stored.Count);
        Assert.Equal(m_uploader.Stored.Count + LocalAnalytics.BatchSize, m_uploader.Received); // only the lost answer's batch came twice
        Assert.Equal([LocalAnalytics.BatchSize, LocalAnalytics.BatchSize, 20, 25], m_uploader.BatchSizes);
        Assert.Equal(m_uploader.Stored.Count, m_uploader.Stored.Values.Select(e => e.Id).Distinct().Count());
    }

    [Fact]
    public void The_events_command_shows_the_last_ones()
    {
        var a = Open();
        Send(a, 4, "level_start");
        a.CustomEvent("store_opened", new Dictionary<string, object> { ["type"] = "lifes" });
        var output = new StringWriter();
        var error = new StringWriter();
        var context = new CliContext { Out = output, Error = error, DataDirOption = m_dir.Path };
        // Of 5 events the last two are shown, oldest first: the level_start with index 3, then
        // store_opened.
        Assert.Equal(0, new EventsCommand().Run(["--tail", "2"], context));
        var lines = output.ToString().TrimEnd().Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.Contains("level_start", lines[0]);
        Assert.Contains("level_index=3", lines[0]);
        Assert.Contains("store_opened  type=lifes", lines[1]);

        // A count that is not a number gives exit code 2, and the message names the option.
        Assert.Equal(2, new EventsCommand().Run(["--tail", "zero"], context));
        Assert.Contains("--tail", error.ToString());
    }
}
