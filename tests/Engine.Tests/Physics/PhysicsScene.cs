using System.Numerics;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests;

/// <summary>A headless world with one fixed step per frame and helpers to place bodies.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float STEP = 1f / 60f;

    /// <param name="fixedStep">The physics step; frames last as long, so each frame runs one step.</param>
    public PhysicsScene(float fixedStep = STEP)
    {
        Layers.Reset();
        Host = new HeadlessHost();
        Host.World.Clock.FixedDeltaTime = fixedStep;
        FrameTime = fixedStep;
    }

    public float FrameTime { get; }

    public HeadlessHost Host { get; }
    public PhysicsWorld Module => Host.World.GetOrAddModule<PhysicsWorld>();

    public void Run(int frames) => Host.Run(frames, FrameTime);

    /// <summary>A static ground box whose top face is y = 0.</summary>
    public BoxCollider Ground(string tag = "Ground")
    {
        var entity = new Entity("Ground") { Tag = tag };
        entity.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = entity.AddComponent<BoxCollider>();
        box.Size = new Vector3(40, 1, 40);
        return box;
    }

    /// <summary>Bodies the spare broadphase nodes come from: one per index of a removal order.</summary>
    public const int SPARE_NODES = 6;

    /// <summary>
    /// Makes <see cref="SPARE_NODES"/> bodies far away and removes them in <paramref name="removalOrder"/>: bodies made
    /// afterwards take over their tree nodes in that order, so the same scene gets other broadphase pair orders.
    /// </summary>
    public void LeaveSpareNodes(int[] removalOrder)
    {
        var spares = Enumerable.Range(0, SPARE_NODES).Select(i => Box("Spare" + i, new Vector3(100 + 3 * i, 5, 100), body: true)).ToList();
        Module.Flush();
        foreach (int i in removalOrder)
        {
            EngineObject.DestroyImmediate(spares[i].Entity);
            Module.Flush();
        }
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3? size = null, bool body = false, bool kinematic = false, bool trigger = false)
    {
        var entity = new Entity(name);
        entity.Transform.Position = position;
        if (body)
        {
            var rb = entity.AddComponent<Rigidbody>();
            rb.IsKinematic = kinematic;
        }
        var box = entity.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>An unindexed mesh (three vertices per triangle, as the cutter makes them) of the convex hull's faces.</summary>
    public static Mesh Unindexed(string name, params Vector3[][] faces)
    {
        var vertices = new List<Vector3>();
        foreach (var face in faces)
        {
            for (int i = 1; i + 1 < face.Length; i++)
            {
                vertices.Add(face[0]);
                vertices.Add(face[i]);
                vertices.Add(face[i + 1]);
            }
        }
        var mesh = new Mesh(name) { Vertices = vertices.ToArray(), Triangles = Enumerable.Range(0, vertices.Count).ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    public void Dispose()
    {
        Host.Dispose();
        Layers.Reset();
    }
}
