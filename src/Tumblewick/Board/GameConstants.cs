using Tumblewick.Platform;
using static Tumblewick.Board.SpecialItem;
using static Tumblewick.Progress.PrizeController;

namespace Tumblewick.Board;

/// <summary>
/// The game's fixed numbers, the item identifiers every board class uses, and a few read-only tables.
/// Only <see cref="SpecialItemUnlockLevels"/> changes at run time: remote settings overwrite it in place.
/// </summary>
public static class GameConstants
{
    public const int LastAvailableLevel = 950;
    public const int FirstLockLevelIndex = 6;
    public const int TotalCharacters = 18;

    // Item identifiers: 1..17 are animals, 90 and up are specials. 100 only ever reaches the level run.
    public const int MaxAnimalId = 17;
    public const int FirstSpecialId = 90;
    public const int RandomBoxId = 96;
    public const int TntId = 97;
    public const int BlockId = 98;
    public const int PresentId = 99;
    public const int LockId = 100;
    public const int SideMissileId = 95;
    public const int BombId = 94;

    public const int MaxQuests = 2;
    public const int QuestAliveTime = 21600;
    public const int LifeGenerationTime = 900;
    public const int DailyGenerationTime = 86400;
    public const int MaxLivesCost = 100;
    public const int MaxLiveCount = 4;
    public const int ScoreLockRemove = 50;
    public const int ScoreComboMultiplier = 50;
    public const int ScoreItemCombine = 5;
    public const int ScorePresent = 150;
    public const int StartDiamondCount = 50;
    public const int CharacterIdUnlocksDaily = 12;
    public const int DailyDiamondsCost = 30;
    public const int StartChestLimit = 30;

    // Preference keys.
    public const string StorageLvl = "MaxLvl";
    public const string StorageNewCharacter = "NewCharr";
    public const string StorageNewItem = "NewItem";
    public const string StorageUnlockedCharacter = "UnlockedCharr";
    public const string Diamonds = "Dmond";
    public const string FromIngame = "FromIngame";
    public const string DailyOpen = "DailyOk";
    public const string DailyPrizeOpen = "DailPrizeOk";

    /// <summary>Level index from which each booster (by item index) can be used. Remote settings write into
    /// this array, which is the run's own, so a change stays inside the run.</summary>
    public static int[] SpecialItemUnlockLevels => GameContext.Current.Get<UnlockLevels>().Levels;

    private sealed class UnlockLevels
    {
        public readonly int[] Levels = [0, 4, 8, 15, 20];
    }

    /// <summary>Animal names by id; index 0 is empty.</summary>
    public static readonly string[] CharacterNames =
    [
        "", "CAT", "CHIC", "CROCO", "FOXY", "ICEY", "LEO", "SNOUT", "PANSY", "BROWN", "PIGGY", "PINGU", "WALLY",
        "HOPPY", "WOOLY", "ZOOM", "BLUE", "SPIKEY",
    ];

    public static readonly string[] CharacterNamePlurals =
    [
        "", "CATS", "CHICS", "CROCOS", "FOXY'S", "ICEY'S", "LEOS", "SNOUTS", "PANSY'S", "BROWNS", "PIGGIES",
        "PINGU'S", "WALLY'S", "HOPPY'S", "WOOLY'S", "ZOOMIES", "BLUE'S", "SPIKEYS",
    ];

    /// <summary>Booster names by item index - 1.</summary>
    public static readonly string[] ItemNames = ["HAMMER", "MAGIC WAND", "ROCKET", "SUPER MAGIC"];

    public static readonly string[] ItemDescriptions =
    [
        "The HAMMER lets you break blocks or pop any animal from the level",
        "The MAGIC WAND lets you charm selected animal random item",
        "The ROCKET clears out the selected column from the level",
        "The SUPER MAGIC WAND charm all selected animals to random items",
    ];

    /// <summary>By day of the week, 0 = Sunday.</summary>
    public static readonly PrizeType[] DailyPrizeTypes =
        [PrizeType.Item1, PrizeType.Item2, PrizeType.Item3, PrizeType.Item4, PrizeType.Item3, PrizeType.Item1, PrizeType.Item2];

    public static readonly int[] DailyPrize1WeekDayCounts = [3, 4, 5, 3, 5, 4, 4];
    public static readonly int[] DailyPrize2WeekDayCounts = [40, 55, 45, 60, 50, 55, 50];
    public static readonly int[] DailyPrize3WeekDayCounts = [5, 4, 4, 6, 6, 5, 6];

    /// <summary>An id below 90 is an animal.</summary>
    public static bool IsAnimal(int id) => id < FirstSpecialId;

    /// <summary>The booster's index into the unlock table, the name tables and the stored counts.</summary>
    public static int GetItemIndex(SpecialItemType type) => type switch
    {
        SpecialItemType.Hammer => 1,
        SpecialItemType.Upgrade => 2,
        SpecialItemType.Bomb => 0,
        SpecialItemType.Missile => 3,
        SpecialItemType.UpgradeAll => 4,
        _ => 0,
    };
}
