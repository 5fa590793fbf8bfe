namespace Tumblewick.Platform;

// Stand-ins used until a real service is set: they never succeed and say so, the way an offline phone would.
#pragma warning disable CS0067 // events that a missing service never raises

public sealed class NotAvailableAdvertising : IAdvertisingService
{
    public bool IsAvailable => false;
    public void Initialize(string appKey, bool consent) => Log.Debug("Advertising not available");
    public void SetConsent(bool consent) { }
    public bool IsInterstitialReady(string placement) => false;
    /// <summary>
    /// Raises no InterstitialClosed, so a caller that resumes on that event has to check
    /// IsInterstitialReady first. The same holds for ShowRewardedVideo and its two events.
    /// </summary>
    public void ShowInterstitial(string placement) => Log.Debug($"Interstitial '{placement}' not available");
    public bool IsRewardedVideoReady(string placement) => false;
    public void ShowRewardedVideo(string placement) => Log.Debug($"Rewarded video '{placement}' not available");
    public bool IsOfferwallAvailable => false;
    public void ShowOfferwall(string placement) => Log.Debug("Offerwall not available");
    public void ShowBanner(string placement) { }
    public void HideBanner() { }
    public void OnApplicationPause(bool paused) { }
    public event Action<string>? RewardedVideoCompleted;
    public event Action<string>? RewardedVideoClosed;
    public event Action<string>? InterstitialClosed;
    public event Action<int>? OfferwallCredited;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
}

public sealed class NotAvailableStore : IStoreService
{
    public bool IsAvailable => false;
    public bool IsInitialized => false;
    /// <summary>
    /// The failure is raised inside the call, so a handler must be attached before Initialize; one
    /// added afterwards hears nothing.
    /// </summary>
    public void Initialize(IReadOnlyList<string> productIds) => InitializeFailed?.Invoke("not available");
    public string? GetLocalizedPrice(string productId) => null;
    /// <summary>
    /// Handlers run before Purchase returns. A caller that marks a purchase as pending must do so
    /// before the call, or it would set the mark after the failure has already cleared it.
    /// </summary>
    public void Purchase(string productId) => PurchaseFailed?.Invoke(productId, "not available");
    public void RestorePurchases() { }
    public event Action? Initialized;
    public event Action<string>? InitializeFailed;
    public event Action<string>? PurchaseCompleted;
    public event Action<string, string>? PurchaseFailed;
}

public sealed class NotAvailableGameBackend : IGameBackendService
{
    public bool IsAvailable => false;
    public bool IsSignedIn => false;
    public void SignInWithDevice(Action<bool> done) => done(false);
    public void UpdateStatistics(IReadOnlyDictionary<string, int> values, Action<bool>? done = null) => done?.Invoke(false);
    /// <summary>
    /// Null rather than an empty list lets the caller tell "no answer" from a leaderboard without
    /// entries.
    /// </summary>
    public void GetLeaderboardAroundPlayer(string statistic, int count, Action<IReadOnlyList<LeaderboardEntry>?> done) => done(null);
    public void GetLeaderboard(string statistic, int start, int count, Action<IReadOnlyList<LeaderboardEntry>?> done) => done(null);
    public void SetDisplayName(string name, Action<bool>? done = null) => done?.Invoke(false);
}

public sealed class NotAvailablePlatformGameService : IPlatformGameService
{
    public bool IsAvailable => false;
    public bool IsSignedIn => false;
    public string? PlayerName => null;
    public void SignIn(Action<bool> done) => done(false);
    public void SignOut() { }
    public void UnlockAchievement(string id, Action<bool>? done = null) => done?.Invoke(false);
    public void ShowAchievements() { }
    public void RequestStoreReview() { }
    /// <summary>
    /// No dialog appears; the caller gets false at once, so whatever it does only on true does not
    /// run.
    /// </summary>
    public void ShowDialog(string title, string message, string yes, string no, Action<bool> answer) => answer(false);
}

