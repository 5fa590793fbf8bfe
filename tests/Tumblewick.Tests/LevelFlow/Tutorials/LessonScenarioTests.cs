/*
 * Plays the level scene's lessons end to end on a headless host: the first-level introduction,
 * then the new-booster popup and the hammer lesson that may follow it. Each test builds a nested
 * Scene, whose optional callback writes saved progress before the level loads, and drives it with
 * frame steps, taps and the back key. The controllers and the analytics sink are reached through
 * statics, so the class joins the "Scene" collection, whose tests do not run in parallel with each
 * other.
 */
using Tumblewick.Board;
using Tumblewick.LevelFlow;
using Tumblewick.LevelFlow.Tutorials;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Scenes;
using static Tumblewick.LevelFlow.Tutorials.TutorialController;

namespace Tumblewick.Tests.LevelFlow.Tutorials;

/// <summary>The level scene as the map opens it for a player, lessons and all, played through the pointer.</summary>
[Collection("Scene")]
public sealed class LessonScenarioTests
{
    private sealed class Scene : IDisposable
    {
        public HeadlessHost Host { get; }
        public List<(string Name, IReadOnlyDictionary<string, object>? Parameters)> Events { get; } = new();

        /// <summary>
        /// The order matters: the recorder and the saved profile are in place before the level
        /// loads, because the scene chooses its level and popup from stored progress and may raise
        /// events as it starts. One frame then runs, so frame counts in the tests begin after it.
        /// </summary>
        public Scene(Action? profile = null)
        {
            GameBoot.RegisterArt();
            Host = new HeadlessHost(3);
            Host.Engine.RethrowExceptions = true;
            GameScenes.Register(Host.Engine.Scenes);
            PlatformServices.Analytics = new RecordingAnalytics(Events);
            profile?.Invoke();
            Host.Engine.Scenes.LoadSceneImmediate(GameScenes.Level);
            Host.Step();
        }

        public TutorialController Lessons => TutorialController.Instance!;
        public UIController UI => UIController.Instance!;
        public GameController Board => GameController.Instance!;
        /// <summary>
        /// Single throws unless exactly one bubble has the type, so a missing or doubled bubble
        /// fails here.
        /// </summary>
        public TutorialEvent Bubble(TutorialType type) => Lessons.Tutorials.Single(t => t.Type == type);
        public void Tap(Transform t) => Host.Tap(TutorialFixture.Centre(t), 3);

