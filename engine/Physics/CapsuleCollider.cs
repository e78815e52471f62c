/*
 * Turns a centre, radius, total height and axis into a Jitter capsule, or a sphere when no
 * straight part is left. Accepted setter values go through ShapeChanged; non-finite numbers are
 * refused and leave the old value. LocalBounds works unscaled, while BuildShape applies the
 * entity's scale.
 */
using System.Numerics;
using Engine.Rendering;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A capsule along a local axis (<see cref="Direction"/>: 0 = X, 1 = Y, 2 = Z); <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [Serialized] private Vector3 m_Center;
    [Serialized] private float m_Radius = 0.5f;
    [Serialized] private float m_Height = 2f;
    [Serialized] private int m_Direction = 1;

    public Vector3 Center
    {
        get => m_Center;
        set { if (Refuses(value, "capsule centre")) return; m_Center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => m_Radius;
        set { if (Refuses(value, "capsule radius")) return; m_Radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => m_Height;
        set { if (Refuses(value, "capsule height")) return; m_Height = value; ShapeChanged(); }
    }

    public int Direction
    {
        get => m_Direction;
        set
        {
            // The value indexes vector components in LocalBounds and BuildShape, hence the strict
            // range.
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "Direction is 0 (X), 1 (Y) or 2 (Z).");
            m_Direction = value;
            ShapeChanged();
        }
    }

    protected override Bounds LocalBounds
    {
        get
        {
            float r = MathF.Abs(m_Radius);
            // A height below the diameter counts as the diameter, matching the sphere BuildShape
            // then makes.
            float h = MathF.Max(MathF.Abs(m_Height), 2f * r);
            var size = new Vector3(2f * r);
            size[m_Direction] = h;
            return new Bounds(m_Center, size);
        }
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = m_Center * scale;
        var s = Vector3.Abs(scale);
        float axisScale = s[m_Direction];
        // The cross-section must stay round, so the larger scale across the axis wins: (1, 2, 3)
        // along Y gives 3.
        float radiusScale = m_Direction switch
        {
            0 => MathF.Max(s.Y, s.Z),
            1 => MathF.Max(s.X, s.Z),
            _ => MathF.Max(s.X, s.Y),
        };
        float radius = MathF.Abs(m_Radius) * radiusScale;
        // Jitter's length excludes the caps: height 2 and radius 0.5 at scale 1 leave 1.
        float length = MathF.Max(0f, MathF.Abs(m_Height) * axisScale - 2f * radius);
        // Jitter's capsule lies along its local Y.
        rotation = m_Direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        if (radius <= 1e-6f) return null;
        return length > 1e-6f ? new CapsuleShape(radius, length) : new SphereShape(radius);
    }
}
