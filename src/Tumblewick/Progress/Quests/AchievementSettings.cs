namespace Tumblewick.Progress.Quests;

/// <summary>
/// The platform achievement identifiers, by the game's own achievement id. They are issued by the
/// platform's game-services console; all share the first 16 characters and differ in the last two.
/// Replace the prefix when the game is registered with the console.
/// </summary>
public static class AchievementSettings
{
    public const string IdPrefix = "TumblewickAchv00";

    public static readonly IReadOnlyDictionary<string, string> PlatformIds = new Dictionary<string, string>
    {
        ["B0"] = IdPrefix + "A0",
        ["B1"] = IdPrefix + "A1",
        ["B2"] = IdPrefix + "A2",
        ["B2_1"] = IdPrefix + "A3",
        ["B2_2"] = IdPrefix + "A4",
        ["B3"] = IdPrefix + "A5",
        ["B4"] = IdPrefix + "A6",
        ["B4_1"] = IdPrefix + "A7",
        ["B5"] = IdPrefix + "A8",
        ["B6"] = IdPrefix + "A9",
        ["B7"] = IdPrefix + "B0",
        ["B8"] = IdPrefix + "B1",
        ["B8_1"] = IdPrefix + "B2",
        ["B9"] = IdPrefix + "B3",
        ["B10"] = IdPrefix + "B4",
        ["B11"] = IdPrefix + "B5",
        ["B12"] = IdPrefix + "B6",
        ["B12_1"] = IdPrefix + "B7",
        ["B13"] = IdPrefix + "B8",
        ["B13_1"] = IdPrefix + "B9",
        ["B14"] = IdPrefix + "C0",
        ["B15"] = IdPrefix + "C1",
        ["B16"] = IdPrefix + "C2",
        ["B17"] = IdPrefix + "C3",
        ["B18"] = IdPrefix + "C4",
    };
}
