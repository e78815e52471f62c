using System.Numerics;

namespace VelmoLibrary;

/// <summary>A point on the plane and its normal, kept exactly as given (never normalised).</summary>
[Serializable]
public struct Plane
{
    public Vector3 m_Position;
    public Vector3 m_Normal;

    public Plane(Vector3 pos, Vector3 normal)
    {
        m_Position = pos;
        m_Normal = normal;
    }

    public Plane(Plane plane)
    {
        m_Position = plane.m_Position;
        m_Normal = plane.m_Normal;
    }
}
