using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh deformed by a skeleton: bone i of <see cref="Bones"/> moves the vertices weighted to it, relative to
/// bind pose i of the mesh. Skinning runs on the CPU (<see cref="Skinning"/>), and <see cref="BakeMesh(Mesh)"/> uses
/// the very same code, so a baked mesh matches the drawn pose.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [Serialized] private Mesh? m_SharedMesh;
    [Serialized] private Transform?[] m_Bones = [];
    [Serialized] private Transform? m_RootBone;

    public Mesh? SharedMesh
    {
        get => m_SharedMesh;
        set => m_SharedMesh = value;
    }

    /// <summary>Bone transforms by the index that the mesh's bone weights and bind poses use.</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])m_Bones.Clone();
        set => m_Bones = (Transform?[])(value ?? []).Clone();
    }

    internal ReadOnlySpan<Transform?> BoneSpan => m_Bones;

    /// <summary>The skeleton's top bone (informational; bounds and fallbacks use the renderer's own transform).</summary>
    public Transform? RootBone
    {
        get => m_RootBone;
        set => m_RootBone = value;
    }

    /// <summary>Each vertex's world position and normal in the current pose.</summary>
    public void SkinToWorld(Span<Vector3> positions, Span<Vector3> normals)
    {
        var mesh = m_SharedMesh ?? throw new InvalidOperationException($"Skinned renderer on '{Entity.Name}' has no mesh.");
        int boneCount = Math.Max(mesh.BindPosesSpan.Length, m_Bones.Length);
        var fallback = Transform.LocalToWorldMatrix;
        Span<Matrix4x4> skin = boneCount <= 128 ? stackalloc Matrix4x4[boneCount] : new Matrix4x4[boneCount];
        Skinning.SkinMatrices(mesh.BindPosesSpan, m_Bones, fallback, skin);
        Skinning.Skin(mesh, skin, fallback, positions, normals);
    }

    /// <summary>
    /// Writes the current pose into <paramref name="target"/> as a static mesh in this renderer's space without its
    /// scale (position and rotation removed, world scale kept), with the source's UVs and submeshes and no weights.
    /// </summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var mesh = m_SharedMesh ?? throw new InvalidOperationException($"Skinned renderer on '{Entity.Name}' has no mesh.");
        int n = mesh.VertexCount;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        SkinToWorld(positions, normals);

        var toLocal = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(Transform.Rotation)));
        var origin = Transform.Position;
        for (int i = 0; i < n; i++)
        {
            positions[i] = Vector3.Transform(positions[i] - origin, toLocal);
            normals[i] = Vector3.TransformNormal(normals[i], toLocal);
        }

        target.Clear();
        target.Vertices = positions;
        if (mesh.NormalsSpan.Length == n) target.Normals = normals;
        target.Uv = mesh.UvSpan.ToArray();
        target.SubMeshCount = mesh.SubMeshCount;
        for (int s = 0; s < mesh.SubMeshCount; s++) target.SetTriangles(mesh.SubMeshSpan(s).ToArray(), s, false);
        target.RecalculateBounds();
    }

    /// <summary>A new mesh named after the source with the current pose baked in.</summary>
    public Mesh BakeMesh()
    {
        var baked = new Mesh(m_SharedMesh?.Name ?? "Baked");
        BakeMesh(baked);
        return baked;
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = m_SharedMesh;
            if (mesh == null || mesh.VertexCount == 0) return new Bounds(Transform.Position, default);
            var positions = new Vector3[mesh.VertexCount];
            SkinToWorld(positions, Span<Vector3>.Empty);
            var b = new Bounds(positions[0], default);
            foreach (var p in positions) b.Encapsulate(p);
            return b;
        }
    }
}
