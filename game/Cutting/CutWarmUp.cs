using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game;

/// <summary>
/// Rehearses cuts at start-up on hidden enemy figures far below the stage: the bake of a skinned mesh, the cut, a body
/// and a convex collider for each half, and the physics build of them, then the figures' parts cut down to eighths;
/// then removes it all within the same call, before anything draws, steps or collides with it. The first real cut of
/// a battle then finds its code compiled, its types loaded and arrays for its pieces kept, rather than paying for
/// that inside its frame. No sound, vibration or event comes of it.
/// </summary>
public static class CutWarmUp
{
    private static readonly Vector3 ms_Hidden = new(0f, -10000f, 0f);
    private static readonly Vector3[] ms_Blades =
    [
        Vector3.Normalize(new Vector3(0.4f, 1f, 0.1f)), Vector3.Normalize(new Vector3(1f, 0.2f, -0.3f)), Vector3.Normalize(new Vector3(-0.2f, 0.3f, 1f)),
    ];
    private static bool ms_Done;

    /// <summary>Runs the rehearsal once per process; a failure is logged and changes nothing else.</summary>
    public static void Run(World world)
    {
        if (!ms_Done)
        {
            ms_Done = true;
            Rehearse(world);
        }
        // The rehearsal's flush builds the bodies the scene has so far; every start builds them here, so that the
        // first game of a process plays as those after it.
        world.GetModule<PhysicsWorld>()?.Flush();
    }

    // Sets of an enemy's parts cut, each piece again twice: the pieces' arrays go to the mesh buffer pool when they are
    // removed, so that a stage's first cuts take kept arrays rather than fresh ones, which would bring full collections.
    private const int STOCKED_FIGURES = 2;

    /// <summary>The rehearsal itself, whether or not it ran before.</summary>
    internal static void Rehearse(World world)
    {
        var made = new List<EngineObject>();
        // GetSide answers for the cuts the player made, not for this one
        var blade = MeshCut.Blade;
        try
        {
            for (int figure = 0; figure < STOCKED_FIGURES; figure++) RehearseOn(figure, made);
            world.GetModule<PhysicsWorld>()?.Flush();
        }
        catch (Exception ex)
        {
            Log.Warning($"The cut rehearsal at start-up failed ({ex.Message}); the first cut may take longer.");
        }
        finally
        {
            // entities first: their components let go of the meshes and materials before those go
            foreach (var item in made.OrderBy(o => o is Entity ? 0 : 1))
            {
                if (EngineObject.IsAlive(item)) EngineObject.DestroyImmediate(item);
            }
            // their bodies leave the physics world now, not after a step at the bottom of it
            world.GetModule<PhysicsWorld>()?.Flush();
            MeshCut.Blade = blade;
        }
    }

    private static void RehearseOn(int figure, List<EngineObject> made)
    {
        var root = new Entity("CutWarmUp");
        made.Add(root);
        root.Transform.Position = ms_Hidden + new Vector3(10f * figure, 0f, 0f);
        var rig = Figures.Enemy;
        var materials = rig.Slots.Select(slot => (Material?)new Material(slot)).ToArray();
        var cap = new Material("CutWarmUpCap");
        made.AddRange(materials!);
        made.Add(cap);
        if (figure == 0)
        {
            // the whole figure: the bake's code, and the physics build of its halves
            var body = new Entity("Body");
            body.Transform.SetParent(root.Transform, false);
            var skinned = rig.CreateSkinned(body, materials);
            var cuttable = body.AddComponent<CuttableMesh>();
            cuttable.m_SkinnedMeshRenderer = skinned;
            cuttable.ChangeSkinnedMeshToMeshRender();
            if (body.GetComponent<MeshFilter>()?.SharedMesh is { } baked) made.Add(baked);
            CutAgain(body, root.Transform.Position + new Vector3(0f, 0.8f, 0f), 0, cap, made, bodies: true);
        }
        // a stage's enemies are cut part by part
        var parts = new Entity("CutWarmUpParts");
        made.Add(parts);
        parts.Transform.Position = root.Transform.Position + new Vector3(0f, 0f, 10f);
        foreach (var part in rig.CreateParts(parts, materials))
        {
            made.Add(part.Entity);
            if (part.Entity.GetComponent<MeshFilter>()?.SharedMesh is { } mesh) made.Add(mesh);
            CutAgain(part.Entity, part.Transform.Position, 0, cap, made, bodies: false);
        }
    }

    // each piece cut again through the same point along the next blade, down to pieces of an eighth
    private static void CutAgain(Entity target, Vector3 point, int depth, Material cap, List<EngineObject> made, bool bodies)
    {
        if (depth >= ms_Blades.Length) return;
        var results = MeshCut.CutMeshRenderer(target, point, ms_Blades[depth], cap);
        if (results == null) return;
        results.LetGo();
        foreach (var half in new[] { results.LeftResult, results.RightResult })
        {
            var entity = half.HalfObject;
            if (!made.Contains(entity)) made.Add(entity);
            made.Add(half.Mesh);
            // bodies for the first cut's halves only: that compiles the physics build, the other cuts only stock the pool
            if (!bodies) continue;
            var rigidbody = entity.GetComponent<Rigidbody>() ?? entity.AddComponent<Rigidbody>();
            var collider = entity.GetComponent<MeshCollider>() ?? entity.AddComponent<MeshCollider>();
            collider.SharedMesh = half.Mesh;
            rigidbody.AddForce(Vector3.UnitY, ForceMode.VelocityChange);
        }
        CutAgain(results.LeftResult.HalfObject, point, depth + 1, cap, made, bodies: false);
        CutAgain(results.RightResult.HalfObject, point, depth + 1, cap, made, bodies: false);
    }
}
