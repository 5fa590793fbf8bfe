/*
 * Tests the life countdown, the period of unlimited lives, the two daily waits and the reminders
 * that go with them, all on a clock the test moves by hand. A test creates a LifeController
 * through the fixture, advances the clock, then calls a check method, steps the host or restarts
 * the controller. It then compares the controller's state with the values saved under their string
 * keys. Restart hands back the controller to go on with, so tests assign its result before reading
 * anything more.
 */
using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Tests.Progress;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests need that because they
/// go through static state such as LifeController.Instance, GameDataController and
/// GameContext.Current.
/// </summary>
[Collection("Scene")]
public sealed class LifeControllerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// fixture and Dispose ends it.
    /// </summary>
    private readonly ControllerFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Turns the stored number into a UTC time so that seconds can be added to it. A start that
    /// can't be converted gives null, and reading Value then fails the test.
    /// </summary>
    private DateTime StartOf(LifeGen g) => StoredMoment.ToUtc(g.StartTime)!.Value;

    /// <summary>A controller whose life countdown started now with <paramref name="lives"/> lives.</summary>
    private LifeController WithLives(int lives)
    {
        var life = m_f.Create<LifeController>();
        // A first run begins with 4 lives, so the loop removes 4 - lives of them; asking for 4
        // removes none.
        while (life.LifeCount > lives)
            life.RemoveLife();
        // The manual clock has not moved since creation, so the start must equal the current
        // moment exactly. The tests below measure their seconds from here.
        Assert.Equal(StoredMoment.Now(), life.LifeGenerator.StartTime);
        return life;
    }

    [Fact]
    public void First_run_stores_four_lives_and_starts_the_countdown()
    {
        var life = m_f.Create<LifeController>();
        Assert.Equal(4, life.LifeCount);
        Assert.Equal(4, m_f.Int("LifeGen"));
        Assert.Equal(m_f.Clock.UtcNow, StoredMoment.ToUtc(GameDataController.Load<long>("Lifegen_time")));
        // The static Instance must be the very object that was created, since other code reaches
        // the controller through it.
        Assert.Same(life, LifeController.Instance);
        // A build index of -1 says the object belongs to no built scene, as with objects that are
        // kept when scenes change.
        Assert.Equal(-1, life.gameObject.scene.buildIndex);
    }

    /// <summary>
    /// Each row gives lives at the start, seconds passed, lives expected and how far the start
    /// moves. For 1 life and 2000 s there are two whole steps of 900: 1 + 2 = 3 lives, and the
    /// start moves 2 * 900 = 1800 s.
    /// </summary>
    [Theory]
    [InlineData(3, 899, 3, 0)]
    [InlineData(3, 900, 4, 900)]
    [InlineData(0, 3600, 4, 3600)]
    [InlineData(1, 2000, 3, 1800)] // the 200 s left over count toward the next life
    [InlineData(0, 86400, 4, 86400)] // a day away: the cap of 4, the start kept on the 900 s steps
    public void Lives_come_back_in_whole_900_s_steps(int lives, int elapsed, int expected, int startMoved)
    {
        var life = WithLives(lives);
        // Must be read before CheckLives, which moves the start forward by the steps it has used
        // up.
        var start = StartOf(life.LifeGenerator);
        m_f.Advance(elapsed);
        life.CheckLives();
        Assert.Equal(expected, life.LifeCount);
        Assert.Equal(expected, m_f.Int("LifeGen"));
        Assert.Equal(start.AddSeconds(startMoved), StartOf(life.LifeGenerator));
        // The start in memory and the stored one have to agree, or the count after a restart would
        // differ from the count in play.
        Assert.Equal(life.LifeGenerator.StartTime, GameDataController.Load<long>("Lifegen_time"));
    }

    [Fact]
    public void Lives_count_on_while_the_game_is_closed_and_survive_a_restart()
    {
        var life = WithLives(1);
        var start = StartOf(life.LifeGenerator);
        m_f.Advance(2000);
        life = m_f.Restart(life);
        Assert.Equal(3, life.LifeCount);
        Assert.Equal(start.AddSeconds(1800), StartOf(life.LifeGenerator));

        // The 200 s carried over: 700 more give the fourth.
        m_f.Advance(699);
        // 200 s carried over plus 699 make 899, one short of a step. The next second completes the
        // 900.
        life = m_f.Restart(life);
        Assert.Equal(3, life.LifeCount);
        m_f.Advance(1);
        life = m_f.Restart(life);
        Assert.Equal(4, life.LifeCount);
    }

    [Fact]
    public void Lives_are_brought_up_to_date_each_second_in_play()
    {
        var life = WithLives(2);
        m_f.Advance(900);
        // Five frames of 0.25 s make 1.25 s of play, enough to pass the one-second mark. No check
        // method is called here, so the new life has to come from the controller's own update.
        m_f.Host.FrameSeconds = 0.25f;
        m_f.Host.Step(5);
        Assert.Equal(3, life.LifeCount);
    }

    [Fact]
    public void Removing_lives_stops_at_zero_and_does_not_restart_a_running_countdown()
    {
        var life = WithLives(3);
        var start = life.LifeGenerator.StartTime;
        // Time must pass before the removals; otherwise a countdown that was wrongly restarted
        // would have the same start and go unnoticed.
        m_f.Advance(300);
        life.RemoveLife();
        life.RemoveLife();
        life.RemoveLife();
        // The fourth removal meets a count that is already 0 and must leave it there, in memory
        // and in the store.
        life.RemoveLife();
        Assert.Equal(0, life.LifeCount);
        Assert.Equal(0, m_f.Int("LifeGen"));
        Assert.Equal(start, life.LifeGenerator.StartTime);
        Assert.False(life.CanPlay);
    }

    [Fact]
    public void A_clock_set_back_neither_grants_nor_takes_lives()
    {
        var life = WithLives(2);
        var start = life.LifeGenerator.StartTime;
        // The clock now stands an hour before the stored start, so the elapsed time is negative.
        // Both ways of catching up, the check in play and the one at a restart, must leave count
        // and start alone.
        m_f.Advance(-3600);
        life.CheckLives();
        life = m_f.Restart(life);
        Assert.Equal(2, life.LifeCount);
        Assert.Equal(start, life.LifeGenerator.StartTime);

        // Nothing comes until the clock passes the start again plus 900 s.
        m_f.Advance(3600 + 899);
        life.CheckLives();
        Assert.Equal(2, life.LifeCount);
        m_f.Advance(1);
        life.CheckLives();
        Assert.Equal(3, life.LifeCount);
    }

    [Fact]
    public void A_change_of_time_zone_does_not_move_the_countdown()
    {
        var life = WithLives(2);
        m_f.Advance(600);
        // Only the local offset changes while UTC stays put. The 600 s before and the 300 s after
        // must still add up to one step of 900.
        m_f.Clock.LocalOffset = TimeSpan.FromHours(-9);
        life = m_f.Restart(life);
        Assert.Equal(2, life.LifeCount);
        m_f.Advance(300);
        life.CheckLives();
        Assert.Equal(3, life.LifeCount);
    }

    [Fact]
    public void A_clock_set_forward_generates_at_once_up_to_the_cap()
    {
        var life = WithLives(0);
        m_f.Advance(TimeSpan.FromDays(400).TotalSeconds);
        life = m_f.Restart(life);
        Assert.Equal(4, life.LifeCount);
        // 400 days are 38,400 whole steps, far more than the cap can use. The start must move
        // along with them all the same: if it lagged behind, a life lost now would come back at
        // once.
        Assert.InRange(life.LifeGenerator.Elapsed(), 0, 900);
    }

    [Fact]
    public void A_damaged_countdown_start_counts_from_now()
    {
        var life = WithLives(1);
        // This is the largest long, whose tick count lies beyond DateTime.MaxValue, so no moment
        // can be read from it. The controller must keep the stored life and begin a new countdown
        // instead of failing or filling up.
        GameDataController.Save(0x7FFF_FFFF_FFFF_FFFFL, "Lifegen_time");
        life = m_f.Restart(life);
        Assert.Equal(1, life.LifeCount);
        Assert.Equal(StoredMoment.Now(), life.LifeGenerator.StartTime);
    }

    [Fact]
    public void Unlimited_lives_take_no_life_and_end_with_full_lives()
    {
        var life = WithLives(1);
        life.StartUnlimited(7200);
        // The length is saved as a float, unlike the int counts, so it has to be loaded with that
        // type.
        Assert.Equal(7200f, GameDataController.Load<float>("LifeUnlimited"));
        life.RemoveLife();
        Assert.Equal(1, life.LifeCount);
        Assert.True(life.CanPlay);

        m_f.Advance(7199);
        life.CheckUnlimited();
        Assert.True(life.LivesUnlimited);
        Assert.Equal("00:02", life.GetUnlimitedLifeTimer()); // within the last minute: time left + 1 s

        // The period ends at exactly 7200 s, not one second later. CheckUnlimited alone ends it
        // and lifts the count from 1 to 4.
        m_f.Advance(1);
        life.CheckUnlimited();
        Assert.False(life.LivesUnlimited);
        Assert.Equal(4, life.LifeCount);
        Assert.Equal("", life.GetUnlimitedLifeTimer());
    }

    [Fact]
    public void Unlimited_lives_survive_a_restart_and_run_out_while_closed_without_a_refill()
    {
        var life = WithLives(1);
        life.StartUnlimited(600);
        m_f.Advance(300);
        life = m_f.Restart(life);
        Assert.True(life.LivesUnlimited);

        // 300 + 301 = 601 s, one past the period of 600. It is also less than the 900 s of a life
        // step, so the count of 1 below can't hide a life that came from the countdown.
        m_f.Advance(301);
        life.RemoveLife(); // still unlimited until checked: no life taken
        life = m_f.Restart(life);
        Assert.False(life.LivesUnlimited);
        Assert.Equal(1, life.LifeCount);
        // A later check must not hand out the refill after all: the period is already gone, so
        // there is nothing left to end.
        life.CheckUnlimited();
        Assert.Equal(1, life.LifeCount);
    }

    [Fact]
    public void A_second_unlimited_period_extends_the_running_one()
    {
        var life = WithLives(2);
        life.StartUnlimited(3600);
        m_f.Advance(600);
        life.StartUnlimited(7200);
        // After 600 of 3600 s there are 3000 left, and the new 7200 are added to those. The sum of
        // 10200 counts from the second call, so 10199 s later one second remains.
        Assert.Equal(3000 + 7200, life.UnlimitedGenerator!.GenerationTime);
        m_f.Advance(10199);
        life.CheckUnlimited();
        Assert.True(life.LivesUnlimited);
    }

    [Fact]
    public void Next_life_timer_shows_the_time_left_plus_one_and_a_half_seconds()
    {
        var life = WithLives(3);
        // 900 + 1.5 = 901.5 s is cut to 15:01. With 1 s left, 2.5 gives 00:02, and with 0.1 s
        // left, 1.6 gives 00:01.
        Assert.Equal("15:01", life.GetNextLifeTimer());
        m_f.Advance(899);
        Assert.Equal("00:02", life.GetNextLifeTimer());
        m_f.Advance(0.9);
        Assert.Equal("00:01", life.GetNextLifeTimer()); // never 00:00 while a life is pending
    }

    [Theory]
    [InlineData("2026-06-10T18:00:00", 0, 6 * 3600)]
    [InlineData("2026-06-10T18:00:00", 5.5, 30 * 60)] // 23:30 local
    [InlineData("2026-06-10T18:00:00", -8, 14 * 3600)] // 10:00 local
    [InlineData("2026-06-10T00:00:00", 0, 86400)] // at midnight: a whole day
    [InlineData("2026-06-10T23:59:59.6", 0, 0)] // truncated to whole seconds
    [InlineData("2026-12-31T22:00:00", 14, 12 * 3600)] // 1 January 12:00 local, across the year
    public void Daily_wait_runs_to_the_next_local_midnight(string utc, double offsetHours, int seconds)
    {
        // A string without a zone parses to an unspecified kind. It is marked as UTC here so that
        // the clock's offset is applied to it just once.
        m_f.Clock.UtcNow = DateTime.SpecifyKind(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        m_f.Clock.LocalOffset = TimeSpan.FromHours(offsetHours);
        Assert.Equal(seconds, LifeController.SecondsToNextMidnight());

        var life = m_f.Create<LifeController>();
        life.StartDaily();
        life.StartDailyPrize();
        // The two waits are stored under separate keys, though both run to the same midnight.
        Assert.Equal(seconds, m_f.Int("DailyGen"));
        Assert.Equal(seconds, m_f.Int("DailyPrizeGen"));
    }

    /// <summary>
    /// Records which reminders were sent, in order. It has to be placed in GameContext before the
    /// controller is created, so that reminders sent at start are caught too.
    /// </summary>
    private sealed class Reminders : IReminderNotifications
    {
        public List<string> Sent { get; } = new();
        public void SendDailyNotification() => Sent.Add("daily");
        public void SendDailyPrizeNotification() => Sent.Add("prize");
        public void RenewBasicNotification() => Sent.Add("basic");
    }

    [Fact]
    public void Daily_mode_opens_again_at_midnight_also_across_a_restart()
    {
        var reminders = new Reminders();
        GameContext.Current.Set<IReminderNotifications>(reminders);
        m_f.Clock.UtcNow = new DateTime(2026, 6, 10, 20, 0, 0, DateTimeKind.Utc);
        GameDataController.Save(1, "DailyOk");
        GameDataController.Save(1, "DailyAvailable");
        var life = m_f.Create<LifeController>();
        Assert.True(life.CheckDaily()); // no run yet: the stored flag decides
        Assert.Equal("", life.GetDailyTimer());

        life.StartDaily();
        // Starting a run takes away the stored flag, so until midnight the running wait gives the
        // answer.
        Assert.False(GameDataController.Exists("DailyAvailable"));
        Assert.False(life.CheckDaily());
        Assert.Equal("04H 00M", life.GetDailyTimer());

        m_f.Advance(4 * 3600 - 30);
        // 30 s are left, and with the extra 1.5 s the timer shows 31. Short waits appear as
        // minutes and seconds, long ones as hours and minutes.
        Assert.Equal("00:31", life.GetDailyTimer());
        life = m_f.Restart(life);
        Assert.False(life.CheckDaily());
        Assert.Empty(reminders.Sent);

        m_f.Advance(30);
        life = m_f.Restart(life); // run out while closed: available at start, with its reminder
        Assert.True(GameDataController.Exists("DailyAvailable"));
        Assert.True(life.CheckDaily());
        Assert.Contains("daily", reminders.Sent);
    }

    [Fact]
    public void Daily_prize_waits_only_once_opened_and_is_kept_across_restarts()
    {
        m_f.Clock.UtcNow = new DateTime(2026, 6, 10, 23, 0, 0, DateTimeKind.Utc);
        var life = m_f.Create<LifeController>();
        life.StartDailyPrize();
        // 23:00 plus 3600 s is midnight exactly, the moment at which the wait is over.
        m_f.Advance(3600);

        // Without "DailPrizeOk" the wait is not rebuilt at start, and the flag alone answers.
        life = m_f.Restart(life);
        Assert.Null(life.DailyPrizeGenerator);
        Assert.False(life.CheckDailyPrize());

        GameDataController.Save(1, "DailPrizeOk");
        life = m_f.Restart(life);
        Assert.True(life.CheckDailyPrize());
        life.StartDailyPrize();
        // The clock still stands at midnight, so the new wait lasts a whole day and its start
        // removes the flag again.
        Assert.False(life.CheckDailyPrize());
        Assert.False(GameDataController.Exists("DailyPrizeAvailable"));
    }

    [Fact]
    public void A_clock_set_back_keeps_the_daily_wait_running()
    {
        m_f.Clock.UtcNow = new DateTime(2026, 6, 10, 23, 0, 0, DateTimeKind.Utc);
        GameDataController.Save(1, "DailyOk");
        var life = m_f.Create<LifeController>();
        life.StartDaily();
        // Two days back puts the clock before the start of the wait. The restart must neither
        // treat the wait as finished nor set the flag.
        m_f.Advance(-2 * 86400);
        life = m_f.Restart(life);
        Assert.False(life.CheckDaily());
        Assert.False(GameDataController.Exists("DailyAvailable"));
    }

    [Fact]
    public void Basic_reminder_is_renewed_at_the_first_frame_when_asked_for()
    {
        var reminders = new Reminders();
        GameContext.Current.Set<IReminderNotifications>(reminders);
        GameDataController.Save(1, "NotifyBasic");
        m_f.Create<LifeController>();
        // Creating the controller must send nothing; the reminder belongs to the first frame. The
        // exact list below also shows that it goes out once and alone.
        Assert.Empty(reminders.Sent);
        m_f.Host.Step();
        Assert.Equal(["basic"], reminders.Sent);
    }
}
