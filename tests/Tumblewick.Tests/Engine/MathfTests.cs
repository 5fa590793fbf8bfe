/*
 * Holds Mathf.Remainder to the % operator and Mathf.Blend to Vector2.Lerp, bit for bit. Each test
 * goes through chosen edge values first and then through many random ones; the generators have
 * fixed seeds, so a failure comes back with the same inputs, which the message prints.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Engine;

public sealed class MathfTests
{
    [Fact]
    public void Remainder_gives_the_same_bits_as_the_library_remainder()
    {
        var edges = new (float x, float y)[]
        {
            (0f, 1f), (-0f, 1f), (1f, 1f), (2f, 1f), (0.99999994f, 1f), (1.0000001f, 1f), (3f, 0.1f), (0.3f, 0.1f),
            (1e7f, 0.7f), (16777216f, 3f), (5e30f, 1e-3f), (-2.5f, 1f), (2.5f, -1f), (1f, 0f), (float.PositiveInfinity, 1f),
            (1f, float.PositiveInfinity), (float.NaN, 1f), (1f, float.NaN), (float.Epsilon, float.Epsilon), (7f, float.Epsilon),
        };
        foreach (var (x, y) in edges)
            Assert.True(Same(x % y, Mathf.Remainder(x, y)), $"{x} % {y}: {x % y}, got {Mathf.Remainder(x, y)}");

        // Animation times against clip lengths: many loops of short clips, long runs of long ones.
        var random = new Random(11);
        for (int i = 0; i < 200_000; i++)
        {
            // The small addend keeps the divisor above zero. Quotients can reach about 5e7, more
            // than a float can count in whole steps.
            var y = (float)(random.NextDouble() * (i % 3 == 0 ? 10 : 0.5) + 1e-4);
            var x = (float)(random.NextDouble() * (i % 2 == 0 ? 5000 : 20));
            Assert.True(Same(x % y, Mathf.Remainder(x, y)), $"{x:R} % {y:R}: {x % y:R}, got {Mathf.Remainder(x, y):R}");
        }

        // Comparing bits tells 0 from -0, which == would not. Any NaN matches any other, as their
        // bits may differ.
        static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b) || (float.IsNaN(a) && float.IsNaN(b));
    }

    [Fact]
    public void Blend_gives_the_same_bits_as_the_library_lerp()
    {
        // Fractions inside, at and beyond the ends (faces place the sweat at 1.3), coordinates of mixed scale.
        var edges = new (Vector2 a, Vector2 b, float t)[]
        {
            (new(0, 0), new(1, 1), 0f), (new(0, 0), new(1, 1), 1f), (new(3, -7), new(-2, 5), 0.5f), (new(256, 256), new(91, 40), 1.3f),
            (new(1e-3f, 5e4f), new(-7e3f, 0.1f), 0.333f), (new(1, 2), new(1, 2), 0.7f), (new(-0f, 0f), new(0f, -0f), 0.5f),
            (new(1e30f, -1e30f), new(-1e30f, 1e30f), 0.25f), (new(0.1f, 0.2f), new(0.3f, 0.4f), -0.2f), (new(5, 5), new(9, 1), float.Epsilon),
        };
        foreach (var (a, b, t) in edges)
            Assert.True(Same(Vector2.Lerp(a, b, t), Mathf.Blend(a, b, t)), $"{a} {b} {t:R}: {Vector2.Lerp(a, b, t)}, got {Mathf.Blend(a, b, t)}");

        var random = new Random(5);
        // Scales each number by a power of ten from -3 to 4, so the ends of one blend often differ
        // widely in size.
        float Any() => (float)((random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-3, 5)));
        for (int i = 0; i < 100_000; i++)
        {
            var a = new Vector2(Any(), Any());
            var b = new Vector2(Any(), Any());
            // Runs from -0.3 to 1.3, so part of the fractions lie beyond either end.
            var t = (float)(random.NextDouble() * 1.6 - 0.3);
            Assert.True(Same(Vector2.Lerp(a, b, t), Mathf.Blend(a, b, t)), $"{a} {b} {t:R}: {Vector2.Lerp(a, b, t)}, got {Mathf.Blend(a, b, t)}");
        }

        static bool Same(Vector2 x, Vector2 y) =>
            BitConverter.SingleToInt32Bits(x.X) == BitConverter.SingleToInt32Bits(y.X) && BitConverter.SingleToInt32Bits(x.Y) == BitConverter.SingleToInt32Bits(y.Y);
    }
}
