using System.Numerics;

namespace VelmoLibrary;

/// <summary>
/// Math and geometry library: distances and intersection tests, look-at frames, easing, rounding and packing.
/// Pure functions of their arguments; any thread may call them.
/// </summary>
/// <remarks>
/// Vectors normalise with <see cref="Normalize(Vector3)"/> (zero below 1e-5), never with the unguarded library call.
/// Matrices are System.Numerics matrices in their own row-vector layout, as the engine's transforms use them:
/// the X, Y and Z axes of a frame are rows 1 to 3 (M11..M13, M21..M23, M31..M33) and the position is row 4
/// (M41..M43, M44 = 1), so <c>Vector3.Transform(p, m)</c> maps a local point to the world.
/// </remarks>
public static partial class MathExt
{
    /// <summary>Tolerance for zero-length directions, parallel directions and degenerate cross products.</summary>
    public const float EPSILON = 1e-6f;

    /// <summary>v divided by its length when the length is above 1e-5, else the zero vector.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    /// <summary>v divided by its length when the length is above 1e-5, else the zero vector.</summary>
    public static Vector2 Normalize(Vector2 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector2.Zero;
    }

    /// <summary>Points closer than 1e-5 count as the same point.</summary>
    internal static bool ApproxEquals(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 9.9999994e-11f;

    private static Vector3 To3(Vector2 v) => new(v.X, v.Y, 0f);
}
