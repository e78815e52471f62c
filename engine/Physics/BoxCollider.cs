/*
 * Feeds a box to Jitter: the setters drop non-finite values and otherwise call ShapeChanged, and
 * BuildShape turns the stored, unscaled centre and size into a shape.
 */
using System.Numerics;
using Engine.Rendering;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

public sealed class BoxCollider : Collider
{
    // Jitter rejects boxes of zero size; a very thin box stands in for a plane.
    private const float MIN_SIZE = 1e-3f;

    [Serialized] private Vector3 m_Center;
    [Serialized] private Vector3 m_Size = Vector3.One;

    public Vector3 Center
    {
        get => m_Center;
        set { if (Refuses(value, "box centre")) return; m_Center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => m_Size;
        set { if (Refuses(value, "box size")) return; m_Size = value; ShapeChanged(); }
    }

    protected override Bounds LocalBounds => new(m_Center, Vector3.Abs(m_Size));

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = m_Center * scale;
        rotation = Quaternion.Identity;
        // Scaling comes before the clamp, so the minimum applies to the scaled size: (2, 0, 1) at
        // scale (-1, 1, 1) gives (2, 0.001, 1).
        var size = Vector3.Max(Vector3.Abs(m_Size * scale), new Vector3(MIN_SIZE));
        return new BoxShape(size.X, size.Y, size.Z);
    }
}
