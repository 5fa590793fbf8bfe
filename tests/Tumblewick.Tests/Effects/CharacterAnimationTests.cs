/*
 * Steps faces frame by frame on a headless host and checks their glow, their lean towards the
 * finger, and their blinks and muzzle moves. Most tests build a face with MakeFace, set the drag
 * on the shared FakeBoard, step the host and read timers and positions back. RecordingPlayer
 * supplies animators that log each start of a state, from which the gaps between plays are
 * computed. The last two tests use faces from AnimalFaceBuilder instead, and the final one
 * compares two complete runs with the same seed.
 */
using System.Numerics;
using Tumblewick.Effects;
using Tumblewick.Platform;
using Tumblewick.Platform.Animation;

namespace Tumblewick.Tests.Effects;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel. These tests need that, because
/// Time.frameCount and Rng.value are static and would be disturbed by another host stepping at the
/// same time.
/// </summary>
[Collection("Scene")]
public sealed class CharacterAnimationTests : IDisposable
{
    /// <summary>
    /// At 0.02 s a frame, 50 steps make one second; the step counts below are built on that.
    /// </summary>
    private const float Frame = 0.02f;
    /// <summary>
    /// The fixed seed makes the random waits the same in every run.
    /// </summary>
    private readonly HeadlessHost m_host = new(seed: 7, frameSeconds: Frame);
    private readonly FakeBoard m_board = new();

    public CharacterAnimationTests() => m_host.Engine.RethrowExceptions = true;

    public void Dispose()
    {
        m_host.Dispose();
    }

    /// <summary>
    /// The drag as the faces see it. Tests change it between steps, and the faces react on the next
    /// step.
    /// </summary>
    private sealed class FakeBoard : IFaceBoard
    {
        public bool IsDragging { get; set; }
        public int SelectedId { get; set; }
        public IFaceItem? DraggedItem { get; set; }
        public Vector2 PointerPosition { get; set; }
    }

    private sealed class Tile : Behaviour, IFaceItem
    {
        public int ID { get; set; }
    }

    /// <summary>An animator with one short state and an idle it returns to, recording every start of the state.</summary>
    private sealed class RecordingPlayer
    {
        public readonly float ClipLength = 0.3f;
        public readonly List<(string state, float speed, int frame)> Plays = new();
        public readonly Animator Animator;

        public RecordingPlayer(string state)
        {
            var go = new GameObject("Animator");
            // The exit transition brings the animator back to Idle, so each later play enters the
            // state anew and raises StateEntered again.
            Animator = go.AddComponent<Animator>(a =>
            {
                a.AddState(new AnimationClip("Idle", 1f, loop: true));
                a.AddState(new AnimationClip(state, ClipLength));
                a.AddTransition(state, "Idle").AtExit();
                a.defaultState = "Idle";
            });
            // Entries into Idle are dropped. The frame number is kept rather than a time, so gaps
            // can be computed as a frame difference times Frame.
            Animator.StateEntered += s =>
            {
                if (s == state)
                    Plays.Add((s, Animator.speed, Time.frameCount));
            };
        }
    }

    private sealed record Face(CharacterAnimation Anim, Transform Eye1, Transform Eye2, Transform Muzzle, Tile Tile);

