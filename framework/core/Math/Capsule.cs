using System.Numerics;

namespace VelmoLibrary;

/// <summary>The points within <see cref="m_Radius"/> of the axis segment from <see cref="m_Position0"/> to <see cref="m_Position1"/>.</summary>
[Serializable]
public struct Capsule
{
    public Vector3 m_Position0;
    public Vector3 m_Position1;
    public float m_Radius;

    public Capsule(Vector3 pos0, Vector3 pos1, float r)
    {
        m_Position0 = pos0;
        m_Position1 = pos1;
        m_Radius = r;
    }

    public Capsule(Capsule cap)
    {
        m_Position0 = cap.m_Position0;
        m_Position1 = cap.m_Position1;
        m_Radius = cap.m_Radius;
    }
}
