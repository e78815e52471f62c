using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A convex collision shape over the corners of a <see cref="ConvexHull"/>, with the hull's exact mass properties.
/// Jitter's point cloud samples its support map over some two thousand directions to find these, twice when the
/// shape is shifted, which made each new cut piece cost milliseconds; here they come from the hull's triangles and a
/// shift moves them by the parallel-axis rule. Copies made by <see cref="Shifted"/> share the hull and its points.
/// </summary>
internal sealed class HullShape : RigidBodyShape
{
    private VertexSupportMap m_Support;
    private readonly JVector m_Shift;
    private readonly float m_Mass;
    private readonly JVector m_Center;
    private readonly JSymmetricMatrix m_Inertia;
    private readonly JBoundingBox m_LocalBox;

    public HullShape(ConvexHull hull)
        : this(hull, new VertexSupportMap(Corners(hull)), Vector3.Zero)
    {
    }

    private HullShape(ConvexHull hull, VertexSupportMap support, Vector3 shift)
    {
        Hull = hull;
        m_Support = support;
        m_Shift = shift.ToJ();
        // the hull's inertia is about its own origin: move it to the centre of mass, then to the shifted origin
        double m = hull.Volume;
        var c = hull.Center;
        var i = hull.Inertia;
        var s = c + shift;
        double cx = c.X, cy = c.Y, cz = c.Z, sx = s.X, sy = s.Y, sz = s.Z;
        double cc = cx * cx + cy * cy + cz * cz, ss = sx * sx + sy * sy + sz * sz;
        m_Inertia = new JSymmetricMatrix(
            (float)(i.M11 - m * (cc - cx * cx) + m * (ss - sx * sx)),
            (float)(i.M12 + m * cx * cy - m * sx * sy),
            (float)(i.M13 + m * cx * cz - m * sx * sz),
            (float)(i.M22 - m * (cc - cy * cy) + m * (ss - sy * sy)),
            (float)(i.M23 + m * cy * cz - m * sy * sz),
            (float)(i.M33 - m * (cc - cz * cz) + m * (ss - sz * sz)));
        m_Mass = (float)m;
        m_Center = s.ToJ();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in hull.Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        m_LocalBox = new JBoundingBox((min + shift).ToJ(), (max + shift).ToJ());
    }

    public ConvexHull Hull { get; }

    /// <summary>The same hull moved by <paramref name="shift"/> in the shape's frame.</summary>
    public HullShape Shifted(Vector3 shift) => new(Hull, m_Support, shift);

    public override void SupportMap(in JVector direction, out JVector result)
    {
        m_Support.SupportMap(direction, out result);
        result += m_Shift;
    }

    public override void GetCenter(out JVector point)
    {
        m_Support.GetCenter(out point);
        point += m_Shift;
    }

    /// <summary>The shape's box turned into place: a little loose, but computed in constant time for every awake body each step.</summary>
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        JMatrix.CreateFromQuaternion(orientation, out var rotation);
        var turned = JBoundingBox.CreateTransformed(m_LocalBox, rotation);
        box = new JBoundingBox(turned.Min + position, turned.Max + position);
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        inertia = m_Inertia;
        com = m_Center;
        mass = m_Mass;
    }

    private static JVector[] Corners(ConvexHull hull)
    {
        var corners = new JVector[hull.Vertices.Length];
        for (int k = 0; k < corners.Length; k++) corners[k] = hull.Vertices[k].ToJ();
        return corners;
    }
}
