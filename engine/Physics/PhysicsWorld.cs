using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The world's physics: a Jitter2 world stepped at the fixed step (single-threaded, after the fixed-update
/// hooks). Around each step it syncs bodies with their entities: before it, only the bodies whose transforms moved
/// (and kinematic bodies finishing a move); after it, only the awake ones, so that bodies asleep cost nothing. An
/// overlap pass then finds trigger enters and exits, and trigger and collision callbacks run once the step is over,
/// so they may add and remove bodies and colliders. Changes to bodies and colliders are gathered and applied before
/// the next step or query. A step in steady state allocates nothing; a collision callback gets a new
/// <see cref="Collision"/> only when some behaviour of the entity has the hook.
/// </summary>
public sealed class PhysicsWorld : IWorldModule
{
    internal readonly Jitter2.World JitterWorld = new();

    /// <summary>Hulls of the mesh colliders, kept by mesh for the copies that share one.</summary>
    internal readonly HullCache Hulls = new();

    private readonly List<PhysicsBody> m_Bodies = new();
    private readonly Dictionary<ulong, Collider> m_ShapeOwners = new();
    private readonly List<Collider> m_Triggers = new();
    private readonly HashSet<Collider> m_DirtyColliders = new();
    private readonly HashSet<Rigidbody> m_DirtyBodies = new();
    private readonly HashSet<PhysicsBody> m_Rebuild = new();
    private readonly List<IDynamicTreeProxy> m_Candidates = new();
    private readonly HashSet<ArbiterKey> m_SeenArbiters = new();
    private List<PendingContact> m_Contacts = new();
    private readonly List<PhysicsBody> m_Written = new();
    private List<PhysicsBody> m_PreStep = new();
    private List<PhysicsBody> m_Visiting = new();
    private readonly List<PhysicsBody> m_Moving = new();
    private readonly List<PhysicsBody> m_WakeChecks = new();
    private readonly List<PhysicsBody> m_WakesPending = new();
    private readonly List<PhysicsBody> m_ContactSearches = new();
    private readonly HashSet<ArbiterKey> m_SearchedPairs = new();
    private List<PendingContact> m_Delivering = new();
    private readonly List<(Collider A, Collider B)> m_Enters = new();
    private readonly List<(Collider A, Collider B)> m_Exits = new();
    private readonly List<List<Behaviour>> m_ReceiverLists = new();
    private int m_ReceiverDepth;
    private long m_BodySequence;
    private float m_DampingStep = -1f;
    private static readonly Comparison<PhysicsBody> ms_BySequence = static (a, b) => a.Sequence.CompareTo(b.Sequence);
    // Callbacks go out in the colliders' creation order, whatever order Jitter and its tree found the pairs in.
    private static readonly Comparison<PendingContact> ms_ContactOrder = static (x, y) => PairKey(x.A, x.B).CompareTo(PairKey(y.A, y.B));
    private static readonly Comparison<(Collider A, Collider B)> ms_OverlapOrder = static (x, y) => PairKey(x.A, x.B).CompareTo(PairKey(y.A, y.B));
    private readonly List<HingeJoint> m_Joints = new();
    private Dictionary<(long, long), (Collider A, Collider B)> m_Overlaps = new();
    private Dictionary<(long, long), (Collider A, Collider B)> m_LastOverlaps = new();
    private bool m_InStep;

    public PhysicsWorld()
    {
        JitterWorld.NarrowPhaseFilter = new ContactFilter(this);
        BeginCollideHandler = OnBeginCollide;
        // Replays repeat bit for bit (see FixedSolveOrder and AllowSleeping).
        JitterWorld.SolveMode = Jitter2.SolveMode.Deterministic;
        JitterWorld.AllowDeactivation = true;
    }

    /// <summary>The one delegate every body's collision event is bound to.</summary>
    internal Action<Arbiter> BeginCollideHandler { get; }

