using System.Numerics;

namespace Tumblewick.Platform.Animation;

/// <summary>What a track animates: an object by path below the animator's object ("" = itself, "A/B" = a grandchild), or an object given directly.</summary>
public readonly struct AnimTarget
{
    private readonly string? m_path;
    private readonly GameObject? m_object;

    private AnimTarget(string? path, GameObject? obj)
    {
        m_path = path;
        m_object = obj;
    }

    public static implicit operator AnimTarget(string path) => new(path ?? "", null);
    public static implicit operator AnimTarget(GameObject go) => new(null, go);
    public static implicit operator AnimTarget(Transform t) => new(null, t.gameObject);

    /// <summary>The target object for an animator, or null when the path leads nowhere.</summary>
    public GameObject? Resolve(Transform animatorTransform)
    {
        if (m_object != null)
            return m_object.IsDestroyed ? null : m_object;
        if (string.IsNullOrEmpty(m_path))
            return animatorTransform.gameObject;
        return animatorTransform.Find(m_path)?.gameObject;
    }

    internal bool SameAs(AnimTarget other) => m_path == other.m_path && ReferenceEquals(m_object, other.m_object);

    public override string ToString() => m_object != null ? m_object.name : $"'{m_path}'";
}

/// <summary>One animated property of one object.</summary>
public abstract class AnimationTrack
{
    protected AnimationTrack(AnimTarget target) => this.target = target;

    public AnimTarget target { get; }

    /// <summary>Sets the property for the clip time (seconds) and the clip length.</summary>
    public abstract void Sample(GameObject go, float time, float length);
}

/// <summary>A callback at a time of a clip, fired once each time playback passes it.</summary>
public readonly record struct AnimationEvent(float time, Action<Animator> callback);

/// <summary>
/// A named animation: a length, whether it loops, tracks and events. Value curves are keyed in clip
/// seconds; the from/to overloads take an ease over 0..1 of the clip's length (it may overshoot 1).
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = Math.Max(0f, length);
        this.loop = loop;
    }

    public string name { get; }
    public float length { get; set; }
    public bool loop { get; set; }
    public List<AnimationTrack> tracks { get; } = new();
    public List<AnimationEvent> events { get; } = new();

    public AnimationClip Add(AnimationTrack track)
    {
        tracks.Add(track);
        return this;
    }

    public AnimationClip AnchoredPosition(AnimTarget target, AnimationCurve? x, AnimationCurve? y) =>
        Add(new Vector2Track(target, Vector2Track.Property.AnchoredPosition, x, y));

    public AnimationClip AnchoredPosition(AnimTarget target, Vector2 from, Vector2 to, AnimationCurve? ease = null) =>
        Add(new BlendTrack<Vector2>(target, from, to, ease, (a, b, t) => a + (b - a) * t,
            (go, v) => go.transform.anchoredPosition = v));

    /// <summary>A uniform scale.</summary>
    public AnimationClip Scale(AnimTarget target, AnimationCurve uniform) =>
        Add(new Vector2Track(target, Vector2Track.Property.Scale, uniform, uniform));

    public AnimationClip Scale(AnimTarget target, AnimationCurve? x, AnimationCurve? y) =>
        Add(new Vector2Track(target, Vector2Track.Property.Scale, x, y));

    public AnimationClip Scale(AnimTarget target, float from, float to, AnimationCurve? ease = null) =>
        Add(new BlendTrack<float>(target, from, to, ease, (a, b, t) => a + (b - a) * t,
            (go, v) => go.transform.localScale = new Vector2(v, v)));

    /// <summary>Local rotation in degrees, counter-clockwise.</summary>
    public AnimationClip Rotation(AnimTarget target, AnimationCurve degrees) =>
        Add(new FloatTrack(target, degrees, (go, v) => go.transform.localRotation = v));

    /// <summary>Opacity of the target's canvas group, or of its picture's colour when it has no group.</summary>
    public AnimationClip Alpha(AnimTarget target, AnimationCurve alpha) =>
        Add(new FloatTrack(target, alpha, SetAlpha));

    public AnimationClip Alpha(AnimTarget target, float from, float to, AnimationCurve? ease = null) =>
        Add(new BlendTrack<float>(target, from, to, ease, (a, b, t) => a + (b - a) * t, SetAlpha));

    /// <summary>The colour of the target's picture, blended between two colours.</summary>
    public AnimationClip Color(AnimTarget target, Color from, Color to, AnimationCurve? ease = null) =>
        Add(new BlendTrack<Color>(target, from, to, ease, Platform.Color.LerpUnclamped, (go, c) =>
        {
            var g = go.GetComponent<Graphic>();
            if (g != null)
                g.color = c;
        }));

    /// <summary>Any number the game wants animated (a fill amount, a volume).</summary>
    public AnimationClip Float(AnimTarget target, AnimationCurve curve, Action<GameObject, float> setter) =>
        Add(new FloatTrack(target, curve, setter));

    /// <summary>Shows or hides the target when playback passes <paramref name="time"/>; jumping past it applies it too.</summary>
    public AnimationClip Active(AnimTarget target, float time, bool active)
    {
        ActiveTrack? existing = null;
        foreach (var t in tracks)
            if (t is ActiveTrack a && a.target.SameAs(target))
            {
                existing = a;
                break;
            }
        if (existing == null)
        {
            existing = new ActiveTrack(target);
            tracks.Add(existing);
        }
        existing.Add(time, active);
        return this;
    }

    public AnimationClip Event(float time, Action callback) => Event(time, _ => callback());

    public AnimationClip Event(float time, Action<Animator> callback)
    {
        events.Add(new AnimationEvent(time, callback));
        events.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }

    internal static void SetAlpha(GameObject go, float a)
    {
        var group = go.GetComponent<CanvasGroup>();
        if (group != null)
        {
            group.alpha = a;
            return;
        }
        var g = go.GetComponent<Graphic>();
        if (g != null)
            g.color = g.color with { a = a };
    }
}

