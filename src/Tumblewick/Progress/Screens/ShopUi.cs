/*
 * Lays out the shop window from the product catalogue and reacts to its opening, closing and
 * purchases. Build creates the hidden window, one card per supported product, the offerwall
 * button, the notice and the canvas's shared confirmation dialog, then hands them to the ShopUi
 * component. Each opening runs OnEnable, which decides whether the offerwall button shows and,
 * once per instance, makes room for the package offer by moving the grid down and growing the
 * panel. BonusPercent and BestValue compare diamonds per price unit to choose the badges. The
 * layout numbers depend on each other, so a change to one card's height or position usually means
 * changing the shift and the panel height too.
 */
using System.Globalization;
using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Services;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Progress.Screens;

/// <summary>
/// The shop window: the bundle offer on top, the package offer (entry 1 of <see cref="StoreWindow.Items"/>,
/// shown once the player has got far enough), and the six diamond packs with their bonus and the
/// best-value ribbon. Purchases go through the store and its confirmation dialog.
/// </summary>
public sealed class ShopUi : StoreWindow
{
    public const string OfferwallPlacement = "Offerwall";
    public const float PanelWidth = 1000f;
    public const float PanelHeight = 1560f;
    /// <summary>How far the packs move down (and the panel grows) when the package offer shows.</summary>
    public const float PackageShift = 216f;

    public GameObject? OfferwallButton;
    public Transform? GridTransform;
    public DiamondsUi? Counter;

    /// <summary>
    /// The window's panel, set by Build. Its pivot is at the top, so a larger height extends it
    /// downwards.
    /// </summary>
    private Transform? m_contentRect;
    /// <summary>
    /// Becomes true when the package offer is revealed and is not reset, because the shift is added
    /// to the current position and size and a second pass would move the packs again.
    /// </summary>
    private bool m_sizeChanged;

    public bool PackageOfferShown => m_sizeChanged;

    /// <summary>
    /// Hides the optional parts before the first OnEnable decides about them. The package card is
    /// hidden here, and OnEnable shows it again if the player qualifies.
    /// </summary>
    protected override void Awake()
    {
        OfferwallButton?.SetActive(false);
        if (Items.Count > 1 && !m_sizeChanged)
            Items[1].gameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The button shows only while the save has IAPDone at 0, the last passed level is beyond
        // the configured one and an offerwall is available. A missing save or ads service hides
        // it. This is worked out again at each opening.
        OfferwallButton?.SetActive(SaveGame.Instance is { IAPDone: 0 }
            && GameModeController.LastPassedLevelIndex > RemoteSettingLoader.OfferwallAfterLevel
            && (Services.AdsIntegration.Instance?.OfferwallAvailable ?? false));
        // The comparison is strict: with a configured level of 20, a stored level of 20 keeps the
        // offer hidden and 21 shows it. A missing stored level counts as 0.
        if (RemoteSettingLoader.IapPackageOfferLevel < GameDataController.LoadOr(GameConstants.StorageLvl, 0) && !m_sizeChanged && Items.Count > 1)
        {
            Items[1].gameObject.SetActive(true);
            if (GridTransform != null)
                GridTransform.anchoredPosition -= new Vector2(0, PackageShift);
            if (m_contentRect != null)
                m_contentRect.sizeDelta += new Vector2(0, PackageShift);
            m_sizeChanged = true;
        }
        // Sent at every opening, not just the first.
        ScreenKit.Event("store_opened", "premium");
    }

    protected override void Update()
    {
        // BackKey refuses the press while a later sibling such as the confirmation dialog is
        // shown, so Escape answers the question first and a further press closes the shop.
        if (BackKey.Pressed(this))
            ButtonClose();
    }

    public void ButtonClose()
    {
        ScreenKit.Play(Effect.MapClick2);
        // The window is only hidden. The same instance is shown again later and keeps its shifted
        // layout.
        gameObject.SetActive(false);
    }

    public void ButtonOfferwall()
    {
        ScreenKit.Play(Effect.MapButton);
        // Availability is asked again at the click because it may have changed since OnEnable
        // showed the button; if the offerwall is gone, the button disappears instead.
        if (Services.AdsIntegration.Instance is { OfferwallAvailable: true } ads)
            ads.StartOfferwall();
        else
            OfferwallButton?.SetActive(false);
    }

