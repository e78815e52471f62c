using System.Numerics;

namespace VelmoLibrary;

/// <summary>Axis-aligned box from its lowest to its highest corner.</summary>
[Serializable]
public struct Aabb
{
    public Vector3 m_Min;
    public Vector3 m_Max;
}
