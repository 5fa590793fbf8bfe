namespace Tumblewick.Board;

public partial class SpecialItem
{
    /// <summary>The booster of this button.</summary>
    public SpecialItemType ItemType;
}
