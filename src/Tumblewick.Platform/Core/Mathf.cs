namespace Tumblewick.Platform;

/// <summary>Small numeric helpers. Interpolation clamps its fraction unless its name says Unclamped.</summary>
public static class Mathf
{
    public const float Epsilon = 1e-6f;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    public static System.Numerics.Vector2 Lerp(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float t) =>
        a + (b - a) * Clamp01(t);

    public static System.Numerics.Vector2 LerpUnclamped(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float t) =>
        a + (b - a) * t;

    /// <summary>
    /// The same bits as <see cref="System.Numerics.Vector2.Lerp(System.Numerics.Vector2, System.Numerics.Vector2, float)"/> (unclamped), one
    /// fused multiply-add a coordinate. The library's own hands 128-bit vectors to a shared helper, which the
    /// ahead-of-time compiler refuses, so every method calling it was compiled again at each start.
    /// </summary>
    public static System.Numerics.Vector2 Blend(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float t) =>
        new(MathF.FusedMultiplyAdd(a.X, 1 - t, b.X * t), MathF.FusedMultiplyAdd(a.Y, 1 - t, b.Y * t));

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static System.Numerics.Vector2 MoveTowards(System.Numerics.Vector2 current, System.Numerics.Vector2 target, float maxDelta)
    {
        var d = target - current;
        var len = d.Length();
        return len <= maxDelta || len == 0 ? target : current + d / len * maxDelta;
    }

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>A value that goes 0..length..0 as t grows.</summary>
    public static float PingPong(float t, float length)
    {
        if (length <= 0)
            return 0;
        var m = Repeat(t, length * 2f);
        return length - MathF.Abs(m - length);
    }

    /// <summary>
    /// <c>x % y</c> to the bit (the library's own for x &lt; 0 or y ≤ 0), without the library's remainder (looping animations take
    /// one every frame): the quotient in doubles is the true one or one above it, and what is left, a multiple
    /// of y's last bit smaller than twice y, is exact in doubles.
    /// </summary>
    public static float Remainder(float x, float y)
    {
        if (!(x >= 0 && y > 0))
            return x % y;
        if (x < y)
            return x;
        double q = Math.Floor((double)x / y);
        if (!(q < 1 << 20))
            return x % y;
        double r = x - q * y;
        if (r < 0)
            r += y;
        return (float)r;
    }

    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);
}
