/*
 * Checks the rules behind the level's screens, mostly by calling static methods with plain values:
 * the next prize, the revive price, the tripler, the random prizes and the voice of a new
 * character. The banners and the typewriter need frames, so their tests build them under a canvas
 * in a headless host. There, time is counted in frames, 60 to the second.
 */
using Tumblewick.Board;
using Tumblewick.LevelFlow;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using static Tumblewick.Progress.PrizeController;

namespace Tumblewick.Tests.LevelFlow;

public sealed class ReviveRuleTests
{
    // 2026-12-23 is a Wednesday: today's weekday 3, yesterday's 2.
    private static readonly DateTime Wednesday = new(2026, 12, 23, 15, 0, 0);

    /// <summary>
    /// Each row holds the score, the three collected flags, and the expected prize number, flag and
    /// score limit. The score picks the tier to start from and collected tiers are passed over:
    /// 3000 starts at tier 0, finds 0 and 1 collected and ends at 2. With nothing open the answer
    /// is still prize 2, marked as collected.
    /// </summary>
    [Theory]
    [InlineData(7000, false, false, false, 1, false, 12500)]  // start tier 1: the diamonds prize
    [InlineData(3000, true, true, false, 2, false, 20000)]    // lower tiers collected: prize 2, open
    [InlineData(25000, false, false, false, 2, false, 20000)] // beyond every tier: prize 2 with its flag
    [InlineData(25000, true, true, true, 2, true, 20000)]
    [InlineData(100, true, true, true, 2, true, 20000)]       // everything collected
    [InlineData(100, false, true, true, 0, false, 5000)]
    public void The_daily_next_prize_is_the_first_open_tier_from_the_score_up(int score, bool c0, bool c1, bool c2, int number, bool collected, int limit)
    {
        var p = ReviveUi.NextDailyPrize(score, [c0, c1, c2], Wednesday);
        Assert.Equal((number, collected, limit), (p.Number, p.Collected, p.ScoreLimit));
        // Prize 0 takes its type from today's weekday (3) and prize 2 from yesterday's (2), while
        // prize 1 is diamonds. The amounts below use today's index for all three.
        var expectedType = number switch { 0 => GameConstants.DailyPrizeTypes[3], 1 => PrizeType.Diamonds, _ => GameConstants.DailyPrizeTypes[2] };
        Assert.Equal(expectedType, p.Type);
        var expectedAmount = number switch { 0 => GameConstants.DailyPrize1WeekDayCounts[3], 1 => GameConstants.DailyPrize2WeekDayCounts[3], _ => GameConstants.DailyPrize3WeekDayCounts[3] };
        Assert.Equal(expectedAmount, p.Amount);
    }

    /// <summary>
    /// Reaching a limit counts as passing it: 4999 still aims at 5000, while 5000 aims at 10000. A
    /// score of 12000 has passed 10000 and goes on to 15000.
    /// </summary>
    [Theory]
    [InlineData(4999, 5, false, false, 0, 5000)]
    [InlineData(5000, 5, false, false, 1, 10000)]
    [InlineData(5000, 5, false, true, 2, 15000)]   // prize 1 collected: on to prize 2
    [InlineData(12000, 12, false, false, 2, 15000)]
    public void The_timer_next_prize_follows_the_score_limits(int score, int castle, bool c0, bool c1, int number, int limit)
    {
        var p = ReviveUi.NextTimedPrize(score, [c0, c1, false], Wednesday, castle);
        Assert.Equal((number, limit), (p.Number, p.ScoreLimit));
        // The amounts come from the weekday one day on for castles up to 10, two days on after.
        var w = (3 + (castle <= 10 ? 1 : 2)) % 7;
        if (number == 1)
            Assert.Equal(GameConstants.DailyPrize2WeekDayCounts[w], p.Amount);
        if (number == 0)
            Assert.Equal(GameConstants.DailyPrizeTypes[w], p.Type);
        // Prize 2 keeps the weekday itself, whatever the castle; its rows cover both castle 5 and
        // castle 12.
        if (number == 2)
            Assert.Equal(GameConstants.DailyPrizeTypes[3], p.Type);
    }

