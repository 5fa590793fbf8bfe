namespace Tumblewick.Platform;

/// <summary>
/// A mono sound, kept as 16-bit samples: what every output and file takes, at half the memory of float samples
/// (the game's sounds came to some 20 MiB as floats). Immutable once made, so clips built on a worker thread can
/// be handed to the main thread as they are. A clip may be made from its length alone, with its samples made on
/// first use: a run that cannot play sound never pays for making them, and plays the same.
/// </summary>
public sealed class AudioClip
{
    private short[]? m_pcm;
    private readonly Func<float[]>? m_render;
    private readonly object? m_renderLock;

    /// <summary>A clip of these samples in -1..1 (louder ones are clipped).</summary>
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(name, sampleRate);
        Name = name;
        SampleRate = sampleRate;
        m_pcm = ToPcm(samples);
        SampleCount = samples.Length;
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples that <paramref name="render"/> makes when they are first asked for.</summary>
    public AudioClip(string name, int sampleRate, int sampleCount, Func<float[]> render)
    {
        ArgumentNullException.ThrowIfNull(render);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Check(name, sampleRate);
        Name = name;
        SampleRate = sampleRate;
        SampleCount = sampleCount;
        m_render = render;
        m_renderLock = new object();
    }

    private static void Check(string name, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
    }

    private static short[] ToPcm(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        return pcm;
    }

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>The samples as 16-bit PCM, made now if they were not yet.</summary>
    public ReadOnlySpan<short> Pcm => Render();

    /// <summary>The samples in -1..1, made now if they were not yet; a new copy at each call (tools and checks).</summary>
    public ReadOnlySpan<float> Samples
    {
        get
        {
            var pcm = Render();
            var samples = new float[pcm.Length];
            for (var i = 0; i < pcm.Length; i++)
                samples[i] = pcm[i] / 32767f;
            return samples;
        }
    }

    public int SampleCount { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => (float)SampleCount / SampleRate;
    /// <summary>Whether the samples exist yet.</summary>
    public bool IsRendered => Volatile.Read(ref m_pcm) != null;

    /// <summary>Makes the samples (once, whichever thread asks first) and returns them.</summary>
    private short[] Render()
    {
        var s = Volatile.Read(ref m_pcm);
        if (s != null)
            return s;
        lock (m_renderLock!)
        {
            if (m_pcm != null)
                return m_pcm;
            var made = m_render!();
            // The length was promised before the samples existed; keep the promise.
            if (made.Length != SampleCount)
            {
                Log.Warning($"The clip \"{Name}\" came out {made.Length} samples long, not {SampleCount}");
                Array.Resize(ref made, SampleCount);
            }
            var pcm = ToPcm(made);
            Volatile.Write(ref m_pcm, pcm);
            return pcm;
        }
    }

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
