using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Services;
using Engine.Services.Testing;
using Engine.Storage;
using VelmoLibrary;

namespace Game.Tests.Scenarios;

/// <summary>
/// The whole game built in code: every manager, stand-in screens, player, enemy and coin templates and three
/// stages (1: three waves to exterminate, 2: a goal to reach, 3: a bonus target to drop off the edge). Touches
/// go through the scripted source and frames through the real loop.
/// </summary>
internal sealed class GameScene : IDisposable
{
    public const int STAGE_WAVES = 1;
    public const int STAGE_GOAL = 2;
    public const int STAGE_BONUS = 3;
    public const float ENEMY_DISTANCE = 2.5f;
    public const int ENEMY_LIFE = 3;
    public const float PLAYER_DRAG = 2f;
    public const float WAVE_SPACING = 60f;
    public const float SLASH_LENGTH = 0.3f;
    public const float ENEMY_ATTACK_LENGTH = 3f;
    public const float COIN_PICK_LENGTH = 0.3f;
    /// <summary>
    /// Frames until the game sees a press or a move: the one in which the source reports it. A lift takes one
    /// more, since the lifted touch is still listed (as ended) in its own frame.
    /// </summary>
    public const int INPUT_FRAMES = 1;
    public static readonly Vector2 TouchPoint = new(270, 300);

    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "katana-scenario-" + Guid.NewGuid().ToString("N"));
    private readonly string m_OldDataPath = Application.PersistentDataPath;

    public HeadlessHost Host { get; }
    public ScriptedTouchSource Touches { get; }
    public FakeAnalyticsService Analytics { get; } = new();
    public FakeRemoteConfigService Remote { get; } = new();
    public FakeAdService Ads { get; } = new();
    public LocalVibrator Vibrator { get; } = new();
    public LocalStoreReview Review { get; } = new(new ServiceSettings());
    public Camera Camera { get; }
    public StageListInfo StageList { get; } = new();
    public Enemy EnemyTemplate { get; }

    public GameScene(int stageNum = STAGE_WAVES, int coins = 0, bool emptyStageList = false)
    {
        Directory.CreateDirectory(m_Folder);
        Preferences.Open(Path.Combine(m_Folder, "preferences.json"));
        Preferences.SetInt(UserDataManager.USER_STAGE_NUM, stageNum);
        Preferences.SetInt(UserDataManager.USER_COIN_COUNT, coins);
        Application.PersistentDataPath = m_Folder;
        ServiceRegistry.Reset(new ServiceSettings());
        ServiceRegistry.Analytics = Analytics;
        ServiceRegistry.RemoteConfig = Remote;
        ServiceRegistry.Ads = Ads;
        ServiceRegistry.Vibrator = Vibrator;
        ServiceRegistry.StoreReview = Review;
        MainthreadCaller.Drain();
        GameBootstrap.DefineLayers();
        Screen.Width = 540;
        Screen.Height = 960;

        Host = new HeadlessHost();
        Touches = InputModule.Of(Host.World).Scripted;

        var cutMaterial = new Material("Cut") { Color = new Color(0.9f, 0.2f, 0.2f) };
        var coin = BuildCoin();
        EnemyTemplate = BuildEnemy(coin);
        var player = BuildPlayer();
        StageList.m_StageInfoList.Add(new StageInfo { m_Prefab = BuildWaveStage(EnemyTemplate) });
        StageList.m_StageInfoList.Add(new StageInfo { m_Prefab = BuildGoalStage(EnemyTemplate) });
        StageList.m_StageInfoList.Add(new StageInfo { m_Prefab = BuildBonusStage(EnemyTemplate) });
        if (emptyStageList) StageList.m_StageInfoList.Clear();

        var cameraEntity = new Entity("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        Camera = cameraEntity.AddComponent<Camera>();
        var stageRoot = new Entity("Stages");
        var playerRoot = new Entity("PlayerRoot");
        var cutParts = new Entity("CutParts");

        var managers = new Entity("Managers");
        managers.AddComponent<MainthreadCaller>();
        managers.AddComponent<AnalyticsManager>();
        managers.AddComponent<AdManager>();
        managers.AddComponent<HapticsManager>();
        managers.AddComponent<DebugManager>();
        managers.AddComponent<UserDataManager>();
        new Entity("Input").AddComponent<InputManager>();
        new Entity("Ui").AddComponent<StandInUiManager>();
        managers.AddComponent<BattleManager>();
        managers.AddComponent<CameraManager>().m_InGameCamera = Camera;
        var characters = managers.AddComponent<CharacterManager>();
        characters.m_PlayerPrefab = player;
        characters.m_PlayerRoot = playerRoot;
        characters.m_CutMaterial = cutMaterial;
        characters.m_CutPartsRoot = cutParts.Transform;
        var stages = managers.AddComponent<StageManager>();
        stages.m_StageListInfo = StageList;
        stages.m_StageRoot = stageRoot;
        managers.AddComponent<AudioSystem>();
        new Entity("Game").AddComponent<GameManager>();

        Frame();
        Analytics.ReleaseCheck(DependencyStatus.Available).Wait();
        Analytics.ReleaseId("user-1").Wait();
        if (!SpinWait.SpinUntil(() => AnalyticsManager.GetInstance()!.GetFirebaseUserId() != null, TimeSpan.FromSeconds(5)))
        {
            throw new TimeoutException("Analytics did not become ready.");
        }
        WaitWarpIn();
    }

    public BattleManager Battle => BattleManager.GetInstance()!;
    public CharacterManager Characters => CharacterManager.GetInstance()!;
    public StageManager Stages => StageManager.GetInstance()!;
    public CameraManager CameraManager => Game.CameraManager.GetInstance()!;
    public InputManager Input => InputManager.GetInstance()!;
    public UserDataManager UserData => UserDataManager.GetInstance()!;
    public Player Player => Characters.GetPlayer()!;
    public Rigidbody PlayerBody => Player.GetRigidbody()!;
    public StageBase Stage => Stages.GetCurStage()!;
    public BattleManager.E_GAME_STATE State => Battle.GetGameState();
    public IReadOnlyList<string> EventNames => Analytics.EventNames.ToList();

    /// <summary>A new player shows its model (and with it the sword) 0.5 s after it is built.</summary>
    public void WaitWarpIn() => Seconds(0.55f);

    public void Frame(int count = 1, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Host.Step(deltaTime);
    }

    public void Seconds(float seconds) => Frame((int)MathF.Ceiling(seconds * 60f - 1e-3f));

    /// <summary>Steps until a physics step has run: the 0.02 s steps do not fall in every 1/60 s frame.</summary>
    public void UntilPhysicsStep()
    {
        float before = Host.World.Clock.FixedTimeSinceStart;
        do Frame(); while (Host.World.Clock.FixedTimeSinceStart == before);
    }

    /// <summary>Steps until the condition holds; fails the test when it does not within the time given.</summary>
    public void Until(Func<bool> condition, float seconds, string what)
    {
        if (!Host.RunUntil(condition, (int)(seconds * 60f))) throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}.");
    }

    /// <summary>A press held for two frames, then released: at home it starts the battle, in battle it slashes.</summary>
    public void Tap()
    {
        Touches.Press(0, TouchPoint);
        Frame(INPUT_FRAMES + 1);
        Touches.Release(0);
        Frame(INPUT_FRAMES + 1);
    }

    /// <summary>The home touch: afterwards the battle runs and the finger is still down.</summary>
    public void PressHome(Vector2? at = null)
    {
        Touches.Press(0, at ?? TouchPoint);
        Frame(INPUT_FRAMES);
    }

    public UiBattle BattleScreen => UiSystem.GetInstance()!.GetUiObject<UiBattle>()!;

    /// <summary>The shown result screen's button, pressed once the screen has come up.</summary>
    public void PressResultButton()
    {
        var ui = UiSystem.GetInstance()!;
        Until(() => !ui.IsTransitioning, 1f, "the result screen");
        var clear = ui.GetUiObject<UiResultClear>()!;
        var lose = ui.GetUiObject<UiResultGameOver>()!;
        Assert.True(clear.IsActive() != lose.IsActive(), "one result screen is shown");
        (clear.IsActive() ? clear.m_NextButton : lose.m_RetryButton).OnClick.Invoke();
    }

    /// <summary>Slashes with taps (waiting for each slash to end) until the condition holds.</summary>
    public void SlashUntil(Func<bool> condition, int maxSlashes, string what)
    {
        for (int i = 0; i < maxSlashes && !condition(); i++)
        {
            Tap();
            Until(() => !Player.m_IsAttacking, 2f, "the slash to end");
        }
        if (!condition()) throw new Xunit.Sdk.XunitException($"{what} did not happen within {maxSlashes} slashes (player {Player.GetCharaState()} at {Player.Transform.Position}, game {State}).");
    }

    /// <summary>The parameters of the one event of that name, in the order sent.</summary>
    public IReadOnlyList<(string Name, object Value)> Event(string name)
        => Analytics.Events.Single(x => x.Name == name).Parameters.Select(p => (p.Name, p.Value)).ToList();

    public void Dispose()
    {
        Host.Dispose();
        ServiceRegistry.Reset();
        MainthreadCaller.Drain();
        Application.PersistentDataPath = m_OldDataPath;
        Preferences.Close();
        try { Directory.Delete(m_Folder, recursive: true); } catch (IOException) { }
    }

    // ---- templates ---------------------------------------------------------------------------------

    /// <summary>An animator on the root (where its events reach the character): a looping idle, and a one-shot state on a trigger whose clip ends with an event.</summary>
    private static Animator AddAnimator(Entity root, string trigger, string state, float length, string endEvent, bool returns,
        params (string Name, AnimatorParameterType Type)[] parameters)
    {
        var controller = new AnimatorController(root.Name);
        foreach (var (name, type) in parameters) controller.AddParameter(name, type);
        var layer = controller.AddLayer("Base");
        var idle = layer.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var clip = new AnimationClip(state, length);
        clip.AddEvent(length, endEvent);
        var action = layer.AddState(state, clip);
        if (returns) action.Transitions.Add(new AnimatorTransition("Idle") { HasExitTime = true, ExitTime = 1f });
        idle.Transitions.Add(new AnimatorTransition(state, new AnimatorCondition(trigger, AnimatorConditionMode.If)));
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    private static Player BuildPlayer()
    {
        var root = Entity.CreateDetached("Player");
        root.Layer = GameBootstrap.LAYER_PLAYER;
        var player = root.AddComponent<Player>();
        var body = root.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        body.Drag = PLAYER_DRAG; // without a finger the game leaves the velocity alone: the drag brings the player to rest
        var capsule = root.AddComponent<CapsuleCollider>();
        // The capsule reaches a little below the pivot: the ground probe starts at the pivot, and a ray that
        // starts inside the ground does not see it.
        capsule.Center = new Vector3(0, 0.95f, 0);
        capsule.Radius = 0.5f;
        capsule.Height = 2f;

        player.m_Animator = AddAnimator(root, "DoAttack", "Slash", SLASH_LENGTH, nameof(Player.OnFightAnimationEnd), returns: true,
            ("IsRun", AnimatorParameterType.Bool), ("IsGround", AnimatorParameterType.Bool), ("DoAttack", AnimatorParameterType.Trigger),
            ("DoDeath", AnimatorParameterType.Trigger), ("Win", AnimatorParameterType.Trigger), ("AttackType", AnimatorParameterType.Int));

        var view = Child(root, "ViewModel", Vector3.Zero);
        Draw(Child(view, "Figure", new Vector3(0, 1, 0)), MeshBuilders.Box(new Vector3(0.8f, 2f, 0.6f)), new Color(0.2f, 0.3f, 0.9f));
        player.m_ViewModel = view;
        player.m_MoveCameraPos = Anchor(root, "MoveCamera", new Vector3(0, 15, -12), 45f);
        player.m_MoveNearCameraPos = Anchor(root, "MoveNearCamera", new Vector3(0, 13, -8), 45f);
        player.m_FightCameraPos = Anchor(root, "FightCamera", new Vector3(0, 14, -10), 45f);
        player.m_ZoomWinCameraPos = Anchor(root, "WinCamera", new Vector3(0, 3, 5), 180f - 10f);
        player.m_ZoomLoseCameraPos = Anchor(root, "LoseCamera", new Vector3(0, 6, -4), 40f);
        player.m_SkillChargeEffectRoot = Inactive(Child(root, "SkillCharge", Vector3.Zero));
        player.m_WarpFlushEffect = Inactive(Child(root, "Warp", Vector3.Zero));

        // The blade plane is the trigger's local xz plane; the root's roll picks it per slash.
        var triggerRoot = Child(view, "CutHitTriggerRoot", new Vector3(0, 1, 0));
        var trigger = Child(triggerRoot, "CutHitTrigger", Vector3.Zero);
        var blade = trigger.AddComponent<BoxCollider>();
        blade.IsTrigger = true;
        blade.Center = new Vector3(0, 0, 1f);
        blade.Size = new Vector3(3f, 0.2f, 4f);
        player.m_CutHitTriggerRoot = triggerRoot;
        player.m_CutHitTrigger = trigger.AddComponent<CutHitTrigger>();
        return player;
    }

    private static Enemy BuildEnemy(Coin coin)
    {
        var root = Entity.CreateDetached("Enemy");
        root.Layer = GameBootstrap.LAYER_ENEMY;
        var enemy = root.AddComponent<Enemy>();
        enemy.m_GetCoinPrefab = coin;
        // Two slashes cut three times (the second cuts both halves), before the lunges carry the player past.
        enemy.m_DefaultLife = ENEMY_LIFE;
        enemy.m_CuttableMat = new Material("EnemyCut") { Color = new Color(0.9f, 0.8f, 0.2f) };

        enemy.m_Animator = AddAnimator(root, "DoAttack", "Attack", ENEMY_ATTACK_LENGTH, nameof(Enemy.OnAttackAnimEnd), returns: true,
            ("IsWalk", AnimatorParameterType.Bool), ("DoAttack", AnimatorParameterType.Trigger));

        var part = Child(root, "Body", new Vector3(0, 1, 0));
        part.Layer = GameBootstrap.LAYER_ENEMY;
        var mesh = MeshBuilders.Box(new Vector3(1f, 2f, 1f));
        Draw(part, mesh, new Color(0.2f, 0.7f, 0.3f));
        var collider = part.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        collider.Convex = true;
        part.AddComponent<Rigidbody>().IsKinematic = true;
        return enemy;
    }

    private static Coin BuildCoin()
    {
        var root = Entity.CreateDetached("Coin");
        root.Layer = GameBootstrap.LAYER_ITEM;
        var coin = root.AddComponent<Coin>();
        var sphere = root.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        coin.m_Animator = AddAnimator(root, "GetCoin", "Get", COIN_PICK_LENGTH, nameof(Coin.OnGetAnimEnd), returns: false,
            ("GetCoin", AnimatorParameterType.Trigger));
        return coin;
    }

    /// <summary>Three waves of one enemy each, 60 apart along +z, each enemy 2.5 in front of its wave's spawn point.</summary>
    private static StageBase BuildWaveStage(Enemy enemy)
    {
        var stage = StageRoot("StageWaves", E_STAGE_CLEAR_TYPE.Extermination);
        Ground(stage.Entity, new Vector3(0, 0, 60), new Vector3(40, 1, 160));
        for (int w = 0; w < 3; w++) AddWave(stage, enemy, new Vector3(0, 0, w * WAVE_SPACING));
        return stage;
    }

    /// <summary>One enemy far out of reach; the goal 6 ahead of the spawn point.</summary>
    private static StageBase BuildGoalStage(Enemy enemy)
    {
        var stage = StageRoot("StageGoal", E_STAGE_CLEAR_TYPE.ArrivedGoal);
        Ground(stage.Entity, new Vector3(0, 0, 20), new Vector3(40, 1, 100));
        AddWave(stage, enemy, Vector3.Zero, enemyOffset: new Vector3(0, 0, 50));
        var goal = Child(stage.Entity, "Goal", new Vector3(0, 1, 6));
        goal.Tag = Player.GOAL_TAG;
        var box = goal.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(6, 2, 1);
        return stage;
    }

    /// <summary>A crate floating just past the ground's edge in front of the spawn point, and one enemy far away.</summary>
    private static StageBase BuildBonusStage(Enemy enemy)
    {
        var stage = StageRoot("StageBonus", E_STAGE_CLEAR_TYPE.Extermination);
        stage.m_IsBonusStage = true;
        Ground(stage.Entity, new Vector3(0, 0, -20), new Vector3(40, 1, 42));
        AddWave(stage, enemy, new Vector3(0, 0, -2), enemyOffset: new Vector3(0, 0, -30));
        var crate = Child(stage.Entity, "BonusTarget", new Vector3(0, 1, 2.5f));
        crate.Layer = GameBootstrap.LAYER_STAGE;
        var mesh = MeshBuilders.Box(Vector3.One);
        Draw(crate, mesh, Color.White);
        var collider = crate.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        collider.Convex = true;
        crate.AddComponent<Rigidbody>().IsKinematic = true;
        crate.Tag = Definition.CUTTABLE_MESH_TAG;
        stage.m_IsBonusTarget = crate.AddComponent<CuttableMesh>();
        return stage;
    }

    private static StageBase StageRoot(string name, E_STAGE_CLEAR_TYPE clearType)
    {
        var stage = Entity.CreateDetached(name).AddComponent<StageBase>();
        stage.m_ClearType = clearType;
        return stage;
    }

    private static void AddWave(StageBase stage, Enemy enemy, Vector3 spawn, Vector3? enemyOffset = null)
    {
        int index = stage.m_WaveList.Count;
        var wave = Child(stage.Entity, "Wave" + index, Vector3.Zero);
        EngineObject.Instantiate(enemy, spawn + (enemyOffset ?? new Vector3(0, 0, ENEMY_DISTANCE)), Quaternion.Identity, wave.Transform).Entity.Name = "Enemy" + index;
        stage.m_WaveList.Add(wave);
        stage.m_PlayerPosList.Add(Child(stage.Entity, "Spawn" + index, spawn));
    }

    private static void Ground(Entity stage, Vector3 centreTop, Vector3 size)
    {
        var ground = Child(stage, "Ground", centreTop - new Vector3(0, size.Y / 2, 0));
        ground.Tag = Character.GROUND_TAG;
        ground.Layer = GameBootstrap.LAYER_STAGE;
        ground.AddComponent<BoxCollider>().Size = size;
        Draw(ground, MeshBuilders.Box(size), Color.Gray);
    }

    private static Entity Child(Entity parent, string name, Vector3 localPosition)
    {
        var child = Entity.CreateDetached(name);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    private static Transform Anchor(Entity parent, string name, Vector3 localPosition, float pitchDegrees)
    {
        var anchor = Child(parent, name, localPosition);
        anchor.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDegrees * MathUtil.Deg2Rad);
        return anchor.Transform;
    }

    private static Entity Inactive(Entity entity)
    {
        entity.SetActive(false);
        return entity;
    }

    private static void Draw(Entity entity, Mesh mesh, Color color)
    {
        entity.AddComponent<MeshFilter>().SharedMesh = mesh;
        entity.AddComponent<MeshRenderer>().SharedMaterial = new Material(entity.Name) { Color = color };
    }
}
