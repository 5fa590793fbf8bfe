/*
 * Checks the boosters and special tiles from button to board: stock and unlocking, arming and
 * refusing, and what the hammer, wands, rocket, bombs, TNT, free booster and random box do. Saved
 * progress and stock are written in beforeBuild, ahead of the map, because the buttons take their
 * state from them. A booster is then used in two taps, one on its button to arm it and one on a
 * tile, and the tests read the tiles, score, stock and armed type afterwards. Many levels carry a
 * target for id 9 that the play shown does not meet, which keeps the level open.
 */
using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;
using static Tumblewick.Board.SpecialItem;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.Tests.Board;

[Collection("Scene")]
public sealed class BoosterScenarioTests
{
    private static GameLevel Level(int columns, int rows, int[] data, params (int id, int count)[] targets) =>
        BoardFixture.Level(columns, rows, data, 12, targets);

    [Fact]
    public void A_new_player_has_two_hammers_and_one_of_each_other_booster()
    {
        // UnlockBoosters saves a level but no stock, so the counts checked here are the ones a
        // button starts with.
        using var f = new BoardFixture(Level(4, 4, [1, 2, 3, 4]), beforeBuild: BoardFixture.UnlockBoosters);
        Assert.Equal(2, f.Button(SpecialItemType.Hammer).Count);
        Assert.Equal("2", f.Button(SpecialItemType.Hammer).CountText!.text);
        foreach (var type in new[] { SpecialItemType.Upgrade, SpecialItemType.Missile, SpecialItemType.UpgradeAll })
            Assert.Equal(1, f.Button(type).Count);
        Assert.All(f.Board.SpecialItems, b => Assert.True(b.gameObject.activeSelf && b.Enabled));
    }

    [Fact]
    public void Buttons_stay_locked_below_their_level_and_announce_themselves_once_when_opened()
    {
        void Reach(int level)
        {
            GameDataController.Save(level, GameConstants.StorageLvl);
        }
        RecordingLevelScreens screens = null!;
        {
            // The recorder has to be registered before the map is built, since the announcements
            // are made during the build. Level 8 opens the hammer (4) and the wand (8) but not the
            // rocket (16).
            using var f = new BoardFixture(Level(4, 4, [1, 2, 3, 4]), beforeBuild: () =>
            {
                Reach(8);
                screens = RecordingLevelScreens.Register();
            });
            var announced = screens.NewItems;
            var rocket = f.Button(SpecialItemType.Missile);
            Assert.False(rocket.Enabled);
            Assert.Equal("LVL 16", rocket.UnlockLevelText!.text);
            Assert.True(rocket.UnlockLevelText.gameObject.activeSelf);
            Assert.True(f.Button(SpecialItemType.Upgrade).Enabled);
            Assert.Equal([1, 2], announced); // hammer (level 4) and wand (level 8), by item index
            // The highest index announced is saved, here the wand's 2.
            Assert.Equal(2, GameDataController.LoadOr(GameConstants.StorageNewItem, 0));

            // A locked button does nothing when tapped.
            f.TapAt(rocket.transform.position);
            Assert.Equal(SpecialItemType.None, f.UI.SpecialActivated);

            // Built again: nothing new to announce.
            f.Board.GenerateMap(f.Board.items.Count > 0 ? CurrentLevel! : CurrentLevel!);
            Assert.Equal([1, 2], announced);
        }
    }

    [Fact]
    public void A_prize_reaches_the_live_button_which_stores_and_shows_it()
    {
        using var f = new BoardFixture(Level(4, 4, [1, 2, 3, 4]), beforeBuild: BoardFixture.UnlockBoosters);
        // The gift adds to the one rocket a new player has, 1 + 3 = 4, and must reach the count,
        // the label and the save together. Reading with a default of 0 means a missing save fails
        // the test.
        BoosterStock.Give(SpecialItemType.Missile, 3);
        var rocket = f.Button(SpecialItemType.Missile);
        Assert.Equal(4, rocket.Count);
        Assert.Equal("4", rocket.CountText!.text);
        Assert.Equal(4, GameDataController.LoadOr(BoosterStock.KeyFor(SpecialItemType.Missile), 0));
    }

