using System.Numerics;

namespace VelmoLibrary;

/// <summary>
/// One side of a reported 2D collision: the collider and primitive, and the position, normal and distance the
/// intersection test wrote for that primitive's shape.
/// </summary>
public struct HitInfo2D
{
    public CollisionCollider2D m_Collider;
    public CollisionPrimitive2D m_Primitive;
    public Vector2 m_HitPos;
    public Vector2 m_HitNormal;
    public float m_Distance;

    public HitInfo2D(CollisionCollider2D collider, CollisionPrimitive2D prim, Vector2 pos, Vector2 normal, float distance)
    {
        m_Collider = collider;
        m_Primitive = prim;
        m_HitPos = pos;
        m_HitNormal = normal;
        m_Distance = distance;
    }

    public readonly CollisionCollider2D GetCollider() => m_Collider;

    public readonly CollisionPrimitive2D GetPrimitive() => m_Primitive;

    public readonly Vector2 GetHitPos() => m_HitPos;

    public readonly Vector2 GetHitNormal() => m_HitNormal;

    public readonly float GetDistance() => m_Distance;
}
