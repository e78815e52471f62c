using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>
/// The point set of a convex mesh collider: distinct vertices in first-seen order, thinned to their extremes for big
/// meshes. It runs for every new cut piece, so it is compiled fully optimised from its first call and dedupes with a
/// table of its own, in buffers kept per thread: only the result is allocated.
/// </summary>
internal static class ConvexPoints
{
    /// <summary>Point clouds above this size cost Jitter more per contact than they add in shape.</summary>
    public const int MAX_POINTS = 128;
    public const int DIRECTIONS = 128;
    /// <summary>Meshes up to this many vertices use the thread's kept buffers; bigger ones get buffers of their own.</summary>
    private const int KEPT_VERTICES = 1 << 16;

    private static readonly Vector3[] ms_Directions = FibonacciSphere(DIRECTIONS);
    [ThreadStatic] private static Buffers? ts_Buffers;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3[] From(ReadOnlySpan<Vector3> vertices, Vector3 scale)
    {
        var buffers = vertices.Length <= KEPT_VERTICES ? ts_Buffers ??= new Buffers() : new Buffers();
        int count = Distinct(vertices, scale, buffers);
        var points = buffers.Points;
        if (count <= MAX_POINTS) return points.AsSpan(0, count).ToArray();

        // Keep the farthest point along each of a fixed set of directions: those lie on the hull
        // and describe it well enough for contacts.
        if (buffers.Seen.Length < count) buffers.Seen = new bool[Math.Max(count, buffers.Points.Length)];
        var seen = buffers.Seen;
        Array.Clear(seen, 0, count);
        Span<int> kept = stackalloc int[DIRECTIONS];
        int keptCount = 0;
        foreach (var d in ms_Directions)
        {
            int best = 0;
            float bestDot = float.NegativeInfinity;
            for (int i = 0; i < count; i++)
            {
                float dot = Vector3.Dot(points[i], d);
                if (dot > bestDot) { bestDot = dot; best = i; }
            }
            if (seen[best]) continue;
            seen[best] = true;
            kept[keptCount++] = best;
        }
        var result = new Vector3[keptCount];
        for (int k = 0; k < result.Length; k++) result[k] = points[kept[k]];
        return result;
    }

    /// <summary>
    /// Puts the scaled vertices without repeats (equal as values, so -0 and 0 are one), in the order first seen, at
    /// the start of the thread's point buffer, and tells how many there are.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Distinct(ReadOnlySpan<Vector3> vertices, Vector3 scale, Buffers buffers)
    {
        int size = 16;
        while (size < vertices.Length * 2) size <<= 1;
        if (buffers.Slots.Length < size) buffers.Slots = new int[size];
        if (buffers.Points.Length < vertices.Length) buffers.Points = new Vector3[vertices.Length];
        var slots = buffers.Slots;
        var points = buffers.Points;
        Array.Clear(slots, 0, size);
        int mask = size - 1;
        int count = 0;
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
                    points[count++] = v;
                    slots[slot] = count;
                    break;
                }
                if (points[entry - 1] == v) break;
                slot = (slot + 1) & mask;
            }
        }
        return count;
    }

    /// <summary>The hash table and point buffers, kept per thread and grown to the largest mesh seen.</summary>
    private sealed class Buffers
    {
        public int[] Slots = [];
        public Vector3[] Points = [];
        public bool[] Seen = [];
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
