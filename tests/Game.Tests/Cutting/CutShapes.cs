using System.Numerics;
using Engine.Rendering;

namespace Game.Tests.Cutting;

/// <summary>
/// Closed test solids with known sections, built here face by face and wound outwards: prisms over a grid of unit
/// cells or over a star-shaped outline (a gear), a polygonal torus and a box without its top.
/// </summary>
internal static class CutShapes
{
    /// <summary>
    /// Columns from z = 0 to 1 over the cells marked '#', rows listed from the top (largest y) down, each cell one unit.
    /// Only faces between a full and an empty cell exist, so touching columns make one solid.
    /// </summary>
    public static Mesh GridPrism(params string[] rows)
    {
        var mesh = new Builder();
        bool Full(int x, int y) => y >= 0 && y < rows.Length && x >= 0 && x < rows[rows.Length - 1 - y].Length && rows[rows.Length - 1 - y][x] == '#';
        for (int y = 0; y < rows.Length; y++)
        {
            for (int x = 0; x < rows[rows.Length - 1 - y].Length; x++)
            {
                if (!Full(x, y)) continue;
                mesh.Quad(new(x, y, 1), new(x + 1, y, 1), new(x + 1, y + 1, 1), new(x, y + 1, 1), Vector3.UnitZ);
                mesh.Quad(new(x, y, 0), new(x, y + 1, 0), new(x + 1, y + 1, 0), new(x + 1, y, 0), -Vector3.UnitZ);
                if (!Full(x - 1, y)) mesh.Quad(new(x, y, 0), new(x, y, 1), new(x, y + 1, 1), new(x, y + 1, 0), -Vector3.UnitX);
                if (!Full(x + 1, y)) mesh.Quad(new(x + 1, y, 0), new(x + 1, y + 1, 0), new(x + 1, y + 1, 1), new(x + 1, y, 1), Vector3.UnitX);
                if (!Full(x, y - 1)) mesh.Quad(new(x, y, 0), new(x + 1, y, 0), new(x + 1, y, 1), new(x, y, 1), -Vector3.UnitY);
                if (!Full(x, y + 1)) mesh.Quad(new(x, y + 1, 0), new(x, y + 1, 1), new(x + 1, y + 1, 1), new(x + 1, y + 1, 0), Vector3.UnitY);
            }
        }
        return mesh.ToMesh("Grid");
    }

    /// <summary>Whether the point's (x, y) lies in a full cell of <see cref="GridPrism"/> or within 1e-4 of one.</summary>
    public static bool InGrid(string[] rows, Vector3 p)
    {
        const float MARGIN = 1e-4f;
        foreach (var (dx, dy) in new[] { (0f, 0f), (MARGIN, 0f), (-MARGIN, 0f), (0f, MARGIN), (0f, -MARGIN) })
        {
            int x = (int)MathF.Floor(p.X + dx), y = (int)MathF.Floor(p.Y + dy);
            if (y >= 0 && y < rows.Length && x >= 0 && x < rows[rows.Length - 1 - y].Length && rows[rows.Length - 1 - y][x] == '#') return true;
        }
        return false;
    }

    /// <summary>Area and centroid of the cells of <see cref="GridPrism"/>.</summary>
    public static (double Area, Vector2 Centroid) GridArea(string[] rows)
    {
        double area = 0;
        var sum = Vector2.Zero;
        for (int y = 0; y < rows.Length; y++)
        {
            for (int x = 0; x < rows[rows.Length - 1 - y].Length; x++)
            {
                if (rows[rows.Length - 1 - y][x] != '#') continue;
                area++;
                sum += new Vector2(x + 0.5f, y + 0.5f);
            }
        }
        return (area, sum / (float)area);
    }

