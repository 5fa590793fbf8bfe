/*
 * Checks the achievements window and the quest panel inside it, built under a canvas and driven
 * frame by frame. Controllers sets up storage, quests and achievements first, since the window
 * reads them when it is activated; Open then builds and activates it. Tests act through button
 * events, direct calls or simulated taps, and compare what is shown with the diamond balance, the
 * stored values and the recorded analytics events.
 */
using System.Numerics;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using Tumblewick.Progress.Quests;
using Tumblewick.Tests.Progress;

namespace Tumblewick.Tests.Progress.Quests;

[Collection("Scene")]
public sealed class QuestScreenTests : IDisposable
{
    private readonly ControllerFixture m_f = new();
    private readonly int m_lastPassed = GameModeController.LastPassedLevelIndex;
    private readonly RecordingAnalytics m_analytics = new();
    private readonly Transform m_canvas;

    public QuestScreenTests()
    {
        // Installed before any window opens, so the event sent on opening is recorded too.
        PlatformServices.Analytics = m_analytics;
        GameModeController.LastPassedLevelIndex = -1;
        EventSystem.EnsureExists();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<CanvasScaler>(c => c.matchWidthOrHeight = 0.5f);
        canvas.AddComponent<Canvas>();
        m_canvas = canvas.transform;
    }

    public void Dispose()
    {
        GameModeController.LastPassedLevelIndex = m_lastPassed;
        m_f.Dispose();
    }

    private (AchievementController achievements, QuestController quests) Controllers()
    {
        // One unlocked animal makes both quests ask for animal 1, which fixes the name and picture
        // the tests expect.
        GameDataController.Save(1, "UnlockedCharr");
        m_f.Create<CombineStorage>();
        var quests = m_f.Create<QuestController>();
        var achievements = m_f.Create<AchievementController>();
        m_f.Host.Step();
        return (achievements, quests);
    }

    private AchievementsUi Open()
    {
        var target = new GameObject("Counter", m_canvas).transform;
        var ui = AchievementsUi.Build(m_canvas, target);
        // The rows are made on activation, so switching the object off and on again is how a test
        // reopens the window.
        ui.gameObject.SetActive(true);
        return ui;
    }

    /// <summary>
    /// Single throws unless exactly one row carries the id, so a duplicated row fails here as well.
    /// </summary>
    private static AchievementItem Row(AchievementsUi ui, string id) => ui.Items.Single(i => i.AchievementId == id);

    [Fact]
    public void Opening_lists_every_achievement_sorted_with_counters_and_locks()
    {
        var (a, _) = Controllers();
        GameModeController.LastPassedLevelIndex = 9; // B0 and B1 reached
        a.AnalyzeScore();
        // A target of 1 has nothing to count towards, and the row is expected to leave its counter
        // empty.
        a.GetAchievement("B6")!.CompletionValue = 1;
        var ui = Open();

        Assert.Equal(25, ui.Items.Count);
        Assert.Equal(a.GetAchievementsSorted().Select(x => x.LocalId), ui.Items.Select(i => i.AchievementId));
        Assert.Equal("2/25", ui.CompletedText!.text);
        var b1 = Row(ui, "B1");
        // Last passed index 9 means ten levels: that meets B1's target of 10 and is half of B2's
        // 20.
        Assert.Equal("10/10", b1.CounterText!.text);
        Assert.True(b1.CollectButton!.interactable);
        var b2 = Row(ui, "B2");
        Assert.Equal("10/20", b2.CounterText!.text);
        Assert.False(b2.CollectButton!.interactable);
        Assert.Equal("LOCKED", b2.CollectText!.text);
        Assert.Equal("", Row(ui, "B6").CounterText!.text);
        Assert.Equal("CHANGING PLACE", b2.NameText!.text);
        Assert.Equal("3", b2.RewardPrize!.text);
        Assert.Single(m_analytics.Events, e => e == "OpenAchievementsMenu");
        // Y grows upwards, so the first entry of the sorted list has to have the larger value.
        Assert.True(ui.Items[0].transform.anchoredPosition.Y > ui.Items[1].transform.anchoredPosition.Y);

        // Made again on every opening, not added to.
        ui.gameObject.SetActive(false);
        ui.gameObject.SetActive(true);
        // Gives the rows of the previous opening a frame to be removed before the children are
        // counted.
        m_f.Host.Step();
        Assert.Equal(25, ui.Grid!.childCount);
    }

    /// <summary>
    /// The number of diamonds flown is the prize up to a limit of five: 50 gives 5, and 3 gives 3.
    /// </summary>
    [Theory]
    [InlineData("B2_2", 149, 50, 5)]
    [InlineData("B1", 9, 3, 3)]
    public void Collecting_pays_the_prize_once_and_flies_at_most_five_diamonds(string id, int lastPassed, int prize, int flown)
    {
        var (a, _) = Controllers();
        GameModeController.LastPassedLevelIndex = lastPassed;
        a.AnalyzeScore();
        var ui = Open();
        var row = Row(ui, id);

        row.CollectButton!.onClick.Invoke();
        // Calls the handler directly, past the button that is now disabled, so the row itself has
        // to refuse the second payment.
        row.ButtonPress();
        Assert.Equal(prize, DiamondBalance.Get());
        Assert.Equal(flown, row.FlownDiamonds);
        Assert.False(row.CollectButton.interactable);
        Assert.True(row.AchievedItem!.activeSelf);
        Assert.Equal(1, m_analytics.Events.Count(e => e == "AchievementCollected_" + id));
        Assert.True(a.GetAchievement(id)!.Collected);

        Assert.Equal(1, ui.Flier!.Flying); // the first at once, the others 0.13 s apart
        Assert.True(m_f.Host.StepUntil(() => ui.Flier.Flying == 0, 200));
        ui.gameObject.SetActive(false);
        // Reopening makes new rows, so the hidden button and the last place come from the
        // collected state and not from the old row.
        ui.gameObject.SetActive(true);
        Assert.False(Row(ui, id).CollectButton!.gameObject.activeSelf);
        Assert.Equal(id, ui.Items[^1].AchievementId);
    }

