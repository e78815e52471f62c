using System.Numerics;

namespace VelmoLibrary;

/// <summary>
/// Tests registered 2D colliders against each other in its task update: first the push pass (every pair of push
/// colliders, at sub-steps along their moves), then the hit pass (every attacker against every defender at the
/// current pose). Each primitive of the first collider reports its first intersecting primitive of the second to
/// the pass's handlers; filters can veto pairs. The system moves nothing.
/// </summary>
/// <remarks>
/// Every list is walked by index with its length read again at each step, so colliders, primitives, filters and
/// handlers may be added or removed from inside a filter or handler; the change takes effect within the pass.
/// Removing an entry at or before the one being walked lets the next entry slide into its place, and that entry
/// is first met in the next update. A collider registered as both attacker and defender meets itself in the hit
/// pass unless a filter vetoes the pair.
/// What position, normal and distance mean depends on the shape pair and comes unchanged from
/// <see cref="MathExt.FindIntersection(Rectangle, Circle2D, ref MathExt.IntersectInfo, ref MathExt.IntersectInfo)"/>
/// and its overloads: rectangle pairs give an overlap depth with axis normals, rectangle/circle the centre's
/// distance to the rectangle with no normal, circle and capsule pairs the gap (negative on overlap).
/// </remarks>
public class CollisionSystem : TaskSingleton<CollisionSystem>
{
    /// <summary>A filter: false vetoes the pair.</summary>
    public delegate bool NeedsExecuteCollider2DHandler(CollisionCollider2D collider0, CollisionCollider2D collider1);

    public delegate void Collider2DEventHandler(HitInfo2D hitInfo0, HitInfo2D hitInfo1);

    /// <summary>Shape-pair code: shape0 × 3 + shape1.</summary>
    public enum E_VS_TYPE_2D
    {
        RECT_RECT = 0,
        RECT_CIRCLE = 1,
        RECT_CAPSULE = 2,
        CIRCLE_RECT = 3,
        CIRCLE_CIRCLE = 4,
        CIRCLE_CAPSULE = 5,
        CAPSULE_RECT = 6,
        CAPSULE_CIRCLE = 7,
        CAPSULE_CAPSULE = 8,
    }

    private readonly List<NeedsExecuteCollider2DHandler> m_NeedsExecuteHitColliderHandler = new();
    private readonly List<NeedsExecuteCollider2DHandler> m_NeedsExecutePushColliderHandler = new();
    private readonly List<Collider2DEventHandler> m_OnHitColliderCallback = new();
    private readonly List<Collider2DEventHandler> m_OnPushColliderCallback = new();
    private readonly List<CollisionCollider2D> m_AtkColliderList = new();
    private readonly List<CollisionCollider2D> m_DfdColliderList = new();
    private readonly List<CollisionCollider2D> m_PushColliderList = new();
    private int m_PushIteration = 1;

    public override void TaskUpdate()
    {
        base.TaskUpdate();
        UpdatePrimitives(m_PushColliderList);
        ExecuteCollider2DWithIteration(m_PushColliderList, m_PushIteration, m_NeedsExecutePushColliderHandler, m_OnPushColliderCallback);
        UpdatePrimitives(m_AtkColliderList);
        UpdatePrimitives(m_DfdColliderList);
        ExecuteCollider2D(m_AtkColliderList, m_DfdColliderList, m_NeedsExecuteHitColliderHandler, m_OnHitColliderCallback);
    }

    private static void UpdatePrimitives(List<CollisionCollider2D> colliders)
    {
        for (int i = 0; i < colliders.Count; i++) colliders[i].UpdatePrimitives();
    }

    public void AddAtkCollider(CollisionCollider2D collider) => AddUnique(m_AtkColliderList, collider);

    public void AddDfdCollider(CollisionCollider2D collider) => AddUnique(m_DfdColliderList, collider);

    public void AddPushCollider(CollisionCollider2D collider) => AddUnique(m_PushColliderList, collider);

    private static void AddUnique(List<CollisionCollider2D> list, CollisionCollider2D collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (!list.Contains(collider)) list.Add(collider);
    }

    public void RemoveAtkCollider(CollisionCollider2D collider) => m_AtkColliderList.Remove(collider);

