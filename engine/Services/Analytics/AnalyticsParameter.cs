/*
 * Carries one event parameter as a tagged value: the constructor chosen fixes IsText, which tells
 * Value, equality and ToString whether Text or Integer holds the data.
 */
namespace Engine.Services;

/// <summary>One named parameter of an analytics event: a text or a 64-bit integer.</summary>
public readonly struct AnalyticsParameter : IEquatable<AnalyticsParameter>
{
    /// <summary>A text parameter; a missing text is sent as empty.</summary>
    public AnalyticsParameter(string name, string? value)
    {
        Name = name;
        // Null becomes empty here, so Text is non-null whenever IsText is true and Value can rely
        // on it.
        Text = value ?? "";
        IsText = true;
    }

    public AnalyticsParameter(string name, long value)
    {
        Name = name;
        Integer = value;
        Text = null;
        IsText = false;
    }

    public string Name { get; }
    public bool IsText { get; }
    public string? Text { get; }
    public long Integer { get; }

    /// <summary>
    /// The integer branch boxes a long, so callers can type-test for string or long.
    /// </summary>
    public object Value => IsText ? Text! : Integer;

    /// <summary>
    /// Comparing IsText keeps a text "5" unequal to the integer 5.
    /// </summary>
    public bool Equals(AnalyticsParameter other)
        => Name == other.Name && IsText == other.IsText && Text == other.Text && Integer == other.Integer;

    public override bool Equals(object? obj) => obj is AnalyticsParameter other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Name, IsText, Text, Integer);
    public override string ToString() => IsText ? $"{Name}=\"{Text}\"" : $"{Name}={Integer}";

    public static bool operator ==(AnalyticsParameter left, AnalyticsParameter right) => left.Equals(right);
    public static bool operator !=(AnalyticsParameter left, AnalyticsParameter right) => !left.Equals(right);
}
