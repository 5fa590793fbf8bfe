using Tumblewick.Platform;

namespace Tumblewick.LevelFlow;

/// <summary>
/// What the level flow asks of the parts of the game that are not in this build yet: tutorials, booster
/// offers, adverts, the leaderboard, analytics and the studio's tuning values. Until those parts arrive
/// they answer "no tutorial", "no offer", "no advert ready" and the built-in tuning defaults; each is a
/// settable hook so the arriving part (or a test) plugs in without touching the screens.
/// </summary>
public static class LevelFlowServices
{
    // Tuning values the studio may change remotely; these are the built-in defaults.
    public static int ReviveDiamondCost = 40;
    public static int ReviveDiamondCostPuzzle = 25;
    public static int TriplerAfterLevel = 20;
    public static int ReviveInterstitialsAfterLevel = 10;
    public static int CharacterIdUnlocksDaily = Board.GameConstants.CharacterIdUnlocksDaily;

    /// <summary>A tutorial step is on screen (pause and help wait for it).</summary>
    public static Func<bool> TutorialActive = () => false;

    /// <summary>A tutorial other than the help one is on screen.</summary>
    public static Func<bool> OtherTutorialActive = () => false;

    /// <summary>Whether an advert of the placement can be shown now.</summary>
    public static Func<string, bool> AdReady = _ => false;

    /// <summary>Shows a rewarded or interstitial advert; the reward comes back through its callback.</summary>
    public static Action<string, Action?> ShowAd = (placement, _) => Log.Debug($"No advert ready for {placement}");

    /// <summary>The free booster offer at the start of a numbered level.</summary>
    public static Action ShowFreeBoosterOffer = () => Log.Debug("No free booster offer in this build");

    /// <summary>The booster purchase popup for one booster.</summary>
    public static Action<Board.SpecialItem.SpecialItemType> ShowBoosterOffer = t => Log.Debug($"No booster offer for {t} in this build");

    /// <summary>Signed in to the leaderboard backend.</summary>
    public static Func<bool> LeaderboardSignedIn = () => false;

    /// <summary>Posts a leaderboard statistic; the callback gets whether it went through.</summary>
    public static Action<string, int, Action<bool>> PostStatistic = (_, _, done) => done(false);

    /// <summary>Store purchases made on this install (the tripler offer is for players who never bought).</summary>
    public static Func<int> PurchasesMade = () => Progress.SaveGame.Instance?.IAPDone ?? 0;

    /// <summary>Custom analytics events go here; the analytics part replaces this.</summary>
    public static Action<string, IReadOnlyDictionary<string, object>?> Event = (name, _) => Log.Debug($"Analytics: {name}");

    /// <summary>Resets every hook to its built-in answer (tests).</summary>
    public static void Reset()
    {
        ReviveDiamondCost = 40;
        ReviveDiamondCostPuzzle = 25;
        TriplerAfterLevel = 20;
        ReviveInterstitialsAfterLevel = 10;
        CharacterIdUnlocksDaily = Board.GameConstants.CharacterIdUnlocksDaily;
        TutorialActive = () => false;
        OtherTutorialActive = () => false;
        AdReady = _ => false;
        ShowAd = (placement, _) => Log.Debug($"No advert ready for {placement}");
        ShowFreeBoosterOffer = () => Log.Debug("No free booster offer in this build");
        ShowBoosterOffer = t => Log.Debug($"No booster offer for {t} in this build");
        LeaderboardSignedIn = () => false;
        PostStatistic = (_, _, done) => done(false);
        PurchasesMade = () => Progress.SaveGame.Instance?.IAPDone ?? 0;
        Event = (name, _) => Log.Debug($"Analytics: {name}");
    }
}
