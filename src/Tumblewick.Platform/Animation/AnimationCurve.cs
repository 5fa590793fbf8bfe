namespace Tumblewick.Platform.Animation;

/// <summary>A point of a curve with the slopes on either side. An infinite out-slope holds the value until the next key.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>What a curve does before its first and after its last key.</summary>
public enum WrapMode { Clamp, Loop, PingPong }

/// <summary>
/// An easing curve through keyframes, cubic Hermite between neighbours. Outside the keys it holds the end
/// values (or loops, or ping-pongs). Curves are values a builder makes once and many animations read.
/// </summary>
public sealed class AnimationCurve
{
    // An array of exactly the keys: curves are made once and then only read.
    private Keyframe[] m_keys = new Keyframe[0];

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys)
            AddKey(k);
    }

    public WrapMode preWrapMode { get; set; } = WrapMode.Clamp;
    public WrapMode postWrapMode { get; set; } = WrapMode.Clamp;

    public IReadOnlyList<Keyframe> keys => Array.AsReadOnly(m_keys);
    public int length => m_keys.Length;

    /// <summary>Inserts a key in time order; a key at an existing time replaces it. Returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.time) || !float.IsFinite(key.value))
            throw new ArgumentException($"Keyframe at {key.time} has a non-finite time or value");
        var n = m_keys.Length;
        var i = 0;
        while (i < n && m_keys[i].time < key.time)
            i++;
        if (i < n && m_keys[i].time == key.time)
        {
            m_keys[i] = key;
            return i;
        }
        var grown = new Keyframe[n + 1];
        Array.Copy(m_keys, grown, i);
        grown[i] = key;
        Array.Copy(m_keys, i, grown, i + 1, n - i);
        m_keys = grown;
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public float Evaluate(float time)
    {
        // Read in place: tiles rising and popping in ask their curves every frame.
        var keys = m_keys;
        var n = keys.Length;
        if (n == 0)
            return 0f;
        if (n == 1 || float.IsNaN(time))
            return keys[0].value;
        var first = keys[0].time;
        var last = keys[n - 1].time;
        var span = last - first;
        if (time < first)
        {
            if (preWrapMode == WrapMode.Clamp || span <= 0)
                return keys[0].value;
            time = Wrap(time, first, span, preWrapMode);
        }
        else if (time > last)
        {
            if (postWrapMode == WrapMode.Clamp || span <= 0)
                return keys[n - 1].value;
            time = Wrap(time, first, span, postWrapMode);
        }
        // Binary search for the segment holding the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (keys[mid].time <= time)
                lo = mid;
            else
                hi = mid;
        }
        ref readonly var a = ref keys[lo];
        ref readonly var b = ref keys[hi];
        var dt = b.time - a.time;
        if (dt <= 0)
            return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent))
            return time >= b.time ? b.value : a.value;
        var s = (time - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    private static float Wrap(float time, float first, float span, WrapMode mode)
    {
        var t = time - first;
        if (mode == WrapMode.Loop)
            return first + Mathf.Repeat(t, span);
        return first + Mathf.PingPong(t, span);
    }

    /// <summary>The time of the last key minus the first.</summary>
    public float duration => m_keys.Length < 2 ? 0f : m_keys[^1].time - m_keys[0].time;

    // ---- ready-made curves ----

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    /// <summary>Starts and ends at rest (flat slopes), an S-shaped ease.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>
    /// From 0 to 1 over 0..1 that shoots past the end by <paramref name="overshoot"/> at <paramref name="peakTime"/>
    /// and settles back: a curtain that slams shut and bounces.
    /// </summary>
    public static AnimationCurve Overshoot(float overshoot = 0.1f, float peakTime = 0.7f)
    {
        peakTime = Math.Clamp(peakTime, 0.05f, 0.95f);
        var rise = (1f + overshoot) / peakTime * 1.5f;
        return new AnimationCurve(
            new Keyframe(0f, 0f, rise, rise),
            new Keyframe(peakTime, 1f + overshoot, 0f, 0f),
            new Keyframe(1f, 1f, 0f, 0f));
    }

    /// <summary>
    /// A smooth curve through the points, slopes from the neighbours (Catmull-Rom), flat at both ends.
    /// </summary>
    public static AnimationCurve Smooth(params (float time, float value)[] points)
    {
        var sorted = points.OrderBy(p => p.time).ToArray();
        var curve = new AnimationCurve();
        for (int i = 0; i < sorted.Length; i++)
        {
            float tangent = 0;
            if (i > 0 && i < sorted.Length - 1)
            {
                var dt = sorted[i + 1].time - sorted[i - 1].time;
                tangent = dt > 0 ? (sorted[i + 1].value - sorted[i - 1].value) / dt : 0;
            }
            curve.AddKey(new Keyframe(sorted[i].time, sorted[i].value, tangent, tangent));
        }
        return curve;
    }
}
