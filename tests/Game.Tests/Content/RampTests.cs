namespace Game.Tests.Content;

/// <summary>
/// The first stages climb in difficulty for a competent player (the aiming player, with a human's pauses and
/// wavering aim): the first is nearly always won, the second usually, and it asks more of the player.
/// </summary>
public sealed class RampTests
{
    private const int RUNS = 8;

    private static (int Wins, float Seconds) Play(int stageNum)
    {
        int wins = 0;
        float seconds = 0f;
        for (int seed = 0; seed < RUNS; seed++)
        {
            using var game = new BootedGame();
            game.Run(30);
            game.GoToStage(stageNum);
            game.StartBattle();
            var (won, time) = new AimingPlayer(game, seed).Play();
            if (!won) continue;
            wins++;
            seconds += time;
        }
        return (wins, wins == 0 ? 0f : seconds / wins);
    }

    [Fact]
    public void The_first_two_stages_are_a_ramp_for_a_competent_player()
    {
        var first = Play(1);
        var second = Play(2);

        Assert.True(first.Wins >= RUNS - 1, $"stage 1 was won {first.Wins} times in {RUNS}");
        Assert.True(second.Wins >= RUNS * 5 / 8, $"stage 2 was won {second.Wins} times in {RUNS}");
        Assert.True(second.Wins <= first.Wins, $"stage 2 ({second.Wins} wins) is easier than stage 1 ({first.Wins})");
        Assert.True(second.Seconds > first.Seconds, $"stage 2 takes {second.Seconds:0.0} s, stage 1 {first.Seconds:0.0} s");
    }

    [Theory]
    // the opening waves: one enemy on the first stage, never three at once on the second
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void The_first_stages_open_with_few_enemies(int stageIndex, int most)
    {
        var stage = AuthoredContent.Stages(AuthoredContent.NewLoader())[stageIndex];
        Assert.InRange(stage.m_WaveList[0].GetComponentsInChildren<Enemy>(true).Length, 1, most);
    }
}
