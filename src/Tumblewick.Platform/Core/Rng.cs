namespace Tumblewick.Platform;

/// <summary>A seedable source of uniform random numbers.</summary>
public interface IRandomSource
{
    /// <summary>Uniform in [0, 1).</summary>
    float NextFloat();
    /// <summary>Uniform 32 random bits.</summary>
    uint NextUInt();
}

/// <summary>xoshiro128** seeded through splitmix64: small, fast, and the same on every machine.</summary>
public sealed class SeededRandom : IRandomSource
{
    private uint m_s0, m_s1, m_s2, m_s3;

    public SeededRandom(long seed)
    {
        var x = (ulong)seed;
        ulong Next()
        {
            x += 0x9E3779B97F4A7C15UL;
            var z = x;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
        var a = Next();
        var b = Next();
        m_s0 = (uint)a;
        m_s1 = (uint)(a >> 32);
        m_s2 = (uint)b;
        m_s3 = (uint)(b >> 32);
        if ((m_s0 | m_s1 | m_s2 | m_s3) == 0)
            m_s0 = 1;
    }

    public uint NextUInt()
    {
        var result = RotL(m_s1 * 5, 7) * 9;
        var t = m_s1 << 9;
        m_s2 ^= m_s0;
        m_s3 ^= m_s1;
        m_s1 ^= m_s2;
        m_s0 ^= m_s3;
        m_s2 ^= t;
        m_s3 = RotL(m_s3, 11);
        return result;
    }

    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));
}

/// <summary>
/// The game's random numbers, from the running context's seeded source. Same seed and same input give
/// the same game.
/// </summary>
public static class Rng
{
    public static IRandomSource Source => GameContext.Current.Random;

    /// <summary>Starts the run's numbers again from a seed.</summary>
    public static void Seed(long seed) => GameContext.Current.Random = new SeededRandom(seed);
    public static void SetSource(IRandomSource source) => GameContext.Current.Random = source;

    /// <summary>Uniform in [0, 1).</summary>
    public static float value => Source.NextFloat();

    /// <summary>Uniform float in [min, max).</summary>
    public static float Range(float min, float max) => Range(Source, min, max);

    /// <summary>Uniform integer in [min, max) (max excluded); min when the range is empty.</summary>
    public static int Range(int min, int max) => Range(Source, min, max);

    public static float Range(IRandomSource source, float min, float max) => min + (max - min) * source.NextFloat();

    public static int Range(IRandomSource source, int min, int max)
    {
        if (max <= min)
            return min;
        return min + (int)(source.NextUInt() % (uint)(max - min));
    }

    /// <summary>Uniform integer with both bounds included.</summary>
    public static int RangeInclusive(int min, int max) => max <= min ? min : Range(min, max + 1);

    /// <summary>Uniform point in the unit disc.</summary>
    public static System.Numerics.Vector2 insideUnitCircle
    {
        get
        {
            var a = Range(0f, MathF.PI * 2f);
            var r = MathF.Sqrt(value);
            return new System.Numerics.Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
}
