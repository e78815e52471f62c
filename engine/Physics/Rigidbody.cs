using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Puts its entity under physics, with the colliders on the entity and its children (those without a nearer
/// body of their own). A dynamic body moves under gravity and contacts and writes its pose back to the entity
/// after each step; a kinematic one follows the entity's transform, pushes dynamic bodies and is not pushed.
/// </summary>
public sealed class Rigidbody : Component
{
    [Serialized] private float m_Mass = 1f;
    [Serialized] private float m_Drag;
    [Serialized] private float m_AngularDrag = 0.05f;
    [Serialized] private bool m_UseGravity = true;
    [Serialized] private bool m_IsKinematic;
    [Serialized] private RigidbodyConstraints m_Constraints;

    internal PhysicsWorld? m_Module;
    internal PhysicsBody? m_Body;
    private Vector3 m_Velocity;
    private Vector3 m_AngularVelocity;
    private bool m_WarnedNotFinite;

    public float Mass
    {
        get => m_Mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive and finite.");
            m_Mass = value;
            m_Body?.ApplyMass();
        }
    }

    /// <summary>Linear drag per second (0 for none).</summary>
    public float Drag
    {
        get => m_Drag;
        set { m_Drag = MathF.Max(0f, value); m_Body?.InvalidateDamping(); }
    }

    /// <summary>Angular drag per second (0 for none).</summary>
    public float AngularDrag
    {
        get => m_AngularDrag;
        set { m_AngularDrag = MathF.Max(0f, value); m_Body?.InvalidateDamping(); }
    }

    public bool UseGravity
    {
        get => m_UseGravity;
        set
        {
            m_UseGravity = value;
            if (m_Body != null) m_Body.Body.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body follows its transform and ignores forces; switching to it stops the body.</summary>
    public bool IsKinematic
    {
        get => m_IsKinematic;
        set
        {
            if (m_IsKinematic == value) return;
            m_IsKinematic = value;
            if (value) { m_Velocity = Vector3.Zero; m_AngularVelocity = Vector3.Zero; }
            m_Body?.ApplyMotionType();
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => m_Constraints;
        set { m_Constraints = value; m_Body?.ApplyConstraints(); }
    }

    public Vector3 Velocity
    {
        get => m_Body != null ? m_Body.Body.Velocity.ToNumerics() : m_Velocity;
        set
        {
            if (!FiniteGuard.IsFinite(value)) { FiniteGuard.Warn(Entity, $"a velocity of {value}", ref m_WarnedNotFinite); return; }
            m_Velocity = value;
            m_Body?.SetVelocity(value, null);
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => m_Body != null ? m_Body.Body.AngularVelocity.ToNumerics() : m_AngularVelocity;
        set
        {
            if (!FiniteGuard.IsFinite(value)) { FiniteGuard.Warn(Entity, $"an angular velocity of {value}", ref m_WarnedNotFinite); return; }
            m_AngularVelocity = value;
            m_Body?.SetVelocity(null, value);
        }
    }

    /// <summary>The body's centre of mass in world space (the entity's position before the body exists).</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            m_Module?.Flush();
            return m_Body != null ? m_Body.Body.Position.ToNumerics() : Transform.Position;
        }
    }

    /// <summary>Asleep, and not asked to wake at the next step.</summary>
    public bool IsSleeping => m_Body != null && !m_Body.Body.IsActive && !m_Body.WakePending;

    public void Sleep() => m_Body?.Sleep();
    public void WakeUp() => m_Body?.WakeUp();

    /// <summary>Adds a force or a velocity change; kinematic bodies ignore it, and one that is not finite (or would make the velocity so) is refused with a warning.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (m_IsKinematic) return;
        m_Module?.Flush();
        var added = mode switch { ForceMode.Acceleration => force * m_Mass, ForceMode.Impulse => force / m_Mass, _ => force };
        if (!FiniteGuard.IsFinite(added) || (mode is ForceMode.Impulse or ForceMode.VelocityChange && !FiniteGuard.IsFinite(Velocity + added)))
        {
            FiniteGuard.Warn(Entity, $"a {mode} of {force}", ref m_WarnedNotFinite);
            return;
        }
        if (m_Body == null)
        {
            // Not simulated yet: only the instant kinds can be kept.
            if (mode == ForceMode.VelocityChange) m_Velocity += force;
            else if (mode == ForceMode.Impulse) m_Velocity += force / m_Mass;
            return;
        }
        var body = m_Body.Body;
        switch (mode)
        {
            case ForceMode.Force:
                body.AddForce(force.ToJ(), true);
                break;
            case ForceMode.Acceleration:
                body.AddForce((force * m_Mass).ToJ(), true);
                break;
            case ForceMode.Impulse:
                m_Body.SetVelocity(body.Velocity.ToNumerics() + force / m_Mass, null);
                break;
            case ForceMode.VelocityChange:
                m_Body.SetVelocity(body.Velocity.ToNumerics() + force, null);
                break;
        }
    }

    internal Vector3 StoredVelocity => m_Velocity;
    internal Vector3 StoredAngularVelocity => m_AngularVelocity;

    internal void KeepVelocity(Vector3 linear, Vector3 angular)
    {
        m_Velocity = linear;
        m_AngularVelocity = angular;
    }

    internal MotionType MotionType => m_IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    internal override void SetLiveEnabled(bool enabled)
    {
        bool was = m_LiveEnabled;
        base.SetLiveEnabled(enabled);
        if (was == enabled) return;
        if (enabled) m_Module ??= Entity.World?.GetOrAddModule<PhysicsWorld>();
        m_Module?.MarkDirty(this);
    }
}
