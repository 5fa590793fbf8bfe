using Tumblewick.Board;
using Tumblewick.Progress;
using PrizeType = Tumblewick.Progress.PrizeController.PrizeType;

namespace Tumblewick.Map.Modes;

/// <summary>The day's prizes and score keys of the daily and timer modes, kept apart from the windows.</summary>
public static class ModeRules
{
    public const string EndlessScoreKey = "EndlessScore";
    public const string DailyAdPlacement = "DailyLife";
    public const string DailyNotificationChannel = "Daily Mode";
    public static readonly int[] DailyLimits = [5000, 12500, 20000];
    public static readonly int[] TimedLimits = [5000, 10000, 15000];

    /// <summary>One prize of the day: kind, amount and the score that wins it.</summary>
    public readonly record struct Prize(PrizeType Type, int Count, int ScoreLimit);

    /// <summary>A best score as the windows show it: five digits, "00000" for nothing yet.</summary>
    public static string ScoreText(int score) => score <= 0 ? "00000" : score.ToString("D5");

    public static string DailyTodayKey(DateTime today) => $"{EndlessScoreKey}_{today.DayOfYear}_{today.Year}";

    public static string CastleKey(int page, int castle) => $"TimedScore_{page}_{castle}";

    public static string CastleDayKey(int page, int castle, DateTime today) => $"{CastleKey(page, castle)}_{today.DayOfYear}_{today.Year}";

    public static string TimedPaidKey(int page, int castle, int prize, DateTime today) =>
        $"TimedP_{page}_{castle}_{prize}_{today.DayOfYear}_{today.Year}";

    /// <summary>Today's three daily prizes: the first and third follow today's and yesterday's weekday.</summary>
    public static Prize[] DailyPrizes(DateTime today)
    {
        int w = (int)today.DayOfWeek;
        int y = (int)today.AddDays(-1).DayOfWeek;
        return
        [
            new(GameConstants.DailyPrizeTypes[w], GameConstants.DailyPrize1WeekDayCounts[w], DailyLimits[0]),
            new(PrizeType.Diamonds, GameConstants.DailyPrize2WeekDayCounts[w], DailyLimits[1]),
            new(GameConstants.DailyPrizeTypes[y], GameConstants.DailyPrize3WeekDayCounts[w], DailyLimits[2]),
        ];
    }

    /// <summary>
    /// A castle's three prizes of today: the near castles (list position up to 10) give tomorrow's, the far
    /// ones the day after's; the third prize's kind follows today.
    /// </summary>
    public static Prize[] TimedPrizes(DateTime today, int castle)
    {
        int w = (int)today.AddDays(castle <= 10 ? 1 : 2).DayOfWeek;
        int n = (int)today.DayOfWeek;
        return
        [
            new(GameConstants.DailyPrizeTypes[w], GameConstants.DailyPrize1WeekDayCounts[w], TimedLimits[0]),
            new(PrizeType.Diamonds, GameConstants.DailyPrize2WeekDayCounts[w], TimedLimits[1]),
            new(GameConstants.DailyPrizeTypes[n], GameConstants.DailyPrize3WeekDayCounts[w], TimedLimits[2]),
        ];
    }

    /// <summary>
    /// The waits after which the won, unpaid prizes are paid: 0.8 s apart, in order, the first after 0.8 s.
    /// Null for a prize that is not paid now.
    /// </summary>
    public static float?[] PayoutWaits(int todayBest, IReadOnlyList<int> limits, IReadOnlyList<bool> collected)
    {
        var waits = new float?[3];
        float delay = 0;
        for (int i = 0; i < 3; i++)
        {
            if (collected[i] || todayBest < limits[i])
                continue;
            delay += 0.8f;
            waits[i] = delay;
        }
        return waits;
    }

    /// <summary>Which child of the prize pictures shows a kind: 1..4 the boosters, 0 everything else.</summary>
    public static int PictureIndex(PrizeType type) => type switch
    {
        PrizeType.Item1 => 1,
        PrizeType.Item2 => 2,
        PrizeType.Item3 => 3,
        PrizeType.Item4 => 4,
        _ => 0,
    };

    /// <summary>
    /// Whether the daily mode is open: the flag of the level that opened it, or its character already owned.
    /// The character opens it for good by storing the flag, which the daily countdown also goes by.
    /// </summary>
    public static bool DailyModeOpen()
    {
        if (GameDataController.Exists(GameConstants.DailyOpen))
            return true;
        int owned = CombineStorage.Instance?.TotalCharacters ?? GameDataController.LoadOr(GameConstants.StorageUnlockedCharacter, 0);
        if (owned < RemoteSettingLoader.CharacterIdUnlocksDaily)
            return false;
        GameDataController.Save(1, GameConstants.DailyOpen);
        return true;
    }
}
