/*
 * Holds a sphere's centre and radius in local space and turns them into a Jitter shape, with the
 * centre's scaled offset returned beside it.
 */
using System.Numerics;
using Engine.Rendering;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A sphere; under a non-uniform scale its radius follows the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    [Serialized] private Vector3 m_Center;
    [Serialized] private float m_Radius = 0.5f;

    public Vector3 Center
    {
        get => m_Center;
        set { if (Refuses(value, "sphere centre")) return; m_Center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => m_Radius;
        set { if (Refuses(value, "sphere radius")) return; m_Radius = value; ShapeChanged(); }
    }

    protected override Bounds LocalBounds => new(m_Center, new Vector3(2f * MathF.Abs(m_Radius)));

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = m_Center * scale;
        rotation = Quaternion.Identity;
        var s = Vector3.Abs(scale);
        // With radius 0.5 and scale (1, -3, 2) the largest absolute axis is 3, so the radius
        // becomes 1.5; signs do not matter.
        float radius = MathF.Abs(m_Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        // A sphere scaled to almost nothing gives null instead of a degenerate shape.
        return radius > 1e-6f ? new SphereShape(radius) : null;
    }
}
