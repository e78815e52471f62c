/*
 * Checks the game's content from two directions. The tests that use m_Loader load stages,
 * characters, the skill and materials, then assert the layers, colliders, anchors and animator
 * events they carry. The tests whose names begin with "The rules catch" load nothing: they build a
 * faulty stage from detached entities and assert that ContentRules reports each fault.
 * ContentRules answers with text problems instead of throwing, so a content test can list them all
 * in one failure message. xUnit creates a new instance for each test case, so m_Host and m_Loader
 * are not shared between cases.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Mode = Engine.Animation.AnimatorConditionMode;

namespace Game.Tests.Content;

/// <summary>Every authored stage and template, read by the real loader and held to the rules the game's code relies on.</summary>
public sealed class ContentValidatorTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the host exists before the loader is created.
    /// Keep it first.
    /// </summary>
    private readonly HeadlessHost m_Host = new();
    private readonly ContentLoader m_Loader = AuthoredContent.NewLoader();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// One row per path makes each template its own test case, so a file that fails to load doesn't
    /// hide the result of the others.
    /// </summary>
    public static TheoryData<string> Templates() => new(AuthoredContent.TemplatePaths());

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_template_loads(string path)
    {
        var template = m_Loader.LoadTemplate(path);
        Assert.False(string.IsNullOrEmpty(template.Name));
    }

    [Fact]
    public void The_stage_list_is_one_block_of_six_with_a_harder_sixth_a_goal_stage_and_a_bonus_stage()
    {
        var list = m_Loader.LoadAsset<StageListInfo>("Stages/StageList");
        // Six is a lower bound: a longer list passes, but the difficulty comparison below looks
        // only at the first six stages.
        Assert.True(list.m_StageInfoList.Count >= 6);
        Assert.All(list.m_StageInfoList, info => Assert.NotNull(info.m_Prefab));
        var stages = AuthoredContent.Stages(m_Loader);
        Assert.Contains(stages, s => s.m_ClearType == E_STAGE_CLEAR_TYPE.ArrivedGoal);
        Assert.Contains(stages, s => s.m_IsBonusStage);

        // Passing true counts enemies on inactive entities as well, so waves that start switched
        // off still add to the total. A stage with no enemies sums to 0.
        static int Lives(StageBase s) => s.Entity.GetComponentsInChildren<Enemy>(true).Sum(e => e.m_DefaultLife);
        var boss = stages[5];
        Assert.False(boss.m_IsBonusStage);
        // The comparison is strict and made against each of the first five in turn: if the sixth
        // stage totals 12 lives, an earlier one with 12 fails just as one with 15 does.
        Assert.All(stages.Take(5), s => Assert.True(Lives(boss) > Lives(s), $"{boss.Entity.Name} should be harder than {s.Entity.Name}"));
    }

    [Fact]
    public void Every_stage_keeps_the_rules()
    {
        // Problems from all the stages are gathered before the assertion, so one run names them
        // all instead of stopping at the first bad stage.
        var problems = AuthoredContent.Stages(m_Loader).SelectMany(ContentRules.CheckStage).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_rules_catch_the_faults_that_stall_or_break_a_stage()
    {
        // Builds one stage with several independent faults: a wave with no enemy and no matching
        // spawn point, no ground, a goal stage without a goal, and a cuttable crate with a mesh
        // but neither body nor collider. The assertions below look for each message separately, so
        // one rule falling silent can't be covered by another.
        var stage = Entity.CreateDetached("Broken").AddComponent<StageBase>();
        var wave = Entity.CreateDetached("Wave0");
        wave.Transform.SetParent(stage.Transform, false);
        stage.m_WaveList.Add(wave);
        // The missing goal is a fault only because of this clear type, so the "Goal" assertion
        // below depends on this line.
        stage.m_ClearType = E_STAGE_CLEAR_TYPE.ArrivedGoal;
        var prop = Entity.CreateDetached("Crate");
        prop.Transform.SetParent(stage.Transform, false);
        prop.AddComponent<MeshFilter>().SharedMesh = MeshBuilders.Box(Vector3.One);
        prop.AddComponent<MeshRenderer>().SharedMaterials = [new Material("Wood")];
        prop.AddComponent<CuttableMesh>();

        var problems = string.Join("\n", ContentRules.CheckStage(stage));

        Assert.Contains("1 waves but 0 spawn points", problems);
        Assert.Contains("wave 0 (Wave0) has no enemy", problems);
        Assert.Contains("no collider tagged \"Ground\"", problems);
        Assert.Contains("without a trigger tagged \"Goal\"", problems);
        Assert.Contains("Broken/Crate: no physics body", problems);
        Assert.Contains("Broken/Crate: needs a convex mesh collider", problems);
    }

    [Fact]
    public void The_rules_catch_hazards_that_make_a_stage_unwinnable()
    {
        var stage = Entity.CreateDetached("Trapped").AddComponent<StageBase>();
        var ground = Entity.CreateDetached("Ground");
        ground.Transform.SetParent(stage.Transform, false);
        var box = ground.AddComponent<BoxCollider>();
        // With its centre at y -0.5 and a height of 1, the box has its top at y 0. It spans x from
        // -5 to 5 and z from 0 to 60, and the traps and the turret are placed against those edges.
        box.Size = new Vector3(10f, 1f, 60f);
        box.Center = new Vector3(0f, -0.5f, 30f);
        var spawn = Entity.CreateDetached("Spawn0");
        spawn.Transform.SetParent(stage.Transform, false);
        // The spawn point stays at the origin, so the first trap, centred at z 1.5 and 2 deep,
        // begins only 0.5 in front of it.
        stage.m_PlayerPosList.Add(spawn);
        void Trap(string name, float x, float z)
        {
            var trap = Entity.CreateDetached(name);
            trap.Transform.SetParent(stage.Transform, false);
            trap.Transform.LocalPosition = new Vector3(x, 0f, z);
            trap.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.7f, 2f);
            trap.AddComponent<HitPlayerKillObject>().m_IsEnable = true;
        }
        // one on the spawn point; a row of three across the track with a lane of 2 free at most; a lone one is fine
        Trap("OnSpawn", 0f, 1.5f);
        // Each trap is 2 wide, so the row covers x -4.5 to -2.5, -1 to 1 and 2.5 to 4.5. That
        // leaves gaps of 1.5 between traps and 0.5 at each edge of the ground. The lone trap
        // covers 1 to 3 and leaves 6 free on its left, so it must not be reported.
        Trap("RowA", -3.5f, 20f);
        Trap("RowB", 0f, 20f);
        Trap("RowC", 3.5f, 20f);
        Trap("Lone", 2f, 40f);
        var turret = Entity.CreateDetached("Turret");
        turret.Transform.SetParent(stage.Transform, false);
        // The ground ends at x 5, so the turret stands 4 units beyond its edge.
        turret.Transform.LocalPosition = new Vector3(9f, 0f, 30f);
        turret.AddComponent<ShootMachine>();

        // The ground colliders are handed in directly, which is why the ground entity in this test
        // needs no tag.
        var problems = string.Join("\n", ContentRules.CheckHazards(stage, [box]));

        Assert.Contains("Trapped/OnSpawn: a spike trap within", problems);
        Assert.Contains("Trapped/RowB: leaves no way past", problems);
        // Searches the joined text for the bare name, so a report of any kind about this trap
        // fails the test.
        Assert.DoesNotContain("Lone", problems);
        Assert.Contains("Trapped/Turret: a turret out of the player's reach", problems);
    }

    [Fact]
    public void The_rules_catch_a_side_left_open_or_walled_too_thin_for_a_lunge()
    {
        var stage = Entity.CreateDetached("Leaky").AddComponent<StageBase>();
        var ground = Entity.CreateDetached("Ground");
        ground.Tag = Character.GROUND_TAG;
        ground.Transform.SetParent(stage.Transform, false);
        var box = ground.AddComponent<BoxCollider>();
        // The ground spans x from -5 to 5 and z from 0 to 40 with its top at y 0. A wall closes a
        // side when it stands along one of these edges, so the wall numbers below follow from this
        // size.
        box.Size = new Vector3(10f, 1f, 40f);
        box.Center = new Vector3(0f, -0.5f, 20f);
        void Wall(string name, Vector3 centre, Vector3 size)
        {
            var wall = Entity.CreateDetached(name);
            wall.Transform.SetParent(stage.Transform, false);
            wall.Transform.LocalPosition = centre;
            wall.AddComponent<BoxCollider>().Size = size;
        }
        // a proper left wall, a rail for a right wall, a back wall that stops short, and no front wall
        Wall("Left", new Vector3(-7f, 10f, 20f), new Vector3(4f, 20f, 48f));
        // This rail covers its whole side, but it is only 0.5 thick and 1.6 high, so it must still
        // count as not closed.
        Wall("Right", new Vector3(5.25f, 0.8f, 20f), new Vector3(0.5f, 1.6f, 40f));
        // Covers x -5 to 1 of a ground that reaches 5, leaving 4 units open. The "walled up to 1"
        // expected below is that x where the wall stops.
        Wall("Back", new Vector3(-2f, 10f, -2f), new Vector3(6f, 20f, 4f));

        var problems = ContentRules.CheckWalls(stage, [box]);

        Assert.DoesNotContain(problems, p => p.Contains("the left side"));
        Assert.Contains(problems, p => p.Contains("the right side is not closed"));
        Assert.Contains(problems, p => p.Contains("the back side is not closed") && p.Contains("walled up to 1"));
        Assert.Contains(problems, p => p.Contains("the front side is not closed"));
        stage.m_IsBonusStage = true;
        // The walls have to be checked again here, because the earlier list was made before the
        // stage became a bonus stage. With the flag set, an open front is no longer reported.
        Assert.DoesNotContain(ContentRules.CheckWalls(stage, [box]), p => p.Contains("the front side"));
    }

    [Fact]
    public void Cut_faces_have_cap_materials_named_apart_from_each_other_and_from_every_surface()
    {
        var cap = m_Loader.LoadAsset<Material>("Materials/CutCap");
        var enemyCaps = new[] { "Characters/Enemy", "Characters/EnemyBoss" }.Select(p => m_Loader.LoadTemplate(p).GetComponent<Enemy>()!.m_CuttableMat).ToList();
        Assert.All(enemyCaps, m => Assert.NotNull(m));
        // Each enemy cap is compared with the shared cut material by name, not by reference. The
        // null check above has to come first, since this line reads the name of each entry.
        Assert.All(enemyCaps, m => Assert.NotEqual(cap.Name, m!.Name));

        var caps = enemyCaps.Select(m => m!.Name).Append(cap.Name).ToHashSet();
        // Collects the material names of the mesh renderers in all templates, inactive ones
        // included. A single name found in both sets fails the test, and an empty material slot
        // throws here instead of being skipped.
        var surfaces = AuthoredContent.TemplatePaths().Select(m_Loader.LoadTemplate)
            .SelectMany(t => t.GetComponentsInChildren<MeshRenderer>(true)).SelectMany(r => r.SharedMaterials).Select(m => m!.Name).ToHashSet();
        Assert.Empty(surfaces.Intersect(caps));
    }

    [Fact]
    public void The_player_template_carries_what_the_player_code_reads()
    {
        var template = m_Loader.LoadTemplate("Characters/Player");
        var player = template.GetComponent<Player>()!;
        Assert.Equal("Player", Layers.LayerToName(template.Layer));
        var body = template.GetComponent<Rigidbody>()!;
        Assert.False(body.IsKinematic);
        // Masking first means that all the rotation bits must be set, while further constraints,
        // such as a frozen position, are allowed.
        Assert.Equal(RigidbodyConstraints.FreezeRotation, body.Constraints & RigidbodyConstraints.FreezeRotation);
        Assert.NotNull(template.GetComponent<CapsuleCollider>());

        Assert.NotNull(player.m_ViewModel);
        Assert.NotNull(player.m_DeathEffect);
        Assert.NotNull(player.m_SlashTrail);
        Assert.False(player.m_SlashTrail!.Emitting);
        Assert.NotNull(player.m_SkillChargeEffectRoot);
        Assert.NotNull(player.m_WarpFlushEffect);
        // The null-conditional chain turns a missing skill info, a missing prefab and a prefab
        // without SkillCommon into the same failure.
        Assert.NotNull(player.m_CurSkillInfo?.m_Prefab?.GetComponent<SkillCommon>());
        foreach (var anchor in new[] { player.m_MoveCameraPos, player.m_MoveNearCameraPos, player.m_FightCameraPos, player.m_ZoomWinCameraPos, player.m_ZoomLoseCameraPos })
        {
            Assert.NotNull(anchor);
            // Only the direct parent is compared, so an anchor placed deeper under the view model
            // would not be noticed here.
            Assert.NotSame(player.m_ViewModel!.Transform, anchor!.Parent);
        }
        // the home snap is not floored, so the run anchor sits at the chase camera's floor or above it
        Assert.True(player.m_MoveCameraPos!.Position.Y >= Definition.IN_GAME_CAMERA_MIN_Y);
        Assert.NotNull(player.m_Animator?.FindBone(Figures.HEAD));

        var trigger = player.m_CutHitTrigger!;
        Assert.NotNull(player.m_CutHitTriggerRoot);
        // The root starts switched off, which keeps the trigger below it inactive until the root
        // is activated. The next assertion pins the trigger as a direct child, so that switching
        // the root governs it.
        Assert.False(player.m_CutHitTriggerRoot!.ActiveSelf);
        Assert.Same(player.m_CutHitTriggerRoot.Transform, trigger.Transform.Parent);
        Assert.True(trigger.GetComponent<Collider>()!.IsTrigger);
        Assert.NotNull(trigger.m_CutHitEffectPrefab);
    }

    [Theory]
    [InlineData("Characters/Enemy")]
    [InlineData("Characters/EnemyBoss")]
    public void Enemy_parts_are_kinematic_bodies_with_convex_colliders_on_the_enemy_layer(string path)
    {
        var template = m_Loader.LoadTemplate(path);
        var enemy = template.GetComponent<Enemy>()!;
        Assert.NotNull(enemy.m_GetCoinPrefab);
        Assert.NotNull(enemy.m_DeathEffectPrefab);
        Assert.True(enemy.m_DefaultLife > 0);
        var parts = template.GetComponentsInChildren<MeshRenderer>(true);
        Assert.True(parts.Length >= 6);
        // Faults are collected over all the parts, so one failure names each bad part by its path.
        var problems = new List<string>();
        foreach (var part in parts)
        {
            var where = AuthoredContent.PathOf(part.Entity);
            problems.AddRange(ContentRules.CheckMeshPart(part.Entity, where));
            // The negated pattern covers two faults at once: a part with no body and a part whose
            // body is not kinematic.
            if (part.Entity.GetComponent<Rigidbody>() is not { IsKinematic: true }) problems.Add($"{where}: needs a kinematic body");
            if (Layers.LayerToName(part.Entity.Layer) != "Enemy") problems.Add($"{where}: not on the Enemy layer");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_coin_is_a_trigger_on_the_item_layer()
    {
        var coin = m_Loader.LoadTemplate("Characters/Coin");
        Assert.Equal("Item", Layers.LayerToName(coin.Layer));
        Assert.True(coin.GetComponent<SphereCollider>()!.IsTrigger);
        Assert.NotNull(coin.GetComponent<Coin>()!.m_Animator);
    }

    [Fact]
    public void Animators_hold_the_parameters_and_end_events_the_code_uses()
    {
        var player = m_Loader.LoadTemplate("Characters/Player");
        var pc = player.GetComponent<Player>()!.m_Animator!.Controller!;
        // Name and type are checked together, so a parameter with the right name but the wrong
        // type, such as "DoAttack" as a Bool, still fails.
        foreach (var (name, type) in new[] { ("IsRun", AnimatorParameterType.Bool), ("IsGround", AnimatorParameterType.Bool), ("DoAttack", AnimatorParameterType.Trigger),
                     ("DoDeath", AnimatorParameterType.Trigger), ("Win", AnimatorParameterType.Trigger), ("AttackType", AnimatorParameterType.Int) })
        {
            Assert.True(ContentRules.HasParameter(pc, name, type), $"player animator lacks {type} \"{name}\"");
        }
        // Walks the enum itself, so a newly added attack type fails here until the controller has
        // a slash for it. The state is looked up with DoAttack set and AttackType equal to the
        // enum's number, so a member with value 2 asks for the state reached at 2.
        foreach (var attack in Enum.GetValues<Player.E_ATTACK_ANIM_TYPE>())
        {
            var slash = ContentRules.StateReachedBy(pc, ("DoAttack", Mode.If, 0f), ("AttackType", Mode.Equals, (float)attack));
            Assert.True(ContentRules.EndsWith(slash, nameof(Player.OnFightAnimationEnd)), $"the {attack} slash does not end with {nameof(Player.OnFightAnimationEnd)}");
        }
        // Death and win only need a state to go to; no end event is asked of them.
        Assert.NotNull(ContentRules.StateReachedBy(pc, ("DoDeath", Mode.If, 0f)));
        Assert.NotNull(ContentRules.StateReachedBy(pc, ("Win", Mode.If, 0f)));
        // The event in the clip and the method that receives it are separate checks. Both take the
        // name through nameof, so renaming the method in code without changing the content fails
        // here.
        Assert.True(ContentRules.Receives(player, nameof(Player.OnFightAnimationEnd)));

        foreach (var path in new[] { "Characters/Enemy", "Characters/EnemyBoss" })
        {
            var enemy = m_Loader.LoadTemplate(path);
            var ec = enemy.GetComponent<Enemy>()!.m_Animator!.Controller!;
            Assert.True(ContentRules.HasParameter(ec, "IsWalk", AnimatorParameterType.Bool));
            Assert.True(ContentRules.HasParameter(ec, "DoAttack", AnimatorParameterType.Trigger));
            var attack = ContentRules.StateReachedBy(ec, ("DoAttack", Mode.If, 0f));
            Assert.True(ContentRules.EndsWith(attack, nameof(Enemy.OnAttackAnimEnd)), $"{path}: the attack does not end with {nameof(Enemy.OnAttackAnimEnd)}");
            Assert.True(ContentRules.Receives(enemy, nameof(Enemy.OnAttackAnimEnd)));
        }

        var coin = m_Loader.LoadTemplate("Characters/Coin");
        var cc = coin.GetComponent<Coin>()!.m_Animator!.Controller!;
        Assert.True(ContentRules.HasParameter(cc, "GetCoin", AnimatorParameterType.Trigger));
        Assert.True(ContentRules.EndsWith(ContentRules.StateReachedBy(cc, ("GetCoin", Mode.If, 0f)), nameof(Coin.OnGetAnimEnd)));
        Assert.True(ContentRules.Receives(coin, nameof(Coin.OnGetAnimEnd)));

        var skill = m_Loader.LoadAsset<SkillInfo>("Skills/SkillInfo").m_Prefab!;
        var animator = skill.GetComponent<Animator>()!;
        // The skill is not started by a parameter: its animator begins in the first layer's start
        // state, so that state itself has to end with the event.
        Assert.True(ContentRules.EndsWith(animator.Controller!.Layers[0].StartState, nameof(SkillCommon.OnAnimationEnd)));
        Assert.True(ContentRules.Receives(skill, nameof(SkillCommon.OnAnimationEnd)));
    }
}
