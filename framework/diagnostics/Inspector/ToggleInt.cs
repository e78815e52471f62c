/*
 * Pairs an int with a flag; passing only the value leaves the flag off, as a default instance has
 * it.
 */
namespace VelmoLibrary;

/// <summary>An int with an on/off switch.</summary>
[Serializable]
public struct ToggleInt
{
    public bool m_Toggle;
    public int m_Value;

    public ToggleInt(int value) : this(false, value)
    {
    }

    public ToggleInt(bool toggle, int value)
    {
        m_Toggle = toggle;
        m_Value = value;
    }
}
