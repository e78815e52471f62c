/*
 * Checks how a vacuumable object reacts to a trigger carrying the vacuum's range tag, by running a
 * headless world frame by frame and reading the object's state and pose. Each test builds a Scene:
 * a crate with a child lid at HOME, and a trigger sphere that Enter and Leave move onto the crate
 * and away again. Unless a test asks for none, an Owner initialises, activates and updates the
 * object, and the Scene constructor runs one frame so that this has begun before the first
 * assertion. A move takes effect only once frames are run after it.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using static Game.VacuumableObject;

namespace Game.Tests.Hazards;

public class VacuumableObjectTests
{
    private static readonly Vector3 HOME = new(2f, 0.5f, 3f);
    /// <summary>
    /// About 48 units from HOME against a trigger radius of 3, so the sphere cannot touch the crate
    /// from here.
    /// </summary>
    private static readonly Vector3 OUT_OF_RANGE = new(50f, 0f, 0f);

    /// <summary>Drives its object as an owner would: initialise and activate once, update every frame.</summary>
    private sealed class Owner : Behaviour
    {
        /// <summary>
        /// Assigned after AddComponent returns, so it must be set before the first frame runs
        /// OnStart, which dereferences it.
        /// </summary>
        public VacuumableObject? m_Target;

        protected override void OnStart()
        {
            m_Target!.ObjInitilize();
            m_Target.ObjActivate();
        }

        protected override void OnUpdate() => m_Target!.ObjUpdate();
    }

    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// Passing false for owned leaves the Owner out: the object still meets triggers, but
        /// nothing calls its initialise, activate or update.
        /// </summary>
        public Scene(bool owned = true)
        {
            Layers.Reset();
            Host = new HeadlessHost();
            // Matching the physics step to the frame length keeps the trigger checks in pace with
            // the frames the tests count.
            Host.World.Clock.FixedDeltaTime = HazardScene.FRAME;

            var crate = new Entity("Crate");
            crate.Transform.Position = HOME;
            // The turn and the uneven scale make a reset to identity or to unit scale show up as a
            // failure in the pose checks.
            crate.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
            crate.Transform.LocalScale = new Vector3(1f, 2f, 1f);
            crate.AddComponent<Rigidbody>().IsKinematic = true;
            Solid = crate.AddComponent<BoxCollider>();
            var lid = new Entity("Lid");
            lid.Transform.SetParent(crate.Transform, false);
            lid.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
            Lid = lid.AddComponent<BoxCollider>();
            // A switched-off collider on the lid; the first test expects the object's collider
            // list to leave it out.
            var off = lid.AddComponent<SphereCollider>();
            off.Enabled = false;
            Object = crate.AddComponent<VacuumableObject>();
            if (owned) new Entity("Owner").AddComponent<Owner>().m_Target = Object;

            Range = new Entity("Vacuum") { Tag = VACUUM_RANGE_TAG };
            Range.Transform.Position = OUT_OF_RANGE;
            var trigger = Range.AddComponent<SphereCollider>();
            trigger.Radius = 3f;
            trigger.IsTrigger = true;
            Host.Run(1, HazardScene.FRAME);
        }

        public HeadlessHost Host { get; }
        public VacuumableObject Object { get; }
        public BoxCollider Solid { get; }
        public BoxCollider Lid { get; }
        public Entity Range { get; }

        public void Enter() => Range.Transform.Position = HOME;
        public void Leave() => Range.Transform.Position = OUT_OF_RANGE;
        /// <summary>
        /// Rounded because a plain cast would lose a frame whenever the division lands just below a
        /// whole number.
        /// </summary>
        public void RunSeconds(float seconds) => Host.Run((int)MathF.Round(seconds / HazardScene.FRAME), HazardScene.FRAME);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Initialisation_keeps_the_pose_and_only_the_colliders_that_are_on()
    {
        using var scene = new Scene();
        var crate = scene.Object;
        Assert.Equal(HOME, crate.m_DefaultPos);
        Assert.Equal(new Vector3(1f, 2f, 1f), crate.m_DefaultLocalScale);
        // The order matters here: the crate's own collider comes before its child's.
        Assert.Equal(new[] { (Collider)scene.Solid, scene.Lid }, crate.m_ColliderList);
        Assert.Equal(E_OBJ_STATE.Placement, crate.m_State);
    }

    [Fact]
    public void An_object_kept_in_range_for_its_endurance_shakes_around_its_place_then_drops_its_colliders()
    {
        using var scene = new Scene();
        var crate = scene.Object;
        scene.Enter();
        var offsets = new List<Vector3>();
        // The loop has to end before the endurance does, because the colliders are still expected
        // on after it; the further 0.6 seconds then carry the object past the end.
        for (int frame = 0; frame < 32; frame++)
        {
            scene.Host.Run(1, HazardScene.FRAME);
            if (crate.m_State == E_OBJ_STATE.EndureVacuum) offsets.Add(crate.Transform.Position - HOME);
        }
        Assert.NotEmpty(offsets);
        Assert.All(offsets, o =>
        {
            // The shake stays in the horizontal plane, so height is compared exactly, while the X
            // and Z offset gets a small tolerance for float subtraction.
            Assert.Equal(0f, o.Y);
            Assert.InRange(new Vector2(o.X, o.Z).Length(), 0f, crate.m_VibrateRangeRadius + 1e-5f);
        });
        Assert.True(offsets.Distinct().Count() > 1, "the object did not shake");
        Assert.True(scene.Solid.Enabled && scene.Lid.Enabled);

        scene.RunSeconds(0.6f);
        Assert.Equal(E_OBJ_STATE.Vacuum, crate.m_State);
        Assert.True(crate.m_LifeTime <= 0f);
        Assert.False(scene.Solid.Enabled);
        Assert.False(scene.Lid.Enabled);

        // reactivation puts it back, shown, with its colliders on; the used endurance is not given back
        crate.Entity.SetActive(false);
        // The entity was switched off just before, so finding it active afterwards proves that
        // ObjActivate shows it again.
        crate.ObjActivate();
        Assert.True(crate.Entity.ActiveSelf);
        Assert.True(scene.Solid.Enabled && scene.Lid.Enabled);
        Assert.Equal(E_OBJ_STATE.Placement, crate.m_State);
        Assert.Equal(HOME, crate.Transform.Position);
    }

    [Fact]
    public void Leaving_while_shaking_snaps_back_and_the_next_stay_needs_only_the_rest_of_the_endurance()
    {
        using var scene = new Scene();
        var crate = scene.Object;
        var rotation = crate.Transform.Rotation;
        scene.Enter();
        scene.RunSeconds(0.5f);
        Assert.Equal(E_OBJ_STATE.EndureVacuum, crate.m_State);

        scene.Leave();
        scene.Host.Run(2, HazardScene.FRAME);
        Assert.Equal(E_OBJ_STATE.Placement, crate.m_State);
        Assert.False(crate.m_IsInVacuumRange);
        Assert.Equal(HOME, crate.Transform.Position);
        Assert.Equal(rotation, crate.Transform.Rotation);
        Assert.Equal(new Vector3(1f, 2f, 1f), crate.Transform.LocalScale);
        float left = crate.m_LifeTime;
        // Half a second in range leaves about half a second, so the full endurance is about one
        // second; the margin of 0.05 absorbs the frames around entering and leaving.
        Assert.InRange(left, 0.45f, 0.55f);

        scene.Enter();
        // Runs only for what was left plus three frames, about half a second. Had leaving refilled
        // the endurance, the object would still be shaking at the check.
        scene.RunSeconds(left + 3 * HazardScene.FRAME);
        Assert.Equal(E_OBJ_STATE.Vacuum, crate.m_State);
    }

    [Fact]
    public void Triggers_tagged_otherwise_are_not_a_vacuum()
    {
        using var scene = new Scene();
        scene.Range.Tag = "Untagged";
        scene.Enter();
        // Two seconds is about twice the endurance, so a trigger wrongly taken for a vacuum would
        // have pulled the object in by then.
        scene.RunSeconds(2f);
        Assert.False(scene.Object.m_IsInVacuumRange);
        Assert.Equal(E_OBJ_STATE.Placement, scene.Object.m_State);
        Assert.Equal(HOME, scene.Object.Transform.Position);
    }

    [Fact]
    public void An_object_no_owner_initialised_keeps_its_pose_when_it_leaves_a_range()
    {
        // Without an owner no default pose was ever captured, so a snap back on leaving would
        // overwrite the crate's real position and scale. The range flag must still follow the
        // trigger.
        using var scene = new Scene(owned: false);
        scene.Enter();
        scene.RunSeconds(0.2f);
        Assert.True(scene.Object.m_IsInVacuumRange);
        scene.Leave();
        scene.Host.Run(2, HazardScene.FRAME);
        Assert.False(scene.Object.m_IsInVacuumRange);
        Assert.Equal(HOME, scene.Object.Transform.Position);
        Assert.Equal(new Vector3(1f, 2f, 1f), scene.Object.Transform.LocalScale);
    }
}
