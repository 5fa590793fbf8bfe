using System.Globalization;
using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Progress.Screens;

/// <summary>
/// The lives window: full lives for 100 diamonds (the shop opens when the balance is short), one life for
/// a rewarded advert, or the time to wait for the next life. Closes itself shortly after a refill.
/// </summary>
public sealed class LivesPurchaseScreen : Behaviour
{
    public const string AdPlacement = "Life";

    public const string NextLifeCaption = "NEXT LIFE";
    public const string UnlimitedCaption = "UNLIMITED";
    public const string FullCaption = "LIVES";

    public Text? NextLifeTimer;
    /// <summary>What the timer counts: the next life, unlimited lives, or nothing (full).</summary>
    public Text? TimerCaption;
    public Text? FullLivesCostText;
    public Text? LivesCountText;
    public Button? LifeAdButton;
    public Button? RefillButton;
    /// <summary>One heart per life, greyed while that life is missing.</summary>
    public Image[] Hearts = [];
    public GameObject? Unlimited;
    /// <summary>Opened over this window when the balance is short.</summary>
    public ShopUi? Shop;

    private float m_updateTimer;
    private bool m_closeThis;

    public bool IsShown => gameObject.activeSelf;

    public void Show() => gameObject.SetActive(true);

    protected override void OnEnable()
    {
        m_closeThis = false;
        if (FullLivesCostText != null)
            FullLivesCostText.text = string.Format(CultureInfo.InvariantCulture, "-{0}", GameConstants.MaxLivesCost);
        ScreenKit.Play(Effect.MenuAppear);
        m_updateTimer = 0f;
        ShowLives();
        ScreenKit.Event("store_opened", "lifes");
        ShowAdButton();
    }

    protected override void Update()
    {
        if (BackKey.Pressed(this))
        {
            ButtonClose();
            return;
        }
        m_updateTimer += Time.deltaTime;
        if (m_updateTimer <= 1f)
            return;
        ShowLives();
        ShowAdButton();
        if (m_closeThis)
            gameObject.SetActive(false);
        m_updateTimer = 0f;
    }

    /// <summary>True when a refill would add something: lives below full and not unlimited.</summary>
    public static bool RefillUseful(LifeController? lives) =>
        lives != null && !lives.LivesUnlimited && lives.LifeCount < GameConstants.MaxLiveCount;

    private void ShowLives()
    {
        var lives = LifeController.Instance;
        if (lives == null)
            return;
        if (NextLifeTimer != null)
            NextLifeTimer.text = lives.LivesUnlimited ? lives.GetUnlimitedLifeTimer()
                : lives.LifeCount > GameConstants.MaxLiveCount - 1 ? LifeUi.FullText : lives.GetNextLifeTimer();
        if (TimerCaption != null)
            TimerCaption.text = lives.LivesUnlimited ? UnlimitedCaption
                : lives.LifeCount > GameConstants.MaxLiveCount - 1 ? FullCaption : NextLifeCaption;
        if (LivesCountText != null)
            LivesCountText.text = lives.LivesUnlimited ? "" : lives.LifeCount.ToString(CultureInfo.InvariantCulture);
        Unlimited?.SetActive(lives.LivesUnlimited);
        for (int i = 0; i < Hearts.Length; i++)
            Hearts[i].color = lives.LivesUnlimited || i < lives.LifeCount ? Color.white : new Color(0.35f, 0.3f, 0.4f, 0.55f);
        if (RefillButton != null)
        {
            RefillButton.interactable = RefillUseful(lives);
            if (RefillButton.targetGraphic is Image img)
                img.sprite = SpriteRegistry.Find(RefillButton.interactable ? "ui/button/green" : "ui/button/gray");
        }
    }

    // Greyed while no advert is ready, so the player sees why a press does nothing.
    private void ShowAdButton()
    {
        if (LifeAdButton == null)
            return;
        var ready = Services.AdsIntegration.Instance?.IsRewardVideoAvailable(AdPlacement) ?? false;
        LifeAdButton.interactable = ready;
        if (LifeAdButton.targetGraphic is Image img)
            img.sprite = SpriteRegistry.Find(ready ? "ui/button/blue" : "ui/button/gray");
    }

    public void ButtonWithAd()
    {
        ScreenKit.Play(Effect.MapButton);
        // The advert layer grants the life through GiveLife, and only while this window is open.
        Services.AdsIntegration.Instance?.ShowAdForLife();
    }

    /// <summary>The advert for a life was watched: one life, and the window closes about 0.5 s later.</summary>
    public void GiveLife()
    {
        ScreenKit.Play(Effect.LockOpen);
        LifeController.Instance?.AddLives(1);
        CloseSoon();
    }