    /// <summary>
    /// A torus around the y axis: <paramref name="segments"/> steps around the axis (the first at angle 0 in the xz
    /// plane), <paramref name="sides"/> (even) around the tube, the first half a step above the equator, so no vertex
    /// lies on y = 0. Vertices are shared between its quads.
    /// </summary>
    public static Mesh Torus(float major, float minor, int segments, int sides)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        for (int j = 0; j < segments; j++)
        {
            float theta = MathF.Tau * j / segments;
            for (int i = 0; i < sides; i++)
            {
                float phi = MathF.PI * (2 * i + 1) / sides;
                var radial = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
                var normal = radial * MathF.Cos(phi) + Vector3.UnitY * MathF.Sin(phi);
                positions.Add(radial * major + normal * minor);
                normals.Add(normal);
            }
        }
        var indices = new List<int>();
        int Index(int j, int i) => (j % segments) * sides + i % sides;
        for (int j = 0; j < segments; j++)
        {
            for (int i = 0; i < sides; i++)
            {
                int a = Index(j, i), b = Index(j, i + 1), c = Index(j + 1, i + 1), d = Index(j + 1, i);
                var outward = normals[a] + normals[c];
                Oriented(positions, indices, a, b, c, outward);
                Oriented(positions, indices, a, c, d, outward);
            }
        }
        var mesh = new Mesh("Torus") { Vertices = positions.ToArray(), Normals = normals.ToArray(), Uv = new Vector2[positions.Count] };
        mesh.SetTriangles(indices.ToArray(), 0);
        return mesh;
    }

    /// <summary>Area of the torus tube's profile: a regular polygon of <paramref name="sides"/> corners on radius <paramref name="minor"/>.</summary>
    public static double ProfileArea(float minor, int sides) => sides / 2.0 * minor * minor * Math.Sin(Math.Tau / sides);

    /// <summary>The volume of <see cref="Torus"/>: segments times the sine of a segment's angle, times the profile's first moment.</summary>
    public static double TorusVolume(float major, float minor, int segments, int sides)
        => segments * Math.Sin(Math.Tau / segments) * ProfileArea(minor, sides) * major;

    /// <summary>The point, given as (distance from the axis, height), lies in the tube's profile polygon.</summary>
    public static bool InProfile(float major, float minor, int sides, float rho, float y)
    {
        for (int k = 0; k < sides; k++)
        {
            float angle = MathF.Tau * k / sides;
            if ((rho - major) * MathF.Cos(angle) + y * MathF.Sin(angle) > minor * MathF.Cos(MathF.PI / sides) + 1e-4f) return false;
        }
        return true;
    }

    /// <summary>The point (x, z) lies in the regular polygon of <paramref name="segments"/> corners at radius <paramref name="radius"/>, one at angle 0.</summary>
    public static bool InPolygon(float radius, int segments, float x, float z)
    {
        for (int k = 0; k < segments; k++)
        {
            float angle = MathF.Tau * (k + 0.5f) / segments;
            if (x * MathF.Cos(angle) + z * MathF.Sin(angle) > radius * MathF.Cos(MathF.PI / segments) + 1e-4f) return false;
        }
        return true;
    }

    /// <summary>A box from (-1, -1, -1) to (1, 0, 1) without its top face: its opening lies in y = 0.</summary>
    public static Mesh OpenBox()
    {
        var box = MeshBuilders.Box(new Vector3(2f, 1f, 2f), new Vector3(0f, -0.5f, 0f));
        var vertices = box.Vertices;
        var kept = new List<int>();
        var all = box.Triangles;
        for (int t = 0; t < all.Length; t += 3)
        {
            if (vertices[all[t]].Y == 0f && vertices[all[t + 1]].Y == 0f && vertices[all[t + 2]].Y == 0f) continue;
            kept.AddRange(all.AsSpan(t, 3).ToArray());
        }
        box.SetTriangles(kept.ToArray(), 0);
        return box;
    }

    /// <summary>Upright walls without thickness from y = 0 to 1 along a path of (x, z) points, each facing one way.</summary>
    public static Mesh Walls(params Vector2[] path)
    {
        var mesh = new Builder();
        for (int i = 0; i + 1 < path.Length; i++)
        {
            Vector3 a = new(path[i].X, 0f, path[i].Y), b = new(path[i + 1].X, 0f, path[i + 1].Y);
            var d = b - a;
            mesh.Quad(a, b, b + Vector3.UnitY, a + Vector3.UnitY, Vector3.Normalize(new Vector3(d.Z, 0f, -d.X)));
        }
        return mesh.ToMesh("Walls");
    }

    /// <summary>
    /// A prism from z = 0 to 1 over an outline of (x, y) points that is star-shaped around the origin, running
    /// counter-clockwise; its ends are fans around the origin.
    /// </summary>
    public static Mesh StarPrism(params Vector2[] outline)
    {
        var mesh = new Builder();
        for (int i = 0; i < outline.Length; i++)
        {
            Vector2 a = outline[i], b = outline[(i + 1) % outline.Length];
            mesh.Triangle(Vector3.UnitZ, new(a, 1f), new(b, 1f), Vector3.UnitZ);
            mesh.Triangle(Vector3.Zero, new(b, 0f), new(a, 0f), -Vector3.UnitZ);
            mesh.Quad(new(a, 0f), new(b, 0f), new(b, 1f), new(a, 1f), Vector3.Normalize(new Vector3(b.Y - a.Y, a.X - b.X, 0f)));
        }
        return mesh.ToMesh("Prism");
    }

    /// <summary>A gear of <paramref name="teeth"/> square-ish teeth between radii 0.7 and 1, as a <see cref="StarPrism"/>.</summary>
    public static Mesh Gear(int teeth)
    {
        var outline = new List<Vector2>();
        for (int k = 0; k < 4 * teeth; k++)
        {
            float angle = MathF.Tau * k / (4 * teeth);
            float radius = (k % 4) is 1 or 2 ? 1f : 0.7f;
            outline.Add(new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
        }
        return StarPrism(outline.ToArray());
    }

    private static void Oriented(List<Vector3> positions, List<int> indices, int a, int b, int c, Vector3 outward)
    {
        bool keep = Vector3.Dot(Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]), outward) >= 0f;
        indices.Add(a);
        indices.Add(keep ? b : c);
        indices.Add(keep ? c : b);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> m_Vertices = new();
        private readonly List<Vector3> m_Normals = new();

        /// <summary>A flat quad of two triangles facing <paramref name="normal"/>, whichever way its corners run.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0f) (b, d) = (d, b);
            foreach (var p in new[] { a, b, c, a, c, d })
            {
                m_Vertices.Add(p);
                m_Normals.Add(normal);
            }
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
        {
            foreach (var p in new[] { a, b, c })
            {
                m_Vertices.Add(p);
                m_Normals.Add(normal);
            }
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name) { Vertices = m_Vertices.ToArray(), Normals = m_Normals.ToArray(), Uv = new Vector2[m_Vertices.Count] };
            mesh.SetTriangles(Enumerable.Range(0, m_Vertices.Count).ToArray(), 0);
            return mesh;
        }
    }
}