    [Fact]
    public void The_price_depends_on_the_mode()
    {
        Assert.Equal(25, ReviveUi.Price(GameModeController.GameMode.Puzzle));
        Assert.All(new[] { GameModeController.GameMode.Normal, GameModeController.GameMode.Endless, GameModeController.GameMode.Timed },
            m => Assert.Equal(40, ReviveUi.Price(m)));
    }
}

[Collection("Scene")]
public sealed class CompletedRuleTests
{
    /// <summary>
    /// Each refused row differs from the accepted one in a single value, so each condition is shown
    /// to matter by itself.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 30, true, false)]  // three diamonds never earn the offer
    [InlineData(4, 0, 30, true, true)]
    [InlineData(4, 1, 30, true, false)]  // a buyer is not offered it
    [InlineData(4, 0, 20, true, false)]  // only past level index 20
    [InlineData(4, 0, 30, false, false)] // no video ready
    public void The_tripler_shows_only_when_every_condition_holds(int diamonds, int purchases, int level, bool ready, bool offered)
    {
        Assert.Equal(offered, LevelCompletedUi.TriplerOffered(diamonds, purchases, level, ready));
    }

    [Fact]
    public void A_random_prize_before_the_first_booster_unlock_and_with_unlimited_lives_is_diamonds_or_the_big_prize()
    {
        Assert.Equal([4, 6], PrizeUi.Candidates(7, 0, livesUnlimited: true));
        // At the first unlock level, and with lives limited, prizes 0 and 5 join 4 and 6. At the
        // unlock level in entry 4 all seven can come up.
        Assert.Equal([0, 4, 5, 6], PrizeUi.Candidates(7, GameConstants.SpecialItemUnlockLevels[1], livesUnlimited: false));
        Assert.Equal(Enumerable.Range(0, 7), PrizeUi.Candidates(7, GameConstants.SpecialItemUnlockLevels[4], livesUnlimited: false));
    }
}

[Collection("Scene")]
public sealed class NoticeAndWriterTests : IDisposable
{
    private readonly HeadlessHost m_host = new(1);

    public void Dispose()
    {
        // The time scale is static and one test sets it to 0. Putting it back here works even
        // after a failed assertion and keeps later tests from running on stopped time.
        Time.timeScale = 1;
        m_host.Dispose();
    }

