/*
 * Checks the diamond and life counters, the lives window, the offers and the shop, then buys packs
 * through the local store and its dialog. Tests mostly save a balance or life count first, create
 * the controllers, build the widgets on a canvas and step the host so that they refresh. Sixty
 * host steps are treated as one second of engine time, while the clock behind life regeneration is
 * moved separately with Advance. In the purchase tests a press on a pack raises a question, and a
 * yes leads on to receipt, grant and notice.
 */
using System.Globalization;
using Tumblewick.LevelFlow;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Progress.Screens;
using Tumblewick.Services;
using Tumblewick.Tests.Progress;
using Tumblewick.Tests.Storage;

namespace Tumblewick.Tests.Progress.Screens;

/// <summary>The currency screens over a headless engine, a manual clock and an in-memory store.</summary>
[Collection("Scene")]
public sealed class CurrencyScreenTests : IDisposable
{
    private readonly ControllerFixture m_f = new();
    private readonly Transform m_canvas;

    public CurrencyScreenTests()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        m_canvas = canvas.transform;
    }

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Turns seconds into steps at 60 a second, rounded up, plus one step so that a wait ending
    /// exactly on the boundary has passed: 0.5 s gives 31 steps.
    /// </summary>
    private void StepSeconds(float seconds) => m_f.Host.Step((int)MathF.Ceiling(seconds * 60f) + 1);

    /// <summary>
    /// The count is stored before the controller is created, so that it starts with it. Below the
    /// full four lives the generator is restarted, which puts a whole interval of 900 s ahead of
    /// the test.
    /// </summary>
    private LifeController Lives(int count)
    {
        GameDataController.Save(count, LifeController.LifeCountKey);
        var lives = m_f.Create<LifeController>();
        if (count < 4)
            lives.LifeGenerator.Restart();
        return lives;
    }

    [Fact]
    public void The_diamond_counter_counts_up_to_a_new_balance_in_five_digits()
    {
        GameDataController.Save(40, "Dmond");
        var counter = CurrencyWidgets.BuildDiamondsCounter(m_canvas);
        m_f.Host.Step();
        Assert.Equal("00040", counter.DiamondCount!.text);

        // The balance jumps from 40 to 590 at once, but the shown number climbs. After 6 steps, a
        // tenth of a second, it must lie strictly between both ends, and the text must be the
        // formatted form of that same number.
        DiamondBalance.Add(550);
        m_f.Host.Step(6);
        var midway = counter.ShownCount;
        Assert.InRange(midway, 41, 589);
        Assert.Equal(DiamondsUi.Format(midway), counter.DiamondCount.text);
        m_f.Host.Step(3);
        Assert.True(counter.ShownCount >= midway, "the count went backwards");

        StepSeconds(DiamondsUi.CountSeconds);
        Assert.Equal("00590", counter.DiamondCount.text);
        Assert.Equal(590, counter.Count);

        // Spending moves the display down in the same way: 590 less 100 gives 490.
        Assert.True(DiamondBalance.TrySpend(100));
        StepSeconds(DiamondsUi.CountSeconds);
        Assert.Equal("00490", counter.DiamondCount.text);
    }

    [Fact]
    public void A_hidden_counter_misses_nothing_and_its_plus_opens_the_shop()
    {
        GameDataController.Save(7, "Dmond");
        var shop = ShopUi.Build(m_canvas);
        var counter = CurrencyWidgets.BuildDiamondsCounter(m_canvas, shop);
        // The balance changes while the counter is inactive. ShowUi has to pick up 7 + 100, and
        // one step is enough because the missed change is not counted up.
        counter.gameObject.SetActive(false);
        DiamondBalance.Add(100);
        counter.ShowUi(true);
        m_f.Host.Step();
        Assert.Equal("00107", counter.DiamondCount!.text);

        counter.PlusButton!.onClick.Invoke();
        Assert.True(shop.IsShown);
    }

    [Fact]
    public void An_overlay_counter_hides_itself_once_no_window_needs_it()
    {
        var needed = true;
        var counter = CurrencyWidgets.BuildDiamondsCounter(m_canvas);
        counter.IsOverlayDiamonds = true;
        // The delegate captures the local variable, so setting needed later changes the answer
        // without touching the widget. The counter must then notice by itself within 4 steps.
        counter.OverlayNeeded = () => needed;
        m_f.Host.Step(8);
        Assert.True(counter.gameObject.activeSelf);
        needed = false;
        m_f.Host.Step(4);
        Assert.False(counter.gameObject.activeSelf);
        needed = true;
        DiamondBalance.Add(30);
        // ShowUi brings the inactive counter back and takes up the 30 diamonds added in the
        // meantime.
        counter.ShowUi(true);
        Assert.True(counter.gameObject.activeSelf);
        Assert.Equal(30, counter.Count);
    }

    [Fact]
    public void The_fifth_diamond_part_makes_one_diamond_of_the_level_and_starts_over()
    {
        GameDataController.Save(10, "Dmond");
        var ui = m_f.Create<UIController>();
        var counter = CurrencyWidgets.BuildDiamondsCounter(m_canvas);
        var parts = CurrencyWidgets.BuildDiamondParts(m_canvas, counter);
        m_f.Host.Step();
        Assert.False(parts.DiamondBase!.activeSelf);

        // Each part gets half a second before the next one. Four parts stay visible and are
        // counted in the UIController without yielding a diamond.
        for (int i = 0; i < 4; i++)
        {
            parts.ShowUi();
            StepSeconds(0.5f);
        }
        Assert.Equal(4, ui.DiamondParts);
        Assert.Equal(0, ui.DiamondsOnThisLevel);
        Assert.True(parts.DiamondBase.activeSelf);
        Assert.Equal(4, parts.Parts.Count(p => p.gameObject.activeSelf));

        // The fifth part resets the part count and credits the level immediately, while the saved
        // balance is still 10.
        parts.ShowUi();
        Assert.Equal(0, ui.DiamondParts);
        Assert.Equal(1, ui.DiamondsOnThisLevel);
        Assert.Equal(10, m_f.Int("Dmond")); // the diamond is paid when it reaches the counter
        // The waits add up to 2.06 s, which StepSeconds turns into 125 steps. By then the balance
        // must be 11 and the parts hidden.
        StepSeconds(0.41f + 0.2f + 0.2f + 0.45f + 0.6f + 0.2f);
        Assert.Equal(11, m_f.Int("Dmond"));
        Assert.All(parts.Parts, p => Assert.False(p.gameObject.activeSelf));

        StepSeconds(DiamondParts.HideAfter);
        Assert.False(parts.DiamondBase.activeSelf);
        StepSeconds(DiamondsUi.CountSeconds);
        Assert.Equal("00011", counter.DiamondCount!.text);
    }

    /// <summary>
    /// Four lives are full, so there is neither a countdown nor a plus. Right after the restart 900
    /// s remain, and the text reads one second more, 15:01.
    /// </summary>
    public static TheoryData<int, bool, string, string, bool, bool> LivesCases => new()
    {
        // lives, unlimited, count text, timer text, plus shown, infinity shown
        { 4, false, "4", "FULL", false, false },
        { 2, false, "2", "15:01", true, false },
        { 0, false, "-", "15:01", true, false },
    };

    [Theory]
    [MemberData(nameof(LivesCases))]
    public void The_lives_counter_shows_lives_the_next_life_and_the_plus(int count, bool unlimited, string countText,
        string timerText, bool plus, bool infinity)
    {
        var lives = Lives(count);
        if (unlimited)
            lives.StartUnlimited(3600);
        var ui = CurrencyWidgets.BuildLivesCounter(m_canvas);
        m_f.Host.Step();
        Assert.Equal(countText, ui.LifeCountText!.text);
        Assert.Equal(timerText, ui.LifeCounterText!.text);
        Assert.Equal(plus, ui.PlusObject!.activeSelf);
        Assert.Equal(infinity, ui.Unlimited!.activeSelf);
    }

    [Fact]
    public void No_lives_show_a_dash_until_the_first_refresh_then_zero_and_a_regenerated_life_arrives()
    {
        var lives = Lives(0);
        var ui = CurrencyWidgets.BuildLivesCounter(m_canvas);
        m_f.Host.Step();
        Assert.Equal("-", ui.LifeCountText!.text);
        // Advance moves the clock by which lives grow, and StepSeconds runs the frames in which
        // the counter refreshes. Moving only one of them would leave either the time or the
        // display behind.
        m_f.Advance(1.1);
        StepSeconds(1.1f);
        Assert.Equal("0", ui.LifeCountText.text);

        // Together with the 1.1 s before, this passes the 900 s interval once, so one life arrives
        // and not two.
        m_f.Advance(900);
        StepSeconds(1.1f);
        Assert.Equal(1, lives.LifeCount);
        Assert.Equal("1", ui.LifeCountText.text);
    }

    [Fact]
    public void Unlimited_lives_show_the_infinity_and_their_time_left_and_end_with_full_lives()
    {
        var lives = Lives(1);
        lives.StartUnlimited(2 * 3600);
        var ui = CurrencyWidgets.BuildLivesCounter(m_canvas);
        m_f.Host.Step();
        Assert.Equal("", ui.LifeCountText!.text);
        Assert.True(ui.Unlimited!.activeSelf);
        Assert.False(ui.PlusObject!.activeSelf);
        Assert.Equal("02H 00M", ui.LifeCounterText!.text);

        // This is one second past the end. After frames for two refreshes the single stored life
        // must have become four, and the counter must be back to its normal display.
        m_f.Advance(2 * 3600 + 1);
        StepSeconds(1.1f);
        StepSeconds(1.1f);
        Assert.False(lives.LivesUnlimited);
        Assert.Equal(4, lives.LifeCount);
        Assert.False(ui.Unlimited.activeSelf);
        Assert.Equal("4", ui.LifeCountText.text);
        Assert.Equal("FULL", ui.LifeCounterText.text);
    }

    /// <summary>
    /// The price is 100: a balance of exactly 100 is enough and falls to 0, while 99 buys nothing
    /// and leads to the shop. With four lives nothing is charged and the shop stays shut, although
    /// 500 would pay for a refill.
    /// </summary>
    public static TheoryData<int, int, int, int, bool> RefillCases => new()
    {
        // balance, lives, balance after, lives after, shop opened
        { 100, 1, 0, 4, false },
        { 99, 1, 99, 1, true },
        { 250, 0, 150, 4, false },
        { 500, 4, 500, 4, false },
    };

    [Theory]
    [MemberData(nameof(RefillCases))]
    public void Full_lives_cost_100_diamonds_and_a_short_balance_opens_the_shop(int balance, int count, int balanceAfter,
        int livesAfter, bool shopOpened)
    {
        var stats = m_f.Create<CombineStorage>();
        GameDataController.Save(balance, "Dmond");
        var lives = Lives(count);
        var shop = ShopUi.Build(m_canvas);
        var window = LivesPurchaseScreen.Build(m_canvas, shop);
        window.Show();
        m_f.Host.Step();
        Assert.Equal("-100", window.FullLivesCostText!.text);

        window.RefillButton!.onClick.Invoke();
        Assert.Equal(balanceAfter, m_f.Int("Dmond"));
        Assert.Equal(livesAfter, lives.LifeCount);
        // The spending statistic must equal the drop in balance, so it stays 0 in the rows without
        // a refill.
        Assert.Equal(balance - balanceAfter, stats.DiamondsUsed);
        Assert.Equal(shopOpened, shop.IsShown);
        Assert.True(window.IsShown);

        // A refill closes the window about half a second later; otherwise it stays.
        StepSeconds(0.6f);
        // An unchanged balance stands for no refill: the rows with 99 and 500 keep the window,
        // those with 100 and 250 lose it.
        Assert.Equal(balanceAfter == balance, window.IsShown);
    }

    [Fact]
    public void The_offer_button_shows_on_every_second_visit_and_stays_away_six_visits_once_opened()
    {
        var stats = m_f.Create<CombineStorage>();
        // The storage already exists when the hammer total is saved, so Load has to read it in.
        // The total makes this a player who uses boosters, without which no offer would appear.
        GameDataController.Save(5, CombineStorage.HammerTotal.Key);
        stats.Load();
        var bundle = BundleOfferWindow.Build(m_canvas);
        var offer = IapOfferMapItem.Build(m_canvas, bundle);
        // Switching the object off and on counts as one visit, because the offer is decided on
        // activation.
        bool Visit()
        {
            offer.gameObject.SetActive(false);
            offer.gameObject.SetActive(true);
            return offer.Content!.activeSelf;
        }

        Assert.False(offer.Content!.activeSelf); // the first visit (Offr 1)
        // Building the item was visit 1, so visits 2, 3 and 4 give shown, hidden, shown.
        Assert.Equal([true, false, true], new[] { Visit(), Visit(), Visit() });
        offer.ButtonOpen();
        Assert.True(bundle.IsShown);
        // Seven visits are made: six for the pause and one to prove that it ends.
        var shown = Enumerable.Range(1, 7).Select(_ => Visit()).ToList();
        Assert.Equal([false, false, false, false, false, false, true], shown);
    }

    [Fact]
    public void The_offer_button_stays_hidden_for_players_who_neither_spend_nor_use_boosters_and_pops_once_at_level_23()
    {
        var stats = m_f.Create<CombineStorage>();
        var bundle = BundleOfferWindow.Build(m_canvas);
        var offer = IapOfferMapItem.Build(m_canvas, bundle);
        Assert.False(offer.Content!.activeSelf);
        // The key is absent, so a visit by such a player is not even counted.
        Assert.False(GameDataController.Exists(IapOfferMapItem.OfferKey));

        GameDataController.Save(23, "MaxLvl");
        // The recorded spending of 101 diamonds makes the player eligible, and at level 23 the
        // next visit opens the bundle window without a press. After it is closed, a further visit
        // must leave it closed.
        stats.UseDiamonds(101);
        offer.gameObject.SetActive(false);
        offer.gameObject.SetActive(true);
        Assert.True(bundle.IsShown);
        bundle.ButtonClose();
        offer.gameObject.SetActive(false);
        offer.gameObject.SetActive(true);
        Assert.False(bundle.IsShown);
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void The_package_offer_shows_once_the_player_is_past_its_level_and_moves_the_packs_down_once(int maxLevel, bool shown)
    {
        GameDataController.Save(maxLevel, "MaxLvl");
        var shop = ShopUi.Build(m_canvas);
        // The position is noted before the first Show. The second Show must not shift the grid
        // again, so the total is one PackageShift or none.
        var gridY = shop.GridTransform!.anchoredPosition.Y;
        shop.Show();
        shop.ButtonClose();
        shop.Show();
        Assert.Equal(shown, shop.Items[1].gameObject.activeSelf);
        Assert.Equal(ShopCatalogue.PackageOfferId, shop.Items[1].StoreId);
        Assert.Equal(gridY - (shown ? ShopUi.PackageShift : 0), shop.GridTransform.anchoredPosition.Y);
    }

    [Fact]
    public void The_best_value_ribbon_and_bonuses_follow_the_prices()
    {
        var plain = ShopCatalogue.Products.Where(ShopUi.IsPlainDiamonds).ToList();
        Assert.Equal(6, plain.Count);
        Assert.Equal(plain.MaxBy(p => p.Amount), ShopUi.BestValue(ShopCatalogue.Products));
        Assert.Equal(0, ShopUi.BonusPercent(plain[0], plain[0]));
        // 200 diamonds for 0.99 are twice the rate of the first plain pack, hence 100 percent
        // extra.
        Assert.Equal(100, ShopUi.BonusPercent(new StoreProduct("x", "X", 200, 0.99m), plain[0]));
        var shop = ShopUi.Build(m_canvas);
        // Inactive images are searched too, so a second ribbon that is merely hidden would also be
        // found.
        var ribbons = shop.gameObject.GetComponentsInChildren<Platform.UI.Image>(includeInactive: true).Count(i => i.gameObject.name == "BestValue");
        Assert.Equal(1, ribbons);
    }

}

