using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game;

/// <summary>
/// Cuts a skinned character so that the second half gets a skeleton of its own (a copy of the bone hierarchy, bound
/// by bone name), and switches off the colliders of bones that a half no longer uses. Not re-entrant, like the cutter.
/// </summary>
public static class CharacterMeshCut
{
    private static readonly HashSet<int> ms_BoneIndexHashSet = new();
    private static readonly Dictionary<string, int> ms_BoneDictionary = new();

    public static MeshCutResults? Cut(Entity? target, Vector3 anchorPoint, Vector3 normalDirection, Material? capMaterial)
    {
        if (!EngineObject.IsAlive(target)) return null;
        var renderer = target!.GetComponent<SkinnedMeshRenderer>();
        if (renderer == null) return null;
        var results = MeshCut.CutSkinnedMesh(target, anchorPoint, normalDirection, capMaterial);
        if (results == null) return null;

        var bones = renderer.Bones;
        var rootBone = renderer.RootBone;
        var right = results.RightResult.HalfObject;
        var rightRenderer = right.GetComponent<SkinnedMeshRenderer>()!;
        if (EngineObject.IsAlive(rootBone))
        {
            ms_BoneDictionary.Clear();
            for (int i = 0; i < bones.Length; i++)
            {
                if (EngineObject.IsAlive(bones[i])) ms_BoneDictionary[bones[i]!.Entity.Name] = i;
            }

            // the copy sits where the source skeleton's parent is, so the copied bones start on the source's
            var rightRoot = new Entity("RightRoot");
            var skeletonParent = rootBone!.Parent;
            if (skeletonParent != null)
            {
                rightRoot.Transform.SetPositionAndRotation(skeletonParent.Position, skeletonParent.Rotation);
                rightRoot.Transform.LocalScale = skeletonParent.LossyScale;
            }
            var copiedRoot = EngineObject.Instantiate(rootBone, rightRoot.Transform);

            var newBones = new Transform?[bones.Length];
            foreach (var bone in copiedRoot.Entity.GetComponentsInChildren<Transform>())
            {
                // transforms that are not bones (props riding the skeleton) have no slot
                if (bone != copiedRoot && ms_BoneDictionary.TryGetValue(bone.Entity.Name, out int index)) newBones[index] = bone;
            }
            // the copy of the root is renamed, so it takes the root's slot by the source root's name
            if (ms_BoneDictionary.TryGetValue(rootBone.Entity.Name, out int rootIndex)) newBones[rootIndex] = copiedRoot;

            rightRenderer.Bones = newBones;
            rightRenderer.RootBone = copiedRoot;
            right.Transform.SetParent(rightRoot.Transform, true);
        }
        else
        {
            Log.Warning($"'{target.Name}' has no root bone to copy; its cut half '{right.Name}' stays on the source skeleton.");
        }

        OptimizeCollider(renderer);
        OptimizeCollider(rightRenderer);
        return results;
    }

    /// <summary>Disables the colliders of the bones that no bone-weight slot of the renderer's mesh names.</summary>
    public static void OptimizeCollider(SkinnedMeshRenderer? skinnedMeshRenderer)
    {
        if (skinnedMeshRenderer == null || !EngineObject.IsAlive(skinnedMeshRenderer.SharedMesh)) return;
        ms_BoneIndexHashSet.Clear();
        AddBoneIndices(skinnedMeshRenderer.SharedMesh!);
        DisableUnusedBoneColliders(skinnedMeshRenderer.Bones);
    }

    /// <summary>The same over every skinned renderer below a root, against the first renderer's bone list.</summary>
    public static void OptimizeColliderAllAtOnce(Entity? targetRoot)
    {
        if (!EngineObject.IsAlive(targetRoot)) return;
        var renderers = targetRoot!.GetComponentsInChildren<SkinnedMeshRenderer>();
        if (renderers.Length == 0) return;
        ms_BoneIndexHashSet.Clear();
        foreach (var renderer in renderers)
        {
            var mesh = renderer.SharedMesh;
            if (!EngineObject.IsAlive(mesh) || mesh!.VertexCount == 0) renderer.Enabled = false;
            else AddBoneIndices(mesh);
        }
        DisableUnusedBoneColliders(renderers[0].Bones);
    }

    // every slot counts, also one whose weight is zero
    private static void AddBoneIndices(Mesh mesh)
    {
        foreach (var weight in mesh.BoneWeightsSpan)
        {
            ms_BoneIndexHashSet.Add(weight.BoneIndex0);
            ms_BoneIndexHashSet.Add(weight.BoneIndex1);
            ms_BoneIndexHashSet.Add(weight.BoneIndex2);
            ms_BoneIndexHashSet.Add(weight.BoneIndex3);
        }
    }

    private static void DisableUnusedBoneColliders(Transform?[] bones)
    {
        for (int i = 0; i < bones.Length; i++)
        {
            if (ms_BoneIndexHashSet.Contains(i) || !EngineObject.IsAlive(bones[i])) continue;
            foreach (var collider in bones[i]!.Entity.GetComponents<Collider>()) collider.Enabled = false;
        }
    }
}
