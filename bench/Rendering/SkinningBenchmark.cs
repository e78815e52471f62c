using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Rendering;

namespace Bench.Rendering;

/// <summary>
/// CPU skinning of the swordsman figure, as the renderer does for every skinned character each frame, beside the floor
/// of moving the same vertices by one matrix.
/// </summary>
[MemoryDiagnoser]
public class SkinningBenchmark
{
    private Mesh m_Mesh = null!;
    private Matrix4x4[] m_Skin = [];
    private Vector3[] m_Positions = [];
    private Vector3[] m_Normals = [];

    [GlobalSetup]
    public void Setup()
    {
        m_Mesh = Figures.Swordsman.BuildMesh(skinned: true);
        var bind = m_Mesh.BindPosesSpan;
        m_Skin = new Matrix4x4[bind.Length];
        for (int i = 0; i < m_Skin.Length; i++)
        {
            var pose = Matrix4x4.CreateFromYawPitchRoll(0.1f * i, 0.2f, 0.05f * i) * Matrix4x4.CreateTranslation(0f, 0.1f * i, 0f);
            m_Skin[i] = bind[i] * pose;
        }
        m_Positions = new Vector3[m_Mesh.VertexCount];
        m_Normals = new Vector3[m_Mesh.VertexCount];
    }

    [Benchmark(Baseline = true)]
    public void OneMatrix()
    {
        var m = m_Skin[0];
        var v = m_Mesh.VerticesSpan;
        var n = m_Mesh.NormalsSpan;
        for (int i = 0; i < v.Length; i++)
        {
            m_Positions[i] = Vector3.Transform(v[i], m);
            m_Normals[i] = Vector3.Normalize(Vector3.TransformNormal(n[i], m));
        }
    }

    [Benchmark]
    public void Skin() => Skinning.Skin(m_Mesh, m_Skin, Matrix4x4.Identity, m_Positions, m_Normals);
}