/// <summary>Buying a pack in the shop through the desktop's local store and its confirmation dialog.</summary>
[Collection("Scene")]
public sealed class ShopPurchaseTests : IDisposable
{
    private readonly ControllerFixture m_f = new();
    private readonly TempFolder m_folder = new();
    private readonly Transform m_canvas;
    private readonly CountingPurchases m_counter;
    private int m_counted => m_counter.Count;

    public ShopPurchaseTests()
    {
        m_counter = CountingPurchases.Register();
        GameDataController.Save(20, "Dmond");
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        m_canvas = canvas.transform;
    }

    public void Dispose()
    {
        // The scene is torn down before the folder that holds the store's journal is deleted.
        m_f.Dispose();
        m_folder.Dispose();
    }

    private (LocalStore store, PurchaseController controller, ShopUi shop) Open()
    {
        // The store is set before the controller is created, and a step runs before the shop is
        // built, so that prices are there to show. The fixed culture makes them read $4.99
        // whatever the machine's regional settings.
        var store = new LocalStore(m_folder.Path, CultureInfo.GetCultureInfo("en-US"));
        PlatformServices.Store = store;
        var controller = m_f.Create<PurchaseController>();
        m_f.Host.Step();
        var shop = ShopUi.Build(m_canvas);
        shop.Show();
        m_f.Host.Step();
        return (store, controller, shop);
    }

