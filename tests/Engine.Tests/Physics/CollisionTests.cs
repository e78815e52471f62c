/*
 * Checks contact reporting between bodies: who is told of a collision, what the contact holds, and
 * how a removal or a layer change in mid-run alters the outcome. Each test builds its own
 * PhysicsScene, places boxes, runs a number of frames, then reads the lists that ContactRecorder
 * filled or the height a body came to. Recorders must be added before the frames run, because they
 * keep just what is reported to them from then on.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests;

public class CollisionTests
{
    [Fact]
    public void CollisionEnterGivesTheFirstContactPointOnTheSurfacesOnce()
    {
        using var scene = new PhysicsScene();
        var ground = scene.Ground();
        var groundLog = ground.Entity.AddComponent<ContactRecorder>();
        // The crate stands off the origin on x and z, so a contact point given in local space
        // would miss the ranges checked below.
        var crate = PhysicsScene.Box("Crate", new Vector3(2, 2, 1), body: true);
        var crateLog = crate.Entity.AddComponent<ContactRecorder>();

        scene.Run(200);

        // Single also proves that enter is reported once: the crate goes on resting on the ground
        // for the remaining frames without a second entry.
        var hit = Assert.Single(crateLog.Collisions);
        Assert.Same(ground, hit.Collider);
        Assert.Null(hit.Rigidbody);
        Assert.Same(ground.Entity, hit.Entity);
        var contact = hit.GetContact(0);
        Assert.Same(crate, contact.ThisCollider);
        Assert.InRange(contact.Point.Y, -0.03f, 0.03f);
        // The crate's footprint is one unit around x = 2, so 1.5 to 2.5, with 0.01 to spare; z is
        // the same around 1.
        Assert.InRange(contact.Point.X, 1.49f, 2.51f);
        Assert.InRange(contact.Point.Z, 0.49f, 1.51f);
        Assert.True(Vector3.Dot(contact.Normal, Vector3.UnitY) > 0.99f, "the normal points from the ground to the crate");
        // The velocity is the other side's minus the crate's own: the ground stands still and the
        // crate moves down, so y comes out positive.
        Assert.True(hit.RelativeVelocity.Y > 3f, "the ground comes up at the falling crate");

        // The ground's recorder sees the same pair mirrored: the crate is the other side, its
        // Rigidbody is filled in and the normal is reversed.
        var other = Assert.Single(groundLog.Collisions);
        Assert.Same(crate, other.Collider);
        Assert.Same(crate.GetComponent<Rigidbody>(), other.Rigidbody);
        Assert.True(Vector3.Dot(other.GetContact(0).Normal, -Vector3.UnitY) > 0.99f);
    }

    [Fact]
    public void CompoundBodyReportsToItsOwnEntityAndPairsNeedADynamicBody()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var enemy = new Entity("Enemy");
        enemy.Transform.Position = new Vector3(0, 3, 0);
        enemy.AddComponent<Rigidbody>();
        var enemyLog = enemy.AddComponent<ContactRecorder>();
        // The leg has a collider but no Rigidbody, so its box becomes part of the body on its
        // parent.
        var leg = new Entity("Leg");
        leg.Transform.SetParent(enemy.Transform, false);
        leg.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var legCollider = leg.AddComponent<BoxCollider>();
        var legLog = leg.AddComponent<ContactRecorder>();
        // a kinematic box resting on the ground reports nothing: neither side is dynamic
        var statue = PhysicsScene.Box("Statue", new Vector3(5, 0.5f, 0), body: true, kinematic: true);
        var statueLog = statue.Entity.AddComponent<ContactRecorder>();

        scene.Run(200);

        Assert.Single(legLog.Collisions);
        var reported = Assert.Single(enemyLog.Collisions);
        Assert.Same(legCollider, reported.GetContact(0).ThisCollider);
        Assert.Empty(statueLog.Collisions);
        // The leg's centre hangs 0.5 below the enemy and its box reaches another 0.5 down, so the
        // enemy rests at y = 1.
        Assert.InRange(enemy.Transform.Position.Y, 0.97f, 1.02f);
    }

    [Fact]
    public void CollisionCallbackMayRemoveTheOtherBody()
    {
        using var scene = new PhysicsScene();
        using var log = Log.Capture();
        scene.Ground();
        var bullet = PhysicsScene.Box("Bullet", new Vector3(0, 2, 0), new Vector3(0.3f, 0.3f, 0.3f), body: true);
        var kill = bullet.Entity.AddComponent<ContactRecorder>();
        var victim = PhysicsScene.Box("Victim", new Vector3(0, 0.5f, 0), body: true, kinematic: true);
        // The removal happens inside the callback, while the contact is still being reported, so
        // the engine has to cope with a body that vanishes at that point.
        kill.OnCollision = hit => { if (hit.Collider == victim) EngineObject.DestroyImmediate(hit.Entity); };

        scene.Run(60);
        Assert.Same(victim, kill.Collisions[0].Collider);
        Assert.False(EngineObject.IsAlive(victim));
        scene.Run(120);
        // The bullet is 0.3 high, so 0.15 is its centre when it lies on the ground. On the victim,
        // whose top is at y = 1, it would have stopped at 1.15.
        Assert.InRange(bullet.Transform.Position.Y, 0.13f, 0.17f);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("the crate", false)]
    [InlineData("the crate", true)]
    [InlineData("the floor", false)]
    [InlineData("the floor", true)]
    [InlineData("a collider of a compound crate", false)]
    [InlineData("a collider of a compound crate", true)]
    public void A_layer_changed_at_run_time_decides_the_next_contacts(string changed, bool toIgnored)
    {
        const int IGNORED = 9;
        using var scene = new PhysicsScene();
        Layers.IgnoreCollision(IGNORED, Layers.DEFAULT);
        var floor = PhysicsScene.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = new Entity("Crate");
        crate.Transform.Position = new Vector3(0, 3, 0);
        crate.AddComponent<Rigidbody>();
        Entity part = crate;
        if (changed == "a collider of a compound crate")
        {
            part = new Entity("Part");
            part.Transform.SetParent(crate.Transform, false);
            var other = new Entity("OtherPart");
            other.Transform.SetParent(crate.Transform, false);
            other.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
            other.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.5f);
            // This part stays on the ignored layer in both directions of the test, so it can't
            // hold the crate up; the outcome hangs on the other part alone. It spans z 0.25 to
            // 0.75, next to that part's -0.25 to 0.25.
            other.Layer = IGNORED;
        }
        part.AddComponent<BoxCollider>().Size = new Vector3(1, 1, changed == "a collider of a compound crate" ? 0.5f : 1);
        var subject = changed == "the floor" ? floor.Entity : part;
        // The subject starts on the opposite layer to the one it ends on, so a layer read just
        // once, at creation, would give the wrong result.
        subject.Layer = toIgnored ? Layers.DEFAULT : IGNORED;

        // part of the way down, then the other layer
        scene.Run(20);
        Assert.True(crate.Transform.Position.Y > 1.5f, "still falling");
        // The change comes in mid-air, before any contact, when the shapes have already been
        // simulated for 20 frames.
        subject.Layer = toIgnored ? IGNORED : Layers.DEFAULT;
        scene.Run(60);

        // The floor spans y -1 to 0. A centre below -1 has passed right through it, while a crate
        // that is held rests at 0.5.
        if (toIgnored) Assert.True(crate.Transform.Position.Y < -1f, $"it fell through the floor: {crate.Transform.Position.Y}");
        else Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
    }
}
