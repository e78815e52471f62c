using System.Collections;

namespace VelmoLibrary;

/// <summary>
/// Steps a routine whose steps may hand over a nested routine (a yielded enumerator): the nested one is
/// stepped at once, and its parent goes on in the same step when it ends. The nesting is kept on the heap,
/// so a chain of any length is stepped with a stack of constant depth. Each step produces nothing.
/// </summary>
internal sealed class FlatRoutine : IEnumerator
{
    private readonly Stack<IEnumerator> m_Routines = new();

    public FlatRoutine(IEnumerator routine) => m_Routines.Push(routine);

    public object? Current => null;

    public bool MoveNext()
    {
        while (m_Routines.Count > 0)
        {
            var top = m_Routines.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch
            {
                // A step that throws leaves the whole routine ended.
                m_Routines.Clear();
                throw;
            }
            if (!moved) m_Routines.Pop();
            else if (top.Current is IEnumerator nested) m_Routines.Push(nested);
            else return true;
        }
        return false;
    }

    public void Reset() => throw new NotSupportedException();
}
