using System.Numerics;
using Engine.Rendering;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A collision shape on an entity. It joins the nearest <see cref="Rigidbody"/> on its entity or its parents
/// (several colliders make a compound body); without one it is a static collider. A trigger collides with
/// nothing and reports overlaps through <c>OnTriggerEnter</c> and <c>OnTriggerExit</c> instead.
/// </summary>
public abstract class Collider : Component
{
    [Serialized] private bool m_Enabled = true;
    [Serialized] private bool m_IsTrigger;

    internal PhysicsWorld? m_Module;
    internal PhysicsBody? m_Home;
    internal RigidBodyShape? m_Shape;
    internal Rigidbody? m_Rigidbody;
    // pose relative to the body's pivot when the body was built, for colliders on child entities
    internal int m_PoseVersion = -1;
    internal Vector3 m_BuiltRelPosition;
    internal Quaternion m_BuiltRelRotation;
    internal Vector3 m_BuiltScale;
    internal bool m_InTriggers;
    internal Vector3 m_TriggerScale;
    internal int m_TriggerVersion = -1;
    internal JVector m_TriggerPosition;
    internal JQuaternion m_TriggerOrientation;
    private bool m_WarnedNotFinite;
    internal JBoundingBox m_TriggerBox;
    // a trigger's tests of its last overlap pass, for the shape and transform version it made them at
    internal List<OverlapMemo>? m_OverlapMemo;
    internal List<OverlapMemo>? m_NextOverlapMemo;
    internal RigidBodyShape? m_MemoShape;
    internal int m_MemoVersion;

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            Entity.World?.RefreshComponent(this);
        }
    }

    public bool IsTrigger
    {
        get => m_IsTrigger;
        set
        {
            if (m_IsTrigger == value) return;
            m_IsTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider belongs to, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var body = t.Entity.GetComponent<Rigidbody>();
                if (body != null) return body;
            }
            return null;
        }
    }

    /// <summary>Enabled, in an active entity of a loaded scene.</summary>
    public bool IsLive => m_LiveEnabled && !m_Destroyed;

    /// <summary>The collider's world-space bounding box.</summary>
    public Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorldMatrix);

    /// <summary>The point of the world bounding box nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point) => Bounds.ClosestPoint(point);

    /// <summary>
    /// The point of the collider nearest to <paramref name="position"/>: the position itself when it lies inside,
    /// or when the collider has no shape (disabled, inactive, without volume).
    /// </summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        m_Module?.Flush();
        var shape = m_Shape;
        if (shape == null || !IsLive) return position;
        JVector shapePosition;
        JQuaternion shapeOrientation;
        if (m_Home != null)
        {
            (shapePosition, shapeOrientation) = m_Home.CurrentPose();
        }
        else
        {
            shapePosition = Transform.Position.ToJ();
            shapeOrientation = Transform.Rotation.ToJ();
        }
        var point = SupportPrimitives.CreatePoint();
        var origin = position.ToJ();
        var identity = JQuaternion.Identity;
        if (!NarrowPhase.Distance(point, shape, identity, shapeOrientation, origin, shapePosition, out _, out var nearest, out _, out _)) return position;
        return nearest.ToNumerics();
    }

    /// <summary>Box around the shape in the entity's own (unscaled) local space.</summary>
    protected abstract Bounds LocalBounds { get; }

    internal override bool SelfEnabled => m_Enabled;

    internal override void SetLiveEnabled(bool enabled)
    {
        bool was = m_LiveEnabled;
        base.SetLiveEnabled(enabled);
        if (was == enabled) return;
        if (enabled) m_Module ??= Entity.World?.GetOrAddModule<PhysicsWorld>();
        m_Module?.MarkDirty(this);
    }

    internal override void LayerChanged() => m_Home?.RefreshContactLayer();

    /// <summary>Subclasses call this when a setting that shapes the collider changes.</summary>
    /// <summary>True, with one warning for this collider, when a new shape value is not finite and so is refused.</summary>
    private protected bool Refuses(Vector3 value, string what)
    {
        if (FiniteGuard.IsFinite(value)) return false;
        FiniteGuard.Warn(Entity, $"a {what} of {value}", ref m_WarnedNotFinite);
        return true;
    }

    private protected bool Refuses(float value, string what)
    {
        if (float.IsFinite(value)) return false;
        FiniteGuard.Warn(Entity, $"a {what} of {value}", ref m_WarnedNotFinite);
        return true;
    }

    protected void ShapeChanged()
    {
        if (m_LiveEnabled || m_Home != null) m_Module?.MarkDirty(this);
    }

    /// <summary>
    /// Builds the shape in the entity's frame with the entity's world <paramref name="scale"/> applied, placed by
    /// <paramref name="offset"/> and turned by <paramref name="rotation"/>; null when the shape has no volume.
    /// </summary>
    internal abstract RigidBodyShape? BuildShape(Vector3 scale, out Vector3 offset, out Quaternion rotation);
}
