using System.Numerics;

namespace VelmoLibrary;

/// <summary>
/// A set of 2D primitives with a pose (position, angle in degrees counter-clockwise) for the latest update and
/// the one before. Its owner moves it each frame and registers it with <see cref="CollisionSystem"/>.
/// </summary>
public class CollisionCollider2D
{
    public bool m_IsInitialized;
    public List<CollisionPrimitive2D> m_Primitives;
    public Vector2 m_Position;
    public Vector2 m_PrevPosition;
    public float m_Angle;
    public float m_PrevAngle;

    public CollisionCollider2D()
    {
        m_Primitives = new List<CollisionPrimitive2D>();
    }

    private void InitCollider() => m_IsInitialized = true;

    /// <summary>Moves to <paramref name="pos"/> with angle 0; the old pose becomes the previous one.</summary>
    public void UpdateCollider(Vector2 pos) => UpdateCollider(pos, 0f);

    /// <summary>Moves to <paramref name="pos"/> at <paramref name="angle"/>; the old pose becomes the previous one.</summary>
    public void UpdateCollider(Vector2 pos, float angle)
    {
        if (!m_IsInitialized) InitCollider();
        // The angle rolls with the position: a stale previous angle would sweep the push tests from a pose the
        // collider never had.
        m_PrevPosition = m_Position;
        m_PrevAngle = m_Angle;
        m_Position = pos;
        m_Angle = angle;
    }

    public void UpdateCollider(Vector2 pos, Vector2 prevPos) => UpdateCollider(pos, prevPos, 0f, 0f);

    public void UpdateCollider(Vector2 pos, Vector2 prevPos, float angle, float prevAngle)
    {
        if (!m_IsInitialized) InitCollider();
        m_Position = pos;
        m_PrevPosition = prevPos;
        m_Angle = angle;
        m_PrevAngle = prevAngle;
    }

    /// <summary>Places the collider and its primitives at once, without rolling the previous pose.</summary>
    public void SetColliderPosition(Vector2 pos)
    {
        m_Position = pos;
        UpdatePrimitives();
    }

    /// <summary>Hands the collider's two poses to every primitive.</summary>
    public void UpdatePrimitives()
    {
        // By index: a list changed from inside a collision handler must not break the walk.
        for (int i = 0; i < m_Primitives.Count; i++) m_Primitives[i].UpdatePrimitive(m_Position, m_PrevPosition, m_Angle, m_PrevAngle);
    }

    /// <summary>The list itself, not a copy.</summary>
    public List<CollisionPrimitive2D> GetPrimitives() => m_Primitives;

    /// <summary>Appends <paramref name="prim"/>; the same primitive may be added more than once and is then tested each time.</summary>
    public void AddPrimitive(CollisionPrimitive2D prim)
    {
        ArgumentNullException.ThrowIfNull(prim);
        m_Primitives.Add(prim);
    }

    public void AddPrimitive(Rectangle rect) => m_Primitives.Add(new CollisionPrimitive2D(rect));

    public void AddPrimitive(Circle2D circle) => m_Primitives.Add(new CollisionPrimitive2D(circle));

    public void AddPrimitive(Capsule2D capsule) => m_Primitives.Add(new CollisionPrimitive2D(capsule));

    /// <summary>Removes the first occurrence, if any.</summary>
    public void RemovePrimitive(CollisionPrimitive2D prim) => m_Primitives.Remove(prim);

    public void ClearPrimitives() => m_Primitives.Clear();
}
