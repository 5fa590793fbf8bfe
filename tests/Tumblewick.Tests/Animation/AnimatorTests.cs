/*
 * Drives an Animator frame by frame on a headless host and checks its states, poses and events.
 * The constructor builds a popup with a badge and a small state machine that most tests share; the
 * test methods then set parameters or call Play, step the host and read the objects back. A frame
 * lasts 0.1 s, so the step counts translate directly into clip times. Later tests add clips of
 * their own, share one clip between two animators, or run a Tween.
 */
using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.Animation;
using Tumblewick.Platform.UI;

namespace Tumblewick.Tests.Animation;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not overlap with other
/// classes in "Scene".
/// </summary>
[Collection("Scene")]
public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost m_host = new(seed: 1, frameSeconds: 0.1f);
    private readonly GameObject m_popup;
    private readonly GameObject m_badge;
    private readonly Animator m_animator;
    private readonly List<string> m_log = new();

    public AnimatorTests()
    {
        m_host.Engine.RethrowExceptions = true;
        m_popup = new GameObject("Popup");
        m_popup.AddComponent<CanvasGroup>();
        m_badge = new GameObject("Badge", m_popup.transform);
        // Starts hidden, so that finding it active proves the clip's Active track was applied.
        m_badge.SetActive(false);
        new GameObject("Icon", m_badge.transform).AddComponent<Image>();
        m_animator = m_popup.AddComponent<Animator>();

        // Idle (looping pulse) -> "Show" trigger -> PopUpShow (1 s) -> automatically Shown.
        m_animator.AddState(new AnimationClip("Idle", 1f, loop: true)
            .Scale("", AnimationCurve.Smooth((0, 1), (0.5f, 1.2f), (1, 1)))
            .Event(0.5f, () => m_log.Add("pulse")));
        // The tracks end at different times so that one frame can tell them apart: alpha is full
        // at 0.5 s, the badge appears at 0.6 s, scale and position finish at 1 s. An empty path
        // means the animator's own object, "Badge/Icon" a descendant.
        m_animator.AddState(new AnimationClip("PopUpShow", 1f)
            .Scale("", 0f, 1f)
            .Alpha("", AnimationCurve.Linear(0, 0, 0.5f, 1))
            .AnchoredPosition("", new Vector2(0, -100), Vector2.Zero, AnimationCurve.EaseInOut(0, 0, 1, 1))
            .Active("Badge", 0.6f, true)
            .Float("Badge/Icon", AnimationCurve.Linear(0, 0, 1, 1), (go, v) => go.GetComponent<Image>()!.fillAmount = v)
            .Event(0f, () => m_log.Add("show start"))
            .Event(1f, () => m_log.Add("show end")));
        m_animator.AddState(new AnimationClip("Shown", 0.5f, loop: true));
        // The Active key sits exactly at the clip's end, so the popup is switched off only when
        // the scale has reached 0.
        m_animator.AddState(new AnimationClip("PopUpHide", 0.5f).Scale("", 1f, 0f).Active("", 0.5f, false));
        m_animator.AddTransition("Idle", "PopUpShow").When("Show");
        m_animator.AddTransition("PopUpShow", "Shown").AtExit();
        m_animator.AddAnyStateTransition("PopUpHide").When("Hidden", AnimatorConditionMode.Equals, 1);
    }

    public void Dispose() => m_host.Dispose();

    private float Scale => m_popup.transform.localScale.X;

    [Fact]
    public void Default_state_loops_and_fires_its_event_once_per_loop()
    {
        // Five frames reach 0.5 s, the peak of the pulse. With 21 more the time is 2.6 s, past the
        // events at 0.5, 1.5 and 2.5, hence three pulses; normalizedTime keeps counting whole
        // loops instead of wrapping to 0.6.
        m_host.Step(5);
        Assert.Equal("Idle", m_animator.currentStateName);
        Assert.Equal(1.2f, Scale, 3);
        m_host.Step(21);
        Assert.Equal(new[] { "pulse", "pulse", "pulse" }, m_log);
        Assert.Equal(2.6f, m_animator.GetCurrentStateInfo().normalizedTime, 3);
    }

    [Fact]
    public void Trigger_moves_on_poses_every_track_and_the_clip_end_leads_on_by_itself()
    {
        m_host.Step();
        m_animator.SetTrigger("Show");
        // The frame that takes the transition poses the new clip at time 0 and fires its event
        // there; the clip's time advances from the next frame on.
        m_host.Step();
        Assert.Equal("PopUpShow", m_animator.currentStateName);
        Assert.False(m_animator.GetTrigger("Show")); // used up
        Assert.Equal(new[] { "show start" }, m_log);
        Assert.Equal(0f, Scale, 3);
        Assert.Equal(new Vector2(0, -100), m_popup.transform.anchoredPosition);

        // At 0.5 s the eased position is halfway, -100 + 100 * 0.5 = -50, and the badge still has
        // one frame to wait.
        m_host.Step(5);
        var info = m_animator.GetCurrentStateInfo();
        Assert.True(info.IsName("PopUpShow"));
        Assert.Equal(0.5f, info.normalizedTime, 3);
        Assert.Equal(0.5f, Scale, 3);
        Assert.Equal(1f, m_popup.GetComponent<CanvasGroup>()!.alpha, 3);
        Assert.Equal(-50f, m_popup.transform.anchoredPosition.Y, 3);
        Assert.False(m_badge.activeSelf);

        m_host.Step();
        Assert.True(m_badge.activeSelf);
        Assert.Equal(0.6f, m_badge.GetComponentInChildren<Image>()!.fillAmount, 3);

        // Ten frames after entry the clip is at 1 s: its last pose and end event must still be
        // applied although the state changes to Shown in the same step.
        m_host.Step(4);
        Assert.Equal("Shown", m_animator.currentStateName);
        Assert.Equal(1f, Scale, 3);
        Assert.Equal(new[] { "show start", "show end" }, m_log);
    }

    [Fact]
    public void Integer_condition_from_any_state_and_an_active_track_can_hide_the_animator_itself()
    {
        m_host.Step();
        // The integer stays 1 afterwards, unlike a trigger. The any-state transition must
        // therefore not re-enter PopUpHide on each frame, or the clip would restart and never
        // reach its key at 0.5 s.
        m_animator.SetInteger("Hidden", 1);
        m_host.Step();
        Assert.Equal("PopUpHide", m_animator.currentStateName);
        m_host.Step(6);
        Assert.False(m_popup.activeSelf);
        Assert.Equal(0f, Scale, 3);
    }

    [Fact]
    public void Play_keeps_a_running_state_and_play_with_a_time_jumps()
    {
        m_animator.Play("PopUpShow");
        m_host.Step(3);
        // Without a time, Play leaves a state that is still running alone, so the clip stays at
        // 0.3 instead of restarting.
        m_animator.Play("PopUpShow");
        Assert.Equal(0.3f, m_animator.GetCurrentStateInfo().normalizedTime, 3);
        m_animator.Play("PopUpShow", 0.8f);
        Assert.Equal(0.8f, Scale, 3); // posed at once, before the next frame
        Assert.True(m_badge.activeSelf); // a jump past the key applies it
        // An unknown state name is ignored and the current state carries on.
        m_animator.Play("Missing");
        Assert.Equal("PopUpShow", m_animator.currentStateName);

        m_animator.AddState(new AnimationClip("Tap", 0.3f).Scale("", 2f, 1f));
        m_animator.Play("Tap");
        // Five frames outlast the 0.3 s clip, which does not loop and holds its end scale of 1.
        m_host.Step(5);
        Assert.Equal(1f, Scale, 3);
        m_animator.Play("Tap"); // finished: a second tap replays it
        Assert.Equal(2f, Scale, 3);
    }

    [Fact]
    public void Unscaled_animator_runs_in_pause_and_a_normal_one_waits()
    {
        Time.timeScale = 0f;
        m_animator.Play("PopUpShow");
        m_host.Step(5);
        Assert.Equal(0f, m_animator.GetCurrentStateInfo().normalizedTime);

        // Unscaled time ignores the zero timeScale but still obeys speed: 2 frames * 0.1 s * 2 =
        // 0.4 of the 1 s clip.
        m_animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        m_animator.speed = 2f;
        m_host.Step(2);
        Assert.Equal(0.4f, m_animator.GetCurrentStateInfo().normalizedTime, 3);
        Time.timeScale = 1f;
    }

    [Fact]
    public void Hiding_the_object_forgets_the_state_and_showing_it_starts_over()
    {
        m_animator.Play("Shown");
        m_host.Step();
        // Disabling drops the current state, so the animator comes back in Idle, the first state
        // added, and not in Shown.
        m_popup.SetActive(false);
        m_popup.SetActive(true);
        m_host.Step();
        Assert.Equal("Idle", m_animator.currentStateName);

        // With this flag the same off and on again keeps Shown.
        m_animator.keepAnimatorStateOnDisable = true;
        m_animator.Play("Shown");
        m_popup.SetActive(false);
        m_popup.SetActive(true);
        m_host.Step();
        Assert.Equal("Shown", m_animator.currentStateName);
    }

    [Fact]
    public void A_finished_clip_leaves_the_properties_to_code()
    {
        m_animator.AddState(new AnimationClip("Bump", 0.2f).Scale("", 2f, 3f));
        m_animator.Play("Bump");
        // Four frames run past the 0.2 s clip. If the animator went on writing the final pose, the
        // scale set by hand below would return to 3.
        m_host.Step(4);
        Assert.Equal(3f, Scale, 3);
        m_popup.transform.localScale = new Vector2(5, 5);
        m_host.Step(2);
        Assert.Equal(5f, Scale, 3);
    }

    [Fact]
    public void One_clip_shared_by_two_animators_moves_the_parts_of_each_and_finds_a_part_made_again()
    {
        // The clip object holds no per-animator progress or targets that could leak: "Lid" has to
        // be resolved under whichever animator is playing.
        var clip = new AnimationClip("Wink", 0.4f).Active("Lid", 0f, true).Active("Lid", 0.2f, false)
            .Scale("", AnimationCurve.Linear(0, 1, 0.4f, 2));
        (Animator animator, GameObject lid) Make(string name)
        {
            var go = new GameObject(name);
            var lid = new GameObject("Lid", go.transform);
            lid.SetActive(false);
            var a = go.AddComponent<Animator>(x =>
            {
                x.AddState(new AnimationClip("Idle", 1f, loop: true));
                x.AddState(clip);
            });
            return (a, lid);
        }
        var (left, leftLid) = Make("Left");
        var (right, rightLid) = Make("Right");

        left.Play("Wink");
        m_host.Step();
        Assert.Equal((true, false), (leftLid.activeSelf, rightLid.activeSelf));
        right.Play("Wink");
        // Left is now at 0.2 s, where its lid is hidden again and its scale is 1 + 0.2 / 0.4 =
        // 1.5; right started a frame later, so it is at 0.1 s with its lid shown and a scale of
        // 1.25.
        m_host.Step();
        Assert.Equal((false, true), (leftLid.activeSelf, rightLid.activeSelf));
        Assert.Equal(1.5f, left.transform.localScale.X, 3);
        Assert.Equal(1.25f, right.transform.localScale.X, 3);

        // The old lid goes; one made in its place is the one shown next time.
        EngineObject.DestroyImmediate(leftLid);
        var newLid = new GameObject("Lid", left.transform);
        newLid.SetActive(false);
        // The explicit time 0 is needed because Wink is still running here, and a plain Play would
        // let it continue past the key that shows the lid.
        left.Play("Wink", 0f);
        m_host.Step();
        Assert.True(newLid.activeSelf);
    }

    [Fact]
    public void Tween_reaches_its_end_value_and_reports_completion()
    {
        var done = 0;
        // The tween is linear: after 0.2 of 0.5 s it has covered 300 * 0.4 = 120. Idle runs
        // meanwhile but animates only the scale, so it does not disturb the position.
        Tween.Move(m_animator, m_popup.transform, new Vector2(300, 0), 0.5f, onComplete: () => done++);
        m_host.Step(2);
        Assert.Equal(120f, m_popup.transform.anchoredPosition.X, 3);
        // Seven frames in total overrun the 0.5 s, which checks that the value stops at 300 and
        // completion is reported once, not on each later frame.
        m_host.Step(5);
        Assert.Equal(300f, m_popup.transform.anchoredPosition.X, 3);
        Assert.Equal(1, done);
    }
}
