using Tumblewick.Platform;
using Tumblewick.Progress.Quests;
using Tumblewick.Services;

namespace Tumblewick.Progress;

/// <summary>
/// The controllers that live for the whole run, one object each, as the content scene holds them. Each
/// keeps itself alive across scene loads.
/// </summary>
public static class ProgressControllers
{
    /// <summary>Creates those that are not running yet.</summary>
    public static void Create()
    {
        if (CombineStorage.Instance == null)
            new GameObject(nameof(CombineStorage)).AddComponent<CombineStorage>();
        if (LifeController.Instance == null)
            new GameObject(nameof(LifeController)).AddComponent<LifeController>();
        if (QuestController.Instance == null)
            new GameObject(nameof(QuestController)).AddComponent<QuestController>();
        if (AchievementController.Instance == null)
            new GameObject(nameof(AchievementController)).AddComponent<AchievementController>();
        if (PrizeController.Instance == null)
            new GameObject(nameof(PrizeController)).AddComponent<PrizeController>();
        if (PurchaseController.Instance == null)
            new GameObject(nameof(PurchaseController)).AddComponent<PurchaseController>();
    }
}
