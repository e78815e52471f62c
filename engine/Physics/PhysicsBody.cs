using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// One Jitter body: for a <see cref="Rigidbody"/> with its compound of colliders, or for a single static collider.
/// The Jitter body sits at the shapes' centre of mass; <see cref="m_CenterOfMass"/> is its offset from the
/// entity's pivot in the entity's (unscaled) frame. It watches its entity's transform and those of its child
/// colliders, and asks the module for a pre-step visit only when one of them moved, so bodies at rest cost nothing.
/// </summary>
internal sealed class PhysicsBody : ITransformObserver
{
    /// <summary>A kinematic body moved farther than this in one step is placed there rather than swept.</summary>
    private const float TELEPORT_DISTANCE = 1f;

    private readonly PhysicsWorld m_Module;
    public readonly RigidBody Body;
    public readonly Entity Entity;
    public readonly Rigidbody? Owner;
    public readonly List<Collider> Colliders = new();
    /// <summary>Creation order: pre-step visits run in it, as a walk over every body would.</summary>
    public readonly long Sequence;
    private readonly List<RigidBodyShape> m_Shapes = new();
    private readonly List<Transform> m_WatchedChildren = new();

    private Vector3 m_CenterOfMass;
    private Vector3 m_BuiltScale;
    private int m_SyncedVersion = -1;
    private float m_DampingStep = -1f;
    private bool m_KinematicMoving;
    private bool m_WakeWatched;
    private bool m_HasChildColliders;
    private bool m_Writing;
    private Vector3 m_TargetPosition;
    private bool m_WarnedNotFinite;
    private Quaternion m_TargetRotation;

    public PhysicsBody(PhysicsWorld module, Entity entity, Rigidbody? owner)
    {
        m_Module = module;
        Entity = entity;
        Owner = owner;
        Sequence = module.NextBodySequence();
        Body = module.JitterWorld.CreateRigidBody();
        Body.Tag = this;
        Body.BeginCollide += module.BeginCollideHandler;
        if (owner == null)
        {
            Body.MotionType = MotionType.Static;
        }
        else
        {
            Body.MotionType = owner.MotionType;
            Body.AffectedByGravity = owner.UseGravity;
            ApplyConstraints();
        }
        entity.Transform.AddObserver(this);
        module.QueuePreStep(this);
    }

    public bool IsStatic => Owner == null;

    /// <summary>Where the Jitter body sits in the entity's unscaled frame.</summary>
    public Vector3 CenterOfMass => m_CenterOfMass;

    /// <summary>
    /// The layer of every collider with a shape, or -1 when they differ (or there is none). The contact filter reads
    /// it for every contact of every step, so it is kept here rather than walked to through collider and entity;
    /// a rebuild and a change of a collider's layer refresh it.
    /// </summary>
    public int ContactLayer = -1;

    /// <summary>Bumped whenever the engine sets the Jitter body's pose (Jitter moves only awake bodies itself).</summary>
    public int PoseStamp { get; private set; }
    public bool Removed { get; private set; }

    /// <summary>Set on a new body: its first build takes the velocity its owner kept while it had no body.</summary>
    public bool RestoreVelocity { get; set; }
    public bool IsDynamic => Owner != null && !Owner.IsKinematic;

    /// <summary>Set while the module holds this body in its pre-step queue.</summary>
    public bool Queued { get; set; }

    /// <summary>Set while the module is to look for this body's contacts before the step.</summary>
    public bool SearchQueued { get; set; }

    /// <summary>Asked to wake again after a step its group fell asleep in; awake from the next step on.</summary>
    public bool WakePending { get; private set; }

    /// <summary>A kinematic body on its way to the pose its entity was given; it lands there after the step.</summary>
    public bool KinematicMoving => m_KinematicMoving;

    void ITransformObserver.TransformChanged(Transform transform)
    {
        // its own write-back moves the entity and the child colliders with it
        if (m_Writing || Removed) return;
        m_Module.QueuePreStep(this);
    }

