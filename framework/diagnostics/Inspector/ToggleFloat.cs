/*
 * Pairs a float with a flag; passing only the value leaves the flag off, as a default instance has
 * it.
 */
namespace VelmoLibrary;

/// <summary>A float with an on/off switch.</summary>
[Serializable]
public struct ToggleFloat
{
    public bool m_Toggle;
    public float m_Value;

    public ToggleFloat(float value) : this(false, value)
    {
    }

    public ToggleFloat(bool toggle, float value)
    {
        m_Toggle = toggle;
        m_Value = value;
    }
}