    [Fact]
    public void A_spent_booster_opens_the_shop_instead_of_arming()
    {
        using var f = new BoardFixture(Level(4, 4, [1, 2, 3, 4]), beforeBuild: () =>
        {
            BoardFixture.UnlockBoosters();
            // The stock is emptied before the build so that the button starts at zero. It then
            // shows a plus picture in place of a number.
            GameDataController.Save(0, BoosterStock.KeyFor(SpecialItemType.Upgrade));
        });
        var wand = f.Button(SpecialItemType.Upgrade);
        Assert.Equal("", wand.CountText!.text);
        Assert.True(wand.PlusImg!.activeSelf);
        // The recorder is registered after the build here, so it hears only what the tap causes.
        var screens = RecordingLevelScreens.Register();
        f.TapAt(wand.transform.position, settle: 2);
        Assert.Equal([SpecialItemType.Upgrade], screens.BoosterShops);
        Assert.Equal(SpecialItemType.None, f.UI.SpecialActivated);
    }

    [Fact]
    public void Boosters_are_hidden_in_a_puzzle_level_and_before_the_hammer_was_ever_opened()
    {
        using (var f = new BoardFixture(Level(4, 4, [1, 2, 3, 4]), mode: GameMode.Puzzle, beforeBuild: BoardFixture.UnlockBoosters))
            Assert.All(f.Board.SpecialItems, b => Assert.False(b.gameObject.activeSelf));
        // Level 2 is below the hammer's level 4, so no booster has been opened yet and even locked
        // buttons stay out of sight. Each fixture is disposed before the next is built, because
        // both use the same static board.
        using (var f = new BoardFixture(Level(4, 4, [1, 2, 3, 4]), beforeBuild: () => GameDataController.Save(2, GameConstants.StorageLvl)))
            Assert.All(f.Board.SpecialItems, b => Assert.False(b.gameObject.activeSelf));
    }

    [Fact]
    public void The_hammer_on_a_locked_tile_hits_the_lock_once_knocks_the_tile_off_and_spends_one_hammer()
    {
        // Five lock hits are asked for so that the one made here leaves the count at 4 and the
        // level running.
        var level = Level(4, 4, [1, 3, 0, 2], (GameConstants.LockId, 5));
        level.LevelData.Locks = [3, 0, 0];
        using var f = new BoardFixture(level, beforeBuild: BoardFixture.UnlockBoosters);
        var locked = f.TileAt(3, 0)!;
        var hammer = f.Button(SpecialItemType.Hammer);

        // Arming changes nothing on the board yet; it marks the button and lights the tiles that
        // the hammer may be used on, a locked one included.
        f.TapAt(hammer.transform.position, settle: 2);
        Assert.Equal(SpecialItemType.Hammer, f.UI.SpecialActivated);
        Assert.True(hammer.ActiveItem!.activeSelf);
        Assert.True(locked.GetComponent<TileEffects>()!.IsShown);
        var glow = locked.GetComponent<TileEffects>()!.Highlight!.GetComponent<Tumblewick.Platform.UI.Image>()!;
        Assert.Equal(0, glow.transform.GetSiblingIndex()); // behind the picture, and whatever the tile got since
        var alpha = glow.color.a;
        f.Host.Step(5);
        Assert.NotEqual(alpha, glow.color.a); // the glow pulses while the hammer is armed

        f.Tap(3, 0);
        // The lock had three hits left, yet the tile goes at once: the hammer removes the tile
        // whatever remains of the lock, and reports a single hit.
        Assert.DoesNotContain(locked, f.Board.items);
        Assert.Equal(4, f.UI.ShownTargets[0].Count); // one lock hit reported
        // The hit scores as any lock hit does, and knocking the tile off adds 5.
        Assert.Equal(GameConstants.ScoreLockRemove + 5, f.UI.Score);
        Assert.Equal(1, hammer.Count);
        // The stock falls from 2 to 1 in the button and in the save.
        Assert.Equal(1, GameDataController.LoadOr(BoosterStock.KeyFor(SpecialItemType.Hammer), 0));
        Assert.Equal(SpecialItemType.None, f.UI.SpecialActivated);
        Assert.False(hammer.ActiveItem.activeSelf);
        Assert.All(f.Board.items, t => Assert.False(t.GetComponent<TileEffects>()!.IsShown));
    }

