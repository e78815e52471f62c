using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Game;

namespace Bench.Cutting;

/// <summary>
/// A slash through the middle of a sphere of about 1k to 200k triangles, beside two floors. The gather (the baseline)
/// reads the source's vertices by index into arrays that already exist, as many as both halves hold: what any
/// unindexed output has to pay. The plain copy of the source's arrays into new arrays as large as the cut's output
/// (vertices, normals, UVs and index lists) also pays for fresh large arrays and the collections they bring. The source is a sphere as built (vertices shared between triangles) or a piece that was
/// cut before (unindexed, three vertices per triangle, its cap already the last submesh and material). Both halves are
/// destroyed after each cut, as a stage does with its pieces, so the memory diagnoser's Gen2 column shows whether
/// cutting forces full collections. The results are let go as the game lets them go; where a caller drops them
/// without that, their arrays wait for the collector (the last benchmark).
/// </summary>
[SimpleJob(warmupCount: 4, iterationCount: 12)]
[MemoryDiagnoser]
public class MeshCutBenchmark
{
    public enum E_SOURCE { Fresh, Piece }

    private HeadlessHost? m_Host;
    private Mesh m_Source = null!;
    private Entity m_Target = null!;
    private MeshFilter m_Filter = null!;
    private MeshRenderer m_Renderer = null!;
    private Material?[] m_Materials = null!;
    private readonly Material m_Cap = new("CutCap");

    // what one cut writes: vertex count and index-list lengths of each half
    private int[] m_HalfVertices = null!;
    private int[][] m_HalfIndexLengths = null!;

    // the gather's output, made once
    private Vector3[][] m_GatherVertices = null!;
    private Vector3[][] m_GatherNormals = null!;
    private Vector2[][] m_GatherUvs = null!;

    [Params(1_000, 10_000, 50_000, 200_000)]
    public int Triangles { get; set; }

    [Params(E_SOURCE.Fresh, E_SOURCE.Piece)]
    public E_SOURCE Source { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        m_Host = new HeadlessHost();
        m_Target = new Entity("Piece");
        m_Filter = m_Target.AddComponent<MeshFilter>();
        m_Renderer = m_Target.AddComponent<MeshRenderer>();
        m_Materials = [new Material("Body")];
        m_Source = Source == E_SOURCE.Fresh ? Sphere(Triangles) : Piece(Triangles);
        if (Source == E_SOURCE.Piece) m_Materials = [m_Materials[0], m_Cap];

        var results = CutOnce();
        var halves = new[] { results.LeftResult.Mesh, results.RightResult.Mesh };
        m_HalfVertices = halves.Select(m => m.VertexCount).ToArray();
        m_HalfIndexLengths = halves.Select(m => Enumerable.Range(0, m.SubMeshCount).Select(s => m.SubMeshSpan(s).Length).ToArray()).ToArray();
        Release(results);
        m_GatherVertices = m_HalfVertices.Select(n => new Vector3[n]).ToArray();
        m_GatherNormals = m_HalfVertices.Select(n => new Vector3[n]).ToArray();
        m_GatherUvs = m_HalfVertices.Select(n => new Vector2[n]).ToArray();
        int sourceTriangles = Enumerable.Range(0, m_Source.SubMeshCount).Sum(s => m_Source.SubMeshSpan(s).Length) / 3;
        Console.WriteLine($"// {Source}: {sourceTriangles} triangles, {m_Source.VertexCount} vertices; halves of {m_HalfVertices[0]} and {m_HalfVertices[1]} vertices");
    }

    /// <summary>A latitude-longitude sphere has about 2 * segments * (rings - 1) triangles.</summary>
    private static Mesh Sphere(int triangles)
    {
        int segments = (int)MathF.Round(MathF.Sqrt(triangles / 2f));
        return MeshBuilders.Sphere(0.5f, segments, segments);
    }

