/*
 * Finds each distance by searching the parameter along a segment from 0 to 1, nesting one search
 * in another for two segments.
 */
using System.Numerics;

namespace VelmoLibrary.Core.Tests.MathCore;

/// <summary>Slow, obviously right distances (ternary search over convex functions) to check the fast tests against.</summary>
internal static class Reference
{
    public static double PointToSegment(Vector3 p, Vector3 a, Vector3 b)
        => Minimise(t => (Lerp(a, b, t) - p).Length());

    public static double SegmentToSegment(Vector3 a0, Vector3 b0, Vector3 a1, Vector3 b1)
        => Minimise(s => PointToSegment(Lerp(a0, b0, s), a1, b1));

    public static double SegmentToBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
        => Minimise(t =>
        {
            var p = Lerp(a, b, t);
            return (p - Vector3.Clamp(p, min, max)).Length();
        });

    private static Vector3 Lerp(Vector3 a, Vector3 b, double t) => a + (b - a) * (float)t;

    /// <summary>
    /// Needs a convex f: the minimum then survives when the third beyond the worse probe is
    /// dropped. Sixty rounds shrink the interval to (2/3)^60, about 3e-11, and f(0) and f(1) cover
    /// minima at the ends.
    /// </summary>
    private static double Minimise(Func<double, double> f)
    {
        double lo = 0, hi = 1;
        for (int i = 0; i < 60; i++)
        {
            double m1 = lo + (hi - lo) / 3, m2 = hi - (hi - lo) / 3;
            if (f(m1) <= f(m2)) hi = m2; else lo = m1;
        }
        return Math.Min(f(0.5 * (lo + hi)), Math.Min(f(0), f(1)));
    }
}