    /// <summary>
    /// Builds a tile with a face below it, and the eyes and muzzle below the face. The tile gets
    /// its ID before the face exists, because the face takes its ItemId from the tile on creation.
    /// The local positions given here, (-22, 10), (22, 10) and (0, -30), are the home positions
    /// that the lean test expects the parts to return to.
    /// </summary>
    private Face MakeFace(int id, Vector2 at, RecordingPlayer? eyes = null, RecordingPlayer? muzzle = null, string? muzzleAnim = "Wiggle")
    {
        var tileGo = new GameObject($"Tile{id}");
        tileGo.transform.localPosition = at;
        var tile = tileGo.AddComponent<Tile>(t => t.ID = id);
        var faceGo = new GameObject("Face", tileGo.transform);
        var e1 = new GameObject("Eye1", faceGo.transform).transform;
        e1.localPosition = new Vector2(-22, 10);
        var e2 = new GameObject("Eye2", faceGo.transform).transform;
        e2.localPosition = new Vector2(22, 10);
        var mz = new GameObject("Muzzle", faceGo.transform).transform;
        mz.localPosition = new Vector2(0, -30);
        // The parts, board and factories are assigned inside the AddComponent callback; the glow
        // and sweat made by those factories already exist when MakeFace returns.
        var anim = faceGo.AddComponent<CharacterAnimation>(a =>
        {
            a.Eye1 = e1;
            a.Eye2 = e2;
            a.Muzzle = mz;
            a.Board = m_board;
            a.EyeAnimator = eyes?.Animator;
            a.MuzzleAnimator = muzzle?.Animator;
            a.MuzzleAnim = muzzleAnim;
            a.Blinker = p => new GameObject("Glow", p);
            a.Sweatting = p => new GameObject("Sweat", p);
        });
        return new Face(anim, e1, e2, mz, tile);
    }

    [Fact]
    public void Creation_puts_hidden_glow_and_sweat_first_beside_the_face_and_takes_the_tile_id()
    {
        var face = MakeFace(5, Vector2.Zero);
        var parent = face.Anim.transform.parent!;
        Assert.Equal(5, face.Anim.ItemId);
        // Child indexes 0 and 1 put both objects ahead of the face among the tile's children.
        Assert.Same(face.Anim.BlinkerObject!.transform, parent.GetChild(0));
        Assert.Same(face.Anim.SweatObject!.transform, parent.GetChild(1));
        Assert.False(face.Anim.BlinkerObject.activeSelf);
        Assert.False(face.Anim.SweatObject.activeSelf);
        Assert.Equal(CharacterAnimation.BlinkStart, face.Anim.BlinkTimer);

        face.Anim.ShowSweatting(true);
        Assert.True(face.Anim.SweatObject.activeSelf);
    }

    [Fact]
    public void Equal_tiles_glow_while_the_blink_timer_is_between_0_and_2_then_wait_2_to_6()
    {
        // Three cases: a tile with the selected id, one with another id, and the dragged tile
        // itself, which has the selected id but must not glow.
        var same = MakeFace(3, new Vector2(0, 0));
        var other = MakeFace(4, new Vector2(300, 0));
        var dragged = MakeFace(3, new Vector2(-300, 0));
        m_board.IsDragging = true;
        m_board.SelectedId = 3;
        m_board.DraggedItem = dragged.Tile;

        m_host.Step();
        Assert.True(same.Anim.BlinkerObject!.activeSelf);
        Assert.False(other.Anim.BlinkerObject!.activeSelf);
        Assert.False(dragged.Anim.BlinkerObject!.activeSelf);

        // Runs down from 2 to 0: shown all the way, then restarted in [2, 6] and hidden until below 2 again.
        var restarts = new List<float>();
        float last = same.Anim.BlinkTimer;
        // 1500 frames are 30 s. With waits of at most 6 s, more than three restarts fit in even
        // with the longest draws.
        for (int f = 0; f < 1500; f++)
        {
            m_host.Step();
            float t = same.Anim.BlinkTimer;
            // The timer otherwise only falls, so a rise marks a restart, and the value read is the
            // freshly drawn wait.
            if (t > last)
                restarts.Add(t);
            last = t;
            Assert.Equal(t > 0 && t < 2, same.Anim.BlinkerObject.activeSelf);
            Assert.False(other.Anim.BlinkerObject.activeSelf);
        }
        Assert.True(restarts.Count >= 3);
        Assert.All(restarts, r => Assert.InRange(r, 2f, 6f));

        // One step after the drag ends the glow is hidden and the timer is back at its start
        // value, ready for the next drag.
        m_board.IsDragging = false;
        m_host.Step();
        Assert.False(same.Anim.BlinkerObject.activeSelf);
        Assert.Equal(CharacterAnimation.BlinkStart, same.Anim.BlinkTimer);
    }

