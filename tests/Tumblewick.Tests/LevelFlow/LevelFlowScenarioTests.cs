/*
 * Plays whole stretches of a level's life in a headless scene: winning, failing, reviving,
 * pausing, the back key, help, prizes, lives and the start window. FlowFixture wraps a
 * BoardFixture for level index 7 and puts the catalogue's best score back afterwards. A test saves
 * the stored values it needs, calls the button methods of UIController or presses keys, and steps
 * the host, since screens and waits move on with frames. Scene changes are caught through
 * SceneChangeStarted, and times are measured with SecondsUntil.
 */
using System.Numerics;
using Tumblewick.Board;
using Tumblewick.LevelFlow;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Tests.Board;

namespace Tumblewick.Tests.LevelFlow;

/// <summary>A level scene with a hand-made level; restores the catalogue entry whose score the tests record.</summary>
internal sealed class FlowFixture : IDisposable
{
    public const int LevelIndex = 7;
    private readonly int m_savedBest;
    public BoardFixture Inner { get; }

    public FlowFixture(GameLevel? level = null, GameModeController.GameMode mode = GameModeController.GameMode.Normal)
    {
        Inner = new BoardFixture(level ?? BoardFixture.Level(4, 6, [0, 1, 2, 0, 1, 2, 0, 1, 2, 3, 0, 1, 2, 3, 0, 1], targets: [(2, 2)]), mode: mode, levelIndex: LevelIndex);
        // Read once the scene is built and before a test can record a score. A missing entry
        // counts as 0.
        m_savedBest = GameModeController.GetLevel(LevelIndex)?.BestScore ?? 0;
    }

    public HeadlessHost Host => Inner.Host;
    public UIController UI => Inner.UI;
    public GameController Board => Inner.Board;

    /// <summary>Steps until the condition holds and returns the seconds it took.</summary>
    public float SecondsUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Host.Step();
            if (condition())
                return i * Host.FrameSeconds;
        }
        // Running out of frames is a failure here, so callers need not check the result for a
        // timeout.
        throw new Xunit.Sdk.XunitException("condition not met in time");
    }

    public void Dispose()
    {
        // The entry is written back before the scene goes, so a score recorded by one test does
        // not reach the next.
        if (GameModeController.GetLevel(LevelIndex) is { } entry)
            entry.BestScore = m_savedBest;
        Inner.Dispose();
    }
}

[Collection("Scene")]
public sealed class LevelFlowScenarioTests
{
    /// <summary>
    /// Looks at the object's own active flag and not at its parents.
    /// </summary>
    private static bool Shows(Behaviour? b) => b != null && b.gameObject.activeSelf;

    /// <summary>The tiles standing in the top <paramref name="rows"/> rows of the grid.</summary>
    private static List<DragObject> TilesInTopRows(GameController board, int rows)
    {
        // Row 0 is at the top and Y grows upwards, so the limit lies half a row below the centre
        // of the last wanted row. Asking for more rows than the grid has takes the whole grid.
        var limit = board.GridItems[Math.Min(rows, board.Rows) - 1, 0].position.Y - board.RowDistance / 2f;
        // The test on t itself leaves out tiles that are destroyed but still in the list.
        return board.items.Where(t => t && t.transform.position.Y > limit).ToList();
    }

