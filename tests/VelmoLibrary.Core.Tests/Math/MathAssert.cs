/*
 * Supplies the tolerance checks, short vector constructors and random vectors that the test
 * classes import with using static.
 */
using System.Numerics;

namespace VelmoLibrary.Core.Tests.MathCore;

internal static class MathAssert
{
    /// <summary>
    /// The tolerance bounds the length of the difference: 0.8e-5 off on two axes is 1.13e-5 and
    /// fails the default.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        if ((expected - actual).Length() > tolerance)
            Assert.Fail($"expected {expected}, got {actual} (tolerance {tolerance})");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-5f)
    {
        // Negating <= makes NaN fail, since comparisons with it are false.
        if (!(MathF.Abs(expected - actual) <= tolerance))
            Assert.Fail($"expected {expected:R}, got {actual:R} (tolerance {tolerance})");
    }

    public static void AllZero(in MathExt.IntersectInfo info)
        => Assert.Equal(default, info);

    public static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static Vector2 V(float x, float y) => new(x, y);

    public static Vector3 RandomVector(Random random, float scale)
        => new((float)(random.NextDouble() * 2 - 1) * scale, (float)(random.NextDouble() * 2 - 1) * scale, (float)(random.NextDouble() * 2 - 1) * scale);

    public static Vector3 RandomUnit(Random random)
    {
        while (true)
        {
            var v = RandomVector(random, 1f);
            float length = v.Length();
            // Discarding points outside the ball avoids favouring the cube's corners.
            if (length > 0.1f && length <= 1f) return v / length;
        }
    }
}