    protected override void OnGranted(StoreProduct product)
    {
        base.OnGranted(product);
        // Runs after the base class has handled the grant, and updates the counter inside this
        // window.
        Counter?.CollectDiamonds();
    }

    /// <summary>Diamonds per dollar of each plain diamond pack over the smallest pack's, in whole percent.</summary>
    public static int BonusPercent(StoreProduct pack, StoreProduct basePack)
    {
        // Guards the divisions below: a price of zero or less, or an empty base pack, gives no
        // bonus.
        if (pack.Price <= 0 || basePack.Price <= 0 || basePack.Amount <= 0)
            return 0;
        var rate = pack.Amount / pack.Price;
        var baseRate = basePack.Amount / basePack.Price;
        // For example, 600 diamonds for 5.00 is 120 per unit; against a base of 100 for 1.00 that
        // is 20 percent. Halves round away from zero, so 12.5 becomes 13. A pack worse than the
        // base gives a negative number.
        return (int)Math.Round((rate / baseRate - 1m) * 100m, MidpointRounding.AwayFromZero);
    }

    /// <summary>
    /// True when the product has no hours and its booster counts add up to zero. Build uses this to
    /// choose which products go into the grid.
    /// </summary>
    public static bool IsPlainDiamonds(StoreProduct p) =>
        p.Hours == 0 && p.HammerCount + p.UpgradeCount + p.RocketCount + p.UpgradeAllCount == 0;

    /// <summary>The plain diamond pack with the most diamonds per dollar.</summary>
    public static StoreProduct? BestValue(IEnumerable<StoreProduct> products)
    {
        // A loop rather than MaxBy over decimals, whose comparer is compiled when the level scene is built.
        StoreProduct? best = null;
        decimal bestValue = 0;
        foreach (var p in products)
        {
            if (!IsPlainDiamonds(p) || p.Price <= 0)
                continue;
            var value = p.Amount / p.Price;
            // The strict comparison keeps the earlier pack on a tie. The null test lets the first
            // priced pack in, and the result stays null if none has a price above zero.
            if (best == null || value > bestValue)
                (best, bestValue) = (p, value);
        }
        return best;
    }