    [Fact]
    public void The_super_magic_wand_turns_every_animal_of_the_tapped_kind_into_a_special_and_reports_each()
    {
        // Three CHICs among others.
        using var f = new BoardFixture(Level(4, 4, [1, 2, 1, 3, 4, 1, 5, 2], (9, 1)), beforeBuild: BoardFixture.UnlockBoosters);
        var reports = new List<int>();
        // The event is static and would outlive this test, so the handler is removed in the
        // finally block even when an assertion fails. Removal works with a new delegate because
        // delegates on the same object and method compare equal.
        GameModeController.CombineReported += reports.Add;
        try
        {
            f.TapAt(f.Button(SpecialItemType.UpgradeAll).transform.position, settle: 2);
            f.Tap(3, 1);
            // One report for each CHIC changed, carrying the id it had before the change, so
            // targets for that animal still count.
            Assert.Equal([2, 2, 2], reports);
            var specials = f.Board.items.Where(t => t.ID >= GameConstants.FirstSpecialId).ToList();
            Assert.Equal(3, specials.Count);
            Assert.All(specials, t => Assert.Contains(t.ID, new[] { GameConstants.BombId, GameConstants.SideMissileId, GameConstants.RandomBoxId }));
            Assert.DoesNotContain(f.Board.items, t => t.ID == 2);
            // Each tile scores as a combine of its id plus 5: 3 * (10 + 5) = 45.
            Assert.Equal(3 * (5 * 2 + 5), f.UI.Score);
            Assert.Equal(0, f.Button(SpecialItemType.UpgradeAll).Count);
        }
        finally
        {
            GameModeController.CombineReported -= reports.Add;
        }
    }

    [Theory]
    [InlineData(SpecialItemType.Hammer, GameConstants.PresentId)]
    [InlineData(SpecialItemType.Upgrade, GameConstants.RandomBoxId)]
    [InlineData(SpecialItemType.UpgradeAll, GameConstants.BlockId)]
    public void A_booster_refused_by_the_tapped_tile_spends_nothing(SpecialItemType type, int id)
    {
        // The bottom row is filled so that the extra tile placed at (2,0) has something to rest on
        // and stays put while it is tapped.
        using var f = new BoardFixture(Level(4, 4, [0, 0, 0, 0, 1, 2, 3, 4], (9, 1)), beforeBuild: BoardFixture.UnlockBoosters);
        var tile = f.Place(id switch
        {
            GameConstants.PresentId => BoardPrefabs.MakePresent,
            GameConstants.RandomBoxId => BoardPrefabs.MakeRandomBox,
            _ => BoardPrefabs.MakeBlock,
        }, 2, 0);
        var button = f.Button(type);
        var count = button.Count;
        f.TapAt(button.transform.position, settle: 2);
        f.TapAt(tile.transform.position, settle: 10);
        Assert.Contains(tile, f.Board.items);
        Assert.Equal(count, button.Count);
        // A refusal keeps the booster armed as well as unspent, so the next tap can go to another
        // tile.
        Assert.Equal(type, f.UI.SpecialActivated);
        // Tapping the button again disarms it.
        f.TapAt(button.transform.position, settle: 2);
        Assert.Equal(SpecialItemType.None, f.UI.SpecialActivated);
    }

    [Fact]
    public void The_rocket_clears_the_tapped_column_and_the_board_checks_for_a_row_when_it_is_through()
    {
        // Column 1 is full with four tiles, and the columns beside it hold two each. Eight tiles
        // less the four shot leaves four.
        using var f = new BoardFixture(Level(3, 4, [0, 1, 0, 0, 2, 0, 4, 3, 5, 1, 4, 6], (9, 1)), beforeBuild: BoardFixture.UnlockBoosters);
        // The column's tiles are collected before the shot, so the test can follow these very
        // objects instead of looking at cells that others might fill.
        var column = f.Board.items.Where(t => MathF.Abs(t.transform.position.X - f.Cell(0, 1).X) < 1f).ToList();
        Assert.Equal(4, column.Count);
        f.TapAt(f.Button(SpecialItemType.Missile).transform.position, settle: 2);
        // The small rocket icons mark the columns that hold tiles.
        Assert.Equal(3, f.Board.SmallMissileIcons.Count(i => i.activeSelf));
        f.Tap(3, 1, settle: 2);
        Assert.True(f.Board.MissileActive > 4f);
        Assert.All(f.Board.SmallMissileIcons, i => Assert.False(i.activeSelf));
        // The tiles are gone a second after launch, while MissileActive still runs. The wait below
        // therefore covers the rest of the flight, up to 240 frames, and two more frames let the
        // board hide the rocket.
        f.Host.Step(60);
        Assert.All(column, t => Assert.DoesNotContain(t, f.Board.items));
        Assert.Equal(4, f.Board.items.Count);
        Assert.Equal(0, f.UI.Score); // shots give no score
        Assert.True(f.Host.StepUntil(() => f.Board.MissileActive <= 0, 240));
        f.Host.Step(2);
        Assert.False(f.Board.MissileItem!.gameObject.activeSelf);
    }

