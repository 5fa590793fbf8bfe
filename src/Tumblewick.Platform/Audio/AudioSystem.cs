namespace Tumblewick.Platform;

/// <summary>
/// The engine's sound: one backend, one mixer and the channels that play through them. The frame
/// loop calls <see cref="Update"/> once per frame with the unscaled frame time, so sound and fades
/// run on while the game clock is paused.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly List<AudioChannel> m_channels = new();
    private Engine? m_engine;

    public AudioSystem(IAudioBackend backend, AudioMixer? mixer = null)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Mixer = mixer ?? new AudioMixer("Mixer");
    }

    /// <summary>The running context's system, which scene components play through; silent until a host installs its own.</summary>
    public static AudioSystem Current
    {
        get => GameContext.Current.Audio;
        set => GameContext.Current.Audio = value;
    }

    public IAudioBackend Backend { get; }
    public AudioMixer Mixer { get; }
    public IReadOnlyList<AudioChannel> Channels => m_channels;

    /// <summary>Hooks <see cref="Update"/> into the engine's frame, once per engine.</summary>
    public void AttachTo(Engine engine)
    {
        if (m_engine == engine)
            return;
        m_engine = engine;
        engine.EndOfFrameProcessors.Add(() =>
        {
            if (m_engine == engine)
                Update(Time.unscaledDeltaTime);
        });
    }

    public AudioChannel CreateChannel(string name)
    {
        var channel = new AudioChannel(this, name);
        m_channels.Add(channel);
        return channel;
    }

    public void Update(float unscaledDeltaTime)
    {
        var dt = float.IsFinite(unscaledDeltaTime) ? Math.Max(0f, unscaledDeltaTime) : 0f;
        Mixer.Update(dt);
        Backend.Update(dt);
        // A channel may be disposed by another's update; walk a copy, kept between frames.
        var n = m_channels.Count;
        var copy = ScratchCopy.Take(m_channels, ref m_updateScratch);
        try
        {
            for (int i = 0; i < n; i++)
                copy[i].Update(dt);
        }
        finally
        {
            ScratchCopy.Return(copy, n, ref m_updateScratch);
        }
    }

    private AudioChannel[] m_updateScratch = [];

    internal void Remove(AudioChannel channel) => m_channels.Remove(channel);

    public void Dispose()
    {
        foreach (var channel in m_channels.ToArray())
            channel.Dispose();
        Backend.Dispose();
        m_engine = null;
    }
}
