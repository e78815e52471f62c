using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game;

/// <summary>
/// Rehearses one cut at start-up on a hidden enemy figure far below the stage: the bake of its skinned mesh, the cut,
/// a body and a convex collider for each half, and the physics build of them; then removes it all within the same
/// call, before anything draws, steps or collides with it. The first real cut of a battle then finds its code
/// compiled and its types loaded, rather than paying for that inside its frame. No sound, vibration or event comes
/// of it.
/// </summary>
public static class CutWarmUp
{
    private static readonly Vector3 ms_Hidden = new(0f, -10000f, 0f);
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

    // Figures cut, and each half cut again: besides compiling the code, the pieces' arrays go to the mesh buffer pool
    // when they are removed, so that a stage's first cuts take kept arrays rather than fresh ones from the collector.
    private const int STOCKED_FIGURES = 12;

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
        var body = new Entity("Body");
        body.Transform.SetParent(root.Transform, false);
        var rig = Figures.Enemy;
        var materials = rig.Slots.Select(slot => (Material?)new Material(slot)).ToArray();
        var cap = new Material("CutWarmUpCap");
        made.AddRange(materials!);
        made.Add(cap);
        var skinned = rig.CreateSkinned(body, materials);
        var cuttable = body.AddComponent<CuttableMesh>();
        cuttable.m_SkinnedMeshRenderer = skinned;
        cuttable.ChangeSkinnedMeshToMeshRender();
        if (body.GetComponent<MeshFilter>()?.SharedMesh is { } baked) made.Add(baked);

        var centre = root.Transform.Position + new Vector3(0f, 0.8f, 0f);
        var results = Cut(body, centre, Vector3.Normalize(new Vector3(0.4f, 1f, 0.1f)), cap, made);
        if (results == null) return;
        var halves = new[] { results.LeftResult.HalfObject, results.RightResult.HalfObject };
        foreach (var half in halves) Cut(half, centre, Vector3.Normalize(new Vector3(1f, 0.2f, -0.3f)), cap, made);
    }

    private static MeshCutResults? Cut(Entity target, Vector3 point, Vector3 normal, Material cap, List<EngineObject> made)
    {
        var results = MeshCut.CutMeshRenderer(target, point, normal, cap);
        if (results == null) return null;
        results.LetGo();
        foreach (var half in new[] { results.LeftResult, results.RightResult })
        {
            var entity = half.HalfObject;
            if (!made.Contains(entity)) made.Add(entity);
            made.Add(half.Mesh);
            var rigidbody = entity.GetComponent<Rigidbody>() ?? entity.AddComponent<Rigidbody>();
            var collider = entity.GetComponent<MeshCollider>() ?? entity.AddComponent<MeshCollider>();
            collider.SharedMesh = half.Mesh;
            rigidbody.AddForce(Vector3.UnitY, ForceMode.VelocityChange);
        }
        return results;
    }
}