    public void RemoveDfdCollider(CollisionCollider2D collider) => m_DfdColliderList.Remove(collider);

    public void RemovePushCollider(CollisionCollider2D collider) => m_PushColliderList.Remove(collider);

    public void RemoveCollider(CollisionCollider2D collider)
    {
        RemoveAtkCollider(collider);
        RemoveDfdCollider(collider);
        RemovePushCollider(collider);
    }

    /// <summary>Empties the three collider lists; filters and handlers stay.</summary>
    public void CrearAllColliders()
    {
        m_AtkColliderList.Clear();
        m_DfdColliderList.Clear();
        m_PushColliderList.Clear();
    }

    /// <summary>Sub-steps of the push pass; below 1 the push pass tests nothing.</summary>
    public void SetPushIteration(int iteration) => m_PushIteration = iteration;

    public void EntryNeedsExecuteHitColliderHandler(NeedsExecuteCollider2DHandler needsExecute) => Entry(m_NeedsExecuteHitColliderHandler, needsExecute);

    public void EntryNeedsExecutePushColliderHandler(NeedsExecuteCollider2DHandler needsExecute) => Entry(m_NeedsExecutePushColliderHandler, needsExecute);

    public void EntryOnHitColliderCallback(Collider2DEventHandler callback) => Entry(m_OnHitColliderCallback, callback);

    public void EntryOnPushColliderCallback(Collider2DEventHandler callback) => Entry(m_OnPushColliderCallback, callback);

