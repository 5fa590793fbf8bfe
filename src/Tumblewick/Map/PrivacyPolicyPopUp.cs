using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Map;

/// <summary>
/// The first-run consent window: a link to the privacy policy and an accept button. Accepting stores the
/// answer at once, tells the advertising service and lets the start animation run; the window closes at
/// the next frame and is not shown again on this install.
/// </summary>
public sealed class PrivacyPolicyPopUp : Behaviour
{
    public const string Heading = "PRIVACY";
    public const string Message =
        "We use advertising and analytics to keep Tumblewick free. Please read our privacy policy and accept it to play.";
    /// <summary>The logo fits only on screens taller than this (height / width).</summary>
    public const float LogoRatio = 1.6f;

    public GameObject? Logo;
    private bool _closing;

    public bool Closing => _closing;

    protected override void Awake()
    {
        Logo?.SetActive((float)Screen.height / Math.Max(1, Screen.width) > LogoRatio);
    }

    protected override void Update()
    {
        if (!_closing && GameDataController.Exists(MapUiController.ConsensusKey))
            Close();
    }

    public void ButtonReview()
    {
        if (_closing)
            return;
        MapKit.Sound(Effect.MapClick);
        SettingsUi.OpenWebPage(RemoteSettingLoader.PrivacyUrl);
    }

    public void ButtonAccept()
    {
        if (_closing)
            return;
        MapKit.Sound(Effect.MapButton);
        // Through the advertising wrapper when it runs; the service itself otherwise.
        if (Services.AdsIntegration.Instance is { } ads)
            ads.AcceptConsensus();
        else
            PlatformServices.Advertising.SetConsent(true);
        GameDataController.Save(1, MapUiController.ConsensusKey);
        GameObject.FindObjectOfType<GameStartBehaviour>()?.MakeStartAnimation();
    }

    public void Close()
    {
        _closing = true;
        gameObject.SetActive(false);
    }

    /// <summary>Builds the window, hidden, on the map canvas.</summary>
    public static PrivacyPolicyPopUp Build(Transform canvas)
    {
        PrivacyPolicyPopUp? popup = null;
        var (root, panel) = MapKit.Window(canvas, "PrivacyPolicy", Heading, new Vector2(900, 1000), null);
        var logo = MapKit.Node(panel, "Logo", new Vector2(300, 300), new Vector2(0, 250));
        MapKit.Picture(logo, "Friend", "animal/1/portrait", new Vector2(220, 220), new Vector2(-70, 0));
        MapKit.Picture(logo, "Friend2", "animal/3/portrait", new Vector2(180, 180), new Vector2(90, -20));
        var text = MapKit.Label(panel, "Message", Message, 46, new Vector2(0, -10), 780);
        text.transform.sizeDelta = new Vector2(780, 250);
        MapKit.Button(panel, "Review", "blue", new Vector2(560, 130), new Vector2(0, -220), "PRIVACY POLICY", () => popup?.ButtonReview(), 46);
        MapKit.Button(panel, "Accept", "green", new Vector2(560, 150), new Vector2(0, -385), "ACCEPT", () => popup?.ButtonAccept(), 60);
        root.SetActive(false);
        popup = root.AddComponent<PrivacyPolicyPopUp>(p => p.Logo = logo.gameObject);
        return popup;
    }
}
