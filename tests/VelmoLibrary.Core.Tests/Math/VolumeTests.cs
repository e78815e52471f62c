/*
 * Checks the FindIntersection and IsIntersect overloads for spheres, capsules, rays, boxes, ranges
 * and their plane forms. Hand-worked cases pin down exact contact records, while seeded random
 * loops compare the hit-or-miss answer with distances from the Reference helpers. A
 * FindIntersection call fills two records, the first for the first shape and the second for the
 * second. Both live in fields that later calls overwrite, so assertions must follow the call they
 * examine. What m_Distance means, and whether touching counts as a hit, differs between shape
 * pairs, so an expectation cannot be carried from one pair to another.
 */
using System.Numerics;
using static VelmoLibrary.MathExt;
using static VelmoLibrary.Core.Tests.MathCore.MathAssert;

namespace VelmoLibrary.Core.Tests.MathCore;

/// <summary>Spheres, capsules, boxes and their plane forms.</summary>
public class VolumeTests
{
    /// <summary>
    /// Passed by ref to successive calls and not reset in between, so values left by an earlier hit
    /// can expose a call that fails to clear its output.
    /// </summary>
    private IntersectInfo m_R0;
    private IntersectInfo m_R1;

    [Fact]
    public void Spheres()
    {
        // Centres 2 apart with radii 1 and 1 give a gap of 2 - 1 - 1 = 0, and touching counts as a
        // hit. The first record's normal points from the second sphere back towards the first.
        Assert.True(FindIntersection(new Sphere(Vector3.Zero, 1), new Sphere(V(2, 0, 0), 1), ref m_R0, ref m_R1));
        Assert.Equal(0f, m_R0.m_Distance);
        Assert.Equal(V(1, 0, 0), m_R0.m_Position);
        Assert.Equal(V(-1, 0, 0), m_R0.m_Normal);
        Assert.Equal(V(1, 0, 0), m_R1.m_Position);
        Assert.Equal(V(1, 0, 0), m_R1.m_Normal);

        // A miss writes only the gap.
        Assert.False(FindIntersection(new Sphere(Vector3.Zero, 1), new Sphere(V(3, 0, 0), 1), ref m_R0, ref m_R1));
        // Comparing whole records matters here: the hit above left positions and normals behind,
        // and equality holds only if the miss resets them. The gap is 3 - 1 - 1 = 1.
        Assert.Equal(new IntersectInfo { m_Distance = 1f }, m_R0);
        Assert.Equal(new IntersectInfo { m_Distance = 1f }, m_R1);

        // Coincident centres give no direction to push along, so the normal is zero instead of NaN
        // and both positions fall back to the centre.
        Assert.True(FindIntersection(new Sphere(V(1, 2, 3), 1), new Sphere(V(1, 2, 3), 0.5f), ref m_R0, ref m_R1));
        Assert.Equal(V(1, 2, 3), m_R0.m_Position);
        Assert.Equal(V(1, 2, 3), m_R1.m_Position);
        Assert.Equal(Vector3.Zero, m_R0.m_Normal);

        // Comparisons with NaN are false, so the outcome depends on which way round the overlap
        // test is written. A NaN radius has to end as a miss.
        Assert.False(FindIntersection(new Sphere(Vector3.Zero, float.NaN), new Sphere(Vector3.Zero, 1), ref m_R0, ref m_R1));

        Assert.True(FindIntersection(new Circle2D(V(0, 0), 1), new Circle2D(V(0, 1.5f), 1), ref m_R0, ref m_R1));
        // Overlap shows as a negative gap: 1.5 - 1 - 1 = -0.5. Each position lies on its own
        // circle facing the other centre, at y = 1 for the first and y = 1.5 - 1 = 0.5 for the
        // second, with Z left at 0.
        Assert.Equal(-0.5f, m_R0.m_Distance);
        Assert.Equal(V(0, 1, 0), m_R0.m_Position);
        Assert.Equal(V(0, 0.5f, 0), m_R1.m_Position);
    }

