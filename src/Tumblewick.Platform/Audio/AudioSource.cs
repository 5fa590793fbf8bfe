namespace Tumblewick.Platform;

/// <summary>
/// A sound source on a scene object: a channel of the current <see cref="AudioSystem"/>. It goes quiet
/// when the object is disabled and frees its voices when destroyed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioChannel? m_channel;
    private AudioSystem? m_system;

    /// <summary>The channel behind the component, made on first use so settings given before Awake stick.</summary>
    public AudioChannel Channel
    {
        get
        {
            if (m_channel == null || m_channel.IsDisposed)
            {
                m_system = AudioSystem.Current;
                m_system.AttachTo(Engine.Current);
                m_channel = m_system.CreateChannel(name);
            }
            return m_channel;
        }
    }

    public AudioClip? clip { get => Channel.Clip; set => Channel.Clip = value; }
    public float volume { get => Channel.Volume; set => Channel.Volume = value; }
    public float pitch { get => Channel.Pitch; set => Channel.Pitch = value; }
    public bool loop { get => Channel.Loop; set => Channel.Loop = value; }
    public bool mute { get => Channel.Mute; set => Channel.Mute = value; }
    public float spatialBlend { get => Channel.SpatialBlend; set => Channel.SpatialBlend = value; }
    public AudioMixerGroup? outputAudioMixerGroup { get => Channel.Output; set => Channel.Output = value; }
    /// <summary>Starts the clip when the component is enabled.</summary>
    public bool playOnAwake { get; set; }
    public bool isPlaying => m_channel is { IsDisposed: false } && m_channel.IsPlaying;
    public float time { get => Channel.Time; set => Channel.Time = value; }

    public void Play()
    {
        if (CanPlay())
            Channel.Play();
    }

    public void PlayDelayed(float seconds)
    {
        if (CanPlay())
            Channel.PlayDelayed(seconds);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (CanPlay())
            Channel.PlayOneShot(clip, volumeScale);
    }

    public void Stop() => m_channel?.Stop();
    public void Pause() => m_channel?.Pause();
    public void UnPause() => m_channel?.UnPause();

    /// <summary>Takes clip, volume, pitch, loop, mute, spatial blend, output and play-on-awake from another source (what copying the object would give).</summary>
    public void CopySettingsFrom(AudioSource other)
    {
        clip = other.clip;
        volume = other.volume;
        pitch = other.pitch;
        loop = other.loop;
        mute = other.mute;
        spatialBlend = other.spatialBlend;
        outputAudioMixerGroup = other.outputAudioMixerGroup;
        playOnAwake = other.playOnAwake;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null)
            Channel.Play();
    }

    protected internal override void OnDisable() => m_channel?.Stop();

    protected internal override void OnDestroy()
    {
        m_channel?.Dispose();
        m_channel = null;
    }

    private bool CanPlay()
    {
        if (isActiveAndEnabled)
            return true;
        Log.Debug($"AudioSource '{name}' is disabled; nothing plays");
        return false;
    }
}
