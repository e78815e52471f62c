using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// CPU linear blend skinning, the one code path for drawing skinned meshes and baking them. Matrices are row-vector
/// (System.Numerics): a bind-space vertex v lands at Σ wᵢ · v · skinᵢ with skinᵢ = bindPoseᵢ · boneᵢ.LocalToWorld.
/// </summary>
public static class Skinning
{
    /// <summary>
    /// Fills <paramref name="skin"/> with each bone's bind-pose-to-world matrix; a missing or destroyed bone gets
    /// <paramref name="fallback"/>, so its vertices follow the renderer instead of collapsing to the origin.
    /// </summary>
    public static void SkinMatrices(ReadOnlySpan<Matrix4x4> bindPoses, ReadOnlySpan<Transform?> bones, Matrix4x4 fallback, Span<Matrix4x4> skin)
    {
        for (int i = 0; i < skin.Length; i++)
        {
            var bone = i < bones.Length ? bones[i] : null;
            if (bone == null || !EngineObject.IsAlive(bone) || i >= bindPoses.Length) skin[i] = fallback;
            else skin[i] = bindPoses[i] * bone.LocalToWorldMatrix;
        }
    }

    /// <summary>
    /// Skins every vertex of <paramref name="mesh"/> with <paramref name="skin"/> into <paramref name="positions"/> and
    /// <paramref name="normals"/>. Vertices without weight (or a mesh without weights) use <paramref name="fallback"/>.
    /// Weights that do not sum to one are normalised; slots pointing past the matrices are ignored.
    /// </summary>
    public static void Skin(Mesh mesh, ReadOnlySpan<Matrix4x4> skin, Matrix4x4 fallback, Span<Vector3> positions, Span<Vector3> normals)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var verts = mesh.VerticesSpan;
        var norms = mesh.NormalsSpan;
        var weights = mesh.BoneWeightsSpan;
        if (positions.Length < verts.Length) throw new ArgumentException("Position buffer is shorter than the mesh.", nameof(positions));
        bool withNormals = norms.Length == verts.Length && normals.Length >= verts.Length;

        Span<Matrix4x4> normalSkin = skin.Length <= 256 ? stackalloc Matrix4x4[skin.Length] : new Matrix4x4[skin.Length];
        for (int i = 0; i < skin.Length; i++) normalSkin[i] = NormalMatrix(skin[i]);
        var fallbackNormal = NormalMatrix(fallback);

        for (int v = 0; v < verts.Length; v++)
        {
            var p = verts[v];
            var n = withNormals ? norms[v] : Vector3.Zero;
            Vector3 sp = Vector3.Zero, sn = Vector3.Zero;
            float total = 0f;
            if (v < weights.Length)
            {
                var w = weights[v];
                Accumulate(w.BoneIndex0, w.Weight0, p, n, skin, normalSkin, ref sp, ref sn, ref total);
                Accumulate(w.BoneIndex1, w.Weight1, p, n, skin, normalSkin, ref sp, ref sn, ref total);
                Accumulate(w.BoneIndex2, w.Weight2, p, n, skin, normalSkin, ref sp, ref sn, ref total);
                Accumulate(w.BoneIndex3, w.Weight3, p, n, skin, normalSkin, ref sp, ref sn, ref total);
            }
            if (total <= 1e-6f)
            {
                positions[v] = Vector3.Transform(p, fallback);
                if (withNormals) normals[v] = SafeNormalize(Vector3.TransformNormal(n, fallbackNormal));
                continue;
            }
            positions[v] = sp / total;
            if (withNormals) normals[v] = SafeNormalize(sn);
        }
    }

    private static void Accumulate(int bone, float weight, Vector3 p, Vector3 n, ReadOnlySpan<Matrix4x4> skin, ReadOnlySpan<Matrix4x4> normalSkin,
        ref Vector3 sp, ref Vector3 sn, ref float total)
    {
        // NaN weights fall out here too
        if (!(weight > 0f) || bone < 0 || bone >= skin.Length) return;
        sp += Vector3.Transform(p, skin[bone]) * weight;
        sn += Vector3.TransformNormal(n, normalSkin[bone]) * weight;
        total += weight;
    }

    /// <summary>Inverse transpose, so normals stay perpendicular under non-uniform scale.</summary>
    internal static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        m.Translation = Vector3.Zero;
        return Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
    }

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.UnitY;
}
