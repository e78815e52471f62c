using System.Numerics;

namespace Game;

public static partial class MeshCut
{
    /// <summary>
    /// One half under construction, as an unindexed triangle list (every triangle owns three vertices). A cut counts
    /// each side's triangles first, so the arrays are made once at their final size and become the half's mesh data.
    /// </summary>
    private sealed class MeshCutSide
    {
        public Vector3[] m_Vertices = [];
        public Vector3[] m_Normals = [];
        public Vector2[] m_Uvs = [];

        // vertices written so far; triangle i is vertices 3i to 3i+2, so the triangle list is 0, 1, 2, ...
        public int m_Count;

        // triangles of each submesh, counted before the arrays are made; caps go to the last submesh
        public readonly List<int> m_SubIndices = new();

        public void ClearAll()
        {
            m_Vertices = [];
            m_Normals = [];
            m_Uvs = [];
            m_Count = 0;
            m_SubIndices.Clear();
        }

        public void Allocate(int capTriangles)
        {
            int triangles = capTriangles;
            foreach (int count in m_SubIndices) triangles += count;
            m_Vertices = GC.AllocateUninitializedArray<Vector3>(triangles * 3);
            m_Normals = GC.AllocateUninitializedArray<Vector3>(triangles * 3);
            m_Uvs = GC.AllocateUninitializedArray<Vector2>(triangles * 3);
            m_Count = 0;
        }

        /// <summary>Index lists of the submeshes: consecutive runs of the vertex order.</summary>
        public int[][] SubMeshIndices(int capTriangles)
        {
            var result = new int[m_SubIndices.Count][];
            int start = 0;
            for (int s = 0; s < result.Length; s++)
            {
                int length = (m_SubIndices[s] + (s == result.Length - 1 ? capTriangles : 0)) * 3;
                var indices = GC.AllocateUninitializedArray<int>(length);
                for (int i = 0; i < length; i++) indices[i] = start + i;
                result[s] = indices;
                start += length;
            }
            return result;
        }

        /// <summary>Adds a triangle turned so that it faces along <paramref name="faceNormal"/>.</summary>
        public void AddTriangle(
            Vector3 point0, Vector3 point1, Vector3 point2,
            Vector3 normal0, Vector3 normal1, Vector3 normal2,
            Vector2 uv0, Vector2 uv1, Vector2 uv2,
            Vector3 faceNormal)
        {
            var cross = Vector3.Cross(Unit(point1 - point0), Unit(point2 - point0));
            if (Vector3.Dot(cross, faceNormal) < 0f)
            {
                (point0, point2) = (point2, point0);
                (normal0, normal2) = (normal2, normal0);
                (uv0, uv2) = (uv2, uv0);
            }

            int c = m_Count;
            m_Vertices[c] = point0;
            m_Vertices[c + 1] = point1;
            m_Vertices[c + 2] = point2;
            m_Normals[c] = normal0;
            m_Normals[c + 1] = normal1;
            m_Normals[c + 2] = normal2;
            m_Uvs[c] = uv0;
            m_Uvs[c + 1] = uv1;
            m_Uvs[c + 2] = uv2;
            m_Count = c + 3;
        }

        // a zero vector stays zero, so a triangle without area keeps its corner order
        private static Vector3 Unit(Vector3 v)
        {
            float length = v.Length();
            return length > 0f ? v / length : Vector3.Zero;
        }
    }
}
