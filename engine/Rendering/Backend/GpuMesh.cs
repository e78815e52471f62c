using System.Numerics;
using RL = Raylib_cs;

namespace Engine.Rendering.Backend;

/// <summary>
/// The GPU copy of a <see cref="Mesh"/>: one Raylib mesh per submesh, uploaded on first draw and again when the mesh's
/// version changes. Each part holds only the vertices its submesh uses; it is indexed when they fit 16-bit indices and
/// pay off, and drawn unindexed otherwise (the cutter's one-vertex-per-corner output, or more than 65535 vertices).
/// Triangles are uploaded with reversed winding: the view mirrors Z, which turns the engine's front faces around.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    internal sealed class Part
    {
        public RL.Mesh Mesh;
        public int[] Source = [];
        public bool Uploaded;
    }

    private Part[] m_Parts = [];

    public int Version { get; private set; } = -1;
    public bool Dynamic { get; }
    public IReadOnlyList<Part> Parts => m_Parts;

    public GpuMesh(bool dynamic) => Dynamic = dynamic;

    /// <summary>The static GPU copy kept on the mesh itself, uploaded or refreshed as needed.</summary>
    public static GpuMesh For(Mesh mesh)
    {
        if (mesh.BackendData is not GpuMesh gpu)
        {
            gpu = new GpuMesh(dynamic: false);
            mesh.BackendData = gpu;
        }
        gpu.Sync(mesh);
        return gpu;
    }

    /// <summary>Uploads again when the mesh changed since the last upload.</summary>
    public void Sync(Mesh mesh)
    {
        if (Version != mesh.Version) Upload(mesh);
    }

    private void Upload(Mesh mesh)
    {
        Release();
        Version = mesh.Version;
        var vertices = mesh.VerticesSpan;
        var normals = mesh.NormalsSpan;
        var uvs = mesh.UvSpan;
        m_Parts = new Part[mesh.SubMeshCount];
        for (int s = 0; s < m_Parts.Length; s++)
        {
            var part = m_Parts[s] = new Part();
            var indices = mesh.SubMeshSpan(s);
            if (indices.Length < 3) continue;
            SubMeshLayout layout;
            try
            {
                layout = SubMeshLayout.Build(indices, vertices.Length);
            }
            catch (ArgumentException ex)
            {
                Log.Error($"Mesh '{mesh.Name}' submesh {s} is not drawn: {ex.Message}");
                continue;
            }
            part.Source = layout.Source;

            int n = part.Source.Length;
            var m = new RL.Mesh { VertexCount = n, TriangleCount = indices.Length / 3 };
            m.Vertices = RL.Raylib.New<float>((uint)(n * 3));
            m.Normals = RL.Raylib.New<float>((uint)(n * 3));
            m.TexCoords = RL.Raylib.New<float>((uint)(n * 2));
            for (int k = 0; k < n; k++)
            {
                int v = part.Source[k];
                Write3(m.Vertices, k, vertices[v]);
                Write3(m.Normals, k, v < normals.Length ? normals[v] : Vector3.UnitY);
                var uv = v < uvs.Length ? uvs[v] : Vector2.Zero;
                m.TexCoords[k * 2] = uv.X;
                m.TexCoords[k * 2 + 1] = uv.Y;
            }
            if (layout.Indices != null)
            {
                m.Indices = RL.Raylib.New<ushort>((uint)layout.Indices.Length);
                for (int t = 0; t < layout.Indices.Length; t++) m.Indices[t] = layout.Indices[t];
            }
            RL.Raylib.UploadMesh(ref m, Dynamic);
            part.Mesh = m;
            part.Uploaded = true;
        }
    }

    /// <summary>Replaces positions and normals of every part from full-mesh arrays (skinned meshes each frame).</summary>
    public void UpdateVertices(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        foreach (var part in m_Parts)
        {
            if (!part.Uploaded) continue;
            int n = part.Source.Length;
            for (int k = 0; k < n; k++)
            {
                int v = part.Source[k];
                Write3(part.Mesh.Vertices, k, positions[v]);
                if (v < normals.Length) Write3(part.Mesh.Normals, k, normals[v]);
            }
            RL.Raylib.UpdateMeshBuffer(part.Mesh, 0, part.Mesh.Vertices, n * 3 * sizeof(float), 0);
            RL.Raylib.UpdateMeshBuffer(part.Mesh, 2, part.Mesh.Normals, n * 3 * sizeof(float), 0);
        }
    }

    private static void Write3(float* dst, int k, Vector3 v)
    {
        dst[k * 3] = v.X;
        dst[k * 3 + 1] = v.Y;
        dst[k * 3 + 2] = v.Z;
    }

    private void Release()
    {
        foreach (var part in m_Parts)
        {
            if (part.Uploaded) RL.Raylib.UnloadMesh(part.Mesh);
            part.Uploaded = false;
        }
        m_Parts = [];
    }

    public void Dispose()
    {
        Release();
        Version = -1;
    }
}