    /// <summary>
    /// Builds the shop, hidden, stretched over <paramref name="canvas"/>; <see cref="StoreWindow.Show"/>
    /// opens it above everything on that canvas. The panel is 1000 wide and 1560 (1776 with the package
    /// offer) tall, hanging from 90 units below the top edge of a 1920-tall canvas. The confirmation dialog
    /// of the canvas is built with it.
    /// </summary>
    public static ShopUi Build(Transform canvas)
    {
        var (root, panel) = ScreenKit.Window(canvas, "ShopUi", "SHOP", new Vector2(PanelWidth, PanelHeight));
        // Anchoring and pivoting at the top centre lets the panel grow downwards only. At its
        // tallest it ends 100 + 1776 = 1876 units down.
        panel.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        panel.anchoredPosition = new Vector2(0, -100);
        var top = new Vector2(0.5f, 1);

        var counter = CurrencyWidgets.BuildDiamondsCounter(panel);
        counter.transform.SetAnchors(top, top);
        counter.transform.anchoredPosition = new Vector2(0, -150);
        counter.PlusButton?.gameObject.SetActive(false);

        var products = ShopCatalogue.Products;
        var items = new IapItem[products.Count];
        // If no product carries the bundle id, the last product is used for the bundle card.
        var bundleIndex = products.Count - 1;
        for (int i = 0; i < products.Count; i++)
            if (products[i].StoreId == ShopCatalogue.BundleOfferId)
                bundleIndex = i;
        items[bundleIndex] = BuildBundleCard(panel, products[bundleIndex], new Vector2(920, 270), new Vector2(0, -355), top);
        // The catalogue needs at least two entries, and entry 1 must be the package product, since
        // Awake and OnEnable find its card by that index. The card covers 506 to 706 units below
        // the panel's top, the same place where the unshifted grid begins.
        items[1] = BuildPackageCard(panel, products[1], new Vector2(920, 200), new Vector2(0, -606), top);

        var grid = ScreenKit.Child(panel, "Grid", new Vector2(916, 902), new Vector2(0, -506), top);
        // With the pivot on its top edge the grid starts at 506. The 216 shift moves that to 722,
        // leaving 16 units below the package card.
        grid.pivot = new Vector2(0.5f, 1);
        var plain = products.Where(IsPlainDiamonds).ToList();
        var best = BestValue(plain);
        int k = 0;
        for (int i = 0; i < products.Count; i++)
        {
            if (!IsPlainDiamonds(products[i]))
                continue;
            // Two columns, with k counting plain packs only. Pack 3 is in the right column of the
            // second row, at (233, -451). Cards are 450 by 290, so the steps of 466 and 306 leave
            // gaps of 16, and three rows fill the grid's 902 units.
            var position = new Vector2(k % 2 == 0 ? -233 : 233, -(145 + (k / 2) * 306));
            // The first plain pack in catalogue order is the base for the bonus, so its own bonus
            // is 0.
            items[i] = BuildDiamondCard(grid, products[i], k, position, BonusPercent(products[i], plain[0]), products[i] == best);
            k++;
        }

        var offerwall = ScreenKit.Button(panel, "OfferwallButton", "blue", new Vector2(480, 110), new Vector2(0, 80),
            anchor: new Vector2(0.5f, 0));
        ScreenKit.Label(offerwall.transform, "Label", "FREE DIAMONDS", 46, new Vector2(440, 90), new Vector2(0, 4), Color.white, shadow: true);
        var notice = StoreNotice.Build(panel, new Vector2(0, 80), 900);
        // Reuses the dialog already on this canvas, if there is one, so windows sharing a canvas
        // share one question.
        var dialog = PurchaseConfirmDialog.For(canvas);

        // The buttons are wired before the component exists. Their handlers capture this variable
        // and read it at click time, when it has been assigned below.
        ShopUi? shop = null;
        offerwall.onClick.AddListener(() => shop?.ButtonOfferwall());
        ScreenKit.CloseButton(panel, () => shop?.ButtonClose());

        // Hidden before the component is added, so that building the shop does not count as
        // opening it in OnEnable.
        root.SetActive(false);
        shop = root.AddComponent<ShopUi>(s =>
        {
            // Products that got no card leave a null slot, dropped here. Entries 0 and 1 must both
            // have cards, or the package offer would no longer be at index 1.
            s.Items = items.Where(i => i != null).ToList();
            s.OfferwallButton = offerwall.gameObject;
            s.GridTransform = grid;
            s.m_contentRect = panel;
            s.Counter = counter;
            s.Notice = notice;
            s.Dialog = dialog;
        });
        foreach (var item in shop.Items)
            item.Window = shop;
        return shop;
    }

    /// <summary>
    /// Ties a product to the card that sells it. Amount and hours may be null when a card has no
    /// such label. The item's Window is not set here; Build assigns it once the shop exists.
    /// </summary>
    internal static IapItem AddItem(Image card, StoreProduct product, Button buy, Text? amount, Text price, Text? hours) =>
        card.gameObject.AddComponent<IapItem>(item =>
        {
            item.SetProduct(product);
            item.AmountText = amount;
            item.PrizeText = price;
            item.HoursText = hours;
            item.BuyButton = buy;
        });

    private static (Button button, Text price) PriceButton(Transform card, string colour, Vector2 size, Vector2 position, float fontSize)
    {
        var buy = ScreenKit.Button(card, "BuyButton", colour, size, position);
        // The label starts with the unknown-price text and is returned so that AddItem can pass it
        // to the item. Its box is 30 units smaller than the button in both directions.
        var price = ScreenKit.Label(buy.transform, "Price", IapItem.PriceUnknown, fontSize, size - new Vector2(30, 30), new Vector2(0, 5),
            Color.white, shadow: true);
        return (buy, price);
    }

    private static Image Card(Transform parent, string name, string sprite, Vector2 size, Vector2 position, Vector2? anchor = null)
    {
        var card = ScreenKit.Picture(parent, name, sprite, size, position, Color.Hex("#EBDCC6"), anchor: anchor);
        // Lets the picture fill the given size even when its sprite is not sliced, since the
        // layout counts on exact card sizes.
        card.preserveAspect = false;
        return card;
    }

