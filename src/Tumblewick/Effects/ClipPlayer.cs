using Tumblewick.Platform;

namespace Tumblewick.Effects;

/// <summary>
/// A small animation player: named clips, each a length and a pose function of the clip time. Enough for
/// blinks, muzzle wiggles and grass sways until scenes get a full animator.
/// </summary>
public sealed class ClipPlayer : Behaviour, IAnimationPlayer
{
    public sealed record Clip(float Length, Action<float> Pose, bool Loop = false);

    private readonly Dictionary<string, Clip> m_clips = new(StringComparer.Ordinal);
    private Clip? m_current;
    private float m_time;

    public float speed { get; set; } = 1f;
    public string? CurrentState { get; private set; }
    public float StateTime => m_time;
    public bool IsPlaying => m_current != null;

    public ClipPlayer Add(string state, Clip clip)
    {
        m_clips[state] = clip;
        return this;
    }

    /// <summary>Starts a state; unknown states are ignored, as a player without that state would.</summary>
    public void Play(string state)
    {
        if (!m_clips.TryGetValue(state, out var clip))
            return;
        m_current = clip;
        CurrentState = state;
        m_time = 0;
        clip.Pose(0);
    }

    /// <summary>Jumps within the current state (a normalised 0..1 phase).</summary>
    public void Seek(float normalized)
    {
        if (m_current != null)
            m_time = Math.Clamp(normalized, 0, 1) * m_current.Length;
    }

    public float Length(string state) => m_clips.TryGetValue(state, out var c) ? c.Length : 0f;

    protected override void Update()
    {
        if (m_current == null)
            return;
        m_time += Time.deltaTime * speed;
        if (m_time >= m_current.Length)
        {
            if (m_current.Loop && m_current.Length > 0)
                m_time %= m_current.Length;
            else
            {
                m_current.Pose(1);
                m_current = null;
                CurrentState = null;
                return;
            }
        }
        m_current.Pose(m_current.Length > 0 ? m_time / m_current.Length : 1);
    }
}