    /// <summary>One half of a sphere twice the size, cut and capped as the game's pieces are.</summary>
    private Mesh Piece(int triangles)
    {
        m_Filter.SharedMesh = Sphere(triangles * 2);
        m_Renderer.SharedMaterials = m_Materials;
        var results = MeshCut.CutMeshRenderer(m_Target, new Vector3(0f, 0.03f, 0.01f), new Vector3(0.1f, 0.2f, 1f), m_Cap)!;
        EngineObject.DestroyImmediate(results.RightResult.HalfObject);
        return results.LeftResult.Mesh;
    }

    private MeshCutResults CutOnce()
    {
        m_Target.Name = "Piece";
        m_Filter.SharedMesh = m_Source;
        m_Renderer.SharedMaterials = m_Materials;
        return MeshCut.CutMeshRenderer(m_Target, new Vector3(0.01f, 0.02f, 0f), new Vector3(0.3f, 1f, 0.2f), m_Cap)!;
    }

    private void Release(MeshCutResults results)
    {
        // as the game does: nothing keeps the results' lists
        results.LetGo();
        EngineObject.DestroyImmediate(results.RightResult.HalfObject);
        if (results.LeftResult.Mesh != m_Source) EngineObject.DestroyImmediate(results.LeftResult.Mesh);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    [Benchmark(Baseline = true)]
    public int Gather()
    {
        var vertices = m_Source.VerticesSpan;
        var normals = m_Source.NormalsSpan;
        var uvs = m_Source.UvSpan;
        int total = 0;
        for (int h = 0; h < 2; h++)
        {
            var toVertices = m_GatherVertices[h];
            var toNormals = m_GatherNormals[h];
            var toUvs = m_GatherUvs[h];
            int at = 0;
            // the source's triangles over and over until the half is full
            while (at < toVertices.Length)
            {
                for (int s = 0; s < m_Source.SubMeshCount && at < toVertices.Length; s++)
                {
                    var indices = m_Source.SubMeshSpan(s);
                    int take = Math.Min(indices.Length, toVertices.Length - at);
                    for (int i = 0; i < take; i++)
                    {
                        int index = indices[i];
                        toVertices[at + i] = vertices[index];
                        toNormals[at + i] = normals[index];
                        toUvs[at + i] = uvs[index];
                    }
                    at += take;
                }
            }
            total += at;
        }
        return total;
    }

    [Benchmark]
    public int CopyArrays()
    {
        int total = 0;
        for (int h = 0; h < 2; h++)
        {
            int count = m_HalfVertices[h];
            var vertices = Fill(m_Source.VerticesSpan, new Vector3[count]);
            var normals = Fill(m_Source.NormalsSpan, new Vector3[count]);
            var uvs = Fill(m_Source.UvSpan, new Vector2[count]);
            total += vertices.Length + normals.Length + uvs.Length;
            for (int s = 0; s < m_HalfIndexLengths[h].Length; s++)
            {
                total += Fill(m_Source.SubMeshSpan(Math.Min(s, m_Source.SubMeshCount - 1)), new int[m_HalfIndexLengths[h][s]]).Length;
            }
        }
        return total;
    }

    // copies the source over and over until the array is full
    private static T[] Fill<T>(ReadOnlySpan<T> from, T[] to)
    {
        if (from.Length == 0) return to;
        for (int at = 0; at < to.Length; at += from.Length)
        {
            int length = Math.Min(from.Length, to.Length - at);
            from[..length].CopyTo(to.AsSpan(at, length));
        }
        return to;
    }

    [Benchmark]
    public int Cut()
    {
        var results = CutOnce();
        int count = results.LeftResult.Mesh.VertexCount;
        Release(results);
        return count;
    }

    [Benchmark]
    public int CutDroppingResults()
    {
        var results = CutOnce();
        int count = results.LeftResult.Mesh.VertexCount;
        EngineObject.DestroyImmediate(results.RightResult.HalfObject);
        if (results.LeftResult.Mesh != m_Source) EngineObject.DestroyImmediate(results.LeftResult.Mesh);
        return count;
    }
}