    /// <summary>
    /// Rank is the pack's place among the plain packs, from 0, and controls the decoration only;
    /// the product itself supplies what is sold.
    /// </summary>
    private static IapItem BuildDiamondCard(Transform grid, StoreProduct product, int rank, Vector2 position, int bonus, bool best)
    {
        var card = Card(grid, "Pack" + rank, "ui/panel/inner", new Vector2(450, 290), position, new Vector2(0.5f, 1));
        var icons = ScreenKit.Child(card.transform, "Diamonds", new Vector2(300, 140), new Vector2(0, 58));
        // The glow gets stronger with rank: opacity 0.35 at rank 3, 0.5 at rank 4 and 0.65 at rank
        // 5. It is created before the diamonds so that they are drawn over it.
        if (rank >= 3)
            ScreenKit.Picture(icons, "Glow", "ui/glow", new Vector2(260, 200), Vector2.Zero).color =
                new Color(0.7f, 0.9f, 1f, 0.35f + 0.15f * (rank - 3));
        // More and bigger diamonds for bigger packs.
        var (count, size) = rank switch { 0 => (1, 110f), 1 => (2, 100f), 2 => (3, 92f), 3 => (3, 104f), 4 => (4, 92f), _ => (4, 100f) };
        for (int i = 0; i < count; i++)
        {
            // Offsets are centred on zero: three diamonds get -1, 0 and 1, four get -1.5, -0.5,
            // 0.5 and 1.5.
            var spread = count == 1 ? 0f : (i - (count - 1) / 2f);
            // From three diamonds up, the one at index count / 2 is raised by 18 and enlarged by
            // 15 percent. Of four, that is the third, and the second is raised by 10. At rank 4
            // the third diamond is therefore about 106 wide, at (28.5, 12).
            var lift = count >= 3 && i == count / 2 ? 18f : count >= 4 && Math.Abs(spread) < 1f ? 10f : 0f;
            var s = size * (count >= 3 && i == count / 2 ? 1.15f : 1f);
            ScreenKit.Picture(icons, "Diamond" + i, "icon/diamond", new Vector2(s, s), new Vector2(spread * size * 0.62f, lift - 6));
        }
        // Moved to the front of the sibling order so that the shine is drawn behind the glow and
        // the diamonds.
        if (rank == 5)
            ScreenKit.Picture(icons, "Shine", "ui/shine", new Vector2(280, 280), Vector2.Zero).transform.SetAsFirstSibling();
        var amount = ScreenKit.Label(card.transform, "Amount", "", 62, new Vector2(400, 70), new Vector2(0, -34), ScreenKit.Ink, shadow: false);
        var (buy, price) = PriceButton(card.transform, "green", new Vector2(310, 100), new Vector2(0, -100), 50);

        // Bonuses below 5 percent get no badge, which also covers the base pack's 0 and negative
        // values.
        if (bonus >= 5)
        {
            var pill = ScreenKit.Picture(card.transform, "Bonus", "ui/badge/pill", new Vector2(150, 66), new Vector2(-140, 112));
            pill.preserveAspect = false;
            ScreenKit.Label(pill.transform, "Label", string.Format(CultureInfo.InvariantCulture, "+{0}%", bonus), 36,
                new Vector2(140, 56), new Vector2(0, 3), Color.white, shadow: true);
        }
        if (best)
        {
            var ribbon = ScreenKit.Picture(card.transform, "BestValue", "ui/ribbon", new Vector2(270, 90), new Vector2(80, 128));
            ribbon.preserveAspect = false;
            ScreenKit.Label(ribbon.transform, "Label", "BEST VALUE", 32, new Vector2(240, 60), new Vector2(0, 12), Color.white, shadow: true);
        }
        return AddItem(card, product, buy, amount, price, null);
    }

