/*
 * Checks ray casts and closest-point queries against boxes, a capsule and a sphere whose hit
 * distances can be worked out by hand. The queries are static and take no scene, so each test
 * first creates a PhysicsScene and keeps it alive until the method ends. No test runs a frame, so
 * colliders must be visible to queries as soon as they are placed or changed. The alias makes the
 * short name mean the class; inside this namespace it would otherwise resolve to the
 * Engine.Physics namespace.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests;

using Physics = Engine.Physics.Physics;

public class RaycastTests
{
    [Fact]
    public void RayFilteredByTagHitsTheRightCollider()
    {
        using var scene = new PhysicsScene();
        var ground = scene.Ground();
        var crate = PhysicsScene.Box("Crate", new Vector3(0, 2, 0));
        crate.Entity.Tag = "CuttableMesh";

        // The crate is one unit high around y = 2, so its top is at 2.5 and a ray from 10 travels
        // 7.5.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var first));
        Assert.Same(crate, first.Collider);
        Assert.Equal(7.5f, first.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 2.5f, 0), first.Point) < 1e-3f);
        Assert.True(Vector3.Dot(first.Normal, Vector3.UnitY) > 0.999f);

        // The direction is three units long, yet the expected distance stays 10: distances are in
        // world units, not multiples of the direction. The filter makes the ray pass through the
        // nearer crate.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY * 3f, out var ground1, filter: c => c.CompareTag("Ground")));
        Assert.Same(ground, ground1.Collider);
        Assert.Equal(10f, ground1.Distance, 3);

        var all = Physics.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY);
        // The comparison is ordered, so hits must come nearest first.
        Assert.Equal([crate, ground], all.Select(h => (Collider)h.Collider));
        Assert.Equal(["CuttableMesh", "Ground"], all.Select(h => h.Entity.Tag));
    }

    [Theory]
    [InlineData(0.4f, true)]
    [InlineData(0.6f, false)]
    public void RayLengthLimitsTheGroundProbe(float height, bool grounded)
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var probe = new Vector3(0, height, 0);
        // With a length of 0.5, a start at 0.4 reaches the ground at y = 0, while a start at 0.6
        // stops at 0.1.
        Assert.Equal(grounded, Physics.RaycastAll(probe, -Vector3.UnitY, 0.5f).Any(h => h.Collider.CompareTag("Ground")));
        Assert.Equal(grounded, Physics.Raycast(probe, -Vector3.UnitY, 0.5f));
    }

    [Fact]
    public void RayIgnoresTheColliderItStartsInAndMaskedLayers()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        // the character's own capsule around the ray's origin
        var character = new Entity("Character");
        character.Transform.Position = new Vector3(0, 1, 0);
        character.AddComponent<Rigidbody>().IsKinematic = true;
        var capsule = character.AddComponent<CapsuleCollider>();
        var hidden = PhysicsScene.Box("Hidden", new Vector3(0, 5, 0));
        hidden.Entity.Layer = 2; // "Ignore Raycast"

        // The ray starts at the capsule's centre and points away from the hidden box, leaving the
        // ground as the one expected hit.
        var hits = Physics.RaycastAll(new Vector3(0, 1, 0), -Vector3.UnitY);
        Assert.DoesNotContain(hits, h => h.Collider == capsule);
        Assert.Equal("Ground", Assert.Single(hits).Entity.Tag);

        // Four units down from 10 ends at y = 6, above the hidden box's top at 5.5, so length
        // alone makes this a miss.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 4f));
        // Seven units reach y = 3, past the hidden box but short of the capsule's top at 2.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var masked, 7f, Physics.ALL_LAYERS));
        Assert.Same(hidden, masked.Collider);
        // Inverting the mask keeps every layer but the hidden box's, so the ray goes on to the
        // capsule's top, 10 - 8 = 2.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var below, 20f, ~Layers.GetMask("Ignore Raycast")));
        Assert.Same(capsule, below.Collider);
        Assert.Equal(8f, below.Distance, 2);
    }

    [Fact]
    public void DisabledAndDestroyedCollidersAreNotHit()
    {
        using var scene = new PhysicsScene();
        var crate = PhysicsScene.Box("Crate", Vector3.Zero);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        // No frame runs between a change and its query, so each switch must take effect at once.
        crate.Enabled = false;
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        crate.Enabled = true;
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        crate.Entity.SetActive(false);
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        crate.Entity.SetActive(true);
        // Destroys the collider component, not its entity, which stays active.
        EngineObject.DestroyImmediate(crate);
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
    }

    [Fact]
    public void ClosestPointLiesOnTheSurfaceOrIsThePointInside()
    {
        using var scene = new PhysicsScene();
        var box = PhysicsScene.Box("Crate", Vector3.Zero, new Vector3(2, 2, 2), body: true, kinematic: true);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        var ball = new Entity("Ball");
        ball.Transform.Position = new Vector3(0, 0, 3);
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;

        // the box's corner points along +x once turned by 45 degrees
        Assert.True(Vector3.Distance(new Vector3(MathF.Sqrt(2), 0, 0), box.ClosestPoint(new Vector3(5, 0, 0))) < 1e-3f);
        // A point inside comes back unchanged, hence the exact comparison.
        Assert.Equal(new Vector3(0.2f, 0.1f, 0), box.ClosestPoint(new Vector3(0.2f, 0.1f, 0)));
        // The centre is at z = 3 and the expected surface point at 2.5, so the radius is 0.5.
        // Being a trigger doesn't keep the sphere from answering.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2.5f), sphere.ClosestPoint(Vector3.Zero)) < 1e-3f);
        // the bounding box's nearest point is what the cut uses
        Assert.Equal(new Vector3(0, 0, 2.5f), sphere.ClosestPointOnBounds(Vector3.Zero));
    }
}
