/*
 * Builds what surrounds the board and stores each piece on the UIController, which serves as the
 * shared hub. BuildTopBar has to run first: it creates that controller along with the diamonds
 * counter. Build then adds the effects, fliers, tutorial bubbles, popups, diamonds overlay and
 * curtains. Each layer covers those made before it, so moving a block changes what is drawn on
 * top. Buttons and conditions read the controller when they are used, not when they are built.
 */
using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Effects;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using Tumblewick.Progress.Screens;

namespace Tumblewick.LevelFlow;

/// <summary>Builds the level scene's top bar and every screen around the board, and wires them to the controller.</summary>
public static class LevelScreens
{
    /// <summary>
    /// The offset given to the notifications, a little below the middle.
    /// </summary>
    public static readonly Vector2 BoardCentre = new(0, -40);

    /// <summary>
    /// The top bar: pause, the level label, the five-digit score and the diamonds on the first line; the
    /// targets and the move counter on the second. The controller itself lives on its own object.
    /// </summary>
    public static UIController BuildTopBar(Transform canvas, GameController board)
    {
        var bar = LevelUi.Child(canvas, "TopBar");
        bar.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        // Zero width means no difference from the canvas, as the bar is stretched between its
        // sides; the height is 300 + 30.
        bar.sizeDelta = new Vector2(0, LevelScene.TopBarHeight + 30);
        bar.anchoredPosition = new Vector2(0, 0);
        bar.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find("ui/bar/top");
            i.type = i.sprite is { IsSliced: true } ? Image.Type.Sliced : Image.Type.Simple;
            i.color = i.sprite != null ? Color.white : Color.Hex("#6C3FC5");
        });
        // Places a child by its centre, measured from the bar's top edge and from its left end
        // (0), middle (0.5) or right end (1). A y of -80 is the first line and -225 the second.
        Transform Anchored(string name, Vector2 size, Vector2 pos, float anchorX)
        {
            var t = LevelUi.Child(bar, name);
            t.SetAnchors(new Vector2(anchorX, 1), new Vector2(anchorX, 1), new Vector2(0.5f, 0.5f));
            t.sizeDelta = size;
            t.anchoredPosition = pos;
            return t;
        }

        // Declared before the buttons so their handlers can capture it, and assigned at the end.
        // The handlers read it when tapped; a tap before that would do nothing.
        UIController? ui = null;
        var pause = Anchored("Pause", new Vector2(112, 112), new Vector2(80, -80), 0);
        LevelUi.IconButton(pause, "Button", "icon/pause", 112, Vector2.Zero, () => ui?.ButtonPause());

        var levelPill = Anchored("LevelPill", new Vector2(210, 92), new Vector2(245, -80), 0);
        LevelUi.Picture(levelPill, "Back", "ui/counter", new Vector2(210, 92), Vector2.Zero, Color.Hex("#3A2A6B"), sliced: true);
        var levelText = LevelUi.ShadowLabel(levelPill, "Level", "LVL 1", 48, new Vector2(200, 80), new Vector2(0, 2));

        // On a bar 1080 wide the plate runs from 395 to 705, between the level pill, which ends at
        // 350, and the diamonds, which begin at 752.
        var scorePlate = Anchored("Score", new Vector2(310, 104), new Vector2(10, -80), 0.5f);
        LevelUi.Picture(scorePlate, "Back", "ui/counter", new Vector2(310, 104), Vector2.Zero, Color.Hex("#3A2A6B"), sliced: true);
        var scoreText = LevelUi.ShadowLabel(scorePlate, "Text", "00000", 76, new Vector2(300, 100), new Vector2(0, 2), LevelUi.Gold);

        var diamonds = Anchored("Diamonds", new Vector2(300, 90), new Vector2(-178, -80), 1);
        var counter = CurrencyWidgets.BuildDiamondsCounter(diamonds);
        counter.transform.localScale = new Vector2(0.75f, 0.75f);

        // Targets: "TARGET" and three slots, or "PUZZLE" with its help button.
        var targets = Anchored("Targets", new Vector2(700, 150), new Vector2(390, -225), 0);
        LevelUi.Picture(targets, "Back", "ui/panel/inner", new Vector2(700, 150), Vector2.Zero, Color.Hex("#F1E3CE"), sliced: true).color = new Color(1, 1, 1, 0.9f);
        var header = LevelUi.Label(targets, "Header", "TARGET", 36, new Vector2(170, 60), new Vector2(-255, 0), Color.Hex("#8C5A3C"));
        var normal = LevelUi.Place(LevelUi.Child(targets, "NormalMode"), new Vector2(700, 150), Vector2.Zero);
        var slots = new GameTargetUi[3];
        for (int k = 0; k < 3; k++)
        {
            // The slots' centres are at -80, 85 and 250, which leaves the left end of the panel to
            // the header.
            var slot = GameTargetUi.Build(normal, $"Target{k}", 118, new Vector2(-80 + k * 165, 8), 46);
            // A copy for each pass: the handlers would otherwise share the loop variable and all
            // send 3.
            int item = k;
            // An invisible image that catches taps over the whole slot. A tint wouldn't show on
            // it, so the button answers by scaling.
            var hit = slot.gameObject.AddComponent<Image>(i => i.color = new Color(0, 0, 0, 0));
            slot.gameObject.AddComponent<Button>(b => { b.targetGraphic = hit; b.transition = Selectable.Transition.Scale; })
                .onClick.AddListener(() =>
                {
                    ui?.ButtonHelp(true);
                    ui?.ButtonOpenHelp(item);
                });
            slots[k] = slot;
        }
        var puzzle = LevelUi.Place(LevelUi.Child(targets, "PuzzleMode"), new Vector2(700, 150), Vector2.Zero);
        LevelUi.Label(puzzle, "Text", "CLEAR THE BOARD!", 46, new Vector2(420, 80), new Vector2(30, 0));
        LevelUi.IconButton(puzzle, "Help", "icon/book", 100, new Vector2(285, 0), () => ui?.ButtonPuzzleModeHelp(), back: "ui/button/orange");
        // Starts in the normal state, matching the "TARGET" header; TargetRoot swaps the two
        // panels later.
        puzzle.gameObject.SetActive(false);
        var root = targets.gameObject.AddComponent<TargetRoot>(r =>
        {
            r.Header = header;
            r.PuzzleMode = puzzle.gameObject;
            r.NormalMode = normal.gameObject;
        });

        // On a 1080 bar it runs from 790 to 1040, while the targets end at 740.
        var moves = Anchored("Moves", new Vector2(250, 150), new Vector2(-165, -225), 1);
        LevelUi.Picture(moves, "Back", "ui/panel/inner", new Vector2(250, 150), Vector2.Zero, Color.Hex("#F1E3CE"), sliced: true).color = new Color(1, 1, 1, 0.9f);
        LevelUi.Label(moves, "Caption", "MOVES", 34, new Vector2(230, 44), new Vector2(0, 44), Color.Hex("#8C5A3C"));
        var movesText = LevelUi.Label(moves, "Count", "0", 76, new Vector2(230, 90), new Vector2(0, -18), Color.Hex("#7B2CBF"));

        var holder = new GameObject("UIController", canvas);
        holder.transform.Stretch();
        // Assigning ui here also brings the handlers above to life, as they captured the variable
        // and not its value.
        ui = holder.AddComponent<UIController>(c =>
        {
            c.TopBar = bar;
            c.ScoreText = scoreText;
            c.LevelNumberText = levelText;
            c.MovesLeftText = movesText;
            c.Targets = slots;
            c.TargetsRoot = root;
            c.DiamondsCounter = counter;
        });
        return ui;
    }

    /// <summary>The layers over the board and the popups, front to back in the order they are added.</summary>
    public static void Build(Transform canvas, UIController ui, CanvasScaler? scaler)
    {
        ui.Scaler = scaler;

        var effects = LevelUi.Child(canvas, "Effects");
        effects.Stretch();
        // Each of these makers serves twice, for the pool's template and for its nine copies, so
        // all ten look alike. Burst returns them hidden.
        GameObject Explosion(Transform p) => EffectPool.Burst(p, "Explosion", Color.Hex("#FF9A2E"), 28, 700, 46);
        GameObject Present(Transform p) => EffectPool.Burst(p, "PresentEffect", LevelUi.Gold, 22, 520, 40, "icon/star");
        GameObject Bomb(Transform p) => EffectPool.Burst(p, "BombEffect", Color.Hex("#FFE8A3"), 14, 420, 36);
        // The template is created under the effects layer, and the pool later puts its copies
        // under the same parent.
        ui.ExplosionPool = new EffectPool(Explosion(effects), Explosion);
        ui.PresentPool = new EffectPool(Present(effects), Present);
        ui.BombPool = new EffectPool(Bomb(effects), Bomb);

        // Built before the diamond flier, which needs its transform as the place to fly to.
        var parts = CurrencyWidgets.BuildDiamondParts(canvas, ui.DiamondsCounter);
        parts.transform.SetAnchors(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f));
        parts.transform.anchoredPosition = new Vector2(-150, -430);
        ui.DiamondPartsUi = parts;
        ui.Notifications = NotificationController.Build(canvas, BoardCentre);

        var fly = LevelUi.Child(canvas, "Fliers");
        fly.Stretch();
        // Three pictures take turns, so three flights overlap and a fourth restarts the first.
        var flyTemplate = Board.ObjectFlier.BuildTemplate(fly);
        flyTemplate.sizeDelta = new Vector2(150, 150);
        // The qualifier is needed: this namespace has an ObjectFlier of its own, which has no
        // TestObj.
        ui.TargetFlier = fly.gameObject.AddComponent<Board.ObjectFlier>(f => f.TestObj = flyTemplate);
        var flyDiamonds = LevelUi.Child(canvas, "DiamondFliers");
        flyDiamonds.Stretch();
        var diamondTemplate = DiamondTemplate(flyDiamonds, "DiamondFlier");
        ui.DiamondFlier = flyDiamonds.gameObject.AddComponent<Board.ObjectFlier>(f =>
        {
            f.TestObj = diamondTemplate;
            // Copies come from the same method as the template, so every flying diamond looks the
            // same.
            f.MakeCopy = DiamondTemplate;
            f.GemTargetTransform = parts.transform;
        });

        // Bubbles over the board and bars, under the popups: the help and the writer open above a bubble.
        Tutorials.TutorialController.Build(canvas);

        var popups = LevelUi.Child(canvas, "Popups");
        popups.Stretch();
        // Kept in a local, as the booster offers need it together with the purchase screen.
        var free = FreeBoosterUi.Build(popups);
        ui.TargetHelp = TargetHelpUi.Build(popups);
        ui.ReviveScreen = ReviveUi.Build(popups);
        ui.LevelCompletedScreen = LevelCompletedUi.Build(popups);
        ui.NewCharacterScreen = NewCharacterUi.Build(popups);
        ui.PrizeScreen = PrizeUi.Build(popups);
        ui.PauseScreen = PauseScreen.Build(popups);
        ui.NewItemScreen = NewItemUi.Build(popups).gameObject;
        var buy = BuyItemUi.Build(popups);
        ui.BoosterPurchaseScreen = buy.gameObject;
        popups.gameObject.AddComponent<BoosterOffers>(o =>
        {
            o.Purchase = buy;
            o.FreeBooster = free;
        });
        // Built after the screens that can lead to it, so an open shop is drawn over them.
        var shop = ShopUi.Build(popups);
        shop.gameObject.SetActive(false);
        ui.Shop = shop.gameObject;
        // The top bar's counter was built before the shop existed, so it is linked here; the
        // overlay below gets the shop when it is built.
        if (ui.DiamondsCounter != null)
            ui.DiamondsCounter.Shop = shop;
        ui.Writer = TypeWriter.Build(popups);

        // The diamonds overlay sits above the popups that offer diamonds, where the top bar's counter is.
        var overlayHolder = LevelUi.Child(canvas, "DiamondsOverlay");
        // Anchors, size, offset and scale repeat those of the counter in BuildTopBar, so the
        // overlay covers it exactly. Change both together.
        overlayHolder.SetAnchors(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f));
        overlayHolder.sizeDelta = new Vector2(300, 90);
        overlayHolder.anchoredPosition = new Vector2(-178, -80);
        var overlay = CurrencyWidgets.BuildDiamondsCounter(overlayHolder, shop);
        overlay.transform.localScale = new Vector2(0.75f, 0.75f);
        overlay.IsOverlayDiamonds = true;
        // True while the revive, shop or purchase screen is switched on; one that is null counts
        // as closed. The screens are looked up at each call, so later changes on ui are seen.
        overlay.OverlayNeeded = () => (ui.ReviveScreen?.gameObject.activeSelf ?? false) || (ui.Shop?.activeSelf ?? false)
            || (ui.BoosterPurchaseScreen?.activeSelf ?? false);
        overlay.gameObject.SetActive(false);
        ui.DiamondsOverlay = overlay.gameObject;

        // Added after the popups and the overlay, so closed curtains cover them as well.
        ui.Curtains = BuildCurtains(canvas);
        // The preview component is attached only when its key exists in the saved data.
        if (GameDataController.Exists(DevPreview.Key))
            ui.gameObject.AddComponent<DevPreview>();
    }

    /// <summary>The flying diamond: one picture, shown whatever the flight's id.</summary>
    private static Transform DiamondTemplate(Transform parent, string name)
    {
        // Its parameters fit MakeCopy, so the flier can call it for further copies.
        var root = LevelUi.Child(parent, name);
        root.sizeDelta = new Vector2(90, 90);
        var pic = LevelUi.Picture(root, "Diamond", "icon/diamond", new Vector2(90, 90), Vector2.Zero, Color.Hex("#6FD3FF"));
        pic.preserveAspect = true;
        pic.raycastTarget = false;
        root.gameObject.AddComponent<Board.KeepAsLast>();
        return root;
    }

    /// <summary>Stripes over the whole canvas that open when the scene starts and close before it changes.</summary>
    public static CurtainEffect BuildCurtains(Transform canvas)
    {
        var root = LevelUi.Child(canvas, "Curtains");
        root.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        root.sizeDelta = new Vector2(1080, 1920);
        // Scaled so a stripe wide enough to cover the screen clears it after its travel.
        root.localScale = new Vector2(1.2f, 1.2f);
        // Looked up once and shared by the nine stripes.
        var sprite = SpriteRegistry.Find("ui/curtain/stripe");
        for (int i = 0; i < 9; i++)
        {
            var stripe = LevelUi.Child(root, $"Stripe{i}");
            stripe.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            stripe.sizeDelta = new Vector2(1080, 220);
            // Centres run from 800 down to -800 in steps of 200. Stripes are 220 high, so
            // neighbours overlap by 20 and no gap shows. Together they span 1820, and 2184 after
            // the 1.2 scale, more than the 1920 of the canvas.
            stripe.anchoredPosition = new Vector2(0, 800 - i * 200);
            stripe.gameObject.AddComponent<Image>(img =>
            {
                img.sprite = sprite;
                img.type = sprite is { IsSliced: true } ? Image.Type.Sliced : Image.Type.Simple;
                img.color = sprite != null ? Color.white : Color.Hex("#7B2CBF");
                // Taps pass through the stripes to what lies below.
                img.raycastTarget = false;
            });
        }
        return root.gameObject.AddComponent<CurtainEffect>(c => c.RootTransform = root);
    }
}
