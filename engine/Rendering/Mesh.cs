using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// CPU mesh data: positions, normals, UV0, triangle-list submeshes, four-slot bone weights and bind poses.
/// Getters return copies and setters take copies, so callers can keep and edit arrays freely. The renderer
/// uploads lazily and re-uploads when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] m_Vertices = [];
    private Vector3[] m_Normals = [];
    private Vector2[] m_Uv = [];
    private BoneWeight[] m_BoneWeights = [];
    private Matrix4x4[] m_BindPoses = [];

    // rented arrays are longer than their data: each channel's own length, and which arrays go back to the pool
    private int m_VertexCount;
    private int m_NormalCount;
    private int m_UvCount;
    private bool m_RentedVertices, m_RentedNormals, m_RentedUv;

    // views that nothing writes: whole arrays of their own, or runs of the pool's shared index sequence
    private readonly List<ReadOnlyMemory<int>> m_SubMeshes = new() { ReadOnlyMemory<int>.Empty };

    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>
    /// A mesh that keeps the given arrays as its own, without copying them: for code that built them for this mesh
    /// alone (the mesh cutter, each cut). The caller hands them over and must not change them afterwards.
    /// </summary>
    public static Mesh FromArrays(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, IReadOnlyList<int[]> subMeshes)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uv);
        ArgumentNullException.ThrowIfNull(subMeshes);
        var mesh = new Mesh(name);
        mesh.TakeVertices(vertices, vertices.Length, false);
        mesh.TakeNormals(normals, normals.Length, false);
        mesh.TakeUv(uv, uv.Length, false);
        mesh.TakeSubMeshes(subMeshes.Select(s => (ReadOnlyMemory<int>)s).ToArray());
        return mesh;
    }

    /// <summary>
    /// A mesh over arrays from <see cref="MeshBufferPool.Rent{T}"/>, of which the first <paramref name="vertexCount"/>
    /// elements are its data; it gives them back to the pool when it is destroyed (and reads as empty from then on).
    /// The index lists are views that nothing writes, such as <see cref="MeshBufferPool.Sequence"/> runs. The caller
    /// hands everything over and must not change or return it afterwards.
    /// </summary>
    public static Mesh FromRented(string name, int vertexCount, Vector3[] vertices, Vector3[] normals, Vector2[] uv, ReadOnlySpan<ReadOnlyMemory<int>> subMeshes)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uv);
        if (vertexCount < 0 || vertexCount > vertices.Length || vertexCount > normals.Length || vertexCount > uv.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(vertexCount), $"{vertexCount} vertices do not fit arrays of {vertices.Length}, {normals.Length} and {uv.Length}.");
        }
        var mesh = new Mesh(name);
        mesh.TakeVertices(vertices, vertexCount, true);
        mesh.TakeNormals(normals, vertexCount, true);
        mesh.TakeUv(uv, vertexCount, true);
        mesh.TakeSubMeshes(subMeshes);
        return mesh;
    }

    private void TakeSubMeshes(ReadOnlySpan<ReadOnlyMemory<int>> subMeshes)
    {
        m_SubMeshes.Clear();
        foreach (var indices in subMeshes)
        {
            if (indices.Length % 3 != 0) throw new ArgumentException("Triangle lists hold a multiple of three indices.", nameof(subMeshes));
            m_SubMeshes.Add(indices);
        }
        if (m_SubMeshes.Count == 0) m_SubMeshes.Add(ReadOnlyMemory<int>.Empty);
    }

    private void TakeVertices(Vector3[] array, int count, bool rented)
    {
        if (m_RentedVertices) MeshBufferPool.Return(m_Vertices);
        (m_Vertices, m_VertexCount, m_RentedVertices) = (array, count, rented);
    }

    private void TakeNormals(Vector3[] array, int count, bool rented)
    {
        if (m_RentedNormals) MeshBufferPool.Return(m_Normals);
        (m_Normals, m_NormalCount, m_RentedNormals) = (array, count, rented);
    }

    private void TakeUv(Vector2[] array, int count, bool rented)
    {
        if (m_RentedUv) MeshBufferPool.Return(m_Uv);
        (m_Uv, m_UvCount, m_RentedUv) = (array, count, rented);
    }

    /// <summary>Bumped on every change, so GPU copies know to refresh.</summary>
    public int Version { get; private set; }

    /// <summary>Backend data (GPU buffers) owned by the renderer.</summary>
    public object? BackendData { get; set; }

    /// <summary>Called when the mesh is destroyed, for the renderer to free its buffers.</summary>
    public static Action<Mesh>? ReleaseBackend { get; set; }

    public Bounds Bounds { get; set; }

    /// <summary>Set by <see cref="MarkDynamic"/>: the mesh is expected to change often (baked and cut meshes).</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>Hints that the mesh will be rewritten often; drawing is the same either way.</summary>
    public void MarkDynamic() => IsDynamic = true;
    public int VertexCount => m_VertexCount;

    public Vector3[] Vertices
    {
        get => VerticesSpan.ToArray();
        set { TakeVertices((Vector3[])value.Clone(), value.Length, false); Version++; }
    }

    public Vector3[] Normals
    {
        get => NormalsSpan.ToArray();
        set { TakeNormals((Vector3[])value.Clone(), value.Length, false); Version++; }
    }

    public Vector2[] Uv
    {
        get => UvSpan.ToArray();
        set { TakeUv((Vector2[])value.Clone(), value.Length, false); Version++; }
    }

    public BoneWeight[] BoneWeights
    {
        get => (BoneWeight[])m_BoneWeights.Clone();
        set { m_BoneWeights = (BoneWeight[])value.Clone(); Version++; }
    }

    public Matrix4x4[] BindPoses
    {
        get => (Matrix4x4[])m_BindPoses.Clone();
        set { m_BindPoses = (Matrix4x4[])value.Clone(); Version++; }
    }

    /// <summary>Read-only views without copying, for the renderer, skinning and physics.</summary>
    public ReadOnlySpan<Vector3> VerticesSpan => m_Vertices.AsSpan(0, m_VertexCount);
    public ReadOnlySpan<Vector3> NormalsSpan => m_Normals.AsSpan(0, m_NormalCount);
    public ReadOnlySpan<Vector2> UvSpan => m_Uv.AsSpan(0, m_UvCount);
    public ReadOnlySpan<BoneWeight> BoneWeightsSpan => m_BoneWeights;
    public ReadOnlySpan<Matrix4x4> BindPosesSpan => m_BindPoses;
    public ReadOnlySpan<int> SubMeshSpan(int index) => m_SubMeshes[index].Span;

    public int SubMeshCount
    {
        get => m_SubMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one submesh.");
            while (m_SubMeshes.Count < value) m_SubMeshes.Add(ReadOnlyMemory<int>.Empty);
            if (m_SubMeshes.Count > value) m_SubMeshes.RemoveRange(value, m_SubMeshes.Count - value);
            Version++;
        }
    }

    /// <summary>All submeshes' indices, in submesh order.</summary>
    public int[] Triangles
    {
        get
        {
            var all = new int[m_SubMeshes.Sum(s => s.Length)];
            int at = 0;
            foreach (var s in m_SubMeshes)
            {
                s.Span.CopyTo(all.AsSpan(at));
                at += s.Length;
            }
            return all;
        }
        set
        {
            m_SubMeshes.Clear();
            m_SubMeshes.Add(CheckIndices(value));
            Version++;
        }
    }

    public int[] GetTriangles(int subMesh) => m_SubMeshes[subMesh].ToArray();

    public void SetTriangles(int[] triangles, int subMesh, bool calculateBounds = true)
    {
        if (subMesh < 0 || subMesh >= m_SubMeshes.Count) throw new ArgumentOutOfRangeException(nameof(subMesh));
        m_SubMeshes[subMesh] = CheckIndices(triangles);
        Version++;
        if (calculateBounds) RecalculateBounds();
    }

    public void Clear()
    {
        ClearData();
        Version++;
    }

    private void ClearData()
    {
        TakeVertices([], 0, false);
        TakeNormals([], 0, false);
        TakeUv([], 0, false);
        m_BoneWeights = [];
        m_BindPoses = [];
        m_SubMeshes.Clear();
        m_SubMeshes.Add(ReadOnlyMemory<int>.Empty);
        Bounds = default;
    }

    public void RecalculateBounds()
    {
        var vertices = VerticesSpan;
        if (vertices.Length == 0) { Bounds = default; return; }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangles (shared vertices are smoothed).</summary>
    public void RecalculateNormals()
    {
        var vertices = VerticesSpan;
        var normals = new Vector3[vertices.Length];
        foreach (var memory in m_SubMeshes)
        {
            var sub = memory.Span;
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                var a = vertices[sub[i]];
                var n = Vector3.Cross(vertices[sub[i + 1]] - a, vertices[sub[i + 2]] - a);
                normals[sub[i]] += n;
                normals[sub[i + 1]] += n;
                normals[sub[i + 2]] += n;
            }
        }
        for (int i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }
        TakeNormals(normals, normals.Length, false);
        Version++;
    }

    public Mesh Copy(string? name = null)
    {
        var copy = new Mesh(name ?? Name)
        {
            m_BoneWeights = (BoneWeight[])m_BoneWeights.Clone(),
            m_BindPoses = (Matrix4x4[])m_BindPoses.Clone(),
            Bounds = Bounds,
        };
        copy.TakeVertices(VerticesSpan.ToArray(), m_VertexCount, false);
        copy.TakeNormals(NormalsSpan.ToArray(), m_NormalCount, false);
        copy.TakeUv(UvSpan.ToArray(), m_UvCount, false);
        copy.m_SubMeshes.Clear();
        foreach (var s in m_SubMeshes) copy.m_SubMeshes.Add(s.ToArray());
        return copy;
    }

    internal override Asset CopyForOwner() => Copy();

    protected override void OnRelease()
    {
        ReleaseBackend?.Invoke(this);
        BackendData = null;
        // rented arrays go back to the pool, so nothing may read them through this mesh any more
        if (m_RentedVertices || m_RentedNormals || m_RentedUv) ClearData();
    }

    private static int[] CheckIndices(int[] triangles)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle lists hold a multiple of three indices.", nameof(triangles));
        return (int[])triangles.Clone();
    }
}
