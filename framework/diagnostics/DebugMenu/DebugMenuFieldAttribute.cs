namespace VelmoLibrary;

/// <summary>Shows the field in the debug menu, under its own name unless a label is given.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DebugMenuFieldAttribute : Attribute
{
    public string? m_FieldName;

    public DebugMenuFieldAttribute()
    {
    }

    public DebugMenuFieldAttribute(string fieldName) => m_FieldName = fieldName;
}