    [Fact]
    public void Eyes_and_muzzle_lean_towards_the_finger_and_snap_back_a_second_after_the_drag()
    {
        var face = MakeFace(2, Vector2.Zero);
        var dragged = MakeFace(2, new Vector2(0, 900));
        m_board.IsDragging = true;
        m_board.SelectedId = 2;
        m_board.DraggedItem = dragged.Tile;
        // The finger is level with the eyes at y = 10, so their lean is purely horizontal and only
        // X needs checking.
        m_board.PointerPosition = new Vector2(5000, 10);

        m_host.Step();
        // First frame: a tenth of the way (fraction 10 x frame time) towards the aim.
        var aim1 = new Vector2(-22 + 5 * 0.85f, 10);
        // With 0.02 s frames the fraction is 10 x 0.02 = 0.2: of the 4.25 units to the aim the eye
        // covers 0.85, which puts it at -21.15.
        Assert.Equal(-22 + (aim1.X + 22) * 10 * Frame, face.Eye1.localPosition.X, 3);

        // Each frame closes a share of the remaining distance, so 150 frames (3 s) are run to
        // bring the parts to their aims within the two decimals compared.
        m_host.Step(150);
        // Finger far right: the first eye's outward lean is damped, the second's is not.
        Assert.Equal(aim1.X, face.Eye1.localPosition.X, 2);
        Assert.Equal(22 + 5f, face.Eye2.localPosition.X, 2);
        Assert.Equal(4f, face.Muzzle.localPosition.X, 2);
        // The dragged tile's own face does not follow.
        Assert.Equal(new Vector2(-22, 10), dragged.Eye1.localPosition);

        m_board.PointerPosition = new Vector2(-5000, 10);
        m_host.Step(150);
        // With the finger far left the two eyes swap roles: the first moves the full 5 units to
        // -27, the second only 4.25 to 17.75.
        Assert.Equal(-22 - 5f, face.Eye1.localPosition.X, 2);
        Assert.Equal(22 - 5 * 0.85f, face.Eye2.localPosition.X, 2);

        m_board.IsDragging = false;
        // After 0.2 s the eye is still on its way home, and EyesMoved shows that the return is
        // running.
        m_host.Step(10);
        Assert.NotEqual(new Vector2(-22, 10), face.Eye1.localPosition);
        Assert.True(face.Anim.EyesMoved > 0);
        // Within a hundredth of a unit the parts stand at home, before the second after the drag is over.
        m_host.Step(20);
        Assert.True(face.Anim.EyesMoved > 0);
        Assert.Equal(new Vector2(-22, 10), face.Eye1.localPosition);
        Assert.Equal(new Vector2(0, -30), face.Muzzle.localPosition);
        // Now 55 frames, or 1.1 s, have passed since the drag ended. The parts must still stand
        // exactly at home once the return time is over.
        m_host.Step(25);
        Assert.Equal(new Vector2(-22, 10), face.Eye1.localPosition);
        Assert.Equal(new Vector2(22, 10), face.Eye2.localPosition);
        Assert.Equal(new Vector2(0, -30), face.Muzzle.localPosition);
    }

    [Theory]
    [InlineData(100f, true, 0.85f)]
    [InlineData(100f, false, 1f)]
    [InlineData(-100f, true, -1f)]
    [InlineData(-100f, false, -0.85f)]
    [InlineData(100f, null, 1f)]
    public void Follow_target_is_the_unit_direction_with_the_outward_part_damped(float fingerX, bool? firstEye, float expectedX)
    {
        // The finger is 100 units away, yet the offset is 1 or 0.85: only the direction counts. A
        // null firstEye stands for a part that is neither eye and is not damped on either side.
        var target = CharacterAnimation.FollowTarget(Vector2.Zero, Vector2.Zero, new Vector2(fingerX, 0), 1f, firstEye);
        Assert.Equal(new Vector2(expectedX, 0), target);
    }

