using System.Text.Json;

namespace Tumblewick.Platform;

/// <summary>Puts one notification on the desktop, now.</summary>
public interface INotificationPresenter
{
    bool IsAvailable { get; }
    /// <summary>Why there is none, when there is none.</summary>
    string? Reason { get; }
    void Show(LocalNotification notification);
}

/// <summary>A desktop without a notification service: nothing is shown.</summary>
public sealed class UnavailablePresenter(string reason) : INotificationPresenter
{
    public bool IsAvailable => false;
    public string? Reason => reason;
    public void Show(LocalNotification notification) { }
}

/// <summary>
/// Local reminders on a desktop: the pending list is kept in <see cref="FileName"/> in the data folder and a
/// reminder is shown when it falls due while the game runs. One that fell due while the game was closed is
/// shown at the next start only when <see cref="StillMeaningful"/> says so, and dropped otherwise.
/// </summary>
public sealed class LocalNotificationService : INotificationService
{
    public const string FileName = "notifications.json";

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    private readonly string m_path;
    private readonly TimeProvider m_clock;
    private readonly INotificationPresenter m_presenter;
    private readonly List<LocalNotification> m_pending;
    private readonly Dictionary<string, (string Name, string Description)> m_channels = new();
    private readonly DateTime m_openedAt;
    private bool m_toldUnavailable;

    public LocalNotificationService(string dataDir, TimeProvider clock, INotificationPresenter presenter)
    {
        m_path = Path.Combine(dataDir, FileName);
        m_clock = clock;
        m_presenter = presenter;
        m_openedAt = LocalNow;
        m_pending = Load(m_path);
        if (!presenter.IsAvailable)
            TellUnavailable();
    }

    private DateTime LocalNow => m_clock.GetLocalNow().DateTime;

    /// <summary>Whether reminders reach the desktop; the pending list is kept either way.</summary>
    public bool IsAvailable => m_presenter.IsAvailable;

    /// <summary>Asked, with the time now, about a reminder that fell due while the game was closed; none are kept by default.</summary>
    public Func<LocalNotification, DateTime, bool> StillMeaningful { get; set; } = (_, _) => false;

    public IReadOnlyList<LocalNotification> Scheduled => m_pending.ToList();

    public IReadOnlyDictionary<string, (string Name, string Description)> Channels => m_channels;

    /// <summary>Shown so far in this run, oldest first.</summary>
    public List<LocalNotification> Shown { get; } = new();

    public void CreateChannel(string id, string name, string description) => m_channels[id] = (name, description);

    public void Schedule(string channelId, LocalNotification notification)
    {
        var n = notification.Id > 0 && m_pending.All(p => p.Id != notification.Id)
            ? notification
            : notification with { Id = m_pending.Count == 0 ? 1 : m_pending.Max(p => p.Id) + 1 };
        m_pending.Add(n);
        Save();
    }

    public void Cancel(int id)
    {
        if (m_pending.RemoveAll(n => n.Id == id) > 0)
            Save();
    }

    public void CancelAll()
    {
        m_pending.Clear();
        Save();
    }

    /// <summary>Shows what has fallen due; called once a frame.</summary>
    public void Update()
    {
        if (m_pending.Count == 0)
            return;
        var now = LocalNow;
        List<LocalNotification>? due = null;
        foreach (var n in m_pending)
            if (n.FireTimeLocal <= now)
                (due ??= new()).Add(n);
        if (due == null)
            return;
        foreach (var n in due)
        {
            m_pending.Remove(n);
            if (n.FireTimeLocal < m_openedAt && !StillMeaningful(n, now))
            {
                Log.Debug($"Reminder \"{n.Title}\" of {n.FireTimeLocal:yyyy-MM-dd HH:mm} fell due while the game was closed; dropped");
                continue;
            }
            Shown.Add(n);
            if (m_presenter.IsAvailable)
                m_presenter.Show(n);
            else
                TellUnavailable();
        }
        Save();
    }

    private void TellUnavailable()
    {
        if (m_toldUnavailable)
            return;
        m_toldUnavailable = true;
        Log.Info($"Desktop notifications are unavailable ({m_presenter.Reason ?? "no service"}); reminders are kept but not shown");
    }

    private void Save()
    {
        try
        {
            var tmp = m_path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(m_pending, s_json));
            File.Move(tmp, m_path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Reminders: cannot write {m_path}: {ex.Message}");
        }
    }

    /// <summary>The pending list of a data folder; an unreadable file counts as empty and is set aside beside it for a look.</summary>
    public static List<LocalNotification> Load(string path, bool setAside = true)
    {
        try
        {
            if (!File.Exists(path))
                return new();
            return (JsonSerializer.Deserialize<List<LocalNotification>>(File.ReadAllText(path)) ?? new())
                .Where(n => n != null && n.Title != null && n.Body != null).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Log.Error($"Reminders: cannot read {path}: {ex.Message}; starting with none");
            try
            {
                if (setAside && ex is JsonException or NotSupportedException)
                    File.Move(path, path + ".bad", overwrite: true);
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException) { }
            return new();
        }
    }
}
