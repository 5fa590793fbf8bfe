using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Scenes;

namespace Tumblewick.LevelFlow;

/// <summary>
/// The level flow's view of the other screens: booster offers through whoever registered them, and the
/// tuning values the studio may change remotely. Adverts go through <see cref="Services.AdsIntegration"/>,
/// analytics through <see cref="Services.CustomAnalytics"/> and the leaderboard through the backend
/// service, as on every other screen.
/// </summary>
public static class LevelFlowServices
{
    // The tuning values live with the remote settings; these names are kept for the level screens.
    public static int ReviveDiamondCost { get => RemoteSettingLoader.ReviveDiamondCost; set => RemoteSettingLoader.ReviveDiamondCost = value; }
    public static int ReviveDiamondCostPuzzle { get => RemoteSettingLoader.ReviveDiamondCostPuzzle; set => RemoteSettingLoader.ReviveDiamondCostPuzzle = value; }
    public static int TriplerAfterLevel { get => RemoteSettingLoader.TriplerAfterLevel; set => RemoteSettingLoader.TriplerAfterLevel = value; }
    public static int ReviveInterstitialsAfterLevel { get => RemoteSettingLoader.ReviveInterstitialsAfterLevel; set => RemoteSettingLoader.ReviveInterstitialsAfterLevel = value; }
    public static int CharacterIdUnlocksDaily { get => RemoteSettingLoader.CharacterIdUnlocksDaily; set => RemoteSettingLoader.CharacterIdUnlocksDaily = value; }

    /// <summary>A tutorial other than the help one is on screen.</summary>
    public static bool OtherTutorialActive() => SceneServices.Tutorials.OtherThanHelpActive;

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
}
