using System.Numerics;
using Engine;
using Engine.Physics;

namespace Game.Tests.Content;

/// <summary>
/// A player who drags and slashes in every direction, fast and slow, for two minutes on each stage, restarting the
/// stage whenever it ends: it must never leave the stage's playing area, except over an edge the stage means as one
/// (the bonus stage's open front).
/// </summary>
public sealed class EagerPlayerTests
{
    private const int FRAMES = 2 * 60 * 60;
    private const float FALLEN_Y = -1f;

    // a body stopped by a wall may dip into it for a step (a lunge step is about one unit) before it is pushed out
    private const float WALL_DIP = 1f;

    public static TheoryData<int> StageNumbers() => new(1, 2, 3, 4, 5, 6);

    [Theory]
    [MemberData(nameof(StageNumbers))]
    public void An_eager_player_never_falls_out_of_the_stage(int stageNum)
    {
        using var game = new BootedGame();
        game.Run(30);
        game.GoToStage(stageNum);
        var random = new Random(1000 + stageNum);
        var area = PlayingArea(StageManager.GetInstance()!.GetCurStage()!);
        var escapes = new List<string>();
        int restarts = 0, slashes = 0;
        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.35f);

        game.StartBattle();
        int frame = 0;
        while (frame < FRAMES && escapes.Count == 0)
        {
            // the first minute with the short lunge, the second with the long one, whose steps are the longest
            UserDataManager.GetInstance()!.SetMovePatternType(frame < FRAMES / 2 ? E_ATTACK_PATTERN_TYPE.IN_PLACE : E_ATTACK_PATTERN_TYPE.SLIDE);
            var player = game.Characters.GetPlayer()!;
            if (game.Battle.GetGameState() != BattleManager.E_GAME_STATE.Battle || player.GetIsDead())
            {
                // a lost, won or warped-out stage: start it again
                game.Release();
                game.GoToStage(stageNum);
                game.StartBattle();
                frame += 36;
                restarts++;
                continue;
            }

            // one gesture: a drag of some length in any direction, held for a while, then a release (a slash)
            float angle = random.NextSingle() * MathF.Tau;
            float length = 10f + random.NextSingle() * 230f;
            int hold = random.Next(4) == 0 ? 1 + random.Next(4) : 5 + random.Next(90);
            var to = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length;
            game.Press(centre);
            frame += Watch(game, 1, area, escapes);
            game.Move(to);
            frame += Watch(game, hold, area, escapes);
            game.Release();
            slashes++;
            // sometimes at once again (a fresh drag cancels the lunge), sometimes after the slash has played out
            frame += Watch(game, random.Next(3) == 0 ? 2 : 4 + random.Next(30), area, escapes);
        }

        Assert.True(escapes.Count == 0, $"stage {stageNum} after {frame} frames, {slashes} slashes, {restarts} restarts:\n{string.Join("\n", escapes)}");
        Assert.True(slashes > 100, $"only {slashes} slashes");
    }

    /// <summary>Steps the game, noting every frame in which the player stands outside the stage's area.</summary>
    private static int Watch(BootedGame game, int frames, Area area, List<string> escapes)
    {
        for (int i = 0; i < frames; i++)
        {
            game.Host.Step();
            var player = game.Characters.GetPlayer();
            if (player == null || !EngineObject.IsAlive(player)) continue;
            var p = player.Transform.Position;
            bool inside = p.X >= area.Min.X - WALL_DIP && p.X <= area.Max.X + WALL_DIP && p.Z >= area.Min.Y - WALL_DIP && p.Z <= area.Max.Y + WALL_DIP;
            bool fallen = p.Y < FALLEN_Y;
            bool meant = area.OpenFront is { } edge && p.Z > edge;
            if ((fallen || !inside) && !meant) escapes.Add($"frame {Time.FrameCount}: player at {p}, state {player.GetCharaState()}, outside {area}");
        }
        return frames;
    }

    /// <summary>The ground of the stage, and for a bonus stage the front edge past which its target falls.</summary>
    private static Area PlayingArea(StageBase stage)
    {
        var grounds = stage.Entity.GetComponentsInChildren<Collider>(true).Where(c => !c.IsTrigger && c.Entity.CompareTag(Character.GROUND_TAG)).ToList();
        var min = new Vector2(grounds.Min(g => g.Bounds.Min.X), grounds.Min(g => g.Bounds.Min.Z));
        var max = new Vector2(grounds.Max(g => g.Bounds.Max.X), grounds.Max(g => g.Bounds.Max.Z));
        float? front = stage.m_IsBonusStage ? max.Y : null;
        return new Area(min, max, front);
    }

    private readonly record struct Area(Vector2 Min, Vector2 Max, float? OpenFront);
}
