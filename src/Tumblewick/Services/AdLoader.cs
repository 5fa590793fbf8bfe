/*
 * Counts down on screen and then hands over to AdsIntegration, which shows the interstitial.
 * StartAd opens the overlay and arms the timer, Update drains it and starts the advert, and
 * AdDone, called by AdsIntegration when the interstitial closes, hides the overlay again. Build
 * creates the objects, and the instance registers itself in the game context, where AdsIntegration
 * finds it.
 */
using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress.Screens;

namespace Tumblewick.Services;

/// <summary>
/// The map's short overlay before an interstitial: a bar fills in 2.5 s, then the advert starts, so the
/// player is never thrown into one without warning.
/// </summary>
public sealed class AdLoader : Behaviour
{
    public enum AdEventType { Reset = 0, End = 1, Start = 2, Continue = 3 }

    public const string Caption = "AN ADVERT STARTS IN A MOMENT";

    public Image? FillerImg;
    /// <summary>The overlay shown while the bar fills.</summary>
    public GameObject? Overlay;

    /// <summary>
    /// Share of the countdown still to run, from 1 down to 0, not seconds; 0 means idle.
    /// </summary>
    private float m_timer;

    public AdEventType Type { get; private set; }
    public float Timer => m_timer;
    public bool IsShown => Overlay != null && Overlay.activeSelf;

    public static AdLoader? Instance => GameContext.Current.Find<AdLoader>();

    protected override void Awake() => GameContext.Current.Set(this);

    protected override void OnDestroy() => GameContext.Current.Clear(this);

    public void StartAd(AdEventType type)
    {
        var ads = AdsIntegration.Instance;
        // Without an advert ready nothing changes: no overlay, no countdown, and Type keeps its
        // old value.
        if (ads == null || !ads.IsInterstitialAvailable(AdsIntegration.PlacementInterstitials))
            return;
        if (FillerImg != null)
            FillerImg.fillAmount = 0;
        m_timer = 1f;
        Type = type;
        Overlay?.SetActive(true);
    }

    protected override void Update()
    {
        if (m_timer <= 0)
            return;
        // At 0.4 per second the full 1 lasts 2.5 s; after one second 0.6 is left and the bar
        // stands at 0.4.
        m_timer -= Time.deltaTime * 0.4f;
        if (FillerImg != null)
            FillerImg.fillAmount = 1f - Math.Max(0f, m_timer);
        if (m_timer <= 0)
        {
            // Resting at 0 makes the next Update return early, so one countdown asks for one
            // advert. The overlay stays up until AdDone.
            m_timer = 0;
            AdsIntegration.Instance?.StartAdNow(AdsIntegration.PlacementInterstitials);
        }
    }

    public void AdDone() => Overlay?.SetActive(false);

    /// <summary>Builds the overlay, hidden, over the map's canvas.</summary>
    public static AdLoader Build(Transform canvas)
    {
        var root = new GameObject("AdLoader", canvas);
        root.transform.Stretch();
        var overlay = new GameObject("Overlay", root.transform);
        overlay.transform.Stretch();
        overlay.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find("ui/dim");
            i.color = new Color(0.08f, 0.04f, 0.14f, 0.62f);
            i.raycastTarget = true;
        });
        var panel = ScreenKit.Picture(overlay.transform, "Panel", "ui/panel", new Vector2(860, 360), Vector2.Zero, Color.Hex("#FFF7EA")).transform;
        panel.GetComponent<Image>()!.preserveAspect = false;
        ScreenKit.Label(panel, "Caption", Caption, 46, new Vector2(800, 90), new Vector2(0, 70));
        var fillImg = ScreenKit.ProgressBar(panel, new Vector2(700, 52), new Vector2(0, -50), "ui/progress/fill", "#5BD14A");
        overlay.SetActive(false);
        // The component sits on the root, which stays active, so Update does not depend on the
        // hidden overlay.
        return root.AddComponent<AdLoader>(l =>
        {
            l.FillerImg = fillImg;
            l.Overlay = overlay;
        });
    }
}
