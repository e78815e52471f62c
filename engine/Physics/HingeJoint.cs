using System.Numerics;
using Jitter2.Dynamics;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Engine.Physics;

/// <summary>
/// Holds the <see cref="Rigidbody"/> on its entity to a connected body, or to the world when there is none, at a
/// shared anchor, letting it turn only about one axis. The joint takes hold at the poses of the first physics step
/// after it is added; while either body is missing (disabled, destroyed) it holds nothing, and it takes hold again,
/// at the same anchors, when both are back.
/// </summary>
public sealed class HingeJoint : Component
{
    /// <summary>The hinge point in the entity's local space (scaled with it); the origin by default.</summary>
    [Serialized] private Vector3 m_Anchor;

    /// <summary>The hinge axis in the entity's local space; local x by default.</summary>
    [Serialized] private Vector3 m_Axis = Vector3.UnitX;

    /// <summary>The other body; null holds the entity to a fixed point in the world.</summary>
    [Serialized] private Rigidbody? m_ConnectedBody;

    internal PhysicsWorld? m_Module;
    private JHinge? m_Joint;
    private RigidBody? m_JointBody1;
    private PhysicsBody? m_JointBody2;
    private Vector3 m_JointCenterOfMass1;
    private Vector3 m_JointCenterOfMass2;
    // Where the anchor sits on the connected side, fixed when the joint first takes hold: in the connected
    // entity's unscaled frame, or in world space for the world.
    private Vector3 m_ConnectedAnchor;
    private bool m_HasConnectedAnchor;
    private bool m_Warned;

