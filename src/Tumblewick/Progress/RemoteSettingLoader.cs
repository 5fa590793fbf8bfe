using Tumblewick.Board;
using Tumblewick.Platform;

namespace Tumblewick.Progress;

/// <summary>
/// Tuning values the studio may change from its server without a release. Every value has a built-in
/// default, so readers work before and without any answer; the object lives in the content scene and
/// reads everything again each time the remote configuration service reports fresh values.
/// </summary>
public sealed class RemoteSettingLoader : Behaviour
{
    /// <summary>Used when no other address is configured (setting "PrivacyUrl" or TUMBLEWICK_PRIVACY_URL).</summary>
    public const string DefaultPrivacyUrl = "https://tumblewick.example/privacy";

    /// <summary>Remote keys of the booster unlock levels, by item index; index 0 has none.</summary>
    public static readonly IReadOnlyList<string?> ItemUnlockKeys =
        [null, "ItemUnlockHammer", "ItemUnlockUpgrade", "ItemUnlockRocket", "ItemUnlockSuperUpgrade"];

    /// <summary>Every remote key the loader reads, by the kind of value.</summary>
    public static readonly IReadOnlyList<string> IntKeys =
    [
        "DailyModeLevel", "ReviewRequestLevel", "InterstitialsAfterLevel", "InterstitialAtStart", "ReviveInterstitialsAfterLevel",
        "TriplerAfterLevel", "FreeBoosterAdAfterLevel", "IapPackageOfferLevel", "OfferwallAfterLevel", "ReviveDiamondCost",
        "ReviveDiamondCostPuzzle", "ItemUnlockHammer", "ItemUnlockUpgrade", "ItemUnlockRocket", "ItemUnlockSuperUpgrade",
    ];
    public static readonly IReadOnlyList<string> FloatKeys = ["AdBlockTimer", "AdBlockTimerStart"];
    public static readonly IReadOnlyList<string> TextKeys = ["PrivacyUrl"];

    /// <summary>The run's values. The unlock array is the very array of <see cref="GameConstants.SpecialItemUnlockLevels"/>.</summary>
    internal sealed class Values
    {
        public int CharacterIdUnlocksDaily = 12;
        public int ReviewRequestLevel = 7;
        public int InterstitialsAfterLevel = 20;
        public int InterstitialAtStart = 3;
        public int ReviveInterstitialsAfterLevel = 10;
        public int TriplerAfterLevel = 20;
        public int FreeBoosterAdAfterLevel = 8;
        public float AdBlockTimer = 60;
        public float AdBlockTimerStart = 150;
        public int IapPackageOfferLevel = 5;
        public int OfferwallAfterLevel = 20;
        public string PrivacyUrl = ConfiguredPrivacyUrl();
        public int ReviveDiamondCost = 40;
        public int ReviveDiamondCostPuzzle = 25;
        public int AdCounter;
        public int[] SpecialItemUnlockLevels = GameConstants.SpecialItemUnlockLevels;
    }

    internal static Values V => GameContext.Current.Get<Values>();

    public static int CharacterIdUnlocksDaily { get => V.CharacterIdUnlocksDaily; set => V.CharacterIdUnlocksDaily = value; }
    public static int ReviewRequestLevel { get => V.ReviewRequestLevel; set => V.ReviewRequestLevel = value; }
    public static int InterstitialsAfterLevel { get => V.InterstitialsAfterLevel; set => V.InterstitialsAfterLevel = value; }
    public static int InterstitialAtStart { get => V.InterstitialAtStart; set => V.InterstitialAtStart = value; }
    public static int ReviveInterstitialsAfterLevel { get => V.ReviveInterstitialsAfterLevel; set => V.ReviveInterstitialsAfterLevel = value; }
    public static int TriplerAfterLevel { get => V.TriplerAfterLevel; set => V.TriplerAfterLevel = value; }
    public static int FreeBoosterAdAfterLevel { get => V.FreeBoosterAdAfterLevel; set => V.FreeBoosterAdAfterLevel = value; }
    public static float AdBlockTimer { get => V.AdBlockTimer; set => V.AdBlockTimer = value; }
    public static float AdBlockTimerStart { get => V.AdBlockTimerStart; set => V.AdBlockTimerStart = value; }
    public static int IapPackageOfferLevel { get => V.IapPackageOfferLevel; set => V.IapPackageOfferLevel = value; }
    public static int OfferwallAfterLevel { get => V.OfferwallAfterLevel; set => V.OfferwallAfterLevel = value; }
    public static string PrivacyUrl { get => V.PrivacyUrl; set => V.PrivacyUrl = value; }
    public static int ReviveDiamondCost { get => V.ReviveDiamondCost; set => V.ReviveDiamondCost = value; }
    public static int ReviveDiamondCostPuzzle { get => V.ReviveDiamondCostPuzzle; set => V.ReviveDiamondCostPuzzle = value; }
    /// <summary>Interstitials shown so far; the advert layer keeps it stored as "ISShownCount".</summary>
    public static int AdCounter { get => V.AdCounter; set => V.AdCounter = value; }
    /// <summary>Level index from which each booster can be used; shared with <see cref="GameConstants.SpecialItemUnlockLevels"/>.</summary>
    public static int[] SpecialItemUnlockLevels { get => V.SpecialItemUnlockLevels; set => V.SpecialItemUnlockLevels = value; }

