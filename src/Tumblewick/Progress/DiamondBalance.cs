using Tumblewick.Platform;
using Tumblewick.Board;

namespace Tumblewick.Progress;

/// <summary>
/// The diamond balance under "Dmond": every change is a read, the change and a write at once. Spending
/// checks the balance first and counts the spent diamonds in the lifetime statistics.
/// </summary>
public static class DiamondBalance
{
    /// <summary>Raised after each change with the new balance, for the counters on screen.</summary>
    public static event Action<int>? Changed { add => GameContext.Current.Events.Add("DiamondBalance.Changed", value); remove => GameContext.Current.Events.Remove("DiamondBalance.Changed", value); }
    private static Action<int>? ChangedHandlers => GameContext.Current.Events.Get<Action<int>>("DiamondBalance.Changed");

    /// <summary>The balance; 0 when absent or unreadable.</summary>
    public static int Get() => GameDataController.LoadOr(GameConstants.Diamonds, 0);

    /// <summary>Stores the start balance of a new player if there is none yet.</summary>
    public static void EnsureStartBalance()
    {
        if (!GameDataController.Exists(GameConstants.Diamonds))
            Set(GameConstants.StartDiamondCount);
    }

    public static void Add(int amount)
    {
        if (amount <= 0)
            return;
        Set(SaturatingAdd(Get(), amount));
    }

    /// <summary>Takes <paramref name="amount"/> if the balance holds it; false and nothing changed otherwise.</summary>
    public static bool TrySpend(int amount)
    {
        if (amount < 0)
            return false;
        var balance = Get();
        if (balance < amount)
            return false;
        Set(balance - amount);
        CombineStorage.Instance?.UseDiamonds(amount);
        return true;
    }

    private static void Set(int value)
    {
        GameDataController.Save(value, GameConstants.Diamonds);
        ChangedHandlers?.Invoke(value);
    }

    internal static int SaturatingAdd(int a, int b)
    {
        long sum = (long)a + b;
        return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }
}
