using System.Collections;
using Tumblewick.Audio;
using Tumblewick.Platform;
using static Tumblewick.Audio.AudioTag;

namespace Tumblewick.LevelFlow;

/// <summary>One reveal step of a popup: an object that appears after a wait, with an optional sound.</summary>
public sealed class TimedObject
{
    public GameObject? BaseObject;
    public float WaitBeforeEnable;
    public AudioTagEffect Effect = AudioTagEffect.None;
    public float EffectDelay;

    public TimedObject() { }

    public TimedObject(GameObject? baseObject, float wait, AudioTagEffect effect = AudioTagEffect.None, float effectDelay = 0)
    {
        BaseObject = baseObject;
        WaitBeforeEnable = wait;
        Effect = effect;
        EffectDelay = effectDelay;
    }

    /// <summary>Told when the object has been shown (the completed screen fades the music on one).</summary>
    public event Action? Revealed;

    public void Hide() => BaseObject?.SetActive(false);

    public void Show()
    {
        BaseObject?.SetActive(true);
        Revealed?.Invoke();
    }

    public IEnumerator Reveal()
    {
        yield return TimedWait.Seconds(WaitBeforeEnable);
        if (Effect != AudioTagEffect.None)
            AudioController.Instance?.PlayDelayed(Effect, EffectDelay);
        Show();
    }
}

/// <summary>The running reveals of one popup, so that a new showing can stop the old ones first.</summary>
public sealed class Reveals
{
    private readonly Behaviour m_owner;
    private readonly Dictionary<TimedObject, Coroutine> m_running = new();

    public Reveals(Behaviour owner) => m_owner = owner;

    public void Start(TimedObject step)
    {
        Cancel(step);
        var routine = m_owner.StartCoroutine(Run(step));
        m_running[step] = routine;
    }

    private IEnumerator Run(TimedObject step)
    {
        var inner = step.Reveal();
        while (inner.MoveNext())
            yield return inner.Current;
        m_running.Remove(step);
    }

    public bool IsPending(TimedObject step) => m_running.ContainsKey(step);

    public void Cancel(TimedObject step)
    {
        if (m_running.Remove(step, out var c))
            m_owner.StopCoroutine(c);
    }

    public void StopAll()
    {
        foreach (var c in m_running.Values)
            m_owner.StopCoroutine(c);
        m_running.Clear();
    }
}
