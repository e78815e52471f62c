/*
 * Exercises VfxSystem's object pools end to end on a headless engine host: building, playing,
 * returning, trimming and clearing, plus the rotation it derives from the main camera. xUnit
 * constructs the class anew for each test case, so pools and cameras made by one case do not reach
 * the next. A typical test makes a setup with Quick, builds its pool with GenerateVfxPool, takes
 * objects out with Play and sends them back by ticking them to their end. Results are read
 * straight from the system's own pool lists, so order inside a list matters as much as its length.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using VelmoLibrary;
using static VelmoLibrary.Systems.Tests.Vfx.VfxKit;

namespace VelmoLibrary.Systems.Tests.Vfx;

public sealed class VfxSystemTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly FixedDeltaTimeController m_Time = new(0.1f);
    private readonly VfxSystem m_System;

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the system is
    /// created inside it.
    /// </summary>
    public VfxSystemTests()
    {
        m_Host.Step();
        m_System = CreateSystem();
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>A setup whose effects finish at their first late step.</summary>
    private static VfxSetup Quick(string name, int initialLoad = 1, int maxNumPool = -1)
        => Setup(name, Template("Burst"), configure: s => (s.m_NumInitialLoad, s.m_MaxNumPool) = (initialLoad, maxNumPool));

    /// <summary>
    /// The key is the full setup name with its extension, while Play by string takes the name
    /// without it. The list returned is the live one, so a test that needs the earlier state copies
    /// it with ToArray first.
    /// </summary>
    private List<VfxObject> Pool(VfxSetup setup) => m_System.m_PooledVfxObjects[setup.Name].m_Pool;

    [Fact]
    public void A_pool_is_built_inactive_under_the_system_and_hands_out_the_last_one_first()
    {
        var spark = Quick("spark.vfx_setup", initialLoad: 2);
        m_System.GenerateVfxPool(spark);
        m_System.GenerateVfxPool(spark); // exists: nothing added
        // The snapshot is needed because Play takes objects out of the live list, and the later
        // checks compare against the original order.
        var built = Pool(spark).ToArray();
        Assert.Equal(2, built.Length);
        Assert.All(built, v =>
        {
            Assert.Equal("spark", v.Name);
            Assert.False(v.Entity.ActiveSelf);
            Assert.Same(m_System.Transform, v.Transform.Parent);
        });

        // Objects leave from the end of the list: with two built, index 1 goes first and index 0
        // second, whether the pool is asked for by string or by setup.
        var first = m_System.Play("spark", null, m_Time)!;
        var second = m_System.Play(spark, null, m_Time)!;
        Assert.Same(built[1], first);
        Assert.Same(built[0], second);
        Assert.True(first.Entity.ActiveSelf && first.IsActive());
        var third = m_System.Play("spark", null, m_Time)!; // dry: built anew
        Assert.DoesNotContain(third, built);
        Assert.Empty(Pool(spark));

        // One tick finishes a Quick effect, which puts it back at the end of its list. The pool
        // now holds three objects although two were loaded, because the default maximum of -1 sets
        // no bound.
        foreach (var vfx in new[] { third, first, second }) Tick(vfx);
        Assert.Equal(new[] { third, first, second }, Pool(spark));
        Assert.Same(second, m_System.Play("spark", null, m_Time)); // the last one back goes out first
    }

    [Fact]
    public void Playing_with_no_pool_or_a_destroyed_pooled_object_returns_null()
    {
        Assert.Null(m_System.Play("missing", null, m_Time));
        var spark = Quick("spark.vfx_setup", initialLoad: 2);
        m_System.GenerateVfxPool(spark);
        // Index 1 is the last entry, so it is the one the next Play reaches for.
        EngineObject.DestroyImmediate(Pool(spark)[1].Entity);
        // The failed Play still removes the dead entry. That leaves the living object at index 0
        // in reach, so the second Play succeeds instead of meeting the same dead object again.
        Assert.Null(m_System.Play(spark, null, m_Time));
        Assert.Same(Pool(spark)[0], Assert.Single(Pool(spark)));
        Assert.NotNull(m_System.Play(spark, null, m_Time));
    }

    /// <summary>
    /// The number destroyed is the smaller of the excess over the maximum and the requested count,
    /// except that a count of 0 still destroys one. With 3 pooled and a maximum of 1 the excess is
    /// 2, so a request for 5 destroys 2 and a request for 1 destroys 1. A maximum of -1 leaves no
    /// excess at all.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 5, 2)]
    [InlineData(1, 3, 1, 1)]
    [InlineData(1, 3, 0, 1)]
    [InlineData(0, 3, 2, 2)]
    [InlineData(-1, 3, 5, 0)]
    public void Trimming_destroys_the_last_pooled_objects_beyond_the_maximum(int max, int pooled, int numDestroy, int destroyed)
    {
        var setup = Quick("trail.vfx_setup", initialLoad: pooled, maxNumPool: max);
        m_System.GenerateVfxPool(setup);
        var before = Pool(setup).ToArray();
        m_System.DestroyOverflowedPooledVfx(numDestroy);
        m_Host.Step();
        // The split index separates survivors from victims: 3 pooled less 2 destroyed keeps
        // before[..1], the front of the list, in its old order.
        Assert.Equal(before[..(pooled - destroyed)], Pool(setup));
        Assert.All(before[..(pooled - destroyed)], v => Assert.True(EngineObject.IsAlive(v)));
        Assert.All(before[(pooled - destroyed)..], v => Assert.False(EngineObject.IsAlive(v)));
    }

    /// <summary>
    /// One count is shared by all pools of the call. With 3 to spend, the first pool drops from 3
    /// to its maximum of 1 and uses 2, leaving 1 for the second, which ends at 2. With 0, a single
    /// object goes from the first pool and the second is untouched. With 9, both stop at their
    /// maximum and the rest of the count goes unused.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 2)]
    [InlineData(0, 2, 3)]
    [InlineData(9, 1, 1)]
    public void Trimming_visits_pools_in_creation_order_until_the_count_is_spent(int numDestroy, int firstLeft, int secondLeft)
    {
        var first = Quick("a.vfx_setup", initialLoad: 3, maxNumPool: 1);
        var second = Quick("b.vfx_setup", initialLoad: 3, maxNumPool: 1);
        m_System.GenerateVfxPool(new List<VfxSetup> { first, second });
        m_System.DestroyOverflowedPooledVfx(numDestroy);
        Assert.Equal((firstLeft, secondLeft), (Pool(first).Count, Pool(second).Count));
    }

    [Fact]
    public void Clearing_a_pool_destroys_the_pooled_now_and_the_ones_out_playing_when_they_come_back()
    {
        var spark = Quick("spark.vfx_setup", initialLoad: 2);
        var other = Quick("other.vfx_setup");
        m_System.GenerateVfxPool(new List<VfxSetup> { spark, other });
        // Play takes the last entry, so index 0 is sure to be still pooled when the clear happens.
        var pooled = Pool(spark)[0];
        var playing = m_System.Play(spark, null, m_Time)!;

        m_System.ClearPooledVfx(spark);
        m_Host.Step();
        Assert.False(EngineObject.IsAlive(pooled));
        Assert.True(EngineObject.IsAlive(playing));
        Assert.Null(m_System.Play(spark, null, m_Time));

        // The effect ends after its pool has gone, so its return finds no list to join and the
        // object is destroyed instead.
        Tick(playing);
        m_Host.Step();
        Assert.False(EngineObject.IsAlive(playing));
        Assert.Single(Pool(other));

        m_System.ClearPooledVfx();
        Assert.Empty(m_System.m_PooledVfxObjects);
    }

    /// <summary>
    /// The object's name is cut at the first dot, giving "a", but the lookup by string drops just
    /// the extension, giving "a.b". An object's Name is therefore not a reliable key for Play.
    /// </summary>
    [Fact]
    public void A_setup_with_a_dotted_base_name_pools_its_objects_and_plays_by_its_setup()
    {
        var setup = Quick("a.b.vfx_setup", initialLoad: 1);
        m_System.GenerateVfxPool(setup);
        var vfx = Assert.Single(Pool(setup));
        Assert.Equal("a", vfx.Name);
        Assert.Null(m_System.Play("a", null, m_Time));
        Assert.Same(vfx, m_System.Play(setup, null, m_Time));
        Tick(vfx);
        Assert.Same(vfx, Assert.Single(Pool(setup)));
        Assert.Same(vfx, m_System.Play("a.b", null, m_Time));
    }

    [Fact]
    public void Returning_an_object_twice_pools_it_once()
    {
        var spark = Quick("spark.vfx_setup");
        m_System.GenerateVfxPool(spark);
        var vfx = m_System.Play(spark, null, m_Time)!;
        Tick(vfx);
        // The tick has already returned the object, so this is a second return of the same one. A
        // duplicate entry would let two later Play calls hand the same object to two owners.
        m_System.ReturnVfxObject(vfx);
        Assert.Same(vfx, Assert.Single(Pool(spark)));
        m_System.Play(spark, null, m_Time);
        Assert.NotSame(vfx, m_System.Play(spark, null, m_Time)); // two players never share one object
    }

    /// <summary>
    /// Both building and playing throw for such a name, and the failed build leaves no entry behind
    /// in the pool table.
    /// </summary>
    [Fact]
    public void A_setup_name_without_a_dot_makes_no_pool()
    {
        var bad = Quick("spark");
        Assert.Throws<ArgumentOutOfRangeException>(() => m_System.GenerateVfxPool(bad));
        Assert.Empty(m_System.m_PooledVfxObjects);
        Assert.Throws<ArgumentOutOfRangeException>(() => m_System.Play(bad, null, m_Time));
    }

    /// <summary>
    /// The pool is built directly, outside the system's table, and a maximum of -1 is stored as
    /// int.MaxValue. Get on an empty pool relies on the registered system instance to build the
    /// object; once TaskFinalize has unregistered it, Get throws with the setup's name in the
    /// message.
    /// </summary>
    [Fact]
    public void An_empty_pool_builds_through_the_registered_system_and_fails_clearly_without_one()
    {
        var pool = new VfxSystem.PoolVfxObject(Quick("spark.vfx_setup"), -1);
        Assert.Equal(int.MaxValue, pool.m_MaxNum);
        Assert.Equal("spark", pool.Get().Name);
        m_System.TaskFinalize();
        Assert.Null(VfxSystem.GetInstance());
        var error = Assert.Throws<InvalidOperationException>(() => pool.Get());
        Assert.Contains("spark.vfx_setup", error.Message);
    }

    /// <summary>
    /// Without a living camera the rotation is the identity, so forward stays +Z. An orthographic
    /// camera lends its own rotation: -90 degrees about Y turns +Z into -X. A perspective camera's
    /// rotation is ignored and the direction to the point counts: from (0, 0, 10) to the origin is
    /// -Z.
    /// </summary>
    [Theory]
    [InlineData("none", 0f, 0f, 1f)]
    [InlineData("destroyed", 0f, 0f, 1f)]
    [InlineData("orthographic", -1f, 0f, 0f)]
    [InlineData("perspective", 0f, 0f, -1f)]
    public void The_camera_rotation_looks_from_the_main_camera_to_the_point(string camera, float fx, float fy, float fz)
    {
        if (camera != "none")
        {
            var cam = new Entity("Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, 10);
            cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
            cam.Orthographic = camera == "orthographic";
            m_System.SetMainCamera(cam);
            if (camera == "destroyed") EngineObject.DestroyImmediate(cam.Entity);
        }
        var forward = Vector3.Transform(Vector3.UnitZ, m_System.GetCameraRotation(Vector3.Zero));
        // The tolerance absorbs float error, since the sine and cosine of a rounded angle do not
        // land exactly on 0 and 1.
        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), forward) < 1e-4f, $"got {forward}");
    }
}
