namespace Tumblewick.Platform;

/// <summary>Interstitials, rewarded videos, an offerwall and a banner, by placement name.</summary>
public interface IAdvertisingService
{
    bool IsAvailable { get; }
    void Initialize(string appKey, bool consent);
    void SetConsent(bool consent);
    bool IsInterstitialReady(string placement);
    void ShowInterstitial(string placement);
    bool IsRewardedVideoReady(string placement);
    void ShowRewardedVideo(string placement);
    bool IsOfferwallAvailable { get; }
    void ShowOfferwall(string placement);
    void ShowBanner(string placement);
    void HideBanner();
    void OnApplicationPause(bool paused);
    /// <summary>A rewarded video was watched to its end (placement).</summary>
    event Action<string>? RewardedVideoCompleted;
    /// <summary>A rewarded video was closed, watched or not (placement).</summary>
    event Action<string>? RewardedVideoClosed;
    event Action<string>? InterstitialClosed;
    /// <summary>The offerwall credited diamonds (amount).</summary>
    event Action<int>? OfferwallCredited;
    /// <summary>Availability of rewarded videos changed.</summary>
    event Action<bool>? RewardedVideoAvailabilityChanged;
}

/// <summary>Consumable products of the platform store.</summary>
public interface IStoreService
{
    bool IsAvailable { get; }
    bool IsInitialized { get; }
    void Initialize(IReadOnlyList<string> productIds);
    /// <summary>The localised price text, or null when unknown.</summary>
    string? GetLocalizedPrice(string productId);
    void Purchase(string productId);
    void RestorePurchases();
    event Action? Initialized;
    event Action<string>? InitializeFailed;
    /// <summary>Product id of a completed purchase.</summary>
    event Action<string>? PurchaseCompleted;
    /// <summary>Product id and the reason.</summary>
    event Action<string, string>? PurchaseFailed;
}

/// <summary>One row of a leaderboard: position from 0, the backend id, the display name (empty when none), the value.</summary>
public sealed record LeaderboardEntry(int Position, string PlayerId, string DisplayName, int Value, bool IsPlayer);

/// <summary>The online game backend: a device account, statistics, leaderboards and a display name.</summary>
public interface IGameBackendService
{
    bool IsAvailable { get; }
    bool IsSignedIn { get; }
    /// <summary>The backend id of this player once signed in.</summary>
    string? PlayerId => null;
    /// <summary>The display name the backend last confirmed; empty when the profile has none.</summary>
    string DisplayName => "";
    /// <summary>Signs in with this device, creating the account the first time. The callback gets success.</summary>
    void SignInWithDevice(Action<bool> done);
    void UpdateStatistics(IReadOnlyDictionary<string, int> values, Action<bool>? done = null);
    void GetLeaderboardAroundPlayer(string statistic, int count, Action<IReadOnlyList<LeaderboardEntry>?> done);
    void GetLeaderboard(string statistic, int start, int count, Action<IReadOnlyList<LeaderboardEntry>?> done);
    void SetDisplayName(string name, Action<bool>? done = null);
}

/// <summary>The platform's game service and native dialogs.</summary>
public interface IPlatformGameService
{
    bool IsAvailable { get; }
    bool IsSignedIn { get; }
    string? PlayerName { get; }
    void SignIn(Action<bool> done);
    void SignOut();
    void UnlockAchievement(string id, Action<bool>? done = null);
    void ShowAchievements();
    void RequestStoreReview();
    /// <summary>A two-button dialog; the callback gets true for the first button.</summary>
    void ShowDialog(string title, string message, string yes, string no, Action<bool> answer);
    /// <summary>The platform's achievements with whether each is unlocked; null when they cannot be read.</summary>
    void LoadAchievements(Action<IReadOnlyList<(string Id, bool Unlocked)>?> done) => done(null);
}

public sealed record LocalNotification(int Id, string Title, string Body, string Group, DateTime FireTimeLocal,
    string SmallIcon = "", string LargeIcon = "");

/// <summary>Local reminder notifications.</summary>
public interface INotificationService
{
    bool IsAvailable { get; }
    void CreateChannel(string id, string name, string description);
    void Schedule(string channelId, LocalNotification notification);
    void Cancel(int id);
    void CancelAll();
    IReadOnlyList<LocalNotification> Scheduled { get; }
}

/// <summary>Custom events with a flat set of named values, and purchase transactions.</summary>
public interface IAnalyticsService
{
    bool IsAvailable { get; }
    void CustomEvent(string name, IReadOnlyDictionary<string, object>? parameters = null);
    void Transaction(string productId, decimal amount, string currency);
}

/// <summary>Named tuning values that may arrive from a server.</summary>
public interface IRemoteConfigService
{
    bool IsAvailable { get; }
    void Fetch();
    bool TryGetInt(string key, out int value);
    bool TryGetFloat(string key, out float value);
    bool TryGetString(string key, out string value);
    /// <summary>New values have arrived.</summary>
    event Action? Updated;
    /// <summary>A fetch has ended: whether the values came from the server, whether they changed, the server's response code.</summary>
    event Action<bool, bool, int>? UpdateCompleted;
}

/// <summary>The operating system's web browser.</summary>
public interface IBrowserService
{
    bool IsAvailable { get; }
    void OpenUrl(string url);
}

/// <summary>One light impact or a selection tick.</summary>
public interface IHapticsService
{
    bool IsAvailable { get; }
    void LightImpact();
    void SelectionTick();
}

/// <summary>One recorded analytics event as it is sent to the game backend; the id makes a resend harmless.</summary>
public sealed record UploadedEvent(string Id, string Name, DateTimeOffset Time, IReadOnlyDictionary<string, object?> Parameters);

/// <summary>Where recorded analytics events are uploaded in batches (the game backend when one is configured).</summary>
public interface IEventUploader
{
    bool IsAvailable { get; }
    /// <summary>Sends a batch; true when the receiver has stored every event of it (events it had already are not counted twice).</summary>
    Task<bool> UploadAsync(IReadOnlyList<UploadedEvent> batch, CancellationToken cancel = default);
}
