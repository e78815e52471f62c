using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Geometric checks of built meshes: closed surfaces, winding, volume.</summary>
internal static class MeshChecks
{
    /// <summary>Signed volume by the divergence theorem; positive when the triangles wind outwards.</summary>
    public static float SignedVolume(Mesh mesh)
    {
        var v = mesh.VerticesSpan;
        var t = mesh.Triangles;
        double sum = 0;
        for (int i = 0; i < t.Length; i += 3) sum += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        return (float)(sum / 6.0);
    }

    /// <summary>Edges (with co-located vertices welded) that are not used exactly once in each direction.</summary>
    public static int OpenEdges(Mesh mesh)
    {
        var v = mesh.VerticesSpan;
        var t = mesh.Triangles;
        var ids = new Dictionary<(long, long, long), int>();
        int Weld(Vector3 p)
        {
            var key = ((long)MathF.Round(p.X * 2000f), (long)MathF.Round(p.Y * 2000f), (long)MathF.Round(p.Z * 2000f));
            if (!ids.TryGetValue(key, out int id)) ids[key] = id = ids.Count;
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        for (int i = 0; i < t.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int a = Weld(v[t[i + k]]), b = Weld(v[t[i + (k + 1) % 3]]);
                edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
            }
        }
        return edges.Count(e => e.Value != 1 || edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) != 1);
    }

    /// <summary>Triangles whose winding normal disagrees with their vertex normals.</summary>
    public static int InwardTriangles(Mesh mesh)
    {
        var v = mesh.VerticesSpan;
        var n = mesh.NormalsSpan;
        var t = mesh.Triangles;
        int bad = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            if (Vector3.Dot(face, avg) <= 0f) bad++;
        }
        return bad;
    }
}
