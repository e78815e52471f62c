using System.Numerics;

namespace Game;

public static partial class MeshCut
{
    /// <summary>One half under construction, as an unindexed triangle list (no vertex is shared).</summary>
    private sealed class MeshCutSide
    {
        public readonly List<Vector3> m_Vertices = new();
        public readonly List<Vector3> m_Normals = new();
        public readonly List<Vector2> m_Uvs = new();
        public readonly List<int> m_Triangles = new();
        public readonly List<List<int>> m_SubIndices = new();

        // index lists dropped by ClearAll, kept for reuse so repeated cuts do not allocate them again
        private readonly Stack<List<int>> m_SparseSubIndices = new();

        public void ClearAll()
        {
            m_Vertices.Clear();
            m_Normals.Clear();
            m_Uvs.Clear();
            m_Triangles.Clear();
            foreach (var list in m_SubIndices)
            {
                list.Clear();
                m_SparseSubIndices.Push(list);
            }
            m_SubIndices.Clear();
        }

        public void AddSubMesh() => m_SubIndices.Add(m_SparseSubIndices.Count > 0 ? m_SparseSubIndices.Pop() : new List<int>());

        public void EnsureCapacity(int vertices)
        {
            if (m_Vertices.Capacity >= vertices) return;
            m_Vertices.Capacity = vertices;
            m_Normals.Capacity = vertices;
            m_Uvs.Capacity = vertices;
            m_Triangles.Capacity = vertices;
        }

        /// <summary>Copies a whole source triangle, winding as it was.</summary>
        public void AddTriangle(int p1, int p2, int p3, int submesh)
        {
            int baseIndex = m_Vertices.Count;
            var indices = m_SubIndices[submesh];
            indices.Add(baseIndex);
            indices.Add(baseIndex + 1);
            indices.Add(baseIndex + 2);
            m_Triangles.Add(baseIndex);
            m_Triangles.Add(baseIndex + 1);
            m_Triangles.Add(baseIndex + 2);

            var vertices = ms_CachedTargetVertices!;
            var normals = ms_CachedTargetNormals!;
            var uvs = ms_CachedTargetUv!;
            m_Vertices.Add(vertices[p1]);
            m_Vertices.Add(vertices[p2]);
            m_Vertices.Add(vertices[p3]);
            m_Normals.Add(normals[p1]);
            m_Normals.Add(normals[p2]);
            m_Normals.Add(normals[p3]);
            m_Uvs.Add(uvs[p1]);
            m_Uvs.Add(uvs[p2]);
            m_Uvs.Add(uvs[p3]);
        }

        /// <summary>Adds a triangle turned so that it faces along <paramref name="faceNormal"/>.</summary>
        public void AddTriangle(
            Vector3 point0, Vector3 point1, Vector3 point2,
            Vector3 normal0, Vector3 normal1, Vector3 normal2,
            Vector2 uv0, Vector2 uv1, Vector2 uv2,
            Vector3 faceNormal, int submesh)
        {
            var cross = Vector3.Cross(Unit(point1 - point0), Unit(point2 - point0));
            if (Vector3.Dot(cross, faceNormal) < 0f)
            {
                (point0, point2) = (point2, point0);
                (normal0, normal2) = (normal2, normal0);
                (uv0, uv2) = (uv2, uv0);
            }

            int baseIndex = m_Vertices.Count;
            var indices = m_SubIndices[submesh];
            indices.Add(baseIndex);
            indices.Add(baseIndex + 1);
            indices.Add(baseIndex + 2);
            m_Triangles.Add(baseIndex);
            m_Triangles.Add(baseIndex + 1);
            m_Triangles.Add(baseIndex + 2);

            m_Vertices.Add(point0);
            m_Vertices.Add(point1);
            m_Vertices.Add(point2);
            m_Normals.Add(normal0);
            m_Normals.Add(normal1);
            m_Normals.Add(normal2);
            m_Uvs.Add(uv0);
            m_Uvs.Add(uv1);
            m_Uvs.Add(uv2);
        }

        // a zero vector stays zero, so a triangle without area keeps its corner order
        private static Vector3 Unit(Vector3 v)
        {
            float length = v.Length();
            return length > 0f ? v / length : Vector3.Zero;
        }
    }
}
