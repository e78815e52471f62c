using System.Numerics;
using System.Runtime.CompilerServices;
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
        // the sound of every cut, a sun that lights the stage, the scene's roots for the player and the cut pieces
        Assert.Contains(VelmoLibrary.AudioSystem.GetInstance()!.m_StartupBanks, b => b.Name == AudioDefinition.SE_KATANA_2 && b.m_AudioClips.Count > 0);
        Assert.Contains(RenderWorld.Of(game.Host.World).Lights, l => l.Type == LightType.Directional);
        Assert.Same(game.Characters.m_PlayerRoot!.Transform, player.Transform.Parent);
        Assert.NotNull(game.Characters.m_CutPartsRoot);
        var camera = Camera.Main!;
        Assert.Same(CameraManager.GetInstance()!.m_InGameCamera, camera);
        Assert.Equal(CameraClearMode.Skybox, camera.ClearMode);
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
        // a slash ends at its animation's end event; only a death cuts it short
        Assert.True(!player.m_IsAttacking || player.GetIsDead(), "a slash never reached its end event");
        Assert.True(player.Transform.Position.Z > startZ + 3f || player.GetIsDead(), "the player did not run forward");
    }

    [Fact]
    public void Stage_one_is_won_by_running_at_its_enemies_and_slashing()
    {
        using var game = new BootedGame();
        game.Run(30);
        int coins = UserDataManager.GetInstance()!.GetCoinCount();
        game.StartBattle();

        bool won = game.PlayUntil(() => game.Battle.GetGameState() == BattleManager.E_GAME_STATE.ResultWin, game.NearestEnemy, 60 * 60);

        Assert.True(won, $"state {game.Battle.GetGameState()}, player {game.Characters.GetPlayer()!.GetCharaState()}\n{Errors(game)}");
        Assert.True(game.Log.Messages(LogLevel.Error).Count() == 0, Errors(game));
        Assert.Equal(2, UserDataManager.GetInstance()!.GetStageNum());
        // one coin per enemy at least (a dropped coin is collected as the enemy falls)
        game.Run(60);
        Assert.True(UserDataManager.GetInstance()!.GetCoinCount() >= coins + 5);
    }

    [Theory]
    // the pier, and the frozen lake whose turret fires homing bullets that the player slashes
    [InlineData(2)]
    [InlineData(5)]
    public void The_middle_stages_are_won_by_running_at_the_enemies_and_slashing_what_comes_at_the_player(int stageNum)
    {
        using var game = new BootedGame();
        game.Run(30);
        game.GoToStage(stageNum);
        var turrets = StageManager.GetInstance()!.GetCurStage()!.Entity.GetComponentsInChildren<ShootMachine>();
        game.StartBattle();

        bool won = game.PlayUntil(() => game.Battle.GetGameState() == BattleManager.E_GAME_STATE.ResultWin, game.NearestEnemy, 60 * 90);

        Assert.True(won, $"state {game.Battle.GetGameState()}, wave {StageManager.GetInstance()!.GetCurStage()!.m_CurWaveIndex}\n{Errors(game)}");
        Assert.True(game.Log.Messages(LogLevel.Error).Count() == 0, Errors(game));
        // a turret was met in play: it fired, or the player cut it down first
        Assert.All(turrets, t => Assert.True(Hazards.HazardScene.Fired(t).Count > 0 || t.m_State == ShootMachine.E_SHOOT_MACHINE_STATE.BROKEN, $"{t.Entity.Name} took no part"));
    }

    [Fact]
    public void The_goal_stage_is_won_at_its_goal()
    {
        using var game = new BootedGame();
        game.Run(30);
        game.GoToStage(3);
        var stage = StageManager.GetInstance()!.GetCurStage()!;
        Assert.Equal(E_STAGE_CLEAR_TYPE.ArrivedGoal, stage.m_ClearType);
        var goal = stage.Entity.Walk().First(e => e.CompareTag(Player.GOAL_TAG)).Transform.Position;
        game.StartBattle();

        // the goal needs no fight: a fast run past the slow enemies reaches it
        bool warped = game.PlayUntil(() => game.Characters.GetPlayer()!.GetCharaState() == Character.E_CHARA_STATE.PLAYER_WARP,
            () => goal + new Vector3(0f, 0f, 3f), 60 * 60, reach: 0f);
        Assert.True(warped, $"state {game.Battle.GetGameState()}, player at {game.Characters.GetPlayerPos()}");
        Assert.True(game.PlayUntil(() => game.Battle.GetGameState() == BattleManager.E_GAME_STATE.Home, () => null, 300));
        Assert.True(game.Log.Messages(LogLevel.Error).Count() == 0, Errors(game));
        Assert.Equal(4, UserDataManager.GetInstance()!.GetStageNum());
    }

    [Fact]
    public void The_bonus_stage_ends_when_its_target_falls_into_the_void()
    {
        using var game = new BootedGame();
        game.Run(30);
        game.GoToStage(4);
        var stage = StageManager.GetInstance()!.GetCurStage()!;
        Assert.True(stage.m_IsBonusStage);
        var target = stage.m_IsBonusTarget!.Transform.Position;
        game.StartBattle();

        bool won = game.PlayUntil(() => game.Battle.GetGameState() == BattleManager.E_GAME_STATE.ResultWin, () => target, 60 * 40, reach: 3.2f);

        Assert.True(won, $"state {game.Battle.GetGameState()}, player at {game.Characters.GetPlayerPos()}, target at {stage.m_IsBonusTarget.Transform.Position}\n{Errors(game)}");
        Assert.True(game.Log.Messages(LogLevel.Error).Count() == 0, Errors(game));
    }

    [Fact]
    public void A_fever_slash_sends_out_the_skill_wave_which_cuts_and_ends_itself_and_the_aura_hides_after_the_fever()
    {
        using var game = new BootedGame();
        game.Run(30);
        game.StartBattle();
        var player = game.Characters.GetPlayer()!;
        // run up to the first wave, then fill the gauge: the automatic trigger starts the fever at once
        Assert.True(game.PlayUntil(() => game.NearestEnemy() is { } e && Vector3.Distance(e, player.Transform.Position) < 7f, game.NearestEnemy, 600, reach: 0f));
        game.Run(30);
        Assert.False(player.m_IsAttacking);
        player.AddSkillPointFull();
        Assert.True(player.m_FeverTimer > 0f);
        Assert.True(player.m_SkillChargeEffectRoot!.ActiveSelf);

        int before = player.m_AttackCount;
        game.DragAndRelease(new Vector2(0f, 40f), 2);
        Assert.Equal(before + 1, player.m_AttackCount);
        var waves = game.Host.World.AllEntities().Where(e => e.Name.StartsWith("SkillWave", StringComparison.Ordinal)).ToList();
        Assert.Single(waves);
        game.Run(60);
        Assert.All(waves, w => Assert.False(EngineObject.IsAlive(w)));
        Assert.True(game.Characters.GetWaveEnemyList().Any(e => e.m_Life < e.m_DefaultLife), "the wave cut nothing");

        game.Run(5 * 60);
        Assert.False(player.m_SkillChargeEffectRoot.ActiveSelf);
        Assert.True(game.Log.Messages(LogLevel.Error).Count() == 0, Errors(game));
    }

    [Fact]
    public void The_boss_stage_is_won_by_slashing_through_its_three_waves()
    {
        using var game = new BootedGame();
        game.Run(30);
        game.GoToStage(6);
        Assert.Contains(StageManager.GetInstance()!.GetCurStage()!.Entity.GetComponentsInChildren<Enemy>(true), e => e.Entity.Name.StartsWith("Boss"));
        game.StartBattle();

        bool won = game.PlayUntil(() => game.Battle.GetGameState() == BattleManager.E_GAME_STATE.ResultWin, game.NearestEnemy, 60 * 90);

        Assert.True(won, $"state {game.Battle.GetGameState()}, wave {StageManager.GetInstance()!.GetCurStage()!.m_CurWaveIndex}\n{Errors(game)}");
        Assert.True(game.Log.Messages(LogLevel.Error).Count() == 0, Errors(game));
    }

    [Fact]
    public void A_slash_cut_short_by_the_next_wave_leaves_no_ribbon_across_the_jump_to_its_spawn()
    {
        using var game = new BootedGame();
        game.Run(30);
        game.StartBattle();
        var player = game.Characters.GetPlayer()!;
        game.DragAndRelease(new Vector2(0f, 60f), 20);
        Assert.True(player.m_IsAttacking && player.m_SlashTrail!.Points.Count > 0, "no slash ribbon to test with");

        var spawn = player.Transform.Position + new Vector3(0f, 0f, 28f);
        player.Teleport(spawn);
        game.Run(2);

        // what is left of the ribbon was drawn at the new place, none of it back where the slash began
        Assert.All(player.m_SlashTrail.Points, p => Assert.True(Vector3.Distance(p.Position, spawn) < 4f, $"a ribbon sample at {p.Position}"));
    }

    // The scripts the window runs replay, in the repository's tools folder. Each test below replays one as .ci/run does
    // (the same saved data, the same frame count) and checks what its screenshot is meant to show; when one fails, the
    // script went stale: tools/touch/README.md says how each is re-recorded or retuned.
    private static string Stage1Script([CallerFilePath] string source = "") => Script("stage1.touch", source);

    private static string Script(string name, [CallerFilePath] string source = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "..", "tools", "touch", name));

    [Fact]
    public void The_stage_one_touch_script_replays_to_a_win()
    {
        using var game = new BootedGame();
        TouchScriptSource.Attach(game.Host.World, TouchScript.Load(Stage1Script()));

        Assert.True(game.Host.RunUntil(() => game.Battle.GetGameState() == BattleManager.E_GAME_STATE.ResultWin, 60 * 60),
            $"state {game.Battle.GetGameState()}\n{Errors(game)}");
        Assert.True(game.Log.Messages(LogLevel.Error).Count() == 0, Errors(game));
    }

    [Fact]
    public void The_stage_three_touch_script_cuts_the_straw_target_and_its_cap_leaves_the_hole_open()
    {
        // the preference file the window run starts from
        using var game = new BootedGame(savedPreferences: """{"ints": {"USER_STAGE_NUM": 3}}""");
        TouchScriptSource.Attach(game.Host.World, TouchScript.Load(Script("stage3-cut.touch")));
        game.Run(1);
        var target = StageManager.GetInstance()!.GetCurStage()!.Entity.Walk().First(e => e.Name == "StrawTarget");
        var tube = target.GetComponent<MeshFilter>()!.SharedMesh!;
        // the tube's hole: within the inner wall's corners (its flat sides lie a little nearer the axis)
        float inner = tube.VerticesSpan.ToArray().Min(v => new Vector2(v.X, v.Z).Length());
        float hole = inner * 0.98f;

        Assert.True(game.Host.RunUntil(() => target.Name.Contains("(cut"), 60 * 4), $"not cut; player at {game.Characters.GetPlayerPos()}");

        Assert.Equal(2, game.Characters.GetPlayer()!.m_AttackCount);
        var half = target.GetComponent<MeshFilter>()!.SharedMesh!;
        var cap = half.GetTriangles(half.SubMeshCount - 1).Select(i => half.VerticesSpan[i]).Chunk(3).ToArray();
        Assert.NotEmpty(cap);
        // the slanted blade crosses the hole: no cap triangle lies over it
        Assert.All(cap, t => Assert.True(new Vector2((t[0].X + t[1].X + t[2].X) / 3f, (t[0].Z + t[1].Z + t[2].Z) / 3f).Length() > hole, $"cap triangle over the hole: {string.Join(" ", t)}"));
        Assert.Contains(cap, t => new Vector2(t[0].X, t[0].Z).Length() < inner + 1e-3f);
        Assert.True(game.Log.Messages(LogLevel.Warning).Count() + game.Log.Messages(LogLevel.Error).Count() == 0, Errors(game));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_battle_touch_script_leaves_every_stage_mid_battle_with_the_player_alive(int stageNum)
    {
        using var game = new BootedGame(savedPreferences: $"{{\"ints\": {{\"USER_STAGE_NUM\": {stageNum}}}}}");
        TouchScriptSource.Attach(game.Host.World, TouchScript.Load(Script("battle.touch")));

        // the frame of the stage's screenshot
        game.Run(200);

        var summary = $"{GameStateSummary.Describe(game.Host.World)}; retune the script (tools/touch/README.md)";
        Assert.True(game.Battle.GetGameState() == BattleManager.E_GAME_STATE.Battle && !game.Characters.GetPlayer()!.GetIsDead(), summary);
        Assert.Equal(stageNum, game.Battle.m_CurStageNum);
        Assert.True(game.Characters.GetPlayer()!.m_AttackCount >= 3, "the script's slashes did not all start");
        Assert.True(game.Log.Messages(LogLevel.Error).Count() == 0, Errors(game));
    }

    [Fact]
    public void The_fever_touch_script_has_the_fever_on_and_its_waves_out_at_its_screenshot_frame()
    {
        bool development = Application.IsDevelopmentBuild;
        Application.IsDevelopmentBuild = true;
        try
        {
            // the window run's saved data: stage 2, and the skill waiting for its button
            using var game = new BootedGame(savedPreferences: """
                {"ints": {"USER_STAGE_NUM": 2, "USER_SKILL_TRIGGER_TYPE_FOR_DEBUG": 1, "USER_USING_SKILL_TRIGGER_TYPE_FOR_DEBUG": 1}}
                """);
            TouchScriptSource.Attach(game.Host.World, TouchScript.Load(Script("fever.touch")));
            game.Run(1);
            var player = game.Characters.GetPlayer()!;
            int feverFrames = 0;

            // to the frame of the screenshot; the fever starts at the tap, not by itself
            for (int frame = 2; frame <= 1000; frame++)
            {
                game.Host.Step();
                if (player.m_FeverTimer > 0f) feverFrames++;
            }

            var summary = $"{GameStateSummary.Describe(game.Host.World)}; re-record the script (tools/touch/README.md)";
            Assert.True(game.Battle.GetGameState() == BattleManager.E_GAME_STATE.Battle && !player.GetIsDead(), summary);
            Assert.True(player.m_FeverTimer > 0f, summary);
            Assert.NotEmpty(game.Host.World.FindComponents<SkillCommon>());
            Assert.InRange(feverFrames, 1, 300);
            Assert.Contains(" fever=on waves=", summary);
            Assert.True(game.Log.Messages(LogLevel.Error).Count() == 0, Errors(game));
        }
        finally
        {
            Application.IsDevelopmentBuild = development;
        }
    }
}