    [Fact]
    public void Blinks_come_at_3_to_15_seconds_with_an_occasional_double_and_muzzle_moves_at_3_to_12()
    {
        var eyes = new RecordingPlayer("Blink");
        var muzzle = new RecordingPlayer("Wiggle");
        var face = MakeFace(1, Vector2.Zero, eyes, muzzle);
        Assert.InRange(face.Anim.EyeTimer, 1f, 10f);
        Assert.InRange(face.Anim.MuzzleTimer, 1f, 10f);

        // 36,000 frames are 720 s. Even if every wait were the longest, 15 s, well over 20 blinks
        // would fit.
        m_host.Step(60 * 50 * 12);
        Assert.True(eyes.Plays.Count > 20);
        Assert.All(eyes.Plays, p => Assert.InRange(p.speed, 0.9f, 1.3f));
        var gaps = eyes.Plays.Zip(eyes.Plays.Skip(1), (a, b) => (b.frame - a.frame) * Frame).ToList();
        bool previousDouble = false;
        int doubles = 0;
        foreach (var g in gaps)
        {
            // Ordinary gaps start at 3 s and a double follows after about one clip length, 0.3 s,
            // so 1 s separates the two kinds clearly.
            bool isDouble = g < 1f;
            if (isDouble)
            {
                Assert.False(previousDouble, "two double blinks in a row");
                // Two frames of slack either way cover the rounding of waits to whole frames,
                // giving a range of 0.26 to 0.34 s.
                Assert.InRange(g, eyes.ClipLength - 2 * Frame, eyes.ClipLength + 2 * Frame);
                doubles++;
            }
            else
                Assert.InRange(g, 3f - 2 * Frame, 15f + 2 * Frame);
            previousDouble = isDouble;
        }
        // Doubles come by chance; without this check the double branch above could pass without
        // ever being entered.
        Assert.True(doubles > 0);

        var mgaps = muzzle.Plays.Zip(muzzle.Plays.Skip(1), (a, b) => (b.frame - a.frame) * Frame).ToList();
        Assert.NotEmpty(mgaps);
        Assert.All(mgaps, g => Assert.InRange(g, 3f - 2 * Frame, 12f + 2 * Frame));
    }

    [Fact]
    public void A_face_without_a_muzzle_animation_never_plays_one()
    {
        var muzzle = new RecordingPlayer("Wiggle");
        MakeFace(1, Vector2.Zero, muzzle: muzzle, muzzleAnim: null);
        // 3000 frames are 60 s, far beyond the 10 s limit on the first wait, so a muzzle that
        // could play would have done so.
        m_host.Step(60 * 50);
        Assert.Empty(muzzle.Plays);
    }

    [Fact]
    public void Built_face_shows_its_lids_when_it_blinks_and_its_pupils_follow_the_finger()
    {
        Tumblewick.Art.ArtLibrary.RegisterAll();
        var tileGo = new GameObject("Tile");
        tileGo.AddComponent<Tile>(t => t.ID = 6);
        var anim = AnimalFaceBuilder.Build(tileGo.transform, 6);
        var lids = anim.transform.Find("Lids")!.gameObject;
        var eye1 = anim.transform.Find("Eye1")!;
        // The resting place is read before any drag, as the reference for the lean measured at the
        // end.
        var rest = eye1.localPosition;
        Assert.Equal(6, anim.ItemId);
        Assert.Same(anim.BlinkerObject!.transform, tileGo.transform.GetChild(0));

        bool blinked = false;
        // The first wait is at most 10 s, so 12 s are enough for one blink; the loop stops at the
        // first one.
        for (int f = 0; f < 50 * 12 && !blinked; f++)
        {
            m_host.Step();
            blinked |= lids.activeSelf;
        }
        Assert.True(blinked, "no blink within 12 s");
        m_host.Step(20);
        Assert.False(lids.activeSelf);

        m_board.IsDragging = true;
        m_board.SelectedId = 6;
        // The finger is straight above the eye, so the lean is vertical and the sideways damping
        // plays no part: the full EyeReach is expected.
        m_board.PointerPosition = eye1.position + new Vector2(0, 2000);
        // The board is handed over only now, so the blink part above ran without any drag.
        anim.Board = m_board;
        m_host.Step(60); // the glow shows for the first 2 s of a drag
        Assert.Equal(rest.Y + CharacterAnimation.EyeReach, eye1.localPosition.Y, 1);
        Assert.True(anim.BlinkerObject.activeSelf);
    }

