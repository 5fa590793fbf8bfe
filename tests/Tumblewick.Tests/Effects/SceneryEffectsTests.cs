/*
 * Exercises the small scenery components one at a time: blur, pulsing alpha, clouds, grass, slider
 * note, random animation start, fireworks, sparks, wheel and rotator. Each test adds a component
 * to a fresh object, steps the host a counted number of frames and compares the state with a value
 * worked out from the frame time. MakeAnimator and Picture provide the animator and graphic that
 * some of them act on. The spark test runs two hosts of its own with equal seeds, one seen and one
 * unseen, and compares them.
 */
using System.Numerics;
using Tumblewick.Effects;
using Tumblewick.Platform;
using Tumblewick.Platform.Animation;
using Tumblewick.Platform.UI;

namespace Tumblewick.Tests.Effects;

[Collection("Scene")]
public sealed class SceneryEffectsTests : IDisposable
{
    /// <summary>
    /// 20 frames make one second. Tests that change the frame time or use their own host say so.
    /// </summary>
    private const float Frame = 0.05f;
    private readonly HeadlessHost m_host = new(seed: 11, frameSeconds: Frame);

    public SceneryEffectsTests() => m_host.Engine.RethrowExceptions = true;

    public void Dispose()
    {
        m_host.Dispose();
    }

    /// <summary>
    /// Draws nothing; the effects under test only change its colour and enabled flag.
    /// </summary>
    private sealed class Picture : Graphic
    {
        public override void Draw(IDrawContext ctx, float alpha) { }
    }

    private static (Animator animator, List<string> entered) MakeAnimator(string state)
    {
        var go = new GameObject("Animator");
        var a = go.AddComponent<Animator>(x =>
        {
            x.AddState(new AnimationClip("Idle", 1f, loop: true));
            x.AddState(new AnimationClip(state, 2f));
            x.defaultState = "Idle";
        });
        var entered = new List<string>();
        // Only entries into the named state are listed, so the list stays empty while the animator
        // idles.
        a.StateEntered += s => { if (s == state) entered.Add(s); };
        return (a, entered);
    }

    [Fact]
    public void Blur_fades_in_from_minus_a_fifth_to_grey_and_size_three_and_restarts_when_shown_again()
    {
        var go = new GameObject("Blur");
        var blur = go.AddComponent<BlurFill>();
        m_host.Step(2); // timer -0.2 -> 0.0: still untouched
        Assert.Equal(Color.white, blur.MaterialColor);
        // The timer gains 0.1 per step, twice the frame time, so five steps take it from -0.2 to
        // 0.3: size 0.9 and red 0.85.
        m_host.Step(3); // 0.3
        Assert.Equal(0.3f * 3, blur.Size, 3);
        Assert.Equal(1 - 0.3f * 0.5f, blur.MaterialColor.r, 3);
        // The timer is now well past 1, which shows that size and tint stop at their end values.
        m_host.Step(20);
        Assert.Equal(3f, blur.Size, 3);
        Assert.Equal(BlurFill.FullTint, blur.MaterialColor);

        // Switching the object off and on resets the blur at once, with no step in between.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(0f, blur.Size);
        Assert.Equal(Color.white, blur.MaterialColor);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Blur_falls_back_to_its_plain_picture_when_forced_or_fades_are_off(bool force, bool fadesOff)
    {
        // The settings object is created before the blur and is not passed to it, so the blur has
        // to find it by itself.
        new GameObject("DeviceSettings").AddComponent<Tumblewick.Progress.DeviceSettings>().MenuAlphaFadeOff = fadesOff;
        var fallback = new GameObject("Low");
        // The fallback starts hidden, so finding it active later proves that the blur switched it
        // on.
        fallback.SetActive(false);
        var go = new GameObject("Blur");
        var blur = go.AddComponent<BlurFill>(b =>
        {
            b.ForceBasicBlur = force;
            b.LowLevelBlur = fallback;
        });
        m_host.Step(10);
        Assert.True(fallback.activeSelf);
        Assert.False(blur.enabled);
        Assert.Equal(0f, blur.Size);
    }

    [Fact]
    public void Alpha_pulses_between_its_own_opacity_and_clear_turning_at_both_ends()
    {
        var go = new GameObject("Pulse");
        var pic = go.AddComponent<Picture>(p => p.color = new Color(1, 0.5f, 0, 0.8f));
        go.AddComponent<AnimateAlpha>();
        var alphas = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            m_host.Step();
            alphas.Add(pic.color.a);
        }
        // The fade moves 1.5 of the full opacity per second: the first step takes off 0.075,
        // leaving 0.8 x 0.925 = 0.74.
        Assert.Equal(0.8f * (1 - 1.5f * Frame), alphas[0], 3);
        Assert.Equal(0f, alphas.Min(), 3);
        Assert.Equal(0.8f, alphas.Max(), 3);
        Assert.Equal(0.5f, pic.color.g);
        // Period: 2 / 1.5 s; two turns in the 3 s run.
        int turns = 0;
        // A turn is a change of sign between neighbouring differences. Half a period is about 0.67
        // s, so turns fall near 0.67, 1.33, 2 and 2.67 s; the range allows one more.
        for (int i = 2; i < alphas.Count; i++)
            if (Math.Sign(alphas[i] - alphas[i - 1]) != Math.Sign(alphas[i - 1] - alphas[i - 2]))
                turns++;
        Assert.InRange(turns, 4, 5);
    }

