using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bench.Physics;

/// <summary>
/// One physics step of a stage littered with 300 cut pieces resting on the ground, with the sword's trigger
/// touching a few of them: the engine's step (sync, Jitter step, overlap pass, callbacks) beside the bare
/// Jitter2 step of the same scene built directly on Jitter, its pieces placed where the engine's came to rest.
/// The difference is the engine's own share.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 12)]
[MemoryDiagnoser]
public class RestingPiecesBenchmark
{
    private const int PIECES = 300;
    private const int COLUMNS = 20;
    private const float SPACING = 1.6f;
    private const float STEP = 0.02f;
    private const int SETTLE_STEPS = 400;

    private HeadlessHost m_Host = null!;
    private PhysicsWorld m_Physics = null!;
    private Jitter2.World m_Bare = null!;

    /// <summary>Whether resting bodies may fall asleep (they do in the game; awake they keep solving contacts).</summary>
    [Params(true, false)]
    public bool Sleeping { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        m_Host = new HeadlessHost();
        m_Physics = m_Host.World.GetOrAddModule<PhysicsWorld>();
        var mesh = CutHalf();

        var ground = new Entity("Ground") { Tag = "Ground" };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        var pieces = new Rigidbody[PIECES];
        for (int i = 0; i < PIECES; i++)
        {
            var piece = new Entity($"Piece{i}") { Tag = "CuttableMesh" };
            piece.Transform.Position = PiecePosition(i);
            pieces[i] = piece.AddComponent<Rigidbody>();
            piece.AddComponent<MeshCollider>().SharedMesh = mesh;
        }
        var sword = new Entity("CutHitTrigger");
        sword.Transform.Position = new Vector3(SPACING * 0.5f, 0.5f, SPACING * 0.5f);
        sword.AddComponent<Rigidbody>().IsKinematic = true;
        var blade = sword.AddComponent<BoxCollider>();
        blade.IsTrigger = true;
        blade.Size = new Vector3(2f, 0.1f, 2f);

        m_Physics.AllowSleeping = Sleeping;
        for (int i = 0; i < SETTLE_STEPS; i++) m_Physics.Step(STEP);

        m_Bare = BuildBareWorld(mesh, pieces);
        for (int i = 0; i < SETTLE_STEPS; i++) m_Bare.Step(STEP, false);
    }

    [Benchmark(Baseline = true, Description = "bare Jitter2 step")]
    public void BareJitterStep() => m_Bare.Step(STEP, false);

    [Benchmark(Description = "engine physics step")]
    public void EngineStep() => m_Physics.Step(STEP);

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        m_Bare.Dispose();
    }

    private static Vector3 PiecePosition(int i) => new((i % COLUMNS) * SPACING, 0.6f, (i / COLUMNS) * SPACING);

    /// <summary>The same scene on Jitter alone: static ground, point-cloud pieces centred on their centroid.</summary>
    private Jitter2.World BuildBareWorld(Mesh mesh, Rigidbody[] restingPieces)
    {
        var world = new Jitter2.World();
        world.AllowDeactivation = Sleeping;
        world.SolveMode = m_Physics.FixedSolveOrder ? Jitter2.SolveMode.Deterministic : Jitter2.SolveMode.Regular;
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(100, 1, 100));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;

        var points = mesh.Vertices.Distinct().Select(v => new JVector(v.X, v.Y, v.Z)).ToList();
        var cloud = new PointCloudShape(points);
        cloud.CalculateMassInertia(out _, out var centroid, out _);
        for (int i = 0; i < PIECES; i++)
        {
            var body = world.CreateRigidBody();
            body.AddShape(new PointCloudShape(points) { Shift = -centroid }, MassInertiaUpdateMode.Preserve);
            body.SetMassInertia(1f);
            var p = restingPieces[i].WorldCenterOfMass;
            var q = restingPieces[i].Transform.Rotation;
            body.Position = new JVector(p.X, p.Y, p.Z);
            body.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
            body.Damping = (0f, 1f - MathF.Exp(-0.05f * STEP));
        }
        return world;
    }

    /// <summary>Half of a unit cube cut along a diagonal plane, unindexed like the cutter's output.</summary>
    private static Mesh CutHalf()
    {
        Vector3[] a = [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f)];
        Vector3[] b = [new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f)];
        var faces = new[]
        {
            new[] { a[0], a[1], a[2] },
            new[] { b[0], b[2], b[1] },
            new[] { a[0], b[0], b[1], a[1] },
            new[] { a[0], a[2], b[2], b[0] },
            new[] { a[1], b[1], b[2], a[2] },
        };
        var vertices = new List<Vector3>();
        foreach (var face in faces)
        {
            for (int i = 1; i + 1 < face.Length; i++) vertices.AddRange([face[0], face[i], face[i + 1]]);
        }
        var mesh = new Mesh("Shared(cut1)") { Vertices = vertices.ToArray(), Triangles = Enumerable.Range(0, vertices.Count).ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }
}
