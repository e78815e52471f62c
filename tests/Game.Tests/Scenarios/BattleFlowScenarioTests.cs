/*
 * Plays whole battles through GameScene, from the touch on the home screen to the win or loss and
 * back home, and checks the game state, analytics events, saved progress, adverts and review
 * requests on the way. Input goes in through taps, drags and button presses; time moves on through
 * Frame, Seconds and Until, which waits for a condition within a limit. The stage list has three
 * entries that repeat: waves, goal and bonus for stages 1, 2 and 3, then waves again for 4. Order
 * matters in each test, since the checks follow one running game.
 */
using System.Numerics;
using Engine;
using Engine.Storage;
using static Game.BattleManager;
using static Game.Character;

namespace Game.Tests.Scenarios;

public class BattleFlowScenarioTests
{
    /// <summary>
    /// The parameters expected with a stage_clear event, in order; result is 1 for a win and 0 for
    /// a loss. The numbers are cast to long because a boxed int never equals a boxed long.
    /// </summary>
    private static (string, object)[] ClearEvent(int stage, string name, int result) =>
    [
        ("game_id", Definition.FIREBASE_GAME_ID), ("user_id", "user-1"), ("stage_id", (long)stage), ("stage_name", name),
        ("stage_mode", "normal"), ("result", (long)result), ("skill_trigger_type", "AUTO"),
    ];

    /// <summary>
    /// Start, success and failure events share this shape, so one helper serves all three.
    /// </summary>
    private static (string, object)[] LevelEvent(int stage) => [("stage_id", (long)stage), ("skill_trigger_type", "AUTO")];

    [Fact]
    public void Three_waves_exterminated_from_the_home_touch_to_the_result_and_the_next_stage()
    {
        using var game = new GameScene(GameScene.STAGE_WAVES);
        var stage = game.Stage;
        Assert.Equal(E_GAME_STATE.Home, game.State);
        Assert.Equal(0, game.Stage.m_CurWaveIndex);

        // the home touch starts the battle within the frame the game sees it; its release is the first slash
        game.Tap();
        Assert.Equal(E_GAME_STATE.Battle, game.State);
        Assert.Equal(["level_start"], game.EventNames);
        Assert.Equal(LevelEvent(1), game.Event("level_start"));

        var enemies = new List<Enemy>();
        for (int wave = 0; wave < 3; wave++)
        {
            Assert.Equal(wave, stage.m_CurWaveIndex);
            // Cleared waves stay active, so the count grows with each wave: 1, 2, then 3.
            Assert.Equal(wave + 1, stage.m_WaveList.Count(w => w.ActiveSelf));
            // Spawn points lie WAVE_SPACING apart along z, so wave 2 is expected near 2 *
            // WAVE_SPACING; being within 3 units is enough.
            Assert.True(Vector3.Distance(new Vector3(0, 0, wave * GameScene.WAVE_SPACING), game.Player.Transform.Position) < 3f,
                $"the player starts wave {wave} at its spawn point, not at {game.Player.Transform.Position}");
            var enemy = Assert.Single(game.Characters.GetWaveEnemyList());
            enemies.Add(enemy);
            game.SlashUntil(enemy.CheckIsDead, 6, $"the death of wave {wave}'s enemy");
            // The last wave has no successor; clearing it leads to the win wait checked after the
            // loop.
            if (wave < 2)
            {
                // the next wave starts in a later frame, the player back in MOVE at its spawn point
                game.Until(() => stage.m_CurWaveIndex == wave + 1, 1f, "the next wave");
                Assert.Equal(E_CHARA_STATE.MOVE, game.Player.GetCharaState());
            }
        }

        game.Until(() => game.Player.GetCharaState() == E_CHARA_STATE.PLAYER_WIN_WAIT, 1f, "the win wait");
        Assert.True(stage.GetIsWaveEnd());
        // The win comes in two steps: the player first waits in its win state while the battle
        // still counts as running, and only then does the game turn to ResultWin and send the
        // closing events.
        Assert.Equal(E_GAME_STATE.Battle, game.State);
        game.Until(() => game.State == E_GAME_STATE.ResultWin, 1.2f, "the win");
        Assert.Equal(["level_start", "level_succeed", "stage_clear"], game.EventNames);
        Assert.Equal(LevelEvent(1), game.Event("level_succeed"));
        Assert.Equal(ClearEvent(1, "StageWaves", 1), game.Event("stage_clear"));
        // Progress is saved at the win itself, before the result button is pressed.
        Assert.Equal(2, Preferences.GetInt(UserDataManager.USER_STAGE_NUM, 0));
        Assert.Equal(CameraManager.E_CAMERA_STATE.ZoomPlayerWin, game.CameraManager.GetState());

        // one coin per enemy, each added at the end of its pick-up
        game.Seconds(GameScene.COIN_PICK_LENGTH + 0.1f);
        Assert.Equal(3, Preferences.GetInt(UserDataManager.USER_COIN_COUNT, 0));
        Assert.All(enemies, e => Assert.True(e.CheckIsDead()));

        // the clear screen's button: no advert before stage 3, then home with stage 2 built
        game.PressResultButton();
        Assert.Equal(E_GAME_STATE.Home, game.State);
        Assert.Equal(2, game.Battle.GetCurStageNum());
        // The C# reference outlives the engine object, so IsAlive is asked instead of comparing
        // with null.
        Assert.False(EngineObject.IsAlive(stage));
        Assert.Equal("StageGoal(Clone)", game.Stage.Entity.Name);
        Assert.DoesNotContain("show", game.Ads.Calls);
        Assert.Equal(0, game.Review.RequestCount);
    }

