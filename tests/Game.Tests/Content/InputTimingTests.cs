using System.Numerics;
using Engine;
using static Game.InputManager;

namespace Game.Tests.Content;

/// <summary>A touch reaches the game in the frame in which the touch source reports it.</summary>
public sealed class InputTimingTests
{
    [Fact]
    public void A_press_and_a_move_reported_in_a_frame_are_seen_by_the_game_in_that_frame()
    {
        using var game = new BootedGame();
        game.Run(30);
        var input = InputManager.GetInstance()!;
        var at = new Vector2(270, 300);

        game.Touches.Press(0, at);
        game.Host.Step();
        // the home screen's one-shot touch has started the battle in this same frame
        Assert.True(input.GetIsInput());
        Assert.Equal(at, input.GetTouchPosition(TOUCH_POSITION_TYPE.START));
        Assert.NotEqual(BattleManager.E_GAME_STATE.Home, game.Battle.GetGameState());

        game.Touches.Move(0, at + new Vector2(0, 80));
        game.Host.Step();
        Assert.Equal(at + new Vector2(0, 80), input.GetTouchPosition(TOUCH_POSITION_TYPE.CURRENT));

        // a lifted touch is still listed, as ended, in its own frame; the game sees the end in the next
        game.Touches.Release(0);
        game.Host.Step();
        Assert.True(input.GetIsInput());
        game.Host.Step();
        Assert.False(input.GetIsInput());
    }
}
