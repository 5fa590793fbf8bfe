using System.Collections;

namespace Tumblewick.Platform;

/// <summary>A running routine. Yield another routine or a <see cref="Coroutine"/> to wait for it.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> m_stack = new();
    internal readonly Behaviour? m_owner;
    internal object? m_wait;
    internal int m_lastFrame = -1;

    internal Coroutine(Behaviour? owner, IEnumerator routine)
    {
        m_owner = owner;
        m_stack.Push(routine);
    }

    public bool IsDone { get; internal set; }
}

/// <summary>A yield value that keeps the routine waiting while <see cref="KeepWaiting"/> is true.</summary>
public interface IYieldCondition
{
    bool KeepWaiting { get; }
}

/// <summary>Waits <c>seconds</c> of game time, measured on the game clock.</summary>
public sealed class WaitForSeconds : IYieldCondition
{
    private readonly float m_seconds;
    private float m_end = float.NaN;

    public WaitForSeconds(float seconds) => m_seconds = seconds;

    public bool KeepWaiting
    {
        get
        {
            if (float.IsNaN(m_end))
                m_end = Time.time + m_seconds;
            return Time.time < m_end;
        }
    }
}

/// <summary>Waits real seconds, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime : IYieldCondition
{
    private readonly float m_seconds;
    private float m_end = float.NaN;

    public WaitForSecondsRealtime(float seconds) => m_seconds = seconds;

    public bool KeepWaiting
    {
        get
        {
            if (float.IsNaN(m_end))
                m_end = Time.realtimeSinceStartup + m_seconds;
            return Time.realtimeSinceStartup < m_end;
        }
    }
}

public sealed class WaitUntil(Func<bool> predicate) : IYieldCondition
{
    public bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : IYieldCondition
{
    public bool KeepWaiting => predicate();
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes after LateUpdate of this frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// The game's timed wait: take the frame time once when the wait starts, add that amount once per frame,
/// and finish at the first frame at which the sum exceeds the wait.
/// </summary>
public static class TimedWait
{
    public static IEnumerator Seconds(float seconds)
    {
        var step = Time.deltaTime;
        var sum = 0f;
        while (sum <= seconds)
        {
            if (step <= 0f)
            {
                // A paused clock never advances a wait; pick the step up when time runs again.
                yield return null;
                step = Time.deltaTime;
                continue;
            }
            sum += step;
            yield return null;
        }
    }
}

/// <summary>Runs every routine once per frame, after the behaviours' updates.</summary>
public sealed class CoroutineScheduler
{
    private readonly List<Coroutine> m_running = new();

    public int Count => m_running.Count;

    internal Coroutine Start(Behaviour? owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner != null && (owner.IsDestroyed || !owner.gameObject.activeInHierarchy))
        {
            Log.Warning($"Coroutine not started: '{owner.name}' is inactive");
            co.IsDone = true;
            return co;
        }
        co.m_lastFrame = Time.frameCount;
        Advance(co);
        if (!co.IsDone)
            m_running.Add(co);
        return co;
    }

    /// <summary>Starts a routine that belongs to no behaviour (engine services).</summary>
    public Coroutine StartGlobal(IEnumerator routine) => Start(null, routine);

    internal void Stop(Coroutine co)
    {
        co.IsDone = true;
        co.m_stack.Clear();
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var co in m_running)
            if (co.m_owner == owner)
                Stop(co);
    }

    internal enum Phase { Update, FixedUpdate, EndOfFrame }

    internal void Run(Phase phase)
    {
        var frame = Time.frameCount;
        var count = m_running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = m_running[i];
            if (co.IsDone)
                continue;
            if (co.m_owner != null && (co.m_owner.IsDestroyed || !co.m_owner.gameObject.activeInHierarchy))
            {
                Stop(co);
                continue;
            }
            switch (co.m_wait)
            {
                case WaitForFixedUpdate when phase != Phase.FixedUpdate:
                case WaitForEndOfFrame when phase != Phase.EndOfFrame:
                    continue;
                case WaitForFixedUpdate or WaitForEndOfFrame:
                    break;
                default:
                    if (phase != Phase.Update || co.m_lastFrame == frame)
                        continue;
                    break;
            }
            if (co.m_wait is IYieldCondition cond && cond.KeepWaiting)
                continue;
            if (co.m_wait is Coroutine other && !other.IsDone)
                continue;
            co.m_lastFrame = frame;
            Advance(co);
        }
        m_running.RemoveAll(c => c.IsDone);
    }

    /// <summary>Steps the routine until it yields something to wait for, or ends.</summary>
    private static void Advance(Coroutine co)
    {
        co.m_wait = null;
        while (co.m_stack.Count > 0)
        {
            var top = co.m_stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error(ex, $"Coroutine of '{co.m_owner?.name}' failed");
                co.m_stack.Clear();
                break;
            }
            if (co.IsDone)
                return; // stopped from inside itself
            if (!moved)
            {
                co.m_stack.Pop();
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                co.m_stack.Push(nested);
                continue;
            }
            // Even a wait that is already over takes a frame, like any yield.
            co.m_wait = current;
            return;
        }
        co.IsDone = true;
    }
}
