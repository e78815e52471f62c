using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bench.Physics;

/// <summary>
/// A stage littered with cut pieces on a static ground, built twice: in the engine (entities, rigidbodies, mesh
/// colliders and the sword's trigger touching a few pieces) and directly on Jitter2 with the same shapes, so that a
/// benchmark can step both side by side and show the engine's own share.
/// </summary>
internal sealed class PieceScene : IDisposable
{
    public const float STEP = 0.02f;
    private const float SPACING = 1.6f;

    private readonly Rigidbody[] m_Pieces;
    private readonly RigidBody[] m_BarePieces;
    private readonly int m_Columns;

    public PieceScene(int pieces, bool sleeping)
    {
        Log.ConsoleEnabled = false;
        Host = new HeadlessHost();
        Physics = Host.World.GetOrAddModule<PhysicsWorld>();
        Physics.AllowSleeping = sleeping;
        m_Columns = (int)MathF.Ceiling(MathF.Sqrt(pieces));
        float groundSize = m_Columns * SPACING + 20f;
        var mesh = CutHalf();

        var ground = new Entity("Ground") { Tag = "Ground" };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(groundSize, 1, groundSize);
        m_Pieces = new Rigidbody[pieces];
        for (int i = 0; i < pieces; i++)
        {
            var piece = new Entity($"Piece{i}") { Tag = "CuttableMesh" };
            piece.Transform.Position = RestPosition(i);
            m_Pieces[i] = piece.AddComponent<Rigidbody>();
            piece.AddComponent<MeshCollider>().SharedMesh = mesh;
        }
        var sword = new Entity("CutHitTrigger");
        sword.Transform.Position = new Vector3(SPACING * 0.5f, 0.5f, SPACING * 0.5f);
        sword.AddComponent<Rigidbody>().IsKinematic = true;
        var blade = sword.AddComponent<BoxCollider>();
        blade.IsTrigger = true;
        blade.Size = new Vector3(2f, 0.1f, 2f);
        Physics.Flush();

        // solved in the engine's order, so the two worlds do the same work
        Bare = new Jitter2.World
        {
            AllowDeactivation = sleeping,
            SolveMode = Physics.FixedSolveOrder ? Jitter2.SolveMode.Deterministic : Jitter2.SolveMode.Regular,
        };
        var bareGround = Bare.CreateRigidBody();
        bareGround.AddShape(new BoxShape(groundSize, 1, groundSize));
        bareGround.Position = new JVector(0, -0.5f, 0);
        bareGround.MotionType = MotionType.Static;
        var points = mesh.Vertices.Distinct().Select(v => new JVector(v.X, v.Y, v.Z)).ToList();
        new PointCloudShape(points).CalculateMassInertia(out _, out var centroid, out _);
        m_BarePieces = new RigidBody[pieces];
        for (int i = 0; i < pieces; i++)
        {
            var body = m_BarePieces[i] = Bare.CreateRigidBody();
            body.AddShape(new PointCloudShape(points) { Shift = -centroid }, MassInertiaUpdateMode.Preserve);
            body.SetMassInertia(1f);
            body.Damping = (0f, 1f - MathF.Exp(-0.05f * STEP));
        }
    }

    public HeadlessHost Host { get; }
    public PhysicsWorld Physics { get; }
    public Jitter2.World Bare { get; }

    /// <summary>Steps the engine scene until its pieces rest, then puts the bare pieces where the engine's came to rest.</summary>
    public void Settle(int steps)
    {
        for (int i = 0; i < steps; i++) Physics.Step(STEP);
        for (int i = 0; i < m_Pieces.Length; i++)
        {
            var body = m_BarePieces[i];
            body.Position = m_Pieces[i].WorldCenterOfMass.ToJitter();
            body.Orientation = m_Pieces[i].Transform.Rotation.ToJitter();
        }
        for (int i = 0; i < steps; i++) Bare.Step(STEP, false);
    }

    /// <summary>Lifts every piece of both worlds to its drop pose, at rest and awake; they land over the next second.</summary>
    public void Lift()
    {
        for (int i = 0; i < m_Pieces.Length; i++)
        {
            var position = DropPosition(i);
            var rotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, i * 0.3f, i * 0.5f);
            var piece = m_Pieces[i];
            piece.Transform.SetPositionAndRotation(position, rotation);
            piece.Velocity = Vector3.Zero;
            piece.AngularVelocity = Vector3.Zero;
            piece.WakeUp();
            var body = m_BarePieces[i];
            body.Position = position.ToJitter();
            body.Orientation = rotation.ToJitter();
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.SetActivationState(true);
        }
    }

    private Vector3 RestPosition(int i) => Grid(i, 0.6f);

    /// <summary>Staggered heights, so that landings (new contacts) spread over the steps that follow.</summary>
    private Vector3 DropPosition(int i) => Grid(i, 1.2f + (i % 7) * 0.45f);

    private Vector3 Grid(int i, float y)
    {
        float half = (m_Columns - 1) * SPACING * 0.5f;
        return new Vector3((i % m_Columns) * SPACING - half, y, (i / m_Columns) * SPACING - half);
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

    public void Dispose()
    {
        Host.Dispose();
        Bare.Dispose();
    }
}