    /// <summary>
    /// Single fails the test when no pack or more than one has the amount; the filter leaves out
    /// products that are not plain diamonds.
    /// </summary>
    private static IapItem Pack(ShopUi shop, int amount) => shop.Items.Single(i => i.Amount == amount && ShopUi.IsPlainDiamonds(i.Product));

    [Fact]
    public void Prices_come_from_the_store_and_yes_in_the_dialog_grants_the_pack_once()
    {
        var (store, controller, shop) = Open();
        var pack = Pack(shop, 550);
        Assert.Equal("$4.99", pack.PrizeText!.text);
        Assert.Equal("550", pack.AmountText!.text);

        pack.BuyButton!.onClick.Invoke();
        var dialog = shop.Dialog!;
        Assert.True(dialog.IsAsking);
        Assert.Equal("Buy POUCH OF DIAMONDS for $4.99?", dialog.QuestionText);
        Assert.Equal(PurchaseConfirmDialog.TestStoreNote, dialog.Note!.text);
        // While the question is open nothing has been bought: the balance is still 20 and there is
        // no receipt.
        Assert.Equal(20, m_f.Int("Dmond"));
        Assert.Empty(store.Receipts);

        dialog.YesButton!.onClick.Invoke();
        Assert.False(dialog.IsAsking);
        Assert.Equal(570, m_f.Int("Dmond"));
        Assert.Equal(1, m_counted);
        Assert.True(shop.Notice!.Ok);
        Assert.Contains("550 DIAMONDS", shop.Notice.Text);
        Assert.Empty(store.PendingReceipts);

        // The next start re-delivers nothing: the grant was confirmed.
        EngineObject.DestroyImmediate(controller.gameObject);
        // A new store over the same folder and a new controller act out a program start. A second
        // delivery would show as 1120 diamonds.
        PlatformServices.Store = new LocalStore(m_folder.Path, CultureInfo.GetCultureInfo("en-US"));
        m_f.Create<PurchaseController>();
        m_f.Host.Step();
        Assert.Equal(570, m_f.Int("Dmond"));
        Assert.Equal(1, m_counted);
    }

