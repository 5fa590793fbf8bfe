using System.Globalization;
using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Progress.Screens;

/// <summary>
/// The diamond counter: the balance in five digits, counting up (or down) to a new balance, with a plus
/// button that opens the shop. As an overlay it shows itself only while a window needs it.
/// </summary>
public sealed class DiamondsUi : Behaviour
{
    /// <summary>Seconds the shown number takes to reach a new balance.</summary>
    public const float CountSeconds = 0.6f;
    public const string MapStateName = "MapDiamondUi";

    public Text? DiamondCount;
    /// <summary>The glow flashed when diamonds are added.</summary>
    public Image? DiamondAddEffect;
    /// <summary>The diamond picture, bounced by the states.</summary>
    public Transform? Icon;
    public string DiamondAnim = "DiamondAdd";
    public string DiamondAnimVisit = "DiamondVisit";
    public bool IsOverlayDiamonds;
    /// <summary>For an overlay: whether a window that needs the counter is shown (the scene decides).</summary>
    public Func<bool>? OverlayNeeded;
    /// <summary>On the map the counter plays <see cref="MapStateName"/> when shown, in the level <see cref="DiamondAnimVisit"/>.</summary>
    public bool OnMap;
    /// <summary>Opened by the plus button.</summary>
    public ShopUi? Shop;
    public Button? PlusButton;

    private int m_count;
    private float m_from;
    private float m_to;
    private float m_t = 1f;
    private int m_shown = int.MinValue;
    private float m_stateTime = -1f;
    private string? m_state;

    /// <summary>The last balance read.</summary>
    public int Count => m_count;

    /// <summary>The number on the label now (moves towards <see cref="Count"/>).</summary>
    public int ShownCount => m_shown;

    public static string Format(int balance) => balance.ToString("D5", CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        PlusButton?.onClick.AddListener(ButtonPlus);
        SetImmediate(DiamondBalance.Get());
    }

    protected override void OnEnable()
    {
        DiamondBalance.Changed += OnBalanceChanged;
        SetImmediate(DiamondBalance.Get());
    }

    protected override void OnDisable() => DiamondBalance.Changed -= OnBalanceChanged;

    protected override void Update()
    {
        if (IsOverlayDiamonds && Time.frameCount % 4 == 0)
        {
            CountTo(DiamondBalance.Get());
            if (OverlayNeeded != null && !OverlayNeeded())
            {
                gameObject.SetActive(false);
                return;
            }
        }
        if (m_t < 1f)
        {
            m_t = Math.Min(1f, m_t + Time.unscaledDeltaTime / CountSeconds);
            var k = 1f - (1f - m_t) * (1f - m_t);
            Show((int)MathF.Round(m_from + (m_to - m_from) * k));
        }
        AnimateState();
    }

    /// <summary>Shows or hides the counter; shown, it reads the balance and plays its visit state.</summary>
    public void ShowUi(bool show)
    {
        gameObject.SetActive(show);
        if (!show)
            return;
        CountTo(DiamondBalance.Get());
        PlayState(OnMap ? MapStateName : DiamondAnimVisit);
    }

    /// <summary>Diamonds were added: the counter shows itself, flashes and counts up.</summary>
    public void CollectDiamonds()
    {
        gameObject.SetActive(true);
        PlayState(DiamondAnim);
        ScreenKit.Play(Effect.OpenPackage, 0.2f);
        CountTo(DiamondBalance.Get());
    }

    public void ButtonPlus()
    {
        ScreenKit.Play(Effect.MapButton);
        Shop?.Show();
    }

    private void OnBalanceChanged(int balance) => CountTo(balance);

    private void CountTo(int balance)
    {
        m_count = balance;
        if (m_shown == balance && m_t >= 1f)
            return;
        m_from = m_shown == int.MinValue ? balance : m_shown;
        m_to = balance;
        m_t = 0f;
    }

    private void SetImmediate(int balance)
    {
        m_count = balance;
        m_t = 1f;
        m_to = balance;
        Show(balance);
    }

    private void Show(int value)
    {
        if (value == m_shown)
            return;
        m_shown = value;
        if (DiamondCount != null)
            DiamondCount.text = Format(Math.Max(0, value));
    }

    private void PlayState(string state)
    {
        m_state = state;
        m_stateTime = 0f;
    }

    // The states are short code animations: a pop of the diamond, and for the added state a glow flash.
    private void AnimateState()
    {
        if (m_stateTime < 0f)
            return;
        m_stateTime += Time.unscaledDeltaTime;
        var length = m_state == DiamondAnim ? 0.7f : 0.35f;
        var k = Math.Min(1f, m_stateTime / length);
        var bump = MathF.Sin(k * MathF.PI) * (m_state == DiamondAnim ? 0.35f : 0.15f);
        if (Icon != null)
            Icon.localScale = new Vector2(1f + bump, 1f + bump);
        if (DiamondAddEffect != null)
        {
            DiamondAddEffect.gameObject.SetActive(m_state == DiamondAnim && k < 1f);
            DiamondAddEffect.color = Color.white.WithAlpha(MathF.Sin(k * MathF.PI) * 0.9f);
            DiamondAddEffect.transform.localScale = Vector2.One * (0.8f + k * 0.8f);
        }
        if (k >= 1f)
            m_stateTime = -1f;
    }
}
