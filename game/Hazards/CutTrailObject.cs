using System.Numerics;
using Engine;

namespace Game;

/// <summary>A short-lived trail piece: once given a target it slides there and destroys itself.</summary>
public class CutTrailObject : Behaviour
{
    [NotSerialized] public Vector3 m_StartPos;
    [NotSerialized] public Vector3 m_MoveTargetPos;
    public float m_MoveDuration = 0.05f;
    [NotSerialized] public float m_Timer;
    public float m_destroyTime = 0.3f;
    // The world origin is a target like any other, so "has a target" is kept apart from the point.
    private bool m_HasMoveTarget;

    public void SetMoveToPos(Vector3 point)
    {
        m_MoveTargetPos = point;
        m_HasMoveTarget = true;
    }

    protected override void OnStart() => m_StartPos = Transform.Position;

    protected override void OnUpdate()
    {
        if (!m_HasMoveTarget) return;
        m_Timer += Time.DeltaTime;
        // A zero duration means arriving at once (and no 0/0 on a paused frame).
        float t = m_MoveDuration > 0f ? MathF.Min(1f, m_Timer / m_MoveDuration) : 1f;
        Transform.Position = m_StartPos + (m_MoveTargetPos - m_StartPos) * t;
        if (m_Timer >= m_destroyTime)
        {
            m_MoveTargetPos = Vector3.Zero;
            m_HasMoveTarget = false;
            Destroy(Entity);
        }
    }
}
