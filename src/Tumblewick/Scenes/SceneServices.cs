using Tumblewick.Board;
using Tumblewick.Platform;

namespace Tumblewick.Scenes;

/// <summary>
/// What a piece of one scene asks of another part of the game. The part that answers registers itself
/// in the run's context when it is built (the map controller, the level controller, the tutorials); a
/// test registers a stand-in the same way. Each is found through <see cref="SceneServices"/>.
/// </summary>
public interface IMapScreens
{
    /// <summary>Starts the level at an index: stores "MaxLvl" and loads the level scene.</summary>
    void StartLevel(int levelIndex);
    /// <summary>The lives window, for a player without lives.</summary>
    void OpenLives();
    /// <summary>Opens the next map, or the writer when the maps have run out.</summary>
    void StartMap();
    void ShowWriter(string text);
    /// <summary>The map's diamond counter plays its collect animation.</summary>
    void CollectDiamonds();
    /// <summary>Whether the selector of a level shows locked; null while the path has no selectors yet.</summary>
    bool? LevelSelectorLocked(int levelIndex);
    /// <summary>The timer-mode button.</summary>
    void OpenTimerMode();
}

/// <summary>What the board asks of the level scene's screens.</summary>
public interface ILevelScreens
{
    /// <summary>A popup covers the board: no drags, and the row clock stands.</summary>
    bool OverlayShown { get; }
    /// <summary>Another screen holds the timer mode's row clock (the writer, the target help, the booster shop).</summary>
    bool RowClockHeld { get; }
    void OpenHelper(int index);
    /// <summary>The diamond shop, for a player short of diamonds.</summary>
    void OpenShop();
    /// <summary>The purchase popup of an empty booster.</summary>
    void OpenBoosterShop(SpecialItem.SpecialItemType type);
    /// <summary>The popup of a booster that has just opened.</summary>
    void ShowNewItem(int index);
}

/// <summary>What the board and the level screens ask of the tutorials.</summary>
public interface ITutorialState
{
    bool Active { get; }
    /// <summary>The danger and new-row tutorials hold the next row back.</summary>
    bool HoldsRows { get; }
    /// <summary>The tutorial on screen is the new-row one.</summary>
    bool NewRowActive { get; }
    /// <summary>A tutorial other than the help one is on screen.</summary>
    bool OtherThanHelpActive { get; }
}

/// <summary>The booster offers of a numbered level.</summary>
public interface IBoosterOffers
{
    /// <summary>The free booster offer at the start of a level.</summary>
    void ShowFreeBoosterOffer();
    /// <summary>The purchase popup for one booster.</summary>
    void ShowBoosterOffer(SpecialItem.SpecialItemType type);
}

/// <summary>Finds who answers in the running context; the stand-ins answer when nobody registered.</summary>
public static class SceneServices
{
    /// <summary>The loaded map, or null.</summary>
    public static IMapScreens? Map => GameContext.Current.Find<IMapScreens>();

    public static ILevelScreens Level => GameContext.Current.Find<ILevelScreens>() ?? NoLevelScreens.Instance;

    public static ITutorialState Tutorials => GameContext.Current.Find<ITutorialState>() ?? NoTutorial.Instance;

    public static IBoosterOffers? BoosterOffers => GameContext.Current.Find<IBoosterOffers>();

    private sealed class NoTutorial : ITutorialState
    {
        public static readonly NoTutorial Instance = new();
        public bool Active => false;
        public bool HoldsRows => false;
        public bool NewRowActive => false;
        public bool OtherThanHelpActive => false;
    }

    private sealed class NoLevelScreens : ILevelScreens
    {
        public static readonly NoLevelScreens Instance = new();
        public bool OverlayShown => false;
        public bool RowClockHeld => false;
        public void OpenHelper(int index) { }
        public void OpenShop() { }
        public void OpenBoosterShop(SpecialItem.SpecialItemType type) { }
        public void ShowNewItem(int index) { }
    }
}
