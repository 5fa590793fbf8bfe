/*
 * Covers the shop from its catalogue and price texts to buying, granting and confirming.
 * LocalStore writes a purchase to a journal in the data folder and reports it; PurchaseController
 * grants the contents and confirms, and a receipt stays pending until then. Restarts are played by
 * destroying the controller and launching again over the same folder, which must deliver pending
 * receipts without granting one twice. PlatformServices.Store and the controller's notice events
 * are static, so the order of set-up and the removal of handlers matter.
 */
using System.Globalization;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Services;
using Tumblewick.Tests.Storage;
using static Tumblewick.Board.SpecialItem;

namespace Tumblewick.Tests.Progress;

public sealed class ShopCatalogueTests
{
    [Fact]
    public void Six_diamond_packs_a_package_offer_at_entry_1_and_a_bundle_with_prices_rising_with_the_amounts()
    {
        var products = ShopCatalogue.Products;
        // A plain diamond pack is a product with no boosters of the four kinds and no hours of
        // unlimited lives, which leaves out the package offer and the bundle.
        var packs = products.Where(p => p.HammerCount + p.UpgradeCount + p.RocketCount + p.UpgradeAllCount == 0 && p.Hours == 0).ToList();
        Assert.Equal(6, packs.Count);
        Assert.Equal(packs.OrderBy(p => p.Amount), packs); // small to large
        Assert.Equal(ShopCatalogue.PackageOfferId, products[1].StoreId);
        Assert.True(products[1].HammerCount > 0);
        Assert.Contains(products, p => p.StoreId == ShopCatalogue.BundleOfferId && p.Hours > 0);

        var byAmount = products.OrderBy(p => p.Amount).ToList();
        // Each price must be strictly higher than the one before, so two products with the same
        // amount and the same price would fail too.
        for (int i = 1; i < byAmount.Count; i++)
            Assert.True(byAmount[i].Price > byAmount[i - 1].Price, $"{byAmount[i].StoreId} costs no more than {byAmount[i - 1].StoreId}");
        Assert.Equal(products.Count, products.Select(p => p.StoreId).Distinct().Count());
        Assert.All(products, p => Assert.Equal(p.StoreId.ToLowerInvariant(), p.StoreId));
    }

    [Theory]
    [InlineData("en-US", "$0.99")]
    [InlineData("de-DE", "0,99 $")]
    [InlineData("fr-FR", "0,99 $")]
    public void Price_texts_are_written_the_way_the_culture_writes_money(string culture, string text)
    {
        // The currency stays the dollar; the culture decides only the decimal sign and where the
        // symbol stands. Some cultures put a no-break or narrow no-break space before the symbol,
        // so both are turned into plain spaces before comparing.
        var written = LocalStore.PriceText(0.99m, CultureInfo.GetCultureInfo(culture));
        Assert.Equal(text, written.Replace('\u00A0', ' ').Replace('\u202F', ' '));
    }
}

[Collection("Scene")]
public sealed class StoreTests : IDisposable
{
    private readonly ControllerFixture m_f = new();
    private readonly TempFolder m_folder = new();
    private readonly CountingPurchases m_counter;
    private int m_counted => m_counter.Count;

    public StoreTests()
    {
        // The counter is registered before any controller exists, so that it also sees grants made
        // during the first frame. Diamonds start from an explicit 0, which lets the tests compare
        // totals with pack amounts directly.
        m_counter = CountingPurchases.Register();
        GameDataController.Save(0, "Dmond");
    }

    public void Dispose()
    {
        m_f.Dispose();
        m_folder.Dispose();
    }

    /// <summary>
    /// The first catalogue entry, which the tests below expect to hold 100 diamonds and cost $0.99.
    /// </summary>
    private static readonly string Pack100 = ShopCatalogue.Products[0].StoreId;

    /// <summary>Starts the game's store side: a store over the data folder and the controller, one frame run.</summary>
    private (LocalStore store, PurchaseController controller) Launch()
    {
        var store = new LocalStore(m_folder.Path, CultureInfo.GetCultureInfo("en-US"));
        // The store has to be in place before the frame runs, because the controller initialises
        // it there and receives any pending receipts.
        PlatformServices.Store = store;
        var controller = m_f.Create<PurchaseController>();
        m_f.Host.Step();
        return (store, controller);
    }