    [Fact]
    public void A_won_level_shows_the_completed_screen_after_its_sequence_records_the_score_and_next_goes_on()
    {
        using var f = new FlowFixture();
        var scenes = new List<int>();
        // Each scene change asked for is noted, so the checks catch a second one as well as a
        // wrong one.
        f.UI.SceneChangeStarted += scenes.Add;
        GameDataController.Save(FlowFixture.LevelIndex, GameConstants.StorageLvl);
        f.UI.Score = 480;

        f.UI.SetLevelCompleted();
        Assert.True(f.UI.Paused);
        var seconds = f.SecondsUntil(() => Shows(f.UI.LevelCompletedScreen));

        // 0.3 + 0.5 + 0.6 s, each wait ending on the first frame past it.
        Assert.InRange(seconds, 1.4f, 1.5f);
        Assert.Equal(480, GameDataController.LoadOr($"{FlowFixture.LevelIndex}_Score", 0));
        // The default of -5 differs from the -1 that is stored when there are no stars to show, so
        // a key that was not written fails the test.
        Assert.Equal(FlowFixture.LevelIndex, GameDataController.LoadOr(LevelCompletedUi.ShowStarsKey, -5));
        Assert.Equal(1, GameDataController.LoadOr(GameConstants.FromIngame, 0));

        // A second completion during or after the sequence changes nothing.
        f.UI.SetLevelCompleted();
        f.Host.Step(120);
        // 120 frames outlast the whole sequence of 1.4 s, so a second run of it would have had
        // time to do harm.
        Assert.True(Shows(f.UI.LevelCompletedScreen));

        f.UI.ButtonNext();
        Assert.True(f.UI.Loading);
        Assert.Equal(FlowFixture.LevelIndex + 1, GameDataController.LoadOr(GameConstants.StorageLvl, 0));
        Assert.Equal([UIController.MapScene], scenes);

        // After the curtains the scene changes: to the map, or in a build without it, the level again.
        var old = f.UI;
        // A scene change brings another UIController or none, so a different Instance marks the
        // end of the old scene.
        Assert.True(f.Host.StepUntil(() => UIController.Instance != old, 300));
        Assert.Contains(f.Host.Engine.Scenes.GetActiveScene().buildIndex, new[] { UIController.MapScene, UIController.LevelSceneIndex });
    }

    [Theory]
    [InlineData(0, 480, true)]   // first pass with a real score: the map animates its stars
    [InlineData(0, 1, false)]    // a skipped puzzle scores 1: no stars to show
    [InlineData(300, 480, false)] // won before: nothing new to animate, whatever the score
    public void ShowStars_is_the_level_only_on_a_first_pass_with_more_than_one_point(int bestBefore, int score, bool shows)
    {
        using var f = new FlowFixture();
        // The best score must be set before the screen opens, because opening it compares and
        // records the score.
        GameModeController.CurrentLevel!.BestScore = bestBefore;
        f.UI.Score = score;
        f.UI.LevelCompletedScreen!.gameObject.SetActive(true);
        Assert.Equal(shows ? FlowFixture.LevelIndex : -1, GameDataController.LoadOr(LevelCompletedUi.ShowStarsKey, -5));
        // The better of the two scores is kept: with 300 before and 480 now, 480 is stored.
        Assert.Equal(Math.Max(bestBefore, score), GameDataController.LoadOr($"{FlowFixture.LevelIndex}_Score", bestBefore));
    }

    [Theory]
    [InlineData(1, 2, 3)] // a revive costs no star: the map could not know of it
    [InlineData(0, 0, 1)]
    [InlineData(2, 1, 2)]
    public void The_completed_screen_reveals_the_stars_the_map_shows_for_the_level(int revives, int limit, int stars)
    {
        using var f = new FlowFixture();
        var entry = GameModeController.GetLevel(FlowFixture.LevelIndex)!;
        // Both the catalogue entry and the level in play start from no score, so the stars come
        // from this pass alone.
        entry.BestScore = 0;
        GameModeController.CurrentLevel!.BestScore = 0;
        f.Board.ReviveCount = revives;
        // The score is exactly a star limit, so reaching it must be enough: the limit at index 0
        // gives one star, the one at index 2 gives three.
        f.UI.Score = entry.StarLimits[limit];
        var screen = f.UI.LevelCompletedScreen!;
        screen.gameObject.SetActive(true);
        // The stars are revealed one after another; three seconds give them time to finish.
        f.Host.Step(180);
        var shown = new[] { screen.Star1Object, screen.Star2Object, screen.Star3Object }.Count(s => s.BaseObject!.activeSelf);
        Assert.Equal(stars, shown);
        // The map reads the entry in which the screen has just recorded the score, so both have to
        // count the stars alike.
        Assert.Equal(stars, Tumblewick.Map.MapPages.StarsFor(entry));
    }

