/*
 * Builds a canvas holding the diamonds and lives counters, the diamond parts, the map offer, the
 * shop, the lives window and the bundle window, then lets a driver operate them by view name.
 * Build creates the pieces in dependency order, wires the counters to their windows and returns
 * them in one Widgets record, which the driver also receives. On every frame PreviewDriver matches
 * the view name, a step counter and a clock in one switch, so a view advances by at most one step
 * per frame.
 */
using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.Progress.Screens;

/// <summary>
/// A development scene with every currency screen on one canvas, placed the way the map's top bar and
/// the level would place them, and a driver that opens one view after the store is ready.
/// </summary>
public static class ShopPreview
{
    public const int SceneIndex = 19;

    /// <summary>
    /// These names must match the case strings in PreviewDriver.Update; a name with no case there
    /// leaves the scene as built and opens nothing.
    /// </summary>
    public static readonly IReadOnlyList<string> Views = ["counters", "shop", "lives", "confirm", "bought", "bundle", "parts"];

    /// <summary>What the scene built, for the driver and for tests.</summary>
    public sealed record Widgets(DiamondsUi Diamonds, LifeUi Lives, DiamondParts Parts, IapOfferMapItem Offer, ShopUi Shop,
        LivesPurchaseScreen LivesWindow, BundleOfferWindow Bundle);

    public static Widgets Build(string view)
    {
        EventSystem.EnsureExists();
        var canvasGo = new GameObject("PreviewCanvas");
        canvasGo.AddComponent<CanvasScaler>(s => s.matchWidthOrHeight = 0.5f);
        canvasGo.AddComponent<Canvas>();
        var canvas = canvasGo.transform;

        var back = ScreenKit.Child(canvas, "Backdrop", Vector2.Zero, Vector2.Zero);
        back.Stretch();
        back.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find("ui/backdrop/level") ?? SpriteRegistry.Find("ui/backdrop");
            i.color = i.sprite != null ? Color.white : Color.Hex("#7EC8E3");
            i.raycastTarget = false;
        });

        // The map's top bar: diamonds on the left, lives on the right.
        var bar = ScreenKit.Picture(canvas, "TopBar", "ui/bar/top", new Vector2(0, 170), Vector2.Zero, Color.Hex("#6A44C8"));
        // The bar is stretched between the canvas's left and right edges, so its width delta of
        // -20 means 20 units narrower than the canvas, while 170 stays its real height. Size and
        // position are set again after the anchors because both are measured from them.
        bar.preserveAspect = false;
        bar.transform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        bar.transform.sizeDelta = new Vector2(-20, 170);
        bar.transform.anchoredPosition = Vector2.Zero;

        var diamonds = CurrencyWidgets.BuildDiamondsCounter(bar.transform);
        diamonds.transform.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        diamonds.transform.anchoredPosition = new Vector2(230, 0);
        diamonds.OnMap = true;
        var lives = CurrencyWidgets.BuildLivesCounter(bar.transform);
        lives.transform.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        lives.transform.anchoredPosition = new Vector2(-230, 0);

        var parts = CurrencyWidgets.BuildDiamondParts(canvas, diamonds);
        parts.transform.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        parts.transform.anchoredPosition = new Vector2(-150, -330);

        var bundle = BundleOfferWindow.Build(canvas);
        var offer = IapOfferMapItem.Build(canvas, bundle);
        offer.transform.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        offer.transform.anchoredPosition = new Vector2(130, -320);

        // The shop comes before the lives window, which takes it as an argument, just as the
        // bundle window comes before the map offer.
        var shop = ShopUi.Build(canvas);
        var livesWindow = LivesPurchaseScreen.Build(canvas, shop);
        diamonds.Shop = shop;
        lives.LivesWindow = livesWindow;

        var widgets = new Widgets(diamonds, lives, parts, offer, shop, livesWindow, bundle);
        canvasGo.AddComponent<PreviewDriver>(d =>
        {
            d.View = view;
            d.Built = widgets;
        });
        return widgets;
    }

    /// <summary>Opens the chosen view once the store has its prices, and keeps the diamond parts coming.</summary>
    internal sealed class PreviewDriver : Behaviour
    {
        public string View = "shop";
        public Widgets? Built;
        /// <summary>
        /// Seconds since the first update with Built set, not since the last step.
        /// </summary>
        private float m_time;
        private int m_step;

        protected override void Update()
        {
            if (Built == null)
                return;
            m_time += Time.deltaTime;
            // A missing purchase controller counts as not ready, so the shop, bundle, confirm and
            // bought views keep waiting.
            var ready = Services.PurchaseController.Instance?.IsInitialized() == true;
            switch (View)
            {
                case "shop" when m_step == 0 && ready:
                    Built.Shop.Show();
                    m_step++;
                    break;
                case "lives" when m_step == 0:
                    Built.LivesWindow.Show();
                    m_step++;
                    break;
                case "bundle" when m_step == 0 && ready:
                    Built.Bundle.Show();
                    m_step++;
                    break;
                case "confirm" or "bought" when m_step == 0 && ready:
                    Built.Shop.Show();
                    m_step++;
                    break;
                // The clock also runs while the store is loading. If the store is ready only after
                // 2 seconds, the shop opens then and the purchase is pressed on the next frame.
                case "confirm" or "bought" when m_step == 1 && m_time > 0.4f:
                    // First throws if no shop item has an amount of 550, so this view depends on
                    // the catalogue selling such a pack.
                    Built.Shop.Items.First(i => i.Amount == 550).ButtonPurhase();
                    m_step++;
                    break;
                // The confirm view has no third step and stays on the open question; bought goes
                // on to answer yes.
                case "bought" when m_step == 2 && m_time > 0.8f:
                    Built.Shop.Dialog?.ButtonYes();
                    m_step++;
                    break;
                // Shows the parts five times, at about 0.35, 0.7, 1.05, 1.4 and 1.75 seconds, then
                // stops at step 5.
                case "parts" or "counters" when m_time > 0.35f * (m_step + 1) && m_step < 5:
                    Built.Parts.ShowUi();
                    m_step++;
                    break;
            }
        }
    }
}
