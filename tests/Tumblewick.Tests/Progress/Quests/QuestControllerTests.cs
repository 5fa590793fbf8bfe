/*
 * Checks the quest controller, which keeps two slots that each ask for a number of matches of one
 * animal within six hours. Started creates the controller and runs a frame, and Stored reads a
 * slot afresh so that memory and store can be compared. Reported matches first gather in AddValue,
 * in memory; CommitProgress then moves them into CurrentValue, capped at the target, and saves.
 * Tests steer the outcome through the shared Rng, by seed or scripted draws, and through the
 * fixture's clock.
 */
using System.Numerics;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Progress.Quests;
using Tumblewick.Tests.Progress;

namespace Tumblewick.Tests.Progress.Quests;

/// <summary>Hands out the given 32-bit draws in order, then zeros.</summary>
internal sealed class ScriptedRandom(params uint[] draws) : IRandomSource
{
    private readonly Queue<uint> m_draws = new(draws);
    /// <summary>
    /// An empty queue yields 0 instead of throwing, so a script needs to list just the draws that
    /// matter; for Range(1, 9) a 0 means animal 1.
    /// </summary>
    public uint NextUInt() => m_draws.Count > 0 ? m_draws.Dequeue() : 0;
    /// <summary>
    /// Uses the top 24 bits, which a float holds exactly, so the result stays below 1: the largest
    /// draw gives 16777215 / 16777216. Each call takes one draw from the script.
    /// </summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);
}

[Collection("Scene")]
public sealed class QuestControllerTests : IDisposable
{
    private readonly ControllerFixture m_f = new();

    public void Dispose()
    {
        m_f.Dispose();
        // Rng is shared static state, and some tests leave their own seed or scripted source
        // behind.
        Rng.Seed(0);
    }

    private QuestController Started()
    {
        var quests = m_f.Create<QuestController>();
        // One frame passes so that start-up code has had its turn before a test reads the quests.
        m_f.Host.Step();
        return quests;
    }

    private static QuestController.Quest Stored(int slot)
    {
        // A new object filled from the store alone, so unsaved changes in the controller's quests
        // do not show up in it.
        var q = new QuestController.Quest(slot);
        q.Load();
        return q;
    }

    [Fact]
    public void First_start_generates_two_stored_quests_for_unlocked_animals()
    {
        GameDataController.Save(6, "UnlockedCharr");
        var controller = Started();

        Assert.Same(controller, QuestController.Instance);
        Assert.True(GameDataController.Load<bool>("QAdded"));
        Assert.Equal(2, controller.CurrentQuests.Count);
        for (int slot = 0; slot < 2; slot++)
        {
            var q = controller.CurrentQuests[slot];
            Assert.Equal(slot, q.Index);
            Assert.InRange(q.AnimalId, 1, 6);
            Assert.Contains(q.TargetValue, new[] { 30f, 40f, 50f });
            Assert.Equal(StoredMoment.Now(), q.StartTime);
            Assert.Equal(0, q.CurrentValue);
            var stored = Stored(slot);
            Assert.Equal((q.AnimalId, q.StartTime, q.TargetValue), (stored.AnimalId, stored.StartTime, stored.TargetValue));
            // The key names are checked literally because they are the storage format: under
            // changed names, quests already saved would not be found.
            Assert.Equal(q.AnimalId, m_f.Int($"_quest{slot}_id"));
            Assert.Equal(q.StartTime, GameDataController.Load<long>($"_quest{slot}_time"));
        }
    }

    [Theory]
    // The second animal is drawn again while equal to the first, at most ten more times, the last draw kept.
    [InlineData(1, 5)]
    [InlineData(10, 5)]
    [InlineData(11, 3)]
    public void Second_animal_is_redrawn_at_most_ten_times(int differentAtRedraw, int expected)
    {
        GameDataController.Save(8, "UnlockedCharr");
        // Range(1, 9) gives 1 + draw % 8: 2 is animal 3, 4 is animal 5.
        var draws = new List<uint> { 2, 2 };
        // The first 2 is slot 0's animal and the second is slot 1's first draw; these repeats are
        // the failed redraws. For 10 there are nine of them and the tenth redraw finds the 4. For
        // 11 all ten redraws give animal 3, which is kept. This also requires that no target draw
        // is taken from the script between the two animals.
        draws.AddRange(Enumerable.Repeat(2u, differentAtRedraw - 1));
        draws.Add(4);
        Rng.SetSource(new ScriptedRandom([.. draws]));
        var controller = Started();
        Assert.Equal(3, controller.CurrentQuests[0].AnimalId);
        Assert.Equal(expected, controller.CurrentQuests[1].AnimalId);
    }

    [Fact]
    public void With_one_animal_unlocked_both_quests_ask_for_it()
    {
        // No redraw can find a different animal here, so it is the limit on redraws that lets the
        // start finish.
        GameDataController.Save(1, "UnlockedCharr");
        var controller = Started();
        Assert.All(controller.CurrentQuests, q => Assert.Equal(1, q.AnimalId));
    }

