/*
 * Plays out an enemy's life in a battle scene: approach, attack, cuts, death, coin and
 * disappearance, plus the hinge tool and the cutting of a plain object. Battle() builds a
 * GameScene on the goal stage, presses the home screen and hands back the scene with its one
 * enemy. The tests then set up a situation by hand, let the scene run by frames or seconds, and
 * read states, animator flags, physics bodies and saved coins. The caller owns the scene; the
 * variables named _ and __ that hold it exist to dispose it at the end of the test.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Storage;
using Game.Tests.Scenarios;
using static Game.Character;

namespace Game.Tests.Characters;

public class EnemyTests
{
    /// <summary>A battle on the goal stage, the finger held still at the spawn point, and its one enemy.</summary>
    private static (GameScene Game, Enemy Enemy) Battle(int coins = 0)
    {
        var game = new GameScene(GameScene.STAGE_GOAL, coins);
        game.PressHome();
        // Assert.Single both fetches the enemy and fails the test if the stage's wave ever holds
        // more or fewer than one.
        return (game, Assert.Single(game.Characters.GetWaveEnemyList()));
    }

    /// <summary>
    /// The limit is inclusive: at exactly 20 the enemy walks, at 20.01 it stands. It stays in MOVE
    /// either way, so the state alone doesn't tell whether it is walking.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(20.01f, false)]
    public void An_enemy_approaches_a_player_within_twenty(float distance, bool approaches)
    {
        var (game, enemy) = Battle();
        using var _ = game;
        var player = game.Player.Transform.Position;
        // The enemy stands on the player's +z side, so coming closer shows as a smaller z.
        var start = new Vector3(player.X, 0, player.Z + distance);
        enemy.Transform.Position = start;
        game.Frame(2); // at least one physics step
        Assert.Equal(approaches, enemy.Transform.Position.Z < start.Z);
        Assert.Equal(approaches, enemy.m_Animator!.GetBool("IsWalk"));
        Assert.Equal(E_CHARA_STATE.MOVE, enemy.GetCharaState());
    }

    [Fact]
    public void An_enemy_that_does_not_approach_still_turns_and_attacks()
    {
        var (game, enemy) = Battle();
        using var _ = game;
        enemy.SetMovePattern(E_ENEMY_MOVE_PATTERN.ApproachFromBehind);
        // Six units is beyond attack reach, so with this pattern nothing may change the position,
        // and it is compared exactly. At four units, further down, the attack starts.
        var start = game.Player.Transform.Position + new Vector3(6, 0, 0);
        enemy.Transform.Position = start;
        game.Frame(3);
        Assert.Equal(start, enemy.Transform.Position);
        Assert.False(enemy.m_Animator!.GetBool("IsWalk"));
        enemy.Transform.Position = game.Player.Transform.Position + new Vector3(4, 0, 0);
        game.Frame(2);
        Assert.Equal(E_CHARA_STATE.FIGHT, enemy.GetCharaState());
        // The enemy is on the player's +x side, so looking at the player means looking along -x.
        Assert.True(Vector3.Distance(-Vector3.UnitX, enemy.Transform.Forward) < 1e-3f); // facing the player
    }

    /// <summary>
    /// Both rows start the swing from 4 units. The distance is changed while it runs, so 4.9 kills
    /// and 5.1 misses only if the reach is measured at the end of the swing, not at its start.
    /// </summary>
    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(5.1f, false)]
    public void The_attack_lands_only_on_a_player_within_five_at_its_end(float distanceAtEnd, bool kills)
    {
        var (game, enemy) = Battle();
        using var _ = game;
        var player = game.Player.Transform.Position;
        enemy.Transform.Position = player + new Vector3(0, 0, 4);
        game.Frame(2);
        Assert.Equal(E_CHARA_STATE.FIGHT, enemy.GetCharaState());

        // the player steps back (or not) during the swing
        enemy.Transform.Position = player + new Vector3(0, 0, distanceAtEnd);
        // The extra 0.1 s carries the scene past the end of the swing, where the hit is decided.
        game.Seconds(GameScene.ENEMY_ATTACK_LENGTH + 0.1f);
        Assert.Equal(kills, game.Player.GetIsDead());
        if (!kills) Assert.NotEqual(BattleManager.E_GAME_STATE.ResultLose, game.State);
    }

    [Fact]
    public void An_enemy_dies_at_its_last_cut_drops_one_coin_and_vanishes_part_by_part()
    {
        var (game, enemy) = Battle(coins: 10);
        using var _ = game;
        enemy.Transform.Position = game.Player.Transform.Position + new Vector3(0, 0, 15); // out of reach, in range
        game.Frame();
        var part = enemy.Entity.Transform.GetChild(0).Entity;
        int deaths = 0;
        game.Characters.m_OnEnemyDeath = () => deaths++;

        // Makes one cut fewer than the enemy has lives: with 3 lives, cuts 1 and 2 leave 2 and 1.
        // The normal changes with the counter, so no two cuts through the part share a plane.
        for (int cut = 1; cut < enemy.m_DefaultLife; cut++)
        {
            var at = part.Transform.Position;
            Assert.NotNull(game.Characters.CharacterCut(part, Vector3.Normalize(new Vector3(1, cut, 0)), at));
            Assert.Equal(enemy.m_DefaultLife - cut, enemy.m_Life);
            Assert.False(enemy.CheckIsDead());
            Assert.All(enemy.Entity.GetComponentsInChildren<Rigidbody>(), b => Assert.True(b.IsKinematic)); // pieces stay in place
        }
        Assert.Contains(Definition.VIBE_TIME_CUT, game.Vibrator.Recent);
        // This cut takes the last life, so the death and all that follows from it must happen
        // within the call; no frame runs before the asserts.
        game.Characters.CharacterCut(part, Vector3.UnitZ, part.Transform.Position);
        Assert.Equal(E_CHARA_STATE.DYING, enemy.GetCharaState());
        Assert.True(enemy.CheckIsDead());
        Assert.Equal(1, deaths);
        var bodies = enemy.Entity.GetComponentsInChildren<Rigidbody>();
        // As many cuts as lives leave one body more than that: three cuts would leave four.
        Assert.Equal(enemy.m_DefaultLife + 1, bodies.Length);
        Assert.All(bodies, b => Assert.False(b.IsKinematic)); // the pieces fall
        // The coin is already marked as got when it drops, so touching it can't collect it again,
        // though the saved count rises later.
        var coin = Assert.Single(game.Stage.Entity.GetComponentsInChildren<Coin>());
        Assert.True(coin.m_IsGot);

        // a second death, even by cutting a fallen piece, drops nothing more
        enemy.Death();
        game.Characters.CharacterCut(part, Vector3.UnitX, part.Transform.Position);
        game.Battle.ChangeGameState(BattleManager.E_GAME_STATE.Battle); // the battle starts the wave's enemies again
        Assert.Equal(E_CHARA_STATE.DYING, enemy.GetCharaState());
        // Inactive coins are included, so a second coin that was dropped and hidden would still be
        // found.
        Assert.Single(game.Stage.Entity.GetComponentsInChildren<Coin>(includeInactive: true));
        Assert.Equal(1, deaths);

        // the coin counts at the end of its pick-up
        Assert.Equal(10, Preferences.GetInt(UserDataManager.USER_COIN_COUNT, 0));
        game.Seconds(GameScene.COIN_PICK_LENGTH + 0.05f);
        Assert.Equal(11, Preferences.GetInt(UserDataManager.USER_COIN_COUNT, 0));
        Assert.False(coin.Entity.ActiveSelf);
        Assert.Contains(Definition.VIBE_TIME_GET_COIN, game.Vibrator.Recent);

        // three seconds later the parts vanish one by one, then the enemy
        game.Until(() => enemy.GetCharaState() == E_CHARA_STATE.DEAD, 3.5f, "the end of the collapse");
        game.Until(() => !enemy.Entity.ActiveSelf, 0.5f, "the enemy to vanish");
        // The array was taken at the death, so it still reaches the parts now that they are
        // inactive.
        Assert.All(bodies, b => Assert.False(b.Entity.ActiveSelf));
    }

    [Fact]
    public void The_bone_collider_tool_hinges_every_rendered_part_which_then_hangs_on_its_hinge()
    {
        var (game, enemy) = Battle();
        using var _ = game;
        using var log = Log.Capture();
        var parts = enemy.Entity.Walk().Where(e => e.GetComponent<Engine.Rendering.MeshRenderer>() != null).ToArray();
        // ToArray fixes both lists before the tool runs. A lazy query would be evaluated again
        // after the colliders are gone and find nothing, and Assert.All passes on an empty
        // sequence.
        var others = enemy.Entity.Walk().Where(e => e.GetComponent<Engine.Rendering.MeshRenderer>() == null && e.GetComponent<Collider>() != null).ToArray();
        Assert.NotEmpty(parts);

        enemy.RemoveBoneCollider();
        // The second call checks that repeating the tool adds no second body or hinge to a part.
        enemy.RemoveBoneCollider();

        Assert.All(parts, p => Assert.Single(p.GetComponents<Rigidbody>()));
        Assert.All(parts, p => Assert.Single(p.GetComponents<HingeJoint>()));
        Assert.All(others, o => Assert.Null(o.GetComponent<Collider>()));
        Assert.All(others, o => Assert.True(log.Contains(o.Name + "'s collider is removed.")));

        // once the parts are loose they swing on their hinges instead of falling apart
        var pivots = parts.Select(p => p.Transform.Position).ToArray();
        // The death is what frees the parts; the pivots were read just before it, as the places
        // they must keep.
        enemy.Death();
        game.Seconds(2f);
        Assert.All(parts, p => Assert.True(p.GetComponent<HingeJoint>()!.IsHolding));
        for (int i = 0; i < parts.Length; i++)
        {
            Assert.True(Vector3.Distance(pivots[i], parts[i].Transform.Position) < 0.05f, $"{parts[i].Name} stays on its hinge");
        }
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_coin_touched_by_the_player_is_collected_once()
    {
        var (game, _) = Battle(coins: 2);
        using var __ = game;
        // The coin appears one unit above the player's origin, and its pick-up has to start from
        // that contact, without any cut or death.
        var coin = EngineObject.Instantiate(game.EnemyTemplate.m_GetCoinPrefab!, game.Player.Transform.Position + new Vector3(0, 1, 0), Quaternion.Identity);
        game.Frame(2);
        Assert.True(coin.m_IsGot);
        game.Seconds(GameScene.COIN_PICK_LENGTH + 0.1f);
        // Two coins at the start plus one make three, both in the saved preference and in the
        // running count.
        Assert.Equal(3, Preferences.GetInt(UserDataManager.USER_COIN_COUNT, 0));
        Assert.Equal(3, game.UserData.GetCoinCount());
    }

    [Fact]
    public void A_cut_target_without_a_body_gets_a_default_falling_body_for_both_halves()
    {
        // Capturing starts before the scene is built, so the log covers the whole test.
        using var log = Log.Capture();
        var (game, _) = Battle();
        using var __ = game;
        // The crate has the cuttable tag and mesh but no Rigidbody, so the cut has no body
        // settings to pass on to its halves.
        var crate = new Entity("Crate") { Tag = Definition.CUTTABLE_MESH_TAG };
        crate.Transform.Position = new Vector3(0, 3, 8);
        var mesh = Engine.Rendering.MeshBuilders.Box(Vector3.One);
        crate.AddComponent<Engine.Rendering.MeshFilter>().SharedMesh = mesh;
        crate.AddComponent<Engine.Rendering.MeshRenderer>();
        crate.AddComponent<CuttableMesh>();
        game.Frame();

        var results = game.Characters.CharacterCut(crate, Vector3.UnitX, crate.Transform.Position);
        Assert.NotNull(results);
        Assert.True(log.Contains("has no physics body", LogLevel.Warning));
        foreach (var half in new[] { results.LeftResult.HalfObject, results.RightResult.HalfObject })
        {
            var body = half.GetComponent<Rigidbody>();
            Assert.NotNull(body);
            Assert.False(body.IsKinematic);
        }
        game.Seconds(0.5f);
        // The crate was cut at y = 3, so a lower half shows that gravity really acts on the
        // default body.
        Assert.True(results.RightResult.HalfObject.Transform.Position.Y < 3f);
    }
}
