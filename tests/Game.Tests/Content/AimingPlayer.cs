using System.Numerics;
using Engine;

namespace Game.Tests.Content;

/// <summary>
/// A competent player with a human's hands: it runs at the nearest enemy of the wave (or a goal), lets go to slash
/// once within reach and facing it, and takes a moment between gestures; its aim wavers by a few degrees.
/// </summary>
internal sealed class AimingPlayer(BootedGame game, int seed)
{
    private readonly Random m_Random = new(seed);

    /// <summary>Called after every frame it plays, with the frame count so far.</summary>
    public Action<int>? OnFrame { get; set; }

    /// <summary>Plays from the start of the battle until it is won or lost; true for a win, and the seconds it took.</summary>
    public (bool Won, float Seconds) Play(int maxFrames = 60 * 120, Func<Vector3?>? goal = null)
    {
        var start = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.3f);
        bool holding = false;
        int wait = 0, frames = 0;
        float aim = 0f, reach = 3f;
        for (; frames < maxFrames; frames++)
        {
            var state = game.Battle.GetGameState();
            var player = game.Characters.GetPlayer()!;
            if (state is BattleManager.E_GAME_STATE.ResultWin or BattleManager.E_GAME_STATE.ResultLose || player.GetIsDead()
                || player.GetCharaState() is Character.E_CHARA_STATE.PLAYER_WARP or Character.E_CHARA_STATE.PLAYER_WIN_WAIT)
            {
                break;
            }
            var bullet = BootedGame.IncomingBullet(player.Transform.Position);
            var target = bullet ?? goal?.Invoke() ?? game.NearestEnemy();
            if (wait > 0)
            {
                wait--;
            }
            else if (target is { } t)
            {
                var d = t - player.Transform.Position;
                var flat = new Vector2(d.X, d.Z);
                if (!holding)
                {
                    game.Press(start);
                    holding = true;
                    aim = (m_Random.NextSingle() - 0.5f) * 0.5f;
                    reach = 2.2f + m_Random.NextSingle() * 1.8f;
                }
                else if (flat.Length() > (bullet != null ? BootedGame.BULLET_REACH : reach) || !Faces(player, flat))
                {
                    game.Move(start + Rotate(BootedGame.Steer(player.Transform.Position, flat), aim) * 120f);
                }
                else
                {
                    game.Release();
                    holding = false;
                    wait = 28 + m_Random.Next(20);
                }
            }
            else if (holding)
            {
                game.Release();
                holding = false;
            }
            game.Host.Step();
            OnFrame?.Invoke(frames);
        }
        if (holding) game.Release();
        bool won = game.Battle.GetGameState() == BattleManager.E_GAME_STATE.ResultWin
            || game.Characters.GetPlayer()!.GetCharaState() is Character.E_CHARA_STATE.PLAYER_WARP or Character.E_CHARA_STATE.PLAYER_WIN_WAIT or Character.E_CHARA_STATE.PLAYER_WIN;
        return (won, frames / 60f);
    }

    private static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private static bool Faces(Player player, Vector2 flat)
    {
        var forward = player.GetViewModelTransform().Forward;
        var facing = new Vector2(forward.X, forward.Z);
        return flat.LengthSquared() < 1e-6f || facing.LengthSquared() < 1e-6f || Vector2.Dot(Vector2.Normalize(facing), Vector2.Normalize(flat)) > 0.8f;
    }
}
