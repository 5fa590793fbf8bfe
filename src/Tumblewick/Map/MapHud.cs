/*
 * Builds the fixed interface that lies over the scrolling map and hands back references to its
 * parts. Build creates the widgets from top bar to announcements box, wires their buttons and
 * hides those that wait for an occasion; the caller shows them later through the fields. Curtains
 * is separate and makes the striped transition for either the map or the splash. Positions are in
 * canvas units, offset from the anchor each part is given.
 */
using System.Numerics;
using Tumblewick.Effects;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress.Screens;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Map;

/// <summary>What stays on the screen over the scrolling map: the top bar, the chests, the announcements box.</summary>
public sealed class MapHud
{
    public GameObject? TopBar;
    public GameObject? SettingsButton;
    public ShopUi? Shop;
    public LivesPurchaseScreen? LivesWindow;
    public DiamondsUi? Diamonds;
    public GameObject? StartCurtain;
    public MapWriter? Writer;
    public StarChestMapItem? StarChest;
    public DailyPrizeMapItem? DailyChest;
    public Text? CatalogueMessage;
    public GameObject? StartText;
    public GameObject? ContinueButton;
    /// <summary>
    /// Read at the moment the continue button is pressed, so it can be set after Build; while null,
    /// a press does nothing.
    /// </summary>
    public Action? ContinueAction;

