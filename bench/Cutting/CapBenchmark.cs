using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Game;

namespace Bench.Cutting;

/// <summary>
/// The cost of a cap by the shape of its section: a short prism cut across, whose outline has the given number of
/// points, for a convex section (star-shaped: a fan around the point average, the baseline), a C-shaped one (concave,
/// the fan would bridge its gap) and a ring (a hole). Everything but the cap is the same work for the three.
/// </summary>
[SimpleJob(warmupCount: 4, iterationCount: 12)]
[MemoryDiagnoser]
public class CapBenchmark
{
    private HeadlessHost? m_Host;
    private Entity m_Target = null!;
    private MeshFilter m_Filter = null!;
    private MeshRenderer m_Renderer = null!;
    private readonly Material?[] m_Materials = [new Material("Body")];
    private readonly Material m_Cap = new("CutCap");
    private Mesh m_Star = null!;
    private Mesh m_Concave = null!;
    private Mesh m_Holed = null!;

    /// <summary>Points of the cut outline: every side quad of the prism gives two (one on its edge, one on its diagonal).</summary>
    [Params(100, 1_000, 10_000)]
    public int Points { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        m_Host = new HeadlessHost();
        m_Target = new Entity("Prism");
        m_Filter = m_Target.AddComponent<MeshFilter>();
        m_Renderer = m_Target.AddComponent<MeshRenderer>();
        int sides = Points / 2;
        m_Star = Prisms.Polygon(sides);
        m_Concave = Prisms.CShape(sides);
        m_Holed = Prisms.Ring(sides);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    private int Cut(Mesh mesh)
    {
        m_Target.Name = "Prism";
        m_Filter.SharedMesh = mesh;
        m_Renderer.SharedMaterials = m_Materials;
        var results = MeshCut.CutMeshRenderer(m_Target, new Vector3(0f, 0f, 0.1f), new Vector3(0.05f, 0.03f, 1f), m_Cap)!;
        int count = results.LeftResult.Mesh.SubMeshSpan(1).Length;
        // as the game does: nothing keeps the results' lists
        results.LetGo();
        EngineObject.DestroyImmediate(results.RightResult.HalfObject);
        EngineObject.DestroyImmediate(results.LeftResult.Mesh);
        return count;
    }

    [Benchmark(Baseline = true)]
    public int Star() => Cut(m_Star);

    [Benchmark]
    public int Concave() => Cut(m_Concave);

    [Benchmark]
    public int Holed() => Cut(m_Holed);
}
