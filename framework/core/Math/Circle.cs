using System.Numerics;

namespace VelmoLibrary;

/// <summary>A circle in space: centre, normal of its plane (kept as given unless degenerate) and radius.</summary>
[Serializable]
public struct Circle
{
    public Vector3 m_Position;
    public Vector3 m_Normal;
    public float m_Radius;

    public Circle(Vector3 pos, Vector3 normal, float radius)
    {
        m_Position = pos;
        m_Normal = normal.Length() > MathExt.EPSILON ? normal : Vector3.Zero;
        m_Radius = radius;
    }
}
