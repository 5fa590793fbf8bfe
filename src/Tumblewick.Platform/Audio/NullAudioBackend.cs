/*
 * Simulates playback by bookkeeping alone, so code that polls voices behaves the same with no
 * sound device. The backend creates voices and lists them until they are disposed; its per-frame
 * update advances the position of those playing. A voice that reaches its end either wraps or
 * stops itself, but stays listed until its owner disposes it.
 */
namespace Tumblewick.Platform;

/// <summary>
/// A backend without a device. It keeps every voice's state as a device would: a voice sounds for
/// clip length / pitch of host time, loops wrap around, and positions move only in <see cref="Update"/>.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly List<NullVoice> m_voices = new();

    public string Name => "null";
    public bool IsSilent => true;
    public float StreamThreshold { get; init; } = 10f;

    /// <summary>Voices not yet disposed, oldest first.</summary>
    public IReadOnlyList<IAudioVoice> Voices => m_voices;
    /// <summary>How many times any voice was started.</summary>
    public int PlayCount { get; private set; }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = new NullVoice(this, clip);
        m_voices.Add(voice);
        return voice;
    }

    public void Update(float unscaledDeltaTime)
    {
        if (unscaledDeltaTime <= 0f)
            return;
        // Advancing may stop a voice but never removes it from the list, which keeps this
        // enumeration valid; disposing a voice in here would break it.
        foreach (var voice in m_voices)
            voice.Advance(unscaledDeltaTime);
    }

    public void Dispose() => m_voices.Clear();

    private sealed class NullVoice : IAudioVoice
    {
        private readonly NullAudioBackend m_owner;
        private float m_pitch = 1f;

        public NullVoice(NullAudioBackend owner, AudioClip clip)
        {
            m_owner = owner;
            Clip = clip;
        }

        public AudioClip Clip { get; }
        public bool IsPlaying { get; private set; }
        public bool IsPaused { get; private set; }
        public bool IsStreamed { get; private set; }
        public float Position { get; set; }
        public float Volume { get; set; } = 1f;
        public float Pitch { get => m_pitch; set => m_pitch = Math.Max(0f, value); }
        public bool Loop { get; set; }

        public void Play()
        {
            // Decided at each start, so changing Loop while the voice plays leaves this flag as it
            // was.
            IsStreamed = Loop || Clip.Length >= m_owner.StreamThreshold;
            if (Position >= Clip.Length)
                Position = 0f;
            IsPlaying = Clip.SampleCount > 0;
            IsPaused = false;
            m_owner.PlayCount++;
        }

        public void Pause()
        {
            if (!IsPlaying)
                return;
            IsPlaying = false;
            IsPaused = true;
        }

        public void Resume()
        {
            if (!IsPaused)
                return;
            IsPaused = false;
            IsPlaying = true;
        }

        public void Stop()
        {
            IsPlaying = false;
            IsPaused = false;
            Position = 0f;
        }

        public void Advance(float dt)
        {
            if (!IsPlaying)
                return;
            var length = Clip.Length;
            // Pitch scales the step: a 2 s clip at pitch 2 ends after 1 s, and at pitch 0 it holds
            // its place and never ends.
            Position += dt * m_pitch;
            if (Position < length)
                return;
            // The remainder carries the overshoot into the next round: position 4.5 in a 2 s loop
            // becomes 0.5. A voice that stops here is neither playing nor paused, which is how a
            // channel recognises it as finished.
            if (Loop && length > 0f)
                Position %= length;
            else
                Stop();
        }

        public void Dispose()
        {
            IsPlaying = false;
            m_owner.m_voices.Remove(this);
        }
    }
}
