namespace Tumblewick.Platform;

/// <summary>
/// A mono sound as float samples in -1..1. Immutable once made, so clips built on a worker thread can be
/// handed to the main thread as they are. A clip may be made from its length alone, with its samples
/// made on first use: a run that cannot play sound never pays for making them, and plays the same.
/// </summary>
public sealed class AudioClip
{
    private float[]? m_samples;
    private readonly Func<float[]>? m_render;
    private readonly object? m_renderLock;

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(name, sampleRate);
        Name = name;
        SampleRate = sampleRate;
        m_samples = samples;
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

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>The samples, made now if they were not yet.</summary>
    public ReadOnlySpan<float> Samples => Render();
    public int SampleCount { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => (float)SampleCount / SampleRate;
    /// <summary>Whether the samples exist yet.</summary>
    public bool IsRendered => Volatile.Read(ref m_samples) != null;

    /// <summary>Makes the samples (once, whichever thread asks first) and returns them.</summary>
    public float[] Render()
    {
        var s = Volatile.Read(ref m_samples);
        if (s != null)
            return s;
        lock (m_renderLock!)
        {
            if (m_samples != null)
                return m_samples;
            var made = m_render!();
            // The length was promised before the samples existed; keep the promise.
            if (made.Length != SampleCount)
            {
                Log.Warning($"The clip \"{Name}\" came out {made.Length} samples long, not {SampleCount}");
                Array.Resize(ref made, SampleCount);
            }
            Volatile.Write(ref m_samples, made);
            return made;
        }
    }

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
