using System.Numerics;

namespace Game;

public static partial class MeshCut
{
    /// <summary>
    /// One half under construction, as an unindexed triangle list (every triangle owns three vertices). A cut counts
    /// each side's triangles first and writes them into buffers kept from cut to cut (warm in the cache), then copies
    /// them once into the half's own arrays.
    /// </summary>
    private sealed class MeshCutSide
    {
        public Vector3[] m_Vertices = [];
        public Vector3[] m_Normals = [];
        public Vector2[] m_Uvs = [];

        // vertices written so far; triangle i is vertices 3i to 3i+2, so the triangle list is 0, 1, 2, ...
        public int m_Count;

        // triangles of each submesh, counted before writing; caps go to the last submesh
        public readonly List<int> m_SubIndices = new();

        public void ClearAll()
        {
            m_Count = 0;
            m_SubIndices.Clear();
        }

        /// <summary>Makes room for the counted triangles and <paramref name="capTriangles"/> more.</summary>
        public void Allocate(int capTriangles)
        {
            int triangles = capTriangles;
            foreach (int count in m_SubIndices) triangles += count;
            int vertices = triangles * 3;
            if (m_Vertices.Length < vertices)
            {
                m_Vertices = new Vector3[vertices];
                m_Normals = new Vector3[vertices];
                m_Uvs = new Vector2[vertices];
            }
            m_Count = 0;
        }

        /// <summary>The written part of a buffer as a new array of its own.</summary>
        public T[] Take<T>(T[] buffer)
        {
            var result = GC.AllocateUninitializedArray<T>(m_Count);
            buffer.AsSpan(0, m_Count).CopyTo(result);
            return result;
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
                FillSequence(indices, start);
                result[s] = indices;
                start += length;
            }
            return result;
        }

        private static void FillSequence(int[] indices, int start)
        {
            int i = 0;
            if (Vector.IsHardwareAccelerated && indices.Length >= Vector<int>.Count)
            {
                var step = new Vector<int>(Vector<int>.Count);
                var values = Vector<int>.Indices + new Vector<int>(start);
                for (; i <= indices.Length - Vector<int>.Count; i += Vector<int>.Count)
                {
                    values.CopyTo(indices, i);
                    values += step;
                }
            }
            for (; i < indices.Length; i++) indices[i] = start + i;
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
