using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>
/// The point set of a convex mesh collider: distinct vertices in first-seen order, thinned to their extremes for big
/// meshes. It runs for every new cut piece, so it is compiled fully optimised from its first call and dedupes with a
/// table of its own.
/// </summary>
internal static class ConvexPoints
{
    /// <summary>Point clouds above this size cost Jitter more per contact than they add in shape.</summary>
    public const int MAX_POINTS = 128;
    public const int DIRECTIONS = 128;

    private static readonly Vector3[] ms_Directions = FibonacciSphere(DIRECTIONS);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3[] From(ReadOnlySpan<Vector3> vertices, Vector3 scale)
    {
        var distinct = Distinct(vertices, scale);
        if (distinct.Count <= MAX_POINTS) return distinct.ToArray();

        // Keep the farthest point along each of a fixed set of directions: those lie on the hull
        // and describe it well enough for contacts.
        var points = distinct.ToArray();
        var kept = new List<int>();
        var seen = new bool[points.Length];
        foreach (var d in ms_Directions)
        {
            int best = 0;
            float bestDot = float.NegativeInfinity;
            for (int i = 0; i < points.Length; i++)
            {
                float dot = Vector3.Dot(points[i], d);
                if (dot > bestDot) { bestDot = dot; best = i; }
            }
            if (seen[best]) continue;
            seen[best] = true;
            kept.Add(best);
        }
        var result = new Vector3[kept.Count];
        for (int k = 0; k < result.Length; k++) result[k] = points[kept[k]];
        return result;
    }

    /// <summary>The scaled vertices without repeats (equal as values, so -0 and 0 are one), in the order first seen.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<Vector3> Distinct(ReadOnlySpan<Vector3> vertices, Vector3 scale)
    {
        var result = new List<Vector3>();
        int size = 16;
        while (size < vertices.Length * 2) size <<= 1;
        var slots = new int[size];
        int mask = size - 1;
        foreach (var vertex in vertices)
        {
            // adding zero turns -0 into 0, which compares equal to it
            var v = vertex * scale + Vector3.Zero;
            uint hash = (uint)BitConverter.SingleToInt32Bits(v.X) * 73856093u
                ^ (uint)BitConverter.SingleToInt32Bits(v.Y) * 19349663u
                ^ (uint)BitConverter.SingleToInt32Bits(v.Z) * 83492791u;
            int slot = (int)(hash ^ (hash >> 15)) & mask;
            while (true)
            {
                int entry = slots[slot];
                if (entry == 0)
                {
                    result.Add(v);
                    slots[slot] = result.Count;
                    break;
                }
                if (result[entry - 1] == v) break;
                slot = (slot + 1) & mask;
            }
        }
        return result;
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
