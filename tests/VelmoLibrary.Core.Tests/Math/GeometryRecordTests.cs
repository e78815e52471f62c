using System.Numerics;
using static VelmoLibrary.Core.Tests.MathCore.MathAssert;

namespace VelmoLibrary.Core.Tests.MathCore;

public class GeometryRecordTests
{
    public static TheoryData<Vector3, Vector3> RayDirections => new()
    {
        { V(0, 0, 5), V(0, 0, 1) },
        // Longer than EPSILON but not than the normalisation threshold: the direction collapses to zero.
        { V(5e-6f, 0, 0), Vector3.Zero },
        { Vector3.Zero, Vector3.Zero },
        { V(3, 0, -4), V(0.6f, 0, -0.8f) },
    };

    [Theory]
    [MemberData(nameof(RayDirections))]
    public void Ray_constructor_leaves_a_unit_or_zero_direction(Vector3 dir, Vector3 expected)
    {
        var ray = new Ray(V(1, 2, 3), dir);
        Assert.Equal(V(1, 2, 3), ray.m_Position);
        Near(expected, ray.m_Direction, 1e-7f);
        var ray2D = new Ray2D(new Vector2(1, 2), new Vector2(dir.X, dir.Z));
        Near(new Vector3(expected.X, expected.Z, 0), new Vector3(ray2D.m_Direction, 0), 1e-7f);
    }

    [Fact]
    public void Ray_from_a_point_segment_has_its_origin_and_no_direction()
    {
        var ray = new Ray(new LineSegment(V(4, 5, 6), V(4, 5, 6)));
        Assert.Equal(V(4, 5, 6), ray.m_Position);
        Assert.Equal(Vector3.Zero, ray.m_Direction);
        var segment = new LineSegment(V(4, 5, 6), V(4, 5, 6));
        Assert.Equal(0f, segment.GetLength());
        Assert.Equal(Vector3.Zero, segment.GetDir());
    }

    [Fact]
    public void Segment_length_and_direction()
    {
        var segment = new LineSegment(V(1, 1, 1), V(4, 5, 1));
        Assert.Equal(5f, segment.GetLength());
        Near(V(0.6f, 0.8f, 0), segment.GetDir());
        var flat = new LineSegment2D(new Vector2(1, 1), new Vector2(4, 5));
        Assert.Equal(5f, flat.GetLength());
        Near(V(0.6f, 0.8f, 0), new Vector3(flat.GetDir(), 0));
    }

    [Fact]
    public void Circle_keeps_its_normal_unless_degenerate_and_plane_never_normalises()
    {
        Assert.Equal(V(0, 0, 2), new Circle(Vector3.Zero, V(0, 0, 2), 1).m_Normal);
        Assert.Equal(Vector3.Zero, new Circle(Vector3.Zero, V(0, 0, 1e-7f), 1).m_Normal);
        Assert.Equal(V(0, 3, 0), new Plane(Vector3.One, V(0, 3, 0)).m_Normal);
    }

    [Theory]
    [InlineData(4, 5, 6, 1, 2, 3, true)]          // reversed order
    [InlineData(1, 2, 3, 4, 5, 6, true)]
    [InlineData(1, 2, 3, 1, 2, 3, false)]         // one vertex twice
    [InlineData(1.000005f, 2, 3, 4, 5, 6, true)]  // within 1e-5 of a vertex
    [InlineData(1.00002f, 2, 3, 4, 5, 6, false)]
    public void IsEdge_matches_either_order_within_tolerance(float ax, float ay, float az, float bx, float by, float bz, bool expected)
    {
        var edge = new Edge { m_Vertex0 = V(1, 2, 3), m_Vertex1 = V(4, 5, 6) };
        Assert.Equal(expected, edge.IsEdge(V(ax, ay, az), V(bx, by, bz)));
    }

    [Fact]
    public void Triangle_clone_moves_points_and_keeps_directions()
    {
        var edge = new Edge { m_Vertex0 = V(0, 0, 0), m_Vertex1 = V(1, 0, 0), m_Edge = V(1, 0, 0), m_Normal = V(0, -1, 0) };
        var triangle = new Triangle
        {
            m_Position0 = V(0, 0, 0), m_Position1 = V(1, 0, 0), m_Position2 = V(0, 1, 0), m_Normal = V(0, 0, 1),
            m_Edge0 = edge, m_Edge1 = edge, m_Edge2 = edge,
        };
        var moved = triangle.Clone(V(1, 2, 3));
        Assert.Equal(V(1, 2, 3), moved.m_Position0);
        Assert.Equal(V(2, 2, 3), moved.m_Position1);
        Assert.Equal(V(1, 3, 3), moved.m_Position2);
        Assert.Equal(V(0, 0, 1), moved.m_Normal);
        foreach (var e in new[] { moved.m_Edge0, moved.m_Edge1, moved.m_Edge2 })
        {
            Assert.Equal(V(1, 2, 3), e.m_Vertex0);
            Assert.Equal(V(2, 2, 3), e.m_Vertex1);
            Assert.Equal(V(1, 0, 0), e.m_Edge);
            Assert.Equal(V(0, -1, 0), e.m_Normal);
        }
        Assert.Equal(V(0, 0, 0), triangle.m_Position0);
    }
}
