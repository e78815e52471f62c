using System.Numerics;
using Engine.Rendering;

namespace Game;

/// <summary>
/// The vertex data of one cut half as the cut wrote it, for its result's lists. It shares the arrays with the half's
/// mesh rather than copying them: it holds them in the mesh buffer pool, so that they are not handed to another mesh
/// when the half's mesh gives them back (destroyed, or its data replaced). It gives them back itself when it is let go
/// or collected; only then can the pool hand them out again.
/// </summary>
internal sealed class CutHalfData
{
    private Vector3[] m_Vertices;
    private Vector3[] m_Normals;
    private Vector2[] m_Uvs;
    private int m_Count;
    private int m_LetGo;

    public CutHalfData(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int count)
    {
        (m_Vertices, m_Normals, m_Uvs, m_Count) = (vertices, normals, uvs, count);
        MeshBufferPool.Hold(vertices);
        MeshBufferPool.Hold(normals);
        MeshBufferPool.Hold(uvs);
    }

    ~CutHalfData() => GiveBack();

    public ReadOnlySpan<Vector3> Vertices => m_Vertices.AsSpan(0, m_Count);
    public ReadOnlySpan<Vector3> Normals => m_Normals.AsSpan(0, m_Count);
    public ReadOnlySpan<Vector2> Uvs => m_Uvs.AsSpan(0, m_Count);

    /// <summary>The data reads as empty from now on and the arrays go back to the pool once the mesh has let go too.</summary>
    public void LetGo()
    {
        GiveBack();
        GC.SuppressFinalize(this);
    }

    private void GiveBack()
    {
        if (Interlocked.Exchange(ref m_LetGo, 1) != 0) return;
        var (vertices, normals, uvs) = (m_Vertices, m_Normals, m_Uvs);
        (m_Vertices, m_Normals, m_Uvs, m_Count) = ([], [], [], 0);
        MeshBufferPool.Return(vertices);
        MeshBufferPool.Return(normals);
        MeshBufferPool.Return(uvs);
    }
}