    /// <summary>Gravity in world units per second squared; (0, -9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => JitterWorld.Gravity.ToNumerics();
        set => JitterWorld.Gravity = value.ToJ();
    }

    /// <summary>
    /// Whether bodies at rest fall asleep until something touches, pushes or moves them (on by default). Sleep
    /// keeps a replay exact: Jitter groups bodies into islands (bodies joined by contacts or joints, static ones
    /// excepted) and puts an island to sleep once every body in it has stayed slow for its deactivation time;
    /// merging islands joins their members and their flags. Neither depends on the order of the pair set (hashed
    /// with a seed that changes from process to process), and with <see cref="FixedSolveOrder"/> each island's
    /// contacts are solved in the order of their keys.
    /// </summary>
    public bool AllowSleeping
    {
        get => JitterWorld.AllowDeactivation;
        set => JitterWorld.AllowDeactivation = value;
    }

    /// <summary>
    /// Whether contacts and joints are solved in an order of their own (on by default). Jitter's faster order
    /// follows its per-process hashed pair set, so without this a replay differs from run to run.
    /// </summary>
    public bool FixedSolveOrder
    {
        get => JitterWorld.SolveMode == Jitter2.SolveMode.Deterministic;
        set => JitterWorld.SolveMode = value ? Jitter2.SolveMode.Deterministic : Jitter2.SolveMode.Regular;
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

    internal long NextBodySequence() => ++m_BodySequence;

    /// <summary>Asks for a visit of the body before the next step (its transforms moved, or its settings changed).</summary>
    internal void QueuePreStep(PhysicsBody body)
    {
        if (body.Queued) return;
        body.Queued = true;
        m_PreStep.Add(body);
    }

    internal void QueueWakeCheck(PhysicsBody body) => m_WakeChecks.Add(body);

    /// <summary>Asks for the contacts of a body placed or rebuilt while not awake to be found before the next step.</summary>
    internal void QueueContactSearch(PhysicsBody body)
    {
        if (body.SearchQueued) return;
        body.SearchQueued = true;
        m_ContactSearches.Add(body);
    }

    internal void AddJoint(HingeJoint joint)
    {
        if (!m_Joints.Contains(joint)) m_Joints.Add(joint);
    }

    internal void RemoveJoint(HingeJoint joint) => m_Joints.Remove(joint);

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
        // joints follow the bodies that the flush created, replaced or removed
        foreach (var joint in m_Joints) joint.Sync(this);
        m_InStep = true;
        try
        {
            if (deltaTime != m_DampingStep)
            {
                // the per-step damping of every body follows the step length (which slow motion changes)
                m_DampingStep = deltaTime;
                foreach (var body in m_Bodies) body.UpdateDamping(deltaTime);
            }
            RunPreSteps(deltaTime);
            if (m_ContactSearches.Count > 0) FindPlacedContacts();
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

    private void RunPreSteps(float deltaTime)
    {
        if (m_PreStep.Count == 0) return;
        (m_PreStep, m_Visiting) = (m_Visiting, m_PreStep);
        m_Visiting.Sort(ms_BySequence);
        foreach (var body in m_Visiting)
        {
            body.Queued = false;
            if (body.Removed) continue;
            body.PreStep(deltaTime);
            if (body.KinematicMoving) m_Moving.Add(body);
        }
        m_Visiting.Clear();
    }

    /// <summary>
    /// Jitter looks for contacts before it wakes the bodies asked to wake, and skips pairs of which neither body is
    /// awake: a body placed (or given new shapes) by code while asleep would miss, for one step, the contacts (and
    /// their push and collision enter) it has at its new place, and a static one moved into a sleeping body would
    /// never touch it. Those pairs are tested here, after every placement of the step, as Jitter would test them,
    /// and registered; pairs with an awake body are left to Jitter.
    /// </summary>
    private void FindPlacedContacts()
    {
        var tree = JitterWorld.DynamicTree;
        m_SearchedPairs.Clear();
        foreach (var placed in m_ContactSearches)
        {
            placed.SearchQueued = false;
            if (placed.Removed) continue;
            var body = placed.Body;
            if (body.IsActive) continue;
            foreach (var shape in body.Shapes)
            {
                m_Candidates.Clear();
                var box = shape.WorldBoundingBox;
                tree.Query(m_Candidates, box);
                foreach (var proxy in m_Candidates)
                {
                    if (proxy is not RigidBodyShape other || other.RigidBody == body || other.RigidBody.IsActive) continue;
                    // the contact filter drops these anyway; static pieces of a level built at once skip the test
                    if (body.MotionType != MotionType.Dynamic && other.RigidBody.MotionType != MotionType.Dynamic) continue;
                    if (!Jitter2.World.DefaultDynamicTreeFilter(shape, other)) continue;
                    if (JitterWorld.BroadPhaseFilter != null && !JitterWorld.BroadPhaseFilter.Filter(shape, other)) continue;
                    // Jitter keys a pair by its shapes' ids, the lower first
                    var (a, b) = shape.ShapeId < other.ShapeId ? (shape, other) : (other, shape);
                    if (!m_SearchedPairs.Add(new ArbiterKey(a.ShapeId, b.ShapeId))) continue;
                    RegisterPlacedContact(a, b);
                }
            }
        }
        m_ContactSearches.Clear();
        m_Candidates.Clear();
    }

    private void RegisterPlacedContact(RigidBodyShape a, RigidBodyShape b)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        var orientationA = bodyA.Orientation;
        var orientationB = bodyB.Orientation;
        var positionA = bodyA.Position;
        var positionB = bodyB.Position;
        if (!NarrowPhase.MprEpa(a, b, orientationA, orientationB, positionA, positionB, out var pointA, out var pointB, out var normal, out var penetration)) return;
        var filter = JitterWorld.NarrowPhaseFilter;
        if (filter != null && !filter.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration)) return;
        if (JitterWorld.EnableAuxiliaryContactPoints)
        {
            var manifold = new CollisionManifold();
            manifold.BuildManifold(a, b, orientationA, orientationB, positionA, positionB, pointA, pointB, normal);
            JitterWorld.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, normal, ref manifold, ContactData.SolveMode.None);
        }
        else
        {
            JitterWorld.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, pointA, pointB, normal, ContactData.SolveMode.None);
        }
        // both were still; whichever is dynamic wakes, as it would for a contact Jitter found
        if (bodyA.Tag is PhysicsBody first) first.WakeIfAsleep();
        if (bodyB.Tag is PhysicsBody second) second.WakeIfAsleep();
    }

    private void WriteBack()
    {
        foreach (var body in m_Moving)
        {
            if (body.Removed) continue;
            body.LandKinematic();
            // the next step stops it unless it is moved again
            QueuePreStep(body);
        }
        m_Moving.Clear();
        foreach (var body in m_WakesPending) body.EndWakePending();
        m_WakesPending.Clear();
        foreach (var body in m_WakeChecks)
        {
            if (body.CheckWake()) m_WakesPending.Add(body);
        }
        m_WakeChecks.Clear();
        m_Written.Clear();
        foreach (var jitterBody in JitterWorld.RigidBodies.Active)
        {
            if (jitterBody.Tag is PhysicsBody body && body.PostStep()) m_Written.Add(body);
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
            // Bodies at rest that were tested against the trigger where it stands keep their answer: a trigger over a
            // pile of sleeping pieces costs a tree query, not a narrow-phase test per piece, each step.
            var last = trigger.m_MemoShape == shape && trigger.m_MemoVersion == t.Version ? trigger.m_OverlapMemo : null;
            var next = trigger.m_NextOverlapMemo ??= new List<OverlapMemo>();
            next.Clear();
            foreach (var proxy in m_Candidates)
            {
                if (proxy is not RigidBodyShape other || !m_ShapeOwners.TryGetValue(other.ShapeId, out var collider)) continue;
                if (!CanTouch(trigger, collider)) continue;
                var body = other.RigidBody;
                int stamp = !body.IsActive && body.Tag is PhysicsBody owner ? owner.PoseStamp : -1;
                if (last == null || stamp < 0 || !Recall(last, next.Count, other, stamp, out bool overlaps))
                {
                    var bodyOrientation = body.Orientation;
                    var bodyPosition = body.Position;
                    overlaps = NarrowPhase.Overlap(shape, other, orientation, bodyOrientation, position, bodyPosition);
                }
                next.Add(new OverlapMemo(other, stamp, overlaps));
                if (overlaps) AddOverlap(trigger, collider);
            }
            trigger.m_NextOverlapMemo = trigger.m_OverlapMemo;
            trigger.m_OverlapMemo = next;
            trigger.m_MemoShape = shape;
            trigger.m_MemoVersion = t.Version;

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

    /// <summary>The kept answer for the shape at its pose stamp; the tree gives candidates in the same order while nothing moves.</summary>
    private static bool Recall(List<OverlapMemo> memo, int index, RigidBodyShape shape, int stamp, out bool overlaps)
    {
        if (index < memo.Count && memo[index].Shape == shape)
        {
            overlaps = memo[index].Overlaps;
            return memo[index].PoseStamp == stamp;
        }
        foreach (var m in memo)
        {
            if (m.Shape != shape) continue;
            overlaps = m.Overlaps;
            return m.PoseStamp == stamp;
        }
        overlaps = false;
        return false;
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

    private static (long, long) PairKey(Collider a, Collider b)
        => a.m_Sequence < b.m_Sequence ? (a.m_Sequence, b.m_Sequence) : (b.m_Sequence, a.m_Sequence);

    private void AddOverlap(Collider a, Collider b) => m_Overlaps[PairKey(a, b)] = (a, b);

    private void DispatchCallbacks()
    {
        // Callbacks may start another step's worth of contacts (a body added and stepped): they go to the other list.
        (m_Contacts, m_Delivering) = (m_Delivering, m_Contacts);
        // Jitter begins contacts in the order of its pair set, whose hash seed changes from process to process, and
        // the tree's query order follows the order its proxies woke in.
        if (m_Delivering.Count > 1) m_Delivering.Sort(ms_ContactOrder);
        foreach (var (key, pair) in m_Overlaps)
        {
            if (!m_LastOverlaps.ContainsKey(key)) m_Enters.Add(pair);
        }
        foreach (var (key, pair) in m_LastOverlaps)
        {
            // A collider that went away ends its overlaps without a callback.
            if (!m_Overlaps.ContainsKey(key) && pair.A.IsLive && pair.B.IsLive) m_Exits.Add(pair);
        }
        if (m_Enters.Count > 1) m_Enters.Sort(ms_OverlapOrder);
        if (m_Exits.Count > 1) m_Exits.Sort(ms_OverlapOrder);

        try
        {
            foreach (var c in m_Delivering)
            {
                if (!c.A.IsLive || !c.B.IsLive) continue;
                Deliver(c.A, PhysicsHook.CollisionEnter, c.B, c, towardsA: true);
                Deliver(c.B, PhysicsHook.CollisionEnter, c.A, c, towardsA: false);
            }
            foreach (var (a, b) in m_Enters)
            {
                Deliver(a, PhysicsHook.TriggerEnter, b, default, false);
                Deliver(b, PhysicsHook.TriggerEnter, a, default, false);
            }
            foreach (var (a, b) in m_Exits)
            {
                Deliver(a, PhysicsHook.TriggerExit, b, default, false);
                Deliver(b, PhysicsHook.TriggerExit, a, default, false);
            }
        }
        finally
        {
            m_Delivering.Clear();
            m_Enters.Clear();
            m_Exits.Clear();
        }
    }

    /// <summary>Calls a hook on the behaviours of the collider's entity and of its body's entity.</summary>
    private void Deliver(Collider self, PhysicsHook hook, Collider other, in PendingContact contact, bool towardsA)
    {
        if (!self.IsLive) return;
        Collision? collision = null;
        DeliverTo(self.Entity, hook, other, contact, towardsA, ref collision);
        var rb = self.m_Rigidbody;
        if (rb != null && !rb.IsDestroyed && rb.Entity != self.Entity) DeliverTo(rb.Entity, hook, other, contact, towardsA, ref collision);
    }

    private void DeliverTo(Entity entity, PhysicsHook hook, Collider other, in PendingContact contact, bool towardsA, ref Collision? collision)
    {
        if (entity.IsDestroyed) return;
        var receivers = RentReceivers();
        try
        {
            var components = entity.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour b && b.IsActiveAndEnabled && PhysicsHooks.Has(b.GetType(), hook)) receivers.Add(b);
            }
            if (receivers.Count == 0) return;
            if (hook == PhysicsHook.CollisionEnter)
            {
                collision ??= towardsA
                    ? new Collision(contact.B, new ContactPoint(contact.Point, -contact.Normal, contact.A, contact.B, contact.Separation), contact.RelativeVelocity)
                    : new Collision(contact.A, new ContactPoint(contact.Point, contact.Normal, contact.B, contact.A, contact.Separation), -contact.RelativeVelocity);
            }
            foreach (var b in receivers)
            {
                if (!b.IsActiveAndEnabled) continue;
                try
                {
                    switch (hook)
                    {
                        case PhysicsHook.CollisionEnter: b.OnCollisionEnter(collision!); break;
                        case PhysicsHook.TriggerEnter: b.OnTriggerEnter(other); break;
                        case PhysicsHook.TriggerExit: b.OnTriggerExit(other); break;
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"{PhysicsHooks.NameOf(hook)} of '{entity.Name}' ({b.GetType().Name}) failed");
                }
            }
        }
        finally
        {
            ReturnReceivers(receivers);
        }
    }

    // A callback may step physics again; each depth of delivery has a list of its own.
    private List<Behaviour> RentReceivers()
    {
        if (m_ReceiverDepth == m_ReceiverLists.Count) m_ReceiverLists.Add(new List<Behaviour>());
        return m_ReceiverLists[m_ReceiverDepth++];
    }

    private void ReturnReceivers(List<Behaviour> receivers)
    {
        receivers.Clear();
        m_ReceiverDepth--;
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
        // equal distances in the colliders' order, not in the tree's (which follows the order bodies woke in)
        hits.Sort(static (x, y) => x.Distance != y.Distance ? x.Distance.CompareTo(y.Distance) : x.Collider.m_Sequence.CompareTo(y.Collider.m_Sequence));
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
            // Called for every contact of every step: the layer kept on the body spares the walk through collider and
            // entity (and the shape lookup, but for compounds over several layers).
            int layerA = bodyA.Tag is PhysicsBody a ? a.ContactLayer : -1;
            int layerB = bodyB.Tag is PhysicsBody b ? b.ContactLayer : -1;
            if (layerA < 0) layerA = module.OwnerOf(shapeA)?.Entity.Layer ?? -1;
            if (layerB < 0) layerB = module.OwnerOf(shapeB)?.Entity.Layer ?? -1;
            return layerA < 0 || layerB < 0 || Layers.Collides(layerA, layerB);
        }
    }
}