    /// <summary>
    /// Ends the controller's life at once, as closing the game would. The journal and the saved
    /// counts remain for the next Launch.
    /// </summary>
    private void Quit(PurchaseController controller) => EngineObject.DestroyImmediate(controller.gameObject);

    [Fact]
    public void A_purchase_grants_its_pack_counts_once_and_is_confirmed()
    {
        // The bundle also grants unlimited lives, and this controller shows the result.
        var life = m_f.Create<LifeController>();
        var (store, controller) = Launch();
        Assert.True(controller.IsInitialized());
        Assert.Equal("$12.99", controller.GetPrize(ShopCatalogue.BundleOfferId));
        var granted = new List<string>();
        Action<StoreProduct> onGranted = p => granted.Add(p.StoreId);
        // The event is static, so the handler is removed in a finally block; otherwise it would go
        // on collecting grants from later tests.
        PurchaseController.PurchaseGranted += onGranted;
        try
        {
            controller.BuyProductID(ShopCatalogue.BundleOfferId);
        }
        finally
        {
            PurchaseController.PurchaseGranted -= onGranted;
        }

        Assert.Equal(1500, m_f.Int("Dmond"));
        // One item was in stock before, and the bundle adds five. Its 24 hours become 24 * 3600 =
        // 86400 seconds in the generator below.
        Assert.Equal(1 + 5, BoosterStock.Get(SpecialItemType.UpgradeAll));
        Assert.True(life.LivesUnlimited);
        Assert.Equal(24 * 3600f, life.UnlimitedGenerator!.GenerationTime);
        Assert.Equal(1, m_counted);
        Assert.Equal([ShopCatalogue.BundleOfferId], granted);
        Assert.Empty(store.PendingReceipts);
        Assert.Contains("\"confirmed\"", File.ReadAllText(store.JournalPath));
    }

    [Fact]
    public void Only_the_first_booster_count_of_a_pack_is_granted()
    {
        // The hammer count is 0 and is passed over, the upgrade count of 2 is granted, and the
        // rocket count of 3 after it is ignored. Its stock key must not even be created.
        PurchaseController.GrantContents(new StoreProduct("test.pack", "T", 10, 1m, HammerCount: 0, UpgradeCount: 2, RocketCount: 3));
        Assert.Equal(10, m_f.Int("Dmond"));
        Assert.Equal(1 + 2, BoosterStock.Get(SpecialItemType.Upgrade));
        Assert.False(GameDataController.Exists("Itm_count3"));
    }

    [Fact]
    public void A_purchase_completed_before_the_grant_is_granted_at_the_next_start_once()
    {
        // The store completes and journals the purchase; the game is killed before it hears of it.
        var store = new LocalStore(m_folder.Path);
        // No controller exists yet, so nobody grants or confirms: the receipt stays pending in the
        // journal and the diamonds stay at 0.
        store.Initialize([Pack100]);
        store.Purchase(Pack100);
        Assert.Single(store.PendingReceipts);
        Assert.Equal(0, m_f.Int("Dmond"));

        var (_, controller) = Launch();
        Assert.Equal(100, m_f.Int("Dmond"));
        Assert.Equal(1, m_counted);

        // Two more starts over the same journal must leave the count at one, since the first start
        // confirmed the receipt.
        Quit(controller);
        (_, controller) = Launch();
        Quit(controller);
        Launch();
        Assert.Equal(100, m_f.Int("Dmond"));
        Assert.Equal(1, m_counted);
    }

    [Fact]
    public void A_game_killed_after_the_grant_but_before_the_confirmation_does_not_grant_again()
    {
        var store = new LocalStore(m_folder.Path);
        store.Initialize([Pack100]);
        store.Purchase(Pack100);
        var receipt = Assert.Single(store.PendingReceipts);

        // The grant ran (over a store that confirms nothing), then the game died.
        var controller = m_f.Create<PurchaseController>();
        // No frame has run for this controller, so the shop is set up by hand before the receipt
        // is processed.
        controller.InitShop(ShopCatalogue.Products);
        controller.ProcessPurchase(receipt.ProductId, receipt.TransactionId);
        Assert.Equal(100, m_f.Int("Dmond"));
        Quit(controller);

        // The journal still holds the receipt as pending and delivers it again. Its transaction
        // has already been granted, so the controller only confirms it, and the totals stay at 100
        // diamonds and one purchase.
        var (restarted, _) = Launch();
        Assert.Equal(100, m_f.Int("Dmond"));
        Assert.Equal(1, m_counted);
        Assert.Empty(restarted.PendingReceipts); // confirmed now: never delivered again
    }

