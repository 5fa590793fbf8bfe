/*
 * Checks how the loader fills its static tuning values from a remote service, from the cached last
 * answer and from built-in defaults. A test puts values into FakeRemote and calls Announce, whose
 * events make the loader read them; RemoteConfigCache can sit in between and keep the answer in a
 * folder. Each HeadlessHost stands for one run of the game, so tests about restarts use several
 * hosts in turn over the same folder.
 */
using Tumblewick.Board;
using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Tests.Progress;

/// <summary>Remote tuning values: defaults without a service, one shared unlock array, missing keys.</summary>
[Collection("Scene")]
public sealed class RemoteSettingLoaderTests
{
    /// <summary>A remote configuration whose values the test sets and announces.</summary>
    private sealed class FakeRemote : IRemoteConfigService
    {
        public readonly Dictionary<string, object> Values = new();
        public bool IsAvailable => true;
        public void Fetch() { }
        public bool TryGetInt(string key, out int value)
        {
            // The type must match exactly: a value stored as a float or a string counts as missing
            // for an int key, and the caller gets false and 0.
            var ok = Values.TryGetValue(key, out var o) && o is int;
            value = ok ? (int)o! : 0;
            return ok;
        }
        public bool TryGetFloat(string key, out float value)
        {
            // Whole numbers are accepted as well, so a value set as 12 can be read as 12.0; the
            // conversion is reached just for these two types.
            var ok = Values.TryGetValue(key, out var o) && o is float or int;
            value = ok ? Convert.ToSingle(o) : 0;
            return ok;
        }
        public bool TryGetString(string key, out string value)
        {
            var ok = Values.TryGetValue(key, out var o) && o is string;
            value = ok ? (string)o! : "";
            return ok;
        }
        public event Action? Updated;
        public event Action<bool, bool, int>? UpdateCompleted;
        /// <summary>
        /// Raises both events, so a listener to either one is served. The handlers run before this
        /// returns, and a test can check the results on the next line.
        /// </summary>
        public void Announce()
        {
            Updated?.Invoke();
            UpdateCompleted?.Invoke(true, true, 200);
        }
    }

    private static FakeRemote Start(HeadlessHost host)
    {
        var remote = new FakeRemote();
        // Set before the loader exists, and the frame below lets the loader start before a test
        // announces anything. The values are still empty at that point.
        PlatformServices.RemoteConfig = remote;
        new GameObject("RemoteSettingLoader").AddComponent<RemoteSettingLoader>();
        host.Step();
        return remote;
    }

    [Fact]
    public void Without_a_service_every_value_is_its_default()
    {
        using var host = new HeadlessHost(seed: 1);
        new GameObject("RemoteSettingLoader").AddComponent<RemoteSettingLoader>();
        host.Step();
        Assert.Equal((12, 7, 20, 3, 10, 20, 8), (RemoteSettingLoader.CharacterIdUnlocksDaily, RemoteSettingLoader.ReviewRequestLevel,
            RemoteSettingLoader.InterstitialsAfterLevel, RemoteSettingLoader.InterstitialAtStart, RemoteSettingLoader.ReviveInterstitialsAfterLevel,
            RemoteSettingLoader.TriplerAfterLevel, RemoteSettingLoader.FreeBoosterAdAfterLevel));
        Assert.Equal((60f, 150f, 5, 20, 40, 25, 0), (RemoteSettingLoader.AdBlockTimer, RemoteSettingLoader.AdBlockTimerStart,
            RemoteSettingLoader.IapPackageOfferLevel, RemoteSettingLoader.OfferwallAfterLevel, RemoteSettingLoader.ReviveDiamondCost,
            RemoteSettingLoader.ReviveDiamondCostPuzzle, RemoteSettingLoader.AdCounter));
        Assert.Equal([0, 4, 8, 15, 20], RemoteSettingLoader.SpecialItemUnlockLevels);
        Assert.StartsWith("https://", RemoteSettingLoader.PrivacyUrl);
    }

    [Fact]
    public void An_unlock_level_from_the_server_is_seen_by_both_names_and_stays_in_its_run()
    {
        using (var host = new HeadlessHost(seed: 1))
        {
            var remote = Start(host);
            remote.Values["ItemUnlockHammer"] = 2;
            remote.Announce();
            // The same array must be seen under both names. Assigning a new array to one of them,
            // instead of writing into the shared one, would let the two drift apart.
            Assert.Same(GameConstants.SpecialItemUnlockLevels, RemoteSettingLoader.SpecialItemUnlockLevels);
            // The hammer's unlock level is entry 1, which is 4 by default.
            Assert.Equal(2, GameConstants.SpecialItemUnlockLevels[1]);
            Assert.Equal(2, RemoteSettingLoader.SpecialItemUnlockLevels[1]);

            // A key gone from the server keeps the entry as it is.
            remote.Values.Clear();
            remote.Announce();
            Assert.Equal(2, GameConstants.SpecialItemUnlockLevels[1]);
        }
        using var next = new HeadlessHost(seed: 1);
        // The array is static and was written in place, so this shows that a new run begins with
        // the default 4 again.
        Assert.Equal(4, GameConstants.SpecialItemUnlockLevels[1]);
    }