    [Theory]
    [InlineData(599f, 599f)]
    [InlineData(601f, -600f)]
    public void Cloud_jumps_to_the_far_side_once_past_its_loop_offset(float x, float expected)
    {
        var go = new GameObject("Cloud");
        go.transform.localPosition = new Vector2(x, 40);
        // No speed is set, so a change in X can only be the jump. It lands exactly on -600,
        // without carrying over the 1 unit of excess, and keeps Y.
        go.AddComponent<CloudMove>(c => c.LoopOffset = 600);
        m_host.Step();
        Assert.Equal(new Vector2(expected, 40), go.transform.localPosition);
    }

    [Fact]
    public void Grass_sways_after_10_to_max_seconds_counted_in_fixed_steps()
    {
        var (animator, plays) = MakeAnimator("Sway");
        var go = new GameObject("Grass");
        var grass = go.AddComponent<GrassAnimator>(g => { g.Animator = animator; g.randomMax = 12; });
        Assert.InRange(grass.Timer, 10f, 12f);
        float start = grass.Timer;
        // Ten frames now last 1 s of frame time, yet the timer falls by only 0.2.
        m_host.FrameSeconds = 0.1f; // frame time does not matter: 0.02 per frame
        m_host.Step(10);
        Assert.Equal(start - 10 * 0.02f, grass.Timer, 3);
        int frames = 10;
        // The limit of 1000 frames is 20 s of fixed time, above the longest wait of 12 s, so it is
        // reached only if the sway never comes.
        while (plays.Count == 0 && frames < 1000)
        {
            m_host.Step();
            frames++;
        }
        Assert.Equal(start, frames * 0.02f, 1);
        // Once the sway has played, the timer holds a newly drawn wait.
        Assert.InRange(grass.Timer, 10f, 12f);
    }

    [Fact]
    public void Slider_listener_shows_the_picture_exactly_at_or_above_the_limit()
    {
        var slider = new GameObject("Slider").AddComponent<Slider>();
        var go = new GameObject("Note");
        var pic = go.AddComponent<Picture>();
        go.AddComponent<SliderListener>(l => { l.Slider = slider; l.Limit = 0.5f; });
        // Goes below, onto and above the limit and back down, so hiding again is covered as well
        // as showing.
        foreach (var (v, shown) in new[] { (0.49f, false), (0.5f, true), (1f, true), (0f, false) })
        {
            slider.value = v;
            m_host.Step();
            Assert.Equal(shown, pic.enabled);
        }
    }

    [Fact]
    public void Random_start_runs_fast_for_a_tenth_of_a_second_then_at_normal_speed()
    {
        var (animator, _) = MakeAnimator("Spin");
        m_host.Step(); // a frame time to start the wait with
        var speeds = new List<float>();
        // The speed is set as soon as the component is added. Each starter is destroyed right
        // after its speed is read, so none of them is still waiting when the timing is checked
        // below.
        for (int i = 0; i < 30; i++)
        {
            var starter = animator.gameObject.AddComponent<startAnimationAtRandomFrame>();
            speeds.Add(animator.speed);
            EngineObject.DestroyImmediate(starter);
        }
        Assert.All(speeds, v => Assert.True(v >= 0 && v <= 1999 && v == MathF.Floor(v), $"speed {v}"));
        // More than 20 different values in 30 draws rule out a constant or a narrow range.
        Assert.True(speeds.Distinct().Count() > 20);

        animator.gameObject.AddComponent<startAnimationAtRandomFrame>();
        float fast = animator.speed;
        m_host.Step(2); // 0.05 + 0.05 does not exceed 0.1
        Assert.Equal(fast, animator.speed);
        m_host.Step();
        Assert.Equal(1f, animator.speed);
    }

