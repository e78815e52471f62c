/*
 * Tests the header: its animated coin counter, the sky box choice, and the developer panel with
 * its dropdowns, entry fields and buttons. Values that the game should find at start are saved
 * before `Start`, while later changes go through the managers or by invoking the controls' events
 * directly. Results are read from the header's own fields and from the user data, battle, camera
 * and debug managers it passes values to.
 */
using Engine;
using Engine.Rendering;

namespace Game.Tests.Screens;

public sealed class HeaderTests
{
    /// <summary>
    /// Looked up again on each use, because the header belongs to the game the current test has
    /// started.
    /// </summary>
    private static UiHeader Header => ScreenGame.Screen<UiHeader>();

    /// <summary>
    /// One frame closes 100 / 12 = 8.33 coins, shown as "8". The gap shrinks by 11/12 a frame and
    /// falls below one coin after about 53 frames, hence the range of 40 to 80. Without the snap on
    /// the last coin, the value would only creep towards 100.
    /// </summary>
    [Fact]
    public void The_counter_closes_a_twelfth_of_the_gap_per_frame_at_60_fps_and_snaps_on_the_last_coin()
    {
        using var game = new ScreenGame().Start();

        Header.SetViewCoin(100, false);
        game.Step();
        Assert.Equal("8", Header.m_CoinText.Value);
        int frames = 1;
        // The limit of 600 frames turns a counter that never arrives into a failed test instead of
        // an endless loop.
        while (Header.m_CoinText.Value != "100" && frames < 600)
        {
            game.Step();
            frames++;
            Assert.InRange(Header.ViewCoinCount, 0f, 100f);
        }
        Assert.Equal(100f, Header.ViewCoinCount);
        Assert.InRange(frames, 40, 80);
    }