public sealed class NotAvailableNotifications : INotificationService
{
    public bool IsAvailable => false;
    public void CreateChannel(string id, string name, string description) { }
    /// <summary>
    /// The notification is dropped, not queued: Scheduled stays empty, and a service installed
    /// later knows nothing of it.
    /// </summary>
    public void Schedule(string channelId, LocalNotification notification) { }
    public void Cancel(int id) { }
    public void CancelAll() { }
    public IReadOnlyList<LocalNotification> Scheduled => [];
}

public sealed class NotAvailableAnalytics : IAnalyticsService
{
    public bool IsAvailable => false;
    public void CustomEvent(string name, IReadOnlyDictionary<string, object>? parameters = null) { }
    public void Transaction(string productId, decimal amount, string currency) { }
}

public sealed class NotAvailableRemoteConfig : IRemoteConfigService
{
    public bool IsAvailable => false;
    public void Fetch() { }
    /// <summary>
    /// The out value must be assigned even on failure, so a variable that held 5 before the call
    /// holds 0 after it. Callers should apply their own default when the result is false.
    /// </summary>
    public bool TryGetInt(string key, out int value) { value = 0; return false; }
    public bool TryGetFloat(string key, out float value) { value = 0; return false; }
    public bool TryGetString(string key, out string value) { value = ""; return false; }
    /// <summary>
    /// Empty accessors discard the handler, so this object keeps no reference to its subscribers.
    /// </summary>
    public event Action? Updated { add { } remove { } }
    public event Action<bool, bool, int>? UpdateCompleted { add { } remove { } }
}

public sealed class NotAvailableBrowser : IBrowserService
{
    public bool IsAvailable => false;
    /// <summary>
    /// The message leaves out the address that was asked for.
    /// </summary>
    public void OpenUrl(string url) => Log.Debug("No browser to open a web address");
}

public sealed class NotAvailableHaptics : IHapticsService
{
    public bool IsAvailable => false;
    public void LightImpact() { }
    public void SelectionTick() { }
}

#pragma warning restore CS0067

/// <summary>The platform services of one run; each starts as a stand-in that reports "not available".</summary>
public sealed class PlatformServiceSet
{
    public IAdvertisingService Advertising { get; set; } = new NotAvailableAdvertising();
    public IStoreService Store { get; set; } = new NotAvailableStore();
    public IGameBackendService Backend { get; set; } = new NotAvailableGameBackend();
    public IPlatformGameService GameService { get; set; } = new NotAvailablePlatformGameService();
    public INotificationService Notifications { get; set; } = new NotAvailableNotifications();
    public IAnalyticsService Analytics { get; set; } = new NotAvailableAnalytics();
    public IRemoteConfigService RemoteConfig { get; set; } = new NotAvailableRemoteConfig();
    public IBrowserService Browser { get; set; } = new NotAvailableBrowser();
    public IHapticsService Haptics { get; set; } = new NotAvailableHaptics();
}

/// <summary>The running context's platform services; a host installs its own after it makes the engine.</summary>
public static class PlatformServices
{
    /// <summary>
    /// Looked up on each access rather than cached, so a change of the current context takes effect
    /// at the next call. A service reference that a caller has stored still belongs to the set it
    /// came from.
    /// </summary>
    private static PlatformServiceSet S => GameContext.Current.Services;

    /// <summary>
    /// Setting a service does not move event handlers from the old object to the new one, so code
    /// that subscribed earlier must subscribe again.
    /// </summary>
    public static IAdvertisingService Advertising { get => S.Advertising; set => S.Advertising = value; }
    public static IStoreService Store { get => S.Store; set => S.Store = value; }
    public static IGameBackendService Backend { get => S.Backend; set => S.Backend = value; }
    public static IPlatformGameService GameService { get => S.GameService; set => S.GameService = value; }
    public static INotificationService Notifications { get => S.Notifications; set => S.Notifications = value; }
    public static IAnalyticsService Analytics { get => S.Analytics; set => S.Analytics = value; }
    public static IRemoteConfigService RemoteConfig { get => S.RemoteConfig; set => S.RemoteConfig = value; }
    public static IBrowserService Browser { get => S.Browser; set => S.Browser = value; }
    public static IHapticsService Haptics { get => S.Haptics; set => S.Haptics = value; }
}
