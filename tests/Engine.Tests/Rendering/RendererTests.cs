/*
 * Covers who owns the meshes and materials a renderer uses, when renderers enter and leave the
 * world's list, and how bounds, trails and sky presets behave. The ownership tests share one rule:
 * reading Materials or Mesh gives the component private copies that die with it, while whatever
 * was set through the Shared properties belongs to the caller and survives. Each test that makes
 * entities opens its own HeadlessHost first and steps it by hand, so time passes only where a test
 * says so.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Backend;

namespace Engine.Tests.Rendering;

public class RendererTests
{
    [Fact]
    public void Materials_are_copied_on_first_access_and_shared_ones_stay_unchanged()
    {
        using var host = new HeadlessHost();
        var shared = new Material("Wood") { Color = Color.FromHex("#996633") };
        var a = new Entity("A").AddComponent<MeshRenderer>();
        var b = new Entity("B").AddComponent<MeshRenderer>();
        a.SharedMaterials = [shared];
        b.SharedMaterials = [shared];

        // Reading Materials is what makes the copies and puts them in the renderer's slots. Code
        // that only wants to look should read SharedMaterials, as the check on b does, since that
        // copies nothing.
        var own = a.Materials;
        own[0]!.Color = Color.White;

        // A second read must return the same copy; a new one each time would lose the colour just
        // set.
        Assert.Same(own[0], a.Materials[0]);
        Assert.NotSame(shared, own[0]);
        Assert.Equal("Wood", own[0]!.Name);
        Assert.Equal(Color.FromHex("#996633"), shared.Color);
        Assert.Same(shared, b.SharedMaterials[0]);

        EngineObject.DestroyImmediate(a.Entity);
        Assert.False(EngineObject.IsAlive(own[0]));
        Assert.True(EngineObject.IsAlive(shared));
    }

    [Fact]
    public void The_render_list_follows_enabled_flags_activity_and_destruction()
    {
        using var host = new HeadlessHost();
        // Fetched once and checked after every change, so it has to be a live view and not a
        // snapshot.
        var list = RenderWorld.Of(host.World).Renderers;
        var entity = new Entity("Crate");
        entity.AddComponent<MeshFilter>().SharedMesh = MeshBuilders.Build("crate");
        var renderer = entity.AddComponent<MeshRenderer>();
        Assert.Contains(renderer, list);

        renderer.Enabled = false;
        Assert.DoesNotContain(renderer, list);
        renderer.Enabled = true;
        // Deactivating the entity hides the renderer although its own Enabled flag is true, and
        // reactivating brings it back without touching that flag.
        entity.SetActive(false);
        Assert.DoesNotContain(renderer, list);
        entity.SetActive(true);
        Assert.Contains(renderer, list);

        var clone = EngineObject.Instantiate(entity);
        var cloned = clone.GetComponent<MeshRenderer>()!;
        Assert.Contains(cloned, list);
        // The mesh was assigned through SharedMesh, so nobody here owns it and the clone points to
        // the same one. An owned mesh is duplicated instead, as a later test shows.
        Assert.Same(entity.GetComponent<MeshFilter>()!.SharedMesh, clone.GetComponent<MeshFilter>()!.SharedMesh);

        EngineObject.Destroy(entity);
        // Destroy is checked only after a step, unlike DestroyImmediate, whose effect the other
        // tests check at once.
        host.Step();
        Assert.DoesNotContain(renderer, list);
        Assert.Contains(cloned, list);
    }

    [Fact]
    public void Mesh_renderer_bounds_follow_the_transform()
    {
        using var host = new HeadlessHost();
        var entity = new Entity("Box");
        entity.AddComponent<MeshFilter>().SharedMesh = MeshBuilders.Box(new Vector3(1f, 2f, 1f));
        var renderer = entity.AddComponent<MeshRenderer>();
        entity.Transform.Position = new Vector3(5f, 0f, 0f);
        entity.Transform.LocalScale = new Vector3(2f);
        Assert.Equal(new Vector3(5f, 0f, 0f), renderer.Bounds.Center);
        // The mesh size (1, 2, 1) times the scale of 2 gives (2, 4, 2). The position is not
        // scaled, so the centre stays at 5.
        Assert.Equal(new Vector3(2f, 4f, 2f), renderer.Bounds.Size);
    }

    [Fact]
    public void A_filters_own_mesh_is_a_copy_destroyed_with_it()
    {
        using var host = new HeadlessHost();
        var shared = MeshBuilders.Build("box");
        var filter = new Entity("Box").AddComponent<MeshFilter>();
        filter.SharedMesh = shared;
        // The first read of Mesh copies the shared one and makes the filter its owner; the next
        // read returns that same copy.
        var own = filter.Mesh!;
        Assert.NotSame(shared, own);
        Assert.Same(own, filter.Mesh);
        EngineObject.DestroyImmediate(filter.Entity);
        Assert.False(EngineObject.IsAlive(own));
        Assert.True(EngineObject.IsAlive(shared));
    }

    [Fact]
    public void A_shared_material_put_over_an_own_copy_stays_the_callers_when_the_renderer_goes()
    {
        using var host = new HeadlessHost();
        var renderer = new Entity("Crate").AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [new Material("Side"), new Material("Top")];
        var own = renderer.Materials;
        var shared = new Material("Shared");

        // Replaces slot 0 only. The earlier copy in that slot drops out of the renderer's
        // ownership without being destroyed, while the copy in slot 1 stays owned.
        renderer.SharedMaterial = shared;
        Assert.NotSame(shared, renderer.Materials[0]); // asking for its own again copies the new one
        var ownAgain = renderer.Materials;
        // By now the renderer owns the second copy made for slot 0 and the first copy in slot 1,
        // and exactly those two must die. The caller's material and the replaced copy both live
        // on.
        EngineObject.DestroyImmediate(renderer.Entity);

        Assert.True(EngineObject.IsAlive(shared));
        Assert.True(EngineObject.IsAlive(own[0]), "the replaced copy may still be in use by whoever took it");
        Assert.False(EngineObject.IsAlive(own[1]));
        Assert.False(EngineObject.IsAlive(ownAgain[0]));
    }

    [Fact]
    public void A_copy_of_a_part_that_owns_its_mesh_and_materials_keeps_drawing_them_when_the_original_goes()
    {
        using var host = new HeadlessHost();
        var released = new List<Mesh>();
        // The release hook is static, so the previous one is saved and put back in the finally
        // block. Otherwise a failed check here would leave later tests releasing their meshes into
        // this list.
        var previous = Mesh.ReleaseBackend;
        Mesh.ReleaseBackend = released.Add;
        try
        {
            var paint = new Material("Paint") { Color = Color.FromHex("#996633") };
            var original = new Entity("Piece");
            var mesh = MeshBuilders.Box(Vector3.One).Copy("Piece");
            // Assigning Mesh rather than SharedMesh hands ownership to the filter, so destroying
            // the entity must release this mesh.
            original.AddComponent<MeshFilter>().Mesh = mesh;
            var renderer = original.AddComponent<MeshRenderer>();
            renderer.SharedMaterials = [paint];
            var ownPaint = renderer.Materials[0]!;
            ownPaint.Color = Color.White;
            var collider = original.AddComponent<Engine.Physics.MeshCollider>();
            // The collider only refers to the filter's mesh. It is here to show that a copied
            // entity gets its references moved to the copied mesh, and that a second user does not
            // cause a second release.
            collider.SharedMesh = mesh;

            // Instantiate has to duplicate what the original owns. If the copy merely pointed to
            // the same mesh and material, it would lose both when the original is destroyed.
            var copy = EngineObject.Instantiate(original);
            var copyMesh = copy.GetComponent<MeshFilter>()!.SharedMesh!;
            var copyPaint = copy.GetComponent<MeshRenderer>()!.SharedMaterials[0]!;
            Assert.NotSame(mesh, copyMesh);
            Assert.Same(copyMesh, copy.GetComponent<Engine.Physics.MeshCollider>()!.SharedMesh); // references inside the copy follow it
            Assert.NotSame(ownPaint, copyPaint);
            Assert.Same(copyPaint, copy.GetComponent<MeshRenderer>()!.Materials[0]); // and it is the copy's own

            EngineObject.Destroy(original);
            host.Step(1f / 60f);

            // Exactly one release, for the original's mesh; the copy's mesh must not appear until
            // the copy itself goes.
            Assert.Equal([mesh], released);
            Assert.True(EngineObject.IsAlive(copyMesh));
            Assert.Equal(mesh.Vertices, copyMesh.Vertices);
            // Has no assertion of its own: the layout must build for every submesh of the
            // surviving copy without throwing.
            for (int s = 0; s < copyMesh.SubMeshCount; s++) SubMeshLayout.Build(copyMesh.SubMeshSpan(s), copyMesh.VertexCount);
            Assert.True(EngineObject.IsAlive(copyPaint));
            // White was set on the original's private material and not on paint, so this proves
            // that the copy was taken from the edited one.
            Assert.Equal(Color.White, copyPaint.Color);
            Assert.True(EngineObject.IsAlive(paint));

            EngineObject.Destroy(copy);
            host.Step(1f / 60f);
            // The list now holds both meshes in the order their owners died, each once. Paint is
            // still alive because it only ever came in through SharedMaterials.
            Assert.Equal([mesh, copyMesh], released);
            Assert.False(EngineObject.IsAlive(copyPaint));
            Assert.True(EngineObject.IsAlive(paint));
        }
        finally
        {
            Mesh.ReleaseBackend = previous;
        }
    }

    [Fact]
    public void Trails_sample_while_emitting_and_fade_after()
    {
        using var host = new HeadlessHost();
        var entity = new Entity("Blade");
        var trail = entity.AddComponent<TrailRenderer>();
        trail.Time = 0.2f;
        for (int i = 0; i < 6; i++)
        {
            entity.Transform.Position = new Vector3(i, 0f, 0f);
            host.Step(1f / 60f);
        }
        // Six steps last 0.1 s, half of the 0.2 s lifetime, so no point has expired and each step
        // added one at the entity's new position.
        Assert.Equal(6, trail.Points.Count);
        Assert.Equal(new Vector3(5f, 0f, 0f), trail.Points[^1].Position);

        trail.Emitting = false;
        entity.Transform.Position = new Vector3(9f, 0f, 0f);
        // Twenty steps are about 0.33 s, longer than the lifetime, so all points fade. The move to
        // x = 9 would have added a point had the trail still been emitting.
        host.Run(20, 1f / 60f);
        Assert.Empty(trail.Points);
    }

    [Fact]
    public void Seven_distinct_sky_looks_and_a_clear_error_past_them()
    {
        var skies = Enumerable.Range(0, 7).Select(SkyMaterial.Preset).ToArray();
        // Counting distinct values catches a preset that repeats another's zenith colour or name.
        // Valid indices run from 0 to 6, so 7 is the first that must throw.
        Assert.Equal(7, skies.Select(s => s.ZenithColor).Distinct().Count());
        Assert.Equal(7, skies.Select(s => s.Name).Distinct().Count());
        foreach (var sky in skies)
        {
            // brighter at the horizon than at the zenith, as daylight and night skies both are
            var up = sky.Sample(Vector3.UnitY);
            // Level direction opposite to SunDirection, with Y dropped. It is not normalised here,
            // and it would be a zero vector for a preset whose SunDirection is vertical.
            var side = sky.Sample(new Vector3(-sky.SunDirection.X, 0f, -sky.SunDirection.Z));
            Assert.True(side.R + side.G + side.B > up.R + up.G + up.B);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => SkyMaterial.Preset(7));
    }
}
