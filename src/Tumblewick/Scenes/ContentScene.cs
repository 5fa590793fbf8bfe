using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Scenes;

/// <summary>
/// The content scene (build index 3): the controllers that stand behind every screen. The start scene
/// adds it at launch, and a scene started on its own brings it in.
/// </summary>
public static class ContentScene
{
    public static void Build(Scene scene)
    {
        new GameObject("SaveGame").AddComponent<SaveGame>();
        new GameObject("SettingsController").AddComponent<SettingsController>();
        new GameObject("DeviceSettings").AddComponent<DeviceSettings>();
        new GameObject("RemoteSettingLoader").AddComponent<RemoteSettingLoader>();
        ProgressControllers.Create();
        new GameObject("AdsIntegration").AddComponent<Services.AdsIntegration>();
        new GameObject("NotificationNativeController").AddComponent<Services.NotificationNativeController>();
        new GameObject("ServicePump").AddComponent<Services.ServicePump>();
        if (Services.BackendManager.Instance == null)
            new GameObject("BackendManager").AddComponent<Services.BackendManager>();
        if (Services.BackendController.Instance == null)
            new GameObject("BackendController").AddComponent<Services.BackendController>();
        Audio.AudioControllerBuilder.Build();
        if (StoreProblemNotice.Instance == null)
            StoreProblemNotice.Build();
    }
}
