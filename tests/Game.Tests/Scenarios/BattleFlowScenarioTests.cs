using System.Numerics;
using Engine;
using static Game.BattleManager;

namespace Game.Tests.Scenarios;

public class BattleFlowScenarioTests
{
    [Fact]
    public void Three_waves_exterminated_from_the_home_touch_to_the_result_and_the_next_stage()
    {
        using var log = Log.Capture();
        try
        {
            using var game = new GameScene(GameScene.STAGE_WAVES);
            Assert.Equal(E_GAME_STATE.Home, game.State);
            game.Tap();
            Assert.Equal(E_GAME_STATE.Battle, game.State);
            Assert.Equal(["level_start"], game.EventNames);
            for (int wave = 0; wave < 3; wave++)
            {
                Assert.Equal(wave, game.Stage.m_CurWaveIndex);
                var spawn = new Vector3(0, 0, wave * GameScene.WAVE_SPACING);
                Assert.True(Vector3.Distance(spawn, game.Player.Transform.Position) < 1f, $"player at {game.Player.Transform.Position} in wave {wave}");
                var enemy = Assert.Single(game.Characters.GetWaveEnemyList());
                game.SlashUntil(() => enemy.CheckIsDead(), 8, $"the death of wave {wave}'s enemy");
                game.Frame(2);
            }
            Assert.Equal(Character.E_CHARA_STATE.PLAYER_WIN_WAIT, game.Player.GetCharaState());
            game.Until(() => game.State == E_GAME_STATE.ResultWin, 2f, "the win");
            Assert.Equal(["level_start", "level_succeed", "stage_clear"], game.EventNames);
            Assert.Equal(2, game.UserData.GetStageNum());
        }
        finally { File.WriteAllLines("/tmp/scen.log", log.Entries.Select(e => e.Level + " " + e.Message)); }
    }
}
