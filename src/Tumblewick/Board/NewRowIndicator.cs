using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Board;

/// <summary>
/// The new-row indicator's two animations: "NewRowCountChange" (a small nod when a move is counted) and
/// "NewRowChange" (a bigger pop when the row is due).
/// </summary>
public sealed class NewRowIndicator : Behaviour
{
    public const float PopTime = 0.3f;

    private float m_time;
    private float m_size;

    public bool IsPlaying => m_time > 0;

    protected override void OnEnable() => GameController.NewRowIndicatorChanged += Play;

    protected override void OnDisable()
    {
        GameController.NewRowIndicatorChanged -= Play;
        transform.localScale = Vector2.One;
        m_time = 0;
    }

    /// <summary>True plays "NewRowChange", false "NewRowCountChange".</summary>
    public void Play(bool rowDue)
    {
        m_time = PopTime;
        m_size = rowDue ? 0.18f : 0.07f;
    }

    protected override void Update()
    {
        if (m_time <= 0)
            return;
        m_time -= Time.deltaTime;
        var k = Math.Max(0f, m_time) / PopTime;
        var s = 1f + m_size * MathF.Sin(k * MathF.PI);
        transform.localScale = new Vector2(s, s);
    }
}
