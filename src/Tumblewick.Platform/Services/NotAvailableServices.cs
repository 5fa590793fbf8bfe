namespace Tumblewick.Platform;

// Stand-ins used until a real service is set: they never succeed and say so, the way an offline phone would.
#pragma warning disable CS0067 // events that a missing service never raises

public sealed class NotAvailableAdvertising : IAdvertisingService
{
    public bool IsAvailable => false;
    public void Initialize(string appKey, bool consent) => Log.Debug("Advertising not available");
    public void SetConsent(bool consent) { }
    public bool IsInterstitialReady(string placement) => false;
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
    public void Initialize(IReadOnlyList<string> productIds) => InitializeFailed?.Invoke("not available");
    public string? GetLocalizedPrice(string productId) => null;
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
    public void ShowDialog(string title, string message, string yes, string no, Action<bool> answer) => answer(false);
}

public sealed class NotAvailableNotifications : INotificationService
{
    public bool IsAvailable => false;
    public void CreateChannel(string id, string name, string description) { }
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
    public bool TryGetInt(string key, out int value) { value = 0; return false; }
    public bool TryGetFloat(string key, out float value) { value = 0; return false; }
    public bool TryGetString(string key, out string value) { value = ""; return false; }
    public event Action? Updated;
}

public sealed class NotAvailableBrowser : IBrowserService
{
    public bool IsAvailable => false;
    public void OpenUrl(string url) => Log.Debug("No browser to open a web address");
}

public sealed class NotAvailableHaptics : IHapticsService
{
    public bool IsAvailable => false;
    public void LightImpact() { }
    public void SelectionTick() { }
}

#pragma warning restore CS0067

/// <summary>The platform services the game reaches; each starts as a stand-in that reports "not available".</summary>
public static class PlatformServices
{
    public static IAdvertisingService Advertising { get; set; } = new NotAvailableAdvertising();
    public static IStoreService Store { get; set; } = new NotAvailableStore();
    public static IGameBackendService Backend { get; set; } = new NotAvailableGameBackend();
    public static IPlatformGameService GameService { get; set; } = new NotAvailablePlatformGameService();
    public static INotificationService Notifications { get; set; } = new NotAvailableNotifications();
    public static IAnalyticsService Analytics { get; set; } = new NotAvailableAnalytics();
    public static IRemoteConfigService RemoteConfig { get; set; } = new NotAvailableRemoteConfig();
    public static IBrowserService Browser { get; set; } = new NotAvailableBrowser();
    public static IHapticsService Haptics { get; set; } = new NotAvailableHaptics();

    /// <summary>Back to the stand-ins (tests).</summary>
    public static void Reset()
    {
        Advertising = new NotAvailableAdvertising();
        Store = new NotAvailableStore();
        Backend = new NotAvailableGameBackend();
        GameService = new NotAvailablePlatformGameService();
        Notifications = new NotAvailableNotifications();
        Analytics = new NotAvailableAnalytics();
        RemoteConfig = new NotAvailableRemoteConfig();
        Browser = new NotAvailableBrowser();
        Haptics = new NotAvailableHaptics();
    }
}