    [Fact]
    public void Pending_progress_fills_the_bar_stops_the_text_at_the_target_and_stores_it()
    {
        var (_, quests) = Controllers();
        var q = quests.CurrentQuests[0];
        q.TargetValue = 40;
        q.CurrentValue = 35;
        q.Save();
        // Left unsaved on purpose: 35 + 12 is 47, seven past the target, so both the bar and the
        // stored value have to stop at 40.
        q.AddValue = 12;
        var ui = Open();
        var item = ui.Quests!.QuestUiItems[0];

        Assert.True(ui.Quests.QuestPrizeAppearing);
        // On opening, the text and the bar still show the value from before the pending matches,
        // 35 / 40 = 0.875; the animation then moves them on.
        Assert.Equal("35 / 40", item.ProgressText!.text);
        Assert.Equal(35f / 40f, item.ProgressImg!.fillAmount, 4);
        Assert.True(m_f.Host.StepUntil(() => !item.Animating, 400));
        Assert.Equal("40 / 40", item.ProgressText.text);
        Assert.Equal(1f, item.ProgressImg.fillAmount);
        Assert.Equal(40f, GameDataController.Load<float>("_quest0_value"));
        Assert.Equal(1, CombineStorage.Instance!.QuestsCompleted); // counted, though the map pays no prize
    }

    [Fact]
    public void A_quest_completed_in_a_level_counts_after_the_pause_and_shows_completed()
    {
        var (_, quests) = Controllers();
        var q = quests.CurrentQuests[0];
        q.AddValue = q.TargetValue;
        // A bare UIController is enough to make the quest code treat this as a level. It has to
        // exist before the panel is built, because the panel begins its work from there.
        new GameObject("LevelUi").AddComponent<Tumblewick.LevelFlow.UIController>();
        var item = QuestUi.Build(m_canvas, Vector2.Zero).QuestUiItems[0];
        Assert.True(m_f.Host.StepUntil(() => !item.Animating, 400));
        Assert.Equal(1, CombineStorage.Instance!.QuestsCompleted);
        Assert.True(item.CompletedItem!.activeSelf);
        Assert.Equal(q.TargetValue, GameDataController.Load<float>("_quest0_value"));
    }

    [Fact]
    public void A_completed_quest_shows_its_time_left_and_does_not_animate()
    {
        var (_, quests) = Controllers();
        var q = quests.CurrentQuests[1];
        q.CurrentValue = q.TargetValue;
        // Pending matches on a quest that is already complete must start neither an animation nor
        // a prize.
        q.AddValue = 4;
        m_f.Advance(3600);
        var ui = Open();
        var item = ui.Quests!.QuestUiItems[1];

        Assert.False(ui.Quests.QuestPrizeAppearing);
        Assert.True(item.CompletedItem!.activeSelf);
        Assert.False(item.Animating);
        // One of the six hours has passed, so five are left until the next quest.
        Assert.Equal(Utils.FormatTimeLeft(5 * 3600), item.NextQuestTimeText!.text);
        Assert.Equal("Match " + (int)q.TargetValue + " CATS", item.DescriptionText!.text);
        // Animal 1 is shown by child 0, so the pictures are ordered by animal id minus one.
        Assert.True(item.AnimalRoot!.GetChild(0).gameObject.activeSelf);
        Assert.False(item.AnimalRoot.GetChild(1).gameObject.activeSelf);
    }

    private void Tap(Component target)
    {
        // Taps at the target's position on the screen instead of invoking its handler, so the
        // outcome also depends on layout, hit testing and the button being enabled.
        m_f.Host.Tap(target.transform.position, settle: 2);
    }

    [Fact]
    public void A_player_collects_with_a_tap_cannot_collect_a_locked_row_and_closes_the_window()
    {
        var (a, _) = Controllers();
        GameModeController.LastPassedLevelIndex = 1; // B0 only
        a.AnalyzeScore();
        var ui = Open();
        // Lets the layout settle before the positions of the rows are used for taps.
        m_f.Host.Step(2);
        Assert.Equal("B0", ui.Items[0].AchievementId);

        // The one achieved entry is sorted first, so the second row is certain to be locked.
        Tap(ui.Items[1].CollectButton!); // locked
        Assert.Equal(0, DiamondBalance.Get());
        Tap(ui.Items[0].CollectButton!);
        Assert.Equal(1, DiamondBalance.Get());
        // The row has already been collected; a balance still at 1 shows that a further tap pays
        // nothing.
        Tap(ui.Items[0].CollectButton!);
        Assert.Equal(1, DiamondBalance.Get());
        Assert.Equal(0, a.GetAchievedButNotCollectedCount());

        // The close button is looked up by object names, so renaming Panel or Close in the window
        // breaks this step.
        Tap(ui.transform.Find("Panel")!.Find("Close")!);
        Assert.False(ui.gameObject.activeSelf);
    }
}