    [Fact]
    public void Targets_are_thirty_forty_or_fifty_and_animals_never_zero()
    {
        // A fixed seed makes the counts repeatable. Six hundred draws over three targets average
        // 200 each, and 150 to 250 allows for the spread.
        Rng.Seed(11);
        var targets = Enumerable.Range(0, 600).Select(_ => QuestController.DrawTarget()).ToList();
        Assert.Equal(new[] { 30f, 40f, 50f }, targets.Distinct().Order());
        Assert.All(targets.GroupBy(t => t), g => Assert.InRange(g.Count(), 150, 250));
        // Asking for 40 unlocked animals still gives ids 1 to 17, and asking for 0 below gives 1,
        // so the count is held within the animals that exist.
        var animals = Enumerable.Range(0, 600).Select(_ => QuestController.GetRandomAnimal(40)).ToList();
        Assert.Equal(Enumerable.Range(1, 17), animals.Distinct().Order());
        Assert.Equal(1, QuestController.GetRandomAnimal(0));
    }

    [Fact]
    public void A_quest_lives_six_hours_then_the_next_load_replaces_it()
    {
        GameDataController.Save(17, "UnlockedCharr");
        var controller = Started();
        var first = controller.CurrentQuests[0];
        // Saved progress of 7 tells a kept quest from a renewed one, which begins at 0.
        first.AddValue = 7;
        first.SaveNewCurrentValue();
        var start = first.StartTime;

        // One second short of the six hours, so the quest is still valid and a load must leave it
        // alone.
        m_f.Advance(6 * 3600 - 1);
        Assert.True(first.IsStillValid());
        Assert.Equal(1, first.GetTimeLeft(), 3);
        controller.LoadQuests();
        Assert.Equal(start, controller.CurrentQuests[0].StartTime);
        Assert.Equal(7, controller.CurrentQuests[0].CurrentValue);

        // At exactly six hours the quest has expired; the limit itself no longer counts as valid.
        m_f.Advance(1);
        Assert.False(controller.CurrentQuests[0].IsStillValid());
        controller.LoadQuests();
        var renewed = controller.CurrentQuests[0];
        Assert.Equal(StoredMoment.Now(), renewed.StartTime);
        Assert.Equal(0, renewed.CurrentValue);
        Assert.Equal(0f, Stored(0).CurrentValue);
        Assert.Equal(renewed.StartTime, Stored(0).StartTime);
        // Both slots began at the same moment, so a start that differs from slot 0's old one
        // proves the renewal of slot 1.
        Assert.NotEqual(controller.CurrentQuests[1].StartTime, start); // slot 1 was replaced too
    }

    [Fact]
    public void Each_map_start_replaces_expired_quests()
    {
        var controller = Started();
        var before = controller.CurrentQuests[0].StartTime;
        // The scenes get empty builders, so whatever changes on loading them comes from the
        // controller's reaction to the load.
        m_f.Host.Engine.Scenes.Register(Tumblewick.Scenes.GameScenes.Map, "Map", _ => { });
        m_f.Host.Engine.Scenes.Register(Tumblewick.Scenes.GameScenes.Level, "Level", _ => { });
        m_f.Advance(6 * 3600);
        m_f.Host.Engine.Scenes.LoadSceneImmediate(Tumblewick.Scenes.GameScenes.Level);
        Assert.Equal(before, controller.CurrentQuests[0].StartTime); // not in a level
        m_f.Host.Engine.Scenes.LoadSceneImmediate(Tumblewick.Scenes.GameScenes.Map);
        // The same controller outlives both scene loads; the renewal happens inside it and not
        // through a new instance.
        Assert.Same(controller, QuestController.Instance);
        Assert.Equal(StoredMoment.Now(), controller.CurrentQuests[0].StartTime);
    }

    [Fact]
    public void A_replaced_second_quest_avoids_the_first_quests_animal()
    {
        GameDataController.Save(8, "UnlockedCharr");
        var controller = Started();
        var keep = controller.CurrentQuests[0];
        keep.AnimalId = 4;
        // LoadQuests reads the store, so the animal forced on slot 0 has to be saved to count.
        keep.Save();
        // A start of 0 makes slot 1 alone count as expired, while slot 0 stays valid and keeps
        // animal 4.
        GameDataController.Save(0L, "_quest1_time");
        // Range(1, 9): draws 3, 3, 3 give animal 4 three times, then 6.
        Rng.SetSource(new ScriptedRandom(3, 3, 3, 5));
        controller.LoadQuests();
        Assert.Equal(4, controller.CurrentQuests[0].AnimalId);
        Assert.Equal(6, controller.CurrentQuests[1].AnimalId);
    }

    [Fact]
    public void A_clock_set_back_keeps_the_quest_until_six_hours_past_its_start()
    {
        var controller = Started();
        var q = controller.CurrentQuests[0];
        // With the clock three hours before the start, the time left is 6 + 3 = 9 hours. Going
        // nine hours forward again lands exactly on the expiry.
        m_f.Advance(-3 * 3600);
        Assert.True(q.IsStillValid());
        Assert.Equal(9 * 3600, q.GetTimeLeft(), 3);
        m_f.Advance(9 * 3600);
        Assert.False(q.IsStillValid());
    }

