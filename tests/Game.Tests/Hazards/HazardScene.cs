using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Hazards;

/// <summary>
/// A headless world with a battle manager (its state set by the test), a character manager and a floating
/// player on the "Player" layer. Frames and physics steps last 1/64 s, so timers add up exactly.
/// </summary>
internal sealed class HazardScene : IDisposable
{
    public const float FRAME = 1f / 64f;

    public HazardScene(Vector3 playerPosition)
    {
        GameBootstrap.DefineLayers();
        Time.TimeScale = 1f;
        Host = new HeadlessHost();
        Host.World.Clock.FixedDeltaTime = FRAME;

        var managers = new Entity("Managers");
        Battle = managers.AddComponent<BattleManager>();
        Battle.m_GameState = BattleManager.E_GAME_STATE.Home;
        Characters = managers.AddComponent<CharacterManager>();
        Characters.m_CutMaterial = new Material("Cut");

        var template = Entity.CreateDetached("Player");
        template.Layer = GameBootstrap.LAYER_PLAYER;
        var body = template.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var capsule = template.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 1f, 0f);
        capsule.Radius = 0.4f;
        capsule.Height = 2f;
        Characters.m_PlayerPrefab = template.AddComponent<Player>();
        Characters.ManagerInitialize();
        Player = Characters.GetPlayer()!;
        Player.Teleport(playerPosition);
        // the battle flow is not under test: a death is only counted
        Player.m_OnDead = () => Deaths++;
    }

    public HeadlessHost Host { get; }
    public BattleManager Battle { get; }
    public CharacterManager Characters { get; }
    public Player Player { get; }
    public int Deaths { get; private set; }

    public void SetState(BattleManager.E_GAME_STATE state) => Battle.m_GameState = state;

    public void Run(int frames) => Host.Run(frames, FRAME);

    public void RunSeconds(float seconds) => Run((int)MathF.Round(seconds / FRAME));

    public bool RunUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, (int)(maxSeconds / FRAME), FRAME);

    /// <summary>
    /// A turret at <paramref name="position"/>: a cuttable base (its only listed part), a head at (1, 1.5, 0) off
    /// the turret's centre, and a hidden-at-start bullet template 0.8 in front of the head with trail and hit effect.
    /// </summary>
    public ShootMachine Turret(Vector3 position)
    {
        var turret = new Entity("Turret");
        turret.Transform.Position = position;

        var stand = Cuttable("Base", MeshBuilders.Box(Vector3.One), turret.Transform, new Vector3(0f, 0.5f, 0f));
        stand.Entity.Layer = GameBootstrap.LAYER_STAGE;
        stand.Entity.AddComponent<BoxCollider>().Size = Vector3.One;
        stand.m_MainRoot = turret.Transform;

        var head = new Entity("Head");
        head.Transform.SetParent(turret.Transform, false);
        head.Transform.LocalPosition = new Vector3(1f, 1.5f, 0f);

        var shell = Cuttable("Bullet", MeshBuilders.Sphere(0.2f, 8, 6), head.Transform, new Vector3(0f, 0f, 0.8f));
        var bulletEntity = shell.Entity;
        bulletEntity.AddComponent<SphereCollider>().Radius = 0.2f;
        var kill = bulletEntity.AddComponent<HitPlayerKillObject>();
        var trail = new Entity("Trail");
        trail.Transform.SetParent(bulletEntity.Transform, false);
        var hit = new Entity("HitEffect");
        hit.Transform.SetParent(bulletEntity.Transform, false);
        var bullet = bulletEntity.AddComponent<Bullet>();
        bullet.m_HitPlayerKillObj = kill;
        bullet.m_CuttableMesh = shell;
        bullet.m_TrailEffect = trail;
        bullet.m_HitEffect = hit;

        var machine = turret.AddComponent<ShootMachine>();
        machine.m_CuttableMeshList = new List<CuttableMesh> { stand };
        machine.m_BulletPrefabBase = bullet;
        machine.m_HeadObj = head;
        return machine;
    }

    /// <summary>A cut through the middle of a cuttable object, as the sword makes it.</summary>
    public void Cut(Entity target)
        => Assert.NotNull(Characters.CharacterCut(target, Vector3.UnitX, target.Transform.Position));

    /// <summary>Starts the battle and plays until the turret has fired its first bullet.</summary>
    public Bullet FirstShot(ShootMachine turret)
    {
        SetState(BattleManager.E_GAME_STATE.Battle);
        Assert.True(RunUntil(() => Fired(turret).Count == 1, turret.m_ShootPrepareTime + 1f), "the turret never fired");
        return Fired(turret)[0];
    }

    /// <summary>Bullets the turret has fired: they hang from the turret itself.</summary>
    public static List<Bullet> Fired(ShootMachine turret)
        => turret.Transform.Children.Select(c => c.Entity.GetComponent<Bullet>()).OfType<Bullet>().ToList();

    private static CuttableMesh Cuttable(string name, Mesh mesh, Transform parent, Vector3 localPosition)
    {
        var entity = new Entity(name);
        entity.Transform.SetParent(parent, false);
        entity.Transform.LocalPosition = localPosition;
        entity.AddComponent<MeshFilter>().SharedMesh = mesh;
        entity.AddComponent<MeshRenderer>().SharedMaterial = new Material(name);
        entity.AddComponent<Rigidbody>().IsKinematic = true;
        return entity.AddComponent<CuttableMesh>();
    }

    public void Dispose()
    {
        Host.Dispose();
        Time.TimeScale = 1f;
        Layers.Reset();
    }
}
