using System.Numerics;

namespace Engine;

/// <summary>
/// One finger's sample for the current frame. Positions are screen pixels with the origin at the
/// bottom-left and y up.
/// </summary>
public readonly record struct Touch(
    int FingerId,
    TouchPhase Phase,
    Vector2 Position,
    Vector2 DeltaPosition,
    float DeltaTime,
    int TapCount)
{
    /// <summary>The unfiltered position; the same as <see cref="Position"/> on our sources.</summary>
    public Vector2 RawPosition => Position;
}
