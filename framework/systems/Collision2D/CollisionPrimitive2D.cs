using System.Numerics;

namespace VelmoLibrary;

/// <summary>
/// One rectangle, circle or capsule of a <see cref="CollisionCollider2D"/>, given in collider-local coordinates.
/// It keeps a copy of its collider's current and previous pose and answers its shape in world coordinates.
/// </summary>
/// <remarks>
/// Rectangles only follow the position and stay axis-aligned whatever the angle; a turning box is built from
/// capsules or by a subclass overriding the world getters. A primitive shared by several colliders holds the pose
/// of whichever updated it last, so share one only between colliders that move together.
/// </remarks>
public class CollisionPrimitive2D
{
    public enum E_SHAPE
    {
        RECT = 0,
        CIRCLE = 1,
        CAPSULE = 2,
        NUM = 3,
    }

    public bool m_IsInitialized;
    public E_SHAPE m_Shape;
    public Rectangle m_Rect;
    public Circle2D m_Circle;
    public Capsule2D m_Capsule;
    public Vector2 m_ColliderPosition;
    public Vector2 m_PrevColliderPosition;
    public float m_ColliderAngle;
    public float m_PrevColliderAngle;

    public CollisionPrimitive2D(Rectangle rect)
    {
        m_Shape = E_SHAPE.RECT;
        m_Rect = rect;
    }

    public CollisionPrimitive2D(Circle2D circle)
    {
        m_Shape = E_SHAPE.CIRCLE;
        m_Circle = circle;
    }

    public CollisionPrimitive2D(Capsule2D capsule)
    {
        m_Shape = E_SHAPE.CAPSULE;
        m_Capsule = capsule;
    }

    public E_SHAPE GetShape() => m_Shape;

    public void UpdatePrimitive(Vector2 pos, Vector2 prevPos, float angle, float prevAngle)
    {
        if (!m_IsInitialized) InitPrimitive(pos, angle);
        m_ColliderPosition = pos;
        m_PrevColliderPosition = prevPos;
        m_ColliderAngle = angle;
        m_PrevColliderAngle = prevAngle;
    }

    private void InitPrimitive(Vector2 pos, float angle)
    {
        m_IsInitialized = true;
        m_ColliderPosition = pos;
        m_PrevColliderPosition = pos;
        m_ColliderAngle = angle;
        m_PrevColliderAngle = angle;
    }

    public virtual Rectangle GetRect() => Translate(m_Rect, m_ColliderPosition);

    public virtual Rectangle GetPrevRect() => Translate(m_Rect, m_PrevColliderPosition);

    public virtual Circle2D GetCircle() => new(ApplyColliderPositionAngle(m_Circle.m_Position), m_Circle.m_Radius);

    public virtual Circle2D GetPrevCircle() => new(ApplyPrevColliderPositionAngle(m_Circle.m_Position), m_Circle.m_Radius);

    public virtual Capsule2D GetCapsule()
        => new(ApplyColliderPositionAngle(m_Capsule.m_Position0), ApplyColliderPositionAngle(m_Capsule.m_Position1), m_Capsule.m_Radius);

    public virtual Capsule2D GetPrevCapsule()
        => new(ApplyPrevColliderPositionAngle(m_Capsule.m_Position0), ApplyPrevColliderPositionAngle(m_Capsule.m_Position1), m_Capsule.m_Radius);

    public Rectangle GetOrgRect() => m_Rect;

    public Circle2D GetOrgCircle() => m_Circle;

    public Capsule2D GetOrgCapsule() => m_Capsule;

    /// <summary>The rectangle between the previous (rate 0) and the current pose (rate 1); the rate is clamped.</summary>
    public Rectangle GetLerpRect(float rate)
    {
        float t = Math.Clamp(rate, 0f, 1f);
        var prev = GetPrevRect();
        var cur = GetRect();
        return new Rectangle { m_Min = Lerp(prev.m_Min, cur.m_Min, t), m_Max = Lerp(prev.m_Max, cur.m_Max, t) };
    }

    /// <summary>The circle between the previous (rate 0) and the current pose (rate 1) with the current radius.</summary>
    public Circle2D GetLerpCircle(float rate)
    {
        float t = Math.Clamp(rate, 0f, 1f);
        var prev = GetPrevCircle();
        var cur = GetCircle();
        return new Circle2D(Lerp(prev.m_Position, cur.m_Position, t), cur.m_Radius);
    }

    /// <summary>The capsule between the previous (rate 0) and the current pose (rate 1) with the current radius.</summary>
    public Capsule2D GetLerpCapsule(float rate)
    {
        float t = Math.Clamp(rate, 0f, 1f);
        var prev = GetPrevCapsule();
        var cur = GetCapsule();
        return new Capsule2D(Lerp(prev.m_Position0, cur.m_Position0, t), Lerp(prev.m_Position1, cur.m_Position1, t), cur.m_Radius);
    }

    protected Vector2 ApplyColliderPositionAngle(Vector2 v) => TurnVector2(v, m_ColliderAngle) + m_ColliderPosition;

    protected Vector2 ApplyPrevColliderPositionAngle(Vector2 v) => TurnVector2(v, m_PrevColliderAngle) + m_PrevColliderPosition;

    /// <summary>Counter-clockwise by <paramref name="angle"/> degrees.</summary>
    private static Vector2 TurnVector2(Vector2 v, float angle)
    {
        float r = angle * (MathF.PI / 180f);
        float cos = MathF.Cos(r);
        float sin = MathF.Sin(r);
        return new Vector2(cos * v.X - sin * v.Y, sin * v.X + cos * v.Y);
    }

    private static Rectangle Translate(Rectangle rect, Vector2 p) => new() { m_Min = rect.m_Min + p, m_Max = rect.m_Max + p };

    private static Vector2 Lerp(Vector2 prev, Vector2 cur, float t) => prev + (cur - prev) * t;
}
