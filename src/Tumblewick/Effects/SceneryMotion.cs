using System.Collections;
using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.Animation;
using Tumblewick.Platform.UI;

namespace Tumblewick.Effects;

/// <summary>A cloud that wraps round: past <see cref="LoopOffset"/> it jumps to the other side. Something else moves it.</summary>
public sealed class CloudMove : Behaviour
{
    public float LoopOffset { get; set; }

    protected override void Update()
    {
        var p = transform.localPosition;
        if (p.X > LoopOffset)
            transform.localPosition = new Vector2(-LoopOffset, p.Y);
    }
}

/// <summary>Plays a grass sway at random intervals.</summary>
public sealed class GrassAnimator : Behaviour
{
    public Animator? Animator { get; set; }
    public string PlayThisAnimation { get; set; } = "Sway";
    public float randomMax { get; set; } = 20f;

    public float Timer => m_timer;
    private float m_timer;

    protected override void Awake() => m_timer = Rng.Range(10f, randomMax);

    protected override void Update()
    {
        // Counted down by the fixed step each frame, whatever the frame time.
        m_timer -= Time.fixedDeltaTime;
        if (m_timer < 0)
        {
            Animator?.Play(PlayThisAnimation, 0f);
            m_timer = Rng.Range(10f, randomMax);
        }
    }
}

/// <summary>Moves the map clouds with the map camera's progress along its path.</summary>
public sealed class MenuCloundsMover : Behaviour
{
    public IPathProgress? CamFollower { get; set; }
    public float Speed { get; set; } = 1f;
    public bool xDir { get; set; }
    /// <summary>The canvas has no depth; the depth motion moves the cloud vertically instead.</summary>
    public bool zDir { get; set; }

    protected override void Update()
    {
        if (CamFollower == null)
            return;
        float p = CamFollower.position;
        var local = transform.localPosition;
        if (xDir)
            local.X = p * Speed;
        if (zDir)
            local.Y = p * Speed;
        transform.localPosition = local;
    }
}

/// <summary>Turns a wheel while <see cref="isRotating"/>.</summary>
public sealed class WheelController : Behaviour
{
    public Vector3 rotateDirection { get; set; } = new(0, 0, 1);
    public float rotateSpeed { get; set; } = 90f;
    public bool isRotating { get; set; } = true;

    protected override void Update()
    {
        // Only the turn about the screen's axis shows on a flat canvas.
        if (isRotating)
            transform.localRotation += rotateDirection.Z * rotateSpeed * Time.deltaTime;
    }
}

/// <summary>
/// Turns about the up axis. On a flat canvas that reads as a spin seen from the side: the width follows
/// the cosine of the angle.
/// </summary>
public sealed class Rotator : Behaviour
{
    public float speed { get; set; } = 90f;
    public float Angle { get; private set; }

    private float m_width = 1f;

    protected override void Awake() => m_width = transform.localScale.X;

    protected override void Update()
    {
        Angle = (Angle + speed * Time.deltaTime) % 360f;
        var s = transform.localScale;
        transform.localScale = new Vector2(m_width * MathF.Cos(Angle * MathF.PI / 180f), s.Y);
    }
}

/// <summary>Starts its animation at a random phase: very fast for a tenth of a second, then normal.</summary>
public sealed class startAnimationAtRandomFrame : Behaviour
{
    /// <summary>The animator to start; the one on this object when not set.</summary>
    public Animator? Animator { get; set; }

    protected override void OnEnable()
    {
        Animator ??= GetComponent<Animator>();
        if (Animator == null)
            return;
        Animator.speed = Rng.Range(0, 2000);
        StartCoroutine(Settle());
    }

    private IEnumerator Settle()
    {
        var wait = TimedWait.Seconds(0.1f);
        while (wait.MoveNext())
            yield return wait.Current;
        if (Animator != null)
            Animator.speed = 1f;
    }
}

/// <summary>Shows its picture only while a slider is at or above a limit.</summary>
public sealed class SliderListener : Behaviour
{
    public Slider? Slider { get; set; }
    public float Limit { get; set; }
    public Graphic? Picture { get; set; }

    protected override void Awake() => Picture ??= GetComponent<Graphic>();

    protected override void Update()
    {
        if (Slider != null && Picture != null)
            Picture.enabled = Slider.value >= Limit;
    }
}