        /// <summary>
        /// Steps until the condition holds and returns the steps this call took. The check comes
        /// before the step, so 0 means it held already; with max at 400 the largest result is 399,
        /// after which it throws.
        /// </summary>
        public int FrameWhen(Func<bool> condition, int max = 400)
        {
            for (int i = 0; i < max; i++)
            {
                if (condition())
                    return i;
                Host.Step();
            }
            throw new Xunit.Sdk.XunitException("never happened");
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_new_players_first_level_opens_on_the_introduction_and_its_steps_come_in_order()
    {
        using var s = new Scene();
        Assert.Equal(0, Tumblewick.Levels.GameModeController.CurrentLevelIndex);
        var intro = s.Lessons.FirstLevelTuto!.BaseObject!;
        var line2 = s.Lessons.FirstLevelTuto2!.BaseObject!;
        var go = s.Lessons.FirstLevelTuto3!.BaseObject!;
        Assert.True(s.Lessons.TutorialActive);

        // Each count starts where the previous one stopped. A second or last count of 0 would mean
        // that two parts appeared in the same frame, which the check on their order rejects.
        var panel = s.FrameWhen(() => intro.activeInHierarchy);
        var second = s.FrameWhen(() => line2.activeInHierarchy);
        var last = s.FrameWhen(() => go.activeInHierarchy);
        Assert.True(panel < 40 && second > 0 && last > 0, $"{panel} {second} {last}");
        Assert.Single(s.Events, e => e.Name == "tutorial_start");
        Assert.Equal(1, GameDataController.LoadOr("tutorial_start", 0));

        // Held while it shows: pause is refused.
        s.UI.ButtonPause();
        Assert.False(s.UI.PauseScreen!.gameObject.activeSelf);

        s.Tap(go.transform);
        Assert.False(s.Lessons.TutorialActive);
        Assert.False(intro.activeInHierarchy);
    }

    [Fact]
    public void The_hammer_lesson_follows_the_new_booster_popup_of_the_hammer()
    {
        var hammerLevel = GameConstants.SpecialItemUnlockLevels[1];
        // Save takes the value first and the key second, the reverse of LoadOr, which takes the
        // key first.
        using var s = new Scene(() => GameDataController.Save(hammerLevel, GameConstants.StorageLvl));
        var popup = s.UI.NewItemScreen!.GetComponent<NewItemUi>()!;
        Assert.True(popup.gameObject.activeSelf);
        Assert.Equal("HAMMER", popup.Name!.text);
        Assert.Equal(1, GameDataController.LoadOr(GameConstants.StorageNewItem, 0));

        // The popup takes no tap while it reveals itself, and the level waits behind it.
        s.Host.Step(60);
        s.Tap(popup.ContinueButton!.transform);
        Assert.True(popup.gameObject.activeSelf);
        // The early tap must not have been kept for later: the popup is still up and paused once
        // its prompt shows.
        s.Host.Step(150);
        Assert.True(s.UI.Paused);
        Assert.True(popup.TapToContinue!.activeSelf);

        s.Tap(popup.ContinueButton!.transform);
        Assert.False(popup.gameObject.activeSelf);
        Assert.True(s.Bubble(TutorialType.ItemHammer).visible);
        Assert.Equal(TutorialType.ItemHammer, s.Lessons.CurrenTuto);
        var hammer = s.Board.SpecialItems.Single(b => b.ItemType == SpecialItem.SpecialItemType.Hammer);
        // The bubble points at the real booster button, so the tap below both arms the hammer and
        // moves the lesson on to its second step.
        Assert.Same(hammer.transform, s.Bubble(TutorialType.ItemHammer).PointedAt);

        s.Tap(hammer.transform);
        Assert.True(hammer.IsActivated);
        Assert.True(s.Bubble(TutorialType.ItemHammer2).visible);
    }

    [Fact]
    public void The_back_key_on_the_new_booster_popup_waits_for_it_and_then_continues_as_its_tap()
    {
        var hammerLevel = GameConstants.SpecialItemUnlockLevels[1];
        using var s = new Scene(() => GameDataController.Save(hammerLevel, GameConstants.StorageLvl));
        var popup = s.UI.NewItemScreen!;
        // Pressed one frame after the load, while the popup still reveals itself, so it must leave
        // the popup open.
        s.Host.Back();
        s.Host.Step(2);
        Assert.True(popup.activeSelf);
        s.Host.Step(200);
        s.Host.Back();
        s.Host.Step(2);
        Assert.False(popup.activeSelf);
        Assert.False(s.UI.Paused);
        Assert.True(s.Bubble(TutorialType.ItemHammer).visible);
    }

    [Fact]
    public void Another_new_booster_gives_no_lesson()
    {
        var wandLevel = GameConstants.SpecialItemUnlockLevels[2];
        using var s = new Scene(() =>
        {
            GameDataController.Save(wandLevel, GameConstants.StorageLvl);
            GameDataController.Save(1, string.Format(SpecialItem.NewKeyFormat, 1));
        });
        var popup = s.UI.NewItemScreen!.GetComponent<NewItemUi>()!;
        Assert.Equal("MAGIC WAND", popup.Name!.text);
        s.Host.Step(200);
        s.Tap(popup.ContinueButton!.transform);
        Assert.False(popup.gameObject.activeSelf);
        // Only the popup is shared with the hammer's case: closing it here resumes play directly,
        // with no lesson holding the level.
        Assert.False(s.Lessons.TutorialActive);
        Assert.False(s.UI.Paused);
    }
}