    [Fact]
    public void No_in_the_dialog_buys_nothing_and_shows_no_failure()
    {
        var (store, _, shop) = Open();
        Pack(shop, 100).ButtonPurhase();
        shop.Dialog!.NoButton!.onClick.Invoke();
        Assert.Equal(20, m_f.Int("Dmond"));
        Assert.Empty(store.Receipts);
        Assert.Equal(0, m_counted);
        Assert.False(shop.Notice!.gameObject.activeSelf);
    }

    [Fact]
    public void A_second_press_while_the_dialog_asks_buys_once_and_a_dialog_hidden_while_asking_answers_no()
    {
        var (store, _, shop) = Open();
        var pack = Pack(shop, 1200);
        pack.ButtonPurhase();
        // This press comes while the question is open and must not queue another purchase: one yes
        // gives 20 + 1200 = 1220 and one receipt.
        pack.ButtonPurhase();
        shop.Dialog!.ButtonYes();
        Assert.Equal(1220, m_f.Int("Dmond"));
        Assert.Single(store.Receipts);

        pack.ButtonPurhase();
        Assert.True(shop.Dialog.IsAsking);
        shop.Dialog.gameObject.SetActive(false);
        Assert.False(shop.Dialog.IsAsking);
        Assert.Single(store.Receipts);
        Assert.Equal(1220, m_f.Int("Dmond"));
    }

