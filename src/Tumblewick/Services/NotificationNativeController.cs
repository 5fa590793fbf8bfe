using System.Globalization;
using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Services;

/// <summary>
/// The game's three reminders: today's daily challenge is still open, the daily prize can be collected, and
/// come back. Each new request replaces the pending one with the same title.
/// </summary>
public sealed class NotificationNativeController : Behaviour, IReminderNotifications
{
    public const string ChannelId = "Tumblewick";
    public const string ChannelName = "Tumblewick!";
    public const string ChannelDescription = "Game notifications";
    public const string Group = "Tumblewick";
    public const string SmallIcon = "tumblewick_small_icon";
    public const string LargeIcon = "tumblewick_large_icon";

    public const string DailyTitle = "Daily Mode";
    public const string DailyBody = "Today's challenge is still available for {0} hours!";
    public const string DailyPrizeTitle = "Daily Prize";
    public const string DailyPrizeBody = "Come back and collect your daily reward!";
    public const string BasicTitle = "";
    public const string BasicBody = "Me and my friends are missing you! Come back and Tumblewick!";

    public static NotificationNativeController? Instance => GameContext.Current.Find<NotificationNativeController>();

    private static INotificationService Manager => PlatformServices.Notifications;

    protected override void Awake()
    {
        if (gameObject.transform.parent == null)
            DontDestroyOnLoad(gameObject);
        // Before any frame: a reminder that fell due while the game was closed is judged by this.
        if (Manager is LocalNotificationService local)
            local.StillMeaningful = StillMeaningful;
        GameContext.Current.Set<IReminderNotifications>(this);
    }

    protected override void Start()
    {
        Manager.CreateChannel(ChannelId, ChannelName, ChannelDescription);
        GameContext.Current.Set(this);
    }

    protected override void OnDestroy()
    {
        GameContext.Current.Clear<IReminderNotifications>(this);
        GameContext.Current.Clear(this);
    }

    /// <summary>
    /// Only the daily reminder outlives a closed game, until the midnight after it fell due: the day's try
    /// is still there. A prize or come-back reminder seen late says nothing the opened game does not show.
    /// </summary>
    public static bool StillMeaningful(LocalNotification n, DateTime now) =>
        n.Title == DailyTitle && now < n.FireTimeLocal.Date.AddDays(1);

    public void SendDailyNotification()
    {
        var now = StoredMoment.LocalNow();
        double hours = (now.Date.AddDays(1) - now).TotalHours;
        if (hours <= 5)
            return;
        ClearNotifications(DailyTitle);
        SendNotification(DailyTitle, string.Format(CultureInfo.InvariantCulture, DailyBody, (int)Math.Floor(hours) - 3), now.AddHours(3));
    }

    public void SendDailyPrizeNotification()
    {
        ClearNotifications(DailyPrizeTitle);
        SendNotification(DailyPrizeTitle, DailyPrizeBody, StoredMoment.LocalNow().AddDays(1));
    }

    public void RenewBasicNotification()
    {
        ClearNotifications(BasicTitle);
        SendNotification(BasicTitle, BasicBody, StoredMoment.LocalNow().AddDays(2));
    }

    /// <summary>Schedules one reminder; the fixed icons are used whatever icons are passed.</summary>
    public void SendNotification(string title, string body, DateTime deliveryTime, int? badgeNumber = null,
        string smallIcon = SmallIcon, string largeIcon = LargeIcon)
    {
        Manager.Schedule(ChannelId, new LocalNotification(0, title, body, Group, deliveryTime, SmallIcon, LargeIcon));
    }

    /// <summary>Cancels every pending reminder with this title.</summary>
    public void ClearNotifications(string title)
    {
        foreach (var n in Manager.Scheduled.ToList())
            if (n.Title == title && n.Id != 0)
                Manager.Cancel(n.Id);
    }

    public void RequestNotificationAuthorization() { }
}
