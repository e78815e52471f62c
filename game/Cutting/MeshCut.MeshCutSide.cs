using System.Numerics;
using Engine.Rendering;

namespace Game;

public static partial class MeshCut
{
    /// <summary>
    /// One half under construction, as an unindexed triangle list (every triangle owns three vertices). A cut counts
    /// each side's triangles first, then writes them straight into arrays from the mesh buffer pool, which the half's
    /// mesh takes over: no copy, and no fresh large arrays once destroyed pieces have given theirs back.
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

        // the half's box: its source vertices and the cut points, gathered while reading them
        public Vector3 m_Min, m_Max;

        // index lists handed to the mesh (it copies the list, not the runs)
        private ReadOnlyMemory<int>[] m_SubMeshes = [];

        public void ClearAll()
        {
            m_Count = 0;
            m_SubIndices.Clear();
            m_Min = new Vector3(float.PositiveInfinity);
            m_Max = new Vector3(float.NegativeInfinity);
        }

        /// <summary>Rents room for the counted triangles and <paramref name="capTriangles"/> more.</summary>
        public void Allocate(int capTriangles)
        {
            int vertices = VertexTotal(capTriangles);
            m_Vertices = MeshBufferPool.Rent<Vector3>(vertices);
            m_Normals = MeshBufferPool.Rent<Vector3>(vertices);
            m_Uvs = MeshBufferPool.Rent<Vector2>(vertices);
            m_Count = 0;
        }

        public int VertexTotal(int capTriangles)
        {
            int triangles = capTriangles;
            foreach (int count in m_SubIndices) triangles += count;
            return triangles * 3;
        }

        public void Include(Vector3 point)
        {
            m_Min = Vector3.Min(m_Min, point);
            m_Max = Vector3.Max(m_Max, point);
        }

        public Bounds Bounds => m_Min.X <= m_Max.X ? Bounds.FromMinMax(m_Min, m_Max) : default;

        /// <summary>A mesh that takes over the written arrays; the side lets go of them.</summary>
        public Mesh ToMesh(string name, int capTriangles)
        {
            if (m_SubMeshes.Length != m_SubIndices.Count) m_SubMeshes = new ReadOnlyMemory<int>[m_SubIndices.Count];
            var subMeshes = m_SubMeshes;
            int start = 0;
            for (int s = 0; s < subMeshes.Length; s++)
            {
                int length = (m_SubIndices[s] + (s == subMeshes.Length - 1 ? capTriangles : 0)) * 3;
                subMeshes[s] = MeshBufferPool.Sequence(start, length);
                start += length;
            }
            var mesh = Mesh.FromRented(name, m_Count, m_Vertices, m_Normals, m_Uvs, subMeshes);
            mesh.Bounds = Bounds;
            m_Vertices = [];
            m_Normals = [];
            m_Uvs = [];
            return mesh;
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
            PutTriangle(point0, point1, point2, normal0, normal1, normal2, uv0, uv1, uv2);
        }

        /// <summary>Adds a triangle in the given corner order.</summary>
        public void PutTriangle(
            Vector3 point0, Vector3 point1, Vector3 point2,
            Vector3 normal0, Vector3 normal1, Vector3 normal2,
            Vector2 uv0, Vector2 uv1, Vector2 uv2)
        {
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
