/*
 * Build lays out the popup and wires its taps to ButtonContinue and ButtonClose. ShowBuyUi then
 * fills the cards for one SpecialItem, locks them and starts m_timer, which Update counts down
 * before it unlocks them. ButtonContinue either opens the diamond shop or spends the price, adds
 * the pack, hides the popup and arms the booster. m_special and m_timer tie these steps together:
 * a purchase goes through only with a booster set and the timer run out. Pack sizes, prices and
 * cards are matched by their position in their arrays.
 */
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Board;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using Tumblewick.Progress.Screens;
using static Tumblewick.Audio.AudioTag;

namespace Tumblewick.LevelFlow;

/// <summary>
/// Sells packs of one booster for diamonds when its button is tapped with nothing left. The offers turn
/// buyable after a second, so a tap meant for the board does not buy by accident.
/// </summary>
public sealed class BuyItemUi : Behaviour
{
    public const float EnableSeconds = 1f;
    public static readonly int[] PackSizes = [1, 3, 9];
    /// <summary>
    /// Both price lists run parallel to PackSizes: entry 2 here is 99 diamonds for the pack of 9.
    /// </summary>
    private static readonly int[] s_cheapPrices = [19, 39, 99];
    private static readonly int[] s_dearPrices = [29, 59, 149];

    /// <summary>One pack on offer.</summary>
    public sealed class BuyItem
    {
        public Transform? CharacterRoot;
        public Text? Count;
        public Text? Prize;
        public Button? Button;
    }

    public Text? Header;
    public Text? Name;
    public BuyItem[] BuyItems = [];
    public GameObject? Close;

    /// <summary>
    /// Seconds until the offers unlock; at 0 or below they are open and Update has nothing to do.
    /// </summary>
    private float m_timer;
    private SpecialItem? m_special;
    private int[] m_prices = s_cheapPrices;
    private int[] m_counts = PackSizes;

    public SpecialItem? Booster => m_special;
    public bool Buyable => m_timer <= 0 && m_special != null;

    /// <summary>The prices of the three packs: the hammer and the wand are cheaper than the rocket and the super wand.</summary>
    public static int[] PricesFor(int itemIndex) => itemIndex <= 2 ? s_cheapPrices : s_dearPrices;

    public void ShowBuyUi(SpecialItem special)
    {
        Sound(AudioTagEffect.UpgradeUse);
        m_special = special;
        var index = special.GetItemIndex();
        m_counts = PackSizes;
        m_prices = PricesFor(index);
        // Stops at the shorter of cards and prices, so a popup built with fewer or more cards does
        // not index past either array.
        for (int k = 0; k < BuyItems.Length && k < m_prices.Length; k++)
        {
            var offer = BuyItems[k];
            ShowOnlyChild(offer.CharacterRoot, index);
            if (offer.Count != null)
                offer.Count.text = "x" + m_counts[k];
            if (offer.Prize != null)
                offer.Prize.text = m_prices[k].ToString();
            // Locked on every showing, since the buttons are still enabled from the last time the
            // timer ran out.
            if (offer.Button != null)
                offer.Button.interactable = false;
        }
        // The name and description arrays start at 0 while item indexes start at 1: the rocket,
        // index 3, reads entry 2. The clamp keeps an index outside the range on the first or last
        // entry.
        var entry = Math.Clamp(index - 1, 0, GameConstants.ItemNames.Length - 1);
        if (Name != null)
            Name.text = GameConstants.ItemNames[entry];
        if (Header != null)
        {
            Header.text = GameConstants.ItemDescriptions[entry];
            Header.gameObject.SetActive(false);
        }
        Close?.SetActive(false);
        m_timer = EnableSeconds;
        var ui = UIController.Instance;
        ui?.DiamondsOverlay?.SetActive(true);
        ui?.DiamondsOverlay?.GetComponent<DiamondsUi>()?.ShowUi(true);
        gameObject.SetActive(true);
        Services.CustomAnalytics.CustomEvent(Services.CustomAnalytics.StoreOpened, "type", special.ItemType.ToString());
    }

    /// <summary>Shows child number <paramref name="index"/> (from 1) of a picture root and hides the others.</summary>
    public static void ShowOnlyChild(Transform? root, int index)
    {
        if (root == null)
            return;
        // j counts from 1 like the item index, GetChild from 0: index 3 shows GetChild(2). An
        // index without a matching child hides them all.
        for (int j = 1; j <= root.childCount; j++)
            root.GetChild(j - 1).gameObject.SetActive(j == index);
    }

    protected override void Update()
    {
        if (m_timer <= 0)
            return;
        m_timer -= Time.deltaTime;
        // The timer starts at 1, so the description appears about a quarter of a second after
        // opening, ahead of the close button and the offers.
        if (Header != null && !Header.gameObject.activeSelf && m_timer < 0.75f)
            Header.gameObject.SetActive(true);
        // Reached once per showing, on the frame the timer crosses 0; the early return above skips
        // the later frames.
        if (m_timer <= 0)
        {
            Close?.SetActive(true);
            foreach (var offer in BuyItems)
                if (offer.Button != null)
                    offer.Button.interactable = true;
        }
    }

