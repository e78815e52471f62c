using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Accumulates triangles for procedural meshes. Every shape is closed, winds so that cross(b - a, c - a) points out of
/// the surface (the engine's front-face rule, as <see cref="Mesh.RecalculateNormals"/> assumes), and carries normals and
/// UV0. <see cref="Matrix"/> places the next shapes; <see cref="Bone"/> weights them to one bone when set.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> m_Positions = new();
    private readonly List<Vector3> m_Normals = new();
    private readonly List<Vector2> m_Uvs = new();
    private readonly List<BoneWeight> m_Weights = new();
    private readonly List<List<int>> m_SubMeshes = new();
    private Matrix4x4 m_Matrix = Matrix4x4.Identity;
    private Matrix4x4 m_NormalMatrix = Matrix4x4.Identity;

    public MeshBuilder(int subMeshCount = 1)
    {
        for (int i = 0; i < Math.Max(1, subMeshCount); i++) m_SubMeshes.Add(new List<int>());
    }

    public int SubMesh { get; set; }

    /// <summary>Bone that the next vertices follow fully; -1 for none.</summary>
    public int Bone { get; set; } = -1;

    public Matrix4x4 Matrix
    {
        get => m_Matrix;
        set
        {
            m_Matrix = value;
            m_NormalMatrix = Skinning.NormalMatrix(value);
        }
    }

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        m_Positions.Add(Vector3.Transform(position, m_Matrix));
        var n = Vector3.TransformNormal(normal, m_NormalMatrix);
        m_Normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
        m_Uvs.Add(uv);
        m_Weights.Add(Bone >= 0 ? BoneWeight.Single(Bone) : default);
        return m_Positions.Count - 1;
    }

    /// <summary>Adds a triangle unless it has no area (the poles of a sphere grid).</summary>
    public void Triangle(int a, int b, int c)
    {
        var pa = m_Positions[a];
        if (Vector3.Cross(m_Positions[b] - pa, m_Positions[c] - pa).LengthSquared() < 1e-18f) return;
        var list = m_SubMeshes[SubMesh];
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>A flat quad; the corners run counter-clockwise seen from outside when cross(u, v) = normal.</summary>
    public void Quad(Vector3 center, Vector3 u, Vector3 v, Vector3 normal, Vector2 uvScale)
    {
        int a = Vertex(center - u - v, normal, new Vector2(0f, 0f));
        int b = Vertex(center + u - v, normal, new Vector2(uvScale.X, 0f));
        int c = Vertex(center + u + v, normal, new Vector2(uvScale.X, uvScale.Y));
        int d = Vertex(center - u + v, normal, new Vector2(0f, uvScale.Y));
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>An axis-aligned box; with <paramref name="uvTile"/> &gt; 0 the UVs repeat every that many units.</summary>
    public void Box(Vector3 center, Vector3 size, float uvTile = 0f)
    {
        var h = size * 0.5f;
        Face(center, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h.X, h.Y, h.Z, uvTile);
        Face(center, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h.X, h.Z, h.Y, uvTile);
        Face(center, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h.Y, h.Z, h.X, uvTile);
        Face(center, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z, uvTile);
        Face(center, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y, uvTile);
        Face(center, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, h.Z, h.Y, h.X, uvTile);
    }

    private void Face(Vector3 center, Vector3 n, Vector3 uAxis, Vector3 vAxis, float dn, float du, float dv, float uvTile)
    {
        // pick the winding so that cross(u, v) is the outward normal
        if (Vector3.Dot(Vector3.Cross(uAxis, vAxis), n) < 0f) (uAxis, vAxis, du, dv) = (vAxis, uAxis, dv, du);
        var scale = uvTile > 0f ? new Vector2(2f * du / uvTile, 2f * dv / uvTile) : Vector2.One;
        Quad(center + n * dn, uAxis * du, vAxis * dv, n, scale);
    }

    /// <summary>A latitude-longitude sphere; rows are split at the equator and moved apart by <paramref name="stretch"/> (capsules).</summary>
    public void Sphere(Vector3 center, float radius, int segments, int rings, float stretch = 0f)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings + (rings & 1));
        float totalHeight = 2f * radius + stretch;
        var rows = new List<(float Lat, float Offset)>();
        int half = rings / 2;
        for (int k = 0; k <= half; k++) rows.Add((-MathF.PI / 2f + MathF.PI / 2f * k / half, -stretch * 0.5f));
        if (stretch > 0f)
        {
            for (int k = 0; k <= half; k++) rows.Add((MathF.PI / 2f * k / half, stretch * 0.5f));
        }
        else
        {
            for (int k = 1; k <= half; k++) rows.Add((MathF.PI / 2f * k / half, 0f));
        }

        int first = -1;
        for (int i = 0; i < rows.Count; i++)
        {
            var (lat, offset) = rows[i];
            for (int j = 0; j <= segments; j++)
            {
                float lon = MathF.Tau * j / segments;
                // poles exactly on the axis, so their triangles are dropped rather than kept as slivers
                float cosLat = MathF.Abs(MathF.Abs(lat) - MathF.PI / 2f) < 1e-5f ? 0f : MathF.Cos(lat);
                var n = cosLat == 0f ? new Vector3(0f, MathF.Sign(lat), 0f) : new Vector3(cosLat * MathF.Cos(lon), MathF.Sin(lat), cosLat * MathF.Sin(lon));
                var p = n * radius + new Vector3(0f, offset, 0f);
                float v = (p.Y + totalHeight * 0.5f) / totalHeight;
                int index = Vertex(center + p, n, new Vector2((float)j / segments, Math.Clamp(v, 0f, 1f)));
                if (first < 0) first = index;
            }
        }
        int stride = segments + 1;
        for (int i = 0; i + 1 < rows.Count; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                int a = first + i * stride + j, b = a + stride, c = b + 1, d = a + 1;
                Triangle(a, b, c);
                Triangle(a, c, d);
            }
        }
    }

    /// <summary>A capsule along Y of total <paramref name="height"/> (at least the diameter).</summary>
    public void Capsule(Vector3 center, float radius, float height, int segments, int rings)
        => Sphere(center, radius, segments, rings, Math.Max(0f, height - 2f * radius));

    /// <summary>A closed cylinder along Y, or a cone when <paramref name="topRadius"/> is 0.</summary>
    public void Cylinder(Vector3 center, float radius, float height, int segments, float topRadius = -1f)
    {
        segments = Math.Max(3, segments);
        if (topRadius < 0f) topRadius = radius;
        float hy = height * 0.5f;
        float slope = (radius - topRadius) / Math.Max(1e-6f, height);
        int side = -1;
        for (int j = 0; j <= segments; j++)
        {
            float lon = MathF.Tau * j / segments;
            var dir = new Vector3(MathF.Cos(lon), 0f, MathF.Sin(lon));
            var n = Vector3.Normalize(dir + new Vector3(0f, slope, 0f));
            float u = (float)j / segments;
            int bottom = Vertex(center + dir * radius - new Vector3(0f, hy, 0f), n, new Vector2(u, 0f));
            Vertex(center + dir * topRadius + new Vector3(0f, hy, 0f), n, new Vector2(u, 1f));
            if (side < 0) side = bottom;
        }
        for (int j = 0; j < segments; j++)
        {
            int a = side + 2 * j, b = a + 1, c = a + 3, d = a + 2;
            if (topRadius > 0f) Triangle(a, b, c);
            Triangle(a, c, d);
        }
        Cap(center - new Vector3(0f, hy, 0f), radius, segments, -1f);
        if (topRadius > 0f) Cap(center + new Vector3(0f, hy, 0f), topRadius, segments, 1f);
    }

    /// <summary>
    /// A thick-walled pipe along Y: outer and inner walls and a ring at each end. Its sections across the axis have a
    /// hole, so cuts of it show whether caps leave the hole open.
    /// </summary>
    public void Tube(Vector3 center, float radius, float innerRadius, float height, int segments)
    {
        segments = Math.Max(3, segments);
        float hy = height * 0.5f;
        var up = new Vector3(0f, hy, 0f);
        for (int j = 0; j < segments; j++)
        {
            float u0 = (float)j / segments, u1 = (float)(j + 1) / segments;
            var d0 = new Vector3(MathF.Cos(MathF.Tau * u0), 0f, MathF.Sin(MathF.Tau * u0));
            var d1 = new Vector3(MathF.Cos(MathF.Tau * u1), 0f, MathF.Sin(MathF.Tau * u1));
            // walls: outer facing away from the axis, inner towards it; u runs round, v up
            foreach (var (r, sign) in new[] { (radius, 1f), (innerRadius, -1f) })
            {
                int a = Vertex(center + d0 * r - up, d0 * sign, new Vector2(u0, 0f));
                int b = Vertex(center + d1 * r - up, d1 * sign, new Vector2(u1, 0f));
                int c = Vertex(center + d1 * r + up, d1 * sign, new Vector2(u1, 1f));
                int d = Vertex(center + d0 * r + up, d0 * sign, new Vector2(u0, 1f));
                OrientedQuad(a, b, c, d, (d0 + d1) * sign);
            }
            // end rings, mapped flat across the tube
            foreach (var sign in new[] { 1f, -1f })
            {
                var n = new Vector3(0f, sign, 0f);
                Vector2 Flat(Vector3 dir, float r) => new(0.5f + dir.X * r / (2f * radius), 0.5f + dir.Z * r / (2f * radius));
                int a = Vertex(center + d0 * innerRadius + up * sign, n, Flat(d0, innerRadius));
                int b = Vertex(center + d0 * radius + up * sign, n, Flat(d0, radius));
                int c = Vertex(center + d1 * radius + up * sign, n, Flat(d1, radius));
                int d = Vertex(center + d1 * innerRadius + up * sign, n, Flat(d1, innerRadius));
                OrientedQuad(a, b, c, d, n);
            }
        }
    }

    /// <summary>Two triangles over a flat quad, wound so that they face along <paramref name="outward"/>.</summary>
    private void OrientedQuad(int a, int b, int c, int d, Vector3 outward)
    {
        var pa = m_Positions[a];
        if (Vector3.Dot(Vector3.Cross(m_Positions[b] - pa, m_Positions[c] - pa), outward) < 0f) (b, d) = (d, b);
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    private void Cap(Vector3 center, float radius, int segments, float sign)
    {
        var n = new Vector3(0f, sign, 0f);
        int mid = Vertex(center, n, new Vector2(0.5f, 0.5f));
        int ring = -1;
        for (int j = 0; j <= segments; j++)
        {
            float lon = MathF.Tau * j / segments;
            var dir = new Vector3(MathF.Cos(lon), 0f, MathF.Sin(lon));
            int v = Vertex(center + dir * radius, n, new Vector2(0.5f + dir.X * 0.5f, 0.5f + dir.Z * 0.5f));
            if (ring < 0) ring = v;
        }
        for (int j = 0; j < segments; j++)
        {
            if (sign > 0f) Triangle(mid, ring + j + 1, ring + j);
            else Triangle(mid, ring + j, ring + j + 1);
        }
    }

    /// <summary>An open grid facing +Y, UVs repeating every <paramref name="uvTile"/> units (0: once over the plane).</summary>
    public void Plane(Vector3 center, float width, float depth, int subdivisions, float uvTile)
    {
        subdivisions = Math.Max(1, subdivisions);
        int first = -1;
        for (int i = 0; i <= subdivisions; i++)
        {
            for (int j = 0; j <= subdivisions; j++)
            {
                float x = -width * 0.5f + width * i / subdivisions;
                float z = -depth * 0.5f + depth * j / subdivisions;
                var uv = uvTile > 0f ? new Vector2((x + width * 0.5f) / uvTile, (z + depth * 0.5f) / uvTile) : new Vector2((float)i / subdivisions, (float)j / subdivisions);
                int v = Vertex(center + new Vector3(x, 0f, z), Vector3.UnitY, uv);
                if (first < 0) first = v;
            }
        }
        int stride = subdivisions + 1;
        for (int i = 0; i < subdivisions; i++)
        {
            for (int j = 0; j < subdivisions; j++)
            {
                int a = first + i * stride + j, b = a + 1, c = a + stride + 1, d = a + stride;
                Triangle(a, b, c);
                Triangle(a, c, d);
            }
        }
    }

    public Mesh ToMesh(string name, bool withWeights = false, Matrix4x4[]? bindPoses = null)
    {
        var mesh = new Mesh(name)
        {
            Vertices = m_Positions.ToArray(),
            Normals = m_Normals.ToArray(),
            Uv = m_Uvs.ToArray(),
        };
        if (withWeights)
        {
            mesh.BoneWeights = m_Weights.ToArray();
            mesh.BindPoses = bindPoses ?? [];
        }
        mesh.SubMeshCount = m_SubMeshes.Count;
        for (int i = 0; i < m_SubMeshes.Count; i++) mesh.SetTriangles(m_SubMeshes[i].ToArray(), i, false);
        mesh.RecalculateBounds();
        return mesh;
    }
}
