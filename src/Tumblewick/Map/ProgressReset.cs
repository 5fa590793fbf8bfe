using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Progress.Quests;

namespace Tumblewick.Map;

/// <summary>
/// Starts the player again from level 1: every stored value goes except the sound, haptics and language
/// settings and the privacy answer, and the controllers that live across scenes start again from the store,
/// so nothing they held in memory is written back.
/// </summary>
public static class ProgressReset
{
    /// <summary>Settings that are not progress: a reset keeps them.</summary>
    public static readonly string[] KeptKeys =
    [
        SettingsUi.MusicKey, SettingsUi.EffectsKey, SettingsController.HapticsKey, SettingsController.MusicVolumeKey,
        "EffectsVolume", SettingsController.LocaleKey, MapUiController.ConsensusKey,
    ];

    public static void Run()
    {
        // Gone first, so that none of them saves what it counted into the fresh store.
        DestroyLive<CombineStorage>(CombineStorage.Instance);
        DestroyLive<LifeController>(LifeController.Instance);
        DestroyLive<QuestController>(QuestController.Instance);
        DestroyLive<AchievementController>(AchievementController.Instance);
        DestroyLive<PrizeController>(PrizeController.Instance);

        var store = GameDataController.Store;
        var kept = KeptKeys.Select(k => (k, store.Get(k))).Where(p => p.Item2 != null).ToList();
        GameDataController.DeleteAll();
        foreach (var (key, value) in kept)
            store.Set(key, value!);

        GameModeController.Reset();
        GameModeController.LoadScores();
        ProgressControllers.Create();
    }

    private static void DestroyLive<T>(T? controller) where T : Behaviour
    {
        if (controller != null)
            EngineObject.DestroyImmediate(controller.gameObject);
    }
}
