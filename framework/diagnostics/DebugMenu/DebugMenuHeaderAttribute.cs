namespace VelmoLibrary;

/// <summary>A header shown above the field in the debug menu.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DebugMenuHeaderAttribute : Attribute
{
    public string m_HeaderName;

    public DebugMenuHeaderAttribute(string headerName) => m_HeaderName = headerName;
}
