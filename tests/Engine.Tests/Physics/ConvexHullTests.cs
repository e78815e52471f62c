/*
 * Tests the convex hull builder on its own and through MeshCollider. Box and Cloud make point
 * sets, ConvexHull.Build turns them into a hull, and the results are held against closed formulas
 * for a box or against Jitter's own PointCloudShape. The last test goes through a scene instead
 * and checks when colliders on one mesh share a hull. Random points come from fixed seeds, so a
 * failure repeats.
 */
using System.Numerics;
using Engine.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Tests;

public class ConvexHullTests
{
    private static Vector3[] Box(Vector3 center, Vector3 size)
    {
        var corners = new List<Vector3>();
        // Bits 0, 1 and 2 of i pick the side on x, y and z: i = 5 (binary 101) gives center + size
        // * (0.5, -0.5, 0.5).
        for (int i = 0; i < 8; i++) corners.Add(center + size * new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
        return corners.ToArray();
    }

    private static Vector3[] Cloud(int seed, int count, Func<Random, Vector3> point)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, count).Select(_ => point(random)).ToArray();
    }

    private static Vector3 Inside(Random r) => new((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f);

    [Fact]
    public void BoxHullHasItsExactVolumeCentreAndInertiaWithoutInnerAndFacePoints()
    {
        var size = new Vector3(1, 2, 3);
        var center = new Vector3(2, -1, 0.5f);
        var random = new Random(7);
        var points = Box(center, size).ToList();
        for (int i = 0; i < 200; i++)
        {
            // One point in the box's interior and one on its +x face per turn; neither kind may
            // become a hull vertex.
            points.Add(center + size * Inside(random));
            points.Add(center + size * new Vector3(0.5f, Inside(random).Y, Inside(random).Z));
        }

        var hull = ConvexHull.Build(points.ToArray())!;

        Assert.Equal(8, hull.Vertices.Length);
        // Triangles holds three indices per triangle, and six rectangular faces of two triangles
        // each make 12.
        Assert.Equal(12, hull.Triangles.Length / 3);
        Assert.Equal(6.0, hull.Volume, 5);
        Assert.True(Vector3.Distance(center, hull.Center) < 1e-5f);
        // about the origin: the box's own inertia plus the parallel-axis terms of its offset centre
        double m = 6, cx = center.X, cy = center.Y, cz = center.Z;
        // Mass equals volume here, 1 * 2 * 3 = 6. M11 is then 6 * (4 + 9) / 12 + 6 * (1 + 0.25) =
        // 6.5 + 7.5 = 14.
        Assert.Equal(m * (size.Y * size.Y + size.Z * size.Z) / 12 + m * (cy * cy + cz * cz), hull.Inertia.M11, 4);
        Assert.Equal(m * (size.X * size.X + size.Z * size.Z) / 12 + m * (cx * cx + cz * cz), hull.Inertia.M22, 4);
        // The box is aligned with the axes, so its off-diagonal terms come from the offset alone:
        // -6 * 2 * -1 = 12 here, and 3 for M23.
        Assert.Equal(-m * cx * cy, hull.Inertia.M12, 4);
        Assert.Equal(-m * cy * cz, hull.Inertia.M23, 4);
    }

    /// <summary>
    /// The sets strain the builder in different ways: many points on a curved surface, a slab 0.05
    /// thick, 16 coplanar points per rim with each listed twice, and rings whose first and last
    /// collapse into the poles. The doubled points differ at most by rounding, so near-duplicates
    /// are covered too.
    /// </summary>
    public static TheoryData<string, Vector3[]> Clouds => new()
    {
        { "ball surface", Cloud(1, 300, r => Vector3.Normalize(Inside(r)) * 0.5f) },
        { "flat slab", Cloud(2, 150, r => Inside(r) * new Vector3(1, 0.05f, 0.6f)) },
        { "cylinder rims", Enumerable.Range(0, 64).Select(i => new Vector3(MathF.Cos(i * MathF.Tau / 32) * 0.3f, i % 2 == 0 ? -0.4f : 0.4f, MathF.Sin(i * MathF.Tau / 32) * 0.3f)).ToArray() },
        { "grid on a ball", Enumerable.Range(0, 13 * 24).Select(k => { float t = k / 24 * MathF.PI / 12, p = k % 24 * MathF.Tau / 24; return new Vector3(MathF.Sin(t) * MathF.Cos(p), MathF.Cos(t), MathF.Sin(t) * MathF.Sin(p)) * 0.5f; }).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Clouds))]
    public void HullHoldsEveryPointAndMatchesJittersMassProperties(string kind, Vector3[] points)
    {
        var hull = ConvexHull.Build(points);
        Assert.NotNull(hull);

        // every point lies inside or on every face
        var v = hull!.Vertices;
        // This relies on the winding: the cross product has to point out of the hull, so that a
        // positive distance along it means outside.
        for (int t = 0; t < hull.Triangles.Length; t += 3)
        {
            var a = v[hull.Triangles[t]];
            var n = Vector3.Cross(v[hull.Triangles[t + 1]] - a, v[hull.Triangles[t + 2]] - a);
            // A sliver with almost no area has no usable normal, and normalizing it would blow up
            // rounding errors.
            if (n.LengthSquared() < 1e-20f) continue;
            n = Vector3.Normalize(n);
            foreach (var p in points) Assert.True(Vector3.Dot(p - a, n) < 1e-4f, $"{kind}: a point lies outside a face");
        }

        // Jitter samples the same hull's support map over directions, which lies inside the exact hull (most so for a
        // thin slab): its figures agree within that sampling error
        var shape = new HullShape(hull).Shifted(new Vector3(0.3f, -0.2f, 0.1f));
        // Both shapes get the same shift, so the centre and the off-centre inertia terms can be
        // compared directly.
        var cloud = new PointCloudShape(points.Select(p => new JVector(p.X, p.Y, p.Z)).ToList()) { Shift = new JVector(0.3f, -0.2f, 0.1f) };
        shape.CalculateMassInertia(out var inertia, out var com, out var mass);
        cloud.CalculateMassInertia(out var expectedInertia, out var expectedCom, out var expectedMass);
        // The range is lopsided because the exact hull encloses the sampled one: it may be up to
        // 12 percent heavier but hardly lighter.
        Assert.InRange(mass, expectedMass * 0.999f, expectedMass * 1.12f);
        Assert.True((com - expectedCom).Length() < 0.01f, $"{kind}: centre {com} against {expectedCom}");
        // Tolerances are taken from the largest diagonal term, since a relative one would be far
        // too tight for terms near zero, such as M12.
        float scale = MathF.Max(expectedInertia.M11, MathF.Max(expectedInertia.M22, expectedInertia.M33));
        Assert.InRange(inertia.M11 - expectedInertia.M11, -0.12f * scale, 0.12f * scale);
        Assert.InRange(inertia.M22 - expectedInertia.M22, -0.12f * scale, 0.12f * scale);
        Assert.InRange(inertia.M12 - expectedInertia.M12, -0.12f * scale, 0.12f * scale);
    }

    [Fact]
    public void PointsWithoutVolumeGiveNoHull()
    {
        // In turn: too few points, a cloud squashed into the plane y = 0, points on one line, and
        // a set with an infinite coordinate. Each must give null, not an exception.
        Assert.Null(ConvexHull.Build([new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)]));
        Assert.Null(ConvexHull.Build(Cloud(3, 50, r => Inside(r) * new Vector3(1, 0, 1))));
        Assert.Null(ConvexHull.Build(Enumerable.Range(0, 20).Select(i => new Vector3(i, 2 * i, -i)).ToArray()));
        Assert.Null(ConvexHull.Build([new(float.PositiveInfinity, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)]));
    }

    [Fact]
    public void CopiesThatShareAMeshShareItsHullUntilTheMeshChanges()
    {
        using var scene = new PhysicsScene();
        // The eight corners go in as two groups of four, z = -0.5 and z = 0.5; together they hold
        // the whole unit cube.
        var mesh = PhysicsScene.Unindexed("Part", Box(Vector3.Zero, Vector3.One).Chunk(4).Select(c => c.ToArray()).ToArray());
        MeshCollider Part(string name)
        {
            var entity = new Entity(name);
            entity.AddComponent<Rigidbody>();
            var collider = entity.AddComponent<MeshCollider>();
            collider.SharedMesh = mesh;
            return collider;
        }
        var first = Part("A");
        var second = Part("B");
        scene.Module.Flush();
        // The shapes are read only after Flush, which puts the new colliders into the physics
        // world without running a frame.
        Assert.Same(((HullShape)first.m_Shape!).Hull, ((HullShape)second.m_Shape!).Hull);
        // Each collider still has a shape of its own; just the hull inside it is shared.
        Assert.NotSame(first.m_Shape, second.m_Shape);

        mesh.Vertices = mesh.Vertices.Select(p => p * 2).ToArray();
        var third = Part("C");
        scene.Module.Flush();
        Assert.NotSame(((HullShape)first.m_Shape!).Hull, ((HullShape)third.m_Shape!).Hull);
        // Doubling the points multiplies the volume by 2 * 2 * 2, so 8 shows that the new hull was
        // built from the changed vertices.
        Assert.Equal(8.0, ((HullShape)third.m_Shape!).Hull.Volume, 4);
    }
}
