/*
 * Adds speed times frame time to a texture offset and hands it to the IUvScroll that Awake finds
 * on the same object, such as a SpriteImage. Disabling restores the offset read in Awake, so the
 * next enable scrolls from there.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Effects;

/// <summary>Scrolls the texture of its picture; each coordinate wraps after 1.</summary>
public sealed class UVrotation : Behaviour
{
    public float Xspeed { get; set; }
    public float Yspeed { get; set; }

    private IUvScroll? m_target;
    private Vector2 m_startOffset;
    private Vector2 m_offset;

    protected override void Awake()
    {
        m_target = GetComponent<IUvScroll>();
        m_startOffset = m_target?.uvOffset ?? default;
        m_offset = m_startOffset;
    }

    protected override void Update()
    {
        m_offset += new Vector2(Xspeed, Yspeed) * Time.deltaTime;
        // Restarts at exactly 0 and drops the overshoot: 1.02 becomes 0, not 0.02.
        if (m_offset.X > 1) m_offset.X = 0;
        if (m_offset.Y > 1) m_offset.Y = 0;
        if (m_target != null)
            m_target.uvOffset = m_offset;
    }

    protected override void OnDisable()
    {
        m_offset = m_startOffset;
        if (m_target != null)
            m_target.uvOffset = m_startOffset;
    }
}
