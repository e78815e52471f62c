/*
 * Holds a triangle's corners and normal beside edges that store end points of their own, so moving
 * it means shifting both sets together, as Clone does.
 */
using System.Numerics;

namespace VelmoLibrary;

[Serializable]
public struct Triangle
{
    public Vector3 m_Position0;
    public Vector3 m_Position1;
    public Vector3 m_Position2;
    public Vector3 m_Normal;
    public Edge m_Edge0;
    public Edge m_Edge1;
    public Edge m_Edge2;

    /// <summary>
    /// Assigning the whole struct copies every field, so one added later is carried along too.
    /// </summary>
    public Triangle(Triangle triangle)
    {
        this = triangle;
    }

    /// <summary>A copy moved by <paramref name="position"/>; normals and edge vectors are direction-only and stay as they are.</summary>
    public readonly Triangle Clone(Vector3 position)
    {
        var copy = new Triangle(this);
        copy.m_Position0 += position;
        copy.m_Position1 += position;
        copy.m_Position2 += position;
        copy.m_Edge0 = Moved(m_Edge0, position);
        copy.m_Edge1 = Moved(m_Edge1, position);
        copy.m_Edge2 = Moved(m_Edge2, position);
        return copy;
    }

    /// <summary>
    /// Both ends get the same offset, which keeps the edge's direction and length.
    /// </summary>
    private static Edge Moved(Edge edge, Vector3 position)
    {
        edge.m_Vertex0 += position;
        edge.m_Vertex1 += position;
        return edge;
    }
}
