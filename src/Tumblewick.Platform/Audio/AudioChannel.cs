namespace Tumblewick.Platform;

/// <summary>
/// A sound source: one clip with volume, pitch and loop, plus any number of one-shot sounds laid
/// over it. Volume and pitch changes reach the sounds already playing, and every sound is routed
/// through <see cref="Output"/> of the mixer. A scene component wraps one of these.
/// </summary>
public sealed class AudioChannel : IDisposable
{
    private readonly AudioSystem m_system;
    private readonly List<ChannelSound> m_sounds = new();
    private ChannelSound? m_main;
    private float m_volume = 1f;
    private float m_pitch = 1f;
    private float m_pendingDelay = -1f;
    private bool m_paused;

    internal AudioChannel(AudioSystem system, string name)
    {
        m_system = system;
        Name = name;
    }

    public string Name { get; set; }
    public AudioClip? Clip { get; set; }
    /// <summary>0..1.</summary>
    public float Volume { get => m_volume; set { m_volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); Push(); } }
    /// <summary>Playback speed, 0..3 (1 = as recorded).</summary>
    public float Pitch { get => m_pitch; set { m_pitch = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 3f); Push(); } }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>0 = flat 2D; kept for the scene's sake, the desktop plays every sound flat.</summary>
    public float SpatialBlend { get; set; }
    public AudioMixerGroup? Output { get; set; }
    public bool IsDisposed { get; private set; }

    /// <summary>True while any of its sounds plays, or a delayed start is pending.</summary>
    public bool IsPlaying => !m_paused && (m_pendingDelay >= 0f || m_sounds.Any(s => s.Voice.IsPlaying));
    public bool IsPaused => m_paused;
    /// <summary>What sounds on this channel right now: the clip first, if playing, then the one-shots.</summary>
    public IReadOnlyList<ChannelSound> Sounds => m_sounds;

    /// <summary>Seconds into the clip (0 when the clip is not playing).</summary>
    public float Time
    {
        get => m_main?.Voice.Position ?? 0f;
        set { if (m_main != null) m_main.Voice.Position = Math.Max(0f, value); }
    }

    /// <summary>Starts the clip from the beginning; the one-shots go on.</summary>
    public void Play()
    {
        if (IsDisposed)
            return;
        m_pendingDelay = -1f;
        m_paused = false;
        ResumeAll();
        StopMain();
        if (Clip == null || Clip.SampleCount == 0)
            return;
        var voice = m_system.Backend.CreateVoice(Clip);
        voice.Loop = Loop;
        m_main = new ChannelSound(voice, 1f, false);
        m_sounds.Insert(0, m_main);
        Apply(m_main);
        voice.Play();
    }

    /// <summary>Starts the clip after <paramref name="seconds"/> of real time.</summary>
    public void PlayDelayed(float seconds)
    {
        if (IsDisposed)
            return;
        if (seconds <= 0f)
        {
            Play();
            return;
        }
        m_pendingDelay = seconds;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the channel plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (IsDisposed || clip == null || clip.SampleCount == 0)
            return;
        m_paused = false;
        ResumeAll();
        var voice = m_system.Backend.CreateVoice(clip);
        var sound = new ChannelSound(voice, Math.Max(0f, float.IsNaN(volumeScale) ? 0f : volumeScale), true);
        m_sounds.Add(sound);
        Apply(sound);
        voice.Play();
    }

    /// <summary>Stops the clip, every one-shot and a pending delayed start.</summary>
    public void Stop()
    {
        m_pendingDelay = -1f;
        m_paused = false;
        foreach (var sound in m_sounds)
            sound.Voice.Dispose();
        m_sounds.Clear();
        m_main = null;
    }

    public void Pause()
    {
        if (m_paused || IsDisposed)
            return;
        m_paused = true;
        foreach (var sound in m_sounds)
            sound.Voice.Pause();
    }

    public void UnPause()
    {
        if (!m_paused)
            return;
        m_paused = false;
        ResumeAll();
    }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        Stop();
        IsDisposed = true;
        m_system.Remove(this);
    }

    /// <summary>Called by the audio system once per frame after the backend moved on.</summary>
    internal void Update(float unscaledDeltaTime)
    {
        if (m_paused)
            return;
        if (m_pendingDelay >= 0f)
        {
            m_pendingDelay -= unscaledDeltaTime;
            if (m_pendingDelay <= 0f)
                Play();
        }
        for (var i = m_sounds.Count - 1; i >= 0; i--)
        {
            var sound = m_sounds[i];
            if (sound.Voice.IsPlaying || sound.Voice.IsPaused)
            {
                Apply(sound);
                continue;
            }
            sound.Voice.Dispose();
            m_sounds.RemoveAt(i);
            if (sound == m_main)
                m_main = null;
        }
    }

    private void ResumeAll()
    {
        foreach (var sound in m_sounds)
            sound.Voice.Resume();
    }

    private void StopMain()
    {
        if (m_main == null)
            return;
        m_main.Voice.Dispose();
        m_sounds.Remove(m_main);
        m_main = null;
    }

    private void Push()
    {
        foreach (var sound in m_sounds)
            Apply(sound);
    }

    private void Apply(ChannelSound sound)
    {
        sound.Voice.Volume = Mute ? 0f : m_volume * sound.VolumeScale * AudioMixer.GetGain(Output);
        sound.Voice.Pitch = m_pitch;
        if (!sound.IsOneShot)
            sound.Voice.Loop = Loop;
    }
}

/// <summary>One sound of a channel: its backend voice and the scale it was started with.</summary>
public sealed class ChannelSound
{
    internal ChannelSound(IAudioVoice voice, float volumeScale, bool isOneShot)
    {
        Voice = voice;
        VolumeScale = volumeScale;
        IsOneShot = isOneShot;
    }

    public IAudioVoice Voice { get; }
    public float VolumeScale { get; }
    public bool IsOneShot { get; }
    public AudioClip Clip => Voice.Clip;
}
