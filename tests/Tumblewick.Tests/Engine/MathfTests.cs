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
            var y = (float)(random.NextDouble() * (i % 3 == 0 ? 10 : 0.5) + 1e-4);
            var x = (float)(random.NextDouble() * (i % 2 == 0 ? 5000 : 20));
            Assert.True(Same(x % y, Mathf.Remainder(x, y)), $"{x:R} % {y:R}: {x % y:R}, got {Mathf.Remainder(x, y):R}");
        }

        static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b) || (float.IsNaN(a) && float.IsNaN(b));
    }
}