    private static void Entry<T>(List<T> list, T handler) where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(handler);
        list.Add(handler);
    }

    public void RemoveNeedsExecuteHitColliderHandler(NeedsExecuteCollider2DHandler needsExecute) => m_NeedsExecuteHitColliderHandler.Remove(needsExecute);

    public void RemoveNeedsExecutePushColliderHandler(NeedsExecuteCollider2DHandler needsExecute) => m_NeedsExecutePushColliderHandler.Remove(needsExecute);

    public void RemoveOnHitColliderCallback(Collider2DEventHandler callback) => m_OnHitColliderCallback.Remove(callback);

    public void RemoveOnPushColliderCallback(Collider2DEventHandler callback) => m_OnPushColliderCallback.Remove(callback);

    /// <summary>Every cross pair at the current pose; a collider of the first list is always side 0.</summary>
    public static void ExecuteCollider2D(List<CollisionCollider2D> colliders0, List<CollisionCollider2D> colliders1,
        List<NeedsExecuteCollider2DHandler>? needsExecuteColliderHandler, List<Collider2DEventHandler>? onColliderHitHandler)
        => ExecuteCrossPairs(colliders0, colliders1, false, 1f, needsExecuteColliderHandler, onColliderHitHandler);

    /// <summary>Every pair i &lt; j of one list at the current pose; the earlier collider is side 0.</summary>
    public static void ExecuteCollider2D(List<CollisionCollider2D> colliders,
        List<NeedsExecuteCollider2DHandler>? needsExecuteColliderHandler, List<Collider2DEventHandler>? onColliderHitHandler)
        => ExecuteListPairs(colliders, false, 1f, needsExecuteColliderHandler, onColliderHitHandler);

    /// <summary>Every pair i &lt; j of one list at rates 1/n, 2/n, …, 1 between previous and current pose.</summary>
    public static void ExecuteCollider2DWithIteration(List<CollisionCollider2D> colliders, int numIterate,
        List<NeedsExecuteCollider2DHandler>? needsExecuteColliderHandler, List<Collider2DEventHandler>? onColliderHitHandler)
    {
        for (int k = 1; k <= numIterate; k++) ExecuteListPairs(colliders, true, (float)k / numIterate, needsExecuteColliderHandler, onColliderHitHandler);
    }

    /// <summary>Every cross pair at rates 1/n, 2/n, …, 1 between previous and current pose.</summary>
    public static void ExecuteCollider2DWithIteration(List<CollisionCollider2D> colliders0, List<CollisionCollider2D> colliders1, int numIterate,
        List<NeedsExecuteCollider2DHandler>? needsExecuteColliderHandler, List<Collider2DEventHandler>? onColliderHitHandler)
    {
        for (int k = 1; k <= numIterate; k++) ExecuteCrossPairs(colliders0, colliders1, true, (float)k / numIterate, needsExecuteColliderHandler, onColliderHitHandler);
    }

    private static void ExecuteCrossPairs(List<CollisionCollider2D> colliders0, List<CollisionCollider2D> colliders1, bool swept, float rate,
        List<NeedsExecuteCollider2DHandler>? needsExecute, List<Collider2DEventHandler>? handlers)
    {
        for (int i = 0; i < colliders0.Count; i++)
        {
            var collider0 = colliders0[i];
            for (int j = 0; j < colliders1.Count; j++) ExecutePair(collider0, colliders1[j], swept, rate, needsExecute, handlers);
        }
    }

    private static void ExecuteListPairs(List<CollisionCollider2D> colliders, bool swept, float rate,
        List<NeedsExecuteCollider2DHandler>? needsExecute, List<Collider2DEventHandler>? handlers)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            for (int j = i + 1; j < colliders.Count; j++) ExecutePair(colliders[i], colliders[j], swept, rate, needsExecute, handlers);
        }
    }

    private static void ExecutePair(CollisionCollider2D collider0, CollisionCollider2D collider1, bool swept, float rate,
        List<NeedsExecuteCollider2DHandler>? needsExecute, List<Collider2DEventHandler>? handlers)
    {
        if (!InvokeNeedsExecuteCollider(needsExecute, collider0, collider1)) return;
        if (swept) FindIntersect2DWithIteration(collider0, collider1, rate, handlers);
        else FindIntersect2D(collider0, collider1, handlers);
    }

    /// <summary>A null list allows the pair; otherwise every filter runs, even after a veto, and all must allow it.</summary>
    private static bool InvokeNeedsExecuteCollider(List<NeedsExecuteCollider2DHandler>? handlers, CollisionCollider2D collider0, CollisionCollider2D collider1)
    {
        if (handlers == null) return true;
        bool allowed = true;
        for (int i = 0; i < handlers.Count; i++) allowed &= handlers[i](collider0, collider1);
        return allowed;
    }

    private static bool FindIntersect2D(CollisionCollider2D collider0, CollisionCollider2D collider1, List<Collider2DEventHandler>? colliderEventHandler)
        => FindIntersectColliders(collider0, collider1, false, 1f, colliderEventHandler);

    private static bool FindIntersect2DWithIteration(CollisionCollider2D collider0, CollisionCollider2D collider1, float rate, List<Collider2DEventHandler>? colliderEventHandler)
        => FindIntersectColliders(collider0, collider1, true, rate, colliderEventHandler);

    /// <summary>For each primitive of collider0, the first intersecting primitive of collider1 raises one event.</summary>
    private static bool FindIntersectColliders(CollisionCollider2D collider0, CollisionCollider2D collider1, bool swept, float rate, List<Collider2DEventHandler>? handlers)
    {
        bool found = false;
        var prims0 = collider0.GetPrimitives();
        var prims1 = collider1.GetPrimitives();
        var info0 = default(MathExt.IntersectInfo);
        var info1 = default(MathExt.IntersectInfo);
        for (int i = 0; i < prims0.Count; i++)
        {
            var prim0 = prims0[i];
            for (int j = 0; j < prims1.Count; j++)
            {
                var prim1 = prims1[j];
                bool hit = swept
                    ? FindIntersect2DWidthIteration(prim0, prim1, rate, ref info0, ref info1)
                    : FindIntersect2D(prim0, prim1, ref info0, ref info1);
                if (!hit) continue;
                found = true;
                if (handlers != null)
                {
                    var hit0 = ToHitInfo(collider0, prim0, info0);
                    var hit1 = ToHitInfo(collider1, prim1, info1);
                    for (int h = 0; h < handlers.Count; h++) handlers[h](hit0, hit1);
                }
                break;
            }
        }
        return found;
    }

    private static HitInfo2D ToHitInfo(CollisionCollider2D collider, CollisionPrimitive2D prim, in MathExt.IntersectInfo info)
        => new(collider, prim, new Vector2(info.m_Position.X, info.m_Position.Y), new Vector2(info.m_Normal.X, info.m_Normal.Y), info.m_Distance);

    private static bool FindIntersect2D(CollisionPrimitive2D prim0, CollisionPrimitive2D prim1, ref MathExt.IntersectInfo info0, ref MathExt.IntersectInfo info1)
        => FindIntersectPrimitives(prim0, prim1, false, 1f, ref info0, ref info1);

    private static bool FindIntersect2DWidthIteration(CollisionPrimitive2D prim0, CollisionPrimitive2D prim1, float rate, ref MathExt.IntersectInfo info0, ref MathExt.IntersectInfo info1)
        => FindIntersectPrimitives(prim0, prim1, true, rate, ref info0, ref info1);

    /// <summary>
    /// The math test for the shape pair. A test fills its records in the order of its arguments, so where the
    /// rectangle or the circle has to come first the records are handed over swapped: each side always gets the
    /// result computed for its own shape.
    /// </summary>
    private static bool FindIntersectPrimitives(CollisionPrimitive2D prim0, CollisionPrimitive2D prim1, bool swept, float rate, ref MathExt.IntersectInfo info0, ref MathExt.IntersectInfo info1)
    {
        info0 = default;
        info1 = default;
        return GetVsType2D(prim0, prim1) switch
        {
            E_VS_TYPE_2D.RECT_RECT => MathExt.FindIntersection(RectOf(prim0, swept, rate), RectOf(prim1, swept, rate), ref info0, ref info1),
            E_VS_TYPE_2D.RECT_CIRCLE => MathExt.FindIntersection(RectOf(prim0, swept, rate), CircleOf(prim1, swept, rate), ref info0, ref info1),
            E_VS_TYPE_2D.RECT_CAPSULE => MathExt.FindIntersection(RectOf(prim0, swept, rate), CapsuleOf(prim1, swept, rate), ref info0, ref info1),
            E_VS_TYPE_2D.CIRCLE_RECT => MathExt.FindIntersection(RectOf(prim1, swept, rate), CircleOf(prim0, swept, rate), ref info1, ref info0),
            E_VS_TYPE_2D.CIRCLE_CIRCLE => MathExt.FindIntersection(CircleOf(prim0, swept, rate), CircleOf(prim1, swept, rate), ref info0, ref info1),
            E_VS_TYPE_2D.CIRCLE_CAPSULE => MathExt.FindIntersection(CircleOf(prim0, swept, rate), CapsuleOf(prim1, swept, rate), ref info0, ref info1),
            E_VS_TYPE_2D.CAPSULE_RECT => MathExt.FindIntersection(RectOf(prim1, swept, rate), CapsuleOf(prim0, swept, rate), ref info1, ref info0),
            E_VS_TYPE_2D.CAPSULE_CIRCLE => MathExt.FindIntersection(CircleOf(prim1, swept, rate), CapsuleOf(prim0, swept, rate), ref info1, ref info0),
            // The math library has no 2D capsule pair; the 3D test in the z = 0 plane is the same test.
            E_VS_TYPE_2D.CAPSULE_CAPSULE => MathExt.FindIntersection(To3(CapsuleOf(prim0, swept, rate)), To3(CapsuleOf(prim1, swept, rate)), ref info0, ref info1),
            _ => false,
        };
    }

    private static E_VS_TYPE_2D GetVsType2D(CollisionPrimitive2D prim0, CollisionPrimitive2D prim1)
        => (E_VS_TYPE_2D)((int)prim0.GetShape() * (int)CollisionPrimitive2D.E_SHAPE.NUM + (int)prim1.GetShape());

    private static Rectangle RectOf(CollisionPrimitive2D prim, bool swept, float rate) => swept ? prim.GetLerpRect(rate) : prim.GetRect();

    private static Circle2D CircleOf(CollisionPrimitive2D prim, bool swept, float rate) => swept ? prim.GetLerpCircle(rate) : prim.GetCircle();

    private static Capsule2D CapsuleOf(CollisionPrimitive2D prim, bool swept, float rate) => swept ? prim.GetLerpCapsule(rate) : prim.GetCapsule();

    private static Capsule To3(Capsule2D capsule)
        => new(new Vector3(capsule.m_Position0, 0f), new Vector3(capsule.m_Position1, 0f), capsule.m_Radius);
}
