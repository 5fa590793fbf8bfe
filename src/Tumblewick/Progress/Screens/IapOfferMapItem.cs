using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Services;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Progress.Screens;

/// <summary>
/// The map button that advertises the bundle offer: shown on every second map visit to players who
/// spend diamonds or use boosters, and popping the offer by itself once, at level 23.
/// </summary>
public sealed class IapOfferMapItem : Behaviour
{
    public const string OfferKey = "Offr";
    public const string BundlePopKey = "BundlePop";
    public const int PopLevel = 23;

    /// <summary>The button with its picture.</summary>
    public GameObject? Content;
    /// <summary>The bundle offer window (the map's BundleIAP).</summary>
    public BundleOfferWindow? BundleIAP;
    public Button? OpenButton;

    private float m_time;

    protected override void Awake() => OpenButton?.onClick.AddListener(ButtonOpen);

    protected override void OnEnable()
    {
        var stats = CombineStorage.Instance;
        if (stats == null)
        {
            Content?.SetActive(false);
            return;
        }
        var level = GameDataController.LoadOr(GameConstants.StorageLvl, 0);
        var eligible = level > 20 && stats.DiamondsUsed > 100
            || stats.HammerUse + stats.SuperUse + stats.UpgradeUse + stats.RockerUse >= 5;
        if (!eligible)
        {
            Content?.SetActive(false);
            return;
        }
        var visits = GameDataController.LoadOr(OfferKey, 0) + 1;
        GameDataController.Save(visits, OfferKey);
        Content?.SetActive(visits > 0 && visits % 2 == 0);
        if (level == PopLevel && !GameDataController.Exists(BundlePopKey))
        {
            GameDataController.Save(1, BundlePopKey);
            BundleIAP?.Show();
        }
    }

    // A gentle sway and pulse, so the offer is noticed on the map.
    protected override void Update()
    {
        if (Content == null || !Content.activeSelf)
            return;
        m_time += Time.unscaledDeltaTime;
        var s = 1f + 0.05f * MathF.Sin(m_time * 4f);
        Content.transform.localScale = new Vector2(s, s);
        Content.transform.localRotation = 4f * MathF.Sin(m_time * 2f);
    }

    public void ButtonOpen()
    {
        ScreenKit.Play(Effect.MapButton);
        ScreenKit.Play(Effect.Yee);
        BundleIAP?.Show();
        // Away for six visits, back on the seventh.
        GameDataController.Save(-5, OfferKey);
        ScreenKit.Event("iap_offer");
    }

    /// <summary>
    /// The offer button, 200 x 220, centred on <paramref name="parent"/>: a gift with an "OFFER" ribbon.
    /// On the map anchor it at (0, 1) and place it at about (130, -330), under the diamond counter.
    /// <paramref name="bundleWindow"/> is the window it opens (see <see cref="BundleOfferWindow.Build"/>).
    /// </summary>
    public static IapOfferMapItem Build(Transform parent, BundleOfferWindow? bundleWindow = null)
    {
        var root = ScreenKit.Child(parent, "IapOfferMapItem", new Vector2(200, 220), Vector2.Zero);
        var content = ScreenKit.Child(root, "Content", new Vector2(200, 220), Vector2.Zero);
        var shine = ScreenKit.Picture(content, "Shine", "ui/shine", new Vector2(240, 240), new Vector2(0, 20));
        // The rays turn and breathe behind the gift.
        shine.gameObject.AddComponent<Effects.WheelController>(w => w.rotateSpeed = 40f);
        shine.gameObject.AddComponent<Effects.AnimateAlpha>();
        var gift = ScreenKit.Picture(content, "Gift", "icon/gift", new Vector2(170, 170), new Vector2(0, 24), raycast: true);
        var ribbon = ScreenKit.Picture(content, "Ribbon", "ui/ribbon", new Vector2(220, 70), new Vector2(0, -70));
        ribbon.preserveAspect = false;
        ScreenKit.Label(ribbon.transform, "Label", "OFFER", 40, new Vector2(200, 56), new Vector2(0, 8), Color.white, shadow: true);
        var button = gift.gameObject.AddComponent<Button>(b =>
        {
            b.targetGraphic = gift;
            b.transition = Selectable.Transition.Scale;
        });
        return root.gameObject.AddComponent<IapOfferMapItem>(m =>
        {
            m.Content = content.gameObject;
            m.BundleIAP = bundleWindow;
            m.OpenButton = button;
        });
    }
}

/// <summary>
/// The bundle offer window (the map's BundleIAP): the bundle pack with its buy button. A purchase
/// completed while it is shown is the bundle's, and closes it.
/// </summary>
public sealed class BundleOfferWindow : StoreWindow
{
    private float m_closeIn = -1f;

    protected override void OnEnable()
    {
        base.OnEnable();
        m_closeIn = -1f;
        ScreenKit.Event("store_opened", "bundle");
    }

    protected override void Update()
    {
        if (BackKey.Pressed(this))
        {
            ButtonClose();
            return;
        }
        if (m_closeIn < 0f)
            return;
        m_closeIn -= Time.unscaledDeltaTime;
        if (m_closeIn < 0f)
            gameObject.SetActive(false);
    }

    protected override void OnGranted(StoreProduct product)
    {
        base.OnGranted(product);
        if (product.StoreId == ShopCatalogue.BundleOfferId)
            m_closeIn = 1.5f;
    }

    public void ButtonClose()
    {
        ScreenKit.Play(Effect.MapClick2);
        gameObject.SetActive(false);
    }

    /// <summary>Builds the window, hidden, stretched over <paramref name="canvas"/>; <see cref="StoreWindow.Show"/> opens it.</summary>
    public static BundleOfferWindow Build(Transform canvas)
    {
        var (root, panel) = ScreenKit.Window(canvas, "BundleOfferWindow", "SPECIAL OFFER", new Vector2(980, 640));
        var product = ShopCatalogue.Find(ShopCatalogue.BundleOfferId)!;
        ScreenKit.Label(panel, "Pitch", "Everything for a long game, in one pack", 42, new Vector2(880, 70), new Vector2(0, 200));
        var item = ShopUi.BuildBundleCard(panel, product, new Vector2(920, 290), new Vector2(0, -20), ScreenKit.Center);
        var notice = StoreNotice.Build(panel, new Vector2(0, 70), 880);
        var dialog = PurchaseConfirmDialog.For(canvas);
        BundleOfferWindow? window = null;
        ScreenKit.CloseButton(panel, () => window?.ButtonClose());
        root.SetActive(false);
        window = root.AddComponent<BundleOfferWindow>(w =>
        {
            w.Items = [item];
            w.Notice = notice;
            w.Dialog = dialog;
        });
        item.Window = window;
        return window;
    }
}