    /// <summary>
    /// Stages 2 and 5 share a list entry, as (2 - 1) and (5 - 1) both leave 1 when divided by 3, so
    /// the same goal stage runs with and without the review.
    /// </summary>
    [Theory]
    [InlineData(GameScene.STAGE_GOAL, 0)]
    [InlineData(GameScene.STAGE_GOAL + 3, 1)] // stage 5 plays the goal stage again and asks for a review
    public void A_goal_stage_is_won_at_the_goal_with_no_result_screen(int stageNum, int reviews)
    {
        using var game = new GameScene(stageNum);
        game.PressHome();
        // A recognisable amount to follow: it is handed over at the warp and must reach the player
        // built for the next stage.
        game.Player.AddSkillPoint(7);
        // Touch 0 is still down after PressHome, so moving it drags the player instead of slashing
        // as a tap's release would.
        game.Touches.Move(0, GameScene.TouchPoint + new Vector2(0, 100)); // straight up: full speed along +z
        game.Until(() => game.Player.GetCharaState() == E_CHARA_STATE.PLAYER_WARP, 2f, "the warp at the goal");
        Assert.Contains(Definition.VIBE_TIME_WARP, game.Vibrator.Recent);
        Assert.Equal(7, game.Characters.GetTakeOverSkillPoint());
        Assert.False(game.Player.m_ViewModel!.ActiveSelf);

        game.Until(() => game.State == E_GAME_STATE.ResultWin, 1.2f, "the end of the warp");
        Assert.Equal(ClearEvent(stageNum, "StageGoal", 1), game.Event("stage_clear"));
        // no result screen: home follows once the battle screen has gone
        game.Until(() => game.State == E_GAME_STATE.Home, 0.2f, "the return home");
        // Stage 2 leads to 3 and stage 5 to 6, and both of those are the bonus stage.
        Assert.Equal(stageNum + 1, game.Battle.GetCurStageNum());
        Assert.Equal("StageBonus(Clone)", game.Stage.Entity.Name);
        Assert.Equal(7, game.Player.GetCurSkillPoint());
        game.Frame(3);
        Assert.Equal(reviews, game.Review.RequestCount);
        // stage 5 is past "interstitial_ad_show_first_stage" (3) and allows adverts
        Assert.Equal(reviews, game.Ads.Calls.Count(c => c == "show"));
    }

    [Fact]
    public void A_wave_cleared_during_the_warp_does_not_pull_the_player_out_of_it()
    {
        using var game = new GameScene(GameScene.STAGE_GOAL);
        game.PressHome();
        game.Touches.Move(0, GameScene.TouchPoint + new Vector2(0, 100));
        game.Until(() => game.Player.GetCharaState() == E_CHARA_STATE.PLAYER_WARP, 2f, "the warp");
        // Kills the only enemy directly, which clears the wave at a moment when the player must
        // stay in the warp and go on to win.
        Assert.Single(game.Characters.GetWaveEnemyList()).Death();
        game.Frame(3);
        Assert.Equal(E_CHARA_STATE.PLAYER_WARP, game.Player.GetCharaState());
        game.Until(() => game.State == E_GAME_STATE.ResultWin, 1.2f, "the end of the warp");
    }

    [Fact]
    public void The_next_wave_follows_a_cleared_one_in_the_next_frame_even_while_paused()
    {
        using var game = new GameScene(GameScene.STAGE_WAVES);
        game.PressHome();
        // With game time stopped, the wave change can only pass by counting frames, not by a
        // timer.
        Time.TimeScale = 0f; // the developer panel's pause
        Assert.Single(game.Characters.GetWaveEnemyList()).Death();
        game.Frame(); // found cleared after this frame
        Assert.Equal(0, game.Stage.m_CurWaveIndex);
        // The first frame notices the cleared wave and the second starts the next, so the index
        // must still be 0 between them.
        game.Frame();
        Assert.Equal(1, game.Stage.m_CurWaveIndex);
        Assert.Equal(GameScene.WAVE_SPACING, game.Player.Transform.Position.Z, 3);
        // WAIT is the state of an enemy whose wave has not begun.
        Assert.NotEqual(Character.E_CHARA_STATE.WAIT, Assert.Single(game.Characters.GetWaveEnemyList()).GetCharaState()); // started
    }

