namespace VelmoLibrary;

/// <summary>A reference field that must not be left empty; the flag exempts stored templates from the check.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotNoneAttribute : Attribute
{
    private readonly bool m_IgnorePrefab;

    public NotNoneAttribute()
    {
    }

    public NotNoneAttribute(bool ignorePrefab) => m_IgnorePrefab = ignorePrefab;

    public bool IsIgnorePrefab() => m_IgnorePrefab;
}
