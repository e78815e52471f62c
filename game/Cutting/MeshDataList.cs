using System.Collections;

namespace Game;

/// <summary>
/// One channel of a cut half's vertex data as a read-only list, read in place: a cut then pays for its vertex data
/// once. It reads what the cut wrote, whatever becomes of the half's mesh, until the data is let go.
/// </summary>
internal sealed class MeshDataList<T> : IReadOnlyList<T>
{
    public delegate ReadOnlySpan<T> Channel(CutHalfData data);

    private readonly CutHalfData m_Data;
    private readonly Channel m_Channel;

    public MeshDataList(CutHalfData data, Channel channel)
    {
        m_Data = data;
        m_Channel = channel;
    }

    public int Count => m_Channel(m_Data).Length;

    public T this[int index]
    {
        get
        {
            var data = m_Channel(m_Data);
            return (uint)index < (uint)data.Length ? data[index] : throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return m_Channel(m_Data)[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