    public Vector3 Anchor
    {
        get => m_Anchor;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentException("The hinge anchor must be a finite point.", nameof(value));
            m_Anchor = value;
            Reset();
        }
    }

    /// <summary>Any non-zero direction; throws for a zero or non-finite one.</summary>
    public Vector3 Axis
    {
        get => m_Axis;
        set
        {
            if (!IsUsableAxis(value)) throw new ArgumentException("The hinge axis must be a finite, non-zero direction.", nameof(value));
            m_Axis = value;
            Reset();
        }
    }

    /// <summary>Throws when given the entity's own body.</summary>
    public Rigidbody? ConnectedBody
    {
        get => m_ConnectedBody;
        set
        {
            if (value != null && value == Entity.GetComponent<Rigidbody>())
                throw new ArgumentException($"The hinge on '{Entity.Name}' cannot connect its body to itself.", nameof(value));
            m_ConnectedBody = value;
            Reset();
        }
    }

    /// <summary>Whether the joint currently holds its bodies.</summary>
    public bool IsHolding => m_Joint != null;

    internal override void SetLiveEnabled(bool enabled)
    {
        bool was = m_LiveEnabled;
        base.SetLiveEnabled(enabled);
        if (was == enabled) return;
        if (enabled)
        {
            m_Module ??= Entity.World?.GetOrAddModule<PhysicsWorld>();
            m_Module?.AddJoint(this);
        }
        else
        {
            m_Module?.RemoveJoint(this);
            Release();
        }
    }

    /// <summary>Before each step: takes hold, lets go, or takes hold again when a body was replaced or rebuilt.</summary>
    internal void Sync(PhysicsWorld module)
    {
        var own = OwnBody();
        var connected = ConnectedPhysicsBody(out bool connectedMissing);
        var body2 = own?.Body;
        var body1 = m_ConnectedBody == null ? module.JitterWorld.NullBody : connected?.Body;
        var centerOfMass1 = connected?.CenterOfMass ?? Vector3.Zero;
        var centerOfMass2 = own?.CenterOfMass ?? Vector3.Zero;

        if (m_Joint != null)
        {
            // Removing a body discards its constraints; a rebuilt body moved its centre, so its anchors are stale.
            bool current = m_JointBody1 == body1 && m_JointBody2 == own && m_Joint.HingeAngle.IsValid && m_Joint.BallSocket.IsValid
                && m_JointCenterOfMass1 == centerOfMass1 && m_JointCenterOfMass2 == centerOfMass2;
            if (current) return;
            Release();
        }
        if (body1 == null || body2 == null || connectedMissing) return;
        if (!IsUsableAxis(m_Axis))
        {
            WarnOnce($"HingeJoint of '{Entity.Name}' has no usable axis ({m_Axis}); it holds nothing.");
            return;
        }

        // Anchors and axis from the simulated poses, which may lag a transform moved since the last step.
        var t = Transform;
        var ownLocal = Vector3.Transform(t.TransformPoint(m_Anchor) - t.Position, Quaternion.Conjugate(t.Rotation));
        var orientation2 = body2.Orientation.ToNumerics();
        var anchor = body2.Position.ToNumerics() + Vector3.Transform(ownLocal - centerOfMass2, orientation2);
        var axis = Vector3.Normalize(Vector3.Transform(m_Axis, orientation2));
        var orientation1 = body1.Orientation.ToNumerics();
        var position1 = body1.Position.ToNumerics();
        if (!m_HasConnectedAnchor)
        {
            m_ConnectedAnchor = m_ConnectedBody == null
                ? anchor
                : Vector3.Transform(anchor - position1, Quaternion.Conjugate(orientation1)) + centerOfMass1;
            m_HasConnectedAnchor = true;
        }
        var connectedAnchor = m_ConnectedBody == null
            ? m_ConnectedAnchor
            : position1 + Vector3.Transform(m_ConnectedAnchor - centerOfMass1, orientation1);

        try
        {
            m_Joint = new JHinge(module.JitterWorld, body1, body2, anchor.ToJ(), axis.ToJ());
        }
        catch (ArgumentException ex)
        {
            WarnOnce($"HingeJoint of '{Entity.Name}' cannot take hold ({ex.Message}); it holds nothing.");
            return;
        }
        m_Joint.BallSocket.Anchor1 = connectedAnchor.ToJ();
        m_JointBody1 = body1;
        m_JointBody2 = own;
        m_JointCenterOfMass1 = centerOfMass1;
        m_JointCenterOfMass2 = centerOfMass2;
        m_Warned = false;
    }

    private PhysicsBody? OwnBody()
    {
        var rb = Entity.GetComponent<Rigidbody>();
        if (rb == null)
        {
            WarnOnce($"HingeJoint of '{Entity.Name}' needs a Rigidbody on its entity; it holds nothing.");
            return null;
        }
        return rb.m_Body;
    }

    /// <summary>The connected body's simulated body; missing when a connected body is set but gone or not simulated.</summary>
    private PhysicsBody? ConnectedPhysicsBody(out bool missing)
    {
        missing = false;
        if (m_ConnectedBody == null) return null;
        var body = IsAlive(m_ConnectedBody) ? m_ConnectedBody.m_Body : null;
        missing = body == null;
        return body;
    }

    /// <summary>Lets go of the bodies; a body that was held still wakes, so it falls or swings free.</summary>
    private void Release()
    {
        var joint = m_Joint;
        if (joint == null) return;
        m_Joint = null;
        var own = m_JointBody2;
        m_JointBody1 = null;
        m_JointBody2 = null;
        if (m_Module == null || m_Module.JitterWorld.IsDisposed) return;
        // constraints already discarded with a removed body are skipped
        joint.Remove();
        if (own is { Removed: false, IsDynamic: true }) own.Body.SetActivationState(true);
    }

    /// <summary>Settings changed: the joint takes hold afresh at the next step.</summary>
    private void Reset()
    {
        m_HasConnectedAnchor = false;
        Release();
    }

    private void WarnOnce(string message)
    {
        if (m_Warned) return;
        m_Warned = true;
        Log.Warning(message);
    }

    private static bool IsUsableAxis(Vector3 axis)
        => float.IsFinite(axis.X) && float.IsFinite(axis.Y) && float.IsFinite(axis.Z) && axis.LengthSquared() > 1e-12f;
}
