namespace VelmoLibrary;

/// <summary>The field is shown in the debug menu but cannot be edited there.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DebugMenuReadonlyAttribute : Attribute
{
}
