using System.Collections;

namespace Engine;

/// <summary>
/// Something a routine can yield to wait on. The routine resumes in the first frame in which
/// <see cref="KeepWaiting"/> is false.
/// </summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

/// <summary>Waits the given number of scaled seconds, counted from the first frame it is looked at.</summary>
public sealed class WaitSeconds : IWait
{
    private readonly float m_Seconds;
    private float m_End = float.NaN;

    public WaitSeconds(float seconds) => m_Seconds = seconds;

    public bool KeepWaiting
    {
        get
        {
            if (float.IsNaN(m_End)) m_End = Time.TimeSinceStart + m_Seconds;
            return Time.TimeSinceStart < m_End;
        }
    }
}

/// <summary>Waits the given number of unscaled seconds.</summary>
public sealed class WaitSecondsRealtime : IWait
{
    private readonly float m_Seconds;
    private float m_End = float.NaN;

    public WaitSecondsRealtime(float seconds) => m_Seconds = seconds;

    public bool KeepWaiting
    {
        get
        {
            if (float.IsNaN(m_End)) m_End = Time.UnscaledTimeSinceStart + m_Seconds;
            return Time.UnscaledTimeSinceStart < m_End;
        }
    }
}

public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IWait
{
    public bool KeepWaiting => condition();
}

/// <summary>An operation that completes over frames (scene loads, bundle loads, service calls).</summary>
public class AsyncOperation : IWait
{
    private Action<AsyncOperation>? m_Completed;

    public bool IsDone { get; private set; }
    public float Progress { get; set; }
    public bool KeepWaiting => !IsDone;

    /// <summary>Runs when the operation completes, at once if it already has.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    public void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var completed = m_Completed;
        m_Completed = null;
        completed?.Invoke(this);
    }
}

/// <summary>
/// A running iterator routine. Yielding null waits one frame, an <see cref="IWait"/> waits until it is done,
/// a nested iterator runs inside this one at once, and another <see cref="Routine"/> waits for it to finish.
/// </summary>
public sealed class Routine : IWait
{
    private readonly Stack<IEnumerator> m_Stack = new();
    private object? m_Waiting;

    internal Routine(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        m_Stack.Push(root);
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }
    public bool KeepWaiting => !IsDone;

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        m_Stack.Clear();
        Owner.ForgetRoutine(this);
    }

    internal void Step(World world)
    {
        if (IsDone) return;
        if (m_Waiting != null)
        {
            if (m_Waiting is IWait wait && wait.KeepWaiting) return;
            m_Waiting = null;
        }

        // Bounded so a routine that keeps yielding finished nested routines cannot hang the frame.
        for (int guard = 0; guard < 100000 && !IsDone; guard++)
        {
            var top = m_Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Routine on '{Owner.Entity.Name}' ({Owner.GetType().Name}) failed");
                Stop();
                return;
            }

            if (IsDone) return; // stopped from inside
            if (!moved)
            {
                m_Stack.Pop();
                if (m_Stack.Count == 0) { Stop(); return; }
                continue;
            }

            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    m_Stack.Push(nested);
                    continue;
                case IWait wait:
                    // Looked at once now so timed waits start counting; resumed no earlier than the next frame.
                    _ = wait.KeepWaiting;
                    m_Waiting = wait;
                    return;
                default:
                    return; // any other value waits one frame
            }
        }
    }
}