    [Fact]
    public void Firework_lands_in_its_box_with_a_scale_delay_and_colour_drawn_at_random()
    {
        var go = new GameObject("Firework");
        var burst = go.AddComponent<ParticleBurst>();
        // The object is inactive while the component is added and its fields are set; each
        // activation in the loop then draws a fresh place, scale, delay and colour.
        go.SetActive(false);
        var fw = go.AddComponent<FireWorksPosition>(f =>
        {
            f.MinValues = new(-100, 200, 0);
            f.Maxvalues = new(100, 400, 0);
            f.randomizeScale = true;
            f.MinScale = 0.5f;
            f.MaxScale = 1.5f;
            f.particles = burst;
            f.delayrandom = 0.4f;
        });
        for (int i = 0; i < 20; i++)
        {
            go.SetActive(false);
            go.SetActive(true);
            var p = go.transform.localPosition;
            Assert.InRange(p.X, -100, 100);
            Assert.InRange(p.Y, 200, 400);
            Assert.InRange(go.transform.localScale.X, 0.5f, 1.5f);
            Assert.InRange(burst.startDelay, 0, 0.4f);
            // Hue in [0.5, 1]: cyan through blue and magenta to red, never yellow or green.
            var c = burst.startColor;
            // From cyan to red through blue, green never exceeds blue. At cyan itself they are
            // equal, which is why a rounding margin is needed.
            Assert.True(c.g <= c.b + 1e-5f, $"hue out of range: {c}");
        }
        // No frame has been stepped since the last activation, so no spark is alive yet.
        Assert.Empty(burst.Live);
        // 0.5 s exceeds the longest delay of 0.4 s, so the whole burst is out.
        m_host.Step(10);
        Assert.Equal(burst.Count, burst.Live.Count);
        // After 2 s more the sparks have died, and no second burst has followed.
        m_host.Step(40);
        Assert.Empty(burst.Live);
        _ = fw;
    }

    /// <summary>
    /// A looping burst seen and unseen: the sparks die and burst again on the same frames with the same
    /// draws; only seen do they fly and fall.
    /// </summary>
    [Fact]
    public void Sparks_nobody_looks_at_live_as_long_and_burst_again_with_the_same_draws_but_stand_still()
    {
        (List<string> counts, float next, bool flew) Play(bool seen)
        {
            using var host = new HeadlessHost(seed: 4, frameSeconds: 1f / 60f);
            host.Engine.FramesUnseen = !seen;
            var burst = new GameObject("Sparks").AddComponent<ParticleBurst>(b =>
            {
                b.Count = 12;
                b.Lifetime = 0.5f;
                b.startDelay = 0.1f;
                b.Loop = true;
            });
            var counts = new List<string>();
            var flew = false;
            for (int f = 0; f < 200; f++)
            {
                host.Step();
                counts.Add($"{burst.Live.Count} {burst.Age}");
                // Sparks start at the origin, so any other position means that one has moved.
                flew |= burst.Live.Any(p => p.Position != Vector2.Zero);
            }
            return (counts, Rng.value, flew);
        }

        var seen = Play(seen: true);
        var unseen = Play(seen: false);
        Assert.Equal(seen.counts, unseen.counts);
        Assert.Equal(seen.next, unseen.next);
        // Lives of 0.35 to 0.5 s: some sparks die before others, and the burst comes back several times.
        Assert.Contains(seen.counts, c => c.Split(' ')[0] is not ("0" or "12"));
        // Counts the frames in which the number of live sparks rises to 12 from something else.
        // The space after 12 makes the match cover the whole count.
        var bursts = seen.counts.Zip(seen.counts.Skip(1)).Count(p => !p.First.StartsWith("12 ") && p.Second.StartsWith("12 "));
        Assert.True(bursts >= 3, $"{bursts} bursts");
        Assert.True(seen.flew);
        Assert.False(unseen.flew);
    }

    private sealed class Follower : IPathProgress
    {
        public float position { get; set; }
    }

    [Fact]
    public void Followers_and_turners_move_by_their_rules_each_frame()
    {
        var path = new Follower { position = 2.5f };
        var cloud = new GameObject("Cloud");
        cloud.transform.localPosition = new Vector2(10, 20);
        cloud.AddComponent<MenuCloundsMover>(m => { m.CamFollower = path; m.Speed = 100; m.xDir = true; });

        var wheel = new GameObject("Wheel");
        var wc = wheel.AddComponent<WheelController>(w => { w.rotateDirection = new(0, 0, -1); w.rotateSpeed = 90; });
        var spinner = new GameObject("Spinner");
        var rot = spinner.AddComponent<Rotator>(r => r.speed = 180);

        m_host.Step(2); // 0.1 s
        // X becomes position times speed, 2.5 x 100 = 250, and replaces the starting 10; Y is left
        // alone.
        Assert.Equal(new Vector2(250, 20), cloud.transform.localPosition);
        // 90 degrees a second over 0.1 s in direction -1 gives -9.
        Assert.Equal(-9f, wheel.transform.localRotation, 3);
        Assert.Equal(18f, rot.Angle, 3);
        // The rotator shows its turn as a narrowing in X by the cosine of the angle, about 0.951
        // at 18 degrees.
        Assert.Equal(MathF.Cos(18 * MathF.PI / 180), spinner.transform.localScale.X, 3);

        // Back at position 0 the cloud stands at X = 0, so its place follows the position directly
        // and does not add up. The stopped wheel keeps the angle it had.
        path.position = 0;
        wc.isRotating = false;
        m_host.Step();
        Assert.Equal(new Vector2(0, 20), cloud.transform.localPosition);
        Assert.Equal(-9f, wheel.transform.localRotation, 3);
    }
}
