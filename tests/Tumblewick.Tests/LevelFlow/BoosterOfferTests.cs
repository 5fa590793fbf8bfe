/*
 * Plays the two ways to get a booster in a level: buying a pack with diamonds, and taking the free
 * offer. The purchase tests save stock and balance before the scene is built, then tap the booster
 * button and a pack. The offer tests build their scene with OfferAt, set up the targets again and
 * step frames until the offer shows or the time runs out. Results are read from the screens, the
 * stored values, the board, and the recorded analytics and adverts.
 */
using Tumblewick.Board;
using Tumblewick.LevelFlow;
using Tumblewick.LevelFlow.Tutorials;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Progress.Screens;
using Tumblewick.Tests.Board;
using Tumblewick.Tests.LevelFlow.Tutorials;
using static Tumblewick.Board.SpecialItem;

namespace Tumblewick.Tests.LevelFlow;

[Collection("Scene")]
public sealed class BoosterOfferTests
{
    /// <summary>
    /// Tests the condition before each step, so one that already holds costs no frame, and once
    /// more after the last step. Running out of frames returns false instead of throwing, which
    /// lets a test assert that something does not happen.
    /// </summary>
    private static bool Until(HeadlessHost host, Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames && !condition(); i++)
            host.Step();
        return condition();
    }

    private static BuyItemUi Purchase(BoardFixture f) => f.UI.BoosterPurchaseScreen!.GetComponent<BuyItemUi>()!;

    /// <summary>
    /// Each row holds the booster, the index of the pack in BuyItems, the number of boosters in it
    /// and its price: pack 2 of the missiles gives 9 for 149 diamonds.
    /// </summary>
    public static TheoryData<SpecialItemType, int, int, int> Packs => new()
    {
        { SpecialItemType.Missile, 2, 9, 149 },
        { SpecialItemType.Hammer, 2, 9, 99 },
        { SpecialItemType.Upgrade, 0, 1, 19 },
        { SpecialItemType.UpgradeAll, 1, 3, 59 },
    };

    [Theory]
    [MemberData(nameof(Packs))]
    public void An_empty_booster_opens_its_packs_and_exactly_the_price_buys_one_after_a_second_and_arms_it(
        SpecialItemType type, int offer, int size, int price)
    {
        var analytics = new List<(string, IReadOnlyDictionary<string, object>?)>();
        using var f = new BoardFixture(BoardFixture.Level(4, 4, [0, 1, 2, 3, 1, 2, 3, 0]), beforeBuild: () =>
        {
            BoardFixture.UnlockBoosters();
            // The stock must be zero for the tap to open the packs. It is saved before the build
            // so that the scene starts with it.
            GameDataController.Save(0, BoosterStock.KeyFor(type));
            GameDataController.Save(price, GameConstants.Diamonds);
        });
        // The recorder goes in before the first tap, or the store_opened event would be missed.
        PlatformServices.Analytics = new RecordingAnalytics(analytics);
        var button = f.Button(type);

        f.TapAt(TutorialFixture.Centre(button.transform), settle: 2);
        var popup = Purchase(f);
        Assert.True(popup.gameObject.activeSelf);
        // GetItemIndex counts from 1 and the names from 0.
        Assert.Equal(GameConstants.ItemNames[button.GetItemIndex() - 1], popup.Name!.text);
        Assert.Equal(price.ToString(), popup.BuyItems[offer].Prize!.text);
        Assert.Contains(analytics, e => e.Item1 == "store_opened" && (string)e.Item2!["type"] == type.ToString());

        // Within the first second the packs take no tap.
        var buy = TutorialFixture.Centre(popup.BuyItems[offer].Button!.transform);
        f.TapAt(buy, settle: 2);
        Assert.Equal(price, DiamondBalance.Get());
        Assert.True(popup.gameObject.activeSelf);

        // 60 frames make one second, which takes the popup past the time in which it refuses taps.
        f.Host.Step(60);
        buy = TutorialFixture.Centre(popup.BuyItems[offer].Button!.transform); // the popup has grown in by now
        f.TapAt(buy, settle: 2);
        // The balance was exactly the price, so zero shows both that this is enough and that the
        // refused tap cost nothing.
        Assert.Equal(0, DiamondBalance.Get());
        Assert.Equal(size, button.Count);
        // The default of -1 tells a missing key from a stored number.
        Assert.Equal(size, GameDataController.LoadOr(BoosterStock.KeyFor(type), -1));
        Assert.True(button.IsActivated);
        Assert.Equal(type, f.UI.SpecialActivated);
        Assert.False(popup.gameObject.activeSelf);
        Assert.Contains(analytics, e => e.Item1 == "item_acquired" && (string)e.Item2!["currency_type"] == type.ToString());
    }

    [Fact]
    public void A_player_short_of_the_price_is_sent_to_the_shop_and_keeps_his_diamonds()
    {
        using var f = new BoardFixture(BoardFixture.Level(4, 4, [0, 1, 2, 3, 1, 2, 3, 0]), beforeBuild: () =>
        {
            BoardFixture.UnlockBoosters();
            GameDataController.Save(0, BoosterStock.KeyFor(SpecialItemType.Missile));
            // One diamond less than the 149 that missile pack 2 costs.
            GameDataController.Save(148, GameConstants.Diamonds);
        });
        // Settling for 70 frames outlasts the first second, so the purchase fails for the price
        // and not because the tap came too early.
        f.TapAt(TutorialFixture.Centre(f.Button(SpecialItemType.Missile).transform), settle: 70);
        var popup = Purchase(f);
        f.TapAt(TutorialFixture.Centre(popup.BuyItems[2].Button!.transform), settle: 2);

        Assert.True(f.UI.Shop!.activeSelf);
        Assert.Equal(148, DiamondBalance.Get());
        Assert.Equal(0, f.Button(SpecialItemType.Missile).Count);
        Assert.False(f.Button(SpecialItemType.Missile).IsActivated);
    }

    /// <summary>
    /// Each row holds the level index, whether a video is ready, and the expected offer. With the
    /// advert level set to 20, index 19 is still free, 20 gets nothing even with a video ready, and
    /// 21 gets the video offer if there is one. Index 6 is too early for either.
    /// </summary>
    public static TheoryData<int, bool, FreeBoosterUi.Variant> Offers => new()
    {
        { 6, true, FreeBoosterUi.Variant.None },
        { 7, false, FreeBoosterUi.Variant.Free },
        { 19, true, FreeBoosterUi.Variant.Free },
        { 20, true, FreeBoosterUi.Variant.None },
        { 21, false, FreeBoosterUi.Variant.None },
        { 21, true, FreeBoosterUi.Variant.Video },
        { 60, true, FreeBoosterUi.Variant.Video },
    };

    private static (BoardFixture f, FreeBoosterUi offer, WatchedAdverts ads) OfferAt(int index, bool videoReady, bool tutorials = false)
    {
        var f = new BoardFixture(BoardFixture.Level(4, 4, [0, 1, 2, 3, 1, 2, 3, 0, 2, 3, 0, 1], targets: [(2, 5)]),
            levelIndex: index, tutorials: tutorials);
        // Without a placement in the list no video counts as ready.
        var ads = videoReady ? new WatchedAdverts(FreeBoosterUi.Placement) : new WatchedAdverts();
        PlatformServices.Advertising = ads;
        new GameObject("AdsIntegration").AddComponent<Tumblewick.Services.AdsIntegration>();
        // The advert level is a static setting; setting it here keeps the rows of Offers
        // independent of its previous value.
        RemoteSettingLoader.FreeBoosterAdAfterLevel = 20;
        var offer = ((BoosterOffers)Tumblewick.Scenes.SceneServices.BoosterOffers!).FreeBooster!;
        return (f, offer, ads);
    }

    [Theory]
    [MemberData(nameof(Offers))]
    public void The_free_offer_is_free_before_the_advert_level_a_video_after_it_and_nothing_on_it(
        int index, bool videoReady, FreeBoosterUi.Variant expected)
    {
        var (f, offer, _) = OfferAt(index, videoReady);
        // A deconstructed tuple cannot be declared with using, so this second name is what
        // disposes the fixture.
        using var _f = f;
        // The targets are set up last, once the adverts and the advert level are in place.
        f.UI.SetupLevelTargets(f.UI.ShownTargets);
        var shown = Until(f.Host, () => offer.Showing, 300);
        Assert.Equal(expected != FreeBoosterUi.Variant.None, shown);
        if (!shown)
            return;
        Assert.Equal(expected == FreeBoosterUi.Variant.Free, offer.GetButton!.activeInHierarchy);
        Assert.Equal(expected == FreeBoosterUi.Variant.Video, offer.AdButton!.activeInHierarchy);
        // Unanswered, it goes by itself.
        Assert.True(Until(f.Host, () => !offer.gameObject.activeSelf, 600));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Taking_the_offer_turns_one_tile_into_a_special_and_a_second_tap_does_nothing(bool video)
    {
        // A video is ready in both cases, so index 7 also shows that the free offer does not use
        // it.
        var (f, offer, ads) = OfferAt(video ? 21 : 7, videoReady: true);
        using var _f = f;
        var given = 0;
        offer.BoosterGiven += () => given++;
        f.UI.SetupLevelTargets(f.UI.ShownTargets);
        Assert.True(Until(f.Host, () => offer.Showing, 300));
        // The board is counted before and after, so specials that were already on it do not
        // matter.
        int Specials() => f.Board.items.Count(t => t.ID is GameConstants.BombId or GameConstants.SideMissileId or GameConstants.RandomBoxId);
        var before = Specials();

        var take = TutorialFixture.Centre((video ? offer.AdButton! : offer.GetButton!).transform);
        f.TapAt(take, settle: 2);
        // The second tap hits the same point two frames later and must not give a second special.
        f.TapAt(take, settle: 2);
        f.Host.Step(60);

        Assert.Equal(1, given);
        Assert.Equal(before + 1, Specials());
        Assert.Equal(video ? [FreeBoosterUi.Placement] : Array.Empty<string>(), ads.Shown);
        Assert.True(Until(f.Host, () => !offer.gameObject.activeSelf, 200));
    }

    [Theory]
    [InlineData("lesson")]
    [InlineData("typing")]
    [InlineData("new booster")]
    public void The_offer_gives_way_to_a_lesson_a_text_being_typed_and_the_new_booster_popup(string blocker)
    {
        // Index 7 without a video gets the free offer in the rows of Offers, so here the blocker
        // alone keeps it away. The lesson case also needs the tutorials switched on for the
        // controller's Instance.
        var (f, offer, _) = OfferAt(7, videoReady: false, tutorials: true);
        using var _f = f;
        switch (blocker)
        {
            case "lesson":
                TutorialController.Instance!.ShowTutorial(TutorialController.TutorialType.Combo, true);
                Assert.True(TutorialController.Instance.TutorialActive);
                break;
            case "typing":
                f.UI.ShowWriter("A LONG HINT THAT TAKES A WHILE TO TYPE OUT, LETTER BY LETTER, ON THE SCREEN.");
                break;
            default:
                GameDataController.Save(2, GameConstants.StorageNewItem);
                f.UI.OpenNewItemUi(true);
                break;
        }
        f.UI.SetupLevelTargets(f.UI.ShownTargets);
        // The other tests expect the offer within 300 frames; waiting 400 shows that it is held
        // back and not just late.
        Assert.False(Until(f.Host, () => offer.Showing, 400));
        Assert.False(offer.gameObject.activeSelf);
    }
}