internal sealed class FloatTrack(AnimTarget target, AnimationCurve curve, Action<GameObject, float> setter) : AnimationTrack(target)
{
    public override void Sample(GameObject go, float time, float length) => setter(go, curve.Evaluate(time));
}

internal sealed class Vector2Track(AnimTarget target, Vector2Track.Property property, AnimationCurve? x, AnimationCurve? y)
    : AnimationTrack(target)
{
    public enum Property { AnchoredPosition, Scale }

    public override void Sample(GameObject go, float time, float length)
    {
        var t = go.transform;
        var v = property == Property.Scale ? t.localScale : t.anchoredPosition;
        if (x != null) v.X = x.Evaluate(time);
        if (y != null) v.Y = y.Evaluate(time);
        if (property == Property.Scale)
            t.localScale = v;
        else
            t.anchoredPosition = v;
    }
}

internal sealed class BlendTrack<T>(AnimTarget target, T from, T to, AnimationCurve? ease, Func<T, T, float, T> lerp,
    Action<GameObject, T> setter) : AnimationTrack(target)
{
    public override void Sample(GameObject go, float time, float length)
    {
        var n = length <= 0 ? 1f : Math.Clamp(time / length, 0f, 1f);
        var k = ease?.Evaluate(n) ?? n;
        setter(go, lerp(from, to, k));
    }
}

/// <summary>Step track of shown/hidden: the latest key at or before the time wins; before the first key nothing is set.</summary>
internal sealed class ActiveTrack(AnimTarget target) : AnimationTrack(target)
{
    // Times in order, a key after those of the same time; plain arrays, as a track gets only a few keys.
    private float[] m_times = new float[0];
    private bool[] m_active = new bool[0];

    public void Add(float time, bool active)
    {
        var n = m_times.Length;
        var i = n;
        while (i > 0 && m_times[i - 1] > time)
            i--;
        var times = new float[n + 1];
        var states = new bool[n + 1];
        Array.Copy(m_times, times, i);
        Array.Copy(m_active, states, i);
        times[i] = time;
        states[i] = active;
        Array.Copy(m_times, i, times, i + 1, n - i);
        Array.Copy(m_active, i, states, i + 1, n - i);
        m_times = times;
        m_active = states;
    }

    public override void Sample(GameObject go, float time, float length)
    {
        var times = m_times;
        var i = 0;
        while (i < times.Length && times[i] <= time)
            i++;
        if (i == 0)
            return;
        var state = m_active[i - 1];
        if (go.activeSelf != state)
            go.SetActive(state);
    }
}
