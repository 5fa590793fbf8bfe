/*
 * Connects the game's backend server to its service interfaces: account and leaderboards, remote
 * settings, event upload and achievements. Apart from the event uploader, which awaits its client
 * directly, these classes hand each request to a shared BackendConnection together with a success
 * and a failure callback, so results arrive through callbacks rather than return values.
 * HttpGameBackend holds the identity that sign-in returns. ServerGameService builds on that
 * identity, signing the backend in first if needed, then syncing achievements.
 */
using System.Globalization;
using Tumblewick.Map;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Progress.Quests;

namespace Tumblewick.Services;

/// <summary>The leaderboards and profile on the game's own backend server.</summary>
public sealed class HttpGameBackend(BackendConnection connection) : IGameBackendService
{
    public bool IsAvailable => true;
    public bool IsSignedIn { get; private set; }
    public string? PlayerId { get; private set; }
    public string DisplayName { get; private set; } = "";

    /// <summary>
    /// Identity is stored before done(true), so the callback can already read PlayerId and
    /// DisplayName. A failed attempt leaves the earlier values untouched.
    /// </summary>
    public void SignInWithDevice(Action<bool> done) =>
        connection.Run("sign-in", c => connection.Client.SignIn(c), reply =>
        {
            IsSignedIn = true;
            PlayerId = reply.PlayerId;
            DisplayName = reply.DisplayName;
            done(true);
        }, _ => done(false));

    public void UpdateStatistics(IReadOnlyDictionary<string, int> values, Action<bool>? done = null)
    {
        // The request works on a snapshot, so the caller may change its dictionary while the posts
        // are still being awaited.
        var copy = values.ToList();
        connection.Run("statistics", async c =>
        {
            // Values are posted one after another, and the first exception ends the loop. A false
            // result can therefore mean that some statistics were already stored.
            foreach (var (name, value) in copy)
                await connection.Client.PostStatistic(name, value, c);
        }, () => done?.Invoke(true), _ => done?.Invoke(false));
    }

    public void GetLeaderboardAroundPlayer(string statistic, int count, Action<IReadOnlyList<LeaderboardEntry>?> done) =>
        connection.Run("leaderboard around", c => connection.Client.Around(statistic, count, c), rows => done(Entries(rows)), _ => done(null));

    public void GetLeaderboard(string statistic, int start, int count, Action<IReadOnlyList<LeaderboardEntry>?> done) =>
        connection.Run("leaderboard top", c => connection.Client.Top(statistic, start, count, c), rows => done(Entries(rows)), _ => done(null));

    public void SetDisplayName(string name, Action<bool>? done = null) =>
        connection.Run("display name", c => connection.Client.SetDisplayName(name, c), stored =>
        {
            // Keeps the name the server returned, which may differ from the one requested.
            DisplayName = stored;
            done?.Invoke(true);
        }, _ => done?.Invoke(false));

    /// <summary>
    /// The last argument marks the player's own row by comparing ids, so it relies on PlayerId
    /// having been set by sign-in. A missing display name becomes empty text.
    /// </summary>
    private List<LeaderboardEntry> Entries(List<BackendClient.Row> rows) =>
        rows.Select(r => new LeaderboardEntry(r.Position, r.PlayerId, r.DisplayName ?? "", r.Value, r.PlayerId == PlayerId)).ToList();
}

/// <summary>The remote tuning values: the server's settings, read again on every fetch.</summary>
public sealed class ServerRemoteConfig(BackendConnection connection) : IRemoteConfigService
{
    /// <summary>
    /// Replaced as a whole by each successful fetch, never merged, so a key the server drops
    /// disappears here too. A failed fetch keeps the previous values.
    /// </summary>
    private Dictionary<string, string> m_values = new();

    public bool IsAvailable => true;
    public event Action? Updated;
    public event Action<bool, bool, int>? UpdateCompleted;

    public void Fetch() =>
        connection.Run("remote values", c => connection.Client.Settings(c), values =>
        {
            // The count comparison catches removed keys: going from {a=1, b=2} to {a=1}, every new
            // pair matches, but 1 differs from 2.
            bool changed = values.Count != m_values.Count || values.Any(kv => !m_values.TryGetValue(kv.Key, out var v) || v != kv.Value);
            m_values = values;
            // Raised after the new values are in place, and even when nothing changed; only
            // UpdateCompleted tells the two cases apart. On failure it carries the HTTP status if
            // there was one, otherwise 0.
            Updated?.Invoke();
            UpdateCompleted?.Invoke(true, changed, 200);
        }, ex => UpdateCompleted?.Invoke(false, false, ex is HttpRequestException { StatusCode: { } code } ? (int)code : 0));