    [Fact]
    public void Sphere_against_capsule()
    {
        var capsule = new Capsule(V(-5, 0, 0), V(5, 0, 0), 1);
        Assert.True(FindIntersection(new Sphere(V(0, 2, 0), 1), capsule, ref m_R0, ref m_R1));
        Assert.Equal(0f, m_R0.m_Distance);
        Assert.Equal(V(0, 1, 0), m_R0.m_Position);
        Assert.Equal(V(0, 1, 0), m_R1.m_Position);
        // m_t is a length along the axis from the capsule's first end, not a fraction: from x = -5
        // to the closest point at x = 0 is 5.
        Assert.Equal(5f, m_R1.m_t);
        Assert.Equal(V(0, 1, 0), m_R0.m_Normal);
        Assert.Equal(V(0, -1, 0), m_R1.m_Normal);

        // Beyond an end: the end sphere.
        Assert.True(FindIntersection(new Sphere(V(-7, 0, 0), 1), capsule, ref m_R0, ref m_R1));
        Assert.Equal(V(-6, 0, 0), m_R0.m_Position);
        Assert.Equal(V(-6, 0, 0), m_R1.m_Position);
        Assert.Equal(0f, m_R1.m_t);
        // The end at x = 5 is 3 from the centre, so the gap is 3 - 1 - 1 = 1 and the sphere
        // misses.
        Assert.False(FindIntersection(new Sphere(V(8, 0, 0), 1), capsule, ref m_R0, ref m_R1));
        Assert.Equal(1f, m_R0.m_Distance);

        // An axis shorter than EPSILON is a sphere at its first end.
        var dot = new Capsule(V(1, 1, 1), V(1, 1, 1.0000005f), 1);
        // The centre is 2.5 from the first end, leaving a gap of 2.5 - 1 - 1 = 0.5. Dividing by
        // the squared length of so short an axis would be unreliable, hence the separate
        // treatment.
        Assert.False(FindIntersection(new Sphere(V(1, 1, 3.5f), 1), dot, ref m_R0, ref m_R1));
        Assert.Equal(0.5f, m_R0.m_Distance);

        Assert.True(FindIntersection(new Circle2D(V(1, -1.5f), 0.5f), new Capsule2D(V(0, 0), V(4, 0), 1), ref m_R0, ref m_R1));
        Assert.Equal(0f, m_R0.m_Distance);
        Assert.Equal(V(1, -1, 0), m_R0.m_Position);
        Assert.Equal(V(1, -1, 0), m_R1.m_Position);
    }

    /// <summary>
    /// Each row holds a name, the second capsule, whether it hits, and the gap between axes less
    /// both radii. For the crossing row that is 0.5 - 1 - 1 = -1.5, and for the point capsule 0.5 -
    /// 1 - 0.1 = -0.6. The gap is compared only on hits, so the 0 in a missing row is not an
    /// expectation. Names are more than labels: the prefixes "crossing" and "closest" steer the
    /// test, so renaming a row can change what it checks.
    /// </summary>
    public static TheoryData<string, Capsule, bool, float> CapsulePairs => new()
    {
        { "crossing within both axes", new Capsule(V(0, -5, 0.5f), V(0, 5, 0.5f), 1), true, -1.5f },
        { "closest inside both axes, too far", new Capsule(V(0, -5, 3), V(0, 5, 3), 1), false, 0f },
        { "side by side, same direction", new Capsule(V(2, 1, 0), V(12, 1, 0), 1), true, -1f },
        { "side by side, opposite direction", new Capsule(V(2, 1, 0), V(-5, 1, 0), 1), true, -1f },
        { "parallel, apart", new Capsule(V(2, 3, 0), V(-5, 3, 0), 0.5f), false, 0f },
        { "beyond the end", new Capsule(V(12, 0, 0), V(12, 5, 0), 1), true, 0f },
        { "parallel, end to end", new Capsule(V(13, 0, 0), V(20, 0, 0), 1), false, 0f },
        { "parallel, end touching end", new Capsule(V(12, 0, 0), V(20, 0, 0), 1), true, 0f },
        { "a point capsule on the axis", new Capsule(V(5, 0.5f, 0), V(5, 0.5f, 0), 0.1f), true, -0.6f },
    };

