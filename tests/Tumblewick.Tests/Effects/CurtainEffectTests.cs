/*
 * Checks when the stripes of a curtain start to move, which way they go and where they stop. Build
 * makes three stripes at fixed heights and attaches the effect; an ordinary curtain then opens by
 * itself, while a splash curtain waits for ShowCurtains. RunUntilAllMoved records the frame in
 * which each stripe first leaves its place, and FirstMoveFrame computes the frame expected from
 * the stripe's wait.
 */
using System.Numerics;
using Tumblewick.Effects;
using Tumblewick.Platform;
using Tumblewick.Platform.Animation;

namespace Tumblewick.Tests.Effects;

[Collection("Scene")]
public sealed class CurtainEffectTests : IDisposable
{
    private const float Frame = 0.04f;
    private readonly HeadlessHost m_host = new(seed: 3, frameSeconds: Frame);

    public CurtainEffectTests() => m_host.Engine.RethrowExceptions = true;
    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Ordered from highest to lowest. The index also decides the direction, which alternates from
    /// one stripe to the next.
    /// </summary>
    private static readonly float[] s_heights = { 800f, 240f, -960f };

    private (CurtainEffect curtain, Transform[] stripes) Build(bool splash)
    {
        // The stripes are created before the effect is added, so they are all in place below the
        // root when it starts.
        var root = new GameObject("Curtains");
        var stripes = s_heights.Select((y, i) =>
        {
            var s = new GameObject($"Stripe{i}", root.transform);
            s.transform.localPosition = new Vector2(0, y);
            return s.transform;
        }).ToArray();
        var holder = new GameObject("CurtainEffect");
        var curtain = holder.AddComponent<CurtainEffect>(c =>
        {
            c.RootTransform = root.transform;
            c.IsSplashCurtains = splash;
        });
        return (curtain, stripes);
    }

    /// <summary>Frame (1 = the frame the motion was started in) at which a stripe first moves.</summary>
    private static int FirstMoveFrame(float wait)
    {
        // The wait adds the frame time once per frame and ends once the sum exceeds it; the stripe moves in the next frame.
        float sum = 0;
        int n = 0;
        // For a wait of 0.15 the sums are 0.04, 0.08, 0.12 and 0.16, so n is 4 and the stripe
        // moves in frame 5. Waits such as 0.4 are whole multiples of the frame time, where
        // rounding decides; hence repeated addition rather than a division.
        while (sum <= wait)
        {
            sum += Frame;
            n++;
        }
        return n + 1;
    }

    /// <summary>
    /// Maps each stripe index to the frame of its first move. A stripe that has not moved within
    /// maxFrames has no entry, and looking it up then throws and fails the test.
    /// </summary>
    private Dictionary<int, int> RunUntilAllMoved(Transform[] stripes, int maxFrames, int frameOffset = 0)
    {
        var start = stripes.Select(s => s.localPosition).ToArray();
        var first = new Dictionary<int, int>();
        for (int f = 1; f <= maxFrames && first.Count < stripes.Length; f++)
        {
            m_host.Step();
            for (int i = 0; i < stripes.Length; i++)
                if (!first.ContainsKey(i) && stripes[i].localPosition != start[i])
                    first[i] = f - frameOffset;
        }
        return first;
    }

    [Theory]
    [InlineData(800f, 0.0333333f)]
    [InlineData(240f, 0.15f)]
    [InlineData(0f, 0.2f)]
    [InlineData(-960f, 0.4f)]
    public void Wait_shrinks_with_the_stripe_height(float y, float wait) =>
        Assert.Equal(wait, CurtainEffect.WaitFor(y), 4);

    [Fact]
    public void Opening_waits_one_second_more_moves_left_right_left_and_ends_1000_away()
    {
        var (_, stripes) = Build(splash: false);
        var first = RunUntilAllMoved(stripes, 200);
        for (int i = 0; i < stripes.Length; i++)
            Assert.Equal(FirstMoveFrame(CurtainEffect.WaitFor(s_heights[i]) + 1f), first[i]);
        // Highest stripe first.
        Assert.True(first[0] < first[1] && first[1] < first[2]);

        // 60 frames, 2.4 s, let the last stripe finish, after which the end positions are compared
        // exactly.
        m_host.Step(60);
        Assert.Equal(new Vector2(-1000, 800), stripes[0].localPosition);
        Assert.Equal(new Vector2(1000, 240), stripes[1].localPosition);
        Assert.Equal(new Vector2(-1000, -960), stripes[2].localPosition);
    }

    [Fact]
    public void Splash_curtains_stay_and_closing_uses_plain_waits_and_the_opposite_directions()
    {
        var (curtain, stripes) = Build(splash: true);
        // 3.2 s is longer than the longest opening wait, 1.4 s, so a stripe still in place shows
        // that nothing started by itself.
        m_host.Step(80);
        Assert.Equal(new Vector2(0, 800), stripes[0].localPosition);

        curtain.ShowCurtains();
        // ShowCurtains ran between frames with the last frame's time: that counts as the routine's first frame.
        var first = RunUntilAllMoved(stripes, 100, frameOffset: -1);
        for (int i = 0; i < stripes.Length; i++)
            Assert.Equal(FirstMoveFrame(CurtainEffect.WaitFor(s_heights[i])), first[i]);
        m_host.Step(60);
        Assert.Equal(new Vector2(1000, 800), stripes[0].localPosition);
        Assert.Equal(new Vector2(-1000, 240), stripes[1].localPosition);
        Assert.Equal(new Vector2(1000, -960), stripes[2].localPosition);
    }

    [Fact]
    public void Motion_follows_the_curve_unclamped_so_an_overshoot_shows()
    {
        var (curtain, stripes) = Build(splash: true);
        // The middle key lifts the motion to 1.2 x 1000 = 1200 units halfway through. Clamped, it
        // would stop at 1000; the limit of 1100 below leaves room for frames that miss the exact
        // peak.
        curtain.CombineCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1));
        curtain.ShowCurtains();
        float max = 0;
        for (int f = 0; f < 60; f++)
        {
            m_host.Step();
            max = MathF.Max(max, stripes[0].localPosition.X);
        }
        Assert.True(max > 1100, $"overshoot expected, peak {max}");
        Assert.Equal(1000, stripes[0].localPosition.X);
    }
}
