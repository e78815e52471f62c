/*
 * Loads the authored hazard templates through the content loader and plays them in a HazardScene.
 * Place registers the content, instantiates a template and returns the component a test asks for.
 * The tests then set the battle state and step frames until the hazard has acted, so they cover
 * the authored values and wiring that the hand-built turret of HazardScene bypasses.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Game.Tests.Content;
using static Game.BattleManager;
using static Game.ShootMachine;

namespace Game.Tests.Hazards;

/// <summary>The authored hazard templates, placed as a stage places them.</summary>
public class HazardContentTests
{
    private static T Place<T>(string template, Vector3 position) where T : Component
    {
        GameBootstrap.RegisterContent();
        var loaded = new ContentLoader(Application.ContentPath).LoadTemplate(template);
        var placed = EngineObject.Instantiate(loaded, position, Quaternion.Identity);
        // A template lacking the component fails here with both names, instead of as a null
        // reference later in a test.
        return placed.GetComponent<T>() ?? throw new InvalidOperationException($"{template} has no {typeof(T).Name}");
    }

    [Theory]
    [InlineData("Hazards/Turret")]
    [InlineData("Hazards/Bullet")]
    public void Every_authored_hazard_part_is_a_cuttable_the_stage_rules_accept(string template)
    {
        GameBootstrap.RegisterContent();
        var root = new ContentLoader(Application.ContentPath).LoadTemplate(template);
        var parts = root.GetComponentsInChildren<CuttableMesh>(true);
        // Without this check a template with no cuttable parts would pass, as there would be
        // nothing for the rules to reject.
        Assert.NotEmpty(parts);
        Assert.Empty(parts.SelectMany(p => ContentRules.CheckCuttable(p.Entity, $"{template}/{p.Entity.Name}")));
    }

    [Fact]
    public void The_authored_turret_fires_after_five_seconds_and_its_bullet_kills_the_player()
    {
        using var scene = new HazardScene(new Vector3(4f, 0f, 9f));
        var turret = Place<ShootMachine>("Hazards/Turret", Vector3.Zero);
        Assert.Equal(3, turret.m_CuttableMeshList.Count);
        scene.SetState(E_GAME_STATE.Battle);

        // This is 319 frames, one short of 5 s, so the single frame after it pins the shot to
        // frame 320.
        scene.RunSeconds(5f - HazardScene.FRAME);
        Assert.Empty(HazardScene.Fired(turret));
        scene.Run(1);
        var bullet = Assert.Single(HazardScene.Fired(turret));
        Assert.Equal(Layers.NameToLayer("Enemy"), bullet.Entity.Layer);

        Assert.True(scene.RunUntil(() => scene.Player.GetIsDead(), 6f), "the bullet never killed the player");
        Assert.Equal(1, scene.Deaths);
        Assert.False(bullet.Entity.ActiveSelf);
        // The effect has to show although its bullet is inactive, so the check covers the whole
        // parent chain and not just its own flag.
        Assert.True(bullet.m_HitEffect!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Base")]
    [InlineData("Head/HeadBody")]
    [InlineData("Head/Barrel")]
    public void Cutting_any_authored_turret_part_breaks_the_turret(string part)
    {
        using var scene = new HazardScene(new Vector3(0f, 0f, 40f));
        var turret = Place<ShootMachine>("Hazards/Turret", Vector3.Zero);
        scene.SetState(E_GAME_STATE.Battle);
        scene.RunSeconds(1f);
        // Taken before the cut, while the turret still holds its loaded bullet; one second of
        // battle is well short of the first shot.
        var loaded = turret.m_SettingBullet!;

        scene.Cut(turret.Transform.Find(part)!.Entity);
        // Together with the second before the cut this makes 9 s, past the 5 s at which an
        // unbroken turret fires.
        scene.RunSeconds(8f);
        Assert.Equal(E_SHOOT_MACHINE_STATE.BROKEN, turret.m_State);
        Assert.Empty(HazardScene.Fired(turret));
        Assert.True(loaded.Transform.Position.Y < 0f, "the loaded bullet did not drop");
    }

    [Fact]
    public void The_authored_spike_trap_kills_a_player_running_into_it()
    {
        using var scene = new HazardScene(new Vector3(0f, 0f, -3f));
        Place<HitPlayerKillObject>("Hazards/SpikeTrap", Vector3.Zero);
        scene.SetState(E_GAME_STATE.Battle);
        // At 4 units per second the player covers the 3 units to the trap's origin in 0.75 s, well
        // inside the 2 s limit.
        scene.Player.GetRigidbody()!.Velocity = new Vector3(0f, 0f, 4f);

        Assert.True(scene.RunUntil(() => scene.Player.GetIsDead(), 2f), "the trap never killed the player");
        Assert.Equal(1, scene.Deaths);
    }
}
