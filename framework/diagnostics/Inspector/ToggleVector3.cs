/*
 * Pairs a 3D vector with a flag; passing only the vector stores it with the flag off, so switching
 * on is explicit.
 */
using System.Numerics;

namespace VelmoLibrary;

/// <summary>A 3D value with an on/off switch.</summary>
[Serializable]
public struct ToggleVector3
{
    public bool m_Toggle;
    public Vector3 m_Value;

    public ToggleVector3(Vector3 value) : this(false, value)
    {
    }

    public ToggleVector3(bool toggle, Vector3 value)
    {
        m_Toggle = toggle;
        m_Value = value;
    }
}
