/*
 * Drives the battle screen directly through its setters and reads back the images, scales and
 * active flags it changes. Each test gets a fresh headless game from `InBattle`, which taps past
 * home and switches the player off, then calls one part of the screen and steps frames where an
 * animation or a click needs them. The caller owns the returned game and has to dispose it,
 * because it holds global state such as the time scale and the data path.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.Screens;

public sealed class BattleScreenTests
{
    /// <summary>The game in battle, with the player's per-frame values kept off the screen under test.</summary>
    private static (ScreenGame Game, UiBattle Screen) InBattle()
    {
        var game = new ScreenGame().Start();
        game.Tap(new Vector2(270f, 300f));
        var screen = ScreenGame.Screen<UiBattle>();
        Assert.True(ScreenGame.Shown(screen));
        CharacterManager.GetInstance()!.GetPlayer()!.Enabled = false;
        return (game, screen);
    }

    /// <summary>
    /// Reads the number as a player would see it: hidden digit objects are dropped and the rest
    /// joined in list order, so sprites `num_1` and `num_2` give "12". A wrong digit order
    /// therefore fails the comparison too.
    /// </summary>
    private static string ShownDigits(UiBattle screen)
        => string.Concat(screen.ComboNumList.Where(d => d.Entity.ActiveSelf).Select(d => d.GetComponent<Image>()!.Sprite!.Name.Replace("num_", "")));

    /// <summary>
    /// 9 and 10 sit on either side of the step from one digit to two. On a fresh screen the list
    /// grows to exactly the number of digits, so 1234567 makes seven objects.
    /// </summary>
    [Theory]
    [InlineData(9, "9")]
    [InlineData(10, "10")]
    [InlineData(12, "12")]
    [InlineData(1234567, "1234567")]
    public void Combo_counts_are_drawn_with_one_digit_image_each_most_significant_first(int combo, string digits)
    {
        var (game, screen) = InBattle();
        using var _ = game;

        screen.SetComboCount(combo);

        Assert.Equal(digits, ShownDigits(screen));
        Assert.Equal(digits.Length, screen.ComboNumList.Count);
        var first = (RectTransform)screen.ComboNumList[0].Transform;
        Assert.Same(screen.m_ComboNumRoot, first.Parent);
        Assert.Equal(new Vector2(124f, 172f), first.Size); // the digit sprite's native size
    }

    /// <summary>
    /// A zero makes no digits on a fresh screen, and later leaves the last number standing instead
    /// of clearing it.
    /// </summary>
    [Fact]
    public void Digit_objects_are_reused_hidden_and_left_alone_by_a_combo_of_zero()
    {
        var (game, screen) = InBattle();
        using var _ = game;

        screen.SetComboCount(0);
        Assert.Empty(screen.ComboNumList);
        screen.SetComboCount(7);
        screen.SetComboCount(12);
        // 7 made the first object and 12 added a second. This copy lets the test show that 3
        // reuses the first and only hides the second, with nothing created or removed.
        var made = screen.ComboNumList.ToArray();
        screen.SetComboCount(3);
        Assert.Equal("3", ShownDigits(screen));
        Assert.Equal(made, screen.ComboNumList);
        Assert.False(made[1].Entity.ActiveSelf);
        screen.SetComboCount(0);
        Assert.Equal("3", ShownDigits(screen));
    }

    /// <summary>
    /// Seven frames at 60 fps are about 0.117 s, just past the tenth of a second the punch takes.
    /// The start sets all three axes to 0.5, but the spring brings back only x and y, so z is
    /// expected to stay at 0.5.
    /// </summary>
    [Fact]
    public void The_combo_punch_starts_at_half_size_and_springs_to_full_size_in_a_tenth_of_a_second()
    {
        var (game, screen) = InBattle();
        using var _ = game;

        screen.ComboPunchScale();
        Assert.Equal(new Vector3(0.5f), screen.m_ComboTextRoot.Transform.LocalScale);
        game.Step(7);

        Assert.Equal(new Vector3(1f, 1f, 0.5f), screen.m_ComboTextRoot.Transform.LocalScale);
    }

    /// <summary>
    /// The cast comes before the division; in whole numbers 7 / 20 would be 0 instead of 0.35. Both
    /// the gauge and the button are filled by the one call, whichever of them is on show.
    /// </summary>
    [Theory]
    [InlineData(0, 20)]
    [InlineData(7, 20)]
    [InlineData(19, 20)]
    [InlineData(20, 20)]
    public void The_skill_fills_take_the_ratio_of_points_as_a_fraction(int points, int needed)
    {
        var (game, screen) = InBattle();
        using var _ = game;

        screen.SetSkillGauge((float)points / needed);

        Assert.Equal((float)points / needed, screen.m_SkillGaugeFillImage.FillAmount, 5);
        Assert.Equal((float)points / needed, screen.m_SkillButtonFillImage.FillAmount, 5);
    }

    /// <summary>
    /// The glows depend on whether any fever is left, not on how much: they stay on at 0.25 and go
    /// off only at 0. The same call fills both the gauge's and the button's fever image.
    /// </summary>
    [Fact]
    public void Fever_shows_the_glows_and_sparkles_while_time_is_left_and_hides_them_when_it_runs_out()
    {
        var (game, screen) = InBattle();
        using var _ = game;
        Entity[] glows = [screen.m_SkillGaugeFillLightImage.Entity, screen.m_UiParticleGaugeFull, screen.m_SkillButtonLightImage.Entity];

        screen.SetSkillFeverGauge(1f);
        Assert.All(glows, g => Assert.True(g.ActiveSelf));
        screen.SetSkillFeverGauge(0.25f);
        Assert.Equal(0.25f, screen.m_SkillGaugeFeverFillImage.FillAmount);
        Assert.Equal(0.25f, screen.m_SkillButtonFeverFillImage.FillAmount);
        Assert.All(glows, g => Assert.True(g.ActiveSelf));
        screen.SetSkillFeverGauge(0f);
        Assert.All(glows, g => Assert.False(g.ActiveSelf));
    }

    /// <summary>
    /// The two roots are switched separately, so a value that is neither AUTO nor BUTTON, such as 2
    /// here, hides both.
    /// </summary>
    [Theory]
    [InlineData(E_SKILL_TRIGGER_TYPE.AUTO, true, false)]
    [InlineData(E_SKILL_TRIGGER_TYPE.BUTTON, false, true)]
    [InlineData((E_SKILL_TRIGGER_TYPE)2, false, false)]
    public void The_trigger_type_chooses_the_gauge_or_the_button(E_SKILL_TRIGGER_TYPE type, bool gauge, bool button)
    {
        var (game, screen) = InBattle();
        using var _ = game;

        screen.SetSkillGaugeType(type);

        Assert.Equal(gauge, screen.m_SkillGaugeRoot.ActiveSelf);
        Assert.Equal(button, screen.m_SkillButtonRoot.ActiveSelf);
    }

    /// <summary>
    /// The first click runs with a null handler and must pass quietly. The handler is assigned
    /// afterwards and still gets called, so the screen has to read the field when the click comes,
    /// not keep an earlier copy.
    /// </summary>
    [Fact]
    public void The_skill_button_calls_the_handler_set_at_click_time_and_nothing_before()
    {
        var (game, screen) = InBattle();
        using var _ = game;
        screen.SetSkillGaugeType(E_SKILL_TRIGGER_TYPE.BUTTON);
        screen.m_OnSkillButtonTapped = null;
        game.Click(screen.m_SkillButton);

        int taps = 0;
        screen.m_OnSkillButtonTapped = () => taps++;
        game.Click(screen.m_SkillButton);

        Assert.Equal(1, taps);
    }

    /// <summary>
    /// 20 frames are about a third of a second, by when the fade-in must be nearly done. After 110
    /// frames, about 1.8 s, the banner must have switched itself off.
    /// </summary>
    [Fact]
    public void The_next_wave_banner_appears_then_goes_away()
    {
        var (game, screen) = InBattle();
        using var _ = game;
        var banner = screen.Transform.Find("NextWave")!.Entity;
        Assert.False(banner.ActiveSelf);

        screen.ShowNext();
        game.Step(20);
        Assert.True(banner.ActiveInHierarchy);
        Assert.True(banner.GetComponent<CanvasGroup>()!.Alpha > 0.9f);
        game.Step(90);

        Assert.False(banner.ActiveSelf);
    }

    /// <summary>
    /// The screen object is kept from one battle to the next, so the old fills and effects would
    /// still be visible if showing it did not reset them.
    /// </summary>
    [Fact]
    public void Showing_the_screen_for_a_new_battle_empties_the_skill_fills_and_hides_the_speed_lines_and_sparkles()
    {
        var (game, screen) = InBattle();
        using var _ = game;
        screen.SetSkillGauge(0.8f);
        screen.SetSkillFeverGauge(0.5f);
        screen.SetSpeedEffectVisible(true);
        // Ending and retrying the battle leads back to home, and the tap below then shows the
        // battle screen a second time. The steps between let the requested transitions run.
        ScreenGame.Battle.GameOver();
        game.Step();
        ScreenGame.Battle.RetryGame();
        game.Step();

        game.Tap(new Vector2(270f, 300f));

        Assert.True(ScreenGame.Shown(screen));
        Assert.Equal(0f, screen.m_SkillGaugeFillImage.FillAmount);
        Assert.Equal(0f, screen.m_SkillButtonFillImage.FillAmount);
        Assert.False(screen.m_SpeedEffect.ActiveSelf);
        Assert.False(screen.m_UiParticleGaugeFull.ActiveSelf);
    }
}
