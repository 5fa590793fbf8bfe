/*
 * Pins down when the engine calls its behaviours: waking, starting, the phases of a frame,
 * destruction, coroutines, timed waits and thrown exceptions. Probe writes each call as
 * "id.Method" to a shared static log; a test typically builds objects, steps the host and compares
 * the log, clearing it between stages. The constructor empties the log because it outlives a
 * single test, and lets exceptions through so that a failing behaviour fails the test. Tests that
 * throw on purpose switch that off and count the engine's errors.
 */
using System.Collections;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Engine;

[Collection("Scene")]
public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own host, made before the
    /// constructor body runs.
    /// </summary>
    private readonly HeadlessHost m_host = new(seed: 1);
    /// <summary>
    /// Static so that the nested behaviours can reach it without a reference to the test instance.
    /// </summary>
    private static readonly List<string> s_log = new();

    public LifecycleTests()
    {
        s_log.Clear();
        m_host.Engine.RethrowExceptions = true;
    }

    public void Dispose() => m_host.Dispose();

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Set it in the setup callback of AddComponent when Awake and OnEnable matter, because on
        /// an active object both run before AddComponent returns and would be logged without the
        /// id.
        /// </summary>
        public string Id = "";
        protected override void Awake() => s_log.Add(Id + ".Awake");
        protected override void OnEnable() => s_log.Add(Id + ".OnEnable");
        protected override void Start() => s_log.Add(Id + ".Start");
        protected override void Update() => s_log.Add(Id + ".Update");
        protected override void FixedUpdate() => s_log.Add(Id + ".FixedUpdate");
        protected override void LateUpdate() => s_log.Add(Id + ".LateUpdate");
        protected override void OnDisable() => s_log.Add(Id + ".OnDisable");
        protected override void OnDestroy() => s_log.Add(Id + ".OnDestroy");
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_switch_and_move_above_an_object_it_was_asked_about()
    {
        var top = new GameObject("top");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        var off = new GameObject("off");
        // Inactive from the start, so that moving mid below it turns leaf off although no switch
        // above leaf is touched at that step.
        off.SetActive(false);
        mid.transform.SetParent(top.transform);
        leaf.transform.SetParent(mid.transform);
        // Each step is read right after the one before, so a remembered answer would show.
        var steps = new (Action Change, bool Active)[]
        {
            (() => { }, true),
            (() => top.SetActive(false), false),
            (() => top.SetActive(true), true),
            (() => mid.transform.SetParent(off.transform), false),
            (() => off.SetActive(true), true),
            (() => leaf.transform.SetParent(null), true),
            (() => leaf.transform.SetParent(top.transform), true),
            (() => leaf.SetActive(false), false),
        };
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i].Change();
            Assert.True(steps[i].Active == leaf.activeInHierarchy, $"step {i}");
        }
        EngineObject.Destroy(top);
        m_host.Step();
        Assert.False(leaf.activeInHierarchy);
    }

    [Fact]
    public void Frame_runs_start_update_fixed_late_in_order_and_destruction_waits_for_frame_end()
    {
        // As long as one fixed step, so that a frame holds exactly one FixedUpdate.
        m_host.FrameSeconds = 0.02f;
        var go = new GameObject("a");
        go.AddComponent<Probe>(p => p.Id = "a");
        // Both calls come from within AddComponent; no frame has been stepped yet.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, s_log);

        s_log.Clear();
        m_host.Step();
        Assert.Equal(new[] { "a.Start", "a.Update", "a.FixedUpdate", "a.LateUpdate" }, s_log);

        s_log.Clear();
        EngineObject.Destroy(go);
        Assert.True(go); // still there until the frame ends
        m_host.Step();
        // The doomed object still gets a whole frame, then OnDisable ahead of OnDestroy. Start is
        // missing because it already ran in the frame before.
        Assert.Equal(new[] { "a.Update", "a.FixedUpdate", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, s_log);
        Assert.False(go);
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_and_builders_wire_before_awake()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c", parent.transform);
        child.AddComponent<Probe>(p => p.Id = "c");
        // The object itself is switched on, but its parent is not, and that is enough to hold back
        // Awake.
        Assert.Empty(s_log);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, s_log);
        s_log.Clear();

        // Inside this scope even an active object stays asleep; the held-back calls run when the
        // scope is disposed, so objects can be wired to each other first.
        using (m_host.Engine.DeferAwake())
        {
            var d = new GameObject("d");
            d.AddComponent<Probe>(p => p.Id = "d");
            Assert.Empty(s_log);
        }
        Assert.Equal(new[] { "d.Awake", "d.OnEnable" }, s_log);
        s_log.Clear();

        parent.SetActive(false);
        // d is not below this parent, so it logs nothing.
        Assert.Equal(new[] { "c.OnDisable" }, s_log);
    }

    [Fact]
    public void A_behaviour_hidden_before_its_first_frame_starts_in_the_frame_it_is_shown_again()
    {
        var shelf = new GameObject("shelf");
        shelf.SetActive(false);
        var stage = new GameObject("stage");
        // Each case hides the behaviour in another way before its first Start, and its show action
        // undoes exactly that.
        var cases = new (string what, Action<GameObject, Probe> hide, Action<GameObject, Probe> show)[]
        {
            ("switched off and on", (go, _) => go.SetActive(false), (go, _) => go.SetActive(true)),
            ("its parent switched off and on", (go, _) => go.transform.parent!.gameObject.SetActive(false), (go, _) => go.transform.parent!.gameObject.SetActive(true)),
            ("disabled and enabled", (_, p) => p.enabled = false, (_, p) => p.enabled = true),
            ("moved to a hidden shelf and back", (go, _) => go.transform.SetParent(shelf.transform), (go, _) => go.transform.SetParent(stage.transform)),
        };
        foreach (var (what, hide, show) in cases)
        {
            // Each object gets a holder of its own, so switching the parent off in one case leaves
            // the objects of the other cases alone.
            var go = new GameObject(what, new GameObject("holder " + what, stage.transform).transform);
            var probe = go.AddComponent<Probe>(p => p.Id = what);
            hide(go, probe);
            m_host.Step(3);
            Assert.DoesNotContain(what + ".Start", s_log);
            show(go, probe);
            m_host.Step();
            // Start must come once and Update in that same frame. Objects of earlier cases are
            // still alive and logging, which is why the checks look for this case's name only.
            Assert.True(s_log.Count(x => x == what + ".Start") == 1 && s_log.Contains(what + ".Update"), $"{what}: {string.Join(", ", s_log)}");
            s_log.Clear();
        }
    }

    [Fact]
    public void Behaviours_left_after_many_are_destroyed_still_update_once_each_in_order()
    {
        var probes = Enumerable.Range(0, 200).Select(i => new GameObject("o" + i).AddComponent<Probe>(p => p.Id = "p" + i)).ToList();
        var before = m_host.Engine.LiveBehaviourCount;
        m_host.Step();
        // Two rounds, each well past the point where the engine tidies its lists; the second after the first was tidied.
        foreach (var round in new[] { 2, 3 })
        {
            // The index runs over the probes still left: the first round removes 100 of 200, the
            // second 33 of those 100, leaving 67.
            var gone = probes.Where((_, i) => i % round == 1).ToList();
            foreach (var p in gone)
                EngineObject.DestroyImmediate(p.gameObject);
            probes.RemoveAll(gone.Contains);
            m_host.Step();
            // Cleared between two steps, so that the log holds the updates of a single frame, to
            // be compared in creation order.
            s_log.Clear();
            m_host.Step();
            Assert.Equal(probes.Select(p => p.Id + ".Update"), s_log.Where(x => x.EndsWith(".Update")));
            // 200 minus the probes left is the number removed in both rounds so far, so a
            // destroyed behaviour that is still counted shows here.
            Assert.Equal(before - (200 - probes.Count), m_host.Engine.LiveBehaviourCount);
        }
    }

    [Fact]
    public void Behaviour_added_during_update_starts_next_frame()
    {
        var go = new GameObject("spawner");
        go.AddComponent<Spawner>();
        m_host.Step();
        // The new object is made in the middle of the update phase and must not be updated in that
        // same pass.
        Assert.DoesNotContain("late.Update", s_log);
        m_host.Step();
        Assert.Contains("late.Start", s_log);
        Assert.Equal(1, s_log.Count(x => x == "late.Update"));
    }

    private sealed class Spawner : Behaviour
    {
        private bool m_done;

        protected override void Update()
        {
            if (m_done)
                return;
            // Keeps it to a single spawn, however many frames run.
            m_done = true;
            new GameObject("late").AddComponent<Probe>(p => p.Id = "late");
        }
    }

    // A wait of t ends at the first frame whose summed first-frame time exceeds t.
    [Theory]
    [InlineData(0.05f, 0.02f, 3)]
    [InlineData(0.04f, 0.02f, 3)] // 0.02+0.02 is not above 0.04
    [InlineData(0.0f, 0.02f, 1)]
    [InlineData(1.8f, 1f / 60f, 109)]
    public void Timed_wait_ends_at_first_frame_whose_sum_exceeds_the_wait(float wait, float frame, int expectedFrames)
    {
        m_host.FrameSeconds = frame;
        m_host.Step(); // Time.deltaTime now holds the frame time, as inside a running scene
        var go = new GameObject("w");
        var b = go.AddComponent<Waiter>();
        b.Begin(wait);
        // Taken after Begin and before the next step, so the difference counts the frames that the
        // wait lasted.
        var startFrame = Time.frameCount;
        Assert.True(m_host.StepUntil(() => b.DoneFrame > 0, 400));
        // For a wait of 0.05 at 0.02 a frame the sums are 0.02, 0.04 and 0.06, so the third frame
        // ends it. A wait of zero still takes one frame, and 1.8 s at 60 frames a second needs one
        // more than the 108 that only reach it.
        Assert.Equal(expectedFrames, b.DoneFrame - startFrame);
    }

    [Fact]
    public void Timed_wait_keeps_its_first_frame_time_when_frames_change_length()
    {
        m_host.FrameSeconds = 0.1f;
        m_host.Step();
        var b = new GameObject("w").AddComponent<Waiter>();
        b.Begin(0.25f); // 0.1 taken once: done after 3 frames, however long those are
        var start = Time.frameCount;
        // If the wait added up these short frames instead, it would need some 250 of them and run
        // past the limit of 50.
        m_host.FrameSeconds = 0.001f;
        Assert.True(m_host.StepUntil(() => b.DoneFrame > 0, 50));
        Assert.Equal(3, b.DoneFrame - start);
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Stays 0 until the wait is over, which is what the StepUntil conditions test for.
        /// </summary>
        public int DoneFrame;

        public void Begin(float t) => StartCoroutine(Run(t));

        private IEnumerator Run(float t)
        {
            yield return TimedWait.Seconds(t);
            DoneFrame = Time.frameCount;
        }
    }

    [Fact]
    public void Coroutines_stop_with_their_object_and_nest()
    {
        var go = new GameObject("n");
        var b = go.AddComponent<Nester>();
        m_host.Step(2);
        // The first frame runs Outer into Inner up to its yield. The second finishes Inner and
        // resumes Outer at once, with no frame lost between them, and stops at Outer's own yield.
        Assert.Equal(new[] { "outer0", "inner0", "inner1", "outer1" }, b.Steps);
        // Switching off ends the coroutine for good: switching on neither resumes it nor calls
        // Start again, so the count stays at 4.
        go.SetActive(false);
        go.SetActive(true);
        m_host.Step(3);
        Assert.Equal(4, b.Steps.Count);
    }

    private sealed class Nester : Behaviour
    {
        public readonly List<string> Steps = new();

        protected override void Start() => StartCoroutine(Outer());

        private IEnumerator Outer()
        {
            Steps.Add("outer0");
            yield return Inner();
            Steps.Add("outer1");
            yield return null;
            // Endless on purpose, so that a coroutine that outlived its object would add a step in
            // each later frame.
            while (true)
            {
                Steps.Add("forever");
                yield return null;
            }
        }

        private IEnumerator Inner()
        {
            Steps.Add("inner0");
            yield return null;
            Steps.Add("inner1");
        }
    }

    [Fact]
    public void Fixed_steps_catch_up_with_the_game_clock_and_see_the_fixed_delta()
    {
        var b = new GameObject("f").AddComponent<FixedCounter>();
        m_host.FrameSeconds = 0.05f; // 2.5 steps a frame
        m_host.Step(4); // 0.2 s => 10 steps
        // The half step left over from a frame is carried into the next; dropping it would give 8
        // steps, not 10.
        Assert.Equal(10, b.Steps);
        // Inside FixedUpdate, Time.deltaTime reads the fixed step and not the 0.05 s of the frame.
        Assert.All(b.Deltas, d => Assert.Equal(0.02f, d));
        // With the game clock stopped, frames still pass but no fixed step falls due.
        Time.timeScale = 0f;
        m_host.Step(4);
        Assert.Equal(10, b.Steps);
        Time.timeScale = 1f;
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public readonly List<float> Deltas = new();

        protected override void FixedUpdate()
        {
            Steps++;
            Deltas.Add(Time.deltaTime);
        }
    }

    private sealed class Thrower : Behaviour
    {
        public bool DestroyFirst;

        protected override void Update() => Fail();
        protected override void FixedUpdate() => Fail();
        protected override void LateUpdate() => Fail();

        private void Fail()
        {
            // Leaves the engine to handle an exception from an object that is already gone, in the
            // middle of its pass over the behaviours.
            if (DestroyFirst)
                DestroyImmediate(gameObject);
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_behaviour_that_throws_is_reported_and_every_other_one_still_runs_in_each_phase()
    {
        m_host.Engine.RethrowExceptions = false;
        var root = new GameObject("root");
        // Throwers first, between and last, one of them destroying itself before it throws.
        new GameObject("t0", root.transform).AddComponent<Thrower>();
        // The id comes after Awake and OnEnable here, which does no harm because the log is
        // cleared before it is compared.
        new GameObject("a", root.transform).AddComponent<Probe>().Id = "a";
        new GameObject("t1", root.transform).AddComponent<Thrower>().DestroyFirst = true;
        new GameObject("t2", root.transform).AddComponent<Thrower>();
        new GameObject("b", root.transform).AddComponent<Probe>().Id = "b";
        new GameObject("t3", root.transform).AddComponent<Thrower>();
        m_host.FrameSeconds = 0.02f; // one fixed step a frame
        // A first frame for the Start calls and for t1 to destroy itself, so that the frame
        // measured next has three throwers.
        m_host.Step();
        s_log.Clear();
        var errors = m_host.Engine.ErrorCount;
        m_host.Step();
        // Each phase goes through all objects before the next phase begins, and a throw ends only
        // the thrower's own call.
        Assert.Equal(["a.Update", "b.Update", "a.FixedUpdate", "b.FixedUpdate", "a.LateUpdate", "b.LateUpdate"], s_log);
        // Three throwers left, three phases each.
        Assert.Equal(errors + 9, m_host.Engine.ErrorCount);
    }

    private sealed class LifecycleThrower : Behaviour
    {
        /// <summary>
        /// Names the one call that is to throw. The test sets it in the setup callback, so that
        /// even Awake finds it in place.
        /// </summary>
        public string Throws = "";

        private void Maybe(string when)
        {
            if (Throws == when)
                throw new InvalidOperationException(when);
        }

        protected override void Awake() => Maybe("Awake");
        protected override void OnEnable() => Maybe("OnEnable");
        protected override void Start() => Maybe("Start");
        protected override void OnDisable() => Maybe("OnDisable");
        protected override void OnDestroy() => Maybe("OnDestroy");
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void A_lifecycle_call_that_throws_is_reported_once_and_the_object_beside_it_lives_on(string when)
    {
        m_host.Engine.RethrowExceptions = false;
        // Read before the thrower is added, since Awake and OnEnable already throw inside
        // AddComponent.
        var errors = m_host.Engine.ErrorCount;
        var go = new GameObject("thrower");
        go.AddComponent<LifecycleThrower>(t => t.Throws = when);
        var other = new GameObject("other").AddComponent<Probe>(p => p.Id = "o");
        m_host.Step();
        // Switching off brings on OnDisable and destroying brings on OnDestroy, so with the step
        // before them all five calls are reached.
        go.SetActive(false);
        EngineObject.DestroyImmediate(go);
        m_host.Step();
        // Exactly one more: the call that failed is neither repeated in a later frame nor counted
        // twice.
        Assert.Equal(errors + 1, m_host.Engine.ErrorCount);
        // Only the first four entries are compared, because the second frame adds more.
        Assert.Equal(["o.Awake", "o.OnEnable", "o.Start", "o.Update"], s_log.Take(4));
        Assert.True(other.isActiveAndEnabled);
    }
}
