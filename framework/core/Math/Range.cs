namespace VelmoLibrary;

/// <summary>An interval on one axis.</summary>
[Serializable]
public struct Range
{
    public float m_Min;
    public float m_Max;
}
