namespace VelmoLibrary;

/// <summary>A field holding one of the toggle records (a value with an on/off switch).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ToggleValueAttribute : Attribute
{
}
