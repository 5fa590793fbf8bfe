namespace Tumblewick.Platform;

/// <summary>
/// A mono sound held in memory as float samples in -1..1. Immutable once made, so clips built on a
/// worker thread can be handed to the main thread as they are.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        Name = name;
        SampleRate = sampleRate;
        m_samples = samples;
    }

    private readonly float[] m_samples;

    public string Name { get; }
    public int SampleRate { get; }
    public ReadOnlySpan<float> Samples => m_samples;
    public int SampleCount => m_samples.Length;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)m_samples.Length / SampleRate;

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
