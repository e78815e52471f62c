namespace VelmoLibrary;

/// <summary>A field shown in the inspector but not editable.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ShowOnlyAttribute : Attribute
{
}
