/*
 * Checks when contact with a HitPlayerKillObject kills the player, and what a turret's bullet does
 * at and after such a hit. The first test drives a bare kill box into the player and counts hits
 * and deaths separately, because a hit can be reported without causing a death. The other two take
 * a live bullet from HazardScene.FirstShot, which starts the battle and returns once the turret
 * has fired.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using static Game.BattleManager;

namespace Game.Tests.Hazards;

public class HitPlayerKillObjectTests
{
    /// <summary>
    /// Disabled changes the kill box, while the cases after it change the player's layer or state
    /// before the battle starts.
    /// </summary>
    public enum Case { Enabled, Disabled, OtherLayer, Slashing, WinWait, AlreadyDead }

    /// <summary>A floating kill box drifts into the player.</summary>
    [Theory]
    [InlineData(Case.Enabled, true, 1)]
    [InlineData(Case.Disabled, false, 0)]
    [InlineData(Case.OtherLayer, false, 0)]
    [InlineData(Case.Slashing, false, 0)]
    [InlineData(Case.WinWait, false, 1)]
    [InlineData(Case.AlreadyDead, true, 1)]
    public void Kill_box_kills_only_when_enabled_and_hitting_the_player_on_its_layer(Case setup, bool dead, int hits)
    {
        using var scene = new HazardScene(new Vector3(0f, 0f, -3f));
        var box = new Entity("Spikes");
        box.Transform.Position = new Vector3(0f, 1f, 0f);
        var body = box.AddComponent<Rigidbody>();
        body.UseGravity = false;
        // The box front starts 0.5 ahead of its centre and the player's capsule has radius 0.4, so
        // they touch after 2.1 units, about 0.53 s into the 1.5 s run.
        body.Velocity = new Vector3(0f, 0f, -4f);
        box.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 1f);
        var kill = box.AddComponent<HitPlayerKillObject>();
        kill.m_IsEnable = setup != Case.Disabled;
        int onHit = 0;
        kill.m_OnHit = () => onHit++;

        var player = scene.Player;
        if (setup == Case.OtherLayer) player.Entity.Layer = GameBootstrap.LAYER_ENEMY;
        if (setup == Case.Slashing) player.Entity.Layer = GameBootstrap.LAYER_PLAYER_IGNORE_ENEMY;
        if (setup == Case.WinWait) player.PlayerWinWait();
        if (setup == Case.AlreadyDead) player.Killed(Vector3.Zero);
        // Read after the setup, so that a death counted by Killed in the AlreadyDead case is not
        // taken for one caused by the box.
        int deathsBefore = scene.Deaths;
        scene.SetState(E_GAME_STATE.Battle);

        scene.RunSeconds(1.5f);
        // Shows that the box really moved, so that zero hits cannot come from a box that stood
        // still.
        Assert.True(box.Transform.Position.Z < -1f, "the box never reached the player");
        Assert.Equal(dead, player.GetIsDead());
        Assert.Equal(hits, onHit);
        // WinWait and AlreadyDead each report a hit but add no death.
        Assert.Equal(setup == Case.Enabled ? 1 : 0, scene.Deaths - deathsBefore);
    }

    [Fact]
    public void A_bullet_that_hits_the_player_disappears_and_leaves_its_hit_effect_where_it_hit()
    {
        using var scene = new HazardScene(new Vector3(3f, 0f, 6f));
        var bullet = scene.FirstShot(scene.Turret(Vector3.Zero));
        var hitEffect = bullet.m_HitEffect!;

        Assert.True(scene.RunUntil(() => !bullet.Entity.ActiveSelf, 5f), "the bullet never reached the player");
        Assert.True(scene.Player.GetIsDead());
        Assert.Equal(1, scene.Deaths);
        Assert.False(bullet.m_TrailEffect!.ActiveSelf);
        Assert.True(hitEffect.ActiveSelf);
        // The effect must have left the bullet, since a child would be hidden along with its
        // inactive parent.
        Assert.Null(hitEffect.Transform.Parent);
        Assert.Equal(bullet.Transform.Position, hitEffect.Transform.Position);
        // The player's position is at the feet and the capsule's centre is one unit higher, so the
        // distance is measured from mid-body.
        Assert.True(Vector3.Distance(hitEffect.Transform.Position, scene.Player.Transform.Position + Vector3.UnitY) < 1.5f);

        scene.RunSeconds(1f);
        Assert.Equal(hitEffect.Transform.Position, bullet.Transform.Position);
    }

    [Fact]
    public void A_fired_bullet_keeps_homing_after_the_battle_ends()
    {
        using var scene = new HazardScene(new Vector3(0f, 0f, 40f));
        var bullet = scene.FirstShot(scene.Turret(Vector3.Zero));
        scene.SetState(E_GAME_STATE.ResultWin);

        // the player steps aside; the bullet bends towards the new aim point, 1.7 above the player's feet
        scene.Player.Teleport(new Vector3(20f, 0f, 20f));
        // At about 5 units per second the bullet flies some 20 units, less than the roughly 28 to
        // the player's new place, so it is still under way when checked.
        scene.RunSeconds(4f);
        var toAim = Vector3.Normalize(scene.Player.Transform.Position + new Vector3(0f, 1.7f, 0f) - bullet.Transform.Position);
        // A dot product above 0.99 allows about 8 degrees between the flight direction and the
        // aim.
        Assert.True(Vector3.Dot(toAim, bullet.Transform.Forward) > 0.99f, $"forward {bullet.Transform.Forward}, aim {toAim}");
        Assert.InRange(bullet.m_RigidBody!.Velocity.Length(), 4.9f, 5.1f);
        Assert.Equal(E_GAME_STATE.ResultWin, scene.Battle.GetGameState());
    }
}
