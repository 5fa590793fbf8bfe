using System.Globalization;
using Tumblewick.Board;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Progress.Screens;

/// <summary>
/// The lives counter: the number of lives on a heart, the time to the next life (or "FULL", or the time
/// left of unlimited lives under an infinity mark) and a plus that invites to buy. Refreshed once a second.
/// </summary>
public sealed class LifeUi : Behaviour
{
    public const string FullText = "FULL";

    /// <summary>Time to the next life, "FULL", or the unlimited-lives timer.</summary>
    public Text? LifeCounterText;
    /// <summary>The number of lives.</summary>
    public Text? LifeCountText;
    public GameObject? PlusObject;
    /// <summary>The unlimited-lives mark.</summary>
    public GameObject? Unlimited;
    /// <summary>Opened by a tap on the counter.</summary>
    public LivesPurchaseScreen? LivesWindow;
    public Button? OpenButton;

    private float m_updateTimer;

    protected override void Awake() => OpenButton?.onClick.AddListener(ButtonOpen);

    protected override void Start()
    {
        var lives = LifeController.Instance;
        if (lives == null)
            return;
        Unlimited?.SetActive(lives.LivesUnlimited);
        SetText(LifeCountText, lives.LivesUnlimited ? "" : lives.LifeCount < 1 ? "-" : Number(lives.LifeCount));
        SetText(LifeCounterText, lives.LivesUnlimited ? lives.GetUnlimitedLifeTimer()
            : lives.LifeCount >= GameConstants.MaxLiveCount ? FullText : lives.GetNextLifeTimer());
        PlusObject?.SetActive(!lives.LivesUnlimited && lives.LifeCount < GameConstants.MaxLiveCount);
    }

    protected override void Update()
    {
        m_updateTimer += Time.deltaTime;
        if (m_updateTimer > 1f)
            Refresh();
    }

    /// <summary>Brings the counter up to date with the life controller now.</summary>
    public void Refresh()
    {
        var lives = LifeController.Instance;
        if (lives == null)
            return;
        if (lives.LivesUnlimited)
        {
            Unlimited?.SetActive(true);
            PlusObject?.SetActive(false);
            SetText(LifeCountText, "");
            SetText(LifeCounterText, lives.GetUnlimitedLifeTimer());
            lives.CheckUnlimited();
            // Not reset: checked every frame until unlimited lives end.
            return;
        }
        Unlimited?.SetActive(false);
        if (lives.LifeCount < GameConstants.MaxLiveCount)
        {
            SetText(LifeCounterText, lives.GetNextLifeTimer());
            PlusObject?.SetActive(true);
            lives.CheckLives();
            SetText(LifeCountText, lives.LifeCount < 1 ? "0" : Number(lives.LifeCount));
        }
        else
        {
            SetText(LifeCountText, Number(GameConstants.MaxLiveCount));
            PlusObject?.SetActive(false);
            SetText(LifeCounterText, FullText);
        }
        m_updateTimer = 0f;
    }

    public void ButtonOpen()
    {
        if (LivesWindow == null)
            return;
        ScreenKit.Play(Effect.MapButton);
        LivesWindow.Show();
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Text? label, string text)
    {
        if (label != null && label.text != text)
            label.text = text;
    }
}
