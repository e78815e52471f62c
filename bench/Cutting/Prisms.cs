using System.Numerics;
using Engine.Rendering;

namespace Bench.Cutting;

/// <summary>
/// Short prisms along z (from -0.5 to 0.5) over outlines in the xy plane, wound outwards, with flat normals. Their end
/// faces are laid out by hand (a fan or a strip between two rows), so nothing here relies on the cutter's own code.
/// </summary>
internal static class Prisms
{
    private const float HALF = 0.5f;

    /// <summary>A regular polygon of <paramref name="sides"/> corners on the unit circle.</summary>
    public static Mesh Polygon(int sides)
    {
        var outline = Arc(1f, 0f, MathF.Tau, sides, closed: true);
        var mesh = new Builder();
        mesh.Walls(outline, closed: true);
        var centre = Vector2.Zero;
        for (int i = 0; i < sides; i++) mesh.EndTriangle(centre, outline[i], outline[(i + 1) % sides]);
        return mesh.ToMesh("Polygon");
    }

    /// <summary>A C: a ring from radius 0.6 to 1 with a 60-degree gap, <paramref name="sides"/> wall quads in all.</summary>
    public static Mesh CShape(int sides)
    {
        int row = Math.Max(2, (sides - 2) / 2 + 1);
        float start = MathF.PI / 6f, end = MathF.Tau - MathF.PI / 6f;
        var outer = Arc(1f, start, end, row, closed: false);
        var inner = Arc(0.6f, start, end, row, closed: false);
        // outer row forwards, then the inner row back: one counter-clockwise loop
        var outline = outer.Concat(inner.AsEnumerable().Reverse()).ToArray();
        var mesh = new Builder();
        mesh.Walls(outline, closed: true);
        mesh.Strip(inner, outer, closed: false);
        return mesh.ToMesh("CShape");
    }

    /// <summary>A ring from radius 0.6 to 1: an outer and an inner wall of <paramref name="sides"/> / 2 quads each.</summary>
    public static Mesh Ring(int sides)
    {
        int row = Math.Max(3, sides / 2);
        var outer = Arc(1f, 0f, MathF.Tau, row, closed: true);
        var inner = Arc(0.6f, 0f, MathF.Tau, row, closed: true);
        var mesh = new Builder();
        mesh.Walls(outer, closed: true);
        mesh.Walls(inner.AsEnumerable().Reverse().ToArray(), closed: true);
        mesh.Strip(inner, outer, closed: true);
        return mesh.ToMesh("Ring");
    }

    private static Vector2[] Arc(float radius, float from, float to, int count, bool closed)
    {
        var points = new Vector2[count];
        float step = (to - from) / (closed ? count : count - 1);
        for (int i = 0; i < count; i++)
        {
            float a = from + step * i;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return points;
    }

    private sealed class Builder
    {
        private readonly List<Vector3> m_Vertices = new();
        private readonly List<Vector3> m_Normals = new();

        /// <summary>Side walls along a counter-clockwise outline (or a clockwise hole): material on the left of each edge.</summary>
        public void Walls(Vector2[] outline, bool closed)
        {
            int edges = closed ? outline.Length : outline.Length - 1;
            for (int i = 0; i < edges; i++)
            {
                var a = outline[i];
                var b = outline[(i + 1) % outline.Length];
                var d = b - a;
                var n = Vector3.Normalize(new Vector3(d.Y, -d.X, 0f));
                Vector3 a0 = new(a, -HALF), b0 = new(b, -HALF), b1 = new(b, HALF), a1 = new(a, HALF);
                Triangle(a0, b0, b1, n);
                Triangle(a0, b1, a1, n);
            }
        }

        /// <summary>Both end faces over the quads between two rows of points (inner row first, counter-clockwise).</summary>
        public void Strip(Vector2[] inner, Vector2[] outer, bool closed)
        {
            int quads = closed ? inner.Length : inner.Length - 1;
            for (int i = 0; i < quads; i++)
            {
                int j = (i + 1) % inner.Length;
                EndTriangle(inner[i], outer[i], outer[j]);
                EndTriangle(inner[i], outer[j], inner[j]);
            }
        }

        /// <summary>A counter-clockwise triangle of the outline's face, on both ends, each facing out.</summary>
        public void EndTriangle(Vector2 a, Vector2 b, Vector2 c)
        {
            Triangle(new Vector3(a, HALF), new Vector3(b, HALF), new Vector3(c, HALF), Vector3.UnitZ);
            Triangle(new Vector3(a, -HALF), new Vector3(c, -HALF), new Vector3(b, -HALF), -Vector3.UnitZ);
        }

        private void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
        {
            m_Vertices.Add(a);
            m_Vertices.Add(b);
            m_Vertices.Add(c);
            m_Normals.Add(normal);
            m_Normals.Add(normal);
            m_Normals.Add(normal);
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name)
            {
                Vertices = m_Vertices.ToArray(),
                Normals = m_Normals.ToArray(),
                Uv = new Vector2[m_Vertices.Count],
            };
            mesh.SetTriangles(Enumerable.Range(0, m_Vertices.Count).ToArray(), 0);
            return mesh;
        }
    }
}
