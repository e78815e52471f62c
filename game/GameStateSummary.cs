using Engine;
using Engine.Services;
using VelmoLibrary;

namespace Game;

/// <summary>
/// One line of what the game shows now, as words a script can check: the screens up, the battle's state, the player
/// and its slash, the fever and its waves, what was cut and whether an advert covers the window. A run logs it after
/// its last frame (a window run's screenshot), so CI can tell a screenshot of the wrong moment from the right one.
/// </summary>
public static class GameStateSummary
{

    public static string Describe(World world)
    {
        var battle = BattleManager.GetInstance();
        if (battle == null || GameManager.GetInstance() is not { IsStarted: true }) return $"State at frame {world.Clock.FrameCount}: game=not-started";
        var ui = UiSystem.GetInstance();
        var screens = new UiObject?[] { ui?.GetUiObject<UiHome>(), ui?.GetUiObject<UiBattle>(), ui?.GetUiObject<UiResultClear>(), ui?.GetUiObject<UiResultGameOver>() }
            .Where(s => s != null && s.IsActive()).Select(s => s!.GetType().Name);
        var player = CharacterManager.GetInstance()?.GetPlayer();
        string playerState = player == null ? "none" : player.GetIsDead() ? "dead" : "alive";
        int waves = world.FindComponents<SkillCommon>().Length;
        // a cut renames its target "(cut1)" and names the new half "(cut2)"; the names before that say what was cut
        var cut = world.AllEntities().Select(e => e.Name).Where(n => n.Contains("(cut", StringComparison.Ordinal))
            .Select(n => n[..n.IndexOf("(cut", StringComparison.Ordinal)].Replace(' ', '_')).Distinct().Order(StringComparer.Ordinal).ToList();
        return $"State at frame {world.Clock.FrameCount}: screens={Join(screens)} state={battle.GetGameState()} stage={battle.m_CurStageNum}"
            + $" player={playerState} slash={(player is { m_IsAttacking: true } ? "on" : "off")} fever={(player is { m_FeverTimer: > 0f } ? "on" : "off")} waves={waves}"
            + $" cut={Join(cut)} advert={(LocalAdService.IsOverlayShowing ? "on" : "off")}";
    }

    private static string Join(IEnumerable<string> names)
    {
        var text = string.Join(",", names);
        return text.Length == 0 ? "none" : text;
    }
}
