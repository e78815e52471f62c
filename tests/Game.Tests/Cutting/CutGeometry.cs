using System.Numerics;
using Engine.Rendering;

namespace Game.Tests.Cutting;

/// <summary>Geometric checks of cut halves: enclosed volume, closed surfaces and the cap's fans.</summary>
internal static class CutGeometry
{
    /// <summary>Signed volume by the divergence theorem; positive when every triangle faces outwards.</summary>
    public static double SignedVolume(Mesh mesh, Matrix4x4 toWorld)
    {
        var v = mesh.VerticesSpan;
        double sum = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.SubMeshSpan(s);
            for (int i = 0; i < t.Length; i += 3)
            {
                var a = Vector3.Transform(v[t[i]], toWorld);
                var b = Vector3.Transform(v[t[i + 1]], toWorld);
                var c = Vector3.Transform(v[t[i + 2]], toWorld);
                sum += Vector3.Dot(a, Vector3.Cross(b, c));
            }
        }
        return sum / 6.0;
    }

    /// <summary>
    /// Directed edges (co-located points welded) not matched by as many edges the other way round. Zero for a closed,
    /// consistently wound surface; edges of zero length are ignored, so triangles without area cancel out.
    /// </summary>
    public static int UnmatchedEdges(Mesh mesh) => UnmatchedEdgeList(mesh).Count;

    /// <summary>The directed edges counted by <see cref="UnmatchedEdges"/>, as their welded end points.</summary>
    public static List<(Vector3 From, Vector3 To)> UnmatchedEdgeList(Mesh mesh)
    {
        var ids = new Dictionary<(long, long, long), int>();
        var points = new List<Vector3>();
        var edges = new Dictionary<(int, int), int>();
        int Id(Vector3 p)
        {
            int id = Weld(ids, p);
            if (id == points.Count) points.Add(p);
            return id;
        }
        foreach (var (a, b, c) in Triangles(mesh))
        {
            int ia = Id(a), ib = Id(b), ic = Id(c);
            AddEdge(edges, ia, ib);
            AddEdge(edges, ib, ic);
            AddEdge(edges, ic, ia);
        }
        return edges.Where(e => e.Value != edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)))
            .Select(e => (points[e.Key.Item1], points[e.Key.Item2])).ToList();
    }

    /// <summary>The triangles of one submesh.</summary>
    public static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(Mesh mesh, int subMesh)
    {
        var v = mesh.Vertices;
        var t = mesh.GetTriangles(subMesh);
        for (int i = 0; i < t.Length; i += 3) yield return (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
    }

    public static double Area((Vector3 A, Vector3 B, Vector3 C) t) => Vector3.Cross(t.B - t.A, t.C - t.A).Length() / 2.0;

    /// <summary>Groups of triangles of one submesh connected through shared corners.</summary>
    public static int ConnectedGroups(Mesh mesh, int subMesh)
    {
        var ids = new Dictionary<(long, long, long), int>();
        var parent = new List<int>();
        int Find(int x) => parent[x] == x ? x : parent[x] = Find(parent[x]);
        int Id(Vector3 p)
        {
            int id = Weld(ids, p);
            while (parent.Count <= id) parent.Add(parent.Count);
            return id;
        }
        var v = mesh.VerticesSpan;
        var t = mesh.SubMeshSpan(subMesh);
        for (int i = 0; i < t.Length; i += 3)
        {
            int a = Find(Id(v[t[i]])), b = Find(Id(v[t[i + 1]])), c = Find(Id(v[t[i + 2]]));
            parent[b] = a;
            parent[Find(c)] = a;
        }
        return Enumerable.Range(0, parent.Count).Select(Find).Distinct().Count();
    }

    public static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(Mesh mesh)
    {
        var v = mesh.Vertices;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3) yield return (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
        }
    }

    /// <summary>Several meshes as one, submesh by submesh.</summary>
    public static Mesh Combine(string name, params Mesh[] parts)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        foreach (var part in parts)
        {
            int offset = vertices.Count;
            vertices.AddRange(part.Vertices);
            normals.AddRange(part.Normals);
            uvs.AddRange(part.Uv);
            indices.AddRange(part.Triangles.Select(i => i + offset));
        }
        var mesh = new Mesh(name) { Vertices = vertices.ToArray(), Normals = normals.ToArray(), Uv = uvs.ToArray() };
        mesh.SetTriangles(indices.ToArray(), 0);
        return mesh;
    }

    private static void AddEdge(Dictionary<(int, int), int> edges, int a, int b)
    {
        if (a != b) edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
    }

    private static int Weld(Dictionary<(long, long, long), int> ids, Vector3 p)
    {
        var key = ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
        if (!ids.TryGetValue(key, out int id)) ids[key] = id = ids.Count;
        return id;
    }
}
