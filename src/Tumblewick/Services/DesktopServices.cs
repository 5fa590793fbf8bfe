using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Services;

/// <summary>The platform services a desktop gives the game: its own adverts, analytics in the data folder and local reminders.</summary>
public static class DesktopServices
{
    /// <summary>
    /// Installs them in the running context. <paramref name="showNotification"/> puts a due reminder on the
    /// desktop (null where the desktop has no notification service).
    /// </summary>
    public static void UseIn(string dataDir, INotificationPresenter? showNotification = null)
    {
        PlatformServices.Advertising = new DesktopAdvertising();
        try
        {
            var context = GameContext.Current;
            PlatformServices.Analytics = new LocalAnalytics(dataDir, () => context.Clock.GetUtcNow(),
                () => GameDataController.Exists(AdsIntegration.ConsensusKey), () => context.Find<IEventUploader>());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Analytics: cannot use {dataDir}: {ex.Message}; events are not kept this run");
        }
        PlatformServices.Notifications = new LocalNotificationService(dataDir, GameContext.Current.Clock,
            showNotification ?? new UnavailablePresenter("no desktop notification service on this system"));
    }
}

/// <summary>Lets the local services do their per-frame work on the engine's frame time.</summary>
public sealed class ServicePump : Behaviour
{
    protected override void Awake()
    {
        if (gameObject.transform.parent == null)
            DontDestroyOnLoad(gameObject);
    }

    protected override void Update()
    {
        if (PlatformServices.Analytics is LocalAnalytics analytics)
            analytics.Update(Time.unscaledDeltaTime);
        if (PlatformServices.Notifications is LocalNotificationService notifications)
            notifications.Update();
    }
}