    /// <summary>
    /// Built faces, a drag on and off: nobody looking, the timers run and draw the same numbers frame by
    /// frame, while lids, muzzles and glows stand still; looked at again, the faces blink once more.
    /// </summary>
    [Fact]
    public void Faces_nobody_looks_at_keep_their_timers_and_draws_and_leave_only_the_drawn_motion_out()
    {
        Tumblewick.Art.ArtLibrary.RegisterAll();

        (List<string> trace, int lidFrames, int wiggleFrames, int glowFrames, float next) Play(bool seen, Action<HeadlessHost, CharacterAnimation[]>? after = null)
        {
            using var host = new HeadlessHost(seed: 3, frameSeconds: Frame);
            host.Engine.RethrowExceptions = true;
            host.Engine.FramesUnseen = !seen;
            var board = new FakeBoard { SelectedId = 6, PointerPosition = new Vector2(400, 300) };
            var faces = new CharacterAnimation[3];
            // Tile 0 is dragged, tile 1 shares its id and so may glow, and tile 2 matches nothing.
            var ids = new[] { 6, 6, 7 };
            for (int i = 0; i < faces.Length; i++)
            {
                var tileGo = new GameObject($"Tile{i}");
                tileGo.transform.localPosition = new Vector2(200 * i, 0);
                var tile = tileGo.AddComponent<Tile>(t => t.ID = ids[i]);
                faces[i] = AnimalFaceBuilder.Build(tileGo.transform, ids[i]);
                faces[i].Board = board;
                if (i == 0)
                    board.DraggedItem = tile;
            }
            var trace = new List<string>();
            int lids = 0, wiggles = 0, glows = 0;
            for (int f = 0; f < 3000; f++)
            {
                // A drag runs over frames 101 to 399 of every 700, about 6 s, long enough for the
                // 2 s glow and the start of a new wait. The last drag, begun at frame 2901, is cut
                // off by the end of the run.
                board.IsDragging = f % 700 is > 100 and < 400;
                host.Step();
                foreach (var a in faces)
                {
                    trace.Add($"{f} {a.BlinkTimer} {a.EyeTimer} {a.MuzzleTimer} {a.EyesMoved}");
                    lids += a.transform.Find("Lids")!.gameObject.activeSelf ? 1 : 0;
                    wiggles += a.transform.Find("Muzzle")!.localScale != Vector2.One ? 1 : 0;
                    glows += a.BlinkerObject!.activeSelf ? 1 : 0;
                }
            }
            // The next random number shows whether both runs drew equally often: one draw more or
            // less would shift the sequence. It is taken before the after callback, whose extra
            // steps draw too.
            var next = Rng.value;
            after?.Invoke(host, faces);
            return (trace, lids, wiggles, glows, next);
        }

        var seen = Play(seen: true);
        var blinksAgain = false;
        var unseen = Play(seen: false, (host, faces) =>
        {
            Assert.All(faces, a => Assert.False(a.EyeAnimator!.enabled || a.MuzzleAnimator!.enabled));
            host.Engine.FramesUnseen = false;
            // 800 frames are 16 s, just over the longest wait of 15 s between blinks.
            for (int f = 0; f < 50 * 16 && !blinksAgain; f++)
            {
                host.Step();
                blinksAgain = faces.Any(a => a.transform.Find("Lids")!.gameObject.activeSelf);
            }
        });

        Assert.Equal(seen.trace, unseen.trace);
        Assert.Equal(seen.next, unseen.next);
        // The zeros expected of the unseen run mean something only if the same frames do show
        // motion when seen.
        Assert.True(seen.lidFrames > 0 && seen.wiggleFrames > 0 && seen.glowFrames > 0,
            $"seen: {seen.lidFrames} blinking, {seen.wiggleFrames} wiggling, {seen.glowFrames} glowing");
        Assert.Equal((0, 0, 0), (unseen.lidFrames, unseen.wiggleFrames, unseen.glowFrames));
        Assert.True(blinksAgain, "no blink within 16 s of being looked at again");
    }
}
