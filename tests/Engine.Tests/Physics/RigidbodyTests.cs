/*
 * Checks how a rigidbody and its entity's transform drive each other, by playing small scenes and
 * reading the poses back. A test opens a PhysicsScene, builds boxes or hand-made entities in it,
 * advances it by a number of steps with Run, and asserts on positions and velocities. For a
 * dynamic body the simulation writes the transform, unless code moves it; for a kinematic one the
 * transform leads and the body follows. At the default step, 60 steps make one second, which the
 * expected distances rely on.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests;

public class RigidbodyTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.02f)]
    public void DynamicBoxFallsAndRestsOnStaticGround(float step)
    {
        using var scene = new PhysicsScene(step);
        scene.Ground();
        var box = PhysicsScene.Box("Crate", new Vector3(0.3f, 3f, -0.2f), body: true);

        // The cast truncates, so 0.33 s becomes 19 steps at 1/60 and 16 steps at 0.02; both runs
        // cover nearly the same time.
        scene.Run((int)(0.33f / step));
        Assert.True(box.Transform.Position.Y < 2.8f, "the box falls under gravity");

        scene.Run((int)(3.6f / step));
        var rest = box.Transform.Position;
        // A unit cube on ground whose top is y = 0 rests with its centre at 0.5; the range leaves
        // 0.03 for sinking in and 0.02 for hovering.
        Assert.InRange(rest.Y, 0.47f, 0.52f);
        Assert.InRange(rest.X, 0.28f, 0.32f);
        // q and -q are the same rotation, hence the Abs. The dot with identity is the cosine of
        // half the angle, so 0.999 allows about 5 degrees of tilt.
        Assert.True(MathF.Abs(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity)) > 0.999f, "it lands flat and stays upright");
        Assert.True(box.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformPushesDynamicOnesAndIsNotPushed()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var pusher = PhysicsScene.Box("Pusher", new Vector3(-3f, 0.5f, 0f), body: true, kinematic: true);
        var pusherBody = pusher.GetComponent<Rigidbody>()!;
        var crate = PhysicsScene.Box("Crate", new Vector3(0f, 0.5f, 0f), body: true);
        // A heavy box dropped on the pusher must not shift it either.
        var weight = PhysicsScene.Box("Weight", new Vector3(-3f, 2.5f, 0f), body: true);
        weight.GetComponent<Rigidbody>()!.Mass = 50f;
        scene.Run(30);
        // Compared exactly: the simulation must not write a kinematic body's transform, not even
        // with a rounding error.
        Assert.Equal(new Vector3(-3f, 0.5f, 0f), pusher.Transform.Position);

        // "Animate" the pusher along +x, 3 units per second, for two seconds.
        for (int frame = 1; frame <= 120; frame++)
        {
            pusher.Transform.Position = new Vector3(-3f + 3f * frame * PhysicsScene.STEP, 0.5f, 0f);
            // A velocity change must have no effect on a kinematic body. Any drift along z would
            // fail the distance checks below and the exact z check at the end.
            pusherBody.AddForce(new Vector3(0, 0, 1000f), ForceMode.VelocityChange);
            scene.Run(1);
            var expected = new Vector3(-3f + 3f * frame * PhysicsScene.STEP, 0.5f, 0f);
            Assert.True(Vector3.Distance(expected, pusher.Transform.Position) < 1e-5f, $"frame {frame}: the transform stays where the animation put it");
            // The transform could be right with the body left behind, so the body's own centre is
            // checked as well, with a looser tolerance.
            Assert.True(Vector3.Distance(expected, pusherBody.WorldCenterOfMass) < 1e-3f, $"frame {frame}: the body follows the transform");
        }

        // The pusher ends at x = -3 + 3 * 120 / 60 = 3. Unit cubes face to face have centres 1
        // apart, so 0.9 tolerates an overlap of 0.1.
        Assert.True(crate.Transform.Position.X > pusher.Transform.Position.X + 0.9f, "the crate was pushed ahead of the pusher");
        Assert.True(crate.Transform.Position.X > 2.5f);
        Assert.Equal(0f, pusher.Transform.Position.Z);
    }

    [Fact]
    public void BodySitsAtItsShapesCentreOfMassWithAnOffsetToThePivot()
    {
        using var scene = new PhysicsScene();
        scene.Module.Gravity = Vector3.Zero;
        var root = new Entity("Compound");
        root.Transform.Position = new Vector3(1, 5, 0);
        var rb = root.AddComponent<Rigidbody>();
        // With drag the spin would slow down and the pivot would stop short of the half turn
        // expected below.
        rb.AngularDrag = 0f;
        var arm = new Entity("Arm");
        arm.Transform.SetParent(root.Transform, false);
        arm.Transform.LocalPosition = new Vector3(2, 0, 0);
        arm.AddComponent<BoxCollider>();

        // Read before any step, so the centre must already account for the collider just added, 2
        // units along x from the pivot at (1, 5, 0).
        var center = rb.WorldCenterOfMass;
        Assert.True(Vector3.Distance(new Vector3(3, 5, 0), center) < 1e-4f);

        // Spinning about Y turns the pivot around the centre of mass, not the other way round.
        rb.AngularVelocity = new Vector3(0, MathF.PI, 0);
        // One second at pi radians per second is half a turn: the pivot goes from 2 units left of
        // the centre, x = 1, to 2 units right of it, x = 5.
        scene.Run(60);
        Assert.True(Vector3.Distance(center, rb.WorldCenterOfMass) < 1e-3f, "the centre of mass stays put");
        Assert.True(Vector3.Distance(new Vector3(3, 5, 0), arm.Transform.Position) < 1e-2f, "the arm's collider sits on the centre of mass");
        Assert.True(Vector3.Distance(new Vector3(5, 5, 0), root.Transform.Position) < 0.05f, $"the pivot went half a turn round it: {root.Transform.Position}");
    }

    [Fact]
    public void KinematicToggleStopsAndReleasesTheBody()
    {
        using var scene = new PhysicsScene();
        var box = PhysicsScene.Box("Crate", new Vector3(0, 10, 0), body: true);
        var rb = box.GetComponent<Rigidbody>()!;
        scene.Run(30);
        Assert.True(rb.Velocity.Y < -3f);

        rb.IsKinematic = true;
        // Taken after the switch and compared exactly below, so the speed gained in the fall must
        // not carry the box any further.
        var held = box.Transform.Position;
        scene.Run(30);
        Assert.Equal(held, box.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        rb.IsKinematic = false;
        scene.Run(30);
        Assert.True(box.Transform.Position.Y < held.Y - 1f, "released, it falls again");
    }

    [Fact]
    public void FrozenAxesAndGravityFlagHoldTheBody()
    {
        using var scene = new PhysicsScene();
        var faller = PhysicsScene.Box("Faller", new Vector3(0, 10, 0), body: true).GetComponent<Rigidbody>()!;
        faller.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;
        // If x and z were free, this speed would carry the box 2.5 units along both in the 30
        // steps.
        faller.Velocity = new Vector3(5, 0, 5);
        var floater = PhysicsScene.Box("Floater", new Vector3(5, 10, 0), body: true).GetComponent<Rigidbody>()!;
        floater.UseGravity = false;
        var frozen = PhysicsScene.Box("Frozen", new Vector3(-5, 10, 0), body: true).GetComponent<Rigidbody>()!;
        frozen.Constraints = RigidbodyConstraints.FreezeAll;

        scene.Run(30);

        var p = faller.Transform.Position;
        Assert.True(MathF.Abs(p.X) < 1e-4f && MathF.Abs(p.Z) < 1e-4f, $"x and z are frozen: {p}");
        Assert.True(p.Y < 9f, "y still falls");
        Assert.Equal(10f, floater.Transform.Position.Y, 3);
        Assert.Equal(new Vector3(-5, 10, 0), frozen.Transform.Position);
    }

    [Fact]
    public void MovingADynamicBodysTransformTeleportsIt()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var box = PhysicsScene.Box("Crate", new Vector3(0, 0.5f, 0), body: true);
        // Lets the simulation take over the box's pose first, so that the write below has to
        // override a pose the body already holds.
        scene.Run(10);

        box.Transform.Position = new Vector3(10, 4, 0);
        scene.Run(1);
        Assert.InRange(box.Transform.Position.X, 9.99f, 10.01f);
        // One step of gravity may already have pulled the box slightly below 4. Had the body
        // written its old pose back, y would be near 0.5.
        Assert.InRange(box.Transform.Position.Y, 3.9f, 4.01f);
        scene.Run(120);
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
    }

    [Fact]
    public void VelocityChangeIgnoresMassAndDragSlowsTheBody()
    {
        using var scene = new PhysicsScene();
        scene.Module.Gravity = Vector3.Zero;
        var heavy = PhysicsScene.Box("Heavy", new Vector3(0, 0, 0), body: true).GetComponent<Rigidbody>()!;
        heavy.Mass = 20f;
        var draggy = PhysicsScene.Box("Draggy", new Vector3(0, 0, 5), body: true).GetComponent<Rigidbody>()!;
        draggy.Drag = 2f;

        heavy.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);
        draggy.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);
        // Read before any step, so the change acts at once. An impulse of 3 on a mass of 20 would
        // give only 0.15.
        Assert.Equal(3f, heavy.Velocity.X, 4);

        scene.Run(60);
        Assert.InRange(heavy.Transform.Position.X, 2.9f, 3.1f);
        // exp(-2 * 1 s) of the speed is left after a second of drag 2
        Assert.InRange(draggy.Velocity.X, 3f * MathF.Exp(-2f) * 0.9f, 3f * MathF.Exp(-2f) * 1.1f);
    }

    [Fact]
    public void ColliderMovedOnAChildEntityMovesItsShapeWithinTheBody()
    {
        using var scene = new PhysicsScene();
        scene.Module.Gravity = Vector3.Zero;
        var root = new Entity("Body");
        var rb = root.AddComponent<Rigidbody>();
        // Kinematic and left at the origin, the body itself stays put, so only the part's own
        // transform can change what the rays hit.
        rb.IsKinematic = true;
        var part = new Entity("Part");
        part.Transform.SetParent(root.Transform, false);
        var box = part.AddComponent<BoxCollider>();
        scene.Run(2);
        // Written in full because inside Engine.Tests the bare name Physics finds the namespace
        // Engine.Physics before the class.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var before));
        Assert.Same(box, before.Collider);

        part.Transform.LocalPosition = new Vector3(3, 0, 0);
        scene.Run(1);
        // The unit box now spans x = 2.5 to 3.5, so a hit at x = 0 would mean that the old shape
        // was left behind.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var after));
        Assert.Same(box, after.Collider);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), rb.WorldCenterOfMass) < 1e-4f);
    }

    [Fact]
    public void NestedDynamicBodiesMoveIndependentlyWhateverTheirCreationOrder()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        // the child's body exists before its parent's, so it is written back first
        var arm = PhysicsScene.Box("Arm", new Vector3(3, 5, 0), body: true);
        var torso = PhysicsScene.Box("Torso", new Vector3(0, 5, 0), body: true);
        // Passing true keeps the arm's world pose, so it stays at (3, 5, 0) under its new parent.
        arm.Transform.SetParent(torso.Transform, true);
        arm.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 2);

        scene.Run(30);
        // Both fall alike. If the parent's fall were also passed on to its child, the arm would
        // drop further than the torso and this difference would grow.
        Assert.InRange(arm.Transform.Position.Y - torso.Transform.Position.Y, -1e-3f, 1e-3f);
        Assert.InRange(arm.Transform.Position.Z, 0.95f, 1.05f);
        Assert.Equal(0f, torso.Transform.Position.Z, 3);

        scene.Run(200);
        Assert.InRange(arm.Transform.Position.Y, 0.47f, 0.52f);
        Assert.InRange(torso.Transform.Position.Y, 0.47f, 0.52f);
    }
}
