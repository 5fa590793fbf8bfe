using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.Animation;

namespace Tumblewick.Effects;

/// <summary>
/// An animal's face. On the board its eyes and muzzle follow the finger while another tile is dragged, and
/// tiles equal to the dragged one flash their highlight; every face blinks and moves its muzzle at random.
/// </summary>
public sealed class CharacterAnimation : Behaviour
{
    public const float EyeReach = 5f;
    public const float MuzzleReach = 4f;
    public const float BlinkStart = 2f;

    /// <summary>True for faces on board tiles; menu faces only blink.</summary>
    public bool IsIngameCharacter { get; set; } = true;
    public Transform? Eye1 { get; set; }
    public Transform? Eye2 { get; set; }
    /// <summary>The muzzle that follows the finger (usually the muzzle animator's object).</summary>
    public Transform? Muzzle { get; set; }
    public Animator? EyeAnimator { get; set; }
    public string EyeAnimation { get; set; } = "Blink";
    public Animator? MuzzleAnimator { get; set; }
    /// <summary>Null: this face has no muzzle animation.</summary>
    public string? MuzzleAnim { get; set; }
    /// <summary>Builds the highlight shown behind equal tiles, under the given parent.</summary>
    public Func<Transform, GameObject>? Blinker { get; set; }
    /// <summary>Builds the sweat drops, under the given parent.</summary>
    public Func<Transform, GameObject>? Sweatting { get; set; }
    /// <summary>The board to watch; <see cref="EffectSettings.Board"/> when not set.</summary>
    public IFaceBoard? Board { get; set; }

    public GameObject? BlinkerObject { get; private set; }
    public GameObject? SweatObject { get; private set; }
    /// <summary>The tile's identifier as it is now (0 for a face without a tile).</summary>
    public int ItemId => m_item?.ID ?? 0;
    public float BlinkTimer => m_blinkTimer;
    public float EyeTimer => m_eyeTimer;
    public float MuzzleTimer => m_muzzleTimer;
    public float EyesMoved => m_eyesMoved;

    private IFaceItem? m_item;
    private Vector2 m_eye1Start, m_eye2Start, m_muzzleStart;
    private float m_blinkTimer = BlinkStart;
    private float m_eyesMoved;
    private float m_eyeTimer;
    private float m_muzzleTimer;
    private bool m_doubleBlink;
    private bool m_backHome;
    // The animators are switched off while nobody looks (see Update).
    private bool m_animatorsStill;
    private const float HomeDistance = 0.01f;

    protected override void Awake()
    {
        m_eyeTimer = 1 + 9 * Rng.value;
        m_muzzleTimer = 1 + 9 * Rng.value;
        if (Engine.Current.FramesUnseen)
            HoldAnimators(true);
        if (!IsIngameCharacter)
            return;
        var beside = transform.parent ?? transform;
        SweatObject = Make(Sweatting, beside);
        BlinkerObject = Make(Blinker, beside);
        m_item = GetComponentInParent<IFaceItem>();
        m_eye1Start = Eye1?.localPosition ?? default;
        m_eye2Start = Eye2?.localPosition ?? default;
        m_muzzleStart = Muzzle?.localPosition ?? default;
        m_blinkTimer = BlinkStart;
    }

    private static GameObject? Make(Func<Transform, GameObject>? factory, Transform parent)
    {
        if (factory == null)
            return null;
        var go = factory(parent);
        go.transform.SetParent(parent);
        go.transform.SetAsFirstSibling();
        go.SetActive(false);
        return go;
    }

    /// <summary>Shows or hides the sweat drops.</summary>
    public void ShowSweatting(bool show) => SweatObject?.SetActive(show);

    protected override void Update()
    {
        float dt = Time.deltaTime;
        // Blinks, wiggles and the glow are only drawn. Unseen, the animators are off and never played and
        // the glow stays hidden; the timers run and draw their numbers all the same.
        var unseen = Engine.Current.FramesUnseen;
        if (unseen != m_animatorsStill)
            HoldAnimators(unseen);
        if (IsIngameCharacter)
            FollowFinger(dt, unseen);
        // Most frames only count down.
        m_eyeTimer -= dt;
        if (!(m_eyeTimer > 0))
            Blink(unseen);
        m_muzzleTimer -= dt;
        if (!(m_muzzleTimer > 0))
            MoveMuzzle(unseen);
    }

    private void HoldAnimators(bool still)
    {
        m_animatorsStill = still;
        if (EyeAnimator != null)
            EyeAnimator.enabled = !still;
        if (MuzzleAnimator != null)
            MuzzleAnimator.enabled = !still;
    }

