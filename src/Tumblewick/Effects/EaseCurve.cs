namespace Tumblewick.Effects;

/// <summary>
/// A curve of keyframes (time, value, in and out slopes) evaluated with cubic Hermite pieces, like an
/// editor's easing curve. Outside its keys it holds the end values.
/// </summary>
public sealed class EaseCurve
{
    public readonly record struct Key(float time, float value, float inTangent = 0, float outTangent = 0);

    private readonly Key[] m_keys;

    public EaseCurve(params Key[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("A curve needs at least one key", nameof(keys));
        m_keys = keys.OrderBy(k => k.time).ToArray();
    }

    public IReadOnlyList<Key> Keys => m_keys;

    public float Evaluate(float t)
    {
        if (t <= m_keys[0].time)
            return m_keys[0].value;
        if (t >= m_keys[^1].time)
            return m_keys[^1].value;
        int i = 1;
        while (m_keys[i].time < t)
            i++;
        var a = m_keys[i - 1];
        var b = m_keys[i];
        float dt = b.time - a.time;
        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    public static EaseCurve Linear() => new(new Key(0, 0, 1, 1), new Key(1, 1, 1, 1));

    public static EaseCurve EaseInOut() => new(new Key(0, 0), new Key(1, 1));

    /// <summary>Quick start, a small overshoot past 1 and a settle: the curtains' and tiles' motion.</summary>
    public static EaseCurve Overshoot() => new(new Key(0, 0, 0, 2.6f), new Key(0.7f, 1.06f, 0, 0), new Key(1, 1, 0, 0));
}
