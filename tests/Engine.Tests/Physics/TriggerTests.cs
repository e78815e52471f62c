/*
 * Checks which overlaps a trigger collider reports, to whom, and when. A test places boxes in a
 * PhysicsScene, attaches ContactRecorder components that log enters and exits, moves or drops the
 * boxes, and compares the logs after Run. Moves are plain transform writes, so a change of overlap
 * can show up only once the scene has stepped. Besides enter and exit the tests cover callbacks
 * that change the scene, triggers on child entities, layer filtering, and sleeping or static
 * colliders.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests;

using Physics = Engine.Physics.Physics;

public class TriggerTests
{
    [Fact]
    public void TriggerReportsEnterOncePerOverlapAndExitAfter()
    {
        using var scene = new PhysicsScene();
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.Entity.AddComponent<ContactRecorder>();
        var mover = PhysicsScene.Box("Mover", new Vector3(-4, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true, kinematic: true);
        var moverLog = mover.Entity.AddComponent<ContactRecorder>();

        // Jumps the mover to x and then steps. The zone reaches 1 from the origin and the mover
        // 0.25 from its centre, so they overlap while x lies between -1.25 and 1.25.
        void MoveTo(float x, int frames = 1)
        {
            mover.Transform.Position = new Vector3(x, 0, 0);
            scene.Run(frames);
        }

        MoveTo(-4, 5);
        Assert.Empty(zoneLog.Enters);

        // Thirty steps inside give one enter: staying in the zone must not report it again.
        MoveTo(-0.5f, 30);
        var enter = Assert.Single(zoneLog.Enters);
        Assert.Same(mover, enter.Other);
        Assert.Same(zone, Assert.Single(moverLog.Enters).Other);
        Assert.Empty(zoneLog.Exits);

        // Still inside after the jump, so moving within the zone adds neither an enter nor an
        // exit.
        MoveTo(0.5f, 30);
        Assert.Single(zoneLog.Enters);

        MoveTo(4f);
        Assert.Same(mover, Assert.Single(zoneLog.Exits).Other);
        Assert.Same(zone, Assert.Single(moverLog.Exits).Other);
        Assert.True(zoneLog.Exits[0].Frame > enter.Frame);

        // After the exit the pair counts as new, so coming back gives a second enter.
        MoveTo(0f);
        Assert.Equal(2, zoneLog.Enters.Count);
    }

    [Fact]
    public void TriggersDoNotCollideAndStaticPairsAreNotReported()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var zone = PhysicsScene.Box("Zone", new Vector3(0, 3, 0), new Vector3(4, 1, 4), trigger: true);
        var zoneLog = zone.Entity.AddComponent<ContactRecorder>();
        // Lies wholly inside the zone, but neither of them has a body, so the pair must stay out
        // of the log. It starts at x = 0.75, clear of the crate, which ends at 0.5.
        var staticBox = PhysicsScene.Box("Static", new Vector3(1, 3, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var crate = PhysicsScene.Box("Crate", new Vector3(0, 5, 0), body: true);

        scene.Run(240);

        // The crate got from y = 5 to the ground through a zone spanning 2.5 to 3.5, so the
        // trigger did not hold it up.
        Assert.InRange(crate.Transform.Position.Y, 0.47f, 0.52f);
        Assert.Equal([crate], zoneLog.Enters.Select(e => e.Other));
        Assert.Equal([crate], zoneLog.Exits.Select(e => e.Other));
        Assert.DoesNotContain(zoneLog.Enters, e => e.Other == staticBox);
    }

    [Fact]
    public void TriggerCallbackMayAddAndRemoveBodiesAndColliders()
    {
        using var scene = new PhysicsScene();
        using var log = Log.Capture();
        scene.Ground();
        var blade = PhysicsScene.Box("Blade", new Vector3(0, 3, 0), new Vector3(1, 0.2f, 1), body: true, kinematic: true, trigger: true);
        var bladeLog = blade.Entity.AddComponent<ContactRecorder>();
        var target = PhysicsScene.Box("Target", new Vector3(0, 3, 5), body: true, kinematic: true);
        Collider? spawned = null;
        bladeLog.OnEnter = other =>
        {
            // The new half later enters the blade as well and calls this again; without the check
            // it would be cut in its turn.
            if (other != target) return;
            // what a cut does: a new half with its own body and collider, and the old piece goes
            var half = new Entity("Half");
            half.Transform.Position = other.Transform.Position + new Vector3(0, 1, 0);
            half.AddComponent<Rigidbody>();
            spawned = half.AddComponent<BoxCollider>();
            // Removes the collider while its own enter is still being reported, so the engine has
            // to cope with a pair that loses one side during the callback.
            EngineObject.DestroyImmediate(other.Entity);
        };

        // Steps with blade and target apart, so that both are in the simulation before the jump
        // makes them overlap.
        scene.Run(5);
        blade.Transform.Position = new Vector3(0, 3, 5);
        scene.Run(1);
        Assert.NotNull(spawned);
        Assert.False(EngineObject.IsAlive(target));

        scene.Run(180);
        Assert.InRange(spawned!.Transform.Position.Y, 0.47f, 0.52f);
        // the new half fell through the blade: an enter and an exit of its own
        Assert.Equal([target, spawned, spawned], bladeLog.Enters.Select(e => e.Other).Concat(bladeLog.Exits.Select(e => e.Other)));
        Assert.Empty(log.Messages(LogLevel.Error));
        // The blade still hangs at y = 3 in the ray's path, so hitting the half below it also
        // shows that this ray passes through triggers.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 5), -Vector3.UnitY, out var hit));
        Assert.Same(spawned, hit.Collider);
    }

    [Fact]
    public void ChildTriggerReachesTheBodysEntityAndSkipsItsOwnBody()
    {
        using var scene = new PhysicsScene();
        var player = PhysicsScene.Box("Player", Vector3.Zero, body: true, kinematic: true);
        var playerLog = player.Entity.AddComponent<ContactRecorder>();
        var sword = new Entity("Sword");
        sword.Transform.SetParent(player.Transform, false);
        var swordTrigger = sword.AddComponent<BoxCollider>();
        swordTrigger.IsTrigger = true;
        // Reaches 1.5 from the centre and so encloses the player's own box, which must not be
        // reported because both belong to one body.
        swordTrigger.Size = new Vector3(3, 3, 3);
        var swordLog = sword.AddComponent<ContactRecorder>();
        var coin = PhysicsScene.Box("Coin", new Vector3(5, 0, 0));

        scene.Run(3);
        Assert.Empty(swordLog.Enters);

        // The coin now spans x = 1 to 2. It meets the sword's reach of 1.5 but not the player's
        // box, which ends at 0.5, so the player's log can get it only through the child trigger.
        coin.Transform.Position = new Vector3(1.5f, 0, 0);
        scene.Run(2);
        Assert.Same(coin, Assert.Single(swordLog.Enters).Other);
        Assert.Same(coin, Assert.Single(playerLog.Enters).Other);
    }

    [Fact]
    public void LayerMatrixFiltersTriggersAndContacts()
    {
        using var scene = new PhysicsScene();
        Layers.Define(8, "Player");
        Layers.Define(9, "PlayerIgnoreEnemy");
        Layers.Define(10, "Enemy");
        // Layer 9 now ignores layer 10, while 8 and 10 still collide; the test moves the player
        // from 9 to 8 to see the difference.
        Layers.IgnoreCollision(9, 10);
        var enemy = PhysicsScene.Box("Enemy", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        enemy.Entity.Layer = 10;
        var enemyLog = enemy.Entity.AddComponent<ContactRecorder>();
        var floor = PhysicsScene.Box("EnemyFloor", new Vector3(10, -0.5f, 0), new Vector3(4, 1, 4));
        floor.Entity.Layer = 10;
        var player = PhysicsScene.Box("Player", new Vector3(0, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true, kinematic: true);
        player.Entity.Layer = 9;
        var faller = PhysicsScene.Box("Faller", new Vector3(10, 2, 0), body: true);
        faller.Entity.Layer = 9;

        scene.Run(60);
        Assert.Empty(enemyLog.Enters);
        // On a solid floor with its top at y = 0 the box would have stopped at 0.5.
        Assert.True(faller.Transform.Position.Y < -1f, "an ignored layer falls through the floor");

        // Back on a colliding layer the overlap is found on the next step.
        player.Entity.Layer = 8;
        scene.Run(1);
        Assert.Single(enemyLog.Enters);
    }

    [Theory]
    [InlineData("a sleeping crate is moved out")]
    [InlineData("a sleeping crate is moved in")]
    [InlineData("a sleeping crate grows into it")]
    [InlineData("a static post is moved in")]
    [InlineData("the trigger moves away")]
    public void A_trigger_over_sleeping_crates_sees_them_move_when(string change)
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        // turned an eighth of a turn about y, so that its box (by which the tree finds candidates) holds the post's corner
        var zone = PhysicsScene.Box("Zone", new Vector3(0, 1.05f, 0), new Vector3(2, 2, 2), body: true, kinematic: true, trigger: true);
        zone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // The turned zone's bounds reach 1.41 along x and z and so contain the post's near corner
        // at (1, 1). The zone itself ends where |x| + |z| = 1.41, and that corner has 2, so there
        // is no real overlap.
        var post = PhysicsScene.Box("Post", new Vector3(1.2f, 0.5f, 1.2f), new Vector3(0.4f, 1, 0.4f));
        var zoneLog = zone.Entity.AddComponent<ContactRecorder>();
        var inside = PhysicsScene.Box("Inside", new Vector3(0, 0.5f, 0), body: true);
        var outside = PhysicsScene.Box("Outside", new Vector3(2.2f, 0.5f, 0), body: true);
        var crates = new[] { inside, outside }.Select(c => c.GetComponent<Rigidbody>()!).ToArray();
        for (int frame = 0; frame < 600 && !crates.All(c => c.IsSleeping); frame++) scene.Run(1);
        Assert.True(crates.All(c => c.IsSleeping), "the crates fell asleep");
        scene.Run(5);
        // Only the inside crate counts: the post is merely a candidate, and the outside crate
        // starts at x = 1.7.
        Assert.Same(inside, Assert.Single(zoneLog.Enters).Other);

        Collider expectEnter = null!, expectExit = null!;
        switch (change)
        {
            case "a sleeping crate is moved out": inside.Transform.Position += new Vector3(0, 0, 5); expectExit = inside; break;
            // Set on top of the inside crate, at 0.5 + 1 = 1.5, where the two do not
            // interpenetrate.
            case "a sleeping crate is moved in": outside.Transform.Position = new Vector3(0, 1.5f, 0); expectEnter = outside; break;
            // Three times as wide, the crate spans x = 0.7 to 3.7 and reaches into the zone
            // without its position having changed.
            case "a sleeping crate grows into it": outside.Transform.LocalScale = new Vector3(3, 1, 1); expectEnter = outside; break;
            case "a static post is moved in": post.Transform.Position = new Vector3(0.9f, 0.5f, 0); expectEnter = post; break;
            default: zone.Transform.Position += new Vector3(0, 0, 5); expectExit = inside; break;
        }
        scene.Run(2);

        // The crate already inside must not be reported anew: either the latest enter is the
        // newcomer, or the log still holds the single first one.
        if (expectEnter != null) Assert.Same(expectEnter, zoneLog.Enters[^1].Other);
        else Assert.Single(zoneLog.Enters);
        if (expectExit != null) Assert.Same(expectExit, Assert.Single(zoneLog.Exits).Other);
        else Assert.Empty(zoneLog.Exits);
    }
}
