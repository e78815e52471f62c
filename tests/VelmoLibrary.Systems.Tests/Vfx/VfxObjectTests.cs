/*
 * Checks the life of one effect object: where it is placed, how long it runs, how it stops and
 * where it goes afterwards. Placement tests mostly use a dummy effect and set constraints, offsets
 * or billboards directly. Timing tests build an effect from a setup, play it with a fixed
 * controller and call Tick as its owner would. An effect moves from POOLED to PLAYING to STOPED,
 * and is handed back in a late step once its sub-objects have finished. Tests that need pooling, a
 * camera or game time create a VfxSystem first; without one the effect falls back to other
 * behaviour, which is tested too.
 */
using System.Numerics;
using Engine;
using Engine.Particles;
using Engine.Rendering;
using VelmoLibrary;
using static VelmoLibrary.Systems.Tests.Vfx.VfxKit;
using static VelmoLibrary.VfxObject;

namespace VelmoLibrary.Systems.Tests.Vfx;

public sealed class VfxObjectTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so entities and systems made
    /// in one case do not reach the next.
    /// </summary>
    private readonly HeadlessHost m_Host = new();

    public VfxObjectTests() => m_Host.Step();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Turns +z to +x and +x to -z; the expected vectors below rest on this direction.
    /// </summary>
    private static readonly Quaternion Yaw90 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

    /// <summary>
    /// Compares within 1e-4, since quaternion turns leave rounding errors that an exact comparison
    /// would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The entity has no parent of its own, so its local scale is also its world scale.
    /// </summary>
    private static Transform Parent(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var parent = new Entity("Parent").Transform;
        parent.Position = position;
        parent.Rotation = rotation;
        parent.LocalScale = scale;
        return parent;
    }

    /// <summary>An effect whose main sub-object loops until stopped.</summary>
    private static VfxObject Looping(Action<VfxSetup>? configure = null, Entity? endPrefab = null)
        => GenerateVfxObject(Setup("fx.vfx_setup", Template("Main", Particles("Loop", loop: true)), endPrefab, configure));

    // ---- follow rule ------------------------------------------------------------------------------

    [Theory]
    [InlineData(E_OFFSET_ORDER.ROTATION_POSITION, false, true, -1f, 2f, 3f, 2f, 6f, 2f)]
    [InlineData(E_OFFSET_ORDER.POSITION_ROTATION, false, true, 1f, 2f, 1f, 2f, 6f, 2f)]
    [InlineData(E_OFFSET_ORDER.ROTATION_POSITION, true, true, 0f, 2f, 3f, 1f, 3f, 1f)]
    [InlineData(E_OFFSET_ORDER.POSITION_ROTATION, true, true, 1f, 2f, 2f, 1f, 3f, 1f)]
    [InlineData(E_OFFSET_ORDER.ROTATION_POSITION, false, false, -1f, 0f, 0f, 1f, 3f, 1f)]
    [InlineData(E_OFFSET_ORDER.POSITION_ROTATION, false, false, 0f, 0f, -1f, 1f, 3f, 1f)]
    public void The_follow_rule_applies_the_offsets_in_their_order_on_the_targets_pose(
        E_OFFSET_ORDER order, bool ignoreParentScale, bool positionTarget, float px, float py, float pz, float sx, float sy, float sz)
    {
        // The offset (1, 0, 0) in the first case is turned by both yaws to (-1, 0, 0), doubled by
        // the parent's scale and added to (1, 2, 3), giving (-1, 2, 3). With POSITION_ROTATION
        // only the parent's yaw turns it, to (0, 0, -1), so the result is (1, 2, 1). Ignoring the
        // parent's scale drops the doubling: (0, 2, 3) and (1, 2, 2).
        var parent = Parent(new Vector3(1, 2, 3), Yaw90, new Vector3(2, 2, 2));
        var vfx = GenerateDummyVfxObject();
        vfx.IgnoreParentScale(ignoreParentScale);
        // a zero scale component counts as 1; the rotation target is the parent either way
        vfx.SetConstraint(positionTarget ? E_CONSTRAINT_TYPE.CONTINUOUS : E_CONSTRAINT_TYPE.NONE, parent, null,
            new Vector3(1, 0, 0), new Vector3(0, 90, 0), new Vector3(0, 3, 0), order);

        Near(new Vector3(px, py, pz), vfx.Transform.Position);
        // The offset (0, 3, 0) is read as (1, 3, 1) and doubled to (2, 6, 2). Without a position
        // target the parent's scale is left out, even when it is not being ignored.
        Near(new Vector3(sx, sy, sz), vfx.Transform.LocalScale);
        Near(-Vector3.UnitZ, vfx.Transform.Forward); // parent's 90 then the offset's 90
    }

    [Fact]
    public void Euler_offsets_turn_about_z_then_x_then_y()
    {
        var vfx = GenerateDummyVfxObject();
        // Turning about y first would send +x to -z, where the turn about z leaves it, so the
        // expected +y fails for the opposite order. The x angle is 0 and plays no part.
        vfx.SetOffsets(Vector3.Zero, new Vector3(0, 90, 90), Vector3.One, E_OFFSET_ORDER.ROTATION_POSITION);
        Near(Vector3.UnitY, vfx.Transform.Right); // z first lifts +x to +y, which the turn about y keeps
    }

    [Theory]
    [InlineData(E_CONSTRAINT_TYPE.CONTINUOUS, 3f)]
    [InlineData(E_CONSTRAINT_TYPE.INSTANT, 2f)]
    public void Instant_follows_at_play_and_in_the_first_late_step_then_stays(E_CONSTRAINT_TYPE type, float finalX)
    {
        var parent = Parent(new Vector3(1, 0, 0), Quaternion.Identity, Vector3.One);
        var vfx = Looping(s => s.m_ConstraintType = type);
        vfx.Play(parent, new FixedDeltaTimeController(0.1f));
        Near(new Vector3(1, 0, 0), vfx.Transform.Position);
        // Moved between Play and the first late step, so the position taken at play alone would
        // not pass: even INSTANT must follow once more.
        parent.Position = new Vector3(2, 0, 0);
        Tick(vfx);
        Near(new Vector3(2, 0, 0), vfx.Transform.Position);
        // From here the types differ: CONTINUOUS goes on to 3, while INSTANT stays at 2.
        parent.Position = new Vector3(3, 0, 0);
        Tick(vfx);
        Near(new Vector3(finalX, 0, 0), vfx.Transform.Position);
    }

    [Fact]
    public void Played_without_a_constraint_the_offsets_alone_place_the_effect_and_it_stays()
    {
        var parent = Parent(new Vector3(5, 5, 5), Yaw90, new Vector3(3, 3, 3));
        var vfx = Looping(s =>
        {
            s.m_PositionOffset = new Vector3(1, 2, 3);
            s.m_RotationOffset = new Vector3(0, 90, 0);
            s.m_ScaleOffset = new Vector3(2, 0, 0);
        });
        // The parent is passed in, but the setup names no constraint, so neither its position, its
        // turn nor its scale of 3 shows in the result.
        vfx.Play(parent, new FixedDeltaTimeController(0.1f));
        var placed = new Vector3(3, 2, -2); // (1, 2, 3) scaled by (2, 1, 1), then turned 90 degrees about y
        Near(placed, vfx.Transform.Position);
        // Zero components of the scale offset count as 1.
        Near(new Vector3(2, 1, 1), vfx.Transform.LocalScale);
        Near(Vector3.UnitX, vfx.Transform.Forward);
        parent.Position = Vector3.Zero;
        Tick(vfx);
        Near(placed, vfx.Transform.Position);
    }

    [Fact]
    public void Without_a_position_target_the_effect_follows_the_parents_rotation_at_the_origin()
    {
        var parent = Parent(new Vector3(5, 0, 0), Quaternion.Identity, Vector3.One);
        var vfx = GenerateDummyVfxObject();
        // NONE removes only the position target; the parent is still the rotation target. Its
        // position (5, 0, 0) therefore never enters the result.
        vfx.SetConstraint(E_CONSTRAINT_TYPE.NONE, parent, null, new Vector3(0, 0, 1), Quaternion.Identity, Vector3.One, E_OFFSET_ORDER.ROTATION_POSITION);
        Near(new Vector3(0, 0, 1), vfx.Transform.Position);
        parent.Rotation = Yaw90;
        vfx.VfxLateUpdate();
        // The offset (0, 0, 1) is turned by the parent's new yaw to (1, 0, 0) around the origin.
        Near(new Vector3(1, 0, 0), vfx.Transform.Position);
        Near(Vector3.UnitX, vfx.Transform.Forward);
    }

    [Theory]
    [InlineData("Hand", E_ROTATION_CONSTRAINT_TYPE.ROOT_JOINT, "Hand2", "Root1")]
    [InlineData("Hand", E_ROTATION_CONSTRAINT_TYPE.DEFAULT, "Hand2", "Hand2")]
    [InlineData("Hand", E_ROTATION_CONSTRAINT_TYPE.NO_CONSTRAINT, "Hand2", null)]
    [InlineData(null, E_ROTATION_CONSTRAINT_TYPE.DEFAULT, "Body", "Body")]
    [InlineData("Tail", E_ROTATION_CONSTRAINT_TYPE.ROOT_JOINT, "Body", "Root1")]
    public void Joints_resolve_to_the_last_match_and_the_root_joint_to_the_first(
        string? joint, E_ROTATION_CONSTRAINT_TYPE rotationType, string position, string? rotation)
    {
        // listing order: Body, Hand1 (inactive), Root1, Hand2, Root2
        var body = new Entity("Body");
        // Entities share the names "Hand" and "Root" on purpose, so a unique tag tells the
        // assertions which of them was chosen.
        Entity Child(string name, string tagAs, Entity parent)
        {
            var e = new Entity(name) { Tag = tagAs };
            e.Transform.SetParent(parent.Transform, false);
            return e;
        }
        body.Tag = "Body";
        Child("Hand", "Hand1", body).SetActive(false);
        var root1 = Child("Root", "Root1", body);
        // Sits below the first root, yet is listed after Hand1, which makes it the last match for
        // "Hand".
        Child("Hand", "Hand2", root1);
        Child("Root", "Root2", body);

        var vfx = Looping(s =>
        {
            s.m_ConstraintType = E_CONSTRAINT_TYPE.CONTINUOUS;
            s.m_ConstraintJointName = joint;
            s.m_RotationConstraintType = rotationType;
        });
        vfx.Play(body.Transform, null);
        // A missing name, or one such as "Tail" that matches nothing, falls back to the parent
        // that was passed to Play.
        Assert.Equal(position, vfx.m_PositionConstraintTarget?.Entity.Tag);
        // ROOT_JOINT looks for the root on its own, so it finds Root1 even when the named joint
        // does not exist. NO_CONSTRAINT leaves no target.
        Assert.Equal(rotation, vfx.m_RotationConstraintTarget?.Entity.Tag);
    }

    [Theory]
    [InlineData("none", E_BILLBOARD_TYPE.BILLBOARD, 0f, 0f, -2f, 0f, 0f, -1f)]
    [InlineData("destroyed", E_BILLBOARD_TYPE.BILLBOARD, 0f, 0f, -2f, 0f, 0f, -1f)]
    [InlineData("perspective", E_BILLBOARD_TYPE.BILLBOARD, 2f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData("perspective", E_BILLBOARD_TYPE.POSITION_ONLY, 2f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData("orthographic", E_BILLBOARD_TYPE.BILLBOARD, -2f, 0f, 0f, -1f, 0f, 0f)]
    public void Billboards_move_towards_the_camera_and_turn_to_face_it(
        string camera, E_BILLBOARD_TYPE type, float px, float py, float pz, float fx, float fy, float fz)
    {
        if (camera != "none")
        {
            var system = CreateSystem();
            var cam = new Entity("Camera").AddComponent<Camera>();
            // Placed on +x and looking along +x, away from the effect, so that going by the
            // camera's position and going by its direction give opposite results.
            cam.Transform.Position = new Vector3(10, 0, 0);
            cam.Transform.Rotation = Yaw90;
            cam.Orthographic = camera == "orthographic";
            system.SetMainCamera(cam);
            // The system keeps a reference to a dead camera, which must behave as if no camera had
            // been set.
            if (camera == "destroyed") EngineObject.DestroyImmediate(cam.Entity);
        }
        var vfx = GenerateDummyVfxObject();
        vfx.SetBillboard(type, 2f);
        // With a perspective camera the effect moves 2 units towards its position, to (2, 0, 0).
        // With an orthographic one it moves against the viewing direction, to (-2, 0, 0). With no
        // usable camera it moves along -z.
        Near(new Vector3(px, py, pz), vfx.Transform.Position);
        // POSITION_ONLY shifts the effect but leaves it facing +z.
        Near(new Vector3(fx, fy, fz), vfx.Transform.Forward);
    }

    // ---- time, duration and stopping ------------------------------------------------------------

    [Theory]
    [InlineData(0.5f, 0.2f, 1, 3)]
    [InlineData(0.5f, 0.25f, 1, 2)]
    [InlineData(0.5f, 0.125f, 2, 2)]
    [InlineData(0.5f, 0.1f, 3, 2)]
    public void The_duration_counts_the_seconds_gathered_since_the_last_late_step(float duration, float seconds, int updates, int stopStep)
    {
        var vfx = Looping(s => s.m_Duration = duration);
        vfx.Play(null, new FixedDeltaTimeController(seconds));
        // Time is gathered in VfxUpdate and compared in VfxLateUpdate. Steps of 0.2 s pass 0.5 s
        // at the third step, and 0.25 s reaches it exactly at the second, which is enough. Three
        // updates of 0.1 s add 0.3 s per step, so the second step stops at 0.6 s.
        for (int step = 1; step <= stopStep; step++)
        {
            // Checked ahead of every step, so stopping too early fails as well as stopping too
            // late.
            Assert.Equal(E_PHASE.PLAYING, vfx.m_Phase);
            for (int i = 0; i < updates; i++) vfx.VfxUpdate();
            vfx.VfxLateUpdate();
        }
        Assert.Equal(E_PHASE.STOPED, vfx.m_Phase);
    }

    [Fact]
    public void Without_a_duration_a_looping_effect_runs_until_stopped()
    {
        var vfx = Looping();
        vfx.Play(null, new FixedDeltaTimeController(0.1f));
        // 5 s, or ten cycles of the looping particles.
        for (int i = 0; i < 50; i++) Tick(vfx);
        Assert.True(vfx.IsActive());
        vfx.Stop();
        // 0.3 s is longer than the 0.2 s a particle lives, so the last ones are gone.
        for (int i = 0; i < 3; i++) Tick(vfx);
        Assert.False(vfx.IsActive());
    }

    [Theory]
    [InlineData("controller", 1)]
    [InlineData("game", 4)]
    [InlineData("game without system", 2)]
    [InlineData("master with stale controller", 2)]
    [InlineData("master system", 8)]
    public void The_time_source_follows_the_setups_delta_time_type(string source, int stopStep)
    {
        // The sources run at different speeds, so the number of steps needed to gather 0.5 s
        // reveals the one in use: 1 s per frame gives 1 step, 0.25 s gives 2 and 0.125 s gives 4.
        var argument = new FixedDeltaTimeController(1f);
        var type = source switch
        {
            "game" or "game without system" => E_DELTA_TIME_TYPE.GAME,
            "master with stale controller" => E_DELTA_TIME_TYPE.MASTER,
            _ => E_DELTA_TIME_TYPE.DEFAULT,
        };
        if (source == "game") CreateSystem().SetGameDeltaTimeController(new FixedDeltaTimeController(0.125f));
        if (source == "master system")
        {
            var master = new Entity("Master").AddComponent<MasterDeltaTimeSystem>();
            master.SystemInitialize();
            master.SetFixedFrameRate(60, 16, MasterDeltaTimeSystem.E_FIXED_FPS_MODE.TARGET_FRAME_RATE);
            master.SystemUpdate();
            // With no controller given, the DEFAULT type has to find the master system by itself.
            // Taking the 0.25 s frame time instead would stop it at step 2, not 8.
            argument = null;
        }
        m_Host.Step(0.25f); // the engine's frame time, the last resort

        var vfx = Looping(s => (s.m_Duration, s.m_DeltaTimeType) = (0.5f, type));
        vfx.SetDeltaTimeController(argument); // stored before the first play
        vfx.Play(null, argument);
        // For GAME and MASTER this controller would end the effect at step 1 if it were accepted.
        vfx.SetDeltaTimeController(new FixedDeltaTimeController(1f)); // ignored unless the type is DEFAULT
        // DEFAULT did accept the controller above, so the one under test is put back.
        if (type == E_DELTA_TIME_TYPE.DEFAULT) vfx.SetDeltaTimeController(argument);

        int step = 0;
        // The limit ends the loop if the effect never stops; the count of 10 then fails the
        // assertion.
        while (vfx.m_Phase == E_PHASE.PLAYING && step < 10)
        {
            Tick(vfx);
            step++;
        }
        Assert.Equal(stopStep, step);
    }

    [Fact]
    public void Stop_plays_the_end_effect_and_the_hand_back_waits_for_both()
    {
        var system = CreateSystem();
        var setup = Setup("fx.vfx_setup", Template("Main", Particles("Loop", loop: true)), Template("End", Particles("Puff", loop: false)));
        system.GenerateVfxPool(setup);
        var vfx = system.Play(setup, null, new FixedDeltaTimeController(0.1f))!;
        for (int i = 0; i < 3; i++) Tick(vfx);
        Assert.False(SubObject(vfx, "End").ActiveSelf);

        vfx.Stop();
        Assert.True(SubObject(vfx, "End").ActiveSelf);
        // 0.4 s after Stop the looping particles have died out, but the end effect's one-shot
        // cycle lasts 0.5 s.
        for (int i = 0; i < 4; i++) Tick(vfx);
        Assert.False(SubObject(vfx, "Main").ActiveSelf); // ran out
        Assert.True(vfx.IsActive()); // the end effect still runs
        // 0.7 s after Stop the end effect is over too, and only now does the object return to its
        // pool.
        for (int i = 0; i < 3; i++) Tick(vfx);
        Assert.False(vfx.IsActive());
        // The pool is keyed by the full setup name, not by the part before the dot.
        Assert.Same(vfx, Assert.Single(system.m_PooledVfxObjects["fx.vfx_setup"].m_Pool));
    }

    [Fact]
    public void A_force_stop_type_ends_the_main_effect_at_once_but_still_plays_the_end()
    {
        var vfx = Looping(s => s.m_StopType = E_STOP_TYPE.FORCE_STOP, Template("End", Particles("Puff", loop: false)));
        vfx.Play(null, new FixedDeltaTimeController(0.1f));
        Tick(vfx);
        vfx.Stop();
        // Finished inside Stop, with no wait for live particles; the main sub-object is hidden
        // only by the next tick.
        Assert.True(Clip(vfx, "Main", "Loop").IsFinished());
        Assert.True(SubObject(vfx, "End").ActiveSelf);
        Tick(vfx);
        Assert.False(SubObject(vfx, "Main").ActiveSelf);
        // The end effect has run for just 0.1 s and keeps the object from being handed back.
        Assert.True(vfx.IsActive());
    }

    [Fact]
    public void Force_stop_hands_back_at_the_next_late_step_without_showing_the_end_effect()
    {
        var vfx = Looping(endPrefab: Template("End", Particles("Puff", loop: false)));
        vfx.Play(null, new FixedDeltaTimeController(0.1f));
        Tick(vfx);
        vfx.ForceStop();
        // The phase changes at once, but the object stays active until the late step.
        Assert.Equal(E_PHASE.STOPED, vfx.m_Phase);
        Tick(vfx);
        Assert.False(vfx.IsActive());
        Assert.False(SubObject(vfx, "End").ActiveSelf); // force-stopped with the main one, never played
    }

    [Fact]
    public void An_end_effect_started_in_the_hand_back_step_is_hidden_and_does_not_show_at_the_next_play()
    {
        var system = CreateSystem();
        // the empty main effect finishes in the same step in which the duration runs out
        var setup = Setup("fx.vfx_setup", Template("Main"), Template("End", Particles("Smoke", loop: true)), s => s.m_Duration = 0.1f);
        system.GenerateVfxPool(setup);
        var time = new FixedDeltaTimeController(0.1f);
        var vfx = system.Play("fx", null, time)!;
        // The update finishes the empty main effect. The late step then reaches the 0.1 s
        // duration, stops the effect, which starts the end one, and hands the object back in the
        // same call, so the end effect must be put away again.
        Tick(vfx);
        Assert.Equal(E_PHASE.STOPED, vfx.m_Phase);
        Assert.False(vfx.IsActive());
        Assert.False(SubObject(vfx, "End").ActiveSelf);

        // The same object comes out of the pool, so anything left running in its end sub-object
        // would show here.
        Assert.Same(vfx, system.Play("fx", null, time));
        Assert.False(SubObject(vfx, "End").ActiveInHierarchy);
        Assert.Equal(VfxClip.E_STATE.FINISHED, Clip(vfx, "End", "Smoke").m_StateParticle);
    }

    // ---- building, stand-by objects and failures ----------------------------------------------------

    [Fact]
    public void Built_effects_are_named_with_the_base_name_and_pooled_until_played()
    {
        var vfx = GenerateVfxObject(Setup("slash.big.vfx_setup", Template("Main", Particles("Loop", loop: true))));
        // The base name ends at the first dot, so "big" is dropped along with the rest.
        Assert.Equal("slash", vfx.Name);
        Assert.Equal(E_PHASE.POOLED, vfx.m_Phase);
        Assert.False(vfx.IsActive());
        Assert.False(SubObject(vfx, "Main").ActiveSelf);
        vfx.VfxLateUpdate(); // pooled and inactive: nothing to hand back
        Assert.True(EngineObject.IsAlive(vfx));
    }

    [Fact]
    public void A_setup_name_without_a_dot_is_refused_before_anything_is_built()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => GenerateVfxObject(Setup("spark", Template("Main"))));
        Assert.Contains("'spark'", error.Message);
        // The name is checked first, so the failure leaves no half-built entity in the world.
        Assert.DoesNotContain(m_Host.World.AllEntities(), e => e.Name == "spark");
    }

    [Fact]
    public void Without_an_effect_system_a_finished_effect_is_destroyed_instead_of_lost()
    {
        var vfx = Looping();
        vfx.Play(null, new FixedDeltaTimeController(0.1f));
        vfx.ForceStop();
        Tick(vfx);
        Assert.False(vfx.IsActive());
        // There is no pool to return to, so the effect destroys itself; the host is stepped so
        // that the queued destruction takes place.
        m_Host.Step();
        Assert.False(EngineObject.IsAlive(vfx));
    }

    [Fact]
    public void A_setup_without_a_template_plays_a_placeholder_that_goes_with_its_effect()
    {
        var vfx = GenerateVfxObject(Setup("blank.vfx_setup"));
        // Without a template the effect is already playing when it is returned, before any call to
        // Play.
        Assert.Equal(E_PHASE.PLAYING, vfx.m_Phase);
        var placeholder = Assert.Single(m_Host.World.AllEntities(), e => e.Name == "dummy");
        // The placeholder stands outside the effect's hierarchy, so destroying the effect does not
        // remove it as a child would be.
        Assert.Null(placeholder.Transform.Parent);
        vfx.Play(null, new FixedDeltaTimeController(0.1f));
        Assert.True(vfx.IsActive());
        // It holds no clips, so one tick after Play is enough to finish.
        Tick(vfx);
        Assert.False(vfx.IsActive());

        EngineObject.Destroy(vfx.Entity);
        m_Host.Run(2); // queued by the effect's own destruction, so it goes a frame later
        Assert.False(EngineObject.IsAlive(placeholder));
    }

    [Fact]
    public void A_stand_by_object_ignores_play_and_setup_constraints()
    {
        var vfx = GenerateDummyVfxObject();
        Assert.Equal("dummy", vfx.Name);
        var parent = Parent(new Vector3(1, 0, 0), Quaternion.Identity, Vector3.One);
        vfx.Play(parent, null);
        // These two overloads take their values from the setup, which a stand-by object lacks, so
        // they do nothing. The overload that is given a constraint type does work on such an
        // object.
        vfx.SetConstraint(parent);
        vfx.SetConstraint(parent, null);
        Assert.False(vfx.IsActive());
        Assert.Null(vfx.m_PositionConstraintTarget);
        Tick(vfx);
        // Ticking an object that was never played must not hand it back or destroy it.
        Assert.True(EngineObject.IsAlive(vfx));
    }

    [Fact]
    public void Ignoring_the_parent_rotation_drops_the_rotation_target_and_false_keeps_it()
    {
        var parent = Parent(Vector3.Zero, Yaw90, Vector3.One);
        var vfx = GenerateDummyVfxObject();
        vfx.SetConstraint(E_CONSTRAINT_TYPE.CONTINUOUS, parent, null);
        // Passing false changes nothing; only true clears the target, and the position target is
        // kept in both cases.
        vfx.IgnoreParentRotation(false);
        Assert.Same(parent, vfx.m_RotationConstraintTarget);
        vfx.IgnoreParentRotation(true);
        Assert.Null(vfx.m_RotationConstraintTarget);
        Assert.Same(parent, vfx.m_PositionConstraintTarget);
    }

    [Fact]
    public void Renderers_are_cached_once_depth_first_and_set_layer_and_sorting_layer()
    {
        Entity Drawn(string name, params Entity[] children)
        {
            var node = Node(name, children);
            AddParticles(node, loop: true);
            node.AddComponent<ParticleSystemRenderer>();
            return node;
        }
        // A1 sits below A, so the order A, A1, B can only come from a depth-first walk. Plain has
        // no renderer and is left out.
        var vfx = GenerateVfxObject(Setup("fx.vfx_setup", Template("Main", Drawn("A", Drawn("A1")), Node("Plain"), Drawn("B"))));
        var nodes = new[] { "A", "A1", "B" }.Select(n => Clip(vfx, "Main", n).Entity).ToArray();

        vfx.SetLayer(5);
        vfx.SetSortingOrder(2);
        // Nothing has been cached yet, so SetLayer and SetSortingOrder reach no renderer and the
        // layers keep their 0.
        Assert.All(nodes, n => Assert.Equal(0, n.Layer));

        vfx.CacheRenderers();
        Assert.Equal(nodes, vfx.m_ParticleSystems!.Select(r => r.Entity));
        var late = Clip(vfx, "Main", "Plain").Entity;
        // Added after the cache was filled, to show that a second CacheRenderers call keeps the
        // existing list.
        late.AddComponent<ParticleSystemRenderer>();
        vfx.CacheRenderers(); // not rebuilt
        vfx.SetLayer(5);
        vfx.SetSortingOrder(2);
        // The value given to SetSortingOrder ends up in SortingLayerId.
        Assert.All(nodes, n => Assert.Equal((5, 2), (n.Layer, n.GetComponent<ParticleSystemRenderer>()!.SortingLayerId)));
        // The late renderer is not in the cached list, so its entity was passed over by SetLayer.
        Assert.Equal(0, late.Layer);
    }
}
