/*
 * Jitters its object's local position around a remembered spot, more weakly as ShakeTime runs
 * down, then puts it back exactly. The named shakes all go through StartShake, which sets the
 * state that Update consumes frame by frame.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Board;

/// <summary>Shakes its object for a while; tiles neither fall nor react while it runs.</summary>
public sealed class CameraShake : Behaviour
{
    public static CameraShake? Instance => GameContext.Current.Find<CameraShake>();

    public Vector2 HammerShakeVector = new(12, 12);
    public Vector2 RocketShakeVector = new(22, 22);
    public Vector2 UpgradeShakeVector = new(16, 10);
    public Vector2 ShakeVector;
    public bool IsShaking { get; private set; }
    public float ShakeTime;
    public float shakeTimeMax;
    private Vector2 m_rememberedPosition;

    protected override void Awake() => GameContext.Current.Set(this);

    protected override void OnDestroy()
    {
        GameContext.Current.Clear(this);
    }

    public void StartShake(float time) => StartShake(time, ShakeVector);

    public void StartShake(float time, Vector2 vector)
    {
        // A start during a running shake is dropped; otherwise the displaced position would be
        // remembered and the object would settle off its place.
        if (IsShaking)
            return;
        ShakeVector = vector;
        m_rememberedPosition = transform.localPosition;
        shakeTimeMax = ShakeTime = time;
        IsShaking = true;
    }

    public void RocketShake() => StartShake(1.25f, RocketShakeVector);
    public void BasicShake() => StartShake(0.25f, HammerShakeVector);
    public void UpgradeShake() => StartShake(0.4f, UpgradeShakeVector);
    public void ReviveShake() => StartShake(0.8f, RocketShakeVector);

    protected override void Update()
    {
        if (!IsShaking)
            return;
        ShakeTime -= Time.deltaTime;
        if (ShakeTime < 0)
        {
            transform.localPosition = m_rememberedPosition;
            IsShaking = false;
            return;
        }
        var p = RandomInUnitSphere();
        // With 0.1 s left of 0.4 s, fade is 0.75, so the offset is mostly blended away; the guard
        // avoids dividing by a zero duration.
        var fade = shakeTimeMax > 0 ? (shakeTimeMax - ShakeTime) / shakeTimeMax : 1f;
        var offset = Mathf.Blend(new Vector2(p.X * ShakeVector.X, p.Y * ShakeVector.Y), Vector2.Zero, fade);
        // Added to the remembered position, not the current one, so offsets never accumulate.
        transform.localPosition = m_rememberedPosition + offset;
    }

    /// <summary>
    /// Draws points from a cube and retries until one lies within the unit sphere; roughly half do.
    /// </summary>
    private static Vector3 RandomInUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), Rng.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f)
                return v;
        }
    }
}
