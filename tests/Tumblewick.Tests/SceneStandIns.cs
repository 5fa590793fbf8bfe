using Tumblewick.Board;
using Tumblewick.Platform;
using Tumblewick.Scenes;

namespace Tumblewick.Tests;

/// <summary>Level screens that record what the board asked of them; registered in the run's context.</summary>
public sealed class RecordingLevelScreens : ILevelScreens
{
    public List<int> Helpers { get; } = new();
    public int Shops { get; private set; }
    public List<SpecialItem.SpecialItemType> BoosterShops { get; } = new();
    public List<int> NewItems { get; } = new();

    public static RecordingLevelScreens Register()
    {
        var screens = new RecordingLevelScreens();
        GameContext.Current.Set<ILevelScreens>(screens);
        return screens;
    }

    public bool OverlayShown => false;
    public bool RowClockHeld => false;
    public void OpenHelper(int index) => Helpers.Add(index);
    public void OpenShop() => Shops++;
    public void OpenBoosterShop(SpecialItem.SpecialItemType type) => BoosterShops.Add(type);
    public void ShowNewItem(int index) => NewItems.Add(index);
}

/// <summary>A map that records what the shared popups and castles asked of it.</summary>
public sealed class RecordingMapScreens : IMapScreens
{
    public Func<int, bool?> Locked { get; set; } = _ => null;
    public List<int> Started { get; } = new();
    public List<string> Written { get; } = new();
    public int TimerOpened { get; private set; }

    public static RecordingMapScreens Register()
    {
        var map = new RecordingMapScreens();
        GameContext.Current.Set<IMapScreens>(map);
        return map;
    }

    public void StartLevel(int levelIndex) => Started.Add(levelIndex);
    public void OpenLives() { }
    public void StartMap() { }
    public void ShowWriter(string text) => Written.Add(text);
    public void CollectDiamonds() { }
    public bool? LevelSelectorLocked(int levelIndex) => Locked(levelIndex);
    public void OpenTimerMode() => TimerOpened++;
}

/// <summary>Analytics that keep every custom event.</summary>
public sealed class RecordingAnalytics(List<(string Name, IReadOnlyDictionary<string, object>? Parameters)> events) : IAnalyticsService
{
    public bool IsAvailable => true;
    public void CustomEvent(string name, IReadOnlyDictionary<string, object>? parameters = null) => events.Add((name, parameters));
    public void Transaction(string productId, decimal amount, string currency) { }
}

/// <summary>Adverts that are ready for the given placements and are always watched to their end.</summary>
public sealed class WatchedAdverts(params string[] ready) : IAdvertisingService
{
    public List<string> Shown { get; } = new();
    public bool IsAvailable => true;
    /// <summary>The last consent the game reported; null before any.</summary>
    public bool? Consent { get; private set; }
    public void Initialize(string appKey, bool consent) => Consent = consent;
    public void SetConsent(bool consent) => Consent = consent;
    public bool IsInterstitialReady(string placement) => ready.Contains(placement);
    public void ShowInterstitial(string placement)
    {
        Shown.Add(placement);
        InterstitialClosed?.Invoke(placement);
    }
    public bool IsRewardedVideoReady(string placement) => ready.Contains(placement);
    public void ShowRewardedVideo(string placement)
    {
        Shown.Add(placement);
        RewardedVideoCompleted?.Invoke(placement);
        RewardedVideoClosed?.Invoke(placement);
    }
    public bool IsOfferwallAvailable => false;
    public void ShowOfferwall(string placement) { }
    public void ShowBanner(string placement) { }
    public void HideBanner() { }
    public void OnApplicationPause(bool paused) { }
    public event Action<string>? RewardedVideoCompleted;
    public event Action<string>? RewardedVideoClosed;
    public event Action<string>? InterstitialClosed;
#pragma warning disable CS0067 // a desktop has no offerwall
    public event Action<int>? OfferwallCredited;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
#pragma warning restore CS0067
}

/// <summary>A browser that only records the addresses it was asked to open.</summary>
public sealed class RecordingBrowser : IBrowserService
{
    public List<string> Opened { get; } = new();
    public bool IsAvailable => true;
    public void OpenUrl(string url) => Opened.Add(url);
}

/// <summary>Counts purchases instead of the save game.</summary>
public sealed class CountingPurchases : Tumblewick.Services.IPurchaseCounter
{
    public int Count { get; private set; }
    public void CountPurchase() => Count++;

    public static CountingPurchases Register()
    {
        var counter = new CountingPurchases();
        GameContext.Current.Set<Tumblewick.Services.IPurchaseCounter>(counter);
        return counter;
    }
}

/// <summary>A cached "PlayerLevel" board with a row the test chooses.</summary>
public sealed class CachedBoards : Tumblewick.Progress.ICachedLeaderboards
{
    public int? OwnPlayerLevel { get; set; }
}

/// <summary>A run without booster buttons: boosters go straight into the stored stock.</summary>
public sealed class NoBoosterButtons : Tumblewick.Progress.IBoosterButtonSource
{
    public IReadOnlyList<Tumblewick.Progress.IBoosterButton> Find(SpecialItem.SpecialItemType type) => [];
}