    /// <summary>Rebuilds the shapes from the colliders at their current poses and puts the body at their centre of mass.</summary>
    public void Rebuild()
    {
        var linear = Owner != null ? Body.Velocity.ToNumerics() : Vector3.Zero;
        var angular = Owner != null ? Body.AngularVelocity.ToNumerics() : Vector3.Zero;
        foreach (var shape in m_Shapes) m_Module.ForgetShape(shape);
        Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        m_Shapes.Clear();

        var pivot = Entity.Transform;
        var pivotPosition = pivot.Position;
        var pivotRotation = pivot.Rotation;
        var inverse = Quaternion.Conjugate(pivotRotation);
        var built = new List<(Collider Collider, RigidBodyShape Inner, Vector3 Translation, Quaternion Rotation, float Mass, Vector3 Center)>();
        m_HasChildColliders = false;
        UnwatchChildren();
        foreach (var collider in Colliders)
        {
            collider.m_Shape = null;
            var t = collider.Transform;
            var relRotation = Quaternion.Identity;
            var relPosition = Vector3.Zero;
            if (collider.Entity != Entity)
            {
                m_HasChildColliders = true;
                if (!m_WatchedChildren.Contains(t))
                {
                    t.AddObserver(this);
                    m_WatchedChildren.Add(t);
                }
                (relPosition, relRotation) = RelativePose(t, pivotPosition, inverse);
                collider.m_BuiltRelPosition = relPosition;
                collider.m_BuiltRelRotation = relRotation;
                collider.m_BuiltScale = t.LossyScale;
                collider.m_PoseVersion = t.Version;
            }
            RigidBodyShape? inner;
            Vector3 offset;
            Quaternion localRotation;
            try
            {
                inner = collider.BuildShape(t.LossyScale, out offset, out localRotation);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                Log.Warning($"{collider.GetType().Name} of '{collider.Entity.Name}' has no valid shape ({ex.Message}); it takes no part in collisions.");
                continue;
            }
            if (inner == null) continue;
            var translation = relPosition + Vector3.Transform(offset, relRotation);
            var rotation = relRotation * localRotation;
            if (!FiniteGuard.IsFinite(translation) || !FiniteGuard.IsFinite(rotation))
            {
                FiniteGuard.Warn(collider.Entity, $"a collider placed at {translation} (rotation {rotation})", ref m_WarnedNotFinite);
                continue;
            }
            inner.CalculateMassInertia(out _, out var com, out var mass);
            built.Add((collider, inner, translation, rotation, mass, translation + Vector3.Transform(com.ToNumerics(), rotation)));
        }

        float total = 0f;
        var weighted = Vector3.Zero;
        foreach (var b in built)
        {
            total += b.Mass;
            weighted += b.Center * b.Mass;
        }
        m_CenterOfMass = Vector3.Zero;
        if (built.Count > 0)
        {
            m_CenterOfMass = total > 1e-12f ? weighted / total : built.Aggregate(Vector3.Zero, (s, b) => s + b.Center) / built.Count;
        }

        foreach (var b in built)
        {
            var shape = Place(b.Inner, b.Translation - m_CenterOfMass, b.Rotation);
            Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            m_Shapes.Add(shape);
            b.Collider.m_Shape = shape;
            m_Module.RememberShape(shape, b.Collider);
        }
        RefreshContactLayer();
        ApplyMass();

        m_BuiltScale = pivot.LossyScale;
        PlaceAtEntity();
        if (RestoreVelocity && Owner != null)
        {
            RestoreVelocity = false;
            linear = Owner.StoredVelocity;
            angular = Owner.StoredAngularVelocity;
        }
        if (IsDynamic && (linear != Vector3.Zero || angular != Vector3.Zero)) SetVelocity(linear, angular);
        // new or changed shapes of a body at rest touch what they now reach in the next step
        if (!Body.IsActive) m_Module.QueueContactSearch(this);
    }

    public void RefreshContactLayer()
    {
        int layer = -1;
        foreach (var c in Colliders)
        {
            if (c.m_Shape == null || c.m_Home != this) continue;
            int own = c.Entity.Layer;
            if (layer >= 0 && own != layer)
            {
                layer = -1;
                break;
            }
            layer = own;
        }
        ContactLayer = layer;
    }