    [Fact]
    public void A_bomb_sets_off_a_bomb_beside_it_at_once_while_a_present_beside_it_survives()
    {
        // The fifteen zeros leave the upper three rows empty; the bottom row holds ids 2 to 6 from
        // left to right. The present sits on the first bomb, inside its blast.
        using var f = new BoardFixture(Level(5, 4, [.. new int[15], 1, 2, 3, 4, 5], (9, 1)));
        var first = f.Place(BoardPrefabs.MakeBomb, 2, 0);
        var second = f.Place(BoardPrefabs.MakeBomb, 2, 1);
        var present = f.Place(BoardPrefabs.MakePresent, 1, 0);
        var far = f.TileAt(3, 4)!; // two columns from the second bomb
        f.Tap(2, 0, settle: 2);
        Assert.DoesNotContain(first, f.Board.items);
        Assert.DoesNotContain(second, f.Board.items); // chained in the same frame
        // With the two frames after the tap this is 22 frames, about 0.37 s: late enough for the
        // neighbours to be gone, too early for the settle check to change the board.
        f.Host.Step(20); // the neighbours go within 0.15 s; the settle check comes at 0.5 s
        Assert.Contains(present, f.Board.items);
        Assert.Contains(far, f.Board.items);
        // Below the two bombs, columns 0..2 are gone; columns 3 and 4 stay.
        Assert.Equal(new[] { 5, 6, GameConstants.PresentId }, f.Board.items.Select(t => t.ID).OrderBy(x => x));
    }

    [Theory]
    [InlineData(GameMode.Normal, true)]
    [InlineData(GameMode.Timed, false)]
    public void Tnt_counts_down_only_on_counted_moves(GameMode mode, bool explodes)
    {
        // One CHIC stands on the bottom row and the TNT, set to 2, goes to the far end of the same
        // row. The CHIC is moved to column 2 and back, onto tiles of other kinds, so it makes two
        // moves and no combine.
        using var f = new BoardFixture(Level(4, 4, [0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 2, 3, 4, 5], (9, 1)), mode: mode);
        var tnt = f.Place(p => BoardPrefabs.MakeTnt(p, 2), 2, 3);
        f.Drag((2, 0), (1, 2));
        f.Drag((2, 2), (1, 0));
        if (explodes)
        {
            Assert.DoesNotContain(tnt, f.Board.items);
            Assert.Equal(2, f.UI.TotalMoves);
        }
        else
        {
            Assert.Contains(tnt, f.Board.items);
            // In the timed mode the same two drags leave the counter at its starting value.
            Assert.Equal(2, tnt.GetComponent<Tnt>()!.Counter);
        }
    }

    [Fact]
    public void The_free_booster_turns_a_tile_into_a_special_where_it_stood()
    {
        using var f = new BoardFixture(Level(4, 4, [1, 2, 3, 4], (9, 1)), seed: 4);
        // Positions are noted before the change, because the special is a different tile that must
        // appear exactly where one of the old ones stood.
        var before = f.Board.items.Select(t => t.transform.position).ToHashSet();
        f.Board.FreeBooster();
        f.Host.Step(30);
        // The count stays at four, so the tile was replaced, not joined by another.
        Assert.Equal(4, f.Board.items.Count);
        var special = Assert.Single(f.Board.items, t => t.ID >= GameConstants.FirstSpecialId);
        Assert.Contains(special.transform.position, before);
    }

    [Fact]
    public void A_random_box_cycles_its_picture_every_fifteen_hundredths_of_a_second()
    {
        Tumblewick.Art.ArtLibrary.RegisterAll();
        using var f = new BoardFixture(Level(4, 4, [0, 0, 0, 96]));
        var box = f.TileAt(3, 3)!.GetComponent<RandomBoxPicture>()!;
        Assert.Equal(4, box.Sprites.Count);
        // The fixture has already run a hundred frames, so the picture shown now is read, not
        // assumed to be the first.
        var start = box.Index;
        f.Host.Step(9); // 0.15 s
        Assert.Equal((start + 1) % 4, box.Index);
        // Another 27 frames are three more changes. That makes four in all, and with four pictures
        // the box is back at the one it started from.
        f.Host.Step(27);
        Assert.Equal((start + 4) % 4, box.Index);
    }
}
