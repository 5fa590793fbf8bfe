/*
 * Plays one run through the shop preview with taps at positions instead of method calls, so that
 * the stacking of windows counts too. Saved values, store and controllers are in place before the
 * preview is built. The balance links the steps: 60 + 100 bought gives 160, and a refill for 100
 * leaves 60, too little for the next one.
 */
using System.Globalization;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using Tumblewick.Progress.Screens;
using Tumblewick.Services;
using Tumblewick.Tests.Storage;

namespace Tumblewick.Tests.Progress.Screens;

/// <summary>The development scene's screens played with the pointer, as a player taps them.</summary>
[Collection("Scene")]
public sealed class ShopScenarioTests : IDisposable
{
    private readonly ControllerFixture m_f = new();
    private readonly TempFolder m_folder = new();

    public ShopScenarioTests() => CountingPurchases.Register();

    public void Dispose()
    {
        m_f.Dispose();
        m_folder.Dispose();
    }

    private void Tap(Component target)
    {
        // The tap goes to the target's position and not to the target itself, so a window lying
        // over it takes the tap. Two steps then let the result settle.
        m_f.Host.Tap(target.transform.position, settle: 2);
    }

    [Fact]
    public void Plus_opens_the_shop_a_pack_is_bought_through_the_dialog_and_the_lives_window_sends_a_short_player_to_the_shop()
    {
        GameDataController.Save(60, "Dmond");
        GameDataController.Save(1, LifeController.LifeCountKey);
        m_f.Create<LifeController>();
        m_f.Create<CombineStorage>();
        PlatformServices.Store = new LocalStore(m_folder.Path, CultureInfo.GetCultureInfo("en-US"));
        m_f.Create<PurchaseController>();
        var w = ShopPreview.Build("none");
        m_f.Host.Step(3);

        Tap(w.Diamonds.PlusButton!);
        Assert.True(w.Shop.IsShown);
        var pack = w.Shop.Items.Single(i => i.Amount == 100);
        Tap(pack.BuyButton!);
        Assert.True(w.Shop.Dialog!.IsAsking);
        // The dialog lies over the shop: a tap on another pack under it buys nothing.
        Tap(w.Shop.Items.Single(i => i.Amount == 550).BuyButton!);
        Assert.Equal(60, DiamondBalance.Get());
        Tap(w.Shop.Dialog.YesButton!);
        Assert.Equal(160, DiamondBalance.Get());
        // Sixty steps outlast the count-up, and both counters must arrive at the same balance.
        m_f.Host.Step(60);
        Assert.Equal("00160", w.Shop.Counter!.DiamondCount!.text);
        Assert.Equal("00160", w.Diamonds.DiamondCount!.text);

        var close = w.Shop.gameObject.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == "Close");
        Tap(close);
        Assert.False(w.Shop.IsShown);

        // 160 diamonds: the lives window refills; then, short of diamonds, it opens the shop over itself.
        Tap(w.Lives.OpenButton!);
        Assert.True(w.LivesWindow.IsShown);
        Tap(w.LivesWindow.RefillButton!);
        Assert.Equal(60, DiamondBalance.Get());
        Assert.Equal(4, LifeController.Instance!.LifeCount);
        // After a refill the window closes with a delay of about half a second, which 40 steps
        // cover.
        m_f.Host.Step(40);
        Assert.False(w.LivesWindow.IsShown);

        // With three lives a refill is possible again, but 60 diamonds do not pay for it.
        LifeController.Instance.RemoveLife();
        Tap(w.Lives.OpenButton!);
        Tap(w.LivesWindow.RefillButton!);
        Assert.True(w.Shop.IsShown);
        // A later sibling is drawn over an earlier one, so the greater index puts the shop on top.
        Assert.True(w.Shop.transform.GetSiblingIndex() > w.LivesWindow.transform.GetSiblingIndex());
        Assert.Equal(60, DiamondBalance.Get());
    }
}
