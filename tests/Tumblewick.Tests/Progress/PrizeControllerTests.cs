/*
 * Tests what each prize gives, which daily prizes count as collected, and how the diamond balance
 * is spent, started and protected from overflow. CollectPrize and the static Collect pass a prize
 * on to the diamond balance, the booster stock or scene buttons, or the life controller. The tests
 * then read the effect from those places and from the store. Every test begins with 10 diamonds
 * and 3 boosters of the first kind, saved by the constructor.
 */
using Tumblewick.Platform;
using Tumblewick.Progress;
using static Tumblewick.Board.SpecialItem;
using static Tumblewick.Progress.PrizeController;

namespace Tumblewick.Tests.Progress;

[Collection("Scene")]
public sealed class PrizeControllerTests : IDisposable
{
    private readonly ControllerFixture m_f = new();

    /// <summary>
    /// The fixture field is set up before this body runs, so both values go into the fixture's
    /// store.
    /// </summary>
    public PrizeControllerTests()
    {
        GameDataController.Save(10, "Dmond");
        GameDataController.Save(3, "Itm_count1");
    }

    public void Dispose() => m_f.Dispose();

    /// <summary>A booster button in the scene that records what it was given.</summary>
    private sealed class FakeButton : Behaviour, IBoosterButton
    {
        public SpecialItemType Type { get; set; }
        public int Added;
        /// <summary>
        /// Only adds up what it is given and saves nothing, so a test can tell a button's share
        /// from a change in the store.
        /// </summary>
        public void AddItems(int count) => Added += count;
    }

