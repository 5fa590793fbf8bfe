using Tumblewick.Platform;

namespace Tumblewick.Effects;

/// <summary>
/// The backdrop behind popups: blurs what is behind it and tints it grey, both fading in when shown. On slow
/// settings it shows its plain fallback picture instead.
/// </summary>
public sealed class BlurFill : Graphic
{
    /// <summary>Canvas units of blur radius per unit of the blur size.</summary>
    public const float RadiusPerSize = 4f;
    public static readonly Color FullTint = new(0.5f, 0.5f, 0.5f, 0.5f);

    public GameObject? LowLevelBlur { get; set; }
    public bool ForceBasicBlur { get; set; }

    /// <summary>The material colour and blur size now.</summary>
    public Color MaterialColor { get; private set; } = Color.white;
    public float Size { get; private set; }
    public bool UsesFallback { get; private set; }

    private float m_timer;

    protected override void Awake()
    {
        if (ForceBasicBlur || EffectSettings.MenuAlphaFadeOff)
        {
            UsesFallback = true;
            LowLevelBlur?.SetActive(true);
            enabled = false;
        }
    }

    protected override void OnEnable()
    {
        if (UsesFallback)
            return;
        m_timer = -0.2f;
        MaterialColor = Color.white;
        Size = 0;
    }

    protected override void Update()
    {
        if (UsesFallback || m_timer >= 1f)
            return;
        m_timer += 2f * Time.deltaTime;
        if (m_timer > 0)
        {
            MaterialColor = Color.Lerp(Color.white, FullTint, m_timer);
            Size = Mathf.Lerp(0, 3, m_timer);
        }
    }

    public override void Draw(IDrawContext ctx, float alpha)
    {
        if (UsesFallback)
            return;
        var bounds = WorldBounds();
        if (Size > 0)
            ctx.BlurBackdrop(bounds, Size * RadiusPerSize);
        // The material multiplies the backdrop by its grey: black over it at the missing brightness does the same.
        float darken = (1f - MaterialColor.r) * alpha;
        if (darken > 0)
            ctx.DrawQuad(null, CornersOf(transform, transform.rect), new System.Numerics.Vector4(0, 0, 1, 1),
                new Color(0, 0, 0, Math.Clamp(darken, 0, 1)));
    }
}