    [Theory]
    [MemberData(nameof(CapsulePairs))]
    public void Capsule_against_capsule(string name, Capsule other, bool expected, float gap)
    {
        // Along x from 0 to 10; the crossing case reaches back to -5 so that both closest points are inside.
        var capsule = new Capsule(name.StartsWith("crossing", StringComparison.Ordinal) ? V(-5, 0, 0) : V(0, 0, 0), V(10, 0, 0), 1);
        Assert.Equal(expected, FindIntersection(capsule, other, ref m_R0, ref m_R1));
        if (expected)
        {
            Near(gap, m_R0.m_Distance);
            Near(gap, m_R1.m_Distance);
        }
        else if (name.StartsWith("closest", StringComparison.Ordinal))
        {
            // When the closest points lie within both axes, a miss leaves both records zeroed and
            // does not report the gap, unlike a sphere miss. The other missing rows do not have
            // their records checked.
            AllZero(m_R0);
            AllZero(m_R1);
        }
        // Swapping the arguments must not change the answer, although the closest-point
        // calculation treats the two axes in a fixed order.
        Assert.Equal(expected, FindIntersection(other, capsule, ref m_R0, ref m_R1));
    }

    [Fact]
    public void Capsule_contact_records_the_surface_points()
    {
        // The axes cross at right angles 1.5 apart in z. The surface points are 0 + 1 = 1 on the
        // first capsule and 1.5 - 1 = 0.5 on the second, so they pass each other by the depth of
        // the overlap. Each m_t is 5 because the crossing is 5 from either first end.
        Assert.True(FindIntersection(new Capsule(V(-5, 0, 0), V(5, 0, 0), 1), new Capsule(V(0, -5, 1.5f), V(0, 5, 1.5f), 1), ref m_R0, ref m_R1));
        Near(V(0, 0, 1), m_R0.m_Position);
        Near(V(0, 0, 0.5f), m_R1.m_Position);
        Near(V(0, 0, -1), m_R0.m_Normal);
        Near(V(0, 0, 1), m_R1.m_Normal);
        Near(5f, m_R0.m_t);
        Near(5f, m_R1.m_t);

        // A shallow crossing of thin capsules: their ends are far apart, their middles overlap.
        Assert.True(FindIntersection(new Capsule(V(0, 0, 0), V(10, 0, 0), 0.01f), new Capsule(V(0, -0.1f, 0.005f), V(10, 0.1f, 0.005f), 0.01f), ref m_R0, ref m_R1));
        Near(-0.015f, m_R0.m_Distance, 1e-4f);
        Near(5f, m_R0.m_t, 1e-3f);
        Near(V(5, 0, 0.01f), m_R0.m_Position, 1e-3f);
    }

