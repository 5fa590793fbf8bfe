using System.Collections;
using System.Numerics;
using Tumblewick.LevelFlow;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Progress.Screens;

/// <summary>
/// The diamond of the level built from five parts: each earned part flies into its place, and the fifth
/// completes a diamond, which goes to the balance and to the level's count of diamonds.
/// </summary>
public sealed class DiamondParts : Behaviour
{
    public const int PartCount = 5;
    public const float HideAfter = 2f;
    public const float BackgroundFade = 0.41f;
    public const string PartAppearState = "DiamondPartAppearAnim";
    public const string NewDiamondState = "NewDiamond";

    /// <summary>The whole display, hidden while no part is being earned.</summary>
    public GameObject? DiamondBase;
    public Image? BgImage;
    public Image[] Parts = new Image[PartCount];
    public Image? NewDiamond;
    /// <summary>The level's diamond counter, shown and refreshed when a diamond is completed.</summary>
    public DiamondsUi? Counter;

    private readonly bool[] m_partEnabling = new bool[PartCount];
    private readonly Vector2[] m_partHome = new Vector2[PartCount];
    private float m_hideTimer;
    // Stand-ins for the level's counts when the display runs without a level (the development scene).
    private int m_ownParts;
    private int m_ownDiamonds;

    /// <summary>Parts collected towards the next diamond, 0..4 (the level's count while a level runs).</summary>
    public int CollectedParts
    {
        get => UIController.Instance?.DiamondParts ?? m_ownParts;
        private set
        {
            if (UIController.Instance is { } ui) ui.DiamondParts = value;
            else m_ownParts = value;
        }
    }

    /// <summary>Whole diamonds made in this level.</summary>
    public int DiamondsOnThisLevel
    {
        get => UIController.Instance?.DiamondsOnThisLevel ?? m_ownDiamonds;
        private set
        {
            if (UIController.Instance is { } ui) ui.DiamondsOnThisLevel = value;
            else m_ownDiamonds = value;
        }
    }

    public float HideTimer => m_hideTimer;

    protected override void Awake()
    {
        for (int i = 0; i < PartCount; i++)
            if (Parts[i] != null)
                m_partHome[i] = Parts[i].transform.anchoredPosition;
        DiamondBase?.SetActive(false);
    }

    protected override void Update()
    {
        if (m_hideTimer <= 0f)
            return;
        m_hideTimer -= Time.deltaTime;
        if (m_hideTimer > 0f)
            return;
        m_hideTimer = 0f;
        if (BgImage != null)
            BgImage.color = BgImage.color.WithAlpha(0f);
        DiamondBase?.SetActive(false);
    }

    /// <summary>One more part earned (a gem or a present gave it).</summary>
    public void ShowUi()
    {
        var p = Math.Clamp(CollectedParts, 0, PartCount - 1);
        for (int i = 0; i < PartCount; i++)
            if (!m_partEnabling[i] && Parts[i] != null)
                Parts[i].gameObject.SetActive(i <= p);
        DiamondBase?.SetActive(true);

        m_partEnabling[p] = true;
        StartCoroutine(PartAppear(p, payout: p == PartCount - 1));

        var next = p + 1;
        if (next > PartCount - 1)
        {
            next = 0;
            DiamondsOnThisLevel += 1;
        }
        CollectedParts = next;
        m_hideTimer = HideAfter;
    }

    private IEnumerator PartAppear(int v, bool payout)
    {
        var start = BgImage?.color ?? Color.white;
        var part = Parts[v];
        part?.gameObject.SetActive(false);
        var dt = Time.deltaTime;
        for (float t = 0; t <= BackgroundFade; t += dt)
        {
            if (BgImage != null)
                BgImage.color = Color.Lerp(start, Color.white, Math.Min(1f, 3f * t));
            yield return null;
        }
        if (part != null)
        {
            part.gameObject.SetActive(true);
            StartCoroutine(FlyIn(v));
        }
        m_partEnabling[v] = false;
        AudioPitched(Effect.DiamondPart, 0.07f * v);
        if (payout)
            StartCoroutine(Payout());
    }

    // The part's appear state: it flies in from outside the diamond, spinning down into its place.
    private IEnumerator FlyIn(int v)
    {
        var t = Parts[v].transform;
        var home = m_partHome[v];
        var angle = -MathF.PI / 2 + v * 2f * MathF.PI / PartCount;
        var from = home + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 130f;
        const float length = 0.28f;
        for (float e = 0; e < length; e += Time.deltaTime)
        {
            var k = e / length;
            var ease = 1f - (1f - k) * (1f - k) * (1f - k);
            t.anchoredPosition = Mathf.Blend(from, home, ease);
            var s = 0.4f + 0.6f * ease + MathF.Sin(k * MathF.PI) * 0.25f;
            t.localScale = new Vector2(s, s);
            t.localRotation = (1f - ease) * 90f;
            yield return null;
        }
        t.anchoredPosition = home;
        t.localScale = Vector2.One;
        t.localRotation = 0f;
    }

    private IEnumerator Payout()
    {
        yield return TimedWait.Seconds(0.2f);
        if (NewDiamond != null)
        {
            NewDiamond.gameObject.SetActive(true);
            StartCoroutine(NewDiamondPop(NewDiamond.transform));
        }
        ScreenKit.Play(Effect.DiamondComplete);
        UIController.Instance?.PresentEffect(transform.position);

        var dt = Time.deltaTime;
        for (float t = 0; t <= 0.2f; t += dt)
        {
            if (BgImage != null)
                BgImage.color = Color.Lerp(Color.white, Color.white.WithAlpha(0f), Math.Min(1f, 5f * t));
            yield return null;
        }
        for (int i = 0; i < PartCount; i++)
            if (!m_partEnabling[i] && Parts[i] != null)
                Parts[i].gameObject.SetActive(i < CollectedParts);

        yield return TimedWait.Seconds(0.45f);
        Counter?.ShowUi(true);
        yield return TimedWait.Seconds(0.6f);
        DiamondBalance.Add(1);
        Counter?.CollectDiamonds();
        ScreenKit.Play(Effect.MapClick);
    }

    // The completed diamond pops up over the parts, then flies to the counter, arriving as it is paid.
    private IEnumerator NewDiamondPop(Transform t)
    {
        const float pop = 0.45f, fly = 0.6f;
        var home = t.anchoredPosition;
        var from = t.position;
        for (float e = 0; e < pop + fly; e += Time.deltaTime)
        {
            if (e < pop)
            {
                var k = e / pop;
                var s = k < 0.5f ? 0.5f + 1.3f * k : 1.15f - 0.3f * (k - 0.5f);
                t.localScale = new Vector2(s, s);
            }
            else
            {
                var k = (e - pop) / fly;
                var ease = k * k * (3f - 2f * k);
                var to = Counter != null && Counter.gameObject.activeInHierarchy ? (Counter.Icon ?? Counter.transform).position : from;
                t.position = Mathf.Blend(from, to, ease) + new Vector2(0, MathF.Sin(k * MathF.PI) * 120f);
                var s = 1f - 0.45f * ease;
                t.localScale = new Vector2(s, s);
            }
            yield return null;
        }
        t.localScale = Vector2.One;
        t.anchoredPosition = home;
        t.gameObject.SetActive(false);
    }

    private static void AudioPitched(Effect effect, float pitchAdd) =>
        Audio.AudioController.Instance?.PlayWithPitch(effect, pitchAdd);
}
