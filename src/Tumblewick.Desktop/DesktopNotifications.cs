using Tmds.DBus.Protocol;
using Tumblewick.Platform;

namespace Tumblewick.Desktop;

/// <summary>
/// Reminders on the desktop through the freedesktop notification interface on the session bus. Where
/// there is no session bus (other systems, a bare console) the game keeps its reminders and says once
/// that it cannot show them. The bus's wire protocol (authentication, marshalling) comes from Tmds.DBus.Protocol.
/// </summary>
public sealed class DesktopNotifications : INotificationPresenter, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string AppName = "Tumblewick";
    /// <summary>Milliseconds a reminder stays up; -1 lets the desktop decide.</summary>
    public const int ExpireTimeout = -1;

    private readonly DBusConnection m_connection;
    private Task? m_connect;
    private volatile bool m_failed;
    private int m_toldFailure;

    private DesktopNotifications(string address) => m_connection = new DBusConnection(address);

    /// <summary>The desktop's notification service, or one that says why there is none.</summary>
    public static INotificationPresenter Connect(string? address = null)
    {
        if (!OperatingSystem.IsLinux() && address == null)
            return new UnavailablePresenter("notifications on this system are not supported yet");
        address ??= Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (string.IsNullOrWhiteSpace(address))
            return new UnavailablePresenter("no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
        return new DesktopNotifications(address);
    }

    public bool IsAvailable => !m_failed;
    public string? Reason => m_failed ? "the session bus did not answer" : null;

    /// <summary>The last reminder's desktop id, once the desktop has answered.</summary>
    public uint LastId { get; private set; }

    /// <summary>Sends the reminder; the answer comes later and only reaches the log.</summary>
    public void Show(LocalNotification notification) => _ = ShowAsync(notification);

    public async Task<uint?> ShowAsync(LocalNotification n)
    {
        try
        {
            m_connect ??= m_connection.ConnectAsync().AsTask();
            await m_connect.ConfigureAwait(false);
            var id = await m_connection.CallMethodAsync(NotifyMessage(n), (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null)
                .ConfigureAwait(false);
            LastId = id;
            return id;
        }
        catch (Exception ex)
        {
            m_failed = ex is DBusConnectFailedException or DBusConnectionClosedException;
            if (Interlocked.Exchange(ref m_toldFailure, 1) == 0)
                Log.Info($"Desktop notification \"{n.Title}\" not shown: {ex.Message}");
            return null;
        }
    }

    private MessageBuffer NotifyMessage(LocalNotification n)
    {
        using var writer = m_connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i");
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString(n.LargeIcon);
        // The come-back reminder has no title of its own; the desktop shows the game's name instead.
        writer.WriteString(n.Title.Length > 0 ? n.Title : AppName);
        writer.WriteString(n.Body);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("desktop-entry");
        writer.WriteVariantString("tumblewick");
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(ExpireTimeout);
        return writer.CreateMessage();
    }

    public void Dispose() => m_connection.Dispose();
}
