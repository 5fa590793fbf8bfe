using Tumblewick.Platform;

namespace Tumblewick.Progress;

/// <summary>Turns prizes into their effect and remembers today's daily prizes.</summary>
public partial class PrizeController : Behaviour
{
    public enum PrizeType
    {
        Item1 = 0,
        Item2 = 1,
        Item3 = 2,
        Item4 = 3,
        Diamonds = 4,
        ExtraMove = 5,
        BigPrize = 6,
    }
}