    private NotificationController Notices()
    {
        NotificationController? n = null;
        // The canvas and the controller are built in one DeferAwake scope, and a frame is stepped
        // after it before a test gets the controller.
        using (m_host.Engine.DeferAwake())
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            n = NotificationController.Build(canvas.transform, System.Numerics.Vector2.Zero);
        }
        m_host.Step();
        return n!;
    }

    [Fact]
    public void A_description_during_the_target_banner_is_refused_and_a_target_banner_ends_a_description()
    {
        var n = Notices();
        n.ShowItemInfo(SpecialItem.SpecialItemType.Hammer);
        Assert.True(n.ItemBanner!.activeSelf);
        Assert.Equal("POP SELECTED ITEM!", n.ItemText!.text);

        n.ShowTargetNotification(4);
        Assert.False(n.ItemBanner.activeSelf);
        Assert.True(n.TargetBanner!.activeSelf);
        // Pictures count from 1 and children from 0, so target 4 shows child 3.
        Assert.True(n.TargetNotificationAnimals!.GetChild(3).gameObject.activeSelf);

        // While the target banner is up, both the item description and the combo banner are
        // refused.
        n.ShowItemInfo(SpecialItem.SpecialItemType.Missile);
        Assert.False(n.ItemBanner.activeSelf);
        n.ShowComboNotification();
        Assert.False(n.ComboObject!.activeSelf);

        // The banner goes after 2 s, measured the game's way.
        m_host.Step(120);
        // After 120 frames, exactly 2 s, the banner still stands; it goes on a frame past that
        // time, within the next two.
        Assert.True(n.TargetBanner.activeSelf);
        m_host.Step(2);
        Assert.False(n.TargetBanner.activeSelf);
    }

    [Fact]
    public void An_interrupted_banner_stays_until_shown_again()
    {
        var n = Notices();
        n.ShowComboNotification();
        n.ShowItemInfo(SpecialItem.SpecialItemType.Bomb); // stops every banner routine, the combo's too
        // By now the item banner has closed itself. The combo banner has not, because the routine
        // that would close it was stopped.
        m_host.Step(200);
        Assert.True(n.ComboObject!.activeSelf);
        Assert.False(n.ItemBanner!.activeSelf);
        // Showing another banner is what finally clears the one left behind.
        n.ShowLevelFailed();
        Assert.False(n.ComboObject.activeSelf);
        Assert.True(n.LevelFailure!.activeSelf);
    }

    private TypeWriter Writer()
    {
        TypeWriter? w = null;
        using (m_host.Engine.DeferAwake())
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            w = TypeWriter.Build(canvas.transform);
        }
        m_host.Step();
        return w!;
    }

    [Fact]
    public void The_writer_blinks_for_the_blink_time_then_types_on_real_time_even_with_the_game_stopped()
    {
        var w = Writer();
        // With the time scale at 0 game time stands still, so a writer that used it would not get
        // past the blink.
        Time.timeScale = 0;
        w.StartWriting("abcdefghij", 1f);
        Assert.Equal("ABCDEFGHIJ", w.FullText);
        // Both marks start at -1. If the writer never types or never ends, the loop stops at 200
        // frames and the negative value fails the range checks below.
        int frame = 0, typingFrom = -1, doneAt = -1;
        while (frame < 200 && doneAt < 0)
        {
            m_host.Step();
            frame++;
            var text = w.TextItem!.text;
            // While blinking, the text is empty or begins with an underscore, so the first other
            // text marks the start of typing.
            if (typingFrom < 0 && text.Length > 0 && !text.StartsWith('_'))
                typingFrom = frame;
            if (w.WritingCompleted)
                doneAt = frame;
        }
        Assert.InRange(typingFrom / 60f, 0.95f, 1.15f);
        // Ten letters in 0.25 to 0.55 s allow between 25 and 55 ms for each.
        Assert.InRange((doneAt - typingFrom) / 60f, 0.25f, 0.55f);
        Assert.Equal("ABCDEFGHIJ", w.TextItem!.text);
        Assert.True(w.EndButton!.activeSelf);
    }

    [Fact]
    public void A_backslash_n_breaks_the_line_and_stopping_shows_the_whole_text()
    {
        var w = Writer();
        // The C# literal holds a backslash and the letter n, two characters, which the writer
        // turns into one line break. It also puts the text in capitals.
        w.StartWriting("one\\ntwo", 0.5f);
        Assert.Equal("ONE\nTWO", w.FullText);
        // 40 frames are about 0.67 s, past the blink of 0.5 s, so typing has begun when the writer
        // is stopped.
        m_host.Step(40);
        w.StopWriting();
        Assert.True(w.WritingCompleted);
        Assert.Equal("ONE\nTWO", w.TextItem!.text);
        w.StartWriting("", 1f); // nothing to write: nothing changes
        Assert.Equal("ONE\nTWO", w.FullText);
    }
}

public sealed class NewCharacterRuleTests
{
    /// <summary>
    /// Characters 1 and 17 have their own voices; 0 and 18, just outside them, fall back to the
    /// general unlock sound.
    /// </summary>
    [Theory]
    [InlineData(1, Tumblewick.Audio.AudioTag.AudioTagEffect.Animal_Cat)]
    [InlineData(5, Tumblewick.Audio.AudioTag.AudioTagEffect.Animal_IceBear)]
    [InlineData(17, Tumblewick.Audio.AudioTag.AudioTagEffect.Animal_Hedgehog)]
    [InlineData(0, Tumblewick.Audio.AudioTag.AudioTagEffect.CharacterUnlocked)]
    [InlineData(18, Tumblewick.Audio.AudioTag.AudioTagEffect.CharacterUnlocked)]
    public void A_new_character_speaks_with_its_own_voice(int character, Tumblewick.Audio.AudioTag.AudioTagEffect sound) =>
        Assert.Equal(sound, NewCharacterUi.SoundOf(character));
}
