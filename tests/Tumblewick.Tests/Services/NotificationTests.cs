/*
 * Checks the game's reminders at three levels: what the controllers ask for, how the scheduling
 * service keeps, shows and drops it, and how it travels over D-Bus. The schedule tests plant a
 * LocalNotificationService in the static PlatformServices and read back its Scheduled list. The
 * service tests move a test clock, call Update and look at what the recording presenter got,
 * opening new services on one folder to play a restart. The desktop tests start a private
 * dbus-daemon and answer Notify themselves.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;
using Tumblewick.Board;
using Tumblewick.Cli;
using Tumblewick.Desktop;
using Tumblewick.Map.Modes;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Services;
using Tumblewick.Tests.Map;
using Tumblewick.Tests.Storage;

namespace Tumblewick.Tests.Services;

/// <summary>Keeps what the desktop would have shown.</summary>
internal sealed class RecordingPresenter : INotificationPresenter
{
    public List<LocalNotification> Shown { get; } = new();
    public bool IsAvailable => true;
    public string? Reason => null;
    public void Show(LocalNotification notification) => Shown.Add(notification);
}

/// <summary>
/// xUnit does not run classes of one collection in parallel. These tests replace the static
/// PlatformServices.Notifications, so two at once would read each other's reminders.
/// </summary>
[Collection("Scene")]
public sealed class ReminderScheduleTests : IDisposable
{
    // Local time is one hour ahead of UTC, so a wrong zone shows up as an hour off.
    private static readonly TimeSpan s_offset = TimeSpan.FromHours(1);
    private readonly TempFolder m_dir = new();

    public void Dispose() => m_dir.Dispose();

    /// <summary>
    /// The clock is set in UTC, so the offset comes off first: At(20, 8, 15) starts at 07:15 UTC
    /// and reads 08:15 locally.
    /// </summary>
    private static TestClock At(int day, int hour, int minute) =>
        new(new DateTime(2026, 12, day, hour, minute, 0) - s_offset, s_offset);

    /// <summary>
    /// The service is installed before the seed runs, so a seed already finds this test's folder
    /// and clock behind PlatformServices. The fixture gets the same clock, or game and service
    /// would disagree about the time.
    /// </summary>
    private MapFixture Map(TestClock clock, Action? seed = null) => new(() =>
    {
        PlatformServices.Notifications = new LocalNotificationService(m_dir.Path, clock, new RecordingPresenter());
        MapFixture.Passed(3);
        seed?.Invoke();
    }, clock: clock);

    private static IReadOnlyList<LocalNotification> Pending => PlatformServices.Notifications.Scheduled;

    /// <summary>
    /// The text counts whole hours from the due time to midnight. From 18:59 the reminder is due at
    /// 21:59 with 2 h 1 min left, hence 2 hours; from 08:15 it is due at 11:15 with 12 h 45 min
    /// left, hence 12. From 19:30 it would come at 22:30 with 1 h 30 min left, and none is
    /// scheduled.
    /// </summary>
    [Theory]
    [InlineData(19, 30, null, null)]
    [InlineData(18, 59, 21, "Today's challenge is still available for 2 hours!")]
    [InlineData(8, 15, 11, "Today's challenge is still available for 12 hours!")]
    [InlineData(0, 0, 3, "Today's challenge is still available for 21 hours!")]
    public void The_daily_reminder_is_due_three_hours_on_and_says_the_hours_left_then(int hour, int minute, int? dueHour, string? body)
    {
        using var f = Map(At(20, hour, minute));
        NotificationNativeController.Instance!.SendDailyNotification();
        var daily = Pending.Where(n => n.Title == NotificationNativeController.DailyTitle).ToList();
        if (dueHour == null)
        {
            Assert.Empty(daily);
            return;
        }
        var n = Assert.Single(daily);
        Assert.Equal(new DateTime(2026, 12, 20, dueHour.Value, minute, 0), n.FireTimeLocal);
        Assert.Equal(body, n.Body);
        Assert.Equal((NotificationNativeController.Group, "tumblewick_small_icon", "tumblewick_large_icon"), (n.Group, n.SmallIcon, n.LargeIcon));
    }

    /// <summary>
    /// The daily is started on the 20th, so a check that day returns false and schedules nothing.
    /// On the 21st the checks at 08:15 and 08:45 both return true, and the second reminder takes
    /// the place of the first: due at 11:45 instead of 11:15, with 12 h 15 min left.
    /// </summary>
    [Fact]
    public void The_lives_controller_asks_for_the_daily_reminder_and_two_checks_leave_one()
    {
        var clock = At(20, 8, 15);
        using var f = Map(clock, () => GameDataController.Save(1, GameConstants.DailyOpen));
        var lives = LifeController.Instance!;
        lives.StartDaily();
        Assert.False(lives.CheckDaily());
        Assert.Empty(Pending);

        clock.Advance(TimeSpan.FromDays(1));
        Assert.True(lives.CheckDaily());
        clock.Advance(TimeSpan.FromMinutes(30));
        Assert.True(lives.CheckDaily());
        var n = Assert.Single(Pending);
        Assert.Equal(new DateTime(2026, 12, 21, 11, 45, 0), n.FireTimeLocal);
        Assert.Equal("Today's challenge is still available for 12 hours!", n.Body);
    }

    /// <summary>
    /// Five calls leave three reminders, one per title. The prize falls one day after the call and
    /// the basic one, whose title is empty, two days after.
    /// </summary>
    [Fact]
    public void Each_reminder_replaces_its_own_title_and_a_daily_run_cancels_only_the_daily_one()
    {
        using var f = Map(At(20, 8, 15));
        var c = NotificationNativeController.Instance!;
        c.SendDailyNotification();
        c.SendDailyPrizeNotification();
        c.RenewBasicNotification();
        c.SendDailyPrizeNotification();
        c.RenewBasicNotification();
        Assert.Equal(["", "Daily Mode", "Daily Prize"], Pending.Select(n => n.Title).Order().ToList());
        Assert.Equal(new DateTime(2026, 12, 21, 8, 15, 0), Pending.Single(n => n.Title == "Daily Prize").FireTimeLocal);
        Assert.Equal(new DateTime(2026, 12, 22, 8, 15, 0), Pending.Single(n => n.Title == "").FireTimeLocal);
        Assert.Equal(("Tumblewick!", "Game notifications"), ((LocalNotificationService)PlatformServices.Notifications).Channels["Tumblewick"]);

        DailyStartUi.StartLevel();
        Assert.Equal(["", "Daily Prize"], Pending.Select(n => n.Title).Order().ToList());
    }
}

public sealed class LocalNotificationServiceTests : IDisposable
{
    /// <summary>
    /// Behind UTC here, ahead of it in the schedule tests, so a sign error in the conversion cannot
    /// pass both.
    /// </summary>
    private static readonly TimeSpan s_offset = TimeSpan.FromHours(-5);
    private readonly TempFolder m_dir = new();
    private readonly RecordingPresenter m_presenter = new();
    private readonly TestClock m_clock = new(new DateTime(2026, 12, 20, 8, 15, 0) - s_offset, s_offset);

    public void Dispose() => m_dir.Dispose();

    /// <summary>
    /// Each call builds a new service over the same folder, clock and presenter, so whatever the
    /// new one lists it has read from disk.
    /// </summary>
    private LocalNotificationService Open() =>
        new(m_dir.Path, m_clock, m_presenter) { StillMeaningful = NotificationNativeController.StillMeaningful };

    /// <summary>
    /// Reminders go in with id 0; the service numbers them itself, as the restart test shows with 1
    /// and 2.
    /// </summary>
    private static LocalNotification Reminder(string title, DateTime due) => new(0, title, title + " body", "Tumblewick", due);

    /// <summary>
    /// The due moment itself counts as due: at 11:14:59 nothing is shown, at 11:15:00 it is. The
    /// second Update must not repeat it, and a newly opened service must find it gone from disk
    /// too, or a restart would show it again.
    /// </summary>
    [Fact]
    public void A_reminder_is_shown_once_when_it_falls_due_while_the_game_runs()
    {
        var s = Open();
        s.Schedule("Tumblewick", Reminder("Daily Mode", new DateTime(2026, 12, 20, 11, 15, 0)));
        s.Update();
        m_clock.Advance(TimeSpan.FromHours(3) - TimeSpan.FromSeconds(1));
        s.Update();
        Assert.Empty(m_presenter.Shown);
        m_clock.Advance(TimeSpan.FromSeconds(1));
        s.Update();
        s.Update();
        Assert.Equal(["Daily Mode"], m_presenter.Shown.Select(n => n.Title));
        Assert.Empty(s.Scheduled);
        Assert.Empty(Open().Scheduled);
    }

    /// <summary>
    /// Each title falls due at 11:15 on the 20th. Daily Mode is still shown at 14:00 and 23:00, but
    /// not at hour 25, which is 01:00 on the 21st, when that day's challenge is over. The other two
    /// are not shown late even on the same day.
    /// </summary>
    [Theory]
    [InlineData("Daily Mode", 14, true)]
    [InlineData("Daily Mode", 23, true)]
    [InlineData("Daily Mode", 25, false)]
    [InlineData("Daily Prize", 14, false)]
    [InlineData("", 14, false)]
    public void One_due_while_the_game_was_closed_is_shown_at_the_next_start_only_while_it_means_something(string title, int reopenHour, bool shown)
    {
        var first = Open();
        first.Schedule("Tumblewick", Reminder(title, new DateTime(2026, 12, 20, 11, 15, 0)));
        first.Schedule("Tumblewick", Reminder("Later", new DateTime(2026, 12, 28, 9, 0, 0)));

        m_clock.UtcNow = new DateTime(2026, 12, 20, 0, 0, 0).AddHours(reopenHour) - s_offset;
        var next = Open();
        next.Update();
        Assert.Equal(shown ? new[] { title } : Array.Empty<string>(), m_presenter.Shown.Select(n => n.Title));
        // A reminder that comes too late is dropped from the list as well, while the one for the
        // 28th stays.
        Assert.Equal(["Later"], next.Scheduled.Select(n => n.Title));
    }

    [Fact]
    public void The_pending_list_survives_a_restart_and_a_damaged_one_is_set_aside()
    {
        var s = Open();
        s.Schedule("Tumblewick", Reminder("Daily Prize", new DateTime(2026, 12, 21, 8, 15, 0)));
        s.Schedule("Tumblewick", Reminder("", new DateTime(2026, 12, 22, 8, 15, 0)));
        var again = Open().Scheduled;
        Assert.Equal([1, 2], again.Select(n => n.Id));
        Assert.Equal(s.Scheduled, again);

        var output = new StringWriter();
        Assert.Equal(0, new NotificationsCommand().Run([], new CliContext { Out = output, Error = new StringWriter(), DataDirOption = m_dir.Path }));
        var lines = output.ToString().TrimEnd().Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.Contains("2026-12-21 08:15  Daily Prize", lines[0]);
        Assert.Contains("(no title)", lines[1]);

        // The JSON breaks off inside an object, as after an interrupted write. The service must
        // start with an empty list instead of throwing, and leave a .bad file beside the old name.
        var path = Path.Combine(m_dir.Path, LocalNotificationService.FileName);
        File.WriteAllText(path, "[{\"Id\":1,\"Title\":");
        Assert.Empty(Open().Scheduled);
        Assert.True(File.Exists(path + ".bad"));
    }
}

/// <summary>A session bus of its own (Debian's dbus-daemon) with a stand-in desktop that answers Notify.</summary>
public sealed class DesktopNotificationTests : IAsyncLifetime
{
    private readonly TempFolder m_dir = new();
    private Process? m_daemon;
    private DBusConnection? m_desktop;
    private readonly NotifyServer m_server = new();
    private string m_address = "";

    /// <summary>
    /// The order matters: nothing can connect before the daemon has printed its address, and the
    /// handler is added before the name is claimed, so a client that finds the name also gets its
    /// Notify answered.
    /// </summary>
    public async Task InitializeAsync()
    {
        var daemon = new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("dbus-daemon is missing: apt-get install dbus");
        var config = m_dir.File("bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={m_dir.File("bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        // With --nofork the started process is the daemon itself, so killing it ends the bus. The
        // address goes to standard output, where the next step reads it.
        m_daemon = Process.Start(new ProcessStartInfo(daemon, ["--config-file=" + config, "--nofork", "--nopidfile", "--print-address=1"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        m_address = (await m_daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)))?.Trim()
            ?? throw new InvalidOperationException("dbus-daemon printed no address: " + await m_daemon.StandardError.ReadToEndAsync());
        m_desktop = new DBusConnection(m_address);
        await m_desktop.ConnectAsync();
        m_desktop.AddMethodHandler(m_server);
        await m_desktop.RequestNameAsync(DesktopNotifications.Service, RequestNameOptions.Default);
    }

    /// <summary>
    /// The fields are still null if the set-up stopped early, so each step allows for that. The
    /// daemon gets up to ten seconds to end before the folder holding its socket is deleted.
    /// </summary>
    public Task DisposeAsync()
    {
        m_desktop?.Dispose();
        if (m_daemon is { HasExited: false })
            m_daemon.Kill();
        m_daemon?.WaitForExit(10_000);
        m_daemon?.Dispose();
        m_dir.Dispose();
        return Task.CompletedTask;
    }

    [Fact]
    public async Task The_reminder_that_falls_due_reaches_the_desktop_over_the_session_bus()
    {
        var clock = new TestClock(new DateTime(2026, 12, 20, 8, 15, 0));
        using var presenter = (DesktopNotifications)DesktopNotifications.Connect(m_address);
        var service = new LocalNotificationService(m_dir.Path, clock, presenter);
        service.Schedule(NotificationNativeController.ChannelId, new LocalNotification(0, "Daily Mode",
            "Today's challenge is still available for 12 hours!", "Tumblewick", new DateTime(2026, 12, 20, 11, 15, 0), "", "tumblewick_large_icon"));
        service.Update();
        clock.Advance(TimeSpan.FromHours(3));
        service.Update();

        // Update does not return the outcome of the D-Bus call, so the test waits until the server
        // has seen it. This also fixes the order: the first reminder has taken id 7, so the next
        // must get 8.
        var (app, summary, body) = await m_server.Received.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(("Tumblewick", "Daily Mode", "Today's challenge is still available for 12 hours!"), (app, summary, body));
        Assert.Empty(service.Scheduled);

        // The come-back reminder has no title; the desktop gets the game's name.
        var id = await presenter.ShowAsync(new LocalNotification(2, "", "Me and my friends are missing you!", "Tumblewick", clock.GetLocalNow().DateTime));
        Assert.Equal(NotifyServer.FirstId + 1, id);
        Assert.Equal("Tumblewick", m_server.LastSummary);
    }

    /// <summary>
    /// An empty address gives an unavailable presenter, not an exception. The reminder was due at
    /// 07:00 and the clock starts at 08:00: it must leave the list although no desktop can show it.
    /// </summary>
    [Fact]
    public void Without_a_session_bus_the_service_says_it_is_unavailable()
    {
        var presenter = DesktopNotifications.Connect("");
        Assert.False(presenter.IsAvailable);
        var service = new LocalNotificationService(m_dir.Path, new TestClock(new DateTime(2026, 12, 20, 8, 0, 0)), presenter);
        Assert.False(service.IsAvailable);
        service.Schedule("Tumblewick", new LocalNotification(0, "Daily Prize", "b", "Tumblewick", new DateTime(2026, 12, 20, 7, 0, 0)));
        service.Update();
        Assert.Empty(service.Scheduled);
    }

    private sealed class NotifyServer : IPathMethodHandler
    {
        public const uint FirstId = 7;
        private uint m_next = FirstId;
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not go on inside the
        /// D-Bus handler.
        /// </summary>
        public TaskCompletionSource<(string App, string Summary, string Body)> Received { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public volatile string? LastSummary;

        public string Path => DesktopNotifications.ObjectPath;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            // The notification interface has the same name as the service, so one constant serves
            // for both.
            if (request.InterfaceAsString != DesktopNotifications.Service || request.MemberAsString != "Notify")
            {
                context.ReplyUnknownMethodError();
                return default;
            }
            // Arguments can only be read in message order: application, replaced id, icon,
            // summary, body. The id and icon are read just to get past them, and what follows the
            // body is left unread.
            var reader = request.GetBodyReader();
            var app = reader.ReadString();
            reader.ReadUInt32();
            reader.ReadString();
            var summary = reader.ReadString();
            var body = reader.ReadString();
            // Set before the reply goes out, so a caller whose ShowAsync has returned reads the
            // summary of its own call.
            LastSummary = summary;
            using (var writer = context.CreateReplyWriter("u"))
            {
                writer.WriteUInt32(m_next++);
                context.Reply(writer.CreateMessage());
            }
            // Keeps the first call and ignores later ones; SetResult would throw on the second
            // reminder of the same test.
            Received.TrySetResult((app, summary, body));
            return default;
        }
    }
}
