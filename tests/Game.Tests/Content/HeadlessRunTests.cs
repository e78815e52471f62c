using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Content;

/// <summary>The first scene as the game ships it, booted headless and played for a few hundred frames.</summary>
public sealed class HeadlessRunTests
{
    private static string Errors(BootedGame game) => string.Join("\n", game.Log.Messages(LogLevel.Error));

    [Fact]
    public void The_first_scene_boots_to_home_with_the_first_stage_and_the_camera_on_the_run_anchor()
    {
        using var game = new BootedGame();
        game.Run(120);

        Assert.True(game.Log.Messages(LogLevel.Error).Count() == 0, Errors(game));
        Assert.Equal(BattleManager.E_GAME_STATE.Home, game.Battle.GetGameState());
        var stage = StageManager.GetInstance()!.GetCurStage()!;
        Assert.Equal("Stage01(Clone)", stage.Entity.Name);
        var player = game.Characters.GetPlayer()!;
        Assert.True(player.Entity.ActiveInHierarchy);
        // standing on the stage's ground at the first spawn point
        Assert.InRange(player.Transform.Position.Y, -0.2f, 0.3f);
        var camera = Camera.Main!;
        Assert.True(camera.Transform.Position.Y >= Definition.IN_GAME_CAMERA_MIN_Y - 0.01f);
        Assert.True(camera.WorldToScreenPoint(player.Transform.Position).Z > 0f, "the player is in front of the camera");
    }

    [Fact]
    public void Running_and_slashing_through_the_first_wave_logs_no_error()
    {
        using var game = new BootedGame();
        game.Run(30);
        game.StartBattle();
        Assert.Equal(BattleManager.E_GAME_STATE.Battle, game.Battle.GetGameState());
        var player = game.Characters.GetPlayer()!;
        float startZ = player.Transform.Position.Z;

        // run up the screen (world +z) towards the first wave, slashing on every release
        for (int i = 0; i < 8; i++) game.DragAndRelease(new Vector2(0f, 120f), 20);
        game.Run(120);

        Assert.True(game.Log.Messages(LogLevel.Error).Count() == 0, Errors(game));
        Assert.True(player.m_AttackCount > 0, "no slash started");
        Assert.False(player.m_IsAttacking, "a slash never reached its end event");
        Assert.True(player.Transform.Position.Z > startZ + 3f || player.GetIsDead(), "the player did not run forward");
    }
}
