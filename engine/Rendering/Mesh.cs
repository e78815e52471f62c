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
    private readonly List<int[]> m_SubMeshes = new() { Array.Empty<int>() };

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
        var mesh = new Mesh(name) { m_Vertices = vertices, m_Normals = normals, m_Uv = uv };
        mesh.m_SubMeshes.Clear();
        foreach (var indices in subMeshes)
        {
            if (indices.Length % 3 != 0) throw new ArgumentException("Triangle lists hold a multiple of three indices.", nameof(subMeshes));
            mesh.m_SubMeshes.Add(indices);
        }
        if (mesh.m_SubMeshes.Count == 0) mesh.m_SubMeshes.Add(Array.Empty<int>());
        return mesh;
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
    public int VertexCount => m_Vertices.Length;

    public Vector3[] Vertices
    {
        get => (Vector3[])m_Vertices.Clone();
        set { m_Vertices = (Vector3[])value.Clone(); Version++; }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])m_Normals.Clone();
        set { m_Normals = (Vector3[])value.Clone(); Version++; }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])m_Uv.Clone();
        set { m_Uv = (Vector2[])value.Clone(); Version++; }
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
    public ReadOnlySpan<Vector3> VerticesSpan => m_Vertices;
    public ReadOnlySpan<Vector3> NormalsSpan => m_Normals;
    public ReadOnlySpan<Vector2> UvSpan => m_Uv;
    public ReadOnlySpan<BoneWeight> BoneWeightsSpan => m_BoneWeights;
    public ReadOnlySpan<Matrix4x4> BindPosesSpan => m_BindPoses;
    public ReadOnlySpan<int> SubMeshSpan(int index) => m_SubMeshes[index];

    public int SubMeshCount
    {
        get => m_SubMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one submesh.");
            while (m_SubMeshes.Count < value) m_SubMeshes.Add(Array.Empty<int>());
            if (m_SubMeshes.Count > value) m_SubMeshes.RemoveRange(value, m_SubMeshes.Count - value);
            Version++;
        }
    }

    /// <summary>All submeshes' indices, in submesh order.</summary>
    public int[] Triangles
    {
        get => m_SubMeshes.SelectMany(s => s).ToArray();
        set
        {
            m_SubMeshes.Clear();
            m_SubMeshes.Add(CheckIndices(value));
            Version++;
        }
    }

    public int[] GetTriangles(int subMesh) => (int[])m_SubMeshes[subMesh].Clone();

    public void SetTriangles(int[] triangles, int subMesh, bool calculateBounds = true)
    {
        if (subMesh < 0 || subMesh >= m_SubMeshes.Count) throw new ArgumentOutOfRangeException(nameof(subMesh));
        m_SubMeshes[subMesh] = CheckIndices(triangles);
        Version++;
        if (calculateBounds) RecalculateBounds();
    }

    public void Clear()
    {
        m_Vertices = [];
        m_Normals = [];
        m_Uv = [];
        m_BoneWeights = [];
        m_BindPoses = [];
        m_SubMeshes.Clear();
        m_SubMeshes.Add(Array.Empty<int>());
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (m_Vertices.Length == 0) { Bounds = default; return; }
        var min = m_Vertices[0];
        var max = m_Vertices[0];
        foreach (var v in m_Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangles (shared vertices are smoothed).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[m_Vertices.Length];
        foreach (var sub in m_SubMeshes)
        {
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                var a = m_Vertices[sub[i]];
                var n = Vector3.Cross(m_Vertices[sub[i + 1]] - a, m_Vertices[sub[i + 2]] - a);
                normals[sub[i]] += n;
                normals[sub[i + 1]] += n;
                normals[sub[i + 2]] += n;
            }
        }
        for (int i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }
        m_Normals = normals;
        Version++;
    }

    public Mesh Copy(string? name = null)
    {
        var copy = new Mesh(name ?? Name)
        {
            m_Vertices = (Vector3[])m_Vertices.Clone(),
            m_Normals = (Vector3[])m_Normals.Clone(),
            m_Uv = (Vector2[])m_Uv.Clone(),
            m_BoneWeights = (BoneWeight[])m_BoneWeights.Clone(),
            m_BindPoses = (Matrix4x4[])m_BindPoses.Clone(),
            Bounds = Bounds,
        };
        copy.m_SubMeshes.Clear();
        foreach (var s in m_SubMeshes) copy.m_SubMeshes.Add((int[])s.Clone());
        return copy;
    }

    internal override Asset CopyForOwner() => Copy();

    protected override void OnRelease()
    {
        ReleaseBackend?.Invoke(this);
        BackendData = null;
    }

    private static int[] CheckIndices(int[] triangles)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle lists hold a multiple of three indices.", nameof(triangles));
        return (int[])triangles.Clone();
    }
}
