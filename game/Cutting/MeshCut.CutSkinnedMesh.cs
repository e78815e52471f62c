using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;

namespace Game;

public static partial class MeshCut
{
    /// <summary>
    /// Cuts a skinned renderer's mesh without baking it: both halves follow the same skeleton, each vertex taking the
    /// bone weight of the source vertex at its position (or the nearest one), and both keep the source's bind poses.
    /// Null, with nothing changed, when the target, its skinned renderer or mesh, or the cap material is missing, or the
    /// normal is too short.
    /// </summary>
    public static MeshCutResults? CutSkinnedMesh(Entity? target, Vector3 anchorPoint, Vector3 normalDirection, Material? capMaterial)
    {
        if (!EngineObject.IsAlive(target) || !EngineObject.IsAlive(capMaterial)) return null;
        var renderer = target!.GetComponent<SkinnedMeshRenderer>();
        if (renderer == null) return null;
        var mesh = renderer.SharedMesh;
        if (!EngineObject.IsAlive(mesh)) return null;

        var results = Cut(target, mesh!, renderer.SharedMaterials, anchorPoint, normalDirection, capMaterial!);
        if (results == null) return null;

        BuildBoneWeightMap(mesh!);
        var right = results.RightResult.HalfObject;
        right.Transform.SetParent(target.Transform.Parent, true);
        var rightRenderer = right.AddComponent<SkinnedMeshRenderer>();
        rightRenderer.RootBone = renderer.RootBone;
        rightRenderer.Bones = renderer.Bones;

        var bindPoses = mesh!.BindPoses;
        foreach (var half in new[] { results.LeftResult, results.RightResult })
        {
            half.Mesh.BoneWeights = WeightsOf(half.Mesh.VerticesSpan);
            half.Mesh.BindPoses = bindPoses;
        }

        var materials = results.LeftResult.ReadonlyMaterialArray.ToArray();
        renderer.SharedMesh = results.LeftResult.Mesh;
        renderer.SharedMaterials = materials;
        rightRenderer.SharedMesh = results.RightResult.Mesh;
        rightRenderer.SharedMaterials = materials;
        return results;
    }

    /// <summary>
    /// Source position to bone weight, keys in first-insertion order; where several vertices share a position the
    /// last one's weight stays. A vertex without a weight counts as unweighted.
    /// </summary>
    private static void BuildBoneWeightMap(Mesh mesh)
    {
        ms_BoneWeightDictionary.Clear();
        ms_BoneWeightKeys.Clear();
        ms_BoneWeightValues.Clear();
        ms_CachedBoneWeightList.Clear();
        var weights = mesh.BoneWeightsSpan;
        var positions = mesh.VerticesSpan;
        for (int i = 0; i < positions.Length; i++) ms_CachedBoneWeightList.Add(i < weights.Length ? weights[i] : default);

        for (int i = 0; i < positions.Length; i++)
        {
            if (ms_BoneWeightDictionary.TryGetValue(positions[i], out int slot))
            {
                ms_BoneWeightValues[slot] = ms_CachedBoneWeightList[i];
                continue;
            }
            ms_BoneWeightDictionary.Add(positions[i], ms_BoneWeightKeys.Count);
            ms_BoneWeightKeys.Add(positions[i]);
            ms_BoneWeightValues.Add(ms_CachedBoneWeightList[i]);
        }
    }

    /// <summary>The weight at each position: an exact key's, else the nearest key's (the earliest among equals).</summary>
    private static BoneWeight[] WeightsOf(ReadOnlySpan<Vector3> vertices)
    {
        var result = new BoneWeight[vertices.Length];
        var keys = CollectionsMarshal.AsSpan(ms_BoneWeightKeys);
        if (keys.Length == 0) return result;
        for (int v = 0; v < result.Length; v++)
        {
            var position = vertices[v];
            if (ms_BoneWeightDictionary.TryGetValue(position, out int slot))
            {
                result[v] = ms_BoneWeightValues[slot];
                continue;
            }
            int nearest = 0;
            float best = Vector3.Distance(keys[0], position);
            for (int k = 1; k < keys.Length; k++)
            {
                float distance = Vector3.Distance(keys[k], position);
                if (distance < best)
                {
                    best = distance;
                    nearest = k;
                }
            }
            result[v] = ms_BoneWeightValues[nearest];
        }
        return result;
    }
}
