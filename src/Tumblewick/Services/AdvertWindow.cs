using System.Globalization;
using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress.Screens;

namespace Tumblewick.Services;

/// <summary>What one advert promotes: a title, a line, a large picture and a row of characters.</summary>
public sealed record AdPromo(string Title, string Line, string Picture, int[] Animals);

/// <summary>
/// One advert on screen, over everything and swallowing every tap, with the game standing still behind it
/// (its countdown runs on the frame's unscaled time): marked "AD", a countdown, and a close
/// button once it may close. A rewarded video that ran to its end shows that the reward is earned; the
/// reward is reported when that card closes (by the button, or by itself after a moment).
/// </summary>
public sealed class AdvertWindow : Behaviour
{
    public const string AdMark = "AD";
    public const string EarnedText = "REWARD EARNED!";
    /// <summary>Seconds the end card of a rewarded video stays before it closes by itself.</summary>
    public const float EndCardSeconds = 2.5f;
    public const int SortingOrder = 5000;

    public static readonly IReadOnlyList<AdPromo> Promos =
    [
        new("MEET ALL 17 FRIENDS", "Two equal animals make the next one.\nHow far can you grow them?", "animal/6/portrait", [1, 2, 3, 4]),
        new("DAILY MODE", "One free try every day.\nBeat today's best score for prizes!", "icon/trophy", [7, 8, 9]),
        new("TIMER CASTLES", "Race the clock before\nthe rows rise!", "map/castle", [5, 10, 11]),
        new("PUZZLE LEVELS", "A fixed board, a few moves:\nclear it to win.", "map/level/puzzle", [12, 13, 14]),
        new("BOOSTERS", "Hammer, wand and rocket\nget you out of a tight spot.", "icon/hammer", [15, 16, 17]),
    ];

    public string Placement { get; private set; } = "";
    public bool Rewarded { get; private set; }
    public AdPromo Promo { get; private set; } = Promos[0];
    public float Seconds { get; private set; }
    public float ClosableAfter { get; private set; }
    /// <summary>Seconds the advert has run (frame time, stopped while paused).</summary>
    public float Elapsed { get; private set; }
    public bool Paused { get; set; }
    public bool RanToEnd { get; private set; }
    public bool Finished { get; private set; }

    public Text? Countdown;
    public Image? Progress;
    public Button? CloseButton;
    public GameObject? EndCard;

    private Action<AdvertWindow, bool>? m_closed;
    private float m_endCard;
    private float m_savedTimeScale = 1f;

    public bool MayClose => Elapsed >= ClosableAfter || RanToEnd;

    protected override void Update()
    {
        if (Finished || Paused)
            return;
        // The back key closes the advert when it may close, and never reaches the screens behind it.
        if (Input.GetKeyDown(KeyCode.Escape, this))
            ButtonClose();
        if (Finished)
            return;
        float dt = Time.unscaledDeltaTime;
        if (RanToEnd)
        {
            m_endCard += dt;
            if (m_endCard > EndCardSeconds)
                Close();
            return;
        }
        Elapsed += dt;
        if (Elapsed >= Seconds)
        {
            Elapsed = Seconds;
            RanToEnd = true;
            if (!Rewarded)
            {
                Close();
                return;
            }
            EndCard?.SetActive(true);
        }
        Refresh();
    }

    /// <summary>The close button: ends the advert when it may close; a rewarded one left early earns nothing.</summary>
    public void ButtonClose()
    {
        if (Finished || !MayClose)
            return;
        Close();
    }

    private void Close()
    {
        if (Finished)
            return;
        Finished = true;
        // The game goes on where it stood, unless something else stopped it meanwhile.
        if (Time.timeScale == 0f)
            Time.timeScale = m_savedTimeScale;
        if (ReferenceEquals(Input.KeyOwner, this))
            Input.KeyOwner = null;
        gameObject.SetActive(false);
        Destroy(gameObject);
        m_closed?.Invoke(this, RanToEnd);
    }

    private void Refresh()
    {
        float left = Math.Max(0f, Seconds - Elapsed);
        if (Progress != null)
            Progress.fillAmount = Seconds > 0 ? Elapsed / Seconds : 1f;
        if (Countdown != null)
            Countdown.text = RanToEnd ? ""
                : Rewarded ? string.Format(CultureInfo.InvariantCulture, "Reward in {0}", (int)Math.Ceiling(left))
                : Elapsed < ClosableAfter ? string.Format(CultureInfo.InvariantCulture, "Close in {0}", (int)Math.Ceiling(ClosableAfter - Elapsed))
                : string.Format(CultureInfo.InvariantCulture, "{0}", (int)Math.Ceiling(left));
        CloseButton?.gameObject.SetActive(MayClose);
    }