    [Fact]
    public void Touching_the_goal_of_an_extermination_stage_does_nothing()
    {
        using var game = new GameScene(GameScene.STAGE_WAVES);
        game.PressHome();
        var goal = new Entity("Goal") { Tag = Player.GOAL_TAG };
        // Placed on the player so that the trigger overlaps at once; only the kind of stage can
        // then keep the goal from counting.
        goal.Transform.Position = game.Player.Transform.Position + new Vector3(0, 1, 0);
        goal.AddComponent<Engine.Physics.BoxCollider>().IsTrigger = true;
        game.Frame(3);
        Assert.Equal(E_CHARA_STATE.MOVE, game.Player.GetCharaState());
        Assert.Equal(E_GAME_STATE.Battle, game.State);
    }

    [Fact]
    public void A_bonus_stage_ends_when_its_target_falls_and_a_late_wave_clear_starts_no_wave()
    {
        using var game = new GameScene(GameScene.STAGE_BONUS);
        var stage = game.Stage;
        var target = stage.m_IsBonusTarget!;
        // This tap is the single input of the test, so the target's fall has to follow from the
        // slash made on its release.
        game.Tap();
        Assert.Equal(E_GAME_STATE.Battle, game.State);
        game.Until(() => game.Player.GetCharaState() == E_CHARA_STATE.PLAYER_WIN_WAIT, 6f, "the target's fall off the edge");
        Assert.True(target.Transform.Position.Y < CuttableMesh.FALL_HEIGHT);
        // The wave's enemy is still there, so the win came from the target and not from clearing
        // the wave.
        Assert.False(stage.GetIsWaveEnd());

        // the wave's enemy dies during the win wait: no further wave, the win goes on
        var enemy = Assert.Single(game.Characters.GetWaveEnemyList());
        // Clears the wave too late; this must neither raise the wave index nor take the player out
        // of the win wait.
        enemy.Death();
        game.Frame(3);
        Assert.Equal(0, stage.m_CurWaveIndex);
        Assert.Equal(E_CHARA_STATE.PLAYER_WIN_WAIT, game.Player.GetCharaState());
        game.Until(() => game.State == E_GAME_STATE.ResultWin, 1.2f, "the win");
        Assert.Equal(ClearEvent(3, "StageBonus", 1), game.Event("stage_clear"));
    }

    /// <summary>
    /// An advert needs both conditions: stage 1 is too early even when its entry allows one, and
    /// stage 4 shows none when its entry forbids it.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(4, true, true)]   // from stage 3 on, when the stage allows adverts
    [InlineData(4, false, false)]
    public void A_loss_then_the_retry_rebuilds_the_same_stage(int stageNum, bool isShowAd, bool advert)
    {
        using var game = new GameScene(stageNum);
        // Entry 0 serves both stage numbers used here, since 1 and 4 both map to index 0.
        game.StageList.m_StageInfoList[0].m_IsShowAd = isShowAd;
        var stage = game.Stage;
        var player = game.Player;
        game.Tap();
        var enemy = Assert.Single(game.Characters.GetWaveEnemyList());
        // Life is read only after the slash is over, so that its hit has been counted.
        game.Until(() => !game.Player.m_IsAttacking, 1f, "the slash to end");
        Assert.Equal(GameScene.ENEMY_LIFE - 1, enemy.m_Life); // the home touch's slash cut it in two

        // standing within its reach, the player is killed when the enemy's attack ends
        game.Until(() => game.State == E_GAME_STATE.ResultLose, GameScene.ENEMY_ATTACK_LENGTH + 1f, "the loss");
        Assert.True(player.GetIsDead());
        Assert.Equal(CameraManager.E_CAMERA_STATE.ZoomPlayerLose, game.CameraManager.GetState());
        Assert.Equal(["level_start", "level_fail", "stage_clear"], game.EventNames);
        Assert.Equal(LevelEvent(stageNum), game.Event("level_fail"));
        Assert.Equal(ClearEvent(stageNum, "StageWaves", 0), game.Event("stage_clear"));

        game.PressResultButton();
        Assert.Equal(advert, game.Ads.Calls.Contains("show"));
        Assert.Equal(E_GAME_STATE.Home, game.State);
        Assert.Equal(stageNum, game.Battle.GetCurStageNum());
        Assert.Equal(stageNum, Preferences.GetInt(UserDataManager.USER_STAGE_NUM, 0));
        Assert.False(EngineObject.IsAlive(stage));
        Assert.NotSame(player, game.Player);
        // Unlike a win at the goal, a loss carries no skill points over to the new player.
        Assert.Equal(0, game.Player.GetCurSkillPoint());
        var fresh = Assert.Single(game.Stage.m_WaveList[0].GetComponentsInChildren<Enemy>());
        // The earlier slash had split the enemy in two, so a single renderer shows that the
        // rebuilt one is whole.
        Assert.Single(fresh.Entity.GetComponentsInChildren<Engine.Rendering.MeshRenderer>());
        // The old stage must be gone as soon as the button has been handled, but the old player is
        // only required to be gone a frame later.
        game.Frame();
        Assert.False(EngineObject.IsAlive(player));

        // and the home screen takes the next touch again
        game.Tap();
        Assert.Equal(E_GAME_STATE.Battle, game.State);
    }

