using System.Numerics;

namespace VelmoLibrary;

/// <summary>Axis-aligned rectangle from its lowest to its highest corner.</summary>
[Serializable]
public struct Rectangle
{
    public Vector2 m_Min;
    public Vector2 m_Max;
}