    [Fact]
    public void A_key_gone_from_the_server_returns_to_the_built_in_default()
    {
        using var host = new HeadlessHost(seed: 1);
        var remote = Start(host);
        remote.Values["TriplerAfterLevel"] = 3;
        remote.Values["AdBlockTimer"] = 12.5f;
        // A value that does not begin with https is expected to be passed over, leaving the
        // built-in address in place.
        remote.Values["PrivacyUrl"] = "javascript:alert(1)";
        remote.Announce();
        Assert.Equal(3, RemoteSettingLoader.TriplerAfterLevel);
        // The level flow reads the setting under its own name, and the two have to agree after an
        // update.
        Assert.Equal(3, Tumblewick.LevelFlow.LevelFlowServices.TriplerAfterLevel);
        Assert.Equal(12.5f, RemoteSettingLoader.AdBlockTimer);
        Assert.StartsWith("https://", RemoteSettingLoader.PrivacyUrl);

        // Unlike the unlock levels, which stay as they are within a run, these settings go back to
        // 20 and 60 once their keys are gone.
        remote.Values.Clear();
        remote.Announce();
        Assert.Equal(20, RemoteSettingLoader.TriplerAfterLevel);
        Assert.Equal(60f, RemoteSettingLoader.AdBlockTimer);
    }

    /// <summary>
    /// Unlike Start, this leaves PlatformServices.RemoteConfig alone, so a cache installed just
    /// before is what the loader reads.
    /// </summary>
    private static void StartLoader(HeadlessHost host)
    {
        new GameObject("RemoteSettingLoader").AddComponent<RemoteSettingLoader>();
        host.Step();
    }

    [Fact]
    public void The_last_values_received_count_at_the_next_start_and_a_key_dropped_later_is_dropped_there_too()
    {
        // Declared outside the hosts, so the cache file outlives each run and is removed at the
        // end of the test.
        using var folder = new Tumblewick.Tests.Storage.TempFolder();
        using (var host = new HeadlessHost(seed: 1))
        {
            var remote = new FakeRemote();
            // The cache wraps the live service and has to be in place before the loader starts, or
            // the loader would not read through it.
            RemoteConfigCache.UseIn(folder.Path, remote);
            StartLoader(host);
            remote.Values["TriplerAfterLevel"] = 3;
            remote.Values["ItemUnlockHammer"] = 2;
            remote.Values["AdBlockTimer"] = 12.5f;
            remote.Values["PrivacyUrl"] = "https://studio.example/privacy";
            remote.Announce();
            Assert.Equal(3, RemoteSettingLoader.TriplerAfterLevel);
        }
        // No live service at this start: the cached values count at once.
        using (var host = new HeadlessHost(seed: 1))
        {
            RemoteConfigCache.UseIn(folder.Path);
            StartLoader(host);
            // Nothing is announced in this run, so 3 can have come from the cache file alone.
            Assert.Equal(3, RemoteSettingLoader.TriplerAfterLevel);
            Assert.Equal(2, GameConstants.SpecialItemUnlockLevels[1]);
            Assert.Equal(12.5f, RemoteSettingLoader.AdBlockTimer);
            Assert.Equal("https://studio.example/privacy", RemoteSettingLoader.PrivacyUrl);
        }
        using (var host = new HeadlessHost(seed: 1))
        {
            var remote = new FakeRemote();
            RemoteConfigCache.UseIn(folder.Path, remote);
            StartLoader(host);
            // This answer holds a single key. The new answer replaces the cached one as a whole
            // and is not merged into it, so the tripler level returns to 20 although the file held
            // 3.
            remote.Values["ReviveDiamondCost"] = 30;
            remote.Announce();
            Assert.Equal(20, RemoteSettingLoader.TriplerAfterLevel);
        }
        using (var host = new HeadlessHost(seed: 1))
        {
            RemoteConfigCache.UseIn(folder.Path);
            StartLoader(host);
            // The second answer is what counts now: 30 comes from it, while the tripler level and
            // the hammer's entry, both missing from it, are back at 20 and 4.
            Assert.Equal((20, 30, 4), (RemoteSettingLoader.TriplerAfterLevel, RemoteSettingLoader.ReviveDiamondCost,
                GameConstants.SpecialItemUnlockLevels[1]));
        }
    }

    /// <summary>
    /// Three kinds of damage: text that does not parse, valid JSON of the wrong shape, and the
    /// right shape with a string where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Ints\": {\"TriplerAfterLevel\": \"three\"}}")]
    public void A_damaged_cache_file_leaves_the_defaults_and_is_written_again_by_the_next_answer(string content)
    {
        using var folder = new Tumblewick.Tests.Storage.TempFolder();
        File.WriteAllText(folder.File(RemoteConfigCache.FileName), content);
        using var host = new HeadlessHost(seed: 1);
        var remote = new FakeRemote();
        var cache = RemoteConfigCache.UseIn(folder.Path, remote);
        StartLoader(host);
        // After damage the cache holds no values at all, and the loader starts on its defaults
        // without an exception.
        Assert.False(cache.HasValues);
        Assert.Equal(20, RemoteSettingLoader.TriplerAfterLevel);

        remote.Values["TriplerAfterLevel"] = 9;
        remote.Announce();
        // A second cache over the same folder, with no live service behind it, can get the 9 from
        // the rewritten file and from nowhere else.
        Assert.True(new RemoteConfigCache(new NotAvailableRemoteConfig(), folder.Path).TryGetInt("TriplerAfterLevel", out var cached));
        Assert.Equal(9, cached);
    }
}
