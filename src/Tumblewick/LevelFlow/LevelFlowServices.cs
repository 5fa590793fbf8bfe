using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Scenes;

namespace Tumblewick.LevelFlow;

/// <summary>
/// The level flow's view of the run's services: adverts, the leaderboard and analytics go through the
/// same platform services as the map; booster offers through whoever registered them; and the tuning
/// values the studio may change remotely, kept per run with their built-in defaults.
/// </summary>
public static class LevelFlowServices
{
    /// <summary>Placements shown as interstitials; every other placement is a rewarded video.</summary>
    public static readonly IReadOnlySet<string> InterstitialPlacements = new HashSet<string> { "ReviveInterstitial" };

    // The tuning values live with the remote settings; these names are kept for the level screens.
    public static int ReviveDiamondCost { get => RemoteSettingLoader.ReviveDiamondCost; set => RemoteSettingLoader.ReviveDiamondCost = value; }
    public static int ReviveDiamondCostPuzzle { get => RemoteSettingLoader.ReviveDiamondCostPuzzle; set => RemoteSettingLoader.ReviveDiamondCostPuzzle = value; }
    public static int TriplerAfterLevel { get => RemoteSettingLoader.TriplerAfterLevel; set => RemoteSettingLoader.TriplerAfterLevel = value; }
    public static int ReviveInterstitialsAfterLevel { get => RemoteSettingLoader.ReviveInterstitialsAfterLevel; set => RemoteSettingLoader.ReviveInterstitialsAfterLevel = value; }
    public static int CharacterIdUnlocksDaily { get => RemoteSettingLoader.CharacterIdUnlocksDaily; set => RemoteSettingLoader.CharacterIdUnlocksDaily = value; }

    /// <summary>A tutorial other than the help one is on screen.</summary>
    public static bool OtherTutorialActive() => SceneServices.Tutorials.OtherThanHelpActive;

    /// <summary>Whether an advert of the placement can be shown now.</summary>
    public static bool AdReady(string placement)
    {
        var ads = PlatformServices.Advertising;
        return InterstitialPlacements.Contains(placement) ? ads.IsInterstitialReady(placement) : ads.IsRewardedVideoReady(placement);
    }

    /// <summary>
    /// Shows an advert of the placement. A rewarded video calls <paramref name="reward"/> once, and only
    /// when the service reports it watched to its end.
    /// </summary>
    public static void ShowAd(string placement, Action? reward)
    {
        var ads = PlatformServices.Advertising;
        if (InterstitialPlacements.Contains(placement))
        {
            ads.ShowInterstitial(placement);
            return;
        }
        if (reward != null)
        {
            void Completed(string watched)
            {
                if (watched != placement)
                    return;
                Unhook();
                reward();
            }
            void Closed(string closed)
            {
                if (closed == placement)
                    Unhook();
            }
            void Unhook()
            {
                ads.RewardedVideoCompleted -= Completed;
                ads.RewardedVideoClosed -= Closed;
            }
            ads.RewardedVideoCompleted += Completed;
            ads.RewardedVideoClosed += Closed;
        }
        ads.ShowRewardedVideo(placement);
    }

    /// <summary>The video of the free booster offer; <paramref name="reward"/> runs once it was watched.</summary>
    public static void ShowAdForBooster(Action reward) => ShowAd(FreeBoosterUi.Placement, reward);

    /// <summary>The free booster offer at the start of a numbered level.</summary>
    public static void ShowFreeBoosterOffer()
    {
        if (SceneServices.BoosterOffers is { } offers)
            offers.ShowFreeBoosterOffer();
        else
            Log.Debug("No free booster offer in this build");
    }

    /// <summary>The booster purchase popup for one booster.</summary>
    public static void ShowBoosterOffer(Board.SpecialItem.SpecialItemType type)
    {
        if (SceneServices.BoosterOffers is { } offers)
            offers.ShowBoosterOffer(type);
        else
            Log.Debug($"No booster offer for {type} in this build");
    }

    /// <summary>Signed in to the leaderboard backend.</summary>
    public static bool LeaderboardSignedIn() => PlatformServices.Backend.IsSignedIn;

    /// <summary>Posts a leaderboard statistic; the callback gets whether it went through.</summary>
    public static void PostStatistic(string name, int value, Action<bool> done) =>
        PlatformServices.Backend.UpdateStatistics(new Dictionary<string, int> { [name] = value }, done);

    /// <summary>Store purchases made on this install (the tripler offer is for players who never bought).</summary>
    public static int PurchasesMade() => Progress.SaveGame.Instance?.IAPDone ?? 0;

    /// <summary>A custom analytics event.</summary>
    public static void Event(string name, IReadOnlyDictionary<string, object>? parameters = null) =>
        PlatformServices.Analytics.CustomEvent(name, parameters);
}