    [Fact]
    public void Every_question_gets_exactly_one_answer()
    {
        var (_, _, shop) = Open();
        var dialog = shop.Dialog!;
        var product = ShopCatalogue.Products[0];
        var answers = new List<(int, bool)>();
        dialog.Ask(product, "$0.99", yes => answers.Add((1, yes)));
        // An open question is not replaced. The second caller gets its no at once, while the first
        // keeps waiting for the yes.
        dialog.Ask(product, "$0.99", yes => answers.Add((2, yes)));
        Assert.Equal([(2, false)], answers);
        dialog.ButtonYes();
        // The first yes has used up the question, so this one must not add an answer.
        dialog.ButtonYes();
        Assert.Equal([(2, false), (1, true)], answers);
        Assert.False(dialog.gameObject.activeSelf);
    }

    [Fact]
    public void The_back_key_closes_the_topmost_window_one_per_press_and_answers_the_dialog_no()
    {
        var (store, _, shop) = Open();
        var lives = LivesPurchaseScreen.Build(m_canvas, shop);
        // The windows open from bottom to top: lives, shop, dialog. Each Back is followed by a
        // step in which it is handled, and they close in reverse order.
        lives.Show();
        shop.Show();
        Pack(shop, 100).ButtonPurhase();
        Assert.True(shop.Dialog!.IsAsking);

        m_f.Host.Back();
        m_f.Host.Step();
        Assert.False(shop.Dialog.IsAsking);
        Assert.Empty(store.Receipts);
        Assert.True(shop.IsShown);
        m_f.Host.Back();
        m_f.Host.Step();
        Assert.False(shop.IsShown);
        Assert.True(lives.IsShown);
        m_f.Host.Back();
        m_f.Host.Step();
        Assert.False(lives.IsShown);
    }

