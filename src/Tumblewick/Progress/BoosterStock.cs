using Tumblewick.Board;
using Tumblewick.Platform;
using static Tumblewick.Board.SpecialItem;

namespace Tumblewick.Progress;

/// <summary>A booster button in a scene, as prizes see it.</summary>
public interface IBoosterButton
{
    SpecialItemType Type { get; }
    /// <summary>Adds to the button's stock, stores it and refreshes its label.</summary>
    void AddItems(int count);
}

/// <summary>
/// The stored booster stocks "Itm_count{index}" and the booster buttons of the loaded scenes.
/// </summary>
public static class BoosterStock
{
    public const string CountKeyFormat = "Itm_count{0}";

    /// <summary>The booster buttons of a type: those a registered source names, else those of the loaded scenes.</summary>
    public static IReadOnlyList<IBoosterButton> FindButtons(SpecialItemType type) =>
        GameContext.Current.Find<IBoosterButtonSource>()?.Find(type) ?? DefaultFindButtons(type);

    /// <summary>Every booster button of the type in the loaded scenes, hidden ones included.</summary>
    public static IReadOnlyList<IBoosterButton> DefaultFindButtons(SpecialItemType type) => FindInScenes(type);

    public static string KeyFor(SpecialItemType type) => string.Format(CountKeyFormat, GameConstants.GetItemIndex(type));

    /// <summary>What a button starts with before anything is stored: two hammers, one of the others.</summary>
    public static int DefaultCount(SpecialItemType type) => type == SpecialItemType.Hammer ? 2 : 1;

    public static int Get(SpecialItemType type) => GameDataController.LoadOr(KeyFor(type), DefaultCount(type));

    /// <summary>Adds to the stored stock (starting from the button's default when nothing is stored).</summary>
    public static void AddStored(SpecialItemType type, int count)
    {
        if (count <= 0 || GameConstants.GetItemIndex(type) == 0)
            return;
        GameDataController.Save(DiamondBalance.SaturatingAdd(Get(type), count), KeyFor(type));
    }

    /// <summary>
    /// Gives boosters: through the buttons of the scene when there are any (they store the stock and show
    /// it), else straight into the stored stock, so a prize collected on the map is not lost.
    /// </summary>
    public static void Give(SpecialItemType type, int count)
    {
        if (count <= 0)
            return;
        var buttons = FindButtons(type);
        if (buttons.Count == 0)
        {
            AddStored(type, count);
            return;
        }
        foreach (var button in buttons)
            button.AddItems(count);
    }

    // Hidden buttons too: a hidden button keeps its own count and would later write over the stored one.
    private static IReadOnlyList<IBoosterButton> FindInScenes(SpecialItemType type)
    {
        var found = new List<IBoosterButton>();
        if (!Engine.HasCurrent)
            return found;
        foreach (var root in Engine.Current.Scenes.AllRoots())
            foreach (var button in root.GetComponentsInChildren<IBoosterButton>(includeInactive: true))
                if (button.Type == type)
                    found.Add(button);
        return found;
    }
}

/// <summary>Where the booster buttons of a run are (a tool or test that runs without the level scene registers one).</summary>
public interface IBoosterButtonSource
{
    IReadOnlyList<IBoosterButton> Find(SpecialItemType type);
}
