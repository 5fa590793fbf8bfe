using System.Globalization;
using Tumblewick.Platform;

namespace Tumblewick.Services;

/// <summary>
/// How the desktop's own adverts behave: whether they are ready, how often each placement may run in one
/// session and how long they last. Each value may come from the remote configuration under its key.
/// </summary>
public sealed class AdSettings
{
    /// <summary>Adverts are offered at all ("AdsEnabled", 1 or 0).</summary>
    public bool Enabled = true;
    /// <summary>Length of an interstitial in seconds ("AdInterstitialSeconds").</summary>
    public float InterstitialSeconds = 5f;
    /// <summary>When an interstitial may be closed, in seconds after it opened ("AdInterstitialSkipSeconds").</summary>
    public float InterstitialSkipSeconds = 3f;
    /// <summary>Length of a rewarded video in seconds ("AdRewardedSeconds"); only one that ran this long earns.</summary>
    public float RewardedSeconds = 15f;
    /// <summary>Interstitials per placement and session ("AdInterstitialCap").</summary>
    public int InterstitialCap = 12;
    /// <summary>Rewarded videos per placement and session ("AdRewardedCap").</summary>
    public int RewardedCap = 25;

    /// <summary>The defaults, with every value the remote configuration has replaced by it.</summary>
    public static AdSettings From(IRemoteConfigService remote)
    {
        var s = new AdSettings();
        if (remote.TryGetInt("AdsEnabled", out var on))
            s.Enabled = on != 0;
        s.InterstitialSeconds = Seconds(remote, "AdInterstitialSeconds", s.InterstitialSeconds);
        s.InterstitialSkipSeconds = Seconds(remote, "AdInterstitialSkipSeconds", s.InterstitialSkipSeconds);
        s.RewardedSeconds = Seconds(remote, "AdRewardedSeconds", s.RewardedSeconds);
        if (remote.TryGetInt("AdInterstitialCap", out var ic) && ic >= 0)
            s.InterstitialCap = ic;
        if (remote.TryGetInt("AdRewardedCap", out var rc) && rc >= 0)
            s.RewardedCap = rc;
        return s;
    }

    // A value that would make an advert never end, or end before it began, keeps the default.
    private static float Seconds(IRemoteConfigService remote, string key, float fallback) =>
        remote.TryGetFloat(key, out var v) && float.IsFinite(v) && v > 0 && v <= 120 ? v : fallback;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"enabled={Enabled} interstitial={InterstitialSeconds}s (skip {InterstitialSkipSeconds}s, cap {InterstitialCap}) rewarded={RewardedSeconds}s (cap {RewardedCap})");
}

/// <summary>
/// The desktop's ad network: interstitials and rewarded videos are windows of the game itself that promote
/// its own modes and characters. An advert counts down on the engine's frame time; a rewarded video reports
/// its reward only when it ran to its end, and every advert reports that it closed. There is no offer
/// network on a desktop, so the offerwall is never available.
/// </summary>
public sealed class DesktopAdvertising : IAdvertisingService
{
    private readonly Dictionary<string, int> m_shown = new();
    private readonly Func<AdSettings> m_settings;
    private AdvertWindow? m_open;
    private int m_promo;
    private bool m_paused;

    /// <param name="settings">Read at every question, so a remote change counts at once; the remote configuration's by default.</param>
    public DesktopAdvertising(Func<AdSettings>? settings = null)
    {
        m_settings = settings ?? (() => AdSettings.From(PlatformServices.RemoteConfig));
        // Each day opens with another promotion; the order then goes round.
        m_promo = GameContext.Current.Clock.GetLocalNow().DayOfYear;
    }

    public bool IsAvailable => true;
    public bool Consent { get; private set; }
    /// <summary>The advert on screen, or null.</summary>
    public AdvertWindow? Showing => m_open != null && m_open.gameObject != null && !m_open.Finished ? m_open : null;

    public void Initialize(string appKey, bool consent)
    {
        Consent = consent;
        Log.Debug($"Desktop adverts started ({appKey}): {m_settings()}");
    }

    public void SetConsent(bool consent) => Consent = consent;

    public int ShownCount(string placement) => m_shown.GetValueOrDefault(placement);

    public bool IsInterstitialReady(string placement) => Ready(placement, m_settings().InterstitialCap);

    public bool IsRewardedVideoReady(string placement) => Ready(placement, m_settings().RewardedCap);

    private bool Ready(string placement, int cap) =>
        m_settings().Enabled && Showing == null && !m_paused && ShownCount(placement) < cap;

    public void ShowInterstitial(string placement)
    {
        if (!IsInterstitialReady(placement))
        {
            // As a network does when asked without a fill: the show fails and the caller hears it closed.
            Log.Debug($"Interstitial '{placement}' not ready");
            InterstitialClosed?.Invoke(placement);
            return;
        }
        var s = m_settings();
        Open(placement, rewarded: false, s.InterstitialSeconds, Math.Min(s.InterstitialSkipSeconds, s.InterstitialSeconds));
    }

    public void ShowRewardedVideo(string placement)
    {
        if (!IsRewardedVideoReady(placement))
        {
            Log.Debug($"Rewarded video '{placement}' not ready");
            RewardedVideoClosed?.Invoke(placement);
            return;
        }
        // A rewarded video may be left at any moment; leaving early forfeits the reward.
        Open(placement, rewarded: true, m_settings().RewardedSeconds, 0f);
    }

    private void Open(string placement, bool rewarded, float seconds, float closableAfter)
    {
        m_shown[placement] = ShownCount(placement) + 1;
        var promo = AdvertWindow.Promos[m_promo++ % AdvertWindow.Promos.Count];
        m_open = AdvertWindow.Open(placement, rewarded, seconds, closableAfter, promo, Closed);
        Log.Debug($"{(rewarded ? "Rewarded video" : "Interstitial")} '{placement}' shown ({seconds}s, \"{promo.Title}\")");
    }

    private void Closed(AdvertWindow window, bool ranToEnd)
    {
        if (ReferenceEquals(m_open, window))
            m_open = null;
        if (!window.Rewarded)
        {
            InterstitialClosed?.Invoke(window.Placement);
            return;
        }
        if (ranToEnd)
            RewardedVideoCompleted?.Invoke(window.Placement);
        RewardedVideoClosed?.Invoke(window.Placement);
    }

    public bool IsOfferwallAvailable => false;
    public void ShowOfferwall(string placement) => Log.Debug("No offerwall on a desktop");
    // No banners: the game never enables them.
    public void ShowBanner(string placement) { }
    public void HideBanner() { }

    /// <summary>A paused game stops the advert's countdown with it.</summary>
    public void OnApplicationPause(bool paused)
    {
        m_paused = paused;
        if (Showing is { } w)
            w.Paused = paused;
    }

    public event Action<string>? RewardedVideoCompleted;
    public event Action<string>? RewardedVideoClosed;
    public event Action<string>? InterstitialClosed;
#pragma warning disable CS0067 // a desktop has no offer network
    public event Action<int>? OfferwallCredited;
#pragma warning restore CS0067
    public event Action<bool>? RewardedVideoAvailabilityChanged { add { } remove { } }
}