    /// <summary>Buys pack <paramref name="id"/> (0..2), or opens the diamond shop for a player who is short.</summary>
    public void ButtonContinue(int id)
    {
        // The timer is checked here as well as through the buttons' interactable flag, so a direct
        // call cannot buy early either.
        if (!Buyable || !gameObject.activeSelf || id < 0 || id >= m_prices.Length)
            return;
        // Held in a local because m_special is cleared below, before the booster is armed and
        // reported.
        var special = m_special!;
        var price = m_prices[id];
        var ui = UIController.Instance;
        // The popup stays open behind the shop with m_special still set, so the player can tap the
        // same offer again after topping up.
        if (DiamondBalance.Get() < price)
        {
            ui?.OpenShop();
            return;
        }
        Sound(AudioTagEffect.TargetComplete);
        // The price and the pack are kept together.
        var bought = false;
        GameDataController.Transaction(() =>
        {
            // The spend comes first and its result decides: if it is refused, no items are added.
            // This return leaves only the lambda, so bought carries the outcome to the code after
            // it.
            if (!DiamondBalance.TrySpend(price))
                return;
            special.AddItems(m_counts[id]);
            bought = true;
        });
        if (!bought)
            return;
        ui?.DiamondsOverlay?.SetActive(false);
        gameObject.SetActive(false);
        // Makes Buyable false, so another tap cannot buy again until ShowBuyUi sets a booster.
        m_special = null;
        // Armed at once: the player tapped the booster to use it.
        if (!special.IsActivated)
            special.ButtonActivate();
        Services.CustomAnalytics.CustomEvent(Services.CustomAnalytics.StoreAccuired, Services.CustomAnalytics.CurrencyType, special.ItemType.ToString());
    }

    /// <summary>
    /// Closes without buying; clearing m_special leaves nothing to sell until the next ShowBuyUi.
    /// </summary>
    public void ButtonClose()
    {
        Sound(AudioTagEffect.Button);
        UIController.Instance?.DiamondsOverlay?.SetActive(false);
        m_special = null;
        gameObject.SetActive(false);
    }

    private static void Sound(AudioTagEffect tag) => AudioController.Instance?.Play(tag);

    /// <summary>The booster pictures in the order of their item index (1..4).</summary>
    public static readonly string[] BoosterIcons = ["icon/hammer", "icon/wand", "icon/rocket", "icon/superwand"];

    /// <summary>A picture root with one child per booster, child k for item index k.</summary>
    public static Transform BoosterPictures(Transform parent, Vector2 size, Vector2 position)
    {
        var root = LevelUi.Place(LevelUi.Child(parent, "CharacterRoot"), size, position);
        foreach (var icon in BoosterIcons)
        {
            var pic = LevelUi.Picture(root, icon, icon, size, Vector2.Zero, LevelUi.Gold);
            pic.preserveAspect = true;
            // Starts hidden; ShowOnlyChild later turns on the one that fits. The children must
            // keep the order of BoosterIcons, as they are picked by position.
            pic.gameObject.SetActive(false);
        }
        return root;
    }

    public static BuyItemUi Build(Transform canvas)
    {
        var (root, content) = LevelUi.Popup(canvas, "BuyItemUi");
        // Declared before the buttons because their handlers capture this variable. They read it
        // when tapped, by which time the end of the method has assigned it.
        BuyItemUi? ui = null;
        var panel = LevelUi.Panel(content, "Panel", new Vector2(980, 1120), new Vector2(0, -40)).transform;
        var nameRibbon = LevelUi.Ribbon(panel, "", 820, new Vector2(0, 560), 70);
        var header = LevelUi.Label(panel, "Header", "", 46, new Vector2(860, 150), new Vector2(0, 380), LevelUi.Ink);
        var offers = new BuyItem[PackSizes.Length];
        for (int k = 0; k < offers.Length; k++)
        {
            // A fresh copy for each pass: the handler would otherwise capture the loop's k, which
            // is 3 after the loop, and every button would ask for a pack that does not exist.
            int id = k;
            // Cards go downwards 250 apart, at 170, -80 and -330; being 220 high, they leave gaps
            // of 30.
            var y = 170 - k * 250;
            var card = LevelUi.Panel(panel, $"Offer{k}", new Vector2(860, 220), new Vector2(0, y), "ui/panel/inner").transform;
            var pictures = BoosterPictures(card, new Vector2(160, 160), new Vector2(-320, 0));
            var count = LevelUi.Label(card, "Count", "", 80, new Vector2(220, 120), new Vector2(-110, 0), Color.Hex("#7B2CBF"));
            var buy = LevelUi.Button(card, "Buy", "green", "", new Vector2(340, 150), new Vector2(230, 0), () => ui?.ButtonContinue(id), 64);
            LevelUi.Picture(buy.transform, "Diamond", "icon/diamond", new Vector2(80, 80), new Vector2(-100, 4), Color.Hex("#4CC9F0")).preserveAspect = true;
            var price = LevelUi.Label(buy.transform, "Price", "", 66, new Vector2(200, 110), new Vector2(40, 4), Color.white);
            offers[k] = new BuyItem { CharacterRoot = pictures, Count = count, Prize = price, Button = buy };
        }
        var close = LevelUi.IconButton(panel, "Close", null, 120, new Vector2(440, 560), () => ui?.ButtonClose(), back: "icon/close");
        ui = root.AddComponent<BuyItemUi>(b =>
        {
            b.Header = header;
            b.Name = nameRibbon;
            b.BuyItems = offers;
            b.Close = close.gameObject;
        });
        return ui;
    }
}
