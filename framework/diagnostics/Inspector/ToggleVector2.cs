using System.Numerics;

namespace VelmoLibrary;

/// <summary>A 2D value with an on/off switch, kept as a 3D vector with z = 0 so both toggle vectors share a layout.</summary>
[Serializable]
public struct ToggleVector2
{
    public bool m_Toggle;
    public Vector3 m_Value;

    public ToggleVector2(Vector2 value) : this(false, value)
    {
    }

    public ToggleVector2(bool toggle, Vector2 value)
    {
        m_Toggle = toggle;
        m_Value = new Vector3(value.X, value.Y, 0f);
    }
}