    [Fact]
    public void Capsules_hit_exactly_when_their_axes_come_within_the_radii()
    {
        // The fixed seed makes a failing case number reproducible.
        var random = new Random(3);
        int hits = 0;
        for (int i = 0; i < 2000; i++)
        {
            var a0 = RandomVector(random, 5f);
            var b0 = RandomVector(random, 5f);
            // A third of the pairs are (anti)parallel or nearly so.
            var a1 = RandomVector(random, 5f);
            // Case 0 draws an independent second end, case 1 follows the first axis in either
            // direction with a little noise, and the last case runs exactly against it.
            // Near-parallel axes are where solving for the two closest points becomes
            // ill-conditioned.
            var b1 = (i % 3) switch
            {
                0 => RandomVector(random, 5f),
                1 => a1 + (b0 - a0) * (float)(random.NextDouble() * 2 - 1) + RandomVector(random, 0.05f),
                _ => a1 - (b0 - a0) * (float)random.NextDouble(),
            };
            float r0 = (float)random.NextDouble() * 1.5f;
            float r1 = (float)random.NextDouble() * 1.5f;
            double distance = Reference.SegmentToSegment(a0, b0, a1, b1);
            // Pairs this close to touching are skipped, since single-precision rounding may settle
            // them either way while the reference distance is a double.
            if (Math.Abs(distance - (r0 + r1)) < 1e-3) continue;
            bool expected = distance <= r0 + r1;
            var c0 = new Capsule(a0, b0, r0);
            var c1 = new Capsule(a1, b1, r1);
            Assert.True(expected == FindIntersection(c0, c1, ref m_R0, ref m_R1), $"case {i}: distance {distance}, radii {r0 + r1}");
            Assert.True(expected == FindIntersection(c1, c0, ref m_R0, ref m_R1), $"case {i} swapped");
            if (expected) hits++;
        }
        // Guards the loop itself: if nearly all pairs hit or nearly all missed, the comparison
        // above would prove little.
        Assert.InRange(hits, 200, 1800);
    }

    [Fact]
    public void Ray_with_width_against_sphere()
    {
        var ray = new Ray(Vector3.Zero, V(1, 0, 0));
        // Closest approach half a unit behind the origin still counts; a whole unit does not.
        Assert.True(FindIntersection(ray, 0f, new Sphere(V(-0.5f, 0.5f, 0), 1), ref m_R0, ref m_R1));
        Assert.False(FindIntersection(ray, 0f, new Sphere(V(-1, 0.5f, 0), 1), ref m_R0, ref m_R1));
        // The ray's line passes 2 from the centre, more than 0.4 + 1.5 = 1.9, so even the widened
        // ray misses.
        Assert.False(FindIntersection(ray, 0.4f, new Sphere(V(3, 2, 0), 1.5f), ref m_R0, ref m_R1));

        var centre = V(0, 1, 0);
        // The second ray has a direction of length 2 and must give the same results. In particular
        // m_t stays 10, a distance from the origin to the closest approach, where counting in
        // multiples of the direction would give 5.
        foreach (var along in new[] { new Ray(V(-10, 0, 0), V(1, 0, 0)), new Ray { m_Position = V(-10, 0, 0), m_Direction = V(2, 0, 0) } })
        {
            Assert.True(FindIntersection(along, 0.5f, new Sphere(centre, 1), ref m_R0, ref m_R1));
            // Both positions are the sphere's surface point next to where the widened ray enters.
            Near(1f, (m_R0.m_Position - centre).Length());
            Assert.Equal(m_R0.m_Position, m_R1.m_Position);
            // The closest approach is at x = 0, so a negative X shows that the entry side was
            // reported and not the exit side.
            Assert.True(m_R0.m_Position.X < 0f);
            Near(10f, m_R1.m_t);
            // Here m_Distance is the distance from the ray's line to the sphere's centre, with no
            // radius taken off. The normals also run the other way from the sphere pair: the first
            // points from the ray towards the sphere.
            Near(1f, m_R0.m_Distance);
            Near(V(0, 1, 0), m_R0.m_Normal);
            Near(V(0, -1, 0), m_R1.m_Normal);
        }
    }

