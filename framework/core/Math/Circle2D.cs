/*
 * Holds a planar circle's centre and radius, stored as given without checks.
 */
using System.Numerics;

namespace VelmoLibrary;

[Serializable]
public struct Circle2D
{
    public Vector2 m_Position;
    public float m_Radius;

    public Circle2D(Vector2 pos, float radius)
    {
        m_Position = pos;
        m_Radius = radius;
    }
}
