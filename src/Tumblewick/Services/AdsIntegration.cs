using Tumblewick.Audio;
using Tumblewick.Levels;
using Tumblewick.LevelFlow;
using Tumblewick.Map;
using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Services;

/// <summary>The free booster offer of a running level, which a watched "PlacementFreeBoosterAd" video pays.</summary>
public interface IFreeBoosterAdReward
{
    void GiveBooster();
}

/// <summary>
/// The game's one door to the ad network: whether an interstitial may run now, rewarded videos by
/// placement, each reward handed to the screen that asked for it while that screen is still open, the
/// game muted while an advert runs, and a pause after every advert before the next interstitial.
/// </summary>
public sealed class AdsIntegration : Behaviour
{
    public const string PlacementInterstitials = "DefaultInterstitial";
    public const string PlacementReviveInterstitial = "ReviveInterstitial";
    public const string PlacementTriplerAd = "Tripler";
    public const string PlacementExtraLife = "Life";
    public const string PlacementExtraLifeDaily = "DailyLife";
    public const string PlacementDoublePrizeAd = "DoublePrizeAd";
    public const string PlacementFreeBoosterAd = "PlacementFreeBoosterAd";
    public const string PlacementContinueAd = "DefaultRewardedVideo";
    public const string PlacementTreasureAd = "Treasure";
    public const string OfferwallPlacement = "Offerwall";

    public const string ShownCountKey = "SADCount";
    public const string ISShownCountKey = "ISShownCount";
    public const string ConsensusKey = "Consensus";
    /// <summary>The key that names the game to the ad network.</summary>
    public const string AppKey = "1f3a9c5e";
    /// <summary>Level index from which the shorter pause applies.</summary>
    public const int LongPauseBelowLevel = 15;

    private float m_blockerTimer;
    private IAdvertisingService? m_sdk;

    public static AdsIntegration? Instance => GameContext.Current.Find<AdsIntegration>();

    public bool OfferwallAvailable { get; private set; }
    /// <summary>No banner ever loads: nothing turns banners on.</summary>
    public bool BannerAvailable => false;
    private bool _enableBanners;
    public bool BannersEnabled => _enableBanners;

    /// <summary>Seconds left before an interstitial may start again.</summary>
    public float BlockerTimer => m_blockerTimer;

    protected override void Awake()
    {
        GameContext.Current.Set(this);
        if (gameObject.transform.parent == null)
            DontDestroyOnLoad(gameObject);
    }

    protected override void Start() => Hook();

    // Starts the run's advertising service and listens to it; again should a host install another one.
    private void Hook()
    {
        var sdk = PlatformServices.Advertising;
        if (ReferenceEquals(sdk, m_sdk))
            return;
        Unhook();
        m_sdk = sdk;
        sdk.RewardedVideoCompleted += HandleReward;
        sdk.RewardedVideoClosed += OnRewardedClosed;
        _enableBanners = false;
        bool consent = GameDataController.Exists(ConsensusKey);
        // A player who bought anything gets no interstitials and no offerwall this run.
        if (!PurchaseMade)
        {
            sdk.InterstitialClosed += OnInterstitialClosed;
            sdk.OfferwallCredited += OnOfferwallCredited;
        }
        sdk.Initialize(AppKey, consent);
        OfferwallAvailable = !PurchaseMade && sdk.IsOfferwallAvailable;
        if (consent)
            sdk.SetConsent(true);
    }

    private void Unhook()
    {
        if (m_sdk == null)
            return;
        m_sdk.RewardedVideoCompleted -= HandleReward;
        m_sdk.RewardedVideoClosed -= OnRewardedClosed;
        m_sdk.InterstitialClosed -= OnInterstitialClosed;
        m_sdk.OfferwallCredited -= OnOfferwallCredited;
        m_sdk = null;
    }

    protected override void OnDestroy()
    {
        Unhook();
        GameContext.Current.Clear(this);
    }

    protected override void Update()
    {
        Hook();
        if (m_blockerTimer > 0)
            m_blockerTimer -= Time.deltaTime;
    }

    protected override void OnApplicationPause(bool pause) => Sdk.OnApplicationPause(pause);

    // The service of the run, also before the first frame (a screen may ask from its own Start).
    private IAdvertisingService Sdk
    {
        get
        {
            Hook();
            return m_sdk!;
        }
    }

    private static bool PurchaseMade => (SaveGame.Instance?.IAPDone ?? 0) > 0;

    public bool IsInterstitialAvailable(string placement) =>
        m_blockerTimer <= 0 && !PurchaseMade && Sdk.IsInterstitialReady(placement);

    public bool IsRewardVideoAvailable(string placement) => Sdk.IsRewardedVideoReady(placement);

