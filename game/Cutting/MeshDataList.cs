using System.Collections;
using Engine.Rendering;

namespace Game;

/// <summary>
/// One channel of a cut half's mesh as a read-only list, read through the mesh rather than copied: a cut then pays for
/// its vertex data once. It reads what the mesh holds while the mesh lives and is empty once the mesh is destroyed.
/// </summary>
internal sealed class MeshDataList<T> : IReadOnlyList<T>
{
    public delegate ReadOnlySpan<T> Channel(Mesh mesh);

    private readonly Mesh m_Mesh;
    private readonly Channel m_Channel;

    public MeshDataList(Mesh mesh, Channel channel)
    {
        m_Mesh = mesh;
        m_Channel = channel;
    }

    public int Count => m_Channel(m_Mesh).Length;

    public T this[int index]
    {
        get
        {
            var data = m_Channel(m_Mesh);
            return (uint)index < (uint)data.Length ? data[index] : throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return m_Channel(m_Mesh)[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
