using System.Collections;
using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.Animation;

namespace Tumblewick.Effects;

/// <summary>
/// The curtain between scenes: the children of <see cref="RootTransform"/> are stripes that slide out
/// sideways to open (when the scene starts) and slide back over the screen to close. Higher stripes go first.
/// </summary>
public sealed class CurtainEffect : Behaviour
{
    /// <summary>How far a stripe travels, in canvas units.</summary>
    public const float Travel = 1000f;
    /// <summary>Extra wait of every stripe when the curtains open at the start of a scene.</summary>
    public const float OpenDelay = 1f;

    public AnimationCurve CombineCurve { get; set; } = DefaultCurve();
    public Transform? RootTransform { get; set; }
    /// <summary>Splash curtains stay closed when created; something else opens them.</summary>
    public bool IsSplashCurtains { get; set; }

    private readonly List<Coroutine> m_moves = new();

    /// <summary>Quick start, a small overshoot past the end and a settle.</summary>
    public static AnimationCurve DefaultCurve() =>
        new(new Keyframe(0, 0, 0, 2.6f), new Keyframe(0.7f, 1.06f, 0, 0), new Keyframe(1, 1, 0, 0));

    protected override void Start()
    {
        if (!IsSplashCurtains)
            MoveAll(opening: true);
    }

    /// <summary>Closes the curtains (before a scene change).</summary>
    public void ShowCurtains() => MoveAll(opening: false);
    public void Close() => ShowCurtains();
    public void MakeLoadingEffect() => ShowCurtains();

    /// <summary>The wait of a stripe at local height <paramref name="y"/>: higher stripes wait less.</summary>
    public static float WaitFor(float y) => (y / -2400f + 0.4f) * 0.5f;

    /// <summary>Direction of the stripe at child index <paramref name="index"/>: opening starts left, closing right.</summary>
    public static int DirectionFor(int index, bool opening)
    {
        int first = opening ? -1 : 1;
        return index % 2 == 0 ? first : -first;
    }

    private void MoveAll(bool opening)
    {
        if (RootTransform == null)
            return;
        foreach (var m in m_moves)
            StopCoroutine(m);
        m_moves.Clear();
        for (int i = 0; i < RootTransform.childCount; i++)
        {
            var stripe = RootTransform.GetChild(i);
            float wait = WaitFor(stripe.localPosition.Y) + (opening ? OpenDelay : 0f);
            m_moves.Add(StartCoroutine(MovePart(DirectionFor(i, opening), stripe, wait)));
        }
    }

    /// <summary>Waits, then slides the stripe by <see cref="Travel"/> in the direction along the curve.</summary>
    public IEnumerator MovePart(float direction, Transform itemTransform, float waitTime)
    {
        var wait = TimedWait.Seconds(waitTime);
        while (wait.MoveNext())
            yield return wait.Current;
        var from = itemTransform.localPosition;
        var to = from + new Vector2(Travel * direction, 0);
        float f = 0;
        while (f < 1f)
        {
            f += 1.5f * Time.deltaTime;
            if (f >= 1f)
                break;
            // Not clamped: the curve may overshoot the end and come back.
            itemTransform.localPosition = from + (to - from) * CombineCurve.Evaluate(f);
            yield return null;
        }
        itemTransform.localPosition = to;
    }
}
