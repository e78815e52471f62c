/*
 * Covers what a scene at rest must still do: follow moves made through transforms, step without
 * allocating, and replay identically. Each test builds its own PhysicsScene and lets it run before
 * judging, because sleep and reusable buffers only come after some frames. The allocation test
 * then calls the module's Step directly instead of running frames, so that only physics work is
 * measured.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests;

/// <summary>Bodies at rest are left alone by the step, yet still follow what the game does to them.</summary>
public class RestingSceneTests
{
    [Fact]
    public void SleepingAndStaticBodiesFollowTheGamesMoves()
    {
        using var scene = new PhysicsScene();
        scene.Module.AllowSleeping = true;
        scene.Ground();
        var teleported = PhysicsScene.Box("Teleported", new Vector3(0, 0.5f, 0), body: true);
        var grown = PhysicsScene.Box("Grown", new Vector3(4, 0.5f, 0), body: true);
        var carrier = new Entity("Carrier");
        var carried = PhysicsScene.Box("Carried", new Vector3(8, 0.5f, 0), body: true);
        // The carrier sits at the origin, so moving it later by 6 along z should take the crate to
        // (8, 0.5, 6).
        carried.Transform.SetParent(carrier.Transform, true);
        var wall = PhysicsScene.Box("Wall", new Vector3(-6, 1, 0));
        scene.Run(200);
        // Without this check the moves below could pass on bodies that were still awake.
        foreach (var box in new[] { teleported, grown, carried }) Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping, $"{box.Entity.Name} fell asleep");

        teleported.Transform.Position = new Vector3(0, 4, 0);
        grown.Transform.LocalScale = new Vector3(1, 3, 1);
        carrier.Transform.Position = new Vector3(0, 0, 6);
        // The wall has no Rigidbody, so this covers a static collider moved by its transform.
        wall.Transform.Position = new Vector3(-6, 1, 10);
        scene.Run(1);

        // The lower bound leaves room for one step of falling, as the moved body must also wake.
        Assert.InRange(teleported.Transform.Position.Y, 3.9f, 4.01f);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(4, 10, 0), -Vector3.UnitY, out var top));
        Assert.Same(grown, top.Collider);
        // three high now, its top 1.5 above its pivot (the step already pushes it out of the ground)
        Assert.InRange(top.Point.Y - grown.Transform.Position.Y, 1.45f, 1.55f);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(8, 10, 6), -Vector3.UnitY, out var moved));
        Assert.Same(carried, moved.Collider);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(-6, 10, 10), -Vector3.UnitY, out var shifted));
        Assert.Same(wall, shifted.Collider);
        // The ray can still hit the ground here, so the result alone proves nothing; only a hit on
        // the wall at its old place fails.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(-6, 10, 0), -Vector3.UnitY, out var old) && old.Collider == wall);

        scene.Run(120);
        Assert.InRange(teleported.Transform.Position.Y, 0.47f, 0.52f);
        // Three units high, it rests with its centre at 1.5 once pushed out of the ground.
        Assert.InRange(grown.Transform.Position.Y, 1.45f, 1.52f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PhysicsStepsAllocateNothingOnceTheSceneIsWarm(bool landing)
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var crates = new List<BoxCollider>();
        for (int i = 0; i < 20; i++)
        {
            // Integer division and remainder lay out five columns and four rows, 2 apart: crate 7
            // lands at x = 4, z = 2.
            var crate = PhysicsScene.Box($"Crate{i}", new Vector3(i % 5 * 2f, 0.5f, i / 5 * 2f), body: true);
            crates.Add(crate);
        }
        var sword = PhysicsScene.Box("Sword", new Vector3(0, 0.5f, 0), new Vector3(2, 0.2f, 2), body: true, kinematic: true, trigger: true);
        var counter = sword.Entity.AddComponent<TriggerCounter>();
        void Drop()
        {
            for (int i = 0; i < crates.Count; i++)
            {
                // Heights cycle through 1.5, 2.5 and 3.5, so the crates land at different times.
                crates[i].Transform.Position = new Vector3(i % 5 * 2f, 1.5f + i % 3, i / 5 * 2f);
                crates[i].GetComponent<Rigidbody>()!.WakeUp();
            }
        }
        // falls and rests before grow the buffers that later steps reuse
        for (int round = 0; round < 3; round++)
        {
            Drop();
            scene.Run(240);
        }
        // The landing case measures falling and impact, the other one crates left at rest.
        if (landing) Drop();
        // One ordinary frame goes by before the count begins, so its cost is left out.
        scene.Run(1);

        // Counts this thread's allocations only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < (landing ? 60 : 120); i++) scene.Module.Step(PhysicsScene.STEP);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The limit covers the whole loop: even one 24-byte object per step would make 1440 bytes
        // over 60 steps.
        Assert.True(allocated < 256, $"the steps allocated {allocated} bytes");
        // Guards against a cheap result from a scene in which the trigger callback never ran.
        Assert.True(counter.Enters > 0, "the sword's trigger saw crates");
    }

    [Fact]
    public void TheSameSceneReplaysBitForBit()
    {
        static List<(Vector3, Quaternion)> Play()
        {
            using var scene = new PhysicsScene();
            scene.Ground();
            var bodies = new List<Transform>();
            // Two triangles and three quads fan out into 8 triangles, or 24 vertices. All pieces
            // share this one mesh.
            var hull = PhysicsScene.Unindexed("Wedge",
                [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f)],
                [new(-0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f)],
                [new(-0.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, -0.5f)],
                [new(-0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f)],
                [new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, -0.5f)]);
            for (int i = 0; i < 24; i++)
            {
                var piece = new Entity($"Piece{i}");
                // Piece 5, for example, starts at (0.7, 3.25, 0.3). With the differing rotations
                // this gives an uneven tumble.
                piece.Transform.Position = new Vector3(i % 4 * 0.7f, 1f + i * 0.45f, i / 4 * 0.3f);
                piece.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.9f, i * 0.4f, 0f);
                piece.AddComponent<Rigidbody>();
                piece.AddComponent<MeshCollider>().SharedMesh = hull;
                bodies.Add(piece.Transform);
            }
            var pusher = PhysicsScene.Box("Pusher", new Vector3(-3, 0.5f, 0.5f), body: true, kinematic: true);
            for (int f = 0; f < 240; f++)
            {
                // Moved before each frame, it travels 240 × 0.02 = 4.8 in all, from x = -3 to 1.8,
                // through the area where the pieces fall.
                pusher.Transform.Position += new Vector3(0.02f, 0, 0);
                scene.Run(1);
            }
            // The list is filled here, before the scene is disposed on return.
            return bodies.Select(t => (t.Position, t.Rotation)).ToList();
        }

        var first = Play();
        var second = Play();

        // Compares positions and rotations with no tolerance.
        Assert.Equal(first, second);
        // Every piece starts at y = 1 or higher, so a scene in which nothing moved would replay
        // equally but fail here.
        Assert.True(first.Any(p => p.Item1.Y < 0.6f), "the pieces fell and piled up");
    }

    private sealed class TriggerCounter : Behaviour
    {
        /// <summary>
        /// Never reset, so it includes contacts from the warm-up rounds.
        /// </summary>
        public int Enters;

        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }
}