    [Theory]
    [InlineData("_quest0_time", false)]
    [InlineData("_quest0_id", true)]
    public void A_damaged_slot_is_replaced_at_the_next_load(string key, bool unknownAnimal)
    {
        var controller = Started();
        // Written straight into the store, past GameDataController, to get a record that normal
        // saving would not produce.
        m_f.Store.Set(key, unknownAnimal ? ProgressFixture.Record(99) : "garbage");
        controller.LoadQuests();
        var q = controller.CurrentQuests[0];
        Assert.True(q.IsStillValid());
        // The clock has not moved, so for the damaged id this range is what proves the
        // replacement: 99 lies outside it. For the damaged time the proof is the stored moment
        // below.
        Assert.InRange(q.AnimalId, 1, 17);
        Assert.Equal(StoredMoment.Now(), GameDataController.Load<long>("_quest0_time"));
    }

    [Fact]
    public void Combine_reports_count_for_every_quest_of_that_animal_and_are_saved_capped()
    {
        // With one animal unlocked both slots ask for animal 1, so a single report has to reach
        // both.
        GameDataController.Save(1, "UnlockedCharr");
        var controller = Started();
        var (a, b) = (controller.CurrentQuests[0], controller.CurrentQuests[1]);
        a.TargetValue = 40;
        a.CurrentValue = 35;
        a.Save();

        for (int i = 0; i < 12; i++)
            GameModeController.CombineDone(1, Vector2.Zero);
        // No quest asks for animal 2, so this report must leave both sums at 12.
        GameModeController.CombineDone(2, Vector2.Zero);
        Assert.Equal((12f, 12f), (a.AddValue, b.AddValue));
        Assert.Equal(35f, Stored(0).CurrentValue); // nothing stored yet

        // 35 + 12 would be 47 and is capped at 40. The quest is complete, yet the result is false
        // because no prize is due outside a level.
        Assert.False(QuestController.CommitProgress(a, inLevel: false));
        Assert.Equal((40f, 0f), (a.CurrentValue, a.AddValue));
        Assert.Equal(40f, Stored(0).CurrentValue);
    }

    [Fact]
    public void Reloading_drops_unsaved_progress()
    {
        GameDataController.Save(1, "UnlockedCharr");
        var controller = Started();
        // The match is held in AddValue and never committed, so the restarted controller finds
        // nothing of it in the store.
        controller.UpdateQuest(1);
        controller = m_f.Restart(controller);
        m_f.Host.Step();
        Assert.All(controller.CurrentQuests, q => Assert.Equal((0f, 0f), (q.CurrentValue, q.AddValue)));
    }

    [Fact]
    public void A_completion_counts_once_toward_the_lifetime_total_and_pays_only_in_a_level()
    {
        GameDataController.Save(1, "UnlockedCharr");
        var storage = m_f.Create<CombineStorage>();
        var controller = Started();
        var q = controller.CurrentQuests[0];
        // One short of the target: the commit saves the progress but neither counts a completion
        // nor reports a prize.
        q.AddValue = q.TargetValue - 1;
        Assert.False(QuestController.CommitProgress(q, inLevel: true));
        Assert.Equal(0, storage.QuestsCompleted);

        // Passes the target by four and is capped. True is returned for the commit that completes
        // the quest, not for later ones, which the next step checks.
        q.AddValue = 5;
        Assert.True(QuestController.CommitProgress(q, inLevel: true));
        Assert.Equal(q.TargetValue, q.CurrentValue);
        Assert.Equal(1, storage.QuestsCompleted);
        Assert.Equal(1, m_f.Int("QuesTotal"));

        q.AddValue = 3; // a completed quest gains nothing further
        Assert.False(QuestController.CommitProgress(q, inLevel: true));
        Assert.Equal(1, storage.QuestsCompleted);

        var other = controller.CurrentQuests[1];
        other.AddValue = other.TargetValue; // completed on the map: saved and counted, but no prize is due
        Assert.False(QuestController.CommitProgress(other, inLevel: false));
        Assert.True(other.IsCompleted);
        Assert.Equal(2, storage.QuestsCompleted);
    }

    [Fact]
    public void A_destroyed_controller_no_longer_listens()
    {
        var controller = Started();
        // Taken before the controller is destroyed, because Instance is null afterwards; the quest
        // objects can still be inspected through it.
        var quests = controller.CurrentQuests;
        EngineObject.DestroyImmediate(controller.gameObject);
        // CombineDone is static and works without a controller, so a subscription left behind
        // would still add to the quest.
        GameModeController.CombineDone(quests[0].AnimalId, Vector2.Zero);
        Assert.Equal(0f, quests[0].AddValue);
        Assert.Null(QuestController.Instance);
    }

    [Fact]
    public void Describes_the_quest_with_the_plural_name()
    {
        var q = new QuestController.Quest(0) { AnimalId = 3, TargetValue = 40 };
        Assert.Equal("Match 40 CROCOS", QuestController.Describe(q));
    }
}