    [Fact]
    public void A_declined_confirmation_or_an_unknown_product_sells_nothing()
    {
        var (store, controller) = Launch();
        var failures = new List<string>();
        Action<string, string> onFailed = (id, reason) => failures.Add(reason);
        PurchaseController.PurchaseFailedNotice += onFailed;
        try
        {
            // The callback answers at once, so the cancellation is already recorded when the
            // second purchase is tried. That one fails with a reason of its own because the id is
            // not in the catalogue.
            store.Confirm = (product, price, answer) =>
            {
                Assert.Equal("$0.99", price);
                answer(false);
            };
            controller.BuyProductID(Pack100);
            store.Purchase("tumblewick.nothing");
        }
        finally
        {
            PurchaseController.PurchaseFailedNotice -= onFailed;
        }
        Assert.Equal(["UserCancelled", "ProductUnavailable"], failures);
        Assert.Equal(0, m_f.Int("Dmond"));
        Assert.Equal(0, m_counted);
        // Neither attempt became a purchase, so the journal file was never created.
        Assert.False(File.Exists(store.JournalPath));
    }

    [Fact]
    public void Buying_before_the_store_is_ready_does_nothing()
    {
        var store = new LocalStore(m_folder.Path);
        PlatformServices.Store = store;
        var controller = m_f.Create<PurchaseController>(); // its first frame has not run
        // This call is dropped, not queued: the diamonds are still 0 after the store has become
        // ready.
        controller.BuyProductID(Pack100);
        Assert.Equal("", controller.GetPrize(Pack100)); // asks the store to initialise
        Assert.True(controller.IsInitialized());
        Assert.Equal(0, m_f.Int("Dmond"));
        // Once initialised, the store reaches the controller without a frame having run, so the
        // grant is immediate.
        store.Purchase(Pack100);
        Assert.Equal(100, m_f.Int("Dmond"));
    }

    [Fact]
    public void An_unreadable_journal_is_kept_aside_and_the_store_goes_on()
    {
        File.WriteAllText(Path.Combine(m_folder.Path, LocalStore.FileName), "{ not json");
        var (store, _) = Launch();
        // The broken file is renamed, not overwritten, so its text can still be examined, and the
        // next purchase starts a new journal under the usual name.
        Assert.Single(Directory.GetFiles(m_folder.Path, LocalStore.FileName + ".unreadable-*"));
        store.Purchase(Pack100);
        Assert.Equal(100, m_f.Int("Dmond"));
        Assert.Contains(Pack100, File.ReadAllText(store.JournalPath));
    }

    /// <summary>
    /// All three texts are valid JSON: a null list, a list with a null entry and no list at all.
    /// Each must load as zero receipts and leave the shop able to sell.
    /// </summary>
    [Theory]
    [InlineData("{\"Receipts\":null}")]
    [InlineData("{\"Receipts\":[null]}")]
    [InlineData("{}")]
    public void A_journal_without_receipts_is_an_empty_journal_and_the_shop_opens(string journal)
    {
        File.WriteAllText(Path.Combine(m_folder.Path, LocalStore.FileName), journal);
        var (store, _) = Launch();
        Assert.True(store.IsInitialized);
        Assert.Empty(store.Receipts);
        store.Purchase(Pack100);
        Assert.Equal(100, m_f.Int("Dmond"));
    }

    [Fact]
    public void A_purchase_that_cannot_be_journaled_is_not_sold()
    {
        var store = new LocalStore(m_folder.Path);
        store.Initialize([Pack100]);
        Directory.CreateDirectory(store.JournalPath + ".tmp"); // the temporary file cannot be written
        var failed = new List<string>();
        // The test listens to the store itself, with no controller. A purchase that cannot be
        // recorded must raise only the failure and leave no receipt in memory, because a grant
        // without a journal entry could not be followed up after a restart.
        store.PurchaseFailed += (id, reason) => failed.Add(id);
        var completed = 0;
        store.PurchaseCompleted += _ => completed++;
        store.Purchase(Pack100);
        Assert.Equal([Pack100], failed);
        Assert.Equal(0, completed);
        Assert.Empty(store.PendingReceipts);
    }
}
