namespace Tumblewick.Audio.Synth;

/// <summary>
/// The synthesiser's own noise (xorshift32), so a sound is the same on every machine and run.
/// </summary>
public sealed class SynthNoise
{
    private uint m_state;

    public SynthNoise(uint seed) => m_state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        var s = m_state;
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        m_state = s;
        return s;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;

    /// <summary>Uniform in [0, 1).</summary>
    public double Next01() => (NextUInt() >> 8) / 16777216.0;

    public double Range(double min, double max) => min + (max - min) * Next01();

    /// <summary>A stable seed for a name (FNV-1a), mixed with a variant number.</summary>
    public static uint SeedOf(string name, int variant = 0)
    {
        var h = 2166136261u;
        foreach (var c in name)
        {
            h ^= c;
            h *= 16777619u;
        }
        h ^= (uint)variant * 0x9E3779B1u;
        h *= 16777619u;
        return h == 0 ? 1u : h;
    }
}
