/*
 * Pins the lookup tables of GameConstants to the ids and item types that index them. Animal ids
 * index the name tables directly, while a special item first goes through GetItemIndex, whose
 * result is used as it is for unlock levels and less one for names.
 */
using Tumblewick.Board;
using static Tumblewick.Board.SpecialItem;

namespace Tumblewick.Tests.Board;

// The unlock levels belong to the current run: read them while no other run is going.
[Collection("Scene")]
public sealed class GameConstantsTests
{
    [Theory]
    [InlineData(0, "", "")]
    [InlineData(1, "CAT", "CATS")]
    [InlineData(10, "PIGGY", "PIGGIES")]
    [InlineData(17, "SPIKEY", "SPIKEYS")]
    public void Character_tables_are_indexed_by_animal_id(int id, string name, string plural)
    {
        // Both tables must have TotalCharacters entries, since one id reads from either. Plurals
        // are stored because some, like PIGGIES, are irregular.
        Assert.Equal(GameConstants.TotalCharacters, GameConstants.CharacterNames.Length);
        Assert.Equal(GameConstants.TotalCharacters, GameConstants.CharacterNamePlurals.Length);
        Assert.Equal(name, GameConstants.CharacterNames[id]);
        Assert.Equal(plural, GameConstants.CharacterNamePlurals[id]);
    }

    [Theory]
    [InlineData(SpecialItemType.None, 0, 0)]
    [InlineData(SpecialItemType.Bomb, 0, 0)]
    [InlineData(SpecialItemType.Hammer, 1, 4)]
    [InlineData(SpecialItemType.Upgrade, 2, 8)]
    [InlineData(SpecialItemType.Missile, 3, 15)]
    [InlineData(SpecialItemType.UpgradeAll, 4, 20)]
    public void Item_index_selects_unlock_level(SpecialItemType type, int index, int unlockLevel)
    {
        // None and Bomb share index 0, whose unlock level is 0.
        Assert.Equal(index, GameConstants.GetItemIndex(type));
        Assert.Equal(unlockLevel, GameConstants.SpecialItemUnlockLevels[index]);
    }

    /// <summary>
    /// Index 0 has no name, so Hammer with index 1 reads entry 0 and UpgradeAll with index 4 reads
    /// entry 3.
    /// </summary>
    [Theory]
    [InlineData(SpecialItemType.Hammer, "HAMMER")]
    [InlineData(SpecialItemType.UpgradeAll, "SUPER MAGIC")]
    public void Item_names_are_looked_up_by_item_index_minus_one(SpecialItemType type, string expected) =>
        Assert.Equal(expected, GameConstants.ItemNames[GameConstants.GetItemIndex(type) - 1]);
}
