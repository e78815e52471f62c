using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Storage;
using Game;

namespace Bench.Game;

/// <summary>
/// One headless frame of a battle: the real first scene and stage 1, the player alive among ten enemies of the
/// wave that fight it (their blows do not kill) and 200 cut pieces resting on the ground. The baseline is a frame of the same battle without the
/// pieces, so the two rows show what the pieces cost; divide by 16.7 ms for the share of a 60 fps frame.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 30, invocationCount: 500)]
[MemoryDiagnoser]
public class StageFrameBenchmark
{
    private const int PIECES = 200;
    private const int ENEMIES = 10;

    private HeadlessHost m_Host = null!;
    private readonly List<Entity> m_Pieces = new();
    private string m_Prefs = "";
    private LogCapture m_Log = null!;

    [Params(false, true)]
    public bool WithPieces { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        m_Log = Log.Capture();
        m_Prefs = Path.Combine(Path.GetTempPath(), $"bench-prefs-{Guid.NewGuid():N}.json");
        Preferences.Open(m_Prefs);
        Application.ContentPath = Path.Combine(AppContext.BaseDirectory, "Content");
        m_Host = new HeadlessHost(GameBootstrap.FIRST_SCENE);
        GameBootstrap.Boot(m_Host.World);
        m_Host.Run(10);
        BattleManager.GetInstance()!.BattleReady();
        m_Host.Run(40);

        // Ten enemies of the wave around the player, walking towards it.
        var characters = CharacterManager.GetInstance()!;
        var template = characters.GetWaveEnemyList()[0];
        var wave = new List<Enemy>();
        for (int i = 0; i < ENEMIES; i++)
        {
            var enemy = EngineObject.Instantiate(template, template.Transform.Parent);
            enemy.Transform.Position = new Vector3(-9f + 2f * i, 0f, 18f + (i % 2) * 3f);
            wave.Add(enemy);
        }
        characters.SetWaveEnemyList(wave);
        // Their blows land without killing, and each iteration of 500 frames starts the player at its spawn point again
        // (their crowd shoves it back about a unit a second, and the stage ends 16 units behind the spawn point), so
        // every measured frame is one of a battle, not of the scene after it.
        foreach (var enemy in wave) enemy.OnAttackHit = null;
        characters.EnemyMoveStart();

        if (WithPieces)
        {
            var material = new Material { Name = "Piece", Color = Color.FromHex("#E0A458") };
            var mesh = MeshBuilders.Box(new Vector3(0.5f, 0.3f, 0.4f));
            for (int i = 0; i < PIECES; i++)
            {
                var piece = new Entity($"Piece{i}") { Tag = Definition.CUTTABLE_MESH_TAG };
                piece.AddComponent<MeshFilter>().SharedMesh = mesh;
                piece.AddComponent<MeshRenderer>().SharedMaterials = new[] { material };
                var collider = piece.AddComponent<MeshCollider>();
                collider.SharedMesh = mesh;
                collider.Convex = true;
                piece.AddComponent<Rigidbody>();
                piece.AddComponent<CuttableMesh>();
                piece.Transform.Position = new Vector3(-8f + (i % 20) * 0.8f, 0.3f + (i / 20) * 0.02f, 30f + (i / 20) * 0.8f);
                m_Pieces.Add(piece);
            }
            m_Host.Run(300); // let them come to rest
        }
    }

    [IterationSetup]
    public void BackToSpawn() => CharacterManager.GetInstance()!.SetPlayerGeneratePos();

    [Benchmark]
    public void Frame() => m_Host.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        bool died = CharacterManager.GetInstance()?.GetIsPlayerDeath() ?? true;
        m_Host.Dispose();
        File.Delete(m_Prefs);
        var death = m_Log.Entries.Select(e => e.Message).LastOrDefault(m => m.Contains("The player died", StringComparison.Ordinal));
        m_Log.Dispose();
        if (died) throw new InvalidOperationException($"The player died during the benchmark ({death}): it measured the scene after the battle.");
    }
}