    public bool TryGetInt(string key, out int value)
    {
        // Parsing ignores the player's culture. A missing key or text such as "1.5" gives false
        // and 0.
        value = 0;
        return m_values.TryGetValue(key, out var t) && int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    public bool TryGetFloat(string key, out float value)
    {
        // "NaN" and "Infinity" parse as floats but are refused by the finite check, so read the
        // value only when the result is true.
        value = 0;
        return m_values.TryGetValue(key, out var t) && float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && float.IsFinite(value);
    }

    public bool TryGetString(string key, out string value)
    {
        if (m_values.TryGetValue(key, out var t))
        {
            value = t;
            return true;
        }
        value = "";
        return false;
    }
}

/// <summary>Recorded analytics events to the backend; safe to call from any thread, it touches no game state.</summary>
public sealed class ServerEventUploader(BackendClient client) : IEventUploader
{
    public bool IsAvailable => true;

    public async Task<bool> UploadAsync(IReadOnlyList<UploadedEvent> batch, CancellationToken cancel = default)
    {
        // An empty batch counts as delivered without a request.
        if (batch.Count == 0)
            return true;
        try
        {
            // Success requires the server's count to equal the batch size; a partly accepted batch
            // reports false.
            return await client.UploadEvents(batch, cancel) == batch.Count;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or IOException)
        {
            Log.Debug($"Event upload failed: {ex.Message}");
            return false;
        }
    }
}

/// <summary>
/// The player account of the game service on the same backend: signing in connects this install's
/// account, brings achievements unlocked there into the game and unlocks those collected here since.
/// Dialogs and the review prompt stay with the service it wraps.
/// </summary>
public sealed class ServerGameService(BackendConnection connection, IPlatformGameService inner) : IPlatformGameService
{
    public bool IsAvailable => true;
    /// <summary>
    /// Separate from the backend's own flag: SignOut clears only this one, so a later SignIn can
    /// connect without another backend request.
    /// </summary>
    public bool IsSignedIn { get; private set; }
    public string? PlayerName => IsSignedIn && connection.Backend.DisplayName.Length > 0 ? connection.Backend.DisplayName : null;

    public void SignIn(Action<bool> done)
    {
        if (!connection.Backend.IsSignedIn)
        {
            connection.Backend.SignInWithDevice(ok =>
            {
                if (ok)
                    Connected(done);
                else
                {
                    Log.Debug("Sing in failed: the backend did not answer");
                    done(false);
                }
            });
            return;
        }
        Connected(done);
    }

    private void Connected(Action<bool> done)
    {
        IsSignedIn = true;
        // This stored key marks the account as connected until SignOut deletes it.
        GameDataController.Save(true, Splash.StorageConnectKey);
        // Skipped while local achievements are not loaded. Sign-in succeeds either way, because
        // done(true) does not wait for the list.
        if (AchievementController.Instance is { Achievementsloaded: true } achievements)
        {
            LoadAchievements(list =>
            {
                // A null list means the request failed; syncing from it would report every
                // achievement as not unlocked.
                if (list == null)
                    return;
                var unlocked = list.Where(a => a.Unlocked).Select(a => a.Id).ToHashSet();
                foreach (var a in achievements.GetAchievements().ToList())
                    achievements.SyncAchievement(new AchievementController.PlatformAchievement(a.Id,
                        unlocked.Contains(a.Id) ? AchievementController.PlatformState.UNLOCKED : AchievementController.PlatformState.REVEALED));
            });
        }
        done(true);
    }

    public void SignOut()
    {
        IsSignedIn = false;
        GameDataController.Delete(Splash.StorageConnectKey);
    }

    public void UnlockAchievement(string id, Action<bool>? done = null) =>
        connection.Run("achievement unlock", c => connection.Client.UnlockAchievement(id, c), () => done?.Invoke(true), _ => done?.Invoke(false));

    /// <summary>
    /// The server returns only unlocked ids, so each entry carries true and locked achievements are
    /// simply absent.
    /// </summary>
    public void LoadAchievements(Action<IReadOnlyList<(string Id, bool Unlocked)>?> done) =>
        connection.Run("achievements", c => connection.Client.UnlockedAchievements(c),
            ids => done(ids.Select(id => (id, true)).ToList()), _ => done(null));

    /// <summary>The player's page on the server, with the unlocked achievements.</summary>
    public void ShowAchievements()
    {
        // Does nothing without a player id. Escaping keeps the id within one path segment: "a/b"
        // becomes "a%2Fb".
        if (connection.Backend.PlayerId is { } id)
            PlatformServices.Browser.OpenUrl(new Uri(connection.Client.BaseAddress, "/players/" + Uri.EscapeDataString(id)).AbsoluteUri);
    }

    public void RequestStoreReview() => inner.RequestStoreReview();

    public void ShowDialog(string title, string message, string yes, string no, Action<bool> answer) =>
        inner.ShowDialog(title, message, yes, no, answer);
}
