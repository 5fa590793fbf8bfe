using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Board;

/// <summary>A gem on a tile of a new row: it shines at a changing pace and now and then rests.</summary>
public sealed class Gem : Behaviour
{
    public const float ChangeTime = 2f;

    internal float m_speed;
    internal bool m_animating = true;
    internal bool m_heartLose;
    private float m_changeTimer = ChangeTime;
    private float m_phase;

    protected override void Start() => m_speed = Rng.Range(0.5f, 1.5f);

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (!m_heartLose)
        {
            m_changeTimer -= dt;
            if (m_changeTimer <= 0)
            {
                m_changeTimer += ChangeTime;
                m_speed = Rng.Range(0.33f, 1f);
                m_animating = Rng.value < 0.5f;
            }
        }
        if (!m_animating)
            return;
        m_phase += dt * m_speed * 2f * MathF.PI;
        // The shine is only seen: nothing in play reads the gem's scale.
        if (Engine.Current.FramesUnseen)
            return;
        var s = 1f + 0.12f * MathF.Sin(m_phase);
        transform.localScale = new Vector2(s, s);
    }

    /// <summary>"HeartLose" at speed 1, for map screens; the random changes pause.</summary>
    public void LoseHeartAnimate()
    {
        m_heartLose = true;
        m_animating = true;
        m_speed = 1f;
    }
}
