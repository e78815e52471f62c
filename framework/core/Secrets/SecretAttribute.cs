namespace VelmoLibrary;

/// <summary>
/// Marks a field (or property) that holds a secret: a password, a token, key material. Diagnostic tools
/// that print objects show such a member as a fixed redacted text and never read its value. Mark the
/// member where it is declared, together with any property that hands the same value out.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SecretAttribute : Attribute
{
}