    /// <summary>
    /// A twelfth of the gap per 1/60 s is a rate of 5 per second. Scaled by frame time, that closes
    /// 0.95 of the gap at 0.19 s but 1.25 of it at 0.25 s, which without a limit would show 125 of
    /// 100 coins. The slowest row, 1/240 s, needs a few hundred frames, well within the 2000
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData(1f / 240f)]
    [InlineData(0.19f)]
    [InlineData(0.25f)]
    [InlineData(1f / 3f)]
    public void At_any_frame_time_the_counter_never_passes_the_saved_total(float deltaTime)
    {
        using var game = new ScreenGame().Start();
        ScreenGame.Battle.AddCoin(100);
        for (int frame = 0; frame < 2000 && Header.ViewCoinCount != 100f; frame++)
        {
            game.Step(1, deltaTime);
            Assert.InRange(Header.ViewCoinCount, 0f, 100f);
        }
        Assert.Equal("100", Header.m_CoinText.Value);

        // and counting down (coins spent in the developer panel's data) never drops below it
        Header.SetViewCoin(40, false);
        for (int frame = 0; frame < 2000 && Header.ViewCoinCount != 40f; frame++)
        {
            game.Step(1, deltaTime);
            Assert.InRange(Header.ViewCoinCount, 40f, 100f);
        }
        Assert.Equal("40", Header.m_CoinText.Value);
    }

    /// <summary>
    /// The saved 250 has to be on show right after the start-up frame, without counting up from 0.
    /// </summary>
    [Fact]
    public void The_counter_starts_at_the_saved_total_follows_gains_while_counting_and_jumps_when_asked()
    {
        using var game = new ScreenGame();
        game.Save(UserDataManager.USER_COIN_COUNT, 250);
        game.Start();
        Assert.Equal("250", Header.m_CoinText.Value);

        ScreenGame.Battle.AddCoin(30);
        game.Step(5);
        // The second gain arrives while the first is still being counted. The target must be 250 +
        // 30 + 30 = 310, built on the saved total and not on the number shown at that moment.
        ScreenGame.Battle.AddCoin(30);
        Assert.Equal(310, Header.TargetViewCoinCount);
        Assert.Equal(310, ScreenGame.UserData.GetCoinCount());
        game.Step(120);
        Assert.Equal("310", Header.m_CoinText.Value);

        // True skips the counting, so a single frame is enough.
        Header.SetViewCoin(999, true);
        game.Step();
        Assert.Equal("999", Header.m_CoinText.Value);
    }

    /// <summary>
    /// The enum's number serves as index into the preset names, the header's records and the
    /// dropdown's options, so these have to keep the same order.
    /// </summary>
    [Theory]
    [InlineData(E_SKY_BOX_TYPE.B)]
    [InlineData(E_SKY_BOX_TYPE.C)]
    [InlineData(E_SKY_BOX_TYPE.G)]
    public void A_saved_sky_box_is_applied_to_the_scene_and_saved_again_at_start(E_SKY_BOX_TYPE sky)
    {
        using var game = new ScreenGame();
        game.Save(UserDataManager.USER_BG_TYPE, (int)sky);
        // Set to a plain colour first, so that the check below proves that applying the sky
        // switches the camera to the sky box.
        Camera.Main!.ClearMode = CameraClearMode.SolidColor;
        game.Start();

        Assert.Equal(SkyMaterial.PresetNames[(int)sky], RenderSettings.Skybox!.Name);
        Assert.Same(Header.m_SkyboxInfoList[(int)sky].m_Mat, RenderSettings.Skybox);
        Assert.Equal(CameraClearMode.Skybox, Camera.Main!.ClearMode);
        Assert.Equal((int)sky, Header.m_BgPatternDropdown.Value);
        // Reads the preferences file anew, so a value held only in memory would not pass.
        Assert.Equal((int)sky, game.SavedOnDisk(UserDataManager.USER_BG_TYPE));
    }

    /// <summary>
    /// Type A keeps the very material the scene had before the start, which is why the check is on
    /// the reference and not on the name.
    /// </summary>
    [Fact]
    public void The_first_sky_box_leaves_the_scene_sky_in_place()
    {
        using var game = new ScreenGame();
        game.Save(UserDataManager.USER_BG_TYPE, (int)E_SKY_BOX_TYPE.A);
        var sceneSky = RenderSettings.Skybox;
        game.Start();

        Assert.Same(sceneSky, RenderSettings.Skybox);
    }

    /// <summary>
    /// The debug trigger needs two saved values: the type itself, and the flag of 1 that makes the
    /// player use it. The option texts are compared in order because a dropdown's value is the
    /// index of the option.
    /// </summary>
    [Fact]
    public void Saved_patterns_and_the_debug_trigger_are_taken_up_by_the_panel_and_the_player_at_start()
    {
        using var game = new ScreenGame();
        game.Save(UserDataManager.USER_ATTACK_PATTERN_TYPE, (int)E_ATTACK_PATTERN_TYPE.SLIDE);
        game.Save(UserDataManager.USER_TAP_PATTERN_TYPE, (int)E_TAP_PATTERN_TYPE.TAP_END);
        game.Save(UserDataManager.USER_SKILL_TRIGGER_TYPE_FOR_DEBUG, (int)E_SKILL_TRIGGER_TYPE.BUTTON);
        game.Save(UserDataManager.USER_USING_SKILL_TRIGGER_TYPE_FOR_DEBUG, 1);
        game.Start();

        Assert.Equal(["IN_PLACE", "SLIDE"], Header.m_AttackPatternDropdown.Options);
        Assert.Equal((int)E_ATTACK_PATTERN_TYPE.SLIDE, Header.m_AttackPatternDropdown.Value);
        Assert.Equal((int)E_TAP_PATTERN_TYPE.TAP_END, Header.m_TapPatternDropdown.Value);
        Assert.Equal(["AlwaysApproach", "ApproachFromBehind", "RunAwayAndApproach", "AlwaysRunAway"], Header.m_EnemyMovePatternDropdown.Options);
        Assert.Equal((int)E_SKILL_TRIGGER_TYPE.BUTTON, Header.m_SkillTriggerDropdown.Value);
        Assert.True(Header.m_SkillTriggerDebugOnToggle.IsOn);
        Assert.True(Header.m_AutoAimToggle.IsOn);
        Assert.Equal(E_SKILL_TRIGGER_TYPE.BUTTON, CharacterManager.GetInstance()!.GetPlayerSkillTriggerType());
        Assert.Equal("1", Header.m_StageInputField.Text);
        Assert.Equal("0", Header.m_AddCoinInputField.Text);
        // the panel is built but closed, and its opening button hidden, so the game runs
        Assert.False(Header.m_DebugRoot.ActiveSelf);
        Assert.False(Header.m_DebugButton.Entity.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Cutting the list down to two records leaves F without one. The sky then falls back to the
    /// first record, but the user's choice is still saved as F.
    /// </summary>
    [Fact]
    public void A_sky_box_without_a_record_falls_back_to_the_first_record_with_a_warning()
    {
        using var game = new ScreenGame().Start();
        Header.m_SkyboxInfoList.RemoveRange(2, Header.m_SkyboxInfoList.Count - 2);
        using var log = Log.Capture();

        Header.m_BgPatternDropdown.Value = (int)E_SKY_BOX_TYPE.F;

        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("no sky box record for F") && m.Contains("first record"));
        Assert.Same(Header.m_SkyboxInfoList[0].m_Mat, RenderSettings.Skybox);
        Assert.Equal(E_SKY_BOX_TYPE.F, ScreenGame.UserData.GetBgType());
    }

    /// <summary>
    /// Zero, negative numbers, text and an empty entry are treated alike. The flag is set
    /// beforehand so that its clearing can be seen, and the empty transition list shows that no
    /// stage was prepared.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("abc")]
    [InlineData("")]
    public void A_stage_entry_that_is_not_a_stage_only_clears_the_debug_stage_flag(string entry)
    {
        using var game = new ScreenGame();
        game.Save(UserDataManager.USER_STAGE_NUM, 2);
        game.Start();
        DebugManager.GetInstance()!.m_IsUsingDebugStage = true;

        Header.m_StageInputField.OnEndEdit.Invoke(entry);
        game.Step();

        Assert.False(DebugManager.GetInstance()!.m_IsUsingDebugStage);
        Assert.Equal(2, ScreenGame.UserData.GetStageNum());
        Assert.Empty(game.Transitions);
    }

    /// <summary>
    /// The number is taken as entered, although the test game's stage list holds a single stage.
    /// The strip shows the current stage in its third box, and home stays on screen because
    /// preparing a stage doesn't start a battle.
    /// </summary>
    [Fact]
    public void A_stage_entry_saves_the_stage_and_prepares_it_at_home()
    {
        using var game = new ScreenGame().Start();

        Header.m_StageInputField.OnEndEdit.Invoke("9");
        game.Step();

        Assert.Equal(9, ScreenGame.UserData.GetStageNum());
        Assert.Equal(9, ScreenGame.Battle.GetCurStageNum());
        Assert.Equal("9", Header.m_UiStageProcess.m_StageBoxList[2].m_StageNumText.Value);
        Assert.True(ScreenGame.Shown(ScreenGame.Screen<UiHome>()));
    }

    /// <summary>
    /// Entries that add nothing differ in what they log: -5 is a number and draws a "refused"
    /// warning, while "abc" is dropped without that warning.
    /// </summary>
    [Theory]
    [InlineData("25", 125)]
    [InlineData("0", 100)]
    [InlineData("-5", 100)]
    [InlineData("abc", 100)]
    public void The_coin_entry_adds_whole_amounts_of_zero_or_more(string entry, int expected)
    {
        using var game = new ScreenGame();
        game.Save(UserDataManager.USER_COIN_COUNT, 100);
        game.Start();
        using var log = Log.Capture();

        Header.m_AddCoinInputField.OnEndEdit.Invoke(entry);

        Assert.Equal(expected, ScreenGame.UserData.GetCoinCount());
        Assert.Equal(expected, Header.TargetViewCoinCount);
        Assert.Equal(entry == "-5", log.Messages(LogLevel.Warning).Any(m => m.Contains("refused")));
    }

    /// <summary>
    /// Clicks are invoked on the events themselves, because the opening button starts hidden and a
    /// pointer could not reach it. Opening the panel stops time, so each button that closes it has
    /// to set the scale back to 1, or the game would stay frozen.
    /// </summary>
    [Fact]
    public void The_panel_buttons_close_the_panel_resume_time_and_act()
    {
        using var game = new ScreenGame();
        game.Save(UserDataManager.USER_STAGE_NUM, 5);
        game.Start();
        var openButtonGroup = () => Header.m_DebugButton.GetComponent<Engine.UI.CanvasGroup>()!;

        Header.m_DebugButton.OnClick.Invoke();
        Assert.True(Header.m_DebugRoot.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Header.m_ChangeCameraBtn.OnClick.Invoke();
        Assert.False(Header.m_DebugRoot.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(CameraManager.E_CAMERA_STATE.ChaseNear, CameraManager.GetInstance()!.GetState());

        Header.m_DebugButton.OnClick.Invoke();
        Header.m_DebugVisibleButton.OnClick.Invoke();
        Assert.False(Header.m_DebugRoot.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0f, openButtonGroup().Alpha);
        // The same button works as a switch: the first click fades the opening button out to alpha
        // 0, the second brings it back to 1.
        Header.m_DebugVisibleButton.OnClick.Invoke();
        Assert.Equal(1f, openButtonGroup().Alpha);

        // The saved stage was 5, so finding 1 here shows that the move reset both the saved and
        // the current stage.
        Header.m_MoveToDebugStageBtn.OnClick.Invoke();
        game.Step();
        Assert.True(DebugManager.GetInstance()!.m_IsUsingDebugStage);
        Assert.Equal(1, ScreenGame.UserData.GetStageNum());
        Assert.Equal(1, ScreenGame.Battle.GetCurStageNum());
    }
}
