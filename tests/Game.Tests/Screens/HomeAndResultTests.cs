/*
 * Covers the way from home into a battle and from a result screen back to home. Touches and clicks
 * go through the real input path, and the tests then look at the battle state, the visible screens
 * and the transitions recorded since `Start`. Two tests also count the `level_start` analytics
 * events in the log, for which analytics has to be ready and the log capture open before the tap.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Screens;

public sealed class HomeAndResultTests
{
    private static readonly Vector2 ms_AnyPoint = new(400f, 300f);

    /// <summary>
    /// A battle started twice would show up as a second transition to the battle screen or a second
    /// `level_start` event, so both are counted after two further taps.
    /// </summary>
    [Fact]
    public void The_first_touch_on_home_starts_the_battle_once_and_later_touches_do_not()
    {
        using var game = new ScreenGame().Start();
        game.WaitForAnalytics();
        using var log = Log.Capture();

        game.Tap(ms_AnyPoint);

        Assert.Equal(BattleManager.E_GAME_STATE.Battle, ScreenGame.Battle.GetGameState());
        Assert.True(ScreenGame.Shown(ScreenGame.Screen<UiBattle>()));
        Assert.False(ScreenGame.Shown(ScreenGame.Screen<UiHome>()));
        Assert.True(ScreenGame.Shown(ScreenGame.Screen<UiHeader>()));

        game.Tap(ms_AnyPoint);
        game.Tap(new Vector2(10f, 900f));
        Assert.Equal(1, game.TransitionsShowing<UiBattle>());
        Assert.Single(log.Messages(LogLevel.Info), m => m.Contains("\"name\":\"level_start\""));
    }

    /// <summary>
    /// The tap lands on the centre of the coin image, so a header element under the finger must not
    /// keep the touch from home.
    /// </summary>
    [Fact]
    public void A_touch_on_a_button_of_the_header_counts_as_the_home_touch()
    {
        using var game = new ScreenGame().Start();
        var coin = ScreenGame.Screen<UiHeader>().m_CoinImageRect;

        game.Tap(coin.ScreenRect.Center);

        Assert.Equal(BattleManager.E_GAME_STATE.Battle, ScreenGame.Battle.GetGameState());
    }

    /// <summary>
    /// Home is shown again by two different routes before the one tap. If each showing added
    /// another touch listener without removing the last, that tap would start several battles.
    /// </summary>
    [Fact]
    public void Home_shown_again_without_a_touch_still_starts_only_one_battle()
    {
        using var game = new ScreenGame().Start();
        game.WaitForAnalytics();
        // a retry from home re-initialises the player (which clears the touch events) ...
        ScreenGame.Battle.RetryGame();
        game.Step();
        // ... a transition that shows home again does not
        ScreenGame.Ui.ExecuteTransition([typeof(UiHome)], [typeof(UiHome)]);
        game.Step();
        Assert.True(ScreenGame.Shown(ScreenGame.Screen<UiHome>()));
        using var log = Log.Capture();

        game.Tap(ms_AnyPoint);

        Assert.Equal(1, game.TransitionsShowing<UiBattle>());
        Assert.Single(log.Messages(LogLevel.Info), m => m.Contains("\"name\":\"level_start\""));
    }

    /// <summary>
    /// The click itself already puts the game state back to home, but the screens are checked one
    /// frame later, when the transition has been carried out. The state is read again then, to make
    /// sure the change of screens did not start a new battle.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_result_button_ends_the_battle_and_the_next_frame_shows_home_and_header_only(bool isWin)
    {
        using var game = new ScreenGame().Start();
        game.Tap(ms_AnyPoint);
        if (isWin) ScreenGame.Battle.StageClear(true);
        else ScreenGame.Battle.GameOver();
        game.Step();
        var clear = ScreenGame.Screen<UiResultClear>();
        var over = ScreenGame.Screen<UiResultGameOver>();
        Assert.Equal(isWin, ScreenGame.Shown(clear));
        Assert.Equal(!isWin, ScreenGame.Shown(over));

        game.Click(isWin ? clear.m_NextButton : over.m_RetryButton);
        Assert.Equal(BattleManager.E_GAME_STATE.Home, ScreenGame.Battle.GetGameState());
        game.Step();

        Assert.Equal(BattleManager.E_GAME_STATE.Home, ScreenGame.Battle.GetGameState());
        Assert.True(ScreenGame.Shown(ScreenGame.Screen<UiHome>()));
        Assert.True(ScreenGame.Shown(ScreenGame.Screen<UiHeader>()));
        Assert.False(ScreenGame.Shown(clear));
        Assert.False(ScreenGame.Shown(over));
        Assert.False(ScreenGame.Shown(ScreenGame.Screen<UiBattle>()));
        // a win moves on to the next stage, a loss plays the same one again
        Assert.Equal(isWin ? 2 : 1, ScreenGame.Battle.GetCurStageNum());
    }
}
