namespace Tumblewick.Levels.Design;

/// <summary>
/// The designer's own random numbers (splitmix64), kept apart from the game's source so that the shipped
/// levels stay the same whatever the game's random numbers do.
/// </summary>
public sealed class DesignRandom(ulong seed)
{
    private ulong m_state = seed;

    public static DesignRandom For(int seed, int stream, int index) =>
        new(((ulong)(uint)seed << 32) ^ ((ulong)(uint)stream << 20) ^ (ulong)(uint)index ^ 0xD1B54A32D192ED03UL);

    public ulong NextULong()
    {
        m_state += 0x9E3779B97F4A7C15UL;
        var z = m_state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Value() => (NextULong() >> 11) * (1.0 / 9007199254740992.0);

    /// <summary>Uniform integer, both bounds included.</summary>
    public int Between(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min + 1));

    public bool Chance(double p) => Value() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Between(0, items.Count - 1)];
}