    private void FollowFinger(float dt, bool unseen)
    {
        var board = Board ?? EffectSettings.Board;
        bool following = board is { IsDragging: true } && (m_item == null || !ReferenceEquals(board.DraggedItem, m_item));
        if (following)
        {
            m_blinkTimer -= dt;
            if (!unseen)
                BlinkerObject?.SetActive(m_blinkTimer > 0 && m_blinkTimer < BlinkStart && ItemId == board!.SelectedId);
            if (m_blinkTimer <= 0)
                m_blinkTimer = Rng.Range(2f, 6f);
            if (!unseen)
            {
                var finger = board!.PointerPosition;
                Follow(Eye1, m_eye1Start, finger, EyeReach, 10 * dt, firstEye: true);
                Follow(Eye2, m_eye2Start, finger, EyeReach, 10 * dt, firstEye: false);
                Follow(Muzzle, m_muzzleStart, finger, MuzzleReach, 6 * dt, firstEye: null);
            }
            m_eyesMoved = 1;
            m_backHome = false;
        }
        else if (m_eyesMoved > 0)
        {
            m_blinkTimer = BlinkStart;
            m_eyesMoved -= dt;
            // Unseen, the parts never left home and the glow never showed.
            if (unseen)
                return;
            BlinkerObject?.SetActive(false);
            if (m_backHome)
                return;
            var left = Back(Eye1, m_eye1Start, 15 * dt);
            left = MathF.Max(left, Back(Eye2, m_eye2Start, 15 * dt));
            left = MathF.Max(left, Back(Muzzle, m_muzzleStart, 10 * dt));
            // A hundredth of a unit from home is no longer seen: the parts stand still until the next drag.
            if (m_eyesMoved <= 0 || left < HomeDistance * HomeDistance)
            {
                m_backHome = true;
                if (Eye1 != null) Eye1.localPosition = m_eye1Start;
                if (Eye2 != null) Eye2.localPosition = m_eye2Start;
                if (Muzzle != null) Muzzle.localPosition = m_muzzleStart;
            }
        }
    }

    /// <summary>
    /// Where a part aims: its start plus <paramref name="reach"/> along the unit direction to the finger. The
    /// outward half of the horizontal part is damped so that the two eyes do not drift apart.
    /// </summary>
    public static Vector2 FollowTarget(Vector2 start, Vector2 partWorld, Vector2 finger, float reach, bool? firstEye)
    {
        var d = finger - partWorld;
        if (d.LengthSquared() < 1e-8f)
            return start;
        d = Vector2.Normalize(d);
        if (firstEye == true && d.X > 0 || firstEye == false && d.X < 0)
            d.X *= 0.85f;
        return start + d * reach;
    }

    private static void Follow(Transform? part, Vector2 start, Vector2 finger, float reach, float fraction, bool? firstEye)
    {
        if (part == null)
            return;
        var target = FollowTarget(start, part.position, finger, reach, firstEye);
        part.localPosition = Mathf.Lerp(part.localPosition, target, fraction);
    }

    /// <summary>Moves the part towards its start; how far (squared) it is still away.</summary>
    private static float Back(Transform? part, Vector2 start, float fraction)
    {
        if (part == null)
            return 0f;
        var p = Mathf.Lerp(part.localPosition, start, fraction);
        part.localPosition = p;
        return Vector2.DistanceSquared(p, start);
    }

    private void Blink(bool unseen)
    {
        if (EyeAnimator != null)
        {
            EyeAnimator.speed = Rng.Range(0.9f, 1.3f);
            // From the start, also when the last blink is still the current state.
            if (!unseen)
                EyeAnimator.Play(EyeAnimation, 0f);
        }
        if (!m_doubleBlink && Rng.value < 0.2f)
        {
            // Blink again as soon as this one ends.
            m_eyeTimer = EyeAnimator?.StateLength(EyeAnimation) ?? 0;
            m_doubleBlink = true;
        }
        else
        {
            m_doubleBlink = false;
            m_eyeTimer = 3 + Rng.value * (m_eyesMoved > 0 ? 2 : 12);
        }
    }

    private void MoveMuzzle(bool unseen)
    {
        if (MuzzleAnimator != null && MuzzleAnim != null && !unseen)
            MuzzleAnimator.Play(MuzzleAnim, 0f);
        m_muzzleTimer = 3 + 9 * Rng.value;
    }
}
