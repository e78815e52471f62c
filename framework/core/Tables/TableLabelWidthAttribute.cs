namespace VelmoLibrary;

/// <summary>Label width of a table column in the authoring tool.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TableLabelWidthAttribute : Attribute
{
    private readonly int m_LableWidth;

    public TableLabelWidthAttribute(int width) => m_LableWidth = width;

    public int GetWidth() => m_LableWidth;
}