    [Fact]
    public void The_completed_score_waits_then_counts_up_to_the_score()
    {
        using var f = new FlowFixture();
        f.UI.Score = 2000;
        var screen = f.UI.LevelCompletedScreen!;
        screen.gameObject.SetActive(true);
        // 40 frames are about 0.67 s. The next 20 bring it to a full second, when counting has
        // begun but is not over.
        f.Host.Step(40); // under 0.75 s: still quiet
        Assert.Equal(0, screen.ShownScore);
        f.Host.Step(20);
        Assert.InRange(screen.ShownScore, 1, 1999);
        Assert.True(f.Host.StepUntil(() => screen.ShownScore == 2000, 3000));
    }

    [Fact]
    public void A_failed_level_offers_the_revive_after_three_quarters_of_a_second()
    {
        using var f = new FlowFixture();
        f.UI.OpenGameOver();
        // LevelCompleted is true after a failure as well: it says that play has ended, not that it
        // was won.
        Assert.True(f.UI.LevelCompleted);
        Assert.True(f.Inner.UI.Notifications!.LevelFailure!.activeSelf);
        var seconds = f.SecondsUntil(() => Shows(f.UI.ReviveScreen));
        Assert.InRange(seconds, 0.75f, 0.8f);
        Assert.True(f.UI.DiamondsOverlay!.activeSelf);
    }

    [Fact]
    public void A_revive_with_exactly_the_price_leaves_no_diamonds_and_clears_the_upper_half()
    {
        // Twenty tiles in four columns fill five of the six rows and leave row 0 empty. The top
        // three rows, the upper half, therefore hold the 8 tiles of rows 1 and 2.
        using var f = new FlowFixture(BoardFixture.Level(4, 6, [1, 2, 3, 4, 2, 3, 4, 1, 3, 4, 1, 2, 4, 1, 2, 3, 1, 2, 3, 4], targets: [(2, 2)]));
        GameDataController.Save(LevelFlowServices.ReviveDiamondCost, GameConstants.Diamonds);
        Assert.Equal(8, TilesInTopRows(f.Board, 3).Count); // rows 1 and 2 are full
        var before = f.Board.items.Count;
        f.UI.OpenGameOver();
        // One second outlasts the 0.75 s before the revive offer appears.
        f.Host.Step(60);

        f.UI.ButtonRevive();

        Assert.Equal(0, DiamondBalance.Get());
        // Taking the mark off again lets play go on after the revive.
        Assert.False(f.UI.LevelCompleted);
        Assert.False(Shows(f.UI.ReviveScreen));
        Assert.Equal(1, f.Board.ReviveCount);
        Assert.Empty(TilesInTopRows(f.Board, 3));
        // Exactly the 8 tiles of the upper half are gone, and the lower rows keep theirs.
        Assert.Equal(before - 8, f.Board.items.Count);
    }

    [Fact]
    public void Too_few_diamonds_open_the_shop_over_the_revive_and_spend_nothing()
    {
        using var f = new FlowFixture();
        // One diamond short, the nearest balance that must be refused.
        GameDataController.Save(LevelFlowServices.ReviveDiamondCost - 1, GameConstants.Diamonds);
        f.UI.OpenGameOver();
        f.Host.Step(60);

        f.UI.ButtonRevive();

        Assert.True(f.UI.Shop!.activeSelf);
        Assert.True(Shows(f.UI.ReviveScreen));
        Assert.Equal(LevelFlowServices.ReviveDiamondCost - 1, DiamondBalance.Get());
        Assert.Equal(0, f.Board.ReviveCount);

        // The shop over the revive takes the back key itself; the revive offer stays.
        f.Host.Back();
        f.Host.Step();
        Assert.False(f.UI.Shop.activeSelf);
        Assert.True(Shows(f.UI.ReviveScreen));
        Assert.False(f.UI.Loading);
    }