    [Fact]
    public void Box_against_sphere()
    {
        var box = new Aabb { m_Min = V(0, 0, 0), m_Max = V(2, 2, 2) };
        // The centre lies inside the box, so the distance is 0. The sphere's position is its
        // surface point towards the middle of the box, 0.5 + 0.25 = 0.75 in x, and the box's own
        // position is left at default even on a hit.
        Assert.True(FindIntersection(box, new Sphere(V(0.5f, 1, 1), 0.25f), ref m_R0, ref m_R1));
        Assert.Equal(0f, m_R0.m_Distance);
        Assert.Equal(V(0.75f, 1, 1), m_R1.m_Position);
        Assert.Equal(default, m_R0.m_Position);
        // With the centre at the middle of the box there is no direction to move in, so the
        // reported position is the centre itself.
        Assert.True(FindIntersection(box, new Sphere(V(1, 1, 1), 0.1f), ref m_R0, ref m_R1));
        Assert.Equal(V(1, 1, 1), m_R1.m_Position);
        // Touching is not enough.
        Assert.False(FindIntersection(box, new Sphere(V(3, 1, 1), 1), ref m_R0, ref m_R1));
        // The distance runs from the box to the sphere's centre, 3 - 2 = 1, without subtracting
        // the radius. A hit needs it strictly below the radius, unlike the sphere and capsule
        // pairs, where touching counts.
        Assert.Equal(1f, m_R1.m_Distance);
        Assert.True(FindIntersection(box, new Sphere(V(3, 1, 1), 1.01f), ref m_R0, ref m_R1));
        // The nearest box point is on the edge at (2, 2), so the distance is the square root of 2,
        // about 1.414, just over 1.4. Testing each axis separately would wrongly accept it.
        Assert.False(FindIntersection(box, new Sphere(V(3, 3, 1), 1.4f), ref m_R0, ref m_R1));
        Near(MathF.Sqrt(2f), m_R0.m_Distance);

        var rect = new Rectangle { m_Min = V(0, 0), m_Max = V(2, 2) };
        Assert.True(FindIntersection(rect, new Circle2D(V(-0.5f, 1), 0.6f), ref m_R0, ref m_R1));
        Near(0.5f, m_R0.m_Distance);
        Near(V(0.1f, 1, 0), m_R1.m_Position);
        Assert.False(FindIntersection(rect, new Circle2D(V(-0.5f, 1), 0.5f), ref m_R0, ref m_R1));
    }

    private static readonly Aabb s_Box = new() { m_Min = V(-1, -1, -1), m_Max = V(1, 1, 1) };

    [Fact]
    public void Capsule_crossing_a_face_hits_at_the_crossing()
    {
        // The axis starts inside and leaves through the face at x = 1. Both positions are that
        // crossing point and the distance is 0, so the radius plays no part in the reported
        // contact.
        Assert.True(FindIntersection(s_Box, new Capsule(V(0.5f, 0.2f, 0.3f), V(3, 0.2f, 0.3f), 0.1f), ref m_R0, ref m_R1));
        Near(V(1, 0.2f, 0.3f), m_R0.m_Position);
        Near(V(1, 0.2f, 0.3f), m_R1.m_Position);
        Assert.Equal(0f, m_R0.m_Distance);
        Assert.Equal(V(1, 0, 0), m_R0.m_Normal);
        Assert.Equal(V(-1, 0, 0), m_R1.m_Normal);

        // Beside a face, parallel to it: the face point under the capsule's second end.
        Assert.True(FindIntersection(s_Box, new Capsule(V(1.3f, -0.5f, 0), V(1.3f, 0.5f, 0), 0.5f), ref m_R0, ref m_R1));
        Near(V(1, 0.5f, 0), m_R0.m_Position);
        Near(V(1.3f, 0.5f, 0), m_R1.m_Position);
        Near(0.3f, m_R0.m_Distance);
        Assert.Equal(V(1, 0, 0), m_R0.m_Normal);

        Assert.True(FindIntersection(s_Box, new Capsule(V(0, -3, 0), V(0, -1.2f, 0), 0.5f), ref m_R0, ref m_R1));
        Assert.Equal(V(0, -1, 0), m_R0.m_Normal);
    }

