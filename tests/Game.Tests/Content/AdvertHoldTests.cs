using System.Numerics;
using Engine;
using Engine.Services;
using static Game.BattleManager;

namespace Game.Tests.Content;

/// <summary>The placeholder advert over the real first scene: while it is up it holds the game as a phone does.</summary>
public sealed class AdvertHoldTests
{
    private static readonly Vector2 AdvertCentre = new(270, 480);

    /// <summary>Shows an interstitial as the end of a battle does, and steps until it is up.</summary>
    private static void ShowAdvert(BootedGame game)
    {
        Assert.True(game.Host.RunUntil(() => ServiceRegistry.Ads.IsInterstitialReady, 120), "no interstitial was loaded");
        AdManager.GetInstance()!.ShowInterstitial();
        Assert.True(game.Host.RunUntil(() => LocalAdService.IsOverlayShowing, 10), "the advert did not come up");
    }

    [Fact]
    public void A_tap_on_a_shown_advert_starts_nothing_and_the_first_touch_after_it_is_a_new_one()
    {
        using var game = new BootedGame(services: new ServiceSettings { AdOverlaySeconds = 60f });
        game.Run(30);
        ShowAdvert(game);
        var input = InputManager.GetInstance()!;

        // the tap that closes the advert: held down across the close and lifted afterwards
        game.Touches.Press(0, AdvertCentre);
        game.Host.Step();
        Assert.False(LocalAdService.IsOverlayShowing);
        game.Run(5);
        game.Touches.Release(0);
        game.Run(5);
        Assert.Equal(E_GAME_STATE.Home, game.Battle.GetGameState());
        Assert.False(input.GetIsInput());
        Assert.True(game.Log.Contains("Iron Source Interstitial ad :Clicked."));

        // the next touch is the home screen's one-shot touch
        game.Touches.Press(0, new Vector2(270, 300));
        game.Host.Step();
        Assert.NotEqual(E_GAME_STATE.Home, game.Battle.GetGameState());
        Assert.True(input.GetIsInput());
    }

    [Fact]
    public void While_an_advert_is_up_no_game_time_passes_nothing_moves_and_the_finger_that_closes_it_stays_away_from_the_game()
    {
        using var game = new BootedGame(services: new ServiceSettings { AdOverlaySeconds = 60f });
        game.Run(30);
        game.StartBattle();
        game.Run(30);
        Assert.Equal(E_GAME_STATE.Battle, game.Battle.GetGameState());
        ShowAdvert(game);

        var player = game.Characters.GetPlayer()!;
        var enemies = game.Characters.GetExistEnemyList();
        Assert.NotEmpty(enemies);
        string Now() => $"frame {Time.FrameCount}, {Time.TimeSinceStart} s, {Time.UnscaledTimeSinceStart} s unscaled, player at {player.Transform.Position}, "
            + $"enemies at {string.Join(" ", enemies.Select(e => e.Transform.Position))}";
        int frame = Time.FrameCount;
        var before = Now();
        game.Run(30);
        Assert.True(LocalAdService.IsOverlayShowing);
        Assert.Equal(before, Now());

        // the finger that closes it goes on to drag as if to run: the game, running again, does not see it
        var input = InputManager.GetInstance()!;
        int slashes = player.m_AttackCount;
        game.Touches.Press(0, AdvertCentre);
        game.Host.Step();
        Assert.False(LocalAdService.IsOverlayShowing);
        game.Touches.Move(0, AdvertCentre + new Vector2(0, 120));
        game.Run(20);
        Assert.True(Time.FrameCount > frame);
        Assert.False(input.GetIsInput());
        game.Touches.Release(0);
        game.Run(3);
        Assert.False(input.GetIsInput());
        Assert.Equal(slashes, player.m_AttackCount); // its lift was no slash either

        game.Touches.Press(0, new Vector2(270, 300));
        game.Host.Step();
        Assert.True(input.GetIsInput());
    }
}