    /// <summary>Shows an interstitial unless the pause runs; callers ask <see cref="IsInterstitialAvailable"/> first.</summary>
    public void StartAdNow(string placement)
    {
        if (m_blockerTimer > 0)
            return;
        Mute(true);
        SetBlockTime();
        CustomAnalytics.CustomEventWithParams("AD_DefaultInterstitial");
        GameDataController.Save(RemoteSettingLoader.AdCounter, ISShownCountKey);
        GameDataController.Save(GameDataController.LoadOr(ShownCountKey, 0) + 1, ShownCountKey);
        Sdk.ShowInterstitial(placement);
    }

    public void SetBlockTime() =>
        m_blockerTimer = GameModeController.CurrentLevelIndex < LongPauseBelowLevel ? RemoteSettingLoader.AdBlockTimerStart : RemoteSettingLoader.AdBlockTimer;

    public void ShowAdForTripler() => ShowRewarded(PlacementTriplerAd, "AD_TRIPLER");
    public void ShowAdForLife() => ShowRewarded(PlacementExtraLife, "AD_LIFE");
    public void ShowAdForLifeDaily() => ShowRewarded(PlacementExtraLifeDaily, "AD_LIFEDAILY");
    public void ShowAdForDoublePrize() => ShowRewarded(PlacementDoublePrizeAd, "AD_PRIZE_DOUBLER");
    public void ShowAdForBooster() => ShowRewarded(PlacementFreeBoosterAd, "AD_BOOSTER");
    public void ShowAdForContinue() => ShowRewarded(PlacementContinueAd, "AD_CONTINUE");
    public void ShowAdForTreasure() => ShowRewarded(PlacementTreasureAd, "AD_TREASURE", pause: false);

    private void ShowRewarded(string placement, string analyticsEvent, bool pause = true)
    {
        if (!IsRewardVideoAvailable(placement))
            return;
        Mute(true);
        if (pause)
            SetBlockTime();
        CustomAnalytics.CustomEventWithParams(analyticsEvent);
        Sdk.ShowRewardedVideo(placement);
    }

    /// <summary>A rewarded video earned its reward: granted only to a screen that is still open; the sound always comes back.</summary>
    public void HandleReward(string reward)
    {
        // Whatever a reward writes is kept together.
        GameDataController.Transaction(() => Grant(reward));
        Mute(false);
    }

    private static void Grant(string reward)
    {
        switch (reward)
        {
            case PlacementTriplerAd:
                if (UIController.Instance?.LevelCompletedScreen is { } completed && completed.gameObject.activeInHierarchy)
                    completed.AdTriplerReward();
                break;
            case PlacementExtraLife:
                if (MapUiController.Instance?.LifesUi is { IsShown: true } lives)
                    lives.GiveLife();
                break;
            case PlacementExtraLifeDaily:
                if (MapUiController.Instance?.DailyUi is { IsShown: true } daily)
                    daily.GiveLife();
                break;
            case PlacementDoublePrizeAd:
                if (MapUiController.Instance?.PrizeItemUi is { } mapPrize && mapPrize.gameObject.activeInHierarchy)
                    mapPrize.DoubleThePrize();
                if (UIController.Instance?.PrizeScreen is { } levelPrize && levelPrize.gameObject.activeInHierarchy)
                    levelPrize.DoubleThePrize();
                break;
            case PlacementFreeBoosterAd:
                if (UIController.Instance != null)
                    GameContext.Current.Find<IFreeBoosterAdReward>()?.GiveBooster();
                break;
            case PlacementContinueAd:
            case PlacementTreasureAd:
                GameDataController.Save(RemoteSettingLoader.AdCounter, ISShownCountKey);
                break;
        }
    }

    private void OnRewardedClosed(string placement) => Mute(false);

    private void OnInterstitialClosed(string placement)
    {
        AdLoader.Instance?.AdDone();
        Mute(false);
    }

    private void OnOfferwallCredited(int credits)
    {
        AudioController.Instance?.Play(AudioTag.AudioTagEffect.Jipee, 0.33f);
        DiamondBalance.Add(credits > 0 ? credits : 20);
        CustomAnalytics.CustomEventWithParams("AD_OFFERWALL_CREDITED");
    }

    public void StartOfferwall()
    {
        CustomAnalytics.CustomEventWithParams("AD_OFFERWALL_OPEN");
        Sdk.ShowOfferwall(OfferwallPlacement);
    }

    /// <summary>The player consented (the privacy window's accept).</summary>
    public void AcceptConsensus() => Sdk.SetConsent(true);

    public void HideBanners()
    {
        _enableBanners = false;
        Sdk.HideBanner();
    }

    private static void Mute(bool mute) => AudioController.Instance?.Mute(mute);
}
