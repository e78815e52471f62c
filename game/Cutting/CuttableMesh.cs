using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game;

/// <summary>
/// Marks an object the sword can cut: the root of the thing it belongs to, the material of its cut faces,
/// the bake of a skinned mesh before its first cut, and a one-shot report when it falls out of the world.
/// </summary>
public class CuttableMesh : Behaviour
{
    public const float FALL_HEIGHT = -70f;
    public const float MIN_PIECE_SIZE = 0.001f;

    public Transform? m_MainRoot;
    public Material? m_CutMaterial;
    public bool m_IsSkinMesh;
    public MeshRenderer? m_MeshRenderer;
    public SkinnedMeshRenderer? m_SkinnedMeshRenderer;
    public MeshFilter? m_MeshFilter;
    public Action? m_OnFall;
    public Action? m_OnCutted;

    protected override void OnStart()
    {
        m_MainRoot ??= Transform;
        var skinned = GetComponent<SkinnedMeshRenderer>();
        if (skinned != null)
        {
            m_SkinnedMeshRenderer = skinned;
            SkinnedMeshPrepare();
            m_IsSkinMesh = true;
        }
        Entity.Tag = Definition.CUTTABLE_MESH_TAG;
    }

    protected override void OnUpdate()
    {
        if (Transform.Position.Y >= FALL_HEIGHT) return;
        var fall = m_OnFall;
        m_OnFall = null;
        fall?.Invoke();
    }

    private void SkinnedMeshPrepare()
    {
        m_MeshRenderer = GetComponent<MeshRenderer>() ?? Entity.AddComponent<MeshRenderer>();
        m_MeshRenderer.SharedMaterials = m_SkinnedMeshRenderer!.Materials;
        m_MeshFilter = GetComponent<MeshFilter>() ?? Entity.AddComponent<MeshFilter>();
        m_SkinnedMeshRenderer.Enabled = true;
        m_MeshRenderer.Enabled = false;
    }

    /// <summary>Bakes the skinned pose into a static mesh that the cutter and the physics can use.</summary>
    public void ChangeSkinnedMeshToMeshRender()
    {
        if (m_SkinnedMeshRenderer == null) return;
        if (m_MeshRenderer == null || m_MeshFilter == null) SkinnedMeshPrepare();
        var baked = m_SkinnedMeshRenderer.BakeMesh();
        m_SkinnedMeshRenderer.Enabled = false;
        // the bake is this object's own: freed with it, or when a cut replaces it
        m_MeshFilter!.Mesh = baked;

        // The bake keeps the world scale, so the object itself must end at a world scale of one.
        var t = m_MeshFilter.Transform;
        var world = t.LossyScale;
        var local = t.LocalScale;
        t.LocalScale = new Vector3(Unscale(local.X, world.X), Unscale(local.Y, world.Y), Unscale(local.Z, world.Z));

        baked.RecalculateNormals();
        baked.RecalculateBounds();
        m_MeshRenderer!.Enabled = true;

        if (GetComponent<MeshCollider>() == null)
        {
            foreach (var collider in GetComponents<Collider>()) collider.Enabled = false;
            if (PassesSizeTest(baked))
            {
                var meshCollider = Entity.AddComponent<MeshCollider>();
                meshCollider.SharedMesh = baked;
                meshCollider.Convex = true;
            }
            else
            {
                t.Entity.SetActive(false);
            }
        }
        m_IsSkinMesh = false;
    }

    public void Cutted() => m_OnCutted?.Invoke();

    public void RefreshTransform()
    {
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
        Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>A piece large enough to simulate: thicker than 0.001 on every axis and more than two vertices.</summary>
    public static bool PassesSizeTest(Mesh? mesh)
    {
        if (mesh == null || mesh.VertexCount <= 2) return false;
        var size = mesh.Bounds.Size;
        return size.X > MIN_PIECE_SIZE && size.Y > MIN_PIECE_SIZE && size.Z > MIN_PIECE_SIZE;
    }

    private static float Unscale(float local, float world) => MathF.Abs(world) < 1e-12f ? local : local / world;
}
