/*
 * Pairs two texts and compares them ordinally by content, so a list search such as IndexOf matches
 * only when both key and value agree.
 */
namespace VelmoLibrary;

/// <summary>A key and a value text; stored as the JSON object {"Key": ..., "Value": ...}.</summary>
[Serializable]
public struct StringPair : IEquatable<StringPair>
{
    /// <summary>
    /// StoredJson names JSON members after these fields, so renaming one loses its text in pairs
    /// already stored.
    /// </summary>
    public string Key;
    public string Value;

    public StringPair(string k, string v)
    {
        Key = k;
        Value = v;
    }

    public readonly bool Equals(StringPair other) => string.Equals(Key, other.Key, StringComparison.Ordinal) && string.Equals(Value, other.Value, StringComparison.Ordinal);

    public override readonly bool Equals(object? obj) => obj is StringPair other && Equals(other);

    /// <summary>
    /// A default pair holds null texts, which Combine accepts.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(Key, Value);

    public static bool operator ==(StringPair left, StringPair right) => left.Equals(right);

    public static bool operator !=(StringPair left, StringPair right) => !left.Equals(right);
}
