using System.Collections;
using Engine;

namespace VelmoLibrary;

/// <summary>
/// Steps a root routine and every routine it yields, by hand. One <see cref="MoveNext"/> runs until some
/// routine yields null or a plain value, or the root finishes: a yielded routine starts at once and its
/// parent resumes in the same call when it finishes. An error from any routine ends the whole stack as done.
/// </summary>
public class CoroutineController : IEnumerator
{
    private readonly Stack<object?> m_Stack = new();
    private object? m_Current;
    private bool m_IsDone;

    public CoroutineController(IEnumerator? routine)
    {
        m_Stack.Push(routine);
    }

    public virtual object? Current => m_Current;

    /// <summary>The error that ended the routines early, if one did.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Performs one step; false once done. A done controller steps nothing more.</summary>
    public virtual bool MoveNext()
    {
        // Routines abandoned by Done() or by an error must not be resumed.
        if (m_IsDone) return false;
        try
        {
            while (true)
            {
                if (m_Stack.Count == 0)
                {
                    m_Current = null;
                    m_IsDone = true;
                    return false;
                }
                var top = m_Stack.Peek();
                if (top is not IEnumerator routine)
                {
                    m_Stack.Pop();
                    m_Current = top;
                    return true;
                }
                if (routine.MoveNext()) m_Stack.Push(routine.Current);
                else m_Stack.Pop();
            }
        }
        catch (Exception ex)
        {
            // Ended like a finished stack so owners move on, but never silently.
            m_Stack.Clear();
            m_Current = null;
            m_IsDone = true;
            Error = ex;
            Log.Exception(ex, "Routine failed");
            return false;
        }
    }

    public virtual void Reset() => throw new NotSupportedException("A routine controller cannot be rewound.");

    public bool IsDone() => m_IsDone;

    /// <summary>Forces completion; what remains on the stack is abandoned.</summary>
    public void Done()
    {
        m_Current = null;
        m_IsDone = true;
    }
}
