/*
 * Carries a planar capsule as plain values, copied field by field with no check on them.
 */
using System.Numerics;

namespace VelmoLibrary;

/// <summary>A capsule in the plane: axis segment and radius.</summary>
[Serializable]
public struct Capsule2D
{
    public Vector2 m_Position0;
    public Vector2 m_Position1;
    public float m_Radius;

    /// <summary>
    /// Equal end points are accepted and shrink the axis to a point, leaving a circle.
    /// </summary>
    public Capsule2D(Vector2 pos0, Vector2 pos1, float r)
    {
        m_Position0 = pos0;
        m_Position1 = pos1;
        m_Radius = r;
    }

    public Capsule2D(Capsule2D src)
    {
        m_Position0 = src.m_Position0;
        m_Position1 = src.m_Position1;
        m_Radius = src.m_Radius;
    }
}
