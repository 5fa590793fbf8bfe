/*
 * Checks the values AnimationCurve gives at, between and outside its keys. A table of curves,
 * times and expected values feeds one theory, which allows an error of 1e-4. Two further tests
 * cover what single samples cannot: the shape of the overshoot, and how keys are ordered, replaced
 * and repeated by the wrap modes.
 */
using Tumblewick.Platform.Animation;

namespace Tumblewick.Tests.Animation;

public sealed class AnimationCurveTests
{
    /// <summary>
    /// The ease cases follow 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625, and the
    /// reversed curve gives the same at 0.75. In the slopes case both values are 0, so only the
    /// tangents count: 0.125 * 1 + -0.125 * -1 = 0.25.
    /// </summary>
    public static TheoryData<string, AnimationCurve, float, float> Cases => new()
    {
        { "linear start", AnimationCurve.Linear(0, 0, 2, 10), 0f, 0f },
        { "linear middle", AnimationCurve.Linear(0, 0, 2, 10), 0.5f, 2.5f },
        { "linear end", AnimationCurve.Linear(0, 0, 2, 10), 2f, 10f },
        { "clamped before", AnimationCurve.Linear(1, 3, 2, 5), -4f, 3f },
        { "clamped after", AnimationCurve.Linear(1, 3, 2, 5), 9f, 5f },
        { "ease middle", AnimationCurve.EaseInOut(0, 0, 1, 1), 0.5f, 0.5f },
        { "ease quarter (smoothstep)", AnimationCurve.EaseInOut(0, 0, 1, 1), 0.25f, 0.15625f },
        { "ease reversed", AnimationCurve.EaseInOut(0, 1, 1, 0), 0.75f, 0.15625f },
        { "constant", AnimationCurve.Constant(0, 1, 7), 0.3f, 7f },
        { "overshoot peak", AnimationCurve.Overshoot(0.1f, 0.7f), 0.7f, 1.1f },
        { "overshoot settles", AnimationCurve.Overshoot(0.1f, 0.7f), 1f, 1f },
        { "overshoot start", AnimationCurve.Overshoot(0.1f, 0.7f), 0f, 0f },
        { "step holds until the next key", new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5)), 0.99f, 1f },
        { "hermite with slopes", new AnimationCurve(new Keyframe(0, 0, 0, 1), new Keyframe(1, 0, -1, 0)), 0.5f, 0.25f },
        { "single key", new AnimationCurve(new Keyframe(3, 4)), 100f, 4f },
        { "no keys", new AnimationCurve(), 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluates_like_a_cubic_hermite_curve_clamped_at_its_ends(string name, AnimationCurve curve, float time, float expected) =>
        Assert.True(MathF.Abs(curve.Evaluate(time) - expected) < 1e-4f, $"{name}: {curve.Evaluate(time)}");

    [Fact]
    public void Overshoot_rises_monotonically_past_one_then_falls_back()
    {
        var c = AnimationCurve.Overshoot(0.15f, 0.6f);
        var prev = -1f;
        // Sampling stops at the peak time, 0.6, because the curve falls after it; the 1e-5 slack
        // absorbs float rounding.
        for (float t = 0; t <= 0.6f; t += 0.01f)
        {
            var v = c.Evaluate(t);
            Assert.True(v >= prev - 1e-5f, $"dips at {t}");
            prev = v;
        }
        Assert.True(c.Evaluate(0.45f) > 1f);
        Assert.True(c.Evaluate(0.8f) is > 1f and < 1.15f);
    }

    [Fact]
    public void Keys_stay_sorted_a_key_at_the_same_time_replaces_and_wrap_modes_repeat()
    {
        var c = new AnimationCurve();
        c.AddKey(1, 10);
        c.AddKey(0, 0);
        c.AddKey(1, 20);
        Assert.Equal(new[] { 0f, 1f }, c.keys.Select(k => k.time));
        Assert.Equal(20f, c.Evaluate(1));
        // The keys span 0 to 1, so Loop maps 2.25 to 0.25, while PingPong runs backwards after 1
        // and maps 1.25 to 0.75.
        c.postWrapMode = WrapMode.Loop;
        Assert.Equal(c.Evaluate(0.25f), c.Evaluate(2.25f), 4);
        c.postWrapMode = WrapMode.PingPong;
        Assert.Equal(c.Evaluate(0.75f), c.Evaluate(1.25f), 4);
        Assert.Throws<ArgumentException>(() => c.AddKey(float.NaN, 1));
    }
}
