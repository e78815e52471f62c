/*
 * Checks MathExt's intersection and distance functions for points, rays, segments and planes, in
 * 3D and in the plane. FindIntersection returns a verdict and fills two results by reference: m_R0
 * describes the first shape passed in and m_R1 the second. Tables of worked cases reach their
 * theory through MemberData, while seeded random loops check properties that need no precomputed
 * answer, such as symmetry or a meeting point built in beforehand. Both results are fields that
 * later calls reuse, so assertions must come straight after the call they judge.
 */
using System.Numerics;
using static VelmoLibrary.MathExt;
using static VelmoLibrary.Core.Tests.MathCore.MathAssert;

namespace VelmoLibrary.Core.Tests.MathCore;

/// <summary>Points, rays, segments and planes.</summary>
public class LineTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so both results
    /// start zeroed there and carry values over only between calls inside one test.
    /// </summary>
    private IntersectInfo m_R0;
    private IntersectInfo m_R1;

    [Fact]
    public void Point_against_ray()
    {
        var ray = new Ray(Vector3.Zero, V(2, 0, 0));
        Assert.False(FindIntersection(V(0, 1, 0), ray, ref m_R0, ref m_R1));
        Assert.Equal(Vector3.Zero, m_R1.m_Position);
        Assert.Equal(0f, m_R1.m_t);
        Assert.Equal(1f, m_R1.m_Distance);
        // Each normal points from the other shape's closest point towards its own. The point (0,
        // 1, 0) and its foot at the origin therefore give (0, -1, 0) on the ray's side and (0, 1,
        // 0) on the point's side.
        Assert.Equal(V(0, -1, 0), m_R1.m_Normal);
        Assert.Equal(V(0, 1, 0), m_R0.m_Position);
        Assert.Equal(V(0, 1, 0), m_R0.m_Normal);
        Assert.Equal(1f, m_R0.m_Distance);

        // Behind the origin still counts: rays are lines.
        Assert.True(FindIntersection(V(-3, 0, 0), ray, ref m_R0, ref m_R1));
        // The constructor was given direction (2, 0, 0), yet m_t is -3 and not -1.5: on such a ray
        // it counts length.
        Assert.Equal(-3f, m_R1.m_t);
        Assert.Equal(Vector3.Zero, m_R0.m_AlignedNormal);

        // Without a direction the ray shrinks to its position. The offset (3, 4, 0) then gives
        // distance 5, and m_t stays 0.
        var still = new Ray(V(1, 1, 1), Vector3.Zero);
        Assert.False(FindIntersection(V(4, 5, 1), still, ref m_R0, ref m_R1));
        Assert.Equal(V(1, 1, 1), m_R1.m_Position);
        Assert.Equal(0f, m_R1.m_t);
        Assert.Equal(5f, m_R1.m_Distance);

        // Results for plane shapes come back in 3D with Z = 0. The step from (0, 1) to (-2, 3) is
        // (-2, 2), whose length sqrt(8) is the expected m_t.
        Assert.True(FindIntersection(new Vector2(-2, 3), new Ray2D(new Vector2(0, 1), new Vector2(-1, 1)), ref m_R0, ref m_R1));
        Near(V(-2, 3, 0), m_R1.m_Position);
        Near(MathF.Sqrt(8f), m_R1.m_t);
    }

    [Fact]
    public void Point_distance_to_a_hand_built_ray_uses_its_unit_direction()
    {
        // The initializer stores the direction at length 2. Projecting with it as it stands would
        // give 3 * 2 = 6 and a foot at (12, 0, 0), so the expected distance of 1 holds only if the
        // function normalises for itself.
        var ray = new Ray { m_Position = Vector3.Zero, m_Direction = V(2, 0, 0) };
        Assert.Equal(1f, GetDistance(V(3, 1, 0), ray));
        Assert.Equal(5f, GetDistance(V(1, 1, 1), V(4, 5, 1)));
    }

    /// <summary>
    /// Columns are position and direction of the first line, the same for the second, then the
    /// expected distance.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, float> LineDistances => new()
    {
        { V(0, 0, 0), V(1, 0, 0), V(0, 3, 0), V(1, 0, 0), 3f },           // parallel
        { V(0, 0, 0), V(1, 0, 0), V(5, 0, 4), V(-2, 0, 0), 4f },          // antiparallel
        { V(0, 0, 0), V(1, 0, 0), V(4, -2, 0), V(0, 1, 0), 0f },          // crossing
        { V(0, 0, 0), V(1, 0, 0), V(3, -1, 5), V(0, 1, 0), 5f },          // skew
        { V(0, 0, 0), V(1, 0, 0), V(7, 0, 0), V(1, 0, 0), 0f },           // the same line
        // A few millionths of a radian apart: normalising the cross product would make these 0 apart.
        { V(0, 0, 0), V(1, 0, 0), V(0, 3, 0), V(1, 0, 5e-6f), 3f },
        // One line without a direction is its origin: the distance from that point to the other line.
        { V(5, 0, 3), V(0, 0, 0), V(0, 0, 0), V(1, 0, 0), 3f },
        { V(0, 0, 0), V(1, 0, 0), V(5, 4, 0), V(0, 0, 0), 4f },
        { V(1, 2, 2), V(0, 0, 0), V(1, 5, 6), V(0, 0, 0), 5f },
    };

    [Theory]
    [MemberData(nameof(LineDistances))]
    public void Distance_between_lines(Vector3 o0, Vector3 d0, Vector3 o1, Vector3 d1, float expected)
    {
        // Filling the fields directly hands the table's directions over untouched, including the
        // zero ones.
        var ray0 = new Ray { m_Position = o0, m_Direction = d0 };
        var ray1 = new Ray { m_Position = o1, m_Direction = d1 };
        Near(expected, GetDistance(ray0, ray1), 1e-4f);
        Near(expected, GetDistance(ray1, ray0), 1e-4f);
    }

    [Fact]
    public void Rays_at_right_angles_meet_at_their_closest_points()
    {
        Assert.True(FindIntersection(new Ray(V(-2, 0, 0), V(1, 0, 0)), new Ray(V(0, -3, 0), V(0, 5, 0)), ref m_R0, ref m_R1));
        Near(Vector3.Zero, m_R0.m_Position);
        Near(Vector3.Zero, m_R1.m_Position);
        // The second ray starts 3 below the meeting point and was given direction (0, 5, 0), so
        // m_t = 3 is length travelled and not 3 / 5.
        Assert.Equal(2f, m_R0.m_t);
        Assert.Equal(3f, m_R1.m_t);
        // Where the rays meet, the closest points coincide and leave no direction between them, so
        // the normals are zero.
        Assert.Equal(Vector3.Zero, m_R0.m_Normal);
        Assert.Equal(Vector3.Zero, m_R1.m_Normal);
        Assert.Equal(0f, m_R0.m_Distance);
    }

    [Fact]
    public void Skew_rays_report_the_common_perpendicular()
    {
        // The common perpendicular runs along Z through x = 3, y = 0. The first ray travels 3 to
        // reach it, the second travels 1 up from y = -1, and the gap between them is 5.
        Assert.False(FindIntersection(new Ray(Vector3.Zero, V(1, 0, 0)), new Ray(V(3, -1, 5), V(0, 1, 0)), ref m_R0, ref m_R1));
        Near(V(3, 0, 0), m_R0.m_Position);
        Near(V(3, 0, 5), m_R1.m_Position);
        Near(3f, m_R0.m_t);
        Near(1f, m_R1.m_t);
        Near(5f, m_R0.m_Distance);
        Near(V(0, 0, -1), m_R0.m_Normal);
        Near(V(0, 0, 1), m_R1.m_Normal);
    }

    [Fact]
    public void Nearly_parallel_rays_are_handled_as_parallel()
    {
        // u0 . u1 = 0.9996: within the parallel band, skew by 2.
        var tilted = new Ray(V(0, 2, 0), V(0.9996f, 0, MathF.Sqrt(1 - 0.9996f * 0.9996f)));
        Assert.False(FindIntersection(new Ray(Vector3.Zero, V(1, 0, 0)), tilted, ref m_R0, ref m_R1));
        // In the parallel band float.MaxValue in m_t marks that no closest point was placed along
        // the rays, while distance and normals are still filled in. The random line test relies on
        // this marker to skip such pairs.
        Assert.Equal(float.MaxValue, m_R0.m_t);
        Assert.Equal(float.MaxValue, m_R1.m_t);
        Near(2f, m_R0.m_Distance, 1e-4f);
        Near(V(0, -1, 0), m_R0.m_Normal);
        Near(V(0, 1, 0), m_R1.m_Normal);

        // Lines a few millionths of a radian apart and 3 apart do not meet.
        Assert.False(FindIntersection(new Ray(Vector3.Zero, V(1, 0, 0)), new Ray(V(0, 3, 0), V(1, 0, 5e-6f)), ref m_R0, ref m_R1));
        Near(3f, m_R0.m_Distance, 1e-4f);

        // Both lines are the X axis, so they count as meeting although they are parallel, and m_R1
        // reports the second ray's own position.
        Assert.True(FindIntersection(new Ray(Vector3.Zero, V(1, 0, 0)), new Ray(V(4, 0, 0), V(-3, 0, 0)), ref m_R0, ref m_R1));
        Assert.Equal(0f, m_R0.m_Distance);
        Assert.Equal(V(4, 0, 0), m_R1.m_Position);
    }

    [Fact]
    public void Rays_in_the_plane()
    {
        // Parallel rays in the plane give all-zero results, unlike the 3D form, which still
        // reports a distance and puts float.MaxValue in m_t.
        Assert.False(FindIntersection(new Ray2D(Vector2.Zero, V(1, 1)), new Ray2D(V(0, 1), V(2, 2)), ref m_R0, ref m_R1));
        AllZero(m_R0);
        AllZero(m_R1);

        Assert.True(FindIntersection(new Ray2D(V(1, 0), V(1, 0)), new Ray2D(V(0, 1), V(0, 1)), ref m_R0, ref m_R1));
        Assert.Equal(-1f, m_R0.m_t);
        Assert.Equal(-1f, m_R1.m_t);
        Assert.Equal(Vector3.Zero, m_R0.m_Position);

        // A ray without a direction is a miss too. The hit before it left non-zero values in m_R0,
        // so the zeros show that a miss overwrites the result.
        Assert.False(FindIntersection(new Ray2D(Vector2.Zero, Vector2.Zero), new Ray2D(V(0, 1), V(1, 0)), ref m_R0, ref m_R1));
        AllZero(m_R0);

        // m_t counts in the stored direction's units.
        var hand = new Ray2D { m_Position = Vector2.Zero, m_Direction = V(2, 0) };
        Assert.True(FindIntersection(hand, new Ray2D { m_Position = V(4, -1), m_Direction = V(0, 1) }, ref m_R0, ref m_R1));
        // Two steps of (2, 0) reach (4, 0), while the other ray needs one unit step up from y =
        // -1.
        Assert.Equal(2f, m_R0.m_t);
        Assert.Equal(1f, m_R1.m_t);
        Assert.Equal(V(4, 0, 0), m_R1.m_Position);
        Assert.Equal(Vector3.Zero, m_R0.m_Normal);
    }

    /// <summary>
    /// Columns are the two ends of the first segment, the two ends of the second, the verdict and
    /// the meeting point. On a miss the point is only a filler that the test does not read.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, bool, Vector3> Segments => new()
    {
        // Ends are inclusive.
        { V(0, 0, 0), V(1, 0, 0), V(1, -1, 0), V(1, 1, 0), true, V(1, 0, 0) },
        { V(0, 0, 0), V(2, 2, 0), V(0, 2, 0), V(2, 0, 0), true, V(1, 1, 0) },
        // The lines meet beyond the first segment.
        { V(0, 0, 0), V(1, 0, 0), V(2, -1, 0), V(2, 1, 0), false, default },
        { V(0, 0, 0), V(1, 0, 0), V(0, 1, 1), V(1, 1, 1), false, default },
        // Crossing at about 1.1 degrees: too close to parallel for the line test to place the point.
        { V(0, 0, 0), V(10, 0, 0), V(0, -0.1f, 0), V(10, 0.1f, 0), true, V(5, 0, 0) },
        // Collinear and overlapping: they meet where the overlap starts along the first.
        { V(0, 0, 0), V(10, 0, 0), V(4, 0, 0), V(20, 0, 0), true, V(4, 0, 0) },
        { V(0, 0, 0), V(10, 0, 0), V(20, 0, 0), V(-5, 0, 0), true, V(0, 0, 0) },
        { V(0, 0, 0), V(10, 0, 0), V(10, 0, 0), V(12, 0, 0), true, V(10, 0, 0) },
        // A point segment lying on the other one.
        { V(5, 0, 0), V(5, 0, 0), V(0, 0, 0), V(10, 0, 0), true, V(5, 0, 0) },
        { V(5, 1, 0), V(5, 1, 0), V(0, 0, 0), V(10, 0, 0), false, default },
        // Collinear, apart; nearly parallel lines that cross outside the segments.
        { V(0, 0, 0), V(1, 0, 0), V(2, 0, 0), V(3, 0, 0), false, default },
        { V(0, 0, 0), V(10, 0, 0), V(0, 1, 0), V(10, 1.1f, 0), false, default },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void Segments_meet(Vector3 a0, Vector3 b0, Vector3 a1, Vector3 b1, bool expected, Vector3 at)
    {
        var ls0 = new LineSegment(a0, b0);
        var ls1 = new LineSegment(a1, b1);
        Assert.Equal(expected, FindIntersection(ls0, ls1, ref m_R0, ref m_R1));
        if (expected)
        {
            Near(at, m_R0.m_Position, 1e-4f);
            Near(at, m_R1.m_Position, 1e-4f);
            // m_t is the length from a segment's first end to the meeting point. The diagonals
            // that meet at (1, 1, 0) give sqrt(2) on both, and the segment from 20 to -5 that is
            // met at 0 gives 20.
            Near((at - a0).Length(), m_R0.m_t, 1e-4f);
            Near((at - a1).Length(), m_R1.m_t, 1e-4f);
        }

        // The same in the plane, and with the segments swapped.
        var flat0 = new LineSegment2D(V(a0.X, a0.Y), V(b0.X, b0.Y));
        var flat1 = new LineSegment2D(V(a1.X, a1.Y), V(b1.X, b1.Y));
        // The flat copies drop Z, so they describe the same case only when all four ends lie at Z
        // = 0.
        if (a0.Z == 0 && b0.Z == 0 && a1.Z == 0 && b1.Z == 0)
        {
            Assert.Equal(expected, FindIntersection(flat0, flat1, ref m_R0, ref m_R1));
            if (expected) Near(at, m_R0.m_Position, 1e-4f);
            Assert.Equal(expected, FindIntersection(flat1, flat0, ref m_R0, ref m_R1));
        }
        // Only the verdict is compared after swapping, because the point for overlapping segments
        // depends on which comes first: 0 to 10 against 20 to -5 starts overlapping at x = 0, but
        // seen along the second it starts at x = 10.
        Assert.Equal(expected, FindIntersection(ls1, ls0, ref m_R0, ref m_R1));
    }

    [Fact]
    public void Segments_in_the_plane_crossing_under_a_tenth_of_a_degree()
    {
        // The second segment rises 0.008 over a length of 10, about 0.046 degrees, and passes
        // through y = 0 at x = 5.
        Assert.True(FindIntersection(new LineSegment2D(V(0, 0), V(10, 0)), new LineSegment2D(V(0, -0.004f), V(10, 0.004f)), ref m_R0, ref m_R1));
        Near(V(5, 0, 0), m_R0.m_Position, 1e-4f);
        Assert.False(FindIntersection(new LineSegment2D(V(0, 0), V(10, 0)), new LineSegment2D(V(0, 1), V(10, 1)), ref m_R0, ref m_R1));
        // The hit above left a position in m_R0, so this also shows that a parallel miss clears
        // old values.
        AllZero(m_R0);
        AllZero(m_R1);
    }

    /// <summary>
    /// Columns are the segment's ends, the plane's normal, the verdict, the closest point on the
    /// segment, the distance and the closest point on the plane. The planes all pass through the
    /// origin.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, bool, Vector3, float, Vector3> SegmentPlanes => new()
    {
        // Crossing with h0 = -1, h1 = 3: a quarter of the way.
        { V(0, -1, 0), V(4, 3, 0), V(0, 1, 0), true, V(1, 0, 0), 0f, V(1, 0, 0) },
        // One end on the plane: not a strict crossing.
        { V(0, 0, 0), V(0, 2, 0), V(0, 1, 0), false, V(0, 0, 0), 0f, V(0, 0, 0) },
        // Wholly behind: the foot of the nearer end lies on the plane.
        { V(0, -2, 0), V(1, -5, 0), V(0, 1, 0), false, V(0, -2, 0), 2f, V(0, 0, 0) },
        // A non-unit normal is measured as its unit direction.
        { V(3, 2, 0), V(0, 5, 0), V(0, 3, 0), false, V(3, 2, 0), 2f, V(3, 0, 0) },
        // Equal distances take the second end.
        { V(0, 1, 0), V(5, 1, 0), V(0, 1, 0), false, V(5, 1, 0), 1f, V(5, 0, 0) },
    };

    /// <summary>
    /// The verdict is true only for a strict crossing, so a segment that ends on the plane returns
    /// false with distance 0. Callers who want touching to count must look at the distance as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(SegmentPlanes))]
    public void Segment_against_plane(Vector3 p0, Vector3 p1, Vector3 normal, bool expected, Vector3 segmentSide, float distance, Vector3 planeSide)
    {
        Assert.Equal(expected, FindIntersection(new LineSegment(p0, p1), new Plane(Vector3.Zero, normal), ref m_R0, ref m_R1));
        Near(segmentSide, m_R0.m_Position);
        Near(planeSide, m_R1.m_Position);
        Assert.Equal(distance, m_R0.m_Distance);
        Assert.Equal(distance, m_R1.m_Distance);
        // The normals are the plane's own, at the length given and with the same signs whichever
        // side the segment is on. They do not turn towards the nearer shape as they do for rays.
        Assert.Equal(-normal, m_R0.m_Normal);
        Assert.Equal(normal, m_R1.m_Normal);
        // m_t stays 0 even for the row that crosses a quarter of the way along, so it cannot be
        // used to locate the crossing.
        Assert.Equal(0f, m_R0.m_t);
    }

    [Fact]
    public void Line_distance_is_symmetric_and_closest_points_lie_on_both_lines()
    {
        // The fixed seed replays the same sequence, so a failing case can be reproduced.
        var random = new Random(7);
        for (int i = 0; i < 500; i++)
        {
            var ray0 = new Ray(RandomVector(random, 10f), RandomUnit(random));
            var ray1 = new Ray(RandomVector(random, 10f), RandomUnit(random));
            float d = GetDistance(ray0, ray1);
            Near(d, GetDistance(ray1, ray0), 1e-4f);
            // The two positions are themselves points on the lines, so their separation is an
            // upper bound for the closest distance.
            Assert.True(d >= 0f && d <= (ray0.m_Position - ray1.m_Position).Length() + 1e-4f);
            FindIntersection(ray0, ray1, ref m_R0, ref m_R1);
            // Pairs in the parallel band have no placed closest points to check.
            if (m_R0.m_t == float.MaxValue) continue;
            Near(0f, GetDistance(m_R0.m_Position, ray0), 1e-3f);
            Near(0f, GetDistance(m_R1.m_Position, ray1), 1e-3f);
            Near(d, m_R0.m_Distance, 1e-3f);
        }
    }

    [Fact]
    public void Segments_through_a_common_point_meet_there_at_any_angle()
    {
        var random = new Random(11);
        for (int i = 0; i < 500; i++)
        {
            // Kept near unit size so that rounding the end points stays well inside the 1e-6 meeting tolerance.
            var at = RandomVector(random, 1f);
            var u0 = RandomUnit(random);
            // Half the cases cross at under about three degrees.
            var u1 = i % 2 == 0 ? RandomUnit(random) : Vector3.Normalize(u0 + RandomVector(random, 0.03f));
            // Each end lies 0.25 to 1.25 away from the common point, on opposite sides, so the
            // crossing is well inside both segments and never at an end.
            var ls0 = new LineSegment(at - u0 * (float)(random.NextDouble() + 0.25), at + u0 * (float)(random.NextDouble() + 0.25));
            var ls1 = new LineSegment(at - u1 * (float)(random.NextDouble() + 0.25), at + u1 * (float)(random.NextDouble() + 0.25));
            Assert.True(FindIntersection(ls0, ls1, ref m_R0, ref m_R1), $"case {i}: {m_R0.m_Distance} {m_R0.m_t} {m_R1.m_t}");
            // The tolerance is wide because at a small angle a tiny rounding of the ends slides
            // the crossing much further along the segments.
            Near(at, m_R0.m_Position, 2e-3f);
            Near(at, m_R1.m_Position, 2e-3f);
        }
    }

    // Segments that touch: sharing an end, or one ending on the other, at angles and places whose
    // coordinates do not round exactly. Each case is tried both ways round and with each segment reversed.
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, Vector3> Touching => new()
    {
        { "shared end, 3D", V(0.1f, 0.2f, 0.3f), V(1.7f, -0.9f, 2.3f), V(-1.3f, 0.4f, 0.8f), V(1.7f, -0.9f, 2.3f), V(1.7f, -0.9f, 2.3f) },
        { "shared end, far out", V(103.7f, -55.1f, 17.3f), V(100.3f, -51.9f, 20.1f), V(97.1f, -50.3f, 19.7f), V(100.3f, -51.9f, 20.1f), V(100.3f, -51.9f, 20.1f) },
        { "shared end, right angle", V(0.3f, 0.7f, 0.1f), V(0.3f, 0.7f, 1.9f), V(2.9f, 0.7f, 1.9f), V(0.3f, 0.7f, 1.9f), V(0.3f, 0.7f, 1.9f) },
        { "shared end, in the plane", V(0.1f, 0.2f, 0), V(1.7f, -0.9f, 0), V(-1.3f, 0.4f, 0), V(1.7f, -0.9f, 0), V(1.7f, -0.9f, 0) },
        { "shared end, in the plane far out", V(-31.7f, 12.9f, 0), V(-29.3f, 10.1f, 0), V(-27.9f, 13.3f, 0), V(-29.3f, 10.1f, 0), V(-29.3f, 10.1f, 0) },
        { "ending on the other, 3D", V(0.3f, 0.1f, 0.7f), V(0.3f, 0.1f, 0.7f) + 0.7f * V(0.6f, 0, 0.8f), V(0.3f, 0.1f, 0.7f) + 0.7f * V(0.6f, 0, 0.8f) + V(0.3f, 1.9f, -0.7f), V(0.3f, 0.1f, 0.7f) + 0.7f * V(0.6f, 0, 0.8f) - V(0.3f, 1.9f, -0.7f), V(0.3f, 0.1f, 0.7f) + 0.7f * V(0.6f, 0, 0.8f) },
        { "ending on the other, in the plane", V(0.1f, 0.3f, 0), V(0.1f, 0.3f, 0) + 0.9f * V(0.8f, 0.6f, 0), V(0.1f, 0.3f, 0) + 0.9f * V(0.8f, 0.6f, 0) + V(-0.7f, 1.3f, 0), V(0.1f, 0.3f, 0) + 0.9f * V(0.8f, 0.6f, 0) + V(0.7f, -1.3f, 0), V(0.1f, 0.3f, 0) + 0.9f * V(0.8f, 0.6f, 0) },
        { "end to end on one line", V(0.1f, 0.1f, 0.1f), V(0.7f, 0.3f, 0.9f), V(0.7f, 0.3f, 0.9f), V(1.3f, 0.5f, 1.7f), V(0.7f, 0.3f, 0.9f) },
    };

    /// <summary>
    /// In each row the touching point is also b0, the second end of the first segment. The gap
    /// check at the end of the test depends on that.
    /// </summary>
    [Theory]
    [MemberData(nameof(Touching))]
    public void Touching_segments_meet_with_ends_inclusive_within_epsilon(string name, Vector3 a0, Vector3 b0, Vector3 a1, Vector3 b1, Vector3 at)
    {
        var variants = new[]
        {
            (new LineSegment(a0, b0), new LineSegment(a1, b1)),
            (new LineSegment(b0, a0), new LineSegment(a1, b1)),
            (new LineSegment(a0, b0), new LineSegment(b1, a1)),
            (new LineSegment(b0, a0), new LineSegment(b1, a1)),
        };
        bool flat = a0.Z == 0 && b0.Z == 0 && a1.Z == 0 && b1.Z == 0;
        // Float rounding grows with the size of the coordinates, so the tolerance does too: for
        // the shared end about 115 from the origin it is 1.15e-3, while near the origin the floor
        // of 1e-4 applies.
        float near = MathF.Max(1e-4f, at.Length() * 1e-5f);
        foreach (var (ls0, ls1) in variants)
        {
            Assert.True(FindIntersection(ls0, ls1, ref m_R0, ref m_R1), $"{name}: {ls0.m_Position0}-{ls0.m_Position1} and {ls1.m_Position0}-{ls1.m_Position1}");
            Near(at, m_R0.m_Position, near);
            Near(at, m_R1.m_Position, near);
            Assert.True(FindIntersection(ls1, ls0, ref m_R0, ref m_R1), name);
            // The plane form is tried only for rows whose four ends all have Z = 0.
            if (!flat) continue;
            var flat0 = new LineSegment2D(V(ls0.m_Position0.X, ls0.m_Position0.Y), V(ls0.m_Position1.X, ls0.m_Position1.Y));
            var flat1 = new LineSegment2D(V(ls1.m_Position0.X, ls1.m_Position0.Y), V(ls1.m_Position1.X, ls1.m_Position1.Y));
            Assert.True(FindIntersection(flat0, flat1, ref m_R0, ref m_R1), $"{name} in 2D");
            Near(at, m_R0.m_Position, near);
            Assert.True(FindIntersection(flat1, flat0, ref m_R0, ref m_R1), $"{name} in 2D");
        }

        // Moved a thousandth on past the end of the first, the second no longer meets it.
        var gap = 1e-3f * Vector3.Normalize(b0 - a0);
        Assert.False(FindIntersection(new LineSegment(a0, b0), new LineSegment(a1 + gap, b1 + gap), ref m_R0, ref m_R1), $"{name} apart");
    }

    [Fact]
    public void Random_segments_sharing_an_end_point_always_meet_there()
    {
        var random = new Random(23);
        for (int i = 0; i < 1000; i++)
        {
            var at = RandomVector(random, 10f);
            var ls0 = new LineSegment(RandomVector(random, 10f), at);
            // Alternating the order puts the shared point at the start of the second segment in
            // even cases and at its end in odd ones.
            var ls1 = i % 2 == 0 ? new LineSegment(at, RandomVector(random, 10f)) : new LineSegment(RandomVector(random, 10f), at);
            Assert.True(FindIntersection(ls0, ls1, ref m_R0, ref m_R1), $"3D case {i}: {ls0.m_Position0} {at} {ls1.m_Position0} {ls1.m_Position1}");
            Near(at, m_R0.m_Position, 1e-4f);

            // Both flat segments take the same X and Y from the shared point, so they still share
            // an end exactly after Z is dropped.
            var flat0 = new LineSegment2D(V(ls0.m_Position0.X, ls0.m_Position0.Y), V(at.X, at.Y));
            var flat1 = new LineSegment2D(V(ls1.m_Position0.X, ls1.m_Position0.Y), V(ls1.m_Position1.X, ls1.m_Position1.Y));
            Assert.True(FindIntersection(flat0, flat1, ref m_R0, ref m_R1), $"2D case {i}");
        }
    }
}
