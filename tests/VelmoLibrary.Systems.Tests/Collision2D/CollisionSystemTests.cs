/*
 * Drives the collision system through its registration lists, filters and handlers and checks
 * which events come out, in what order and with what hit data. A test registers colliders as
 * attackers, defenders or push bodies, runs an update, and compares the text that the recorder
 * wrote. Push and hit events go into one recorder, so their relative order is visible too. Tests
 * that need positions or distances call TaskUpdate directly, because the Update helper empties the
 * records. The last test runs the same system from a task system, frame by frame.
 */
using System.Numerics;
using Engine;

namespace VelmoLibrary.Systems.Tests.Collision2D;

public sealed class CollisionSystemTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// constructor creates an entity.
    /// </summary>
    private readonly HeadlessHost m_Host = new();
    private readonly CollisionSystem m_System;
    private readonly CollisionRecorder m_Rec = new();
    /// <summary>
    /// Kept in a field because Handler builds a new delegate on each call, and unsubscribing needs
    /// the very one that was entered.
    /// </summary>
    private readonly CollisionSystem.Collider2DEventHandler m_HitRecorder;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts with its
    /// own host, system and empty log. Both recorders are entered here, ahead of any handler a test
    /// adds.
    /// </summary>
    public CollisionSystemTests()
    {
        m_System = new Entity("CollisionSystem").AddComponent<CollisionSystem>();
        m_HitRecorder = m_Rec.Handler("hit");
        m_System.EntryOnPushColliderCallback(m_Rec.Handler("push"));
        m_System.EntryOnHitColliderCallback(m_HitRecorder);
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Runs one update and returns its events as text. Take clears the log and the hit records, so
    /// successive calls show one update each, and an update without events gives an empty string.
    /// </summary>
    private string Update()
    {
        m_System.TaskUpdate();
        return m_Rec.Take();
    }

    /// <summary>
    /// Sets no pose, unlike NamedCollider.Circle. The tests that use it rely on the world shape
    /// being equal to the local one, so the coordinates they pass are world coordinates. With no
    /// primitives given, the collider has no shape.
    /// </summary>
    private static NamedCollider Of(string name, params CollisionPrimitive2D[] prims)
    {
        var collider = new NamedCollider(name);
        foreach (var prim in prims) collider.AddPrimitive(prim);
        return collider;
    }

    private static CollisionPrimitive2D Circle(float x, float y, float r) => new(new Circle2D(new Vector2(x, y), r));

    private static CollisionPrimitive2D Capsule(float x0, float y0, float x1, float y1, float r) => new(new Capsule2D(new Vector2(x0, y0), new Vector2(x1, y1), r));

    private static CollisionPrimitive2D Rect(float minX, float minY, float maxX, float maxY) => new(Near.Rect(minX, minY, maxX, maxY));

    /// <summary>
    /// One overlapping pair per shape pair, with what each shape's side must receive: position, normal, distance.
    /// </summary>
    private static readonly Dictionary<string, (Func<CollisionPrimitive2D> A, Vector2 PosA, Vector2 NormalA, float DistA,
        Func<CollisionPrimitive2D> B, Vector2 PosB, Vector2 NormalB, float DistB)> s_Pairs = new()
    {
        // Overlap depth 0.5 on x; each normal points away from the other rectangle.
        ["rect-rect"] = (() => Rect(0f, 0f, 2f, 2f), Vector2.Zero, -Vector2.UnitX, 0.5f,
            () => Rect(1.5f, 0f, 3f, 2f), Vector2.Zero, Vector2.UnitX, 0.5f),
        // Centre 1 from the rectangle; the circle's point towards the rectangle's centre; no normals.
        ["rect-circle"] = (() => Rect(0f, 0f, 2f, 2f), Vector2.Zero, Vector2.Zero, 1f,
            () => Circle(3f, 1f, 1.5f), new Vector2(1.5f, 1f), Vector2.Zero, 1f),
        // The axis crosses the right edge at (2, 1).
        ["rect-capsule"] = (() => Rect(0f, 0f, 2f, 2f), new Vector2(2f, 1f), Vector2.UnitX, 0f,
            () => Capsule(1f, 1f, 4f, 1f, 0.5f), new Vector2(2f, 1f), -Vector2.UnitX, 0f),
        ["circle-circle"] = (() => Circle(0f, 0f, 1f), new Vector2(1f, 0f), -Vector2.UnitX, -0.5f,
            () => Circle(1.5f, 0f, 1f), new Vector2(0.5f, 0f), Vector2.UnitX, -0.5f),
        ["circle-capsule"] = (() => Circle(0f, 2f, 1f), new Vector2(0f, 1f), Vector2.UnitY, -0.5f,
            () => Capsule(-5f, 0f, 5f, 0f, 1.5f), new Vector2(0f, 1.5f), -Vector2.UnitY, -0.5f),
        ["capsule-capsule"] = (() => Capsule(0f, 0f, 4f, 0f, 1f), new Vector2(2f, 1f), -Vector2.UnitY, -0.5f,
            () => Capsule(2f, 1.5f, 2f, 4f, 1f), new Vector2(2f, 0.5f), Vector2.UnitY, -0.5f),
    };

    /// <summary>
    /// Lists each shape pair twice, once per registration order. Only the name travels as test
    /// data; the shapes are made from the table's factories inside the test, so no case reuses a
    /// primitive posed by another.
    /// </summary>
    public static TheoryData<string, bool> PairCases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in s_Pairs.Keys)
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    /// <summary>
    /// Swapping the roles must swap the two sides of the event but leave the result for each shape
    /// as it was. In the circle-capsule pair the centre is 2 from the axis and the radii add up to
    /// 2.5, so the distance is -0.5; the circle's point lies 1 below its centre at (0, 1), the
    /// capsule's 1.5 above its axis at (0, 1.5).
    /// </summary>
    [Theory]
    [MemberData(nameof(PairCases))]
    public void Each_side_receives_the_result_for_its_own_shape_in_either_order(string pair, bool swapped)
    {
        var c = s_Pairs[pair];
        var a = Of("A", c.A());
        var b = Of("B", c.B());
        m_System.AddAtkCollider(swapped ? b : a);
        m_System.AddDfdCollider(swapped ? a : b);

        // Called directly because the Update helper would clear the hit records read below.
        m_System.TaskUpdate();

        Assert.Equal(swapped ? "hit:B.0-A.0" : "hit:A.0-B.0", string.Join(' ', m_Rec.Log));
        // Single throws unless exactly one hit was recorded, so a duplicate event fails the test
        // as well.
        var (side0, side1) = m_Rec.Hits.Single();
        // Maps the event's sides back to the table's shapes, so the checks below are the same for
        // both orders.
        var sideA = swapped ? side1 : side0;
        var sideB = swapped ? side0 : side1;
        Assert.Same(a, sideA.GetCollider());
        Assert.Same(a.GetPrimitives()[0], sideA.GetPrimitive());
        Near.Equal(c.PosA, sideA.GetHitPos());
        Near.Equal(c.NormalA, sideA.GetHitNormal());
        Assert.Equal(c.DistA, sideA.GetDistance(), Near.TOLERANCE);
        Assert.Same(b, sideB.GetCollider());
        Near.Equal(c.PosB, sideB.GetHitPos());
        Near.Equal(c.NormalB, sideB.GetHitNormal());
        Assert.Equal(c.DistB, sideB.GetDistance(), Near.TOLERANCE);
    }

    /// <summary>
    /// The second case lies on the line y = 1 of the rectangle's top edge but starts at x = 5, a
    /// gap of 4 from the rectangle against a radius of 0.5. A test against the endless edge line
    /// would wrongly report it.
    /// </summary>
    [Theory]
    [InlineData("far capsule and rectangle", 0f, 0f, 1f, 1f, 10f, 10f, 20f, 10f, 1f)]
    [InlineData("capsule along an edge line but past the rectangle", 0f, 0f, 1f, 1f, 5f, 1f, 9f, 1f, 0.5f)]
    public void Capsules_away_from_a_rectangle_do_not_hit(string because, float minX, float minY, float maxX, float maxY, float x0, float y0, float x1, float y1, float r)
    {
        m_System.AddAtkCollider(Of("R", Rect(minX, minY, maxX, maxY)));
        m_System.AddDfdCollider(Of("C", Capsule(x0, y0, x1, y1, r)));

        // The case's description serves as the failure message.
        Assert.True(Update() == "", because);
    }

    /// <summary>
    /// X crosses A's axis at (5, 0). P runs the opposite way to A, parallel at a distance of 1 with
    /// radii adding up to 2, so it overlaps. F is 3 away with radii adding up to 1.5, so it is left
    /// out.
    /// </summary>
    [Fact]
    public void Crossing_and_antiparallel_capsules_hit_and_separate_ones_do_not()
    {
        var a = Of("A", Capsule(0f, 0f, 10f, 0f, 1f));
        m_System.AddAtkCollider(a);
        m_System.AddDfdCollider(Of("X", Capsule(5f, -5f, 5f, 5f, 0.5f)));
        m_System.AddDfdCollider(Of("P", Capsule(2f, 1f, -5f, 1f, 1f)));
        m_System.AddDfdCollider(Of("F", Capsule(0f, 3f, 10f, 3f, 0.5f)));

        Assert.Equal("hit:A.0-X.0 hit:A.0-P.0", Update());
    }

    /// <summary>
    /// The three circles share one place, so every pair overlaps and the log shows the pairing
    /// itself: each collider meets the ones after it in the list, never itself and never the same
    /// partner twice.
    /// </summary>
    [Fact]
    public void Push_pairs_run_in_list_order_with_the_earlier_collider_as_side_0()
    {
        foreach (var name in new[] { "A", "B", "C" }) m_System.AddPushCollider(NamedCollider.Circle(name, 0f, 0f));

        Assert.Equal("push:A.0-B.0 push:A.0-C.0 push:B.0-C.0", Update());
    }

    /// <summary>
    /// The mover goes from x = 0 to 0.9 in three steps and is tested at 0.3, 0.6 and 0.9; the
    /// starting place is not tested. The gaps to the circle at x = 1 are 0.7, 0.4 and 0.1, and
    /// taking off both radii gives -1.3, -1.6 and -1.9.
    /// </summary>
    [Fact]
    public void Push_sub_steps_test_each_pair_along_the_move()
    {
        var mover = NamedCollider.Circle("M", 0f, 0f);
        // One more update after the factory's two leaves x = 0 as the previous position, which
        // gives the sub-steps a move to divide.
        mover.UpdateCollider(new Vector2(0.9f, 0f));
        m_System.AddPushCollider(mover);
        m_System.AddPushCollider(NamedCollider.Circle("S", 1f, 0f));
        m_System.SetPushIteration(3);

        m_System.TaskUpdate();

        Assert.Equal("push:M.0-S.0 push:M.0-S.0 push:M.0-S.0", string.Join(' ', m_Rec.Log));
        var gaps = m_Rec.Hits.Select(h => h.Side0.GetDistance()).ToArray();
        Assert.Equal([-1.3f, -1.6f, -1.9f], gaps, (x, y) => MathF.Abs(x - y) < Near.TOLERANCE);
        // In the first step the mover's centre is at 0.3 and its radius is 1, so its point towards
        // the other circle is at 1.3.
        Near.Equal(new Vector2(1.3f, 0f), m_Rec.Hits[0].Side0.GetHitPos());
    }

    /// <summary>
    /// The push list is filled in the opposite order to the hit roles, so each event shows which
    /// list it came from. A count of zero or below turns pushes off without an error and leaves
    /// hits alone.
    /// </summary>
    [Fact]
    public void No_push_sub_steps_means_no_push_events_while_hits_still_run_and_pushes_come_first()
    {
        var a = NamedCollider.Circle("A", 0f, 0f);
        var b = NamedCollider.Circle("B", 1f, 0f);
        m_System.AddAtkCollider(a);
        m_System.AddDfdCollider(b);
        m_System.AddPushCollider(b);
        m_System.AddPushCollider(a);
        Assert.Equal("push:B.0-A.0 hit:A.0-B.0", Update());

        m_System.SetPushIteration(0);
        Assert.Equal("hit:A.0-B.0", Update());
        m_System.SetPushIteration(-4);
        Assert.Equal("hit:A.0-B.0", Update());
    }

    /// <summary>
    /// Both circles of Two overlap the one of One. With Two as side 0 its two primitives each
    /// report, giving two events; with One as side 0 its single primitive stops at Two.0, so the
    /// overlap with Two.1 is not reported.
    /// </summary>
    [Fact]
    public void Each_primitive_of_side_0_reports_only_its_first_hit()
    {
        var two = Of("Two", Circle(0f, 0f, 1f), Circle(0.5f, 0f, 1f));
        var one = Of("One", Circle(1f, 0f, 1f));
        m_System.AddAtkCollider(two);
        m_System.AddDfdCollider(one);
        Assert.Equal("hit:Two.0-One.0 hit:Two.1-One.0", Update());

        // Clears the collider lists but not the handlers: the recorder entered in the constructor
        // still logs the next update.
        m_System.CrearAllColliders();
        m_System.AddAtkCollider(one);
        m_System.AddDfdCollider(two);
        Assert.Equal("hit:One.0-Two.0", Update());
    }

    /// <summary>
    /// The list keeps both entries of the shared primitive, so it is tested twice. Both events read
    /// A.0 because the recorder looks the primitive up by its first index.
    /// </summary>
    [Fact]
    public void A_primitive_added_twice_is_tested_twice_and_shapeless_colliders_never_report()
    {
        var shared = Circle(0f, 0f, 1f);
        m_System.AddAtkCollider(Of("A", shared, shared));
        m_System.AddAtkCollider(Of("Empty"));
        m_System.AddDfdCollider(NamedCollider.Circle("D", 1f, 0f));
        m_System.AddDfdCollider(Of("Empty2"));

        Assert.Equal("hit:A.0-D.0 hit:A.0-D.0", Update());
    }

    [Fact]
    public void Registration_holds_a_collider_once_per_list_and_removal_reaches_every_list()
    {
        var a = NamedCollider.Circle("A", 0f, 0f);
        var b = NamedCollider.Circle("B", 1f, 0f);
        // The repeated add must have no effect, or the first update would log the hit twice.
        m_System.AddAtkCollider(a);
        m_System.AddAtkCollider(a);
        m_System.AddDfdCollider(b);
        m_System.AddPushCollider(a);
        m_System.AddPushCollider(b);
        Assert.Equal("push:A.0-B.0 hit:A.0-B.0", Update());

        // As attacker and defender a collider meets itself; a filter is the way to veto that.
        m_System.AddDfdCollider(a);
        Assert.Equal("push:A.0-B.0 hit:A.0-B.0 hit:A.0-A.0", Update());

        // Takes A out of the attacker, defender and push lists at once. B stays as a defender and
        // a push body but has no partner left, so nothing is reported.
        m_System.RemoveCollider(a);
        Assert.Equal("", Update());
        // B would now meet itself as attacker and defender; removing it from the defenders is what
        // keeps the log empty.
        m_System.AddAtkCollider(b);
        m_System.RemoveDfdCollider(b);
        Assert.Equal("", Update());
    }

    /// <summary>
    /// The first filter vetoes A-C, yet the second is still asked about that pair, so a filter may
    /// count on seeing every pair. The results are combined, and a single false is enough to drop
    /// the pair.
    /// </summary>
    [Fact]
    public void Every_filter_runs_even_after_a_veto_and_one_veto_skips_the_pair()
    {
        var calls = new List<string>();
        var vetoes = new HashSet<string> { "A-C" };
        CollisionSystem.NeedsExecuteCollider2DHandler first = (c0, c1) =>
        {
            calls.Add($"1:{c0}-{c1}");
            return !vetoes.Contains($"{c0}-{c1}");
        };
        CollisionSystem.NeedsExecuteCollider2DHandler second = (c0, c1) =>
        {
            calls.Add($"2:{c0}-{c1}");
            return true;
        };
        m_System.EntryNeedsExecutePushColliderHandler(first);
        m_System.EntryNeedsExecutePushColliderHandler(second);
        foreach (var name in new[] { "A", "B", "C" }) m_System.AddPushCollider(NamedCollider.Circle(name, 0f, 0f));

        Assert.Equal("push:A.0-B.0 push:B.0-C.0", Update());
        Assert.Equal(["1:A-B", "2:A-B", "1:A-C", "2:A-C", "1:B-C", "2:B-C"], calls);

        // With the vetoing filter gone the A-C pair comes back. The call list was compared before
        // this, as the second filter goes on adding to it.
        m_System.RemoveNeedsExecutePushColliderHandler(first);
        Assert.Equal("push:A.0-B.0 push:A.0-C.0 push:B.0-C.0", Update());
    }

    /// <summary>
    /// Calls the static entry points directly, without the registration lists. An empty or null
    /// handler list does not cut the filters short, and a null filter list lets pairs through.
    /// </summary>
    [Fact]
    public void Without_handlers_filters_still_run_and_a_null_filter_list_allows_every_pair()
    {
        int filtered = 0;
        var colliders = new List<CollisionCollider2D> { NamedCollider.Circle("A", 0f, 0f), NamedCollider.Circle("B", 0f, 0f) };
        // Counts its calls and, because the count is raised before the comparison, approves the
        // pair each time.
        var filters = new List<CollisionSystem.NeedsExecuteCollider2DHandler> { (_, _) => ++filtered > 0 };

        CollisionSystem.ExecuteCollider2D(colliders, filters, new List<CollisionSystem.Collider2DEventHandler>());
        CollisionSystem.ExecuteCollider2DWithIteration(colliders, colliders, 2, filters, null);
        // One list of two colliders makes 1 pair. Two lists make 2 x 2 = 4, self pairs included,
        // and two sub-steps double that to 8, so the filter is asked 9 times.
        Assert.Equal(1 + 2 * 4, filtered);

        CollisionSystem.ExecuteCollider2D(colliders, null, [m_Rec.Handler("one")]);
        CollisionSystem.ExecuteCollider2D(colliders, colliders, null, [m_Rec.Handler("two")]);
        CollisionSystem.ExecuteCollider2DWithIteration(colliders, 2, null, [m_Rec.Handler("sweep")]);
        Assert.Equal("one:A.0-B.0 two:A.0-A.0 two:A.0-B.0 two:B.0-A.0 two:B.0-B.0 sweep:A.0-B.0 sweep:A.0-B.0", m_Rec.Take());
    }

    /// <summary>
    /// Unlike colliders, handlers are not reduced to one entry. Removal takes off a single entry,
    /// so entering and removing must be balanced.
    /// </summary>
    [Fact]
    public void A_handler_entered_twice_runs_twice_until_removed_once()
    {
        var twice = m_Rec.Handler("twice");
        m_System.EntryOnHitColliderCallback(twice);
        m_System.EntryOnHitColliderCallback(twice);
        m_System.AddAtkCollider(NamedCollider.Circle("A", 0f, 0f));
        m_System.AddDfdCollider(NamedCollider.Circle("B", 0f, 0f));
        Assert.Equal("hit:A.0-B.0 twice:A.0-B.0 twice:A.0-B.0", Update());

        m_System.RemoveOnHitColliderCallback(twice);
        Assert.Equal("hit:A.0-B.0 twice:A.0-B.0", Update());
    }

    /// <summary>
    /// The closing update shows that none of the refused nulls ended up in a list, where it would
    /// be met during the walk.
    /// </summary>
    [Fact]
    public void Null_registrations_are_refused()
    {
        Assert.Throws<ArgumentNullException>(() => m_System.AddAtkCollider(null!));
        Assert.Throws<ArgumentNullException>(() => m_System.AddDfdCollider(null!));
        Assert.Throws<ArgumentNullException>(() => m_System.AddPushCollider(null!));
        Assert.Throws<ArgumentNullException>(() => m_System.EntryNeedsExecuteHitColliderHandler(null!));
        Assert.Throws<ArgumentNullException>(() => m_System.EntryNeedsExecutePushColliderHandler(null!));
        Assert.Throws<ArgumentNullException>(() => m_System.EntryOnHitColliderCallback(null!));
        Assert.Throws<ArgumentNullException>(() => m_System.EntryOnPushColliderCallback(null!));
        Assert.Equal("", Update());
    }

    /// <summary>
    /// Each row names a change made during the first hit and the log of two updates, divided by a
    /// bar. An added defender is met within the same update, while a removed handler or primitive
    /// drops out at once. Clearing the colliders still lets the pair in progress finish, which is
    /// why A.1-B.0 appears there.
    /// </summary>
    public static TheoryData<string, string> Changes() => new()
    {
        // The walk is by index: the defender after the removed one moves into its place and is met next update.
        { "remove the defender", "hit:A.0-B.0 hit:A.1-B.0 | hit:A.0-C.0 hit:A.1-C.0" },
        { "add a defender", "hit:A.0-B.0 hit:A.1-B.0 hit:A.0-C.0 hit:A.1-C.0 hit:A.0-D.0 hit:A.1-D.0 | hit:A.0-B.0 hit:A.1-B.0 hit:A.0-C.0 hit:A.1-C.0 hit:A.0-D.0 hit:A.1-D.0" },
        { "unsubscribe", "hit:A.0-B.0 | " },
        { "clear the attacker's primitives", "hit:A.0-B.0 | " },
        { "clear all colliders", "hit:A.0-B.0 hit:A.1-B.0 | " },
        { "add a filter", "hit:A.0-B.0 hit:A.1-B.0 hit:A.0-C.0 hit:A.1-C.0 | hit:A.0-B.0 hit:A.1-B.0 hit:A.0-C.0 hit:A.1-C.0" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Registrations_may_change_from_inside_a_handler(string change, string expected)
    {
        var a = Of("A", Circle(0f, 0f, 1f), Circle(0.1f, 0f, 1f));
        m_System.AddAtkCollider(a);
        m_System.AddDfdCollider(NamedCollider.Circle("B", 0f, 0f));
        m_System.AddDfdCollider(NamedCollider.Circle("C", 0f, 0f));
        bool done = false;
        // Declared before it is assigned because the lambda refers to itself in order to
        // unsubscribe.
        CollisionSystem.Collider2DEventHandler handler = null!;
        handler = (hit0, hit1) =>
        {
            // Limits the change to the first hit, A.0 against B.0, so the rest of that update and
            // the whole second one show its effect.
            if (done) return;
            done = true;
            switch (change)
            {
                case "remove the defender": m_System.RemoveDfdCollider(hit1.GetCollider()); break;
                case "add a defender": m_System.AddDfdCollider(NamedCollider.Circle("D", 0f, 0f)); break;
                case "unsubscribe":
                    m_System.RemoveOnHitColliderCallback(m_HitRecorder);
                    m_System.RemoveOnHitColliderCallback(handler);
                    break;
                case "clear the attacker's primitives": hit0.GetCollider().ClearPrimitives(); break;
                case "clear all colliders": m_System.CrearAllColliders(); break;
                case "add a filter": m_System.EntryNeedsExecuteHitColliderHandler((_, _) => true); break;
            }
        };
        // Entered after the recorder, so the hit that triggers the change is already in the log
        // when the change happens.
        m_System.EntryOnHitColliderCallback(handler);

        string first = Update();
        string second = Update();

        Assert.Equal(expected, $"{first} | {second}");
    }

    /// <summary>
    /// A and B close in on C by 0.5 per frame from 5 away, with radii of 1. At frame 6 A and B are
    /// 2 from C, and at frame 8 they are 2 from each other; touching exactly counts as a hit, so
    /// the log changes at those frames.
    /// </summary>
    [Fact]
    public void Runs_in_the_task_system_each_frame_as_circles_close_in()
    {
        var tasks = new Entity("TaskSystem").AddComponent<TaskSystem>();
        tasks.Create(1);
        var system = CollisionSystem.GetInstance();
        Assert.Same(m_System, system);
        // From here the task system runs the updates, so the loop reads the log with Take instead
        // of the Update helper.
        tasks.Add(0, m_System, 0);
        var a = NamedCollider.Circle("A", -5f, 0f);
        var b = NamedCollider.Circle("B", 5f, 0f);
        var c = NamedCollider.Circle("C", 0f, 0f);
        foreach (var collider in new[] { a, b, c }) m_System.AddPushCollider(collider);
        m_System.AddAtkCollider(a);
        m_System.AddDfdCollider(c);

        var frames = new List<string>();
        for (int frame = 1; frame <= 10; frame++)
        {
            a.UpdateCollider(new Vector2(-5f + 0.5f * frame, 0f));
            b.UpdateCollider(new Vector2(5f - 0.5f * frame, 0f));
            tasks.TaskUpdate();
            tasks.TaskLateUpdate();
            m_Host.Step();
            frames.Add(m_Rec.Take());
        }

        string apart = "";
        string touching = "push:A.0-C.0 push:B.0-C.0 hit:A.0-C.0";
        string all = "push:A.0-B.0 push:A.0-C.0 push:B.0-C.0 hit:A.0-C.0";
        Assert.Equal([apart, apart, apart, apart, apart, touching, touching, all, all, all], frames);

        // The instance is looked up after Kill and one late update, and by then it must be gone.
        m_System.Kill();
        tasks.TaskLateUpdate();
        Assert.Null(CollisionSystem.GetInstance());
    }
}
