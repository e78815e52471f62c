using System.Numerics;
using Engine;
using Engine.UI;
using VelmoLibrary;
using static Game.BattleManager;

namespace Game.Tests.Content;

/// <summary>The header's developer panel over the real first scene, opened as --developer-panel opens it.</summary>
public sealed class DeveloperPanelTests
{
    private static UiHeader OpenPanel()
    {
        var header = UiSystem.GetInstance()!.GetUiObject<UiHeader>()!;
        header.m_DebugButton.OnClick.Invoke();
        Assert.True(header.m_DebugRoot.ActiveInHierarchy);
        return header;
    }

    private static Vector2 CentreOf(Component ui) => ((RectTransform)ui.Transform).ScreenRect.Center;

    private static void Tap(BootedGame game, Vector2 at)
    {
        game.Touches.Press(0, at);
        game.Run(2);
        game.Touches.Release(0);
        game.Run(3);
    }

    [Fact]
    public void A_tap_on_the_open_panel_is_the_panels_alone_it_starts_no_battle_and_the_panels_buttons_work()
    {
        using var game = new BootedGame();
        game.Run(30);
        var header = OpenPanel();
        var input = InputManager.GetInstance()!;

        Tap(game, CentreOf(header.m_DebugRoot.Transform.Find("Panel/Title")!));
        Assert.Equal(E_GAME_STATE.Home, game.Battle.GetGameState());
        Assert.False(input.GetIsInput());
        Assert.True(header.m_DebugRoot.ActiveSelf);

        // the near-chase camera button closes the panel, and its tap starts no battle either
        Tap(game, CentreOf(header.m_ChangeCameraBtn));
        Assert.False(header.m_DebugRoot.ActiveSelf);
        Assert.Equal(CameraManager.E_CAMERA_STATE.ChaseNear, CameraManager.GetInstance()!.GetState());
        Assert.Equal(E_GAME_STATE.Home, game.Battle.GetGameState());

        // with the panel closed the next tap is the home touch again
        Tap(game, new Vector2(270, 300));
        Assert.NotEqual(E_GAME_STATE.Home, game.Battle.GetGameState());
    }

    [Fact]
    public void In_battle_the_panel_draws_over_the_battle_screen_and_a_tap_on_it_slashes_no_one()
    {
        using var game = new BootedGame();
        game.Run(30);
        game.StartBattle();
        game.Run(30);
        var player = game.Characters.GetPlayer()!;
        var header = OpenPanel();
        var battle = UiSystem.GetInstance()!.GetUiObject<UiBattle>()!;

        // sibling order is drawing order: every SKILL label of the battle screen comes before the panel
        var drawOrder = battle.Transform.Parent!.Entity.Walk().ToList();
        var labels = battle.Entity.Walk().Where(e => e.GetComponent<Text>()?.Value == "SKILL").ToList();
        Assert.NotEmpty(labels);
        Assert.All(labels, label => Assert.True(drawOrder.IndexOf(label) < drawOrder.IndexOf(header.m_DebugRoot), $"{label.Name} draws over the panel"));

        int slashes = player.m_AttackCount;
        Tap(game, CentreOf(header.m_DebugRoot.Transform.Find("Panel/Title")!));
        Assert.Equal(slashes, player.m_AttackCount);
        Assert.Equal(E_GAME_STATE.Battle, game.Battle.GetGameState());
    }
}
