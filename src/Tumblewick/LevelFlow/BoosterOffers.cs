/*
 * Registers itself in the GameContext as the IBoosterOffers from Awake until it is destroyed, and
 * turns requests into popups: the free offer directly, a purchase by way of the board's button for
 * that booster type.
 */
using Tumblewick.Board;
using Tumblewick.Platform;
using Tumblewick.Scenes;

namespace Tumblewick.LevelFlow;

/// <summary>The level scene's answer to the booster offers: the purchase popup and the free offer.</summary>
public sealed class BoosterOffers : Behaviour, IBoosterOffers
{
    public BuyItemUi? Purchase;
    public FreeBoosterUi? FreeBooster;

    protected override void Awake() => GameContext.Current.Set<IBoosterOffers>(this);

    protected override void OnDestroy() => GameContext.Current.Clear<IBoosterOffers>(this);

    public void ShowFreeBoosterOffer() => FreeBooster?.Show();

    public void ShowBoosterOffer(SpecialItem.SpecialItemType type)
    {
        // The popup needs the button object itself, as it adds the bought items to it and arms it.
        // Without a board this is null too.
        var button = GameController.Instance?.SpecialItems.FirstOrDefault(b => b.ItemType == type);
        if (button == null || Purchase == null)
        {
            Log.Debug($"No booster button for {type} on this board");
            return;
        }
        Purchase.ShowBuyUi(button);
    }
}
