/*
 * Checks what CutWarmUp.Rehearse leaves behind in a booted game: no additional entities, bodies,
 * renderers or warnings, the blade of the last real cut still in place, and a stock of pooled
 * arrays for later cuts. Each test boots its own game, rehearses, then compares the state with a
 * value taken earlier or with a fixed allocation budget.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Game.Tests.Content;

namespace Game.Tests.Cutting;

public class CutWarmUpTests
{
    [Fact]
    public void The_cut_rehearsal_leaves_nothing_behind()
    {
        using var game = new BootedGame();
        // The counts below are only a usable baseline once the frames after booting have run.
        game.Run(5);
        var physics = game.Host.World.GetOrAddModule<PhysicsWorld>();
        int entities = game.Host.World.AllEntities().Count();
        int bodies = physics.BodyCount;
        int renderers = RenderWorld.Of(game.Host.World).Renderers.Count;

        CutWarmUp.Rehearse(game.Host.World);
        // The frames after the rehearsal give destruction put off to the end of a frame time to
        // happen before the second count.
        game.Run(2);

        Assert.Equal(entities, game.Host.World.AllEntities().Count());
        Assert.Equal(bodies, physics.BodyCount);
        Assert.Equal(renderers, RenderWorld.Of(game.Host.World).Renderers.Count);
        Assert.DoesNotContain(game.Host.World.AllEntities(), e => e.Name.Contains("CutWarmUp") || e.Name.Contains("(cut"));
        Assert.Empty(game.Log.Messages(LogLevel.Warning));
    }

    public static TheoryData<Vector3> Points => new()
    {
        new Vector3(0f, 0.25f, 0f), new Vector3(0f, -0.25f, 0f), new Vector3(0f, 0.7f, 0.2f), new Vector3(3f, -0.01f, -2f), new Vector3(0f, 5f, 0f),
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_blade_after_the_rehearsal_is_the_one_of_the_last_real_cut(Vector3 point)
    {
        using var game = new BootedGame();
        var cube = new Entity("Cube");
        cube.AddComponent<MeshFilter>().SharedMesh = MeshBuilders.Box(Vector3.One);
        cube.AddComponent<MeshRenderer>().SharedMaterials = [new Material("Body")];
        MeshCut.CutMeshRenderer(cube, Vector3.Zero, Vector3.UnitY, new Material("CutCap"));
        // The real cut's blade is y = 0 with its normal up, so GetSide is true just for points
        // below it. The points lie on both sides, which would show a blade that was left flipped
        // or moved.
        bool before = MeshCut.GetSide(point);

        CutWarmUp.Rehearse(game.Host.World);

        Assert.Equal(point.Y < 0f, before);
        Assert.Equal(before, MeshCut.GetSide(point));
    }

    // two enemies cut part by part, every half again: some 4.5 MB from an unstocked pool, some 350 KB from a stocked one
    private const long STAGE_CUTS_BUDGET = 1024 * 1024;

    [Fact]
    public void After_the_rehearsal_a_stage_s_first_enemies_are_cut_in_arrays_the_pool_kept()
    {
        using var game = new BootedGame();
        CutWarmUp.Rehearse(game.Host.World);
        var cap = new Material("CutCap");
        var parts = new List<MeshRenderer>();
        for (int i = 0; i < 2; i++)
        {
            var enemy = new Entity("Enemy");
            enemy.Transform.Position = new Vector3(3f * i, 0f, 0f);
            parts.AddRange(Figures.Enemy.CreateParts(enemy, Figures.Enemy.Slots.Select(slot => (Material?)new Material(slot)).ToArray()));
        }

        // every piece stays, as in a stage
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var part in parts)
        {
            // Taken before the first cut so that the second cuts of both halves pass through the
            // same point.
            var centre = part.Transform.Position;
            var results = MeshCut.CutMeshRenderer(part.Entity, centre, Vector3.Normalize(new Vector3(-0.3f, 1f, 0.2f)), cap);
            Assert.NotNull(results);
            // Letting go gives up the result's hold on the halves' arrays; a result still holding
            // them would keep them from the pool even after their mesh is destroyed.
            results.LetGo();
            foreach (var half in new[] { results.LeftResult.HalfObject, results.RightResult.HalfObject })
            {
                // Unlike the first cut, this one may return null without failing the test.
                MeshCut.CutMeshRenderer(half, centre, Vector3.Normalize(new Vector3(1f, -0.1f, 0.4f)), cap)?.LetGo();
            }
        }
        // The counter covers the current thread alone, so allocations on other threads don't
        // disturb the budget.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < STAGE_CUTS_BUDGET, $"The cuts allocated {allocated / 1024.0:0.0} KB.");
    }
}
