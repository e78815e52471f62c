using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The world's physics: a Jitter2 world stepped at the fixed step (single-threaded, after the fixed-update
/// hooks). Around each step it syncs bodies with their entities; after it, an overlap pass finds trigger
/// enters and exits, and trigger and collision callbacks run once the step is over, so they may add and
/// remove bodies and colliders. Changes to bodies and colliders are gathered and applied before the next step
/// or query.
/// </summary>
public sealed class PhysicsWorld : IWorldModule
{
    internal readonly Jitter2.World JitterWorld = new();

    private readonly List<PhysicsBody> m_Bodies = new();
    private readonly Dictionary<ulong, Collider> m_ShapeOwners = new();
    private readonly List<Collider> m_Triggers = new();
    private readonly HashSet<Collider> m_DirtyColliders = new();
    private readonly HashSet<Rigidbody> m_DirtyBodies = new();
    private readonly HashSet<PhysicsBody> m_Rebuild = new();
    private readonly List<IDynamicTreeProxy> m_Candidates = new();
    private readonly HashSet<ArbiterKey> m_SeenArbiters = new();
    private readonly List<PendingContact> m_Contacts = new();
    private readonly List<PhysicsBody> m_Written = new();
    private Dictionary<(long, long), (Collider A, Collider B)> m_Overlaps = new();
    private Dictionary<(long, long), (Collider A, Collider B)> m_LastOverlaps = new();
    private bool m_InStep;

    public PhysicsWorld()
    {
        JitterWorld.NarrowPhaseFilter = new ContactFilter(this);
    }

