using System.Collections.ObjectModel;

namespace VelmoLibrary;

/// <summary>
/// The tasks of one category in the order they joined it. The phases walk it in place by index; removing or
/// inserting at or before the walk's position moves the position with it, so no task is skipped or run twice
/// in a phase, and tasks appended during a walk are reached by it.
/// </summary>
public sealed class TaskList<T> : Collection<T>
{
    private int m_WalkIndex = -1;

    internal void BeginWalk() => m_WalkIndex = -1;

    internal bool Next(out T item)
    {
        m_WalkIndex++;
        if (m_WalkIndex < Count)
        {
            item = this[m_WalkIndex];
            return true;
        }
        item = default!;
        return false;
    }

    protected override void RemoveItem(int index)
    {
        base.RemoveItem(index);
        if (index <= m_WalkIndex) m_WalkIndex--;
    }

    protected override void InsertItem(int index, T item)
    {
        base.InsertItem(index, item);
        if (index <= m_WalkIndex && index < Count - 1) m_WalkIndex++;
    }

    protected override void ClearItems()
    {
        base.ClearItems();
        m_WalkIndex = -1;
    }
}
