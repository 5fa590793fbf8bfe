/*
 * Runs a timer back and forth between 0 and 1 and blends the picture from its colour at Awake to
 * the same colour at zero alpha, unless menu fades are off.
 */
using Tumblewick.Platform;

namespace Tumblewick.Effects;

/// <summary>Pulses a picture's opacity between its own and clear.</summary>
public sealed class AnimateAlpha : Behaviour
{
    public const float Speed = 1.5f;

    private Graphic? m_graphic;
    private Color m_start;
    private float m_timer;
    private int m_direction = 1;

    protected override void Awake()
    {
        if (EffectSettings.MenuAlphaFadeOff)
        {
            enabled = false;
            return;
        }
        m_graphic = GetComponent<Graphic>();
        if (m_graphic != null)
            m_start = m_graphic.color;
    }

    protected override void Update()
    {
        if (m_graphic == null)
            return;
        // At 1.5 per second one sweep takes about 0.67 s; clamping at the ends stops overshoot
        // from building up.
        m_timer += Speed * Time.deltaTime * m_direction;
        if (m_timer >= 1) { m_timer = 1; m_direction = -1; }
        else if (m_timer <= 0) { m_timer = 0; m_direction = 1; }
        m_graphic.color = Color.Lerp(m_start, m_start.WithAlpha(0), m_timer);
    }
}
