using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Game;

namespace Bench.Cutting;

/// <summary>
/// A slash through the middle of a sphere of about 1k, 10k and 50k triangles, beside one plain copy of the same
/// vertex, normal, UV and index arrays: the copy is the floor any cut has to pay. The sphere comes as built (vertices
/// shared between triangles) and unindexed, three vertices per triangle, as every piece is after its first cut.
/// </summary>
[MemoryDiagnoser]
public class MeshCutBenchmark
{
    private HeadlessHost? m_Host;
    private Mesh m_Source = null!;
    private Entity m_Target = null!;
    private MeshFilter m_Filter = null!;
    private Material?[] m_Materials = null!;
    private readonly Material m_Cap = new("CutCap");

    [Params(1_000, 10_000, 50_000)]
    public int Triangles { get; set; }

    [Params(false, true)]
    public bool Unindexed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        // a latitude-longitude sphere has about 2 * segments * (rings - 1) triangles
        int segments = (int)MathF.Round(MathF.Sqrt(Triangles / 2f));
        m_Source = MeshBuilders.Sphere(0.5f, segments, segments);
        if (Unindexed) m_Source = WithoutSharedVertices(m_Source);
        m_Target = new Entity("Piece");
        m_Filter = m_Target.AddComponent<MeshFilter>();
        var renderer = m_Target.AddComponent<MeshRenderer>();
        m_Materials = [new Material("Body")];
        renderer.SharedMaterials = m_Materials;
        Console.WriteLine($"// sphere of {m_Source.SubMeshSpan(0).Length / 3} triangles, {m_Source.VertexCount} vertices");
    }

    private static Mesh WithoutSharedVertices(Mesh mesh)
    {
        var indices = mesh.SubMeshSpan(0).ToArray();
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uvs = mesh.Uv;
        var result = new Mesh(mesh.Name)
        {
            Vertices = indices.Select(i => vertices[i]).ToArray(),
            Normals = indices.Select(i => normals[i]).ToArray(),
            Uv = indices.Select(i => uvs[i]).ToArray(),
        };
        result.SetTriangles(Enumerable.Range(0, indices.Length).ToArray(), 0);
        return result;
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    [Benchmark(Baseline = true)]
    public int CopyArrays()
    {
        var vertices = m_Source.VerticesSpan.ToArray();
        var normals = m_Source.NormalsSpan.ToArray();
        var uvs = m_Source.UvSpan.ToArray();
        var indices = m_Source.SubMeshSpan(0).ToArray();
        return vertices.Length + normals.Length + uvs.Length + indices.Length;
    }

    [Benchmark]
    public int Cut()
    {
        m_Target.Name = "Piece";
        m_Filter.SharedMesh = m_Source;
        m_Target.GetComponent<MeshRenderer>()!.SharedMaterials = m_Materials;
        var results = MeshCut.CutMeshRenderer(m_Target, new Vector3(0.01f, 0.02f, 0f), new Vector3(0.3f, 1f, 0.2f), m_Cap)!;
        EngineObject.DestroyImmediate(results.RightResult.HalfObject);
        EngineObject.DestroyImmediate(results.LeftResult.Mesh);
        return results.LeftResult.ReadonlyVertexArray.Count;
    }
}