    [Fact]
    public void A_death_during_the_warp_gives_exactly_one_outcome()
    {
        using var log = Log.Capture();
        using var game = new GameScene(GameScene.STAGE_GOAL);
        game.PressHome();
        game.Touches.Move(0, GameScene.TouchPoint + new Vector2(0, 100));
        game.Until(() => game.Player.GetCharaState() == E_CHARA_STATE.PLAYER_WARP, 2f, "the warp");

        // an enemy's attack lands during the warp
        var enemy = Assert.Single(game.Characters.GetWaveEnemyList());
        // Puts the enemy 2 units from the player and calls the end of its attack directly, so the
        // hit lands during the warp without waiting for an animation.
        enemy.Transform.Position = game.Player.Transform.Position + new Vector3(0, 0, 2);
        enemy.OnAttackAnimEnd();
        Assert.True(game.Player.GetIsDead());
        Assert.Equal(E_GAME_STATE.ResultLose, game.State);

        // Longer than the 1.2 seconds other tests allow for the warp to end, so the late win has
        // been attempted by now and must have been refused.
        game.Seconds(1.5f); // the warp's end comes and is ignored
        Assert.Equal(E_GAME_STATE.ResultLose, game.State);
        Assert.Equal(["level_start", "level_fail", "stage_clear"], game.EventNames);
        // The saved stage stays at 2; a win that slipped through would have made it 3.
        Assert.Equal(GameScene.STAGE_GOAL, Preferences.GetInt(UserDataManager.USER_STAGE_NUM, 0));
        Assert.True(log.Contains("Win ignored", LogLevel.Info));
    }

    [Fact]
    public void A_death_at_home_does_nothing()
    {
        using var log = Log.Capture();
        using var game = new GameScene();
        // Kills the player before any battle has begun; the loss is logged and dropped, with no
        // event sent and no change of state.
        game.Player.Killed(Vector3.Zero);
        game.Frame();
        Assert.Equal(E_GAME_STATE.Home, game.State);
        Assert.Empty(game.EventNames);
        Assert.True(log.Contains("Loss ignored", LogLevel.Info));
    }

    /// <summary>
    /// The index is stageNum - 1 wrapped into 0 to 2. Stage 4 gives 3, which wraps to 0; stage 0
    /// gives -1, which wraps to 2; stage -3 gives -4, which also wraps to 2. The plain % operator
    /// would leave negative results for the last three rows.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 0)]
    [InlineData(7, 0)]
    [InlineData(0, 2)]
    [InlineData(-1, 1)]
    [InlineData(-3, 2)]
    public void Stage_numbers_map_onto_the_repeating_list(int stageNum, int managed)
    {
        using var game = new GameScene();
        Assert.Equal(managed, game.Stages.GetStageIndex(stageNum));
    }

    /// <summary>
    /// A bonus stage is decided by its target, so having no enemies must not report a cleared wave
    /// there.
    /// </summary>
    [Theory]
    [InlineData(GameScene.STAGE_WAVES, true)]
    [InlineData(GameScene.STAGE_BONUS, false)]
    public void An_empty_wave_counts_as_cleared_except_in_a_bonus_stage(int stageNum, bool cleared)
    {
        using var game = new GameScene(stageNum);
        bool fired = false;
        game.Characters.SetWaveEnemyList(new List<Enemy>());
        // Plain assignment also drops the game's own handler, so a cleared wave sets the flag and
        // starts nothing else.
        game.Characters.m_OnAllEnemyDestroy = () => fired = true;
        game.Frame();
        Assert.Equal(cleared, fired);
    }

    [Fact]
    public void An_empty_stage_list_stops_the_start_with_a_clear_error()
    {
        using var log = Log.Capture();
        // The start already fails while GameScene is being built, so the log capture has to come
        // first.
        using var game = new GameScene(emptyStageList: true);
        Assert.False(GameManager.GetInstance()!.IsStarted);
        Assert.True(log.Contains("The stage list is empty", LogLevel.Error));
        Assert.Equal(GameManager.START_FAILURE_EXIT_CODE, Application.ExitCode);
    }
}