    /// <summary>
    /// The Item prizes add their value to one booster, so 3 + 2 = 5 in the first row. The big prize
    /// ignores its value: 10 + 40 = 50 diamonds, and 1 + 4 = 5 of the second and third boosters.
    /// </summary>
    public static TheoryData<PrizeType, int, int, int[]> Prizes => new()
    {
        // type, value, diamonds after, stored boosters 1..4 after (no buttons in the scene)
        { PrizeType.Item1, 2, 10, [5, 1, 1, 1] }, // onto the stored 3
        { PrizeType.Item2, 2, 10, [3, 3, 1, 1] }, // nothing stored: from the button's start of 1
        { PrizeType.Item3, 5, 10, [3, 1, 6, 1] },
        { PrizeType.Item4, 1, 10, [3, 1, 1, 2] },
        { PrizeType.Diamonds, 25, 35, [3, 1, 1, 1] },
        { PrizeType.BigPrize, 999, 50, [3, 5, 5, 1] }, // exactly 40 diamonds whatever the value
        { PrizeType.ExtraMove, 999, 10, [3, 1, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(Prizes))]
    public void Every_prize_type_has_its_effect(PrizeType type, int value, int diamonds, int[] boosters)
    {
        // Has to exist before the prize is collected, so that the ExtraMove row can start
        // unlimited lives on it directly.
        var life = m_f.Create<LifeController>();
        var prizes = m_f.Create<PrizeController>();
        prizes.CollectPrize(type, value);

        Assert.Equal(diamonds, m_f.Int("Dmond"));
        // This order matches the four numbers in each row. Get answers 1 for a booster with
        // nothing stored.
        SpecialItemType[] types = [SpecialItemType.Hammer, SpecialItemType.Upgrade, SpecialItemType.Missile, SpecialItemType.UpgradeAll];
        Assert.Equal(boosters, types.Select(BoosterStock.Get).ToArray());
        // Checked for every row, so it also shows that no other prize starts unlimited lives.
        Assert.Equal(type == PrizeType.ExtraMove, life.LivesUnlimited);
        if (type == PrizeType.ExtraMove)
            Assert.Equal(7200f, life.UnlimitedGenerator!.GenerationTime);
    }

    [Fact]
    public void Boosters_go_through_the_buttons_of_the_scene_when_there_are_any()
    {
        m_f.UseSceneButtons();
        var bar = new GameObject("bar");
        var hammer = new GameObject("hammer", bar.transform).AddComponent<FakeButton>(b => b.Type = SpecialItemType.Hammer);
        var hidden = new GameObject("hidden hammer", bar.transform);
        var hammer2 = hidden.AddComponent<FakeButton>(b => b.Type = SpecialItemType.Hammer);
        hidden.SetActive(false);
        var rocket = new GameObject("rocket", bar.transform).AddComponent<FakeButton>(b => b.Type = SpecialItemType.Missile);

        var prizes = m_f.Create<PrizeController>();
        prizes.CollectPrize(PrizeType.Item1, 2);
        // Gives 4 each of Upgrade and Missile and no Hammer, so the hammer buttons keep the 2 from
        // the first prize.
        prizes.CollectPrize(PrizeType.BigPrize, 0);

        Assert.Equal(2, hammer.Added);
        Assert.Equal(2, hammer2.Added); // a hidden button too, or its count would overwrite the store later
        Assert.Equal(4, rocket.Added);
        Assert.Equal(3, m_f.Int("Itm_count1")); // the buttons store their own counts
        Assert.Equal(1 + 4, BoosterStock.Get(SpecialItemType.Upgrade)); // no wand button: stored, from its start of 1
    }

    [Fact]
    public void Extra_move_prize_without_a_life_controller_is_kept_for_the_next_start()
    {
        // No life controller exists yet, so the prize can only leave its period in the store.
        Collect(PrizeType.ExtraMove, 0);
        m_f.Advance(3600);
        var life = m_f.Create<LifeController>();
        Assert.True(life.LivesUnlimited);
        // The period of 7200 s runs from the moment of collecting, not from the next start. After
        // 3600 s about 3600 are left.
        Assert.InRange(life.UnlimitedGenerator!.GetTimeLeft(), 3599, 3600);
    }

    /// <summary>
    /// 2028 is a leap year, so its last day is number 366. Both rows make sure the key is built
    /// from the real day of the year.
    /// </summary>
    [Theory]
    [InlineData(2026, 365)]
    [InlineData(2028, 366)]
    public void Daily_prize_key_on_31_December_and_a_free_slot_on_1_January(int year, int dayOfYear)
    {
        // 31 December 23:30 local, on a clock 3 hours ahead of UTC.
        m_f.Clock.LocalOffset = TimeSpan.FromHours(3);
        m_f.Clock.UtcNow = new DateTime(year, 12, 31, 20, 30, 0, DateTimeKind.Utc);
        var prizes = m_f.Create<PrizeController>();
        prizes.SetDailyCollected(1);
        Assert.Equal([false, true, false], prizes.DailyPrizeCollected);
        // The key is made of slot, day of the year and year, so a new day finds no entry and its
        // slot is free.
        Assert.Equal(1, m_f.Int($"DailyP_1_{dayOfYear}_{year}"));

        // Local time is now 00:30 on 1 January while UTC still has 31 December. A free slot shows
        // that the local date is used.
        m_f.Advance(3600);
        prizes = m_f.Restart(prizes);
        Assert.Equal([false, false, false], prizes.DailyPrizeCollected);
        prizes.SetDailyCollected(1);
        Assert.Equal(1, m_f.Int($"DailyP_1_1_{year + 1}"));
    }

    [Fact]
    public void Daily_prizes_reflect_the_day_the_game_started_and_bad_slots_are_ignored()
    {
        m_f.Clock.UtcNow = new DateTime(2026, 3, 1, 23, 0, 0, DateTimeKind.Utc);
        var prizes = m_f.Create<PrizeController>();
        prizes.SetDailyCollected(0);
        // Copied to a list before the calls, so that a key written for slot 3 or -1 would show up
        // as a difference.
        var keys = m_f.Store.Keys.ToList();
        prizes.SetDailyCollected(3);
        prizes.SetDailyCollected(-1);
        Assert.Equal(keys, m_f.Store.Keys.ToList());

        m_f.Advance(7200); // past midnight in the same run
        // The array is filled at start and not read again at midnight, so the slot stays collected
        // until the restart.
        Assert.True(prizes.DailyPrizeCollected[0]);
        prizes = m_f.Restart(prizes);
        Assert.False(prizes.DailyPrizeCollected[0]);
        // 1 March 2026 is day 31 + 28 + 1 = 60. The old entry stays in the store; the new day just
        // looks under another key.
        Assert.True(GameDataController.Exists("DailyP_0_60_2026"));
    }

    [Fact]
    public void Diamonds_are_spent_only_when_the_balance_holds_them_and_count_in_the_statistics()
    {
        // The spending statistics live in this component, so it must exist before diamonds are
        // spent.
        var storage = m_f.Create<CombineStorage>();
        var changes = new List<int>();
        DiamondBalance.Changed += changes.Add;
        try
        {
            Assert.False(DiamondBalance.TrySpend(11));
            Assert.Equal(10, DiamondBalance.Get());
            Assert.True(DiamondBalance.TrySpend(10));
            Assert.Equal(0, m_f.Int("Dmond"));
            Assert.Equal(10, storage.DiamondsUsed);
            Assert.Equal(8 + 30, storage.PlayerLevelCounter);
            DiamondBalance.Add(5);
            // The event passes the new balance, not the difference: 0 after spending 10, then 5.
            // The refused attempt to spend 11 raises nothing.
            Assert.Equal([0, 5], changes);
        }
        finally
        {
            // The event is static and would keep calling this list in later tests. A method group
            // on the same list equals the one added, so it can be removed this way.
            DiamondBalance.Changed -= changes.Add;
        }
    }

    [Fact]
    public void A_new_player_starts_with_50_diamonds_once_and_reads_0_before()
    {
        // Removes the 10 diamonds from the constructor, so the store looks like that of a new
        // player.
        GameDataController.Delete("Dmond");
        Assert.Equal(0, DiamondBalance.Get());
        DiamondBalance.EnsureStartBalance();
        Assert.Equal(50, DiamondBalance.Get());
        DiamondBalance.TrySpend(20);
        // The second call finds a stored balance of 30 and must not raise it to 50 again.
        DiamondBalance.EnsureStartBalance();
        Assert.Equal(30, DiamondBalance.Get());
    }

    [Fact]
    public void An_unreadable_balance_reads_0_and_a_prize_does_not_overflow()
    {
        m_f.Store.Set("Dmond", "not a record");
        Assert.Equal(0, DiamondBalance.Get());
        // Adding 40 to a balance one below the limit would wrap to a negative number; it has to
        // stop at int.MaxValue.
        GameDataController.Save(int.MaxValue - 1, "Dmond");
        Collect(PrizeType.Diamonds, 40);
        Assert.Equal(int.MaxValue, DiamondBalance.Get());
    }
}
