using System.Numerics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>The point set of a convex mesh collider: distinct vertices, thinned to their extremes for big meshes.</summary>
internal static class ConvexPoints
{
    /// <summary>Point clouds above this size cost Jitter more per contact than they add in shape.</summary>
    public const int MAX_POINTS = 300;

    private static readonly Vector3[] ms_Directions = FibonacciSphere(256);

    public static List<JVector> From(ReadOnlySpan<Vector3> vertices, Vector3 scale)
    {
        var distinct = new HashSet<Vector3>();
        foreach (var v in vertices) distinct.Add(v * scale);
        if (distinct.Count <= MAX_POINTS) return distinct.Select(v => v.ToJ()).ToList();

        // Keep the farthest point along each of a fixed set of directions: those lie on the hull
        // and describe it well enough for contacts.
        var points = distinct.ToArray();
        var kept = new HashSet<int>();
        foreach (var d in ms_Directions)
        {
            int best = 0;
            float bestDot = float.NegativeInfinity;
            for (int i = 0; i < points.Length; i++)
            {
                float dot = Vector3.Dot(points[i], d);
                if (dot > bestDot) { bestDot = dot; best = i; }
            }
            kept.Add(best);
        }
        return kept.Select(i => points[i].ToJ()).ToList();
    }

    private static Vector3[] FibonacciSphere(int count)
    {
        var result = new Vector3[count];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < count; i++)
        {
            float y = 1f - 2f * (i + 0.5f) / count;
            float r = MathF.Sqrt(1f - y * y);
            float a = golden * i;
            result[i] = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        }
        return result;
    }
}
