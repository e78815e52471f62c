using System.Buffers;

namespace Engine.Rendering.Backend;

/// <summary>
/// How one submesh goes to the GPU, decided without touching it: which source vertices it uses (in upload order) and,
/// when 16-bit indices fit and save space, the indices into them. Unindexed layouts list one vertex per corner.
/// Both have the winding reversed, because the view mirrors Z.
/// </summary>
internal readonly record struct SubMeshLayout(int[] Source, ushort[]? Indices)
{
    public static SubMeshLayout Build(ReadOnlySpan<int> triangles, int vertexCount)
    {
        foreach (var i in triangles)
        {
            if ((uint)i >= (uint)vertexCount) throw new ArgumentException($"Index {i} is past the mesh's {vertexCount} vertices.", nameof(triangles));
        }
        // a mesh is uploaded whenever a cut makes one: the map from source vertex to upload slot is pooled
        var remap = ArrayPool<int>.Shared.Rent(Math.Max(1, vertexCount));
        try
        {
            remap.AsSpan(0, vertexCount).Fill(-1);
            int unique = 0;
            foreach (var i in triangles)
            {
                if (remap[i] < 0) remap[i] = unique++;
            }
            if (unique <= ushort.MaxValue + 1 && unique < triangles.Length)
            {
                var source = new int[unique];
                foreach (var i in triangles) source[remap[i]] = i;
                var indices = new ushort[triangles.Length];
                for (int t = 0; t + 2 < triangles.Length; t += 3)
                {
                    indices[t] = (ushort)remap[triangles[t]];
                    indices[t + 1] = (ushort)remap[triangles[t + 2]];
                    indices[t + 2] = (ushort)remap[triangles[t + 1]];
                }
                return new SubMeshLayout(source, indices);
            }
        }
        finally
        {
            ArrayPool<int>.Shared.Return(remap);
        }
        var corners = new int[triangles.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            corners[t] = triangles[t];
            corners[t + 1] = triangles[t + 2];
            corners[t + 2] = triangles[t + 1];
        }
        return new SubMeshLayout(corners, null);
    }
}
