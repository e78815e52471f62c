/*
 * Tests MeshCollider as a convex shape around a mesh: where its centre of mass lies, how it rests,
 * what happens when the mesh has no volume and how a mesh with many points is reduced. CutHalf
 * supplies a valid piece with a known centroid. Most tests drop an entity in a PhysicsScene and
 * compare its height or a ray hit with worked-out values; one calls ConvexPoints directly and
 * measures what it allocates.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests;

using Physics = Engine.Physics.Physics;

public class MeshColliderTests
{
    /// <summary>The half of a unit cube cut along its diagonal plane x + y = 0, with the cube's pivot kept.</summary>
    private static Mesh CutHalf()
    {
        Vector3 V(float x, float y, float z) => new(x, y, z);
        // Two triangular ends and three quads, the last of them the cut. Corners are repeated for
        // each face, 18 entries for 6 distinct points.
        return PhysicsScene.Unindexed("Shared(cut1)",
            [V(-0.5f, -0.5f, -0.5f), V(0.5f, -0.5f, -0.5f), V(-0.5f, 0.5f, -0.5f)],
            [V(-0.5f, -0.5f, 0.5f), V(-0.5f, 0.5f, 0.5f), V(0.5f, -0.5f, 0.5f)],
            [V(-0.5f, -0.5f, -0.5f), V(-0.5f, -0.5f, 0.5f), V(0.5f, -0.5f, 0.5f), V(0.5f, -0.5f, -0.5f)],
            [V(-0.5f, -0.5f, -0.5f), V(-0.5f, 0.5f, -0.5f), V(-0.5f, 0.5f, 0.5f), V(-0.5f, -0.5f, 0.5f)],
            [V(0.5f, -0.5f, -0.5f), V(0.5f, -0.5f, 0.5f), V(-0.5f, 0.5f, 0.5f), V(-0.5f, 0.5f, -0.5f)]);
    }

    [Fact]
    public void ConvexColliderOverACutHalfSitsAtItsCentroidFallsAndRests()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var piece = new Entity("Cube(cut1)");
        piece.Transform.Position = new Vector3(1, 3, 0);
        piece.Transform.LocalScale = new Vector3(2, 2, 2);
        var rb = piece.AddComponent<Rigidbody>();
        var collider = piece.AddComponent<MeshCollider>();
        collider.SharedMesh = CutHalf();

        // Read straight after the mesh is set: neither the flag nor the centre of mass below needs
        // a frame to run first.
        Assert.False(collider.IsDegenerate);
        // the centroid of the half is a sixth of the cube's size off its pivot on x and y (times the scale of 2)
        Assert.True(Vector3.Distance(new Vector3(1 - 1 / 3f, 3 - 1 / 3f, 0), rb.WorldCenterOfMass) < 1e-3f, $"{rb.WorldCenterOfMass}");

        scene.Run(300);
        // The lowest corner is measured, not the pivot, because the piece may tip over as it lands
        // and come to rest on any of its faces.
        var lowest = collider.SharedMesh!.Vertices.Min(v => piece.Transform.TransformPoint(v).Y);
        Assert.InRange(lowest, -0.03f, 0.02f);
        Assert.True(rb.Velocity.Length() < 0.05f, "it comes to rest");
        Assert.True(Physics.Raycast(rb.WorldCenterOfMass + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(collider, hit.Collider);
    }

    [Theory]
    [InlineData(100, 6)]
    [InlineData(3000, 3)]
    public void A_new_pieces_point_set_allocates_only_its_result(int distinct, int repeats)
    {
        // an unindexed mesh repeats each corner in the triangles around it
        var random = new Random(7);
        var corners = Enumerable.Range(0, distinct)
            .Select(_ => Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f)))
            .ToArray();
        // The factor 7 shares no divisor with 100 or 3000, so each corner comes up exactly as
        // often as repeats says, and its copies lie far apart in the array.
        var vertices = Enumerable.Range(0, distinct * repeats).Select(i => corners[i * 7 % distinct]).ToArray();
        // This first call takes any one-time costs before the measurement, and its result serves
        // as the expected value.
        var first = ConvexPoints.From(vertices, Vector3.One);

        // The counter covers this thread only, so work on other threads doesn't disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var points = ConvexPoints.From(vertices, new Vector3(2, 2, 2));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Doubling a float is exact, so the points can be compared without a tolerance; their
        // order must match as well.
        Assert.Equal(first.Select(p => p * 2), points);
        // A Vector3 takes 12 bytes, so 100 points may cost less than 1456 bytes: the result array
        // and a small allowance, with no room for working copies.
        Assert.True(allocated < points.Length * 12 + 256, $"{allocated} bytes for {points.Length} points");
    }

    /// <summary>
    /// None of these can give a solid. In the last set the four finite points alone would span a
    /// volume, so it is the one bad coordinate that must rule the mesh out.
    /// </summary>
    public static TheoryData<string, Vector3[]> FlatMeshes => new()
    {
        { "flat square", [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 0), new(1, 0, 1), new(0, 0, 1)] },
        { "line", [new(0, 0, 0), new(1, 1, 1), new(2, 2, 2), new(3, 3, 3)] },
        { "empty", [] },
        { "not a number", [new(float.NaN, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 1)] },
    };

    [Theory]
    [MemberData(nameof(FlatMeshes))]
    public void FlatConvexPieceIsReportedNotThrown(string kind, Vector3[] vertices)
    {
        using var scene = new PhysicsScene();
        using var log = Log.Capture();
        scene.Ground();
        var piece = new Entity("Sliver");
        piece.Transform.Position = new Vector3(0, 2, 0);
        piece.AddComponent<Rigidbody>();
        var collider = piece.AddComponent<MeshCollider>();
        collider.SharedMesh = new Mesh(kind) { Vertices = vertices };

        scene.Run(60);

        Assert.True(collider.IsDegenerate, kind);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("'Sliver'") && m.Contains("takes no part in collisions"));
        Assert.Empty(log.Messages(LogLevel.Error));
        // The body itself goes on being simulated: it starts at y = 2 and nothing stops it.
        Assert.True(piece.Transform.Position.Y < 0f, "without a shape it falls through the ground");

        // a proper mesh later gives it a shape again
        collider.SharedMesh = CutHalf();
        // The flag follows the new mesh at once, with no frame in between.
        Assert.False(collider.IsDegenerate);
    }

    [Fact]
    public void BigMeshIsThinnedToAHullThatStillFitsIt()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var points = new List<Vector3>();
        for (int i = 0; i <= 40; i++)
        {
            float polar = MathF.PI * i / 40;
            for (int j = 0; j < 40; j++)
            {
                float azimuth = 2 * MathF.PI * j / 40;
                // A unit sphere of 41 rings with 40 points each, 1640 in all; the first and last
                // ring shrink to the poles.
                points.Add(new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth)));
            }
        }
        var ball = new Entity("Ball");
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.AddComponent<Rigidbody>();
        var collider = ball.AddComponent<MeshCollider>();
        collider.SharedMesh = new Mesh("Sphere") { Vertices = points.ToArray() };

        Assert.False(collider.IsDegenerate);
        Assert.True(Physics.Raycast(new Vector3(0.3f, 10, 0.2f), -Vector3.UnitY, out var hit));
        // The true sphere has its surface at 3 + sqrt(1 - 0.09 - 0.04), about 3.93, under this
        // ray, so the thinned hull may lose only about 0.03 there.
        Assert.InRange(hit.Point.Y, 3.9f, 4f);

        scene.Run(240);
        Assert.InRange(ball.Transform.Position.Y, 0.95f, 1.02f);
    }
}
