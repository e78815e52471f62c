/*
 * Keeps behaviours sorted by m_Sequence and lets the list change from inside a walk. While
 * m_Walking is above zero, Remove blanks slots and Add parks items in m_Pending, so the indexes of
 * the walk stay put. When the outermost ForEach ends, Settle drops the blanks and inserts the
 * parked items.
 */
namespace Engine;

/// <summary>
/// Behaviours kept in creation order. Walks tolerate additions and removals: removals leave holes that are
/// compacted after the walk, additions made during a walk join after it.
/// </summary>
internal sealed class BehaviourList
{
    private readonly List<Behaviour?> m_Items = new();
    private readonly List<Behaviour> m_Pending = new();
    /// <summary>
    /// A depth rather than a flag: an action may start another walk, and the inner one must not
    /// compact the list under the outer one.
    /// </summary>
    private int m_Walking;
    private bool m_HasHoles;

    /// <summary>
    /// During a walk this counts holes and leaves out pending additions.
    /// </summary>
    public int Count => m_Items.Count;

    public void Add(Behaviour behaviour)
    {
        if (m_Walking > 0) { m_Pending.Add(behaviour); return; }
        Insert(behaviour);
    }

    public void Remove(Behaviour behaviour)
    {
        if (m_Pending.Remove(behaviour)) return;
        int index = IndexOf(behaviour);
        if (index < 0) return;
        if (m_Walking > 0) { m_Items[index] = null; m_HasHoles = true; }
        else m_Items.RemoveAt(index);
    }

    public void ForEach(Action<Behaviour> action)
    {
        m_Walking++;
        try
        {
            for (int i = 0; i < m_Items.Count; i++)
            {
                var item = m_Items[i];
                if (item != null) action(item);
            }
        }
        finally
        {
            // In a finally block, so an action that throws does not leave the list in walking mode
            // for good.
            m_Walking--;
            if (m_Walking == 0) Settle();
        }
    }

    public Behaviour[] ToArray() => m_Items.Where(b => b != null).Select(b => b!).Concat(m_Pending).ToArray();

    private void Settle()
    {
        if (m_HasHoles)
        {
            // Holes must go before the insertions, because Insert reads m_Sequence from each slot
            // it probes.
            m_Items.RemoveAll(b => b == null);
            m_HasHoles = false;
        }
        foreach (var b in m_Pending) Insert(b);
        m_Pending.Clear();
    }

    private void Insert(Behaviour behaviour)
    {
        int lo = 0, hi = m_Items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (m_Items[mid]!.m_Sequence < behaviour.m_Sequence) lo = mid + 1; else hi = mid;
        }
        // lo is the first slot whose sequence is not lower: for 2, 5, 9 and a new 7 it ends at 2,
        // before the 9. A behaviour already in that slot is not added twice.
        if (lo < m_Items.Count && m_Items[lo] == behaviour) return;
        m_Items.Insert(lo, behaviour);
    }

    private int IndexOf(Behaviour behaviour)
    {
        int lo = 0, hi = m_Items.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var item = m_Items[mid];
            if (item == null)
            {
                // holes break the ordering walk; fall back to a scan
                return m_Items.IndexOf(behaviour);
            }
            if (item == behaviour) return mid;
            if (item.m_Sequence < behaviour.m_Sequence) lo = mid + 1; else hi = mid - 1;
        }
        return -1;
    }
}