    /// <summary>
    /// A hit needs the axis strictly nearer than the radius. The edge rows bracket the true
    /// distance, 0.2 times the square root of 2 or about 0.283, with radii 0.3 and 0.28; the corner
    /// row compares about 0.866 with 0.9. A radius of zero or less misses even when the axis runs
    /// through the box. The word "inside" in a name is read by the test, so keep it when renaming.
    /// </summary>
    public static TheoryData<string, Capsule, bool> BoxCapsules => new()
    {
        // In the plane of the +X face, but far outside the box.
        { "far along a face plane", new Capsule(V(1, 10, -5), V(1, 10, 5), 0.5f), false },
        { "wholly inside", new Capsule(V(-0.2f, 0, 0), V(0.2f, 0, 0), 0.1f), true },
        { "one end inside", new Capsule(V(0, 0, 0), V(0, 0, 0.5f), 0.1f), true },
        { "through the box", new Capsule(V(-3, 0.5f, 0), V(3, 0.5f, 0), 0.1f), true },
        { "near an edge", new Capsule(V(1.2f, 1.2f, -3), V(1.2f, 1.2f, 3), 0.3f), true },
        { "just off an edge", new Capsule(V(1.2f, 1.2f, -3), V(1.2f, 1.2f, 3), 0.28f), false },
        { "near a corner", new Capsule(V(1.5f, 1.5f, 1.5f), V(3, 3, 3), 0.9f), true },
        { "zero radius through the box", new Capsule(V(-3, 0, 0), V(3, 0, 0), 0f), false },
        { "negative radius", new Capsule(V(-3, 0, 0), V(3, 0, 0), -1f), false },
        { "zero radius inside", new Capsule(V(0, 0, 0), V(0.1f, 0, 0), 0f), false },
    };

    [Theory]
    [MemberData(nameof(BoxCapsules))]
    public void Box_against_capsule(string name, Capsule capsule, bool expected)
    {
        Assert.True(expected == FindIntersection(s_Box, capsule, ref m_R0, ref m_R1), name);
        var flat = new Capsule2D(V(capsule.m_Position0.X, capsule.m_Position0.Y), V(capsule.m_Position1.X, capsule.m_Position1.Y), capsule.m_Radius);
        // Dropping Z can shorten the distance, so the plane answer is worked out afresh instead of
        // reusing expected. For the corner row it falls from about 0.866 to 0.707.
        bool flatExpected = Reference.SegmentToBox(
            new Vector3(flat.m_Position0, 0), new Vector3(flat.m_Position1, 0), V(-1, -1, 0), V(1, 1, 0)) < flat.m_Radius
            || (flat.m_Radius > 0 && name.Contains("inside", StringComparison.Ordinal));
        Assert.True(flatExpected == FindIntersection(new Rectangle { m_Min = V(-1, -1), m_Max = V(1, 1) }, flat, ref m_R0, ref m_R1), name + " (plane)");
    }

    [Fact]
    public void Capsule_inside_the_box_reports_the_nearest_face()
    {
        // The second end at z = 0.5 is 0.5 from the +Z face, nearer than either end is to another
        // face. That end and its projection onto the face become the two positions.
        Assert.True(FindIntersection(s_Box, new Capsule(V(-0.2f, 0, 0), V(0.2f, 0, 0.5f), 0.1f), ref m_R0, ref m_R1));
        Assert.Equal(V(0, 0, 1), m_R0.m_Normal);
        Assert.Equal(V(0, 0, -1), m_R1.m_Normal);
        Near(V(0.2f, 0, 1), m_R0.m_Position);
        Near(V(0.2f, 0, 0.5f), m_R1.m_Position);
        Near(0.5f, m_R0.m_Distance);

        // The rectangle form: a capsule far away misses, one inside hits against the nearest edge.
        var rect = new Rectangle { m_Min = V(0, 0), m_Max = V(4, 2) };
        Assert.False(FindIntersection(rect, new Capsule2D(V(10, 10), V(12, 10), 1), ref m_R0, ref m_R1));
        // The bottom edge is 0.5 away while the left and right edges are 1 away. Both ends tie for
        // it and the second is reported, hence x = 3.
        Assert.True(FindIntersection(rect, new Capsule2D(V(1, 0.5f), V(3, 0.5f), 0.2f), ref m_R0, ref m_R1));
        Assert.Equal(V(0, -1, 0), m_R0.m_Normal);
        Near(V(3, 0, 0), m_R0.m_Position);
        Assert.Equal(0f, m_R0.m_Position.Z);
    }