    /// <summary>
    /// The top centre of the parent, used for both anchors and the pivot, so the bar hangs from the
    /// upper edge at any screen height.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>
    /// The page counts from zero: page 0 is shown as MAP 1. Parts are made in the order they depend
    /// on each other, with components added after the objects they refer to.
    /// </summary>
    public static MapHud Build(Transform canvas, int page)
    {
        var hud = new MapHud();

        // The top bar: lives on the left, the page in the middle, diamonds and settings on the right.
        var bar = MapKit.Picture(canvas, "TopBar", "ui/bar/top", new Vector2(1060, 150), Vector2.Zero, raycast: true);
        // Picture keeps the aspect of sprites that are not sliced; turning that off lets the image
        // fill the whole size given. The same is done for the other stretched backs below.
        bar.preserveAspect = false;
        var bt = bar.transform;
        bt.SetAnchors(Top, Top, Top);
        bt.anchoredPosition = new Vector2(0, -14);
        hud.TopBar = bar.gameObject;

        // Built first because both the lives window and the diamonds counter take the shop.
        var shop = ShopUi.Build(canvas);
        var livesWindow = LivesPurchaseScreen.Build(canvas, shop);
        hud.Shop = shop;
        hud.LivesWindow = livesWindow;
        var lives = CurrencyWidgets.BuildLivesCounter(bt, livesWindow);
        lives.transform.localScale = new Vector2(0.78f, 0.78f);
        lives.transform.anchoredPosition = new Vector2(-355, 0);
        var diamonds = CurrencyWidgets.BuildDiamondsCounter(bt, shop);
        diamonds.OnMap = true;
        diamonds.transform.localScale = new Vector2(0.78f, 0.78f);
        diamonds.transform.anchoredPosition = new Vector2(195, 0);
        hud.Diamonds = diamonds;

        MapKit.ShadowLabel(bt, "Page", $"MAP {page + 1}", 46, new Vector2(-95, -2), 200);

        var settings = MapKit.IconButton(bt, "SettingsButton", "ui/button/round", new Vector2(112, 112), new Vector2(440, 0),
            () => MapUiController.Instance?.OpenSettings(true));
        for (int i = 0; i < 3; i++)
        {
            // Three bars 10 high at y 20, 0 and -20 draw the menu sign on the round button.
            var line = MapKit.Picture(settings.transform, $"Line{i}", "ui/dim", new Vector2(56, 10), new Vector2(0, 20 - i * 20));
            line.preserveAspect = false;
        }
        hud.SettingsButton = settings.gameObject;

        // The chests along the left edge, under the bar.
        var starChestRoot = MapKit.Node(canvas, "StarChest", new Vector2(190, 210));
        starChestRoot.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        starChestRoot.anchoredPosition = new Vector2(115, -290);
        var starContent = MapKit.Node(starChestRoot, "Content", new Vector2(190, 210));
        // The handler is empty for now: the component needs this button's transform, and the
        // button needs the component's method, so the real listener is added once both exist.
        var starChestButton = MapKit.IconButton(starContent, "Chest", "map/chest/closed", new Vector2(170, 150), new Vector2(0, 20), () => { });
        var counterBack = MapKit.Picture(starContent, "CounterBack", "ui/badge/pill", new Vector2(190, 62), new Vector2(0, -72));
        counterBack.preserveAspect = false;
        var counter = MapKit.Label(counterBack.transform, "Counter", "", 34, new Vector2(0, 2), 190, Color.white);
        MapKit.Picture(starContent, "Star", "icon/star", new Vector2(64, 64), new Vector2(-70, 70));
        // Flying stars get a layer on the canvas, outside Content, so they can cross the screen
        // and do not vanish if the chest is hidden in mid-flight.
        var flyLayer = MapScene.Stretch(canvas, "FlyLayer");
        var starChest = starChestRoot.gameObject.AddComponent<StarChestMapItem>(s =>
        {
            s.Content = starContent.gameObject;
            s.Chest = starChestButton.transform;
            s.StarCounterText = counter;
            s.FlyTarget = starChestButton.transform;
            s.FlyLayer = flyLayer;
        });
        starChestButton.onClick.AddListener(starChest.ButtonOpenChest);
        hud.StarChest = starChest;

        var dailyRoot = MapKit.Node(canvas, "DailyPrizeChest", new Vector2(190, 200));
        dailyRoot.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        dailyRoot.anchoredPosition = new Vector2(115, -520);
        var dailyContent = MapKit.Node(dailyRoot, "Content", new Vector2(190, 200));
        // Same order as for the star chest: button first, then the component, then the listener.
        var dailyButton = MapKit.IconButton(dailyContent, "Chest", "icon/gift", new Vector2(150, 150), new Vector2(0, 20), () => { });
        var dailyBack = MapKit.Picture(dailyContent, "LabelBack", "ui/badge/pill", new Vector2(170, 56), new Vector2(0, -70));
        dailyBack.preserveAspect = false;
        MapKit.Label(dailyBack.transform, "Label", "DAILY", 38, new Vector2(0, 2), 170, Color.white);
        var daily = dailyRoot.gameObject.AddComponent<DailyPrizeMapItem>(d =>
        {
            d.Content = dailyContent.gameObject;
            d.Chest = dailyButton.transform;
        });
        dailyButton.onClick.AddListener(daily.ButtonOpenChest);
        hud.DailyChest = daily;

        // The catalogue's failure, shown instead of the levels.
        var error = MapKit.Picture(canvas, "CatalogueError", "ui/panel", new Vector2(900, 420), Vector2.Zero);
        error.preserveAspect = false;
        hud.CatalogueMessage = MapKit.Label(error.transform, "Message", "", 48, Vector2.Zero, 800);
        // Label makes a box one line high (48 * 1.6 = 76.8), so the height is raised to give a
        // longer message room to wrap.
        hud.CatalogueMessage.transform.sizeDelta = new Vector2(800, 360);
        // This hides the panel while the hud keeps just its label, so showing an error means
        // activating the label's parent as well as setting the text.
        error.gameObject.SetActive(false);

        // First-run greeting and its continue button.
        var startText = MapKit.Picture(canvas, "StartText", "ui/panel", new Vector2(940, 330), new Vector2(0, 380));
        startText.preserveAspect = false;
        var greeting = MapKit.Label(startText.transform, "Text",
            "Welcome to Tumblewick!\nYour animal friends are lost.\nCombine them level by level to bring them home!", 46, Vector2.Zero, 860);
        greeting.transform.sizeDelta = new Vector2(860, 300);
        startText.gameObject.SetActive(false);
        hud.StartText = startText.gameObject;
        // The lambda goes through hud instead of copying ContinueAction, which is still null here.
        var cont = MapKit.Button(canvas, "ContinueButton", "green", new Vector2(520, 170), new Vector2(0, -620), "LET'S GO!", () => hud.ContinueAction?.Invoke(), 66);
        cont.gameObject.SetActive(false);
        hud.ContinueButton = cont.gameObject;

        // The film bars of the first-run start.
        var curtain = MapScene.Stretch(canvas, "StartCurtain");
        // The Map prefix is needed because the field StartCurtain hides the type of that name
        // inside this class.
        var topBar = MapKit.Node(curtain, "Top", new Vector2(0, Map.StartCurtain.BarHeight));
        topBar.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        // The anchors span the full width, so a width of 0 means exactly as wide as the parent.
        // With the pivot on the outer edge, an offset of BarHeight, as StartCurtain sets it, puts
        // the bar just off the screen and 0 puts it flush.
        topBar.sizeDelta = new Vector2(0, Map.StartCurtain.BarHeight);
        // Not a raycast target, so the bar does not take presses meant for what lies under it; the
        // bottom bar is the same.
        topBar.gameObject.AddComponent<Image>(i => { i.color = new Color(0.06f, 0.03f, 0.12f, 0.92f); i.raycastTarget = false; });
        var bottomBar = MapKit.Node(curtain, "Bottom", new Vector2(0, Map.StartCurtain.BarHeight));
        bottomBar.SetAnchors(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        bottomBar.sizeDelta = new Vector2(0, Map.StartCurtain.BarHeight);
        bottomBar.gameObject.AddComponent<Image>(i => { i.color = new Color(0.06f, 0.03f, 0.12f, 0.92f); i.raycastTarget = false; });
        curtain.gameObject.AddComponent<Map.StartCurtain>(s => { s.TopBar = topBar; s.BottomBar = bottomBar; });
        hud.StartCurtain = curtain.gameObject;

        // The announcements box near the bottom; a tap hurries or closes it.
        var box = MapKit.Picture(canvas, "GenericWriter", "ui/panel", new Vector2(980, 250), Vector2.Zero, raycast: true);
        box.preserveAspect = false;
        box.transform.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        box.transform.anchoredPosition = new Vector2(0, 60);
        MapKit.Picture(box.transform, "Friend", "animal/1/portrait", new Vector2(170, 170), new Vector2(-390, 40));
        var writerText = MapKit.Label(box.transform, "Text", "", 44, new Vector2(80, 0), 760, align: TextAnchor.MiddleLeft);
        writerText.transform.sizeDelta = new Vector2(760, 210);
        var writer = box.gameObject.AddComponent<MapWriter>(w =>
        {
            w.Label = writerText;
            w.Box = box.gameObject;
        });
        // No transition, so the box does not scale when tapped as MapKit's buttons do.
        box.gameObject.AddComponent<Button>(b => b.transition = Selectable.Transition.None).onClick.AddListener(writer.Tap);
        box.gameObject.SetActive(false);
        hud.Writer = writer;
        return hud;
    }

    /// <summary>
    /// The curtains between scenes: stripes across the screen. The map's open when it starts; the splash's
    /// stand open and close before the map comes.
    /// </summary>
    public static GameObject Curtains(Transform canvas, bool splash, out CurtainEffect effect)
    {
        var holder = MapScene.Stretch(canvas, "Curtains");
        // Wider than the screen, so a stripe slid aside is out of sight.
        var root = MapKit.Node(holder, "Stripes", new Vector2(1080, 1920));
        // The scale makes each stripe 1100 * 1.35 = 1485 wide against a root of 1080.
        root.localScale = new Vector2(1.35f, 1f);
        const int count = 10;
        for (int i = 0; i < count; i++)
        {
            // Stripe centres run from 864 down to -864 in steps of 192, and 10 * 192 covers the
            // height of 1920. Each stripe is 212 high, so neighbours overlap by 20 and leave no
            // gap.
            float y = 960f - 96f - i * 192f;
            var stripe = MapKit.Picture(root, $"Stripe{i}", "ui/curtain/stripe", new Vector2(1100, 212), Vector2.Zero);
            stripe.preserveAspect = false;
            // Splash stripes start moved aside by Travel, in the direction CurtainEffect gives for
            // their index; the map's start at 0, covering the screen.
            float x = splash ? CurtainEffect.DirectionFor(i, opening: true) * CurtainEffect.Travel : 0;
            stripe.transform.localPosition = new Vector2(x, y);
        }
        effect = holder.gameObject.AddComponent<CurtainEffect>(c =>
        {
            c.RootTransform = root;
            c.IsSplashCurtains = splash;
        });
        return holder.gameObject;
    }
}
