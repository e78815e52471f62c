/*
 * Compares vectors and rectangles within a small tolerance, since turned and blended coordinates
 * carry rounding errors.
 */
using System.Numerics;

namespace VelmoLibrary.Systems.Tests.Collision2D;

internal static class Near
{
    public const float TOLERANCE = 1e-4f;

    /// <summary>
    /// Measures the straight distance between the points, not each axis. A NaN coordinate fails,
    /// because a comparison with NaN is false.
    /// </summary>
    public static void Equal(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < TOLERANCE, $"expected {expected}, got {actual}");
    }

    public static void Equal(Rectangle expected, Rectangle actual)
    {
        Equal(expected.m_Min, actual.m_Min);
        Equal(expected.m_Max, actual.m_Max);
    }

    public static Rectangle Rect(float minX, float minY, float maxX, float maxY)
        => new() { m_Min = new Vector2(minX, minY), m_Max = new Vector2(maxX, maxY) };
}