    /// <summary>Gravity in world units per second squared; (0, -9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => JitterWorld.Gravity.ToNumerics();
        set => JitterWorld.Gravity = value.ToJ();
    }

    /// <summary>Whether bodies at rest fall asleep until something touches them (on by default).</summary>
    public bool AllowSleeping
    {
        get => JitterWorld.AllowDeactivation;
        set => JitterWorld.AllowDeactivation = value;
    }

    /// <summary>Number of Jitter bodies (dynamic, kinematic and static) after pending changes.</summary>
    public int BodyCount
    {
        get { Flush(); return m_Bodies.Count; }
    }

    // ---- registration ------------------------------------------------------------------------------

    internal void MarkDirty(Collider collider) => m_DirtyColliders.Add(collider);
    internal void MarkDirty(Rigidbody body) => m_DirtyBodies.Add(body);

    internal void RememberShape(RigidBodyShape shape, Collider collider) => m_ShapeOwners[shape.ShapeId] = collider;
    internal void ForgetShape(RigidBodyShape shape) => m_ShapeOwners.Remove(shape.ShapeId);
    internal Collider? OwnerOf(RigidBodyShape shape) => m_ShapeOwners.GetValueOrDefault(shape.ShapeId);

    /// <summary>Applies pending additions, removals and changes of bodies and colliders.</summary>
    public void Flush()
    {
        if (m_InStep) return;
        while (m_DirtyBodies.Count > 0 || m_DirtyColliders.Count > 0)
        {
            var bodies = m_DirtyBodies.ToArray();
            m_DirtyBodies.Clear();
            foreach (var rb in bodies) RefreshRigidbody(rb);
            var colliders = m_DirtyColliders.ToArray();
            m_DirtyColliders.Clear();
            foreach (var c in colliders) Rehome(c);
        }
        if (m_Rebuild.Count == 0) return;
        var rebuild = m_Rebuild.ToArray();
        m_Rebuild.Clear();
        foreach (var body in rebuild)
        {
            if (body.Removed) continue;
            try
            {
                body.Rebuild();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Building the physics body of '{body.Entity.Name}' failed");
            }
        }
    }

    private void RefreshRigidbody(Rigidbody rb)
    {
        bool live = rb.m_LiveEnabled && !rb.m_Destroyed;
        if (!live && rb.m_Body != null)
        {
            var old = rb.m_Body;
            foreach (var c in old.Colliders) m_DirtyColliders.Add(c);
            old.Remove();
            m_Bodies.Remove(old);
            rb.m_Body = null;
        }
        if (live && rb.m_Body == null)
        {
            var body = new PhysicsBody(this, rb.Entity, rb);
            rb.m_Body = body;
            m_Bodies.Add(body);
            body.RestoreVelocity = true;
            m_Rebuild.Add(body);
        }
        // Colliders below may move between this body and static ones (or a parent's body).
        if (!rb.Entity.IsDestroyed)
        {
            foreach (var c in rb.Entity.GetComponentsInChildren<Collider>(true)) m_DirtyColliders.Add(c);
        }
    }

    private void Rehome(Collider c)
    {
        var old = c.m_Home;
        if (old != null)
        {
            old.Colliders.Remove(c);
            c.m_Home = null;
            c.m_Shape = null;
            if (old.IsStatic)
            {
                old.Remove();
                m_Bodies.Remove(old);
            }
            else
            {
                m_Rebuild.Add(old);
            }
        }
        if (c.m_InTriggers)
        {
            m_Triggers.Remove(c);
            c.m_InTriggers = false;
            c.m_Shape = null;
        }
        c.m_Rigidbody = null;
        if (!c.IsLive) return;

        var rb = c.AttachedRigidbody;
        c.m_Rigidbody = rb;
        if (c.IsTrigger)
        {
            BuildTrigger(c);
            m_Triggers.Add(c);
            c.m_InTriggers = true;
            return;
        }
        PhysicsBody home;
        if (rb?.m_Body != null)
        {
            home = rb.m_Body;
        }
        else
        {
            home = new PhysicsBody(this, c.Entity, null);
            m_Bodies.Add(home);
        }
        home.Colliders.Add(c);
        c.m_Home = home;
        m_Rebuild.Add(home);
    }

    private static void BuildTrigger(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        try
        {
            var inner = c.BuildShape(scale, out var offset, out var rotation);
            c.m_Shape = inner == null ? null : PhysicsBody.Place(inner, offset, rotation);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            c.m_Shape = null;
            Log.Warning($"Trigger {c.GetType().Name} of '{c.Entity.Name}' has no valid shape ({ex.Message}); it reports no overlaps.");
        }
        c.m_TriggerScale = scale;
        c.m_TriggerVersion = t.Version;
    }

    // ---- the step ----------------------------------------------------------------------------------

    void IWorldModule.FixedStep(World world, float deltaTime)
    {
        using var span = world.Timings.Begin(FramePhaseKind.Physics);
        Step(deltaTime);
    }

    /// <summary>One physics step of <paramref name="deltaTime"/> seconds with its callbacks.</summary>
    public void Step(float deltaTime)
    {
        if (!(deltaTime > 0f)) return;
        Flush();
        m_InStep = true;
        try
        {
            foreach (var body in m_Bodies) body.PreStep(deltaTime);
            m_SeenArbiters.Clear();
            JitterWorld.Step(deltaTime, false);
            WriteBack();
            FindOverlaps();
        }
        finally
        {
            m_InStep = false;
        }
        DispatchCallbacks();
    }

    private void WriteBack()
    {
        m_Written.Clear();
        foreach (var body in m_Bodies)
        {
            if (body.PostStep()) m_Written.Add(body);
        }
        // A body written before its parent body's entity moved is displaced with it: write it again,
        // as often as bodies are nested.
        for (int pass = 0; pass < 8; pass++)
        {
            bool again = false;
            foreach (var body in m_Written) again |= body.RewriteIfDisplaced();
            if (!again) break;
        }
    }

    internal void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!m_SeenArbiters.Add(data.Key)) return;
        if (!m_ShapeOwners.TryGetValue(data.Key.Key1, out var first) || !m_ShapeOwners.TryGetValue(data.Key.Key2, out var second)) return;

        ContactData.Contact contact = data.Contact0;
        uint mask = data.UsageMask;
        if ((mask & ContactData.MaskContact0) == 0)
        {
            if ((mask & ContactData.MaskContact1) != 0) contact = data.Contact1;
            else if ((mask & ContactData.MaskContact2) != 0) contact = data.Contact2;
            else if ((mask & ContactData.MaskContact3) != 0) contact = data.Contact3;
        }
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        var p1 = (body1.Position + contact.RelativePosition1).ToNumerics();
        var p2 = (body2.Position + contact.RelativePosition2).ToNumerics();
        var normal = contact.Normal.ToNumerics();
        // The collider on the arbiter's first body is A; the normal points from A to B.
        var a = first.m_Home?.Body == body1 ? first : second;
        var b = a == first ? second : first;
        m_Contacts.Add(new PendingContact(a, b, (p1 + p2) * 0.5f, normal, Vector3.Dot(p2 - p1, normal),
            (body2.Velocity - body1.Velocity).ToNumerics()));
    }

    private void FindOverlaps()
    {
        (m_LastOverlaps, m_Overlaps) = (m_Overlaps, m_LastOverlaps);
        m_Overlaps.Clear();
        if (m_Triggers.Count == 0) return;
        var tree = JitterWorld.DynamicTree;
        for (int i = 0; i < m_Triggers.Count; i++)
        {
            var trigger = m_Triggers[i];
            var t = trigger.Transform;
            if (t.Version != trigger.m_TriggerVersion)
            {
                if (t.LossyScale != trigger.m_TriggerScale) BuildTrigger(trigger);
                trigger.m_TriggerVersion = t.Version;
            }
            var shape = trigger.m_Shape;
            if (shape == null) continue;
            var position = t.Position.ToJ();
            var orientation = t.Rotation.ToJ();
            trigger.m_TriggerPosition = position;
            trigger.m_TriggerOrientation = orientation;
            shape.CalculateBoundingBox(orientation, position, out var box);
            trigger.m_TriggerBox = box;

            m_Candidates.Clear();
            tree.Query(m_Candidates, box);
            foreach (var proxy in m_Candidates)
            {
                if (proxy is not RigidBodyShape other || !m_ShapeOwners.TryGetValue(other.ShapeId, out var collider)) continue;
                if (!CanTouch(trigger, collider)) continue;
                var body = other.RigidBody;
                var bodyOrientation = body.Orientation;
                var bodyPosition = body.Position;
                if (NarrowPhase.Overlap(shape, other, orientation, bodyOrientation, position, bodyPosition)) AddOverlap(trigger, collider);
            }

            // trigger against trigger
            for (int j = 0; j < i; j++)
            {
                var earlier = m_Triggers[j];
                var otherShape = earlier.m_Shape;
                if (otherShape == null || !CanTouch(trigger, earlier)) continue;
                if (!Intersects(box, earlier.m_TriggerBox)) continue;
                if (NarrowPhase.Overlap(shape, otherShape, orientation, earlier.m_TriggerOrientation, position, earlier.m_TriggerPosition)) AddOverlap(trigger, earlier);
            }
        }
    }

    private static bool Intersects(in JBoundingBox a, in JBoundingBox b)
        => a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>Pairs need a body on at least one side, not the same body on both, and layers that collide.</summary>
    private static bool CanTouch(Collider a, Collider b)
    {
        if (a.Entity == b.Entity) return false;
        var ra = a.m_Rigidbody;
        var rb = b.m_Rigidbody;
        if (ra == null && rb == null) return false;
        if (ra != null && ra == rb) return false;
        return Layers.Collides(a.Entity.Layer, b.Entity.Layer);
    }

    private void AddOverlap(Collider a, Collider b)
    {
        var key = a.m_Sequence < b.m_Sequence ? (a.m_Sequence, b.m_Sequence) : (b.m_Sequence, a.m_Sequence);
        m_Overlaps[key] = (a, b);
    }

    private void DispatchCallbacks()
    {
        PendingContact[]? contacts = null;
        if (m_Contacts.Count > 0)
        {
            contacts = m_Contacts.ToArray();
            m_Contacts.Clear();
        }
        List<(Collider, Collider)>? enters = null;
        List<(Collider, Collider)>? exits = null;
        foreach (var (key, pair) in m_Overlaps)
        {
            if (!m_LastOverlaps.ContainsKey(key)) (enters ??= new()).Add(pair);
        }
        foreach (var (key, pair) in m_LastOverlaps)
        {
            // A collider that went away ends its overlaps without a callback.
            if (!m_Overlaps.ContainsKey(key) && pair.A.IsLive && pair.B.IsLive) (exits ??= new()).Add(pair);
        }

        if (contacts != null)
        {
            foreach (var c in contacts)
            {
                if (!c.A.IsLive || !c.B.IsLive) continue;
                var forA = new Collision(c.B, new ContactPoint(c.Point, -c.Normal, c.A, c.B, c.Separation), c.RelativeVelocity);
                var forB = new Collision(c.A, new ContactPoint(c.Point, c.Normal, c.B, c.A, c.Separation), -c.RelativeVelocity);
                Deliver(c.A, nameof(Behaviour.OnCollisionEnter), b => b.OnCollisionEnter(forA));
                Deliver(c.B, nameof(Behaviour.OnCollisionEnter), b => b.OnCollisionEnter(forB));
            }
        }
        if (enters != null)
        {
            foreach (var (a, b) in enters)
            {
                Deliver(a, nameof(Behaviour.OnTriggerEnter), x => x.OnTriggerEnter(b));
                Deliver(b, nameof(Behaviour.OnTriggerEnter), x => x.OnTriggerEnter(a));
            }
        }
        if (exits != null)
        {
            foreach (var (a, b) in exits)
            {
                Deliver(a, nameof(Behaviour.OnTriggerExit), x => x.OnTriggerExit(b));
                Deliver(b, nameof(Behaviour.OnTriggerExit), x => x.OnTriggerExit(a));
            }
        }
    }

    /// <summary>Calls a hook on the behaviours of the collider's entity and of its body's entity.</summary>
    private static void Deliver(Collider self, string hook, Action<Behaviour> call)
    {
        if (!self.IsLive) return;
        DeliverTo(self.Entity, hook, call);
        var rb = self.m_Rigidbody;
        if (rb != null && !rb.IsDestroyed && rb.Entity != self.Entity) DeliverTo(rb.Entity, hook, call);
    }

    private static void DeliverTo(Entity entity, string hook, Action<Behaviour> call)
    {
        if (entity.IsDestroyed) return;
        var receivers = new List<Behaviour>();
        foreach (var component in entity.Components)
        {
            if (component is Behaviour b && b.IsActiveAndEnabled) receivers.Add(b);
        }
        foreach (var b in receivers)
        {
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                call(b);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{hook} of '{entity.Name}' ({b.GetType().Name}) failed");
            }
        }
    }

    // ---- queries -----------------------------------------------------------------------------------

    /// <summary>The nearest solid collider along the ray within <paramref name="maxDistance"/>; rays that start inside a collider ignore it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DEFAULT_RAYCAST_LAYERS, Func<Collider, bool>? filter = null)
    {
        Flush();
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        var dir = Vector3.Normalize(direction);
        bool Pre(IDynamicTreeProxy proxy) => Accepts(proxy, layerMask, filter, out _);
        bool Post(DynamicTree.RayCastResult result) => result.Lambda > 0f || result.Normal != JVector.Zero;
        IDynamicTreeProxy? found;
        JVector normal;
        float lambda;
        bool any = float.IsPositiveInfinity(maxDistance)
            ? JitterWorld.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), Pre, Post, out found, out normal, out lambda)
            : JitterWorld.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), MathF.BitIncrement(maxDistance), Pre, Post, out found, out normal, out lambda);
        if (!any || found is not RigidBodyShape shape || !m_ShapeOwners.TryGetValue(shape.ShapeId, out var collider)) return false;
        hit = new RaycastHit(origin + dir * lambda, normal.ToNumerics(), lambda, collider);
        return true;
    }

    /// <summary>Every solid collider along the ray within <paramref name="maxDistance"/>, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DEFAULT_RAYCAST_LAYERS, Func<Collider, bool>? filter = null)
    {
        Flush();
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return [];
        var dir = Vector3.Normalize(direction);
        var o = origin.ToJ();
        var d = dir.ToJ();
        var candidates = new List<IDynamicTreeProxy>();
        JitterWorld.DynamicTree.Query(candidates, o, d);
        var hits = new List<RaycastHit>();
        foreach (var proxy in candidates)
        {
            if (!Accepts(proxy, layerMask, filter, out var collider)) continue;
            var shape = (RigidBodyShape)proxy;
            if (!shape.RayCast(o, d, out var normal, out var lambda)) continue;
            if (lambda > maxDistance || (lambda <= 0f && normal == JVector.Zero)) continue;
            hits.Add(new RaycastHit(origin + dir * lambda, normal.ToNumerics(), lambda, collider));
        }
        hits.Sort((x, y) => x.Distance.CompareTo(y.Distance));
        return hits.ToArray();
    }

    private bool Accepts(IDynamicTreeProxy proxy, int layerMask, Func<Collider, bool>? filter, out Collider collider)
    {
        collider = null!;
        if (proxy is not RigidBodyShape shape || !m_ShapeOwners.TryGetValue(shape.ShapeId, out var c)) return false;
        if (((layerMask >> c.Entity.Layer) & 1) == 0) return false;
        if (filter != null && !filter(c)) return false;
        collider = c;
        return true;
    }

    void IWorldModule.Shutdown(World world) => JitterWorld.Dispose();

    private readonly record struct PendingContact(Collider A, Collider B, Vector3 Point, Vector3 Normal, float Separation, Vector3 RelativeVelocity);

    /// <summary>Drops contacts between layers that do not collide and between bodies neither of which is dynamic.</summary>
    private sealed class ContactFilter(PhysicsWorld module) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var bodyA = shapeA.RigidBody;
            var bodyB = shapeB.RigidBody;
            if (bodyA.MotionType != MotionType.Dynamic && bodyB.MotionType != MotionType.Dynamic) return false;
            // Called for every contact of every step: the body's single collider spares the shape lookup.
            var a = (bodyA.Tag as PhysicsBody)?.SingleCollider ?? module.OwnerOf(shapeA);
            var b = (bodyB.Tag as PhysicsBody)?.SingleCollider ?? module.OwnerOf(shapeB);
            return a == null || b == null || Layers.Collides(a.Entity.Layer, b.Entity.Layer);
        }
    }
}
