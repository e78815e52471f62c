using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Content;

/// <summary>
/// What the chase camera shows while each stage is played through: the swordsman is never hidden behind the stage's
/// props and gates, the enemies near him stay in the picture, and he is drawn large enough to read.
/// </summary>
public sealed class CameraViewTests
{
    public static TheoryData<int> StageNumbers() => new(1, 2, 3, 4, 5, 6);

    private const float NEAR_ENEMY = 6f;

    [Theory]
    [MemberData(nameof(StageNumbers))]
    public void The_camera_keeps_the_player_in_sight_and_the_enemies_near_him_in_the_picture(int stageNum)
    {
        using var game = new BootedGame();
        game.Run(30);
        game.GoToStage(stageNum);
        var stage = StageManager.GetInstance()!.GetCurStage()!;
        var target = stage.m_IsBonusTarget?.Transform.Position;
        var goal = stage.Entity.Walk().FirstOrDefault(e => e.CompareTag(Player.GOAL_TAG))?.Transform.Position;
        game.StartBattle();

        int frames = 0, hidden = 0, nearFrames = 0, nearOut = 0;
        var hiders = new HashSet<string>();
        var sizes = new List<float>();
        bool Watch()
        {
            var player = game.Characters.GetPlayer()!;
            var camera = Camera.Main!;
            bool playing = game.Battle.GetGameState() == BattleManager.E_GAME_STATE.Battle && player.GetCharaState() == Character.E_CHARA_STATE.MOVE;
            if (playing)
            {
                frames++;
                var p = player.Transform.Position;
                var blockers = Hiders(stage, camera.Transform.Position, p + new Vector3(0f, 1.2f, 0f));
                if (blockers.Count > 0)
                {
                    hidden++;
                    hiders.UnionWith(blockers);
                }
                // the share of the screen's height that a body two units across takes, seen from the camera
                float distance = Vector3.Distance(camera.Transform.Position, p + new Vector3(0f, 1f, 0f));
                sizes.Add(2f / (2f * distance * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f)));
                var near = game.Characters.GetExistEnemyList().Where(e => Vector3.Distance(e.Transform.Position, p) < NEAR_ENEMY).ToList();
                if (near.Count > 0)
                {
                    nearFrames++;
                    if (near.Any(e => !OnScreen(camera, e.Transform.Position + new Vector3(0f, 1f, 0f)))) nearOut++;
                }
            }
            return game.Battle.GetGameState() == BattleManager.E_GAME_STATE.ResultWin
                || player.GetCharaState() == Character.E_CHARA_STATE.PLAYER_WARP || player.GetIsDead();
        }

        Func<Vector3?> aim = target != null ? () => target : goal != null ? () => goal + new Vector3(0f, 0f, 3f) : game.NearestEnemy;
        game.PlayUntil(Watch, aim, 60 * 90, reach: target != null ? 3.2f : goal != null ? 0f : 3f);

        Assert.True(frames > 120, $"only {frames} frames of play");
        Assert.True(hidden == 0, $"the player was hidden in {hidden} of {frames} frames, by {string.Join(", ", hiders)}");
        // the camera looks ahead: an enemy the player has run past leaves the bottom of the picture for a moment
        Assert.True(nearOut <= nearFrames / 10, $"an enemy within {NEAR_ENEMY} units was out of the picture in {nearOut} of {nearFrames} frames");
        // while the camera follows (it lags after a jump to the next spawn), the player reads larger than from the
        // chase anchor's old place (a tenth of the screen) and from the developer panel's near camera
        sizes.Sort();
        float typical = sizes[sizes.Count / 2];
        Assert.True(typical >= 0.12f, $"the player was drawn {typical:P1} of the screen's height");
    }

    private static bool OnScreen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return s.Z > 0f && s.X >= 0f && s.X <= Screen.Width && s.Y >= 0f && s.Y <= Screen.Height;
    }

    /// <summary>The stage's solid-looking things whose bounds cross the line of sight from the camera to the player's chest.</summary>
    private static List<string> Hiders(StageBase stage, Vector3 eye, Vector3 chest)
    {
        var names = new List<string>();
        foreach (var renderer in stage.Entity.GetComponentsInChildren<MeshRenderer>())
        {
            var e = renderer.Entity;
            // what moves with the fight: enemies, cut pieces, coins; and what is seen through
            if (e.GetComponentInParent<Enemy>() != null || e.GetComponentInParent<Coin>() != null || e.Name.Contains("(cut", StringComparison.Ordinal)) continue;
            if (renderer.SharedMaterials.All(m => m == null || m.Transparent || m.Additive)) continue;
            if (Crosses(renderer.Bounds, eye, chest)) names.Add(AuthoredContent.PathOf(e));
        }
        return names;
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box.</summary>
    private static bool Crosses(Bounds box, Vector3 a, Vector3 b)
    {
        float enter = 0f, leave = 1f;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = a[axis], delta = d[axis], min = box.Min[axis], max = box.Max[axis];
            if (MathF.Abs(delta) < 1e-6f)
            {
                if (start < min || start > max) return false;
                continue;
            }
            float t0 = (min - start) / delta, t1 = (max - start) / delta;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave) return false;
        }
        return true;
    }
}