    [Fact]
    public void Boxes_and_capsules_hit_exactly_when_the_axis_comes_within_the_radius()
    {
        var random = new Random(5);
        var min = V(-1, -0.5f, -2);
        var max = V(1.5f, 0.5f, 2);
        for (int i = 0; i < 2000; i++)
        {
            var a = RandomVector(random, 4f);
            // Every fourth capsule has no length, which covers the point case.
            var b = i % 4 == 0 ? a : RandomVector(random, 4f);
            float r = (float)random.NextDouble();
            double distance = Reference.SegmentToBox(a, b, min, max);
            if (Math.Abs(distance - r) < 1e-3) continue;
            bool expected = distance < r || (r > 0 && distance == 0);
            Assert.True(expected == FindIntersection(new Aabb { m_Min = min, m_Max = max }, new Capsule(a, b, r), ref m_R0, ref m_R1), $"case {i}: distance {distance}, radius {r}");
            if (expected)
            {
                // The box side lies on the box's surface, the capsule side on its axis.
                Near(0f, (float)Reference.SegmentToBox(m_R0.m_Position, m_R0.m_Position, min, max), 1e-4f);
                Near(0f, (float)Reference.PointToSegment(m_R1.m_Position, a, b), 1e-3f);
                Assert.Equal(1f, m_R0.m_Normal.Length());
            }

            var flatA = new Vector2(a.X, a.Y);
            var flatB = new Vector2(b.X, b.Y);
            double flatDistance = Reference.SegmentToBox(new Vector3(flatA, 0), new Vector3(flatB, 0), new Vector3(min.X, min.Y, 0), new Vector3(max.X, max.Y, 0));
            // The flattened distance can be borderline when the solid one was not, so it needs its
            // own skip.
            if (Math.Abs(flatDistance - r) < 1e-3) continue;
            bool flatExpected = flatDistance < r || (r > 0 && flatDistance == 0);
            var rect = new Rectangle { m_Min = new Vector2(min.X, min.Y), m_Max = new Vector2(max.X, max.Y) };
            Assert.True(flatExpected == FindIntersection(rect, new Capsule2D(flatA, flatB, r), ref m_R0, ref m_R1), $"plane case {i}");
            if (flatExpected) Assert.Equal(0f, m_R0.m_Normal.Z);
        }
    }

    [Fact]
    public void Circles_and_rectangles_hit_exactly_when_they_overlap()
    {
        // A circle moved across a rectangle in fixed steps hits only while it really overlaps.
        var rect = new Rectangle { m_Min = V(-1, -1), m_Max = V(1, 2) };
        for (int step = 0; step <= 80; step++)
        {
            // The circle slides along y = 2.3, which is 0.3 above the top edge. With radius 0.5 it
            // can reach 0.4 past a corner, the square root of 0.25 - 0.09, so it hits between x =
            // -1.4 and 1.4. Comparing bounding boxes alone would accept up to 1.5.
            var centre = V(-4 + step * 0.1f, 2.3f);
            float outside = (new Vector3(centre, 0) - Vector3.Clamp(new Vector3(centre, 0), V(-1, -1, 0), V(1, 2, 0))).Length();
            if (MathF.Abs(outside - 0.5f) < 1e-4f) continue;
            Assert.Equal(outside < 0.5f, FindIntersection(rect, new Circle2D(centre, 0.5f), ref m_R0, ref m_R1));
            // A capsule with equal ends must agree with the circle at each step.
            Assert.Equal(outside > 0f && outside < 0.5f || outside == 0f, FindIntersection(rect, new Capsule2D(centre, centre, 0.5f), ref m_R0, ref m_R1));
        }
    }