    [Fact]
    public void A_failed_purchase_shows_the_failure_notice_and_grants_nothing()
    {
        var (store, _, shop) = Open();
        // A journal that cannot be written: the store refuses the sale.
        Directory.CreateDirectory(store.JournalPath + ".tmp");
        // The folder now holds the name of the journal's temporary file, so no file can be written
        // there and the yes ends in the failure notice.
        Pack(shop, 100).ButtonPurhase();
        shop.Dialog!.ButtonYes();
        Assert.Equal(20, m_f.Int("Dmond"));
        Assert.False(shop.Notice!.Ok);
        Assert.Equal(StoreWindow.FailedText, shop.Notice.Text);
    }

    [Fact]
    public void A_dialog_that_is_gone_answers_no()
    {
        var (store, _, shop) = Open();
        // The dialog is gone at once while the shop stays open. With nothing left to ask, the
        // purchase must count as declined and not go through unconfirmed.
        EngineObject.DestroyImmediate(shop.Dialog!.gameObject);
        Pack(shop, 100).ButtonPurhase();
        Assert.Empty(store.Receipts);
        Assert.Equal(20, m_f.Int("Dmond"));
    }

    [Fact]
    public void Without_a_ready_store_the_shop_says_so_and_buys_nothing()
    {
        m_f.Create<PurchaseController>(); // over the stand-in store, which never initialises
        m_f.Host.Step();
        var shop = ShopUi.Build(m_canvas);
        shop.Show();
        m_f.Host.Step();
        var pack = Pack(shop, 100);
        // The price text depends on the store, so without a ready one the pack shows the
        // placeholder.
        Assert.Equal(IapItem.PriceUnknown, pack.PrizeText!.text);
        pack.ButtonPurhase();
        Assert.Equal(StoreWindow.StoreNotReadyText, shop.Notice!.Text);
        Assert.Equal(20, m_f.Int("Dmond"));
    }
}
