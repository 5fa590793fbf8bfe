/*
 * Grants prizes and records which daily prize slots have been taken. A prize goes through the
 * static Collect, which runs Give inside one store transaction, so it needs no live controller.
 * Daily slots are tracked separately: SetDailyCollected marks a slot in memory and in the store,
 * and LoadTimedPrizes rebuilds the marks from the store on Awake. Granting a prize does not mark
 * its slot; the caller has to do both.
 */
using Tumblewick.Platform;
using static Tumblewick.Board.SpecialItem;

namespace Tumblewick.Progress;

public partial class PrizeController
{
    /// <summary>
    /// Filled with slot, day of year and year: slot 0 on 1 February 2023 gives DailyP_0_32_2023. A
    /// new date gives new keys, so old marks stop matching without being deleted.
    /// </summary>
    public const string DailyPrizeKeyFormat = "DailyP_{0}_{1}_{2}";
    public const int DailyPrizeSlots = 3;
    public const float ExtraMoveUnlimitedSeconds = 7200f;
    public const int BigPrizeDiamonds = 40;
    public const int BigPrizeBoosters = 4;

    public static PrizeController? Instance => GameContext.Current.Find<PrizeController>();

    /// <summary>Per daily prize slot: taken on the day the game was started.</summary>
    public bool[] DailyPrizeCollected { get; } = new bool[DailyPrizeSlots];

    protected override void Awake()
    {
        GameContext.Current.Set(this);
        LoadTimedPrizes();
        if (gameObject.transform.parent == null)
            DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        GameContext.Current.Clear(this);
    }

    /// <summary>Turns a prize into its effect.</summary>
    public void CollectPrize(PrizeType type, int value) => Collect(type, value);

    /// <summary>The effect of a prize; works without a controller too.</summary>
    public static void Collect(PrizeType type, int value) =>
        GameDataController.Transaction(() => Give(type, value));

    // Every part of a prize is kept together (the big prize writes three keys).
    private static void Give(PrizeType type, int value)
    {
        switch (type)
        {
            case PrizeType.Item1:
                BoosterStock.Give(SpecialItemType.Hammer, value);
                break;
            case PrizeType.Item2:
                BoosterStock.Give(SpecialItemType.Upgrade, value);
                break;
            case PrizeType.Item3:
                BoosterStock.Give(SpecialItemType.Missile, value);
                break;
            case PrizeType.Item4:
                BoosterStock.Give(SpecialItemType.UpgradeAll, value);
                break;
            case PrizeType.Diamonds:
                DiamondBalance.Add(value);
                break;
            case PrizeType.ExtraMove:
                // The prize's value is ignored. A period still running is extended: with 1000 s
                // left, the new length is 8200 s.
                LifeController.StartUnlimitedStored(ExtraMoveUnlimitedSeconds);
                break;
            case PrizeType.BigPrize:
                // Fixed contents; value plays no part here either.
                DiamondBalance.Add(BigPrizeDiamonds);
                BoosterStock.Give(SpecialItemType.Upgrade, BigPrizeBoosters);
                BoosterStock.Give(SpecialItemType.Missile, BigPrizeBoosters);
                break;
            default:
                Log.Warning($"Unknown prize type {(int)type}; nothing given");
                break;
        }
    }

    /// <summary>Today's key of a daily prize slot: slot, day of the year, year, of the local date.</summary>
    public static string DailyPrizeKey(int index, DateTime localDate) =>
        string.Format(DailyPrizeKeyFormat, index, localDate.DayOfYear, localDate.Year);

    public void LoadTimedPrizes()
    {
        // Read once, so all slots are checked against the same date even if midnight passes during
        // the loop.
        var today = StoredMoment.LocalNow();
        for (int i = 0; i < DailyPrizeSlots; i++)
            DailyPrizeCollected[i] = GameDataController.Exists(DailyPrizeKey(i, today));
    }

    public void SetDailyCollected(int index)
    {
        if (index < 0 || index >= DailyPrizeSlots)
            return;
        DailyPrizeCollected[index] = true;
        // Loading tests only that the key exists, so the stored 1 carries no meaning.
        GameDataController.Save(1, DailyPrizeKey(index, StoredMoment.LocalNow()));
    }
}