    /// <summary>
    /// Columns are the corners of both rectangles, the hit, the first record's normal and the
    /// depth. The normal is the direction that moves the first rectangle out along the axis of
    /// least overlap. In the contained row, moving up clears the other after 2 - 0 = 2 and moving
    /// down after 4 - 1 = 3, so up wins with depth 2. Depth is positive here, whereas capsule
    /// overlaps are negative gaps.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, bool, Vector3, float> RectanglePairs => new()
    {
        { V(0, 0), V(2, 2), V(2, 0), V(4, 2), false, default, 0f },          // a shared edge
        { V(0, 0), V(2, 2), V(1, 1), V(3, 3), true, V(0, -1, 0), 1f },       // a tie chooses y
        { V(0, 0), V(2, 2), V(1.5f, 0), V(4, 2), true, V(-1, 0, 0), 0.5f },
        { V(1.5f, 0), V(4, 2), V(0, 0), V(2, 2), true, V(1, 0, 0), 0.5f },
        { V(0, 0), V(4, 4), V(1, 3.5f), V(2, 6), true, V(0, -1, 0), 0.5f },
        { V(0, 0), V(4, 4), V(1, 1), V(2, 2), true, V(0, 1, 0), 2f },       // contained
    };

    [Theory]
    [MemberData(nameof(RectanglePairs))]
    public void Rectangle_against_rectangle(Vector2 min0, Vector2 max0, Vector2 min1, Vector2 max1, bool expected, Vector3 normal, float depth)
    {
        var rect0 = new Rectangle { m_Min = min0, m_Max = max0 };
        var rect1 = new Rectangle { m_Min = min1, m_Max = max1 };
        Assert.Equal(expected, FindIntersection(rect0, rect1, ref m_R0, ref m_R1));
        Assert.Equal(expected, IsIntersect(rect0, rect1));
        Assert.Equal(normal, m_R0.m_Normal);
        Assert.Equal(-normal, m_R1.m_Normal);
        Assert.Equal(depth, m_R0.m_Distance);
        // Positions stay zero for this pair even on a hit, so callers get only a normal and a
        // depth.
        Assert.Equal(Vector3.Zero, m_R0.m_Position);
        Assert.Equal(Vector3.Zero, m_R1.m_Position);
    }

    [Fact]
    public void Boxes_and_ranges_overlap_strictly()
    {
        var box = new Aabb { m_Min = V(0, 0, 0), m_Max = V(1, 1, 1) };
        Assert.True(FindIntersection(box, new Aabb { m_Min = V(0.5f, 0.5f, 0.5f), m_Max = V(2, 2, 2) }, ref m_R0, ref m_R1));
        // Two boxes yield only a yes or no: even a hit leaves both records zeroed.
        AllZero(m_R0);
        AllZero(m_R1);
        // Contact along a single axis is enough to rule out overlap, although y and z overlap
        // fully here.
        Assert.False(IsIntersect(box, new Aabb { m_Min = V(1, 0, 0), m_Max = V(2, 1, 1) }));
        Assert.False(IsIntersect(box, new Aabb { m_Min = V(0.5f, 0.5f, 1), m_Max = V(2, 2, 2) }));
        Assert.False(IsIntersect(new Range { m_Min = 0, m_Max = 1 }, new Range { m_Min = 1, m_Max = 2 }));
        Assert.True(IsIntersect(new Range { m_Min = 0, m_Max = 1 }, new Range { m_Min = 0.5f, m_Max = 2 }));
        Assert.True(IsIntersect(new Range { m_Min = 0, m_Max = 3 }, new Range { m_Min = 1, m_Max = 2 }));
    }
}