    /// <summary>Builds the advert on a canvas of its own above every scene; it lives across scene loads.</summary>
    public static AdvertWindow Open(string placement, bool rewarded, float seconds, float closableAfter, AdPromo promo,
        Action<AdvertWindow, bool> closed)
    {
        EventSystem.EnsureExists();
        var root = new GameObject("Advert");
        root.AddComponent<CanvasScaler>(s => s.matchWidthOrHeight = 0.5f);
        root.AddComponent<Canvas>(c => c.sortingOrder = SortingOrder);
        DontDestroyOnLoad(root);
        var canvas = root.transform;

        var back = new GameObject("Backdrop", canvas);
        back.transform.Stretch();
        back.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find("ui/dim");
            i.color = new Color(0.05f, 0.03f, 0.1f, 0.86f);
            i.raycastTarget = true;
        });

        var panel = ScreenKit.Picture(canvas, "Panel", "ui/panel", new Vector2(940, 1380), new Vector2(0, 0), Color.Hex("#FFF7EA"), raycast: true).transform;
        panel.GetComponent<Image>()!.preserveAspect = false;
        var ribbon = ScreenKit.Picture(panel, "Ribbon", "ui/ribbon", new Vector2(820, 170), new Vector2(0, 10), Color.Hex("#E74C3C"), anchor: new Vector2(0.5f, 1));
        ribbon.preserveAspect = false;
        ScreenKit.Label(ribbon.transform, "Title", promo.Title, promo.Title.Length > 12 ? 58 : 74, new Vector2(760, 120), new Vector2(0, 16), Color.white, shadow: true);

        // The mark that tells the player this is an advert, in the top left corner.
        var mark = ScreenKit.Picture(panel, "AdMark", "ui/badge/pill", new Vector2(150, 84), new Vector2(110, -150), Color.Hex("#F5C400"), anchor: new Vector2(0, 1));
        mark.preserveAspect = false;
        mark.color = Color.Hex("#FFD23F");
        ScreenKit.Label(mark.transform, "Text", AdMark, 56, new Vector2(150, 84), new Vector2(0, 2), Color.Hex("#3A2A10"));

        ScreenKit.Picture(panel, "Glow", "ui/glow", new Vector2(640, 640), new Vector2(0, 230), Color.white).color = Color.Hex("#FFE9A8").WithAlpha(0.8f);
        ScreenKit.Picture(panel, "Picture", promo.Picture, new Vector2(460, 460), new Vector2(0, 230), Color.Hex("#C9A66B"));
        float x0 = -(promo.Animals.Length - 1) * 95f;
        for (int i = 0; i < promo.Animals.Length; i++)
            ScreenKit.Picture(panel, "Animal" + i, $"animal/{promo.Animals[i]}/portrait", new Vector2(170, 170), new Vector2(x0 + i * 190f, -120), Color.Hex("#C9A66B"));
        ScreenKit.Label(panel, "Line", promo.Line, 44, new Vector2(840, 170), new Vector2(0, -330));
        ScreenKit.Label(panel, "Brand", "TUMBLEWICK", 44, new Vector2(600, 60), new Vector2(0, -440), Color.Hex("#8A6A4A"));

        var fillImg = ScreenKit.ProgressBar(panel, new Vector2(760, 52), new Vector2(0, -540), "ui/progress/fill/blue", "#3FA9F5");
        var countdown = ScreenKit.Label(panel, "Countdown", "", 50, new Vector2(600, 70), new Vector2(0, -610), Color.Hex("#4A3B2A"));

        AdvertWindow? window = null;
        var close = ScreenKit.CloseButton(panel, () => window?.ButtonClose());

        var end = new GameObject("EndCard", panel);
        end.transform.Stretch();
        var endBack = ScreenKit.Picture(end.transform, "Back", "ui/panel/inner", new Vector2(800, 260), new Vector2(0, -120), Color.Hex("#EAF7E0"));
        endBack.preserveAspect = false;
        endBack.color = Color.Hex("#E4F6D8");
        ScreenKit.Picture(end.transform, "Icon", "icon/check", new Vector2(120, 120), new Vector2(-300, -120), Color.Hex("#5BD14A"));
        ScreenKit.Label(end.transform, "Text", EarnedText, 56, new Vector2(520, 110), new Vector2(60, -120), Color.Hex("#2E8B2E"), shadow: true);
        end.SetActive(false);

        window = root.AddComponent<AdvertWindow>(w =>
        {
            w.Placement = placement;
            w.Rewarded = rewarded;
            w.Seconds = Math.Max(0.1f, seconds);
            w.ClosableAfter = Math.Clamp(closableAfter, 0f, w.Seconds);
            w.Promo = promo;
            w.Countdown = countdown;
            w.Progress = fillImg;
            w.CloseButton = close;
            w.EndCard = end;
            w.m_closed = closed;
        });
        // The game stands still behind the advert, as a phone pauses an app while the network's advert runs.
        window.m_savedTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        Input.KeyOwner = window;
        window.Refresh();
        return window;
    }
}