    [Fact]
    public void The_puzzle_revive_costs_its_own_price_and_gives_three_moves()
    {
        using var f = new FlowFixture(mode: GameModeController.GameMode.Puzzle);
        // The five extra diamonds show that the price is taken off and the rest is kept.
        GameDataController.Save(LevelFlowServices.ReviveDiamondCostPuzzle + 5, GameConstants.Diamonds);
        var moves = f.Board.MaxMoves;
        var tiles = f.Board.items.Count;
        f.UI.ReviveScreen!.gameObject.SetActive(true);
        Assert.Equal("+3 MORE MOVES", f.UI.ReviveScreen.DetailsText!.text);
        Assert.Equal($"{LevelFlowServices.ReviveDiamondCostPuzzle}", f.UI.ReviveScreen.ReviveCostText!.text);
        f.UI.ButtonRevive();
        Assert.Equal(5, DiamondBalance.Get());
        Assert.Equal(moves + 3, f.Board.MaxMoves);
        // In the puzzle mode the revive pays in moves, so unlike in the normal mode no tile is
        // cleared.
        Assert.Equal(tiles, f.Board.items.Count);
    }

    [Fact]
    public void The_revive_lists_only_open_targets_and_says_how_close()
    {
        // Each target is an id and the pairs still missing. The second has none left, so its slot
        // is hidden, and the third stays in its own slot instead of moving up.
        var level = BoardFixture.Level(4, 6, [0, 1, 2, 0], targets: [(2, 2), (3, 0), (5, 1)]);
        using var f = new FlowFixture(level);
        var revive = f.UI.ReviveScreen!;
        revive.gameObject.SetActive(true);
        Assert.Equal([true, false, true], revive.Targets.Select(t => t.gameObject.activeSelf));
        Assert.Equal("MISSING", revive.TargetsText!.text); // 2 + 1 pairs missing
        // Three missing pairs still read as missing and two as close, so the wording changes
        // between 2 and 3.
        Assert.Equal("MISSING", ReviveUi.MissingText([new GameTarget(2, 3)]));
        Assert.Equal("SO CLOSE!", ReviveUi.MissingText([new GameTarget(2, 2), new GameTarget(3, 0)]));
        Assert.Equal("X2", revive.Targets[0].CountText!.text);
    }

