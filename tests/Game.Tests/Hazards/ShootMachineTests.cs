/*
 * Follows a turret through its states: PREPARE with a loaded bullet, COOLDOWN after a shot, and
 * BROKEN once a listed part is cut. Each test builds a turret with HazardScene.Turret, sets the
 * battle state and steps frames of 1/64 s, so shots can be pinned to exact frames. A loaded bullet
 * hangs from the head and a fired one from the turret itself, which is how HazardScene.Fired tells
 * them apart. The tests also cover how the head aims, and what happens when the loaded bullet or
 * its template is gone.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using static Game.BattleManager;
using static Game.ShootMachine;

namespace Game.Tests.Hazards;

public class ShootMachineTests
{
    // far enough that no bullet arrives within a test
    private static readonly Vector3 FAR_PLAYER = new(0f, 0f, 200f);

    [Fact]
    public void Turret_is_idle_until_the_battle_then_fires_after_five_seconds_and_every_seven_after()
    {
        using var scene = new HazardScene(FAR_PLAYER);
        var turret = scene.Turret(Vector3.Zero);
        var head = turret.m_HeadObj!.Transform;
        var headRotation = head.Rotation;

        foreach (var state in new[] { E_GAME_STATE.Home, E_GAME_STATE.BattleReady, E_GAME_STATE.ResultWin, E_GAME_STATE.ResultLose })
        {
            scene.SetState(state);
            scene.RunSeconds(3f);
        }
        Assert.Equal(E_SHOOT_MACHINE_STATE.PREPARE, turret.m_State);
        // The timer must still hold its full value after 12 s outside battle, so the first shot
        // comes a whole prepare time after the battle starts.
        Assert.Equal(turret.m_ShootPrepareTime, turret.m_ShootPrepareTimer);
        Assert.Empty(HazardScene.Fired(turret));
        Assert.Equal(headRotation, head.Rotation);

        scene.SetState(E_GAME_STATE.Battle);
        var shots = new List<int>();
        // Stepping one frame at a time gives each shot its frame number. The 20 s end before a
        // fourth shot, which would be due at 26 s.
        for (int frame = 1; frame <= 20 * 64; frame++)
        {
            scene.Run(1);
            int fired = HazardScene.Fired(turret).Count;
            while (shots.Count < fired) shots.Add(frame);
        }
        // frames of 1/64 s: 5 s, 12 s, 19 s of battle time
        Assert.Equal(new[] { 5 * 64, 12 * 64, 19 * 64 }, shots);
        Assert.Equal(0, scene.Deaths);
    }

    [Fact]
    public void A_loaded_bullet_is_harmless_and_a_fired_one_flies_free_of_the_head()
    {
        using var scene = new HazardScene(FAR_PLAYER);
        var turret = scene.Turret(Vector3.Zero);
        scene.SetState(E_GAME_STATE.Battle);
        // The first battle frame is enough to load a bullet, so its resting state can be checked
        // long before the shot.
        scene.Run(1);

        Assert.False(turret.m_BulletPrefabBase!.Entity.ActiveSelf);
        var loaded = turret.m_SettingBullet!;
        Assert.Same(turret.m_HeadObj!.Transform, loaded.Transform.Parent);
        // The loaded copy has to sit where the hidden template sits, in front of the head.
        Assert.Equal(turret.m_BulletPrefabBase.Transform.Position, loaded.Transform.Position);
        Assert.True(loaded.m_RigidBody!.IsKinematic);
        Assert.False(loaded.m_HitPlayerKillObj!.m_IsEnable);
        Assert.False(loaded.m_TrailEffect!.ActiveSelf);
        Assert.False(loaded.m_HitEffect!.ActiveSelf);
        Assert.False(loaded.m_IsShooting);

        // With the frame already run this makes 321 frames, one past the shot at frame 320, so the
        // turret is found in its cooldown.
        scene.RunSeconds(5f);
        Assert.Equal(E_SHOOT_MACHINE_STATE.COOLDOWN, turret.m_State);
        Assert.Null(turret.m_SettingBullet);
        Assert.Same(turret.Transform, loaded.Transform.Parent);
        Assert.True(loaded.m_IsShooting);
        Assert.False(loaded.m_RigidBody.IsKinematic);
        Assert.True(loaded.m_HitPlayerKillObj.m_IsEnable);
        Assert.True(loaded.m_TrailEffect.ActiveSelf);

        // the head keeps turning; the fired bullet no longer turns with it
        var before = loaded.Transform.Position;
        scene.Player.Teleport(new Vector3(60f, 0f, 0f));
        scene.Run(1);
        // At speed 5 one frame moves the bullet about 0.078, and the range allows half to double
        // that. A quarter turn of the head would swing a bullet 0.8 in front of it by about 1.1,
        // far outside the range.
        Assert.InRange(Vector3.Distance(before, loaded.Transform.Position), 0.5f * 5f * HazardScene.FRAME, 2f * 5f * HazardScene.FRAME);
    }

    [Theory]
    [InlineData(10f, 0f, 10f)]
    [InlineData(-3f, 4f, 0f)]
    [InlineData(0f, 2f, -7f)]
    public void Head_turns_about_the_vertical_axis_towards_the_player_from_the_turret_position(float x, float y, float z)
    {
        // Away from the origin, so that aiming along the player's world position would fail. The
        // head's own offset matters too: for (10, 0, 10) the turret's centre gives (0.707, 0,
        // 0.707), while the head's position would give about (0.669, 0, 0.743).
        var turretPosition = new Vector3(2f, 0f, 1f);
        using var scene = new HazardScene(turretPosition + new Vector3(x, y, z));
        var turret = scene.Turret(turretPosition);
        scene.SetState(E_GAME_STATE.Battle);
        scene.Run(2);

        var forward = turret.m_HeadObj!.Transform.Forward;
        // The height is dropped before normalizing, so a player 4 units up must not tilt the head.
        var expected = Vector3.Normalize(new Vector3(x, 0f, z));
        Assert.True(Vector3.Distance(expected, forward) < 1e-4f, $"head looks along {forward}, expected {expected}");
    }

    [Fact]
    public void Player_straight_above_the_turret_leaves_the_head_as_it_was()
    {
        using var scene = new HazardScene(new Vector3(5f, 0f, 0f));
        var turret = scene.Turret(Vector3.Zero);
        scene.SetState(E_GAME_STATE.Battle);
        scene.Run(2);
        // Recorded after the head has turned towards a player on the X axis, so a reset to the
        // starting rotation would be noticed.
        var facing = turret.m_HeadObj!.Transform.Rotation;

        // Directly overhead the horizontal offset is zero and gives no heading, so the last
        // rotation has to stay.
        scene.Player.Teleport(new Vector3(0f, 6f, 0f));
        scene.Run(2);
        Assert.Equal(facing, turret.m_HeadObj.Transform.Rotation);
    }

    /// <summary>Cut 0.5 s, exactly 1 s (the step a resting body falls asleep) and 3 s after the second bullet was loaded.</summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void Cutting_the_turret_breaks_it_for_good_and_drops_the_loaded_bullet_while_fired_ones_keep_homing(float loadedFor)
    {
        using var scene = new HazardScene(new Vector3(0f, 0f, 30f));
        var turret = scene.Turret(Vector3.Zero);
        scene.SetState(E_GAME_STATE.Battle);
        // Five seconds to the first shot and two of cooldown bring the second bullet. Even with 3
        // s more the first has flown only about 25 of the 30 units, so it is still in the air at
        // the cut.
        scene.RunSeconds(5f + 2f + loadedFor);
        var flying = Assert.Single(HazardScene.Fired(turret));
        var loaded = turret.m_SettingBullet!;
        Assert.Equal(E_SHOOT_MACHINE_STATE.PREPARE, turret.m_State);

        scene.Cut(turret.m_CuttableMeshList[0].Entity);
        // No frame runs between the cut and these checks, so the turret has to break and release
        // its bullet within the cut itself.
        Assert.Equal(E_SHOOT_MACHINE_STATE.BROKEN, turret.m_State);
        Assert.True(loaded.GetIsBroken());
        Assert.False(loaded.m_RigidBody!.IsKinematic);
        Assert.False(loaded.m_HitPlayerKillObj!.m_IsEnable);

        float height = loaded.Transform.Position.Y;
        var headRotation = turret.m_HeadObj!.Transform.Rotation;
        // Long enough to pass the 12 s mark where the second shot was due, and for the flying
        // bullet to reach the player.
        scene.RunSeconds(10f);
        Assert.Equal(E_SHOOT_MACHINE_STATE.BROKEN, turret.m_State);
        // The one bullet is the earlier shot, which stays a child of the turret even after its hit
        // made it inactive.
        Assert.Single(HazardScene.Fired(turret));
        Assert.Equal(headRotation, turret.m_HeadObj.Transform.Rotation);
        Assert.True(loaded.Transform.Position.Y < height - 1f, "the loaded bullet did not drop");
        Assert.False(loaded.m_IsShooting);

        // the bullet fired before the cut kept flying at the player and got it
        Assert.False(flying.Entity.ActiveSelf);
        Assert.True(scene.Player.GetIsDead());
        Assert.Equal(1, scene.Deaths);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_loaded_bullet_that_was_cut_or_destroyed_is_never_fired(bool cut)
    {
        // Only 8 units away, so a bullet fired by mistake would reach the player within the run
        // and show up as a death.
        using var scene = new HazardScene(new Vector3(0f, 0f, 8f));
        var turret = scene.Turret(Vector3.Zero);
        scene.SetState(E_GAME_STATE.Battle);
        scene.RunSeconds(1f);
        var loaded = turret.m_SettingBullet!;

        if (cut) scene.Cut(loaded.Entity);
        else EngineObject.Destroy(loaded.Entity);
        scene.RunSeconds(12f);

        Assert.Equal(E_SHOOT_MACHINE_STATE.PREPARE, turret.m_State);
        // The prepare time has run out and the turret still waits in PREPARE: it neither fires nor
        // enters the cooldown that would lead to a new bullet.
        Assert.True(turret.m_ShootPrepareTimer < 0f);
        Assert.Empty(HazardScene.Fired(turret));
        Assert.Equal(0, scene.Deaths);
        // A destroyed bullet is gone, so its parts are inspected only in the cut case.
        if (cut)
        {
            Assert.False(loaded.m_IsShooting);
            Assert.False(loaded.m_HitPlayerKillObj!.m_IsEnable);
            Assert.False(loaded.m_RigidBody!.IsKinematic);
        }
    }

    [Fact]
    public void A_turret_without_its_bullet_template_says_so_and_stays_idle()
    {
        using var scene = new HazardScene(FAR_PLAYER);
        var turret = scene.Turret(Vector3.Zero);
        // Cleared before the battle starts, because the first battle frame already loads a bullet
        // from the template.
        turret.m_BulletPrefabBase = null;
        using var log = Log.Capture();
        scene.SetState(E_GAME_STATE.Battle);
        scene.RunSeconds(6f);

        // The message has to name the turret's entity as well as the missing template, so that the
        // faulty object can be found in a stage.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("'Turret'") && m.Contains("bullet template"));
        Assert.Null(turret.m_SettingBullet);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("NullReference"));
    }
}
