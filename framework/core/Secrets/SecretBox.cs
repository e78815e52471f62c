namespace VelmoLibrary;

/// <summary>
/// Carries a secret into code that runs later (a lambda, an iterator). The compiler copies whatever such code
/// captures into fields of its own making, which cannot be marked; captured in this box, the secret stays in
/// a marked member that dumps never read.
/// </summary>
public sealed class SecretBox<T>
{
    public SecretBox(T value) => Value = value;

    [Secret] public T Value { get; }
}