    [Fact]
    public void The_start_pause_holds_the_board_for_one_point_eight_seconds()
    {
        using var f = new FlowFixture();
        f.UI.Paused = true;
        // The timer is private, so it is set by reflection under its name. Renaming the field
        // compiles but makes this lookup return null and the test fail when it runs.
        typeof(UIController).GetField("m_startPauseTimer", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(f.UI, UIController.StartPauseSeconds);
        var seconds = f.SecondsUntil(() => !f.UI.Paused, 200);
        // The 1.8 s may end a frame or two late, but not early by more than a rounding error.
        Assert.InRange(seconds, 1.79f, 1.84f);
    }

    [Fact]
    public void The_back_key_during_the_start_pause_pauses_and_a_second_press_resumes_at_once()
    {
        using var f = new FlowFixture();
        // The start pause is set up by hand, as a timer and a pause together, so that the key
        // press falls inside it.
        typeof(UIController).GetField("m_startPauseTimer", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(f.UI, UIController.StartPauseSeconds);
        f.UI.Paused = true;
        f.Host.Back();
        f.Host.Step();
        Assert.True(Shows(f.UI.PauseScreen));
        f.Host.Back();
        f.Host.Step();
        Assert.False(Shows(f.UI.PauseScreen));
        Assert.False(f.UI.Paused);
        // More than a second of the start pause was still left when the game resumed, so the
        // second press did not wait for it to run out.
        Assert.True(f.UI.StartPauseLeft > 1f);
    }

    /// <summary>
    /// Each name selects a case in both switches below, one to open the popup and one to check it.
    /// Neither switch has a default, so a name without cases would open and check nothing.
    /// </summary>
    public static TheoryData<string> BackKeyPopups => new() { "writer", "completed", "revive", "character", "prize", "help" };

    [Theory]
    [MemberData(nameof(BackKeyPopups))]
    public void The_back_key_takes_one_step_on_each_popup(string popup)
    {
        using var f = new FlowFixture();
        var ui = f.UI;
        var scenes = new List<int>();
        ui.SceneChangeStarted += scenes.Add;
        switch (popup)
        {
            // The revive screen is open together with the writer, so the key has to choose between
            // them.
            case "writer": ui.ShowWriter("HELLO"); ui.ReviveScreen!.gameObject.SetActive(true); break;
            case "completed": ui.LevelCompletedScreen!.gameObject.SetActive(true); break;
            case "revive": ui.ReviveScreen!.gameObject.SetActive(true); break;
            // The character is stored before its screen is opened.
            case "character": GameDataController.Save(5, GameConstants.StorageNewCharacter); ui.OpenNewCharacterUi(true); break;
            case "prize": ui.PrizeScreen!.GiveRandomPrize(false); break;
            case "help": ui.ButtonHelp(true); ui.OpenHelper(2); break;
        }
        f.Host.Step();
        // The key is pressed between two frames: the first lets the popup open, the second handles
        // the press.
        f.Host.Back();
        f.Host.Step();

        switch (popup)
        {
            case "writer":
                Assert.False(Shows(ui.Writer));
                Assert.True(Shows(ui.ReviveScreen)); // only the writer went
                Assert.False(ui.Loading);
                break;
            case "completed":
                Assert.True(ui.Loading);
                // Back on the completed screen does what its next button does and leads to the
                // map.
                Assert.Equal([UIController.MapScene], scenes);
                break;
            case "revive":
                Assert.True(ui.Loading);
                Assert.Equal([UIController.LevelSceneIndex], scenes); // retry: the level again
                break;
            case "character":
                Assert.False(Shows(ui.NewCharacterScreen));
                Assert.False(Shows(ui.LevelCompletedScreen));
                break;
            case "prize":
                Assert.False(Shows(ui.PrizeScreen));
                Assert.False(Shows(ui.PauseScreen));
                break;
            case "help":
                Assert.False(Shows(ui.TargetHelp));
                Assert.False(ui.Paused);
                break;
        }
        // With nothing open the key pauses, and pressed again resumes.
        if (popup is "prize" or "help" or "character")
        {
            f.Host.Back();
            f.Host.Step();
            Assert.True(Shows(ui.PauseScreen));
            Assert.True(ui.Paused);
            f.Host.Back();
            f.Host.Step();
            Assert.False(ui.Paused);
        }
    }

    [Fact]
    public void The_shown_score_jumps_for_small_rises_and_counts_up_for_large_ones()
    {
        using var f = new FlowFixture();
        // Two frames let the scene start before the score changes.
        f.Host.Step(2);
        f.UI.Score += 3;
        f.Host.Step();
        Assert.Equal(f.UI.Score, f.UI.ShownScore);
        f.UI.Score += 600;
        f.Host.Step();
        // One frame after a rise of 600 the shown score must still lag by at least 1, and it must
        // not fall below where it was.
        Assert.InRange(f.UI.ShownScore, f.UI.Score - 600, f.UI.Score - 1);
        Assert.True(f.Host.StepUntil(() => f.UI.ShownScore == f.UI.Score, 1200));
        // The text is padded with zeros to five digits, so a score of 603 reads 00603.
        Assert.Equal(f.UI.Score.ToString("D5"), f.UI.ScoreText!.text);
    }

    [Fact]
    public void A_met_target_shows_its_checkmark_and_the_completed_banner_after_the_fliers()
    {
        using var f = new FlowFixture();
        var target = f.UI.ShownTargets[0];
        // The count is set to 0 first, so the pair that flies off is the one that meets the
        // target.
        target.Count = 0;
        f.UI.CombineEffect(target, 0, target.Id, new Vector2(500, 800));
        Assert.Equal(1, f.UI.TargetFlier!.Flying);
        // Ten frames are about 0.17 s, just past the delay of the second flier.
        f.Host.Step(10);
        Assert.Equal(2, f.UI.TargetFlier.Flying); // the second of the pair follows 0.15 s later
        f.Host.Step(20);
        // Half a second in, the checkmark is still off, although the count has been 0 from the
        // start. It is on by the end of the full second.
        Assert.False(f.UI.Targets[0].Checkmark!.activeSelf);
        f.Host.Step(30);
        Assert.True(f.UI.Targets[0].Checkmark!.activeSelf);
        Assert.False(f.UI.Targets[0].Counter!.activeSelf);
        Assert.Equal(NotificationController.TargetCompletedText, f.UI.Notifications!.TargetText!.text);
        Assert.True(f.UI.Notifications.TargetBanner!.activeSelf);
    }

    [Fact]
    public void A_lock_target_shows_the_lock_icon_in_its_slot()
    {
        var level = BoardFixture.Level(4, 6, [0, 1, 2, 0], targets: [(GameConstants.LockId, 3)]);
        using var f = new FlowFixture(level);
        var root = f.UI.Targets[0].TargetRoot!;
        // The lock is the last child of the slot's root, and it must be the one picture left on.
        var shown = Enumerable.Range(0, root.childCount).Where(i => root.GetChild(i).gameObject.activeSelf).ToList();
        Assert.Equal([root.childCount - 1], shown);
        Assert.Equal("X3", f.UI.Targets[0].CountText!.text);
        // The level has a single target, so the second slot stays hidden.
        Assert.False(f.UI.Targets[1].gameObject.activeSelf);
    }

    [Fact]
    public void The_daily_mode_keeps_its_best_score_ever_and_of_the_day_when_given_up()
    {
        using var f = new FlowFixture(mode: GameModeController.GameMode.Endless);
        // The day is taken before the score is saved, because the key of the day's score is built
        // from it.
        var today = GameClock.Now;
        GameDataController.Save(900, "EndlessScore");
        // 700 is below the stored 900, so the best score ever must stay while the day gets its own
        // 700.
        f.UI.Score = 700;
        f.UI.ButtonReset(true);
        Assert.Equal(900, GameDataController.LoadOr("EndlessScore", 0));
        Assert.Equal(700, GameDataController.LoadOr($"EndlessScore_{today.DayOfYear}_{today.Year}", 0));
    }

    [Fact]
    public void Help_for_a_level_with_max_item_8_shows_nine_entries_beyond_the_level_and_the_toggle_flips_numbers()
    {
        using var f = new FlowFixture();
        f.Board.MaxItem = 8;
        var help = f.UI.TargetHelp!;
        help.OpenHelp(1);
        // Eight items of the level and nine beyond it make 17 entries.
        Assert.Equal(17, help.Entries.Count);
        for (int i = 0; i < 17; i++)
        {
            var e = help.Entries[i];
            // The first eight entries show pictures 1 to 8 and the other nine picture 18. The
            // arrow is missing on the first entry, and numbers appear on the level's own items
            // alone.
            Assert.Equal(i < 8 ? i + 1 : 18, e.ShownPicture());
            Assert.Equal(i > 0 && i < 8, e.Arrow!.activeSelf);
            Assert.Equal(i < 8, e.Number!.activeSelf);
        }
        f.Host.Step(60);
        // Help was opened for item 1, which is entry 0, so after a second the grid rests at that
        // entry's goal.
        Assert.Equal(help.ScrollGoal(0), help.Grid!.anchoredPosition);

        help.ButtonToggleNumbers();
        Assert.Equal(0, GameDataController.LoadOr(TargetHelpUi.NumToggleKey, -1));
        Assert.All(help.Entries, e => Assert.False(e.Number!.activeSelf));
        help.ButtonToggleNumbers();
        Assert.Equal(1, GameDataController.LoadOr(TargetHelpUi.NumToggleKey, -1));
        // Switching the numbers on again brings back eight and not 17: the entries beyond the
        // level have none in either state.
        Assert.Equal(8, help.Entries.Count(e => e.Number!.activeSelf));
    }

    [Theory]
    [InlineData(1, UIController.LevelSceneIndex, 0)] // the last life buys the retry
    [InlineData(0, UIController.MapScene, 0)]        // no life: back to the map, nothing taken
    [InlineData(3, UIController.LevelSceneIndex, 2)]
    public void Retrying_a_numbered_level_costs_a_life_and_needs_one(int lives, int scene, int livesAfter)
    {
        using var f = new FlowFixture();
        // The lives are stored before the controller is created, so that it starts with them.
        GameDataController.Save(lives, LifeController.LifeCountKey);
        LifeController? controller = null;
        using (f.Host.Engine.DeferAwake())
            controller = new GameObject("Lives").AddComponent<LifeController>();
        f.Host.Step();
        var scenes = new List<int>();
        f.UI.SceneChangeStarted += scenes.Add;

        f.UI.ButtonReset(true);
        f.UI.ButtonReset(true); // a second press while loading is ignored

        Assert.Equal([scene], scenes);
        // Two presses cost one life at most, so 3 becomes 2. With none left the count stays at 0
        // and does not go negative.
        Assert.Equal(livesAfter, controller!.LifeCount);
    }

    [Fact]
    public void Leaving_the_daily_mode_through_the_pause_screen_takes_a_life()
    {
        using var f = new FlowFixture(mode: GameModeController.GameMode.Endless);
        // One of these two lives must go, although the score is kept.
        GameDataController.Save(2, LifeController.LifeCountKey);
        LifeController? controller = null;
        using (f.Host.Engine.DeferAwake())
            controller = new GameObject("Lives").AddComponent<LifeController>();
        f.Host.Step();
        f.UI.Score = 800;
        f.UI.ButtonHome();
        Assert.Equal(1, controller!.LifeCount);
        Assert.Equal(800, f.UI.Score); // only numbered levels drop the score
        Assert.True(f.UI.Loading);
    }

    [Fact]
    public void A_tall_screen_moves_the_top_bar_down_and_a_squat_one_scales_by_both_sides()
    {
        using var f = new FlowFixture();
        var bar = f.UI.TopBar!.anchoredPosition;
        f.UI.ApplyScreenShape(2.1f);
        Assert.Equal(bar.Y - 170, f.UI.TopBar.anchoredPosition.Y);
        // The usual shape does not move the bar back up either: the 170 from the tall shape stay.
        f.UI.ApplyScreenShape(16f / 9f); // the usual phone: nothing changes
        Assert.Equal(bar.Y - 170, f.UI.TopBar.anchoredPosition.Y);
        f.UI.ApplyScreenShape(1.3f);
        Assert.Equal(0.29f, f.UI.Scaler!.matchWidthOrHeight);
    }

    [Fact]
    public void A_chest_prize_doubled_by_the_video_is_granted_once_with_twice_the_value()
    {
        using var f = new FlowFixture();
        // The name given here is the placement whose video is ready, and the doubler button
        // depends on it.
        PlatformServices.Advertising = new WatchedAdverts("DoublePrizeAd");
        new GameObject("AdsIntegration").AddComponent<Tumblewick.Services.AdsIntegration>();
        GameDataController.Save(10, GameConstants.Diamonds);
        var prize = f.UI.PrizeScreen!;
        prize.GiveChestPrize("CHEST");
        Assert.Equal("CHEST", prize.PrizeHeader!.text);
        prize.ButtonOpenPrize();
        // The prize is drawn at random, so the test takes the value it got and checks it against
        // the four possible ones.
        var value = prize.PrizeValue;
        Assert.Contains(value, new[] { 8, 12, 16, 20 });
        Assert.True(prize.AdDoublerButton!.activeSelf);

        prize.ButtonAdDoubler();
        prize.ButtonAdDoubler(); // only the first press counts

        // The doubled prize is the whole grant: a value of 12 turns 10 diamonds into 34, where a
        // plain grant on top would make 46.
        Assert.Equal(10 + 2 * value, DiamondBalance.Get());
        Assert.False(prize.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tripler_shows_when_its_video_is_ready_and_the_watched_video_adds_the_diamonds_again(bool ready)
    {
        using var f = new FlowFixture();
        PlatformServices.Advertising = ready ? new WatchedAdverts("Tripler") : new WatchedAdverts();
        new GameObject("AdsIntegration").AddComponent<Tumblewick.Services.AdsIntegration>();
        // The offer starts past this index, so one less than the level played just lets it
        // through.
        LevelFlowServices.TriplerAfterLevel = FlowFixture.LevelIndex - 1;
        GameDataController.Save(10, GameConstants.Diamonds);
        // Three diamonds are too few for the offer; five are enough.
        f.UI.DiamondsOnThisLevel = 5;
        f.UI.Score = 300;
        var screen = f.UI.LevelCompletedScreen!;
        screen.gameObject.SetActive(true);
        // Two seconds give the button time to come in, and in the other case show that it stays
        // away.
        f.Host.Step(120);
        Assert.Equal(ready, screen.DiamondTriplerButton!.activeSelf);
        if (!ready)
            return;
        f.Host.Tap(Tutorials.TutorialFixture.Centre(screen.DiamondTriplerButton.transform), 3);
        // The 10 stored diamonds grow by the level's 5 once, and the button then goes so that it
        // cannot be used again.
        Assert.Equal(15, DiamondBalance.Get());
        Assert.False(screen.DiamondTriplerButton.activeSelf);
    }

    [Theory]
    [InlineData(GameModeController.GameMode.Normal, true)]
    [InlineData(GameModeController.GameMode.Puzzle, true)]
    [InlineData(GameModeController.GameMode.Timed, false)]
    public void The_revive_offer_says_that_retry_and_leaving_cost_a_life_where_they_do(GameModeController.GameMode mode, bool said)
    {
        using var f = new FlowFixture(mode: mode);
        f.UI.OpenGameOver();
        f.Host.Step(60);
        var note = f.UI.ReviveScreen!.LifeNote!;
        Assert.Equal(said, note.activeInHierarchy);
        // The text is the same in each mode; what differs is whether the note is visible.
        Assert.Equal(ReviveUi.LifeNoteText, note.GetComponent<Tumblewick.Platform.UI.Text>()!.text);
    }

    [Fact]
    public void The_level_start_window_shows_the_level_its_targets_and_the_hard_mark()
    {
        using var f = new FlowFixture();
        // Looks for the first level in the catalogue that is hard and has targets. First throws if
        // there is none, so the test depends on the catalogue having one.
        var index = Enumerable.Range(0, GameModeController.Levels.Count).First(i => GameModeController.Levels[i].IsHard && GameModeController.Levels[i].Targets.Count > 0);
        var level = GameModeController.Levels[index];
        var start = LevelStartUi.Build(f.UI.PauseScreen!.transform.parent!);
        f.Host.Step();
        start.ShowStart(index);
        // The index counts from 0 and the title from 1.
        Assert.Equal($"START LEVEL {index + 1}", start.LevelNameText!.text);
        Assert.Equal(level.Targets.Count, start.Targets.Count(t => t.gameObject.activeSelf));
        Assert.Equal($"X{level.Targets[0].Count}", start.Targets[0].CountText!.text);
        // The hard mark is hidden at first and comes in with the start button during the next
        // second.
        Assert.False(start.HardObj.BaseObject!.activeSelf);
        f.Host.Step(60);
        Assert.True(start.HardObj.BaseObject.activeSelf);
        Assert.True(start.ButtonObj.BaseObject!.activeSelf);

        // The recorder is registered before the press, because starting the level is handed over
        // to the map's screens.
        var map = RecordingMapScreens.Register();
        // The key is there beforehand, so its absence afterwards shows that the start removed it.
        GameDataController.Save(1, "Endless");
        start.ButtonStart();
        start.ButtonStart();
        // Two presses start the level once.
        Assert.Equal([index], map.Started);
        Assert.False(GameDataController.Exists("Endless"));
    }

    [Fact]
    public void The_pause_screen_shows_the_buttons_of_the_mode()
    {
        using var f = new FlowFixture(mode: GameModeController.GameMode.Endless);
        f.UI.ButtonPause();
        var p = f.UI.PauseScreen!;
        Assert.True(f.UI.Paused);
        Assert.False(p.RestartButton!.activeSelf);
        Assert.False(p.HomeButton!.activeSelf);
        // In the daily mode its own home button takes the place of the restart and home buttons.
        Assert.True(p.EndlessHomeButton!.activeSelf);
        f.UI.ButtonResume();
        Assert.False(f.UI.Paused);
    }
}
