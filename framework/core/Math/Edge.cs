using System.Numerics;

namespace VelmoLibrary;

/// <summary>A triangle edge: its two vertices, the edge vector and the edge's normal.</summary>
[Serializable]
public struct Edge
{
    public Vector3 m_Vertex0;
    public Vector3 m_Vertex1;
    public Vector3 m_Edge;
    public Vector3 m_Normal;

    /// <summary>True when this edge joins the two points, in either order (points within 1e-5 count as equal).</summary>
    public readonly bool IsEdge(Vector3 vertex0, Vector3 vertex1)
        => (MathExt.ApproxEquals(m_Vertex0, vertex0) || MathExt.ApproxEquals(m_Vertex0, vertex1))
        && (MathExt.ApproxEquals(m_Vertex1, vertex0) || MathExt.ApproxEquals(m_Vertex1, vertex1));
}
