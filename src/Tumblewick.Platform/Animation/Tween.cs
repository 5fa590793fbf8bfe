using System.Collections;
using System.Numerics;

namespace Tumblewick.Platform.Animation;

/// <summary>
/// One-off code animations run as coroutines of an owner behaviour (they stop when it is hidden or
/// destroyed). Progress grows by the frame time over the duration; the last frame sets the end value exactly.
/// </summary>
public static class Tween
{
    /// <summary>Calls <paramref name="apply"/> with the eased progress each frame, ending with the ease at 1.</summary>
    public static Coroutine Run(Behaviour owner, float duration, Action<float> apply, AnimationCurve? ease = null,
        bool unscaled = false, Action? onComplete = null) =>
        owner.StartCoroutine(Routine(duration, apply, ease, unscaled, onComplete));

    public static Coroutine Move(Behaviour owner, Transform target, Vector2 to, float duration, AnimationCurve? ease = null,
        bool unscaled = false, Action? onComplete = null)
    {
        var from = target.anchoredPosition;
        return Run(owner, duration, k => { if (target) target.anchoredPosition = Mathf.LerpUnclamped(from, to, k); },
            ease, unscaled, onComplete);
    }

    public static Coroutine Scale(Behaviour owner, Transform target, Vector2 to, float duration, AnimationCurve? ease = null,
        bool unscaled = false, Action? onComplete = null)
    {
        var from = target.localScale;
        return Run(owner, duration, k => { if (target) target.localScale = Mathf.LerpUnclamped(from, to, k); },
            ease, unscaled, onComplete);
    }

    public static Coroutine Fade(Behaviour owner, CanvasGroup group, float to, float duration, AnimationCurve? ease = null,
        bool unscaled = false, Action? onComplete = null)
    {
        var from = group.alpha;
        return Run(owner, duration, k => { if (group) group.alpha = Mathf.LerpUnclamped(from, to, k); },
            ease, unscaled, onComplete);
    }

    public static Coroutine Fade(Behaviour owner, Graphic graphic, float to, float duration, AnimationCurve? ease = null,
        bool unscaled = false, Action? onComplete = null)
    {
        var from = graphic.color.a;
        return Run(owner, duration, k => { if (graphic) graphic.color = graphic.color with { a = Mathf.LerpUnclamped(from, to, k) }; },
            ease, unscaled, onComplete);
    }

    private static IEnumerator Routine(float duration, Action<float> apply, AnimationCurve? ease, bool unscaled, Action? onComplete)
    {
        var t = 0f;
        apply(ease?.Evaluate(0f) ?? 0f);
        while (t < 1f)
        {
            yield return null;
            var dt = unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
            t = duration <= 0 ? 1f : Math.Min(1f, t + dt / duration);
            apply(ease?.Evaluate(t) ?? t);
        }
        onComplete?.Invoke();
    }
}