    /// <summary>
    /// The shape moved and turned within the body. Support mapping runs for every contact test, so the plain
    /// shape (or a shifted hull) is used where no rotation is needed, rather than a transformed wrapper.
    /// </summary>
    public static RigidBodyShape Place(RigidBodyShape inner, Vector3 translation, Quaternion rotation)
    {
        bool turned = MathF.Abs(rotation.W) < 0.9999999f;
        if (!turned)
        {
            if (translation.LengthSquared() < 1e-14f) return inner;
            if (inner is HullShape hull) return hull.Shifted(translation);
        }
        return new TransformedShape(inner, translation.ToJ(), rotation.ToJMatrix());
    }

    private void UnwatchChildren()
    {
        foreach (var t in m_WatchedChildren) t.RemoveObserver(this);
        m_WatchedChildren.Clear();
    }

    private static (Vector3 Position, Quaternion Rotation) RelativePose(Transform t, Vector3 pivotPosition, Quaternion inversePivotRotation)
        => (Vector3.Transform(t.Position - pivotPosition, inversePivotRotation), Quaternion.Normalize(inversePivotRotation * t.Rotation));

    /// <summary>Whether a collider on a child entity was moved, turned or scaled relative to the body since it was built.</summary>
    private bool ChildCollidersMoved()
    {
        var pivot = Entity.Transform;
        Vector3 pivotPosition = default;
        Quaternion inverse = default;
        bool havePivot = false;
        foreach (var c in Colliders)
        {
            if (c.Entity == Entity) continue;
            var t = c.Transform;
            if (t.Version == c.m_PoseVersion) continue;
            c.m_PoseVersion = t.Version;
            if (!havePivot)
            {
                pivotPosition = pivot.Position;
                inverse = Quaternion.Conjugate(pivot.Rotation);
                havePivot = true;
            }
            var (position, rotation) = RelativePose(t, pivotPosition, inverse);
            if ((position - c.m_BuiltRelPosition).LengthSquared() > 1e-10f
                || MathF.Abs(Quaternion.Dot(rotation, c.m_BuiltRelRotation)) < 0.999999f
                || (t.LossyScale - c.m_BuiltScale).LengthSquared() > 1e-10f)
            {
                return true;
            }
        }
        return false;
    }

    public void ApplyMass()
    {
        if (Owner == null) return;
        try
        {
            Body.SetMassInertia(Owner.Mass);
        }
        catch (ArgumentException)
        {
            FallbackInertia();
        }
        catch (InvalidOperationException)
        {
            FallbackInertia();
        }
    }

    private void FallbackInertia()
    {
        // A near-flat compound can leave a singular inertia: fall back to that of a unit sphere of the same mass.
        float i = 0.4f * Owner!.Mass * 0.25f;
        var inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        Body.SetMassInertia(inertia, Owner.Mass, false);
    }

    public void ApplyMotionType()
    {
        if (Owner == null) return;
        Body.MotionType = Owner.MotionType;
        // A kinematic move in progress ends with the switch; left set, it would pin a dynamic body to its target.
        m_KinematicMoving = false;
        if (Owner.IsKinematic)
        {
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
        }
        else
        {
            ApplyMass();
            m_SyncedVersion = -1;
            WatchWake();
        }
        Body.SetActivationState(true);
        m_Module.QueuePreStep(this);
    }