    /// <summary>
    /// Full lives for 100 diamonds. Short of diamonds the shop opens and nothing is taken; with full or
    /// unlimited lives nothing is sold, since the diamonds would buy nothing.
    /// </summary>
    public void ButtonWithDiamonds()
    {
        ScreenKit.Play(Effect.MapButton);
        var lives = LifeController.Instance;
        if (!RefillUseful(lives))
            return;
        if (DiamondBalance.Get() < GameConstants.MaxLivesCost)
        {
            Shop?.Show();
            return;
        }
        if (!DiamondBalance.TrySpend(GameConstants.MaxLivesCost))
            return;
        ScreenKit.Play(Effect.LockOpen);
        ScreenKit.Play(Effect.DropCoin);
        lives!.AddLives(GameConstants.MaxLiveCount);
        CloseSoon();
        ShowLives();
        Services.CustomAnalytics.CustomEvent(Services.CustomAnalytics.StoreAccuired, Services.CustomAnalytics.CurrencyType, "lifes");
    }

    public void ButtonClose()
    {
        ScreenKit.Play(Effect.MapClick2);
        gameObject.SetActive(false);
    }

    private void CloseSoon()
    {
        m_closeThis = true;
        m_updateTimer = 0.5f;
    }

    /// <summary>
    /// Builds the window, hidden, over <paramref name="canvas"/> (stretched over it, drawn above what is
    /// already there). <paramref name="shop"/> opens when the balance is short.
    /// </summary>
    public static LivesPurchaseScreen Build(Transform canvas, ShopUi? shop = null)
    {
        var (root, panel) = ScreenKit.Window(canvas, "LivesPurchaseScreen", "LIVES", new Vector2(880, 1080));
        var hearts = new Image[GameConstants.MaxLiveCount];
        LivesPurchaseScreen? screen = null;

        ScreenKit.Picture(panel, "Glow", "ui/shine", new Vector2(560, 560), new Vector2(0, 250), Color.clear).color =
            new Color(1f, 0.85f, 0.6f, 0.8f);
        var heart = ScreenKit.Picture(panel, "Heart", "icon/heart", new Vector2(300, 300), new Vector2(0, 250), Color.Hex("#FF4D6D"));
        var count = ScreenKit.Label(heart.transform, "Count", "4", 130, new Vector2(260, 200), new Vector2(0, 4), Color.white, shadow: true);
        var infinity = CurrencyWidgets.InfinityBadge(heart.transform, 190);
        for (int i = 0; i < hearts.Length; i++)
            hearts[i] = ScreenKit.Picture(panel, "Life" + i, "icon/heart", new Vector2(86, 86),
                new Vector2((i - (hearts.Length - 1) / 2f) * 96f, 58), Color.Hex("#FF4D6D"));

        var wait = ScreenKit.Picture(panel, "TimerBox", "ui/panel/inner", new Vector2(700, 120), new Vector2(0, -60));
        wait.preserveAspect = false;
        ScreenKit.Picture(wait.transform, "Clock", "icon/clock", new Vector2(88, 88), new Vector2(-285, 0));
        var caption = ScreenKit.Label(wait.transform, "Caption", NextLifeCaption, 42, new Vector2(280, 80), new Vector2(-90, 0),
            align: TextAnchor.MiddleLeft);
        var timer = ScreenKit.Label(wait.transform, "NextLifeTimer", "FULL", 54, new Vector2(260, 80), new Vector2(190, 0),
            Color.Hex("#D03A5A"), TextAnchor.MiddleRight);

        ScreenKit.Label(panel, "RefillCaption", "REFILL ALL LIVES", 44, new Vector2(600, 70), new Vector2(0, -175));
        var refill = ScreenKit.Button(panel, "RefillButton", "green", new Vector2(560, 150), new Vector2(0, -275),
            () => screen?.ButtonWithDiamonds());
        ScreenKit.Picture(refill.transform, "Diamond", "icon/diamond", new Vector2(104, 104), new Vector2(-130, 6));
        var cost = ScreenKit.Label(refill.transform, "Cost", "-100", 70, new Vector2(260, 110), new Vector2(50, 6), Color.white, shadow: true);

        var ad = ScreenKit.Button(panel, "LifeAdButton", "blue", new Vector2(560, 130), new Vector2(0, -430),
            () => screen?.ButtonWithAd());
        ScreenKit.Picture(ad.transform, "Video", "icon/video", new Vector2(96, 96), new Vector2(-170, 4));
        ScreenKit.Label(ad.transform, "Label", "+1 LIFE", 58, new Vector2(300, 100), new Vector2(40, 4), Color.white, shadow: true);

        ScreenKit.CloseButton(panel, () => screen?.ButtonClose());

        root.SetActive(false);
        screen = root.AddComponent<LivesPurchaseScreen>(s =>
        {
            s.NextLifeTimer = timer;
            s.TimerCaption = caption;
            s.FullLivesCostText = cost;
            s.LivesCountText = count;
            s.LifeAdButton = ad;
            s.RefillButton = refill;
            s.Hearts = hearts;
            s.Unlimited = infinity;
            s.Shop = shop;
        });
        return screen;
    }
}
