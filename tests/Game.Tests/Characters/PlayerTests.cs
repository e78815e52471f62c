/*
 * Drives the player through scripted touches and checks running, facing, slashing, dying, the
 * combo and the fever. Battle() starts a scene with finger 0 already down at GameScene.TouchPoint,
 * so a drag is a move away from that point and a release is a slash. Touch changes need
 * GameScene.INPUT_FRAMES frames before the tests look at their effect, and velocities are read
 * after a further physics step. Cut hits are simulated by calling the hit trigger's callback,
 * without any mesh being cut.
 */
using System.Numerics;
using Engine;
using Game.Tests.Scenarios;
using static Game.Character;

namespace Game.Tests.Characters;

public class PlayerTests
{
    /// <summary>A battle on the goal stage (its one enemy far away), the finger down at the touch point.</summary>
    private static GameScene Battle()
    {
        var game = new GameScene(GameScene.STAGE_GOAL);
        game.PressHome();
        // Drag would slow the body at each physics step and blur the velocities that the tests
        // compare with the input.
        game.PlayerBody.Drag = 0f;
        return game;
    }

    /// <summary>
    /// Speed is 0.12 per pixel of drag, capped at 12 from 100 pixels on; screen y becomes world z.
    /// A drag of (30, 40) is 50 pixels long, so the speed is 6, split into 3.6 and 4.8. A drag of
    /// 300 pixels would give 36 and is cut to 12.
    /// </summary>
    [Theory]
    [InlineData(0, 50, 0, 6)]
    [InlineData(0, 100, 0, 12)]
    [InlineData(0, 300, 0, 12)]
    [InlineData(30, 40, 3.6, 4.8)]
    [InlineData(-100, 0, -12, 0)]
    public void The_drag_sets_the_run_velocity_in_world_axes_whatever_the_camera(float dx, float dy, float vx, float vz)
    {
        using var game = Battle();
        // The camera is turned by 1.3 radians so that a velocity computed relative to it would
        // miss the expected values.
        game.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.3f);
        game.Touches.Move(0, GameScene.TouchPoint + new Vector2(dx, dy));
        game.Frame(GameScene.INPUT_FRAMES);
        game.UntilPhysicsStep();
        // read after the physics step, so less one step's ground friction
        var v = game.PlayerBody.Velocity;
        Assert.Equal(vx, v.X, 0.05);
        Assert.Equal(vz, v.Z, 0.05);
        Assert.True(game.Player.m_Animator!.GetBool("IsRun"));
        Assert.True(game.Player.m_Animator.GetBool("IsGround"));
        // The view model faces along the run; both vectors are unit length, so a small distance
        // means the same direction.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(vx, 0, vz)), game.Player.m_ViewModel!.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void A_zero_drag_stops_the_run_and_keeps_the_facing()
    {
        using var game = Battle();
        game.Touches.Move(0, GameScene.TouchPoint + new Vector2(100, 0));
        game.Frame(GameScene.INPUT_FRAMES);
        game.UntilPhysicsStep();
        // The finger stays down but returns to where it was pressed, which makes the drag zero
        // without being a release; a release would start a slash.
        game.Touches.Move(0, GameScene.TouchPoint);
        game.Frame(GameScene.INPUT_FRAMES);
        game.UntilPhysicsStep();
        Assert.Equal(0f, new Vector2(game.PlayerBody.Velocity.X, game.PlayerBody.Velocity.Z).Length(), 4);
        Assert.False(game.Player.m_Animator!.GetBool("IsRun"));
        // A zero drag has no direction to turn to, so the facing from the earlier drag along +x
        // must remain.
        Assert.True(Vector3.Distance(Vector3.UnitX, game.Player.m_ViewModel!.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void Killed_from_straight_above_the_player_keeps_the_facing()
    {
        using var game = Battle();
        game.Touches.Move(0, GameScene.TouchPoint + new Vector2(-100, 0));
        game.Frame(GameScene.INPUT_FRAMES);
        game.UntilPhysicsStep();
        var view = game.Player.m_ViewModel!.Transform;
        // The attacker's offset is purely vertical. Flattened to the ground it has zero length,
        // and normalizing that would give NaN, so the facing must stay at -x.
        game.Player.Killed(view.Position + new Vector3(0, 5, 0));
        Assert.True(game.Player.GetIsDead());
        Assert.True(Vector3.Distance(-Vector3.UnitX, view.Forward) < 1e-3f);
    }

    [Fact]
    public void Slashes_cycle_down_up_right_and_a_release_during_a_slash_starts_none()
    {
        using var game = Battle();
        // Lifting the finger that Battle() left down starts the first slash, which is why the loop
        // taps only from its second round on.
        game.Touches.Release(0);
        game.Frame(GameScene.INPUT_FRAMES + 1);
        var player = game.Player;
        var root = player.m_CutHitTriggerRoot!;
        // Pairs of attack type and roll in degrees. The fourth repeats the first, which proves
        // that the cycle has three steps.
        var expected = new[] { (0, 90f), (1, 120f), (2, 0f), (0, 90f) };
        for (int i = 0; i < expected.Length; i++)
        {
            if (i > 0) game.Tap();
            Assert.Equal(i + 1, player.m_AttackCount);
            Assert.True(player.m_IsAttacking);
            Assert.True(root.ActiveSelf);
            // The layer changes for the length of a slash and must come back with its end event,
            // or the player would go on ignoring enemies.
            Assert.Equal(Player.LAYER_PLAYER_IGNORE_ENEMY, Layers.LayerToName(player.Entity.Layer));
            Assert.Equal(expected[i].Item1, player.m_Animator!.GetInteger("AttackType"));
            // Rotating the x axis and taking atan2 of the result reads the roll back: 120 degrees
            // gives (-0.5, 0.866), and atan2 returns 120.
            var roll = Vector3.Transform(Vector3.UnitX, root.Transform.LocalRotation);
            Assert.Equal(expected[i].Item2, MathF.Atan2(roll.Y, roll.X) * 180f / MathF.PI, 2);

            game.Tap(); // released mid-slash: ignored
            Assert.Equal(i + 1, player.m_AttackCount);
            game.Until(() => !player.m_IsAttacking, 1f, "the slash's end event");
            Assert.False(root.ActiveSelf);
            Assert.Equal(Player.LAYER_PLAYER, Layers.LayerToName(player.Entity.Layer));
        }
    }

    [Fact]
    public void A_slash_lunge_stops_after_its_own_time_and_an_earlier_slash_does_not_stop_a_later_one()
    {
        using var game = Battle();
        game.Touches.Move(0, GameScene.TouchPoint + new Vector2(0, -100)); // run and face -z
        game.Frame(GameScene.INPUT_FRAMES + 1);
        game.Touches.Release(0);
        game.Frame(GameScene.INPUT_FRAMES + 1);
        var player = game.Player;
        Assert.Equal(1, player.m_AttackCount);
        // The start times of both slashes are kept, because each lunge has its own stop, due less
        // than 0.19 s after its slash.
        float first = Time.TimeSinceStart;
        game.Frame(2);
        Assert.True(game.PlayerBody.Velocity.Z < -20f, $"lunge {game.PlayerBody.Velocity}"); // the run's 12 and the lunge's 15

        // Ended by hand, since a tap during a slash is ignored and the second one has to begin
        // while the first one's stop is still pending.
        player.OnFightAnimationEnd(); // the first slash's animation is over early
        game.Tap();
        Assert.Equal(2, player.m_AttackCount);
        float second = Time.TimeSinceStart;
        // Makes sure of the overlap: a second slash begun after the first stop would pass the next
        // check without testing anything.
        Assert.True(second - first < 0.17f);
        game.Until(() => Time.TimeSinceStart > first + 0.19f, 1f, "the first slash's stop");
        // the tap's held finger (a zero drag) stopped the run; the second lunge is still on
        Assert.True(game.PlayerBody.Velocity.Z < -10f, $"after the first stop {game.PlayerBody.Velocity}");
        game.Until(() => Time.TimeSinceStart > second + 0.19f, 1f, "the second slash's stop");
        Assert.Equal(0f, game.PlayerBody.Velocity.Z, 0.1);
    }

    [Theory]
    [InlineData(E_CHARA_STATE.MOVE, true)]
    [InlineData(E_CHARA_STATE.PLAYER_WIN_WAIT, false)]
    [InlineData(E_CHARA_STATE.PLAYER_WIN, false)]
    [InlineData(E_CHARA_STATE.PLAYER_WARP, true)]
    public void An_attack_kills_except_while_winning(E_CHARA_STATE state, bool dies)
    {
        using var game = Battle();
        var player = game.Player;
        if (state == E_CHARA_STATE.PLAYER_WARP) player.PlayerWarp();
        // Both win rows begin with the wait, since the win motion follows from it without another
        // call.
        if (state is E_CHARA_STATE.PLAYER_WIN_WAIT or E_CHARA_STATE.PLAYER_WIN) player.PlayerWinWait();
        if (state == E_CHARA_STATE.PLAYER_WIN) game.Until(() => player.GetCharaState() == E_CHARA_STATE.PLAYER_WIN, 1.2f, "the win motion");
        Assert.Equal(state, player.GetCharaState());
        game.Characters.PlayerKilled(player.Transform.Position + new Vector3(3, 0, 0));
        Assert.Equal(dies, player.GetIsDead());
    }

    [Fact]
    public void The_combo_fades_over_its_last_half_second_and_resets_after_three()
    {
        using var game = Battle();
        var player = game.Player;
        // Each call of this callback stands for one hit of the blade.
        var cut = player.m_CutHitTrigger!.m_OnCutHit!;
        cut();
        cut();
        Assert.Equal(2, player.m_CutCombo);
        var combo = game.BattleScreen.m_ComboCanvasGroup;
        game.Seconds(1f);
        Assert.Equal(1f, combo.Alpha);
        // 2.75 s have now passed since the last cut. Of the final half second 0.25 s is left, so
        // alpha is 0.25 / 0.5 = 0.5. The next 0.26 s crosses the 3 s limit.
        game.Seconds(1.75f);
        Assert.Equal(0.5f, combo.Alpha, 0.02f);
        Assert.Equal(2, player.m_CutCombo);
        game.Seconds(0.26f);
        Assert.Equal(0, player.m_CutCombo);
        Assert.Equal(0f, combo.Alpha);
    }

    [Theory]
    [InlineData(E_SKILL_TRIGGER_TYPE.AUTO)]
    [InlineData(E_SKILL_TRIGGER_TYPE.BUTTON)]
    public void A_full_gauge_starts_a_fever_at_once_or_on_the_button(E_SKILL_TRIGGER_TYPE type)
    {
        using var game = Battle();
        game.Characters.SetPlayerSkillTriggerType(type);
        var player = game.Player;
        var cut = player.m_CutHitTrigger!.m_OnCutHit!;
        // Stops one point short of a full gauge: 49 cuts when 50 are needed.
        for (int i = 0; i < player.m_NeedSkillPoint - 1; i++) cut();
        Assert.Equal(49, player.GetCurSkillPoint());
        Assert.DoesNotContain(Definition.VIBE_TIME_SKILL_READY, game.Vibrator.Recent);

        // With AUTO this very call must start the fever and empty the gauge, as no frame runs
        // before the checks below.
        cut(); // the 50th
        Assert.Contains(Definition.VIBE_TIME_SKILL_READY, game.Vibrator.Recent);
        if (type == E_SKILL_TRIGGER_TYPE.BUTTON)
        {
            Assert.Equal(50, player.GetCurSkillPoint());
            Assert.Equal(0f, player.m_FeverTimer);
            cut(); // a full gauge takes no more
            Assert.Equal(50, player.GetCurSkillPoint());
            // A frame passes to show that a full gauge waits for the button instead of starting
            // the fever on the next update.
            game.Frame();
            Assert.Equal(0f, player.m_FeverTimer);
            game.BattleScreen.m_SkillButton.OnClick.Invoke();
        }
        // No time has passed since the start, so the timer still holds its full length and can be
        // compared exactly.
        Assert.Equal(player.m_FeverTime, player.m_FeverTimer);
        Assert.Equal(0, player.GetCurSkillPoint());
        Assert.True(player.m_SkillChargeEffectRoot!.ActiveSelf);

        int combo = player.m_CutCombo;
        cut(); // during the fever: combo only
        Assert.Equal(0, player.GetCurSkillPoint());
        Assert.Equal(combo + 1, player.m_CutCombo);
        game.Seconds(5.05f);
        Assert.True(player.m_FeverTimer <= 0f);
        // With the fever over, cuts fill the gauge again, starting from zero.
        cut();
        Assert.Equal(1, player.GetCurSkillPoint());
    }

    /// <summary>
    /// 1 is a known type and is kept; 5 and -1 match none, so both sides of the valid range end up
    /// as AUTO.
    /// </summary>
    [Theory]
    [InlineData(1, E_SKILL_TRIGGER_TYPE.BUTTON)]
    [InlineData(5, E_SKILL_TRIGGER_TYPE.AUTO)]
    [InlineData(-1, E_SKILL_TRIGGER_TYPE.AUTO)]
    public async Task The_remote_skill_trigger_type_falls_back_to_auto(long remote, E_SKILL_TRIGGER_TYPE expected)
    {
        using var game = new GameScene();
        game.Remote.Remote[RemoteConfigDefinition.SKILL_TRIGGER_TYPE_KEY] = remote;
        await game.Remote.ActivateAsync();
        // The retry comes after the activation, so that the player is set up with the new value.
        game.Battle.RetryGame();
        Assert.Equal(expected, game.Player.GetSkillTriggerType());
    }

    [Fact]
    public void Falling_to_the_dead_line_kills_once_with_the_fall()
    {
        using var game = Battle();
        int deaths = 0;
        game.Player.m_OnDead += () => deaths++;
        game.Player.Teleport(new Vector3(0, Definition.PLAYER_DEAD_LINE_Y, 0));
        // Several frames run below the line, so a death reported on each of them would push the
        // count past one.
        game.Frame(5);
        Assert.True(game.Player.GetIsDead());
        Assert.Equal(1, deaths);
        Assert.Equal(BattleManager.E_GAME_STATE.ResultLose, game.State);
    }
}