    public void ApplyConstraints()
    {
        if (Owner == null) return;
        var frozen = Owner.Constraints;
        var allowed = MotionAxes.All;
        if ((frozen & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((frozen & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((frozen & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((frozen & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((frozen & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((frozen & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        Body.AllowedMotion = allowed;
    }

    public void InvalidateDamping()
    {
        m_DampingStep = -1f;
        m_Module.QueuePreStep(this);
    }

    /// <summary>Sets velocities of a dynamic body (kinematic ones move only with their transform).</summary>
    public void SetVelocity(Vector3? linear, Vector3? angular)
    {
        if (!IsDynamic) return;
        if (linear.HasValue) Body.Velocity = linear.Value.ToJ();
        if (angular.HasValue) Body.AngularVelocity = angular.Value.ToJ();
        WakeUp();
    }

    /// <summary>Wakes the body for the next step, and again after it should its group fall asleep in that step.</summary>
    public void WakeUp()
    {
        Body.SetActivationState(true);
        WatchWake();
    }

    /// <summary>Puts the body to sleep at the next step, dropping a wake that was still to be asked again.</summary>
    public void Sleep()
    {
        m_WakeWatched = false;
        WakePending = false;
        Body.SetActivationState(false);
    }

    private void WatchWake()
    {
        if (m_WakeWatched || Owner == null) return;
        m_WakeWatched = true;
        m_Module.QueueWakeCheck(this);
    }

    public void Remove()
    {
        Removed = true;
        if (Owner != null) Owner.KeepVelocity(Body.Velocity.ToNumerics(), Body.AngularVelocity.ToNumerics());
        foreach (var shape in m_Shapes) m_Module.ForgetShape(shape);
        m_Shapes.Clear();
        ContactLayer = -1;
        foreach (var c in Colliders)
        {
            if (c.m_Home == this) { c.m_Home = null; c.m_Shape = null; }
        }
        Colliders.Clear();
        UnwatchChildren();
        Entity.Transform.RemoveObserver(this);
        Body.BeginCollide -= m_Module.BeginCollideHandler;
        m_Module.JitterWorld.Remove(Body);
    }

    /// <summary>Where the body stands for its entity's current transform (the shapes' frame).</summary>
    public (JVector Position, JQuaternion Orientation) CurrentPose()
    {
        var t = Entity.Transform;
        var rotation = t.Rotation;
        return ((t.Position + Vector3.Transform(m_CenterOfMass, rotation)).ToJ(), rotation.ToJ());
    }

    private void PlaceAtEntity()
    {
        var t = Entity.Transform;
        var rotation = t.Rotation;
        if (!FiniteGuard.IsFinite(t.Position) || !FiniteGuard.IsFinite(rotation))
        {
            FiniteGuard.Warn(Entity, $"a position of {t.Position} (rotation {rotation})", ref m_WarnedNotFinite);
            m_SyncedVersion = t.Version;
            return;
        }
        Body.Position = (t.Position + Vector3.Transform(m_CenterOfMass, rotation)).ToJ();
        Body.Orientation = rotation.ToJ();
        PoseStamp++;
        m_SyncedVersion = t.Version;
    }

    /// <summary>Sets the per-step damping of the drags when the step length or a drag changed.</summary>
    public void UpdateDamping(float dt)
    {
        if (Owner == null || m_DampingStep == dt) return;
        m_DampingStep = dt;
        Body.Damping = (Damping(Owner.Drag, dt), Damping(Owner.AngularDrag, dt));
    }

    /// <summary>Before the step, for a body whose transforms moved (or that asked for a visit): picks up transforms moved by the game.</summary>
    public void PreStep(float dt)
    {
        var t = Entity.Transform;
        UpdateDamping(dt);
        if (m_HasChildColliders && ChildCollidersMoved())
        {
            Rebuild();
            PlacedByCode();
            return;
        }
        if (t.Version == m_SyncedVersion)
        {
            if (m_KinematicMoving)
            {
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
                m_KinematicMoving = false;
            }
            return;
        }
        if (!FiniteGuard.IsFinite(t.Position) || !FiniteGuard.IsFinite(t.Rotation) || !FiniteGuard.IsFinite(t.LossyScale))
        {
            // the body stays where it was until the entity is placed somewhere real
            FiniteGuard.Warn(Entity, $"a position of {t.Position} (rotation {t.Rotation}, scale {t.LossyScale})", ref m_WarnedNotFinite);
            m_SyncedVersion = t.Version;
            return;
        }
        if (t.LossyScale != m_BuiltScale)
        {
            Rebuild();
            PlacedByCode();
            return;
        }
        if (Owner == null || !Owner.IsKinematic)
        {
            // static bodies and dynamic bodies moved by the game jump to the new pose
            PlaceAtEntity();
            PlacedByCode();
            return;
        }
        // Kinematic: reach the new pose by the end of the step, so that contacts push what is in the way.
        m_TargetRotation = t.Rotation;
        m_TargetPosition = t.Position + Vector3.Transform(m_CenterOfMass, m_TargetRotation);
        if ((m_TargetPosition - Body.Position.ToNumerics()).LengthSquared() > TELEPORT_DISTANCE * TELEPORT_DISTANCE)
        {
            // a placement, not a motion: no sweep through what lies between
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            m_KinematicMoving = false;
            PlaceAtEntity();
            PlacedByCode();
            return;
        }
        Body.Velocity = ((m_TargetPosition - Body.Position.ToNumerics()) / dt).ToJ();
        var delta = Quaternion.Normalize(m_TargetRotation * Quaternion.Conjugate(Body.Orientation.ToNumerics()));
        if (delta.W < 0f) delta = -delta;
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sin = axis.Length();
        Body.AngularVelocity = (sin > 1e-7f ? axis / sin * (angle / dt) : Vector3.Zero).ToJ();
        m_KinematicMoving = true;
        m_SyncedVersion = t.Version;
    }

    /// <summary>
    /// Put somewhere by the game: awake for the next step, and, when it was not awake, its new contacts found
    /// before the step (Jitter finds contacts only for awake bodies, and wakes this one after it has looked).
    /// </summary>
    private void PlacedByCode()
    {
        WatchWake();
        if (!Body.IsActive) m_Module.QueueContactSearch(this);
    }

    /// <summary>Wakes a sleeping dynamic body that something placed by code now touches.</summary>
    public void WakeIfAsleep()
    {
        if (IsDynamic && !Body.IsActive) WakeUp();
    }

    /// <summary>After the step, for a kinematic body that moved: it lands exactly on its target.</summary>
    public void LandKinematic()
    {
        if (!m_KinematicMoving) return;
        PoseStamp++;
        if ((Body.Position.ToNumerics() - m_TargetPosition).LengthSquared() > 1e-10f) Body.Position = m_TargetPosition.ToJ();
        var q = Body.Orientation.ToNumerics();
        if (MathF.Abs(Quaternion.Dot(q, m_TargetRotation)) < 0.9999999f) Body.Orientation = m_TargetRotation.ToJ();
    }

    /// <summary>
    /// After the step that followed a wake request (a placement, a velocity, a switch to dynamic): Jitter loses the
    /// request when the body's group falls asleep in that very step, which left a lifted body asleep in the air. It
    /// is asked again, and counts as awake until the next step wakes it; true when asked again.
    /// </summary>
    public bool CheckWake()
    {
        if (!m_WakeWatched) return false;
        m_WakeWatched = false;
        if (Removed || Body.IsActive) return false;
        Body.SetActivationState(true);
        WakePending = true;
        return true;
    }

    /// <summary>After the step that followed <see cref="CheckWake"/>: the body is awake by now.</summary>
    public void EndWakePending() => WakePending = false;

    /// <summary>After the step, for an awake body: a dynamic one moves its entity (true when written).</summary>
    public bool PostStep()
    {
        if (Owner == null || m_KinematicMoving || Owner.IsKinematic || !Body.IsActive) return false;
        WriteBack();
        return true;
    }

    /// <summary>Writes the pose again when a parent body's write-back moved this entity after its own.</summary>
    public bool RewriteIfDisplaced()
    {
        if (Entity.Transform.Version == m_SyncedVersion) return false;
        WriteBack();
        return true;
    }

    private void WriteBack()
    {
        var rotation = Body.Orientation.ToNumerics();
        var t = Entity.Transform;
        m_Writing = true;
        try
        {
            t.SetPositionAndRotation(Body.Position.ToNumerics() - Vector3.Transform(m_CenterOfMass, rotation), rotation);
        }
        finally
        {
            m_Writing = false;
        }
        m_SyncedVersion = t.Version;
        if (m_HasChildColliders)
        {
            // moved with the body, not relative to it
            foreach (var c in Colliders) c.m_PoseVersion = c.Transform.Version;
        }
    }

    private static float Damping(float drag, float dt) => drag <= 0f ? 0f : Math.Clamp(1f - MathF.Exp(-drag * dt), 0f, 1f);
}