    private static IapItem BuildPackageCard(Transform panel, StoreProduct product, Vector2 size, Vector2 position, Vector2 anchor)
    {
        var card = Card(panel, "PackageOffer", "ui/panel/inner", size, position, anchor);
        ScreenKit.Picture(card.transform, "Glow", "ui/glow", new Vector2(220, 220), new Vector2(-350, 0)).color = new Color(1f, 0.9f, 0.5f, 0.6f);
        // The object name is fixed, but the picture follows the product's booster, as does the
        // smaller icon beside the count.
        ScreenKit.Picture(card.transform, "Hammer", BoosterIcon(product), new Vector2(150, 150), new Vector2(-350, 0));
        ScreenKit.Label(card.transform, "Title", product.Title, 46, new Vector2(420, 60), new Vector2(-60, 45), ScreenKit.Ink,
            TextAnchor.MiddleLeft);
        ScreenKit.Picture(card.transform, "Diamond", "icon/diamond", new Vector2(76, 76), new Vector2(-230, -35));
        var amount = ScreenKit.Label(card.transform, "Amount", "", 50, new Vector2(200, 60), new Vector2(-90, -35), ScreenKit.Ink,
            TextAnchor.MiddleLeft);
        ScreenKit.Picture(card.transform, "Booster", BoosterIcon(product), new Vector2(76, 76), new Vector2(30, -35));
        ScreenKit.Label(card.transform, "Boosters", "x" + BoosterCount(product).ToString(CultureInfo.InvariantCulture), 50,
            new Vector2(120, 60), new Vector2(130, -35), ScreenKit.Ink, TextAnchor.MiddleLeft);
        var (buy, price) = PriceButton(card.transform, "green", new Vector2(240, 120), new Vector2(320, 0), 50);
        return AddItem(card, product, buy, amount, price, null);
    }

    internal static IapItem BuildBundleCard(Transform parent, StoreProduct product, Vector2 size, Vector2 position, Vector2 anchor)
    {
        var card = Card(parent, "BundleOffer", "ui/panel/header", size, position, anchor);
        ScreenKit.Picture(card.transform, "Shine", "ui/shine", new Vector2(300, 300), new Vector2(-340, 0));
        ScreenKit.Picture(card.transform, "Gift", "icon/gift", new Vector2(190, 190), new Vector2(-340, 4));
        ScreenKit.Label(card.transform, "Title", product.Title, 54, new Vector2(440, 70), new Vector2(-30, 62), Color.white,
            TextAnchor.MiddleLeft, shadow: true);
        var row = -40f;
        ScreenKit.Picture(card.transform, "Diamond", "icon/diamond", new Vector2(70, 70), new Vector2(-200, row));
        var amount = ScreenKit.Label(card.transform, "Amount", "", 42, new Vector2(130, 60), new Vector2(-95, row), Color.white,
            TextAnchor.MiddleLeft, shadow: true);
        // Stays null for a bundle without hours, and the item then has no hours label to fill.
        Text? hours = null;
        if (product.Hours > 0)
        {
            ScreenKit.Picture(card.transform, "Infinity", "icon/infinity", new Vector2(76, 76), new Vector2(0, row));
            hours = ScreenKit.Label(card.transform, "Hours", "", 42, new Vector2(90, 60), new Vector2(85, row), Color.white,
                TextAnchor.MiddleLeft, shadow: true);
        }
        // A bundle without boosters skips this part; BoosterIcon would otherwise fall through to
        // the superwand.
        if (BoosterCount(product) > 0)
        {
            ScreenKit.Picture(card.transform, "Booster", BoosterIcon(product), new Vector2(76, 76), new Vector2(165, row));
            ScreenKit.Label(card.transform, "Boosters", "x" + BoosterCount(product).ToString(CultureInfo.InvariantCulture), 42,
                new Vector2(70, 60), new Vector2(232, row), Color.white, TextAnchor.MiddleLeft, shadow: true);
        }
        var (buy, price) = PriceButton(card.transform, "orange", new Vector2(180, 120), new Vector2(355, 0), 44);
        return AddItem(card, product, buy, amount, price, hours);
    }

    /// <summary>The booster the pack grants (only its first booster count above 0 is granted).</summary>
    internal static string BoosterIcon(StoreProduct p) =>
        p.HammerCount > 0 ? "icon/hammer" : p.UpgradeCount > 0 ? "icon/wand" : p.RocketCount > 0 ? "icon/rocket" : "icon/superwand";

    /// <summary>
    /// Must test the counts in the same order as BoosterIcon, or the number would belong to a
    /// different picture. With 0 hammers, 2 upgrades and 3 rockets, the card shows the wand and x2.
    /// </summary>
    internal static int BoosterCount(StoreProduct p) =>
        p.HammerCount > 0 ? p.HammerCount : p.UpgradeCount > 0 ? p.UpgradeCount : p.RocketCount > 0 ? p.RocketCount : p.UpgradeAllCount;
}
