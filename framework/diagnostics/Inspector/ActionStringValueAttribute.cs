namespace VelmoLibrary;

/// <summary>A string field holding the name of an action.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ActionStringValueAttribute : Attribute
{
}
