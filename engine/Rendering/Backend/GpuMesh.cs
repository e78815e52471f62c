using System.Numerics;
using RL = Raylib_cs;

namespace Engine.Rendering.Backend;

/// <summary>
/// The GPU copy of a <see cref="Mesh"/>: one Raylib mesh per submesh, uploaded on first draw and again when the mesh's
/// version changes. Each part holds only the vertices its submesh uses; it is indexed when they fit 16-bit indices and
/// pay off, and drawn unindexed otherwise (the cutter's one-vertex-per-corner output, or more than 65535 vertices).
/// Triangles are uploaded with reversed winding: the view mirrors Z, which turns the engine's front faces around.
/// On request it also holds every part in one mesh with a colour per vertex (each part's material colour), so a
/// mesh whose submeshes differ only in colour is one draw.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    internal sealed class Part
    {
        public RL.Mesh Mesh;
        // the source vertex of each uploaded vertex; kept only where vertices are updated later (dynamic meshes)
        public int[] Source = [];
        public int Count;
        public bool Uploaded;
    }

    private Part[] m_Parts = [];
    private RL.Mesh m_Merged;
    private bool m_HasMerged;
    private bool m_CannotMerge;
    // where each part's vertices start in the merged mesh (one more than the parts: the end); the merged mesh's
    // vertices are the parts' in order, so a vertex's part and source vertex follow from it
    private int[] m_MergedStart = [];
    private SubmeshLook[] m_MergedLooks = [];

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
            // the cutter's output lists its vertices in order, a corner each: uploaded as it is, with the winding
            // turned, and without a list of sources (a cut frame would allocate one per new piece)
            bool corners = !Dynamic && indices.Length % 3 == 0 && MeshBufferPool.IsSequence(indices)
                && indices[0] >= 0 && indices[0] + indices.Length <= vertices.Length;
            SubMeshLayout layout = default;
            if (!corners)
            {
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
            }

            int n = corners ? indices.Length : part.Source.Length;
            int first = corners ? indices[0] : 0;
            part.Count = n;
            var m = new RL.Mesh { VertexCount = n, TriangleCount = indices.Length / 3 };
            m.Vertices = RL.Raylib.New<float>((uint)(n * 3));
            m.Normals = RL.Raylib.New<float>((uint)(n * 3));
            m.TexCoords = RL.Raylib.New<float>((uint)(n * 2));
            for (int k = 0; k < n; k++)
            {
                // a triangle's second and third corners swap places
                int v = corners ? first + k + (k % 3 == 1 ? 1 : k % 3 == 2 ? -1 : 0) : part.Source[k];
                Write3(m.Vertices, k, vertices[v]);
                Write3(m.Normals, k, v < normals.Length ? normals[v] : Vector3.UnitY);
                var uv = v < uvs.Length ? uvs[v] : Vector2.Zero;
                m.TexCoords[k * 2] = uv.X;
                m.TexCoords[k * 2 + 1] = uv.Y;
            }
            if (!corners && layout.Indices != null)
            {
                m.Indices = RL.Raylib.New<ushort>((uint)layout.Indices.Length);
                for (int t = 0; t < layout.Indices.Length; t++) m.Indices[t] = layout.Indices[t];
            }
            RL.Raylib.UploadMesh(ref m, Dynamic);
            part.Mesh = m;
            part.Uploaded = true;
        }
    }

    /// <summary>
    /// Every part in one mesh, part <c>s</c> with the colour, emission and rim of <paramref name="looks"/>[s] per vertex
    /// (left as they are when <paramref name="relook"/> is false: depth only); false when the parts do not fit one
    /// mesh of 16-bit indices (then they are drawn one by one).
    /// </summary>
    public bool TryMerged(ReadOnlySpan<SubmeshLook> looks, bool relook, out RL.Mesh mesh)
    {
        mesh = default;
        if (m_CannotMerge || (!m_HasMerged && !BuildMerged())) return false;
        mesh = m_Merged;
        if (!relook) return true;
        bool changed = false;
        for (int s = 0; s < m_MergedLooks.Length; s++)
        {
            var look = s < looks.Length ? looks[s] : SubmeshLook.Plain;
            if (look == m_MergedLooks[s]) continue;
            m_MergedLooks[s] = look;
            changed = true;
        }
        if (!changed) return true;
        for (int s = 0; s < m_MergedLooks.Length; s++)
        {
            var look = m_MergedLooks[s];
            var (r, g, b, a) = look.Color.ToBytes();
            var e = look.Emission.ToVector3();
            for (int k = m_MergedStart[s]; k < m_MergedStart[s + 1]; k++)
            {
                m_Merged.Colors[k * 4] = r;
                m_Merged.Colors[k * 4 + 1] = g;
                m_Merged.Colors[k * 4 + 2] = b;
                m_Merged.Colors[k * 4 + 3] = a;
                m_Merged.Tangents[k * 4] = e.X;
                m_Merged.Tangents[k * 4 + 1] = e.Y;
                m_Merged.Tangents[k * 4 + 2] = e.Z;
                m_Merged.Tangents[k * 4 + 3] = look.Rim;
            }
        }
        int count = m_MergedStart[^1];
        RL.Raylib.UpdateMeshBuffer(m_Merged, 3, m_Merged.Colors, count * 4, 0);
        RL.Raylib.UpdateMeshBuffer(m_Merged, 4, m_Merged.Tangents, count * 4 * sizeof(float), 0);
        return true;
    }

    private bool BuildMerged()
    {
        int vertices = 0, indices = 0;
        foreach (var part in m_Parts)
        {
            if (!part.Uploaded) continue;
            vertices += part.Count;
            indices += part.Mesh.Indices != null ? part.Mesh.TriangleCount * 3 : part.Count;
        }
        if (vertices == 0 || vertices > ushort.MaxValue + 1)
        {
            m_CannotMerge = true;
            return false;
        }
        var m = new RL.Mesh { VertexCount = vertices, TriangleCount = indices / 3 };
        m.Vertices = RL.Raylib.New<float>((uint)(vertices * 3));
        m.Normals = RL.Raylib.New<float>((uint)(vertices * 3));
        m.TexCoords = RL.Raylib.New<float>((uint)(vertices * 2));
        m.Colors = RL.Raylib.New<byte>((uint)(vertices * 4));
        m.Tangents = RL.Raylib.New<float>((uint)(vertices * 4));
        m.Indices = RL.Raylib.New<ushort>((uint)indices);
        m_MergedStart = new int[m_Parts.Length + 1];
        m_MergedLooks = new SubmeshLook[m_Parts.Length];
        int v = 0, i = 0;
        for (int s = 0; s < m_Parts.Length; s++)
        {
            var part = m_Parts[s];
            m_MergedLooks[s] = SubmeshLook.Plain;
            m_MergedStart[s] = v;
            m_MergedStart[s + 1] = v;
            if (!part.Uploaded) continue;
            int n = part.Count;
            for (int k = 0; k < n; k++)
            {
                for (int c = 0; c < 3; c++)
                {
                    m.Vertices[(v + k) * 3 + c] = part.Mesh.Vertices[k * 3 + c];
                    m.Normals[(v + k) * 3 + c] = part.Mesh.Normals[k * 3 + c];
                }
                m.TexCoords[(v + k) * 2] = part.Mesh.TexCoords[k * 2];
                m.TexCoords[(v + k) * 2 + 1] = part.Mesh.TexCoords[k * 2 + 1];
                for (int c = 0; c < 4; c++) m.Colors[(v + k) * 4 + c] = 255;
                for (int c = 0; c < 3; c++) m.Tangents[(v + k) * 4 + c] = 0f;
                m.Tangents[(v + k) * 4 + 3] = SubmeshLook.Plain.Rim;
            }
            if (part.Mesh.Indices != null)
            {
                for (int t = 0; t < part.Mesh.TriangleCount * 3; t++) m.Indices[i++] = (ushort)(part.Mesh.Indices[t] + v);
            }
            else
            {
                for (int k = 0; k < n; k++) m.Indices[i++] = (ushort)(k + v);
            }
            v += n;
            m_MergedStart[s + 1] = v;
        }
        // colours follow the materials, so the buffers stay writable
        RL.Raylib.UploadMesh(ref m, true);
        m_Merged = m;
        m_HasMerged = true;
        return true;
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
        if (!m_HasMerged) return;
        for (int s = 0; s < m_Parts.Length; s++)
        {
            var part = m_Parts[s];
            if (!part.Uploaded) continue;
            int start = m_MergedStart[s];
            for (int k = 0; k < part.Source.Length; k++)
            {
                int v = part.Source[k];
                Write3(m_Merged.Vertices, start + k, positions[v]);
                if (v < normals.Length) Write3(m_Merged.Normals, start + k, normals[v]);
            }
        }
        int count = m_MergedStart[^1];
        RL.Raylib.UpdateMeshBuffer(m_Merged, 0, m_Merged.Vertices, count * 3 * sizeof(float), 0);
        RL.Raylib.UpdateMeshBuffer(m_Merged, 2, m_Merged.Normals, count * 3 * sizeof(float), 0);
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
        if (m_HasMerged) RL.Raylib.UnloadMesh(m_Merged);
        m_HasMerged = false;
        m_CannotMerge = false;
    }

    public void Dispose()
    {
        Release();
        Version = -1;
    }
}