    private IRemoteConfigService? m_service;

    public static RemoteSettingLoader? Instance => GameContext.Current.Find<RemoteSettingLoader>();

    protected override void Awake()
    {
        GameContext.Current.Set(this);
        SetDefaults();
        m_service = PlatformServices.RemoteConfig;
        m_service.Updated += HandleRemoteUpdate;
        m_service.UpdateCompleted += OnUpdateCompleted;
        // Values a service already holds (its cache from the last run) count at once.
        HandleRemoteUpdate();
        m_service.Fetch();
    }

    protected override void OnDestroy()
    {
        if (m_service != null)
        {
            m_service.Updated -= HandleRemoteUpdate;
            m_service.UpdateCompleted -= OnUpdateCompleted;
        }
        GameContext.Current.Clear(this);
    }

    /// <summary>Every value back to its built-in default; the unlock array bound to the shared one.</summary>
    public static void SetDefaults()
    {
        GameContext.Current.Set(new Values { AdCounter = V.AdCounter });
        SpecialItemUnlockLevels = GameConstants.SpecialItemUnlockLevels;
    }

    /// <summary>
    /// Reads every key with its built-in default as fallback (so a key gone from the server returns to its
    /// default), then the unlock levels with the array's current entry as fallback.
    /// </summary>
    public static void HandleRemoteUpdate()
    {
        var s = PlatformServices.RemoteConfig;
        var d = new Values();
        int I(string key, int fallback) => s.TryGetInt(key, out var v) ? v : fallback;
        float F(string key, float fallback) => s.TryGetFloat(key, out var v) ? v : fallback;
        CharacterIdUnlocksDaily = I("DailyModeLevel", d.CharacterIdUnlocksDaily);
        ReviewRequestLevel = I("ReviewRequestLevel", d.ReviewRequestLevel);
        InterstitialsAfterLevel = I("InterstitialsAfterLevel", d.InterstitialsAfterLevel);
        InterstitialAtStart = I("InterstitialAtStart", d.InterstitialAtStart);
        ReviveInterstitialsAfterLevel = I("ReviveInterstitialsAfterLevel", d.ReviveInterstitialsAfterLevel);
        TriplerAfterLevel = I("TriplerAfterLevel", d.TriplerAfterLevel);
        FreeBoosterAdAfterLevel = I("FreeBoosterAdAfterLevel", d.FreeBoosterAdAfterLevel);
        AdBlockTimer = F("AdBlockTimer", d.AdBlockTimer);
        AdBlockTimerStart = F("AdBlockTimerStart", d.AdBlockTimerStart);
        IapPackageOfferLevel = I("IapPackageOfferLevel", d.IapPackageOfferLevel);
        OfferwallAfterLevel = I("OfferwallAfterLevel", d.OfferwallAfterLevel);
        PrivacyUrl = s.TryGetString("PrivacyUrl", out var url) && IsWebAddress(url) ? url : d.PrivacyUrl;
        ReviveDiamondCost = I("ReviveDiamondCost", d.ReviveDiamondCost);
        ReviveDiamondCostPuzzle = I("ReviveDiamondCostPuzzle", d.ReviveDiamondCostPuzzle);
        var levels = GameConstants.SpecialItemUnlockLevels;
        for (int i = 1; i < ItemUnlockKeys.Count && i < levels.Length; i++)
            levels[i] = I(ItemUnlockKeys[i]!, levels[i]);
    }

    private void OnUpdateCompleted(bool fromServer, bool changed, int code) { }

    // The address is handed to the browser: only a plain web address may come from the server.
    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);

    private static string ConfiguredPrivacyUrl()
    {
        var env = Environment.GetEnvironmentVariable("TUMBLEWICK_PRIVACY_URL");
        return !string.IsNullOrWhiteSpace(env) && IsWebAddress(env) ? env : DefaultPrivacyUrl;
    }
}
