using Tumblewick.Platform;

namespace Tumblewick.Board;

/// <summary>A booster button of the booster bar.</summary>
public partial class SpecialItem : Behaviour
{
    /// <summary>The boosters; the numbers are stored and sent to analytics by name.</summary>
    public enum SpecialItemType
    {
        None = 0,
        Hammer = 1,
        Upgrade = 2,
        Bomb = 3,
        Missile = 4,
        UpgradeAll = 5,
    }
}
