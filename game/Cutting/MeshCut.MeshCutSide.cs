using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Engine.Rendering;

namespace Game;

public static partial class MeshCut
{
    /// <summary>
    /// One half under construction, as an unindexed triangle list (every triangle owns three vertices). A cut writes
    /// its triangles straight into arrays from the mesh buffer pool, rented at a guess of the side's size and grown
    /// when it falls short, which the half's mesh takes over: no copy, and no fresh large arrays once destroyed pieces
    /// have given theirs back.
    /// </summary>
    private sealed class MeshCutSide
    {
        public Vector3[] m_Vertices = [];
        public Vector3[] m_Normals = [];
        public Vector2[] m_Uvs = [];

        // vertices written so far; triangle i is vertices 3i to 3i+2, so the triangle list is 0, 1, 2, ...
        public int m_Count;

        // triangles of each submesh, counted while writing; caps go to the last submesh
        public readonly List<int> m_SubIndices = new();

        // the half's box over the vertices it holds, widened as they are written (x, y, z; the fourth lane means nothing)
        public Vector128<float> m_Low, m_High;

        // the box over copied runs, 24 floats at a time (float k belongs to axis k mod 3), summed into it once at the end
        private Vector256<float> m_Low0, m_Low1, m_Low2, m_High0, m_High1, m_High2;

        // index lists handed to the mesh (it copies the list, not the runs)
        private ReadOnlyMemory<int>[] m_SubMeshes = [];

        public void ClearAll()
        {
            m_Count = 0;
            m_SubIndices.Clear();
            m_Low = Vector128.Create(float.PositiveInfinity);
            m_High = Vector128.Create(float.NegativeInfinity);
            m_Low0 = m_Low1 = m_Low2 = Vector256.Create(float.PositiveInfinity);
            m_High0 = m_High1 = m_High2 = Vector256.Create(float.NegativeInfinity);
        }

        /// <summary>Rents room for <paramref name="vertices"/> vertices.</summary>
        public void Allocate(int vertices)
        {
            m_Vertices = MeshBufferPool.Rent<Vector3>(vertices);
            m_Normals = MeshBufferPool.Rent<Vector3>(vertices);
            m_Uvs = MeshBufferPool.Rent<Vector2>(vertices);
            m_Count = 0;
        }

        /// <summary>Vertices the arrays hold.</summary>
        public int Capacity => Math.Min(m_Vertices.Length, Math.Min(m_Normals.Length, m_Uvs.Length));

        /// <summary>Room for <paramref name="vertices"/> more: larger arrays (by half again at least) when the guess fell short.</summary>
        public void Reserve(int vertices)
        {
            int needed = m_Count + vertices;
            if (needed <= Capacity) return;
            int size = (int)Math.Min(Array.MaxLength, Math.Max(needed, Capacity + Capacity / 2L));
            m_Vertices = Grown(m_Vertices, size, m_Count);
            m_Normals = Grown(m_Normals, size, m_Count);
            m_Uvs = Grown(m_Uvs, size, m_Count);
        }

        private static T[] Grown<T>(T[] array, int size, int count)
        {
            var grown = MeshBufferPool.Rent<T>(size);
            array.AsSpan(0, count).CopyTo(grown);
            MeshBufferPool.Return(array);
            return grown;
        }

        /// <summary>
        /// Writes <paramref name="vertices"/> at vertex <paramref name="at"/> and widens the box over them in the same
        /// pass, eight at a time: three vectors hold them, x, y, z interleaved.
        /// </summary>
        public void CopyVertices(ReadOnlySpan<Vector3> vertices, int at)
        {
            var to = m_Vertices.AsSpan(at, vertices.Length);
            var floats = MemoryMarshal.Cast<Vector3, float>(vertices);
            var low = m_Low;
            var high = m_High;
            int i = 0;
            if (Vector256.IsHardwareAccelerated && floats.Length >= 24)
            {
                ref float f = ref MemoryMarshal.GetReference(floats);
                ref float t = ref Unsafe.As<Vector3, float>(ref MemoryMarshal.GetReference(to));
                Vector256<float> min0 = m_Low0, min1 = m_Low1, min2 = m_Low2;
                Vector256<float> max0 = m_High0, max1 = m_High1, max2 = m_High2;
                for (; i + 24 <= floats.Length; i += 24)
                {
                    var a = Vector256.LoadUnsafe(ref f, (nuint)i);
                    var b = Vector256.LoadUnsafe(ref f, (nuint)(i + 8));
                    var c = Vector256.LoadUnsafe(ref f, (nuint)(i + 16));
                    a.StoreUnsafe(ref t, (nuint)i);
                    b.StoreUnsafe(ref t, (nuint)(i + 8));
                    c.StoreUnsafe(ref t, (nuint)(i + 16));
                    min0 = Vector256.Min(min0, a);
                    min1 = Vector256.Min(min1, b);
                    min2 = Vector256.Min(min2, c);
                    max0 = Vector256.Max(max0, a);
                    max1 = Vector256.Max(max1, b);
                    max2 = Vector256.Max(max2, c);
                }
                (m_Low0, m_Low1, m_Low2, m_High0, m_High1, m_High2) = (min0, min1, min2, max0, max1, max2);
            }
            vertices[(i / 3)..].CopyTo(to[(i / 3)..]);
            for (int v = i / 3; v < vertices.Length; v++)
            {
                var vertex = vertices[v].AsVector128Unsafe();
                low = Vector128.Min(low, vertex);
                high = Vector128.Max(high, vertex);
            }
            (m_Low, m_High) = (low, high);
        }

        public Bounds Bounds
        {
            get
            {
                var min = new Vector3(float.PositiveInfinity);
                var max = new Vector3(float.NegativeInfinity);
                for (int k = 0; k < 24; k++)
                {
                    var lowest = k < 8 ? m_Low0 : k < 16 ? m_Low1 : m_Low2;
                    var highest = k < 8 ? m_High0 : k < 16 ? m_High1 : m_High2;
                    float lo = lowest.GetElement(k % 8), hi = highest.GetElement(k % 8);
                    switch (k % 3)
                    {
                        case 0: min.X = Math.Min(min.X, lo); max.X = Math.Max(max.X, hi); break;
                        case 1: min.Y = Math.Min(min.Y, lo); max.Y = Math.Max(max.Y, hi); break;
                        default: min.Z = Math.Min(min.Z, lo); max.Z = Math.Max(max.Z, hi); break;
                    }
                }
                min = Vector128.Min(m_Low, min.AsVector128Unsafe()).AsVector3();
                max = Vector128.Max(m_High, max.AsVector128Unsafe()).AsVector3();
                return min.X <= max.X ? Bounds.FromMinMax(min, max) : default;
            }
        }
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
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void AddTriangle(
            Vector3 point0, Vector3 point1, Vector3 point2,
            Vector3 normal0, Vector3 normal1, Vector3 normal2,
            Vector2 uv0, Vector2 uv1, Vector2 uv2,
            Vector3 faceNormal)
        {
            // which way a split triangle faces is as good as random: the corners are swapped by a mask, not a branch
            var swap = Vector128.Create(FacesAway(point1 - point0, point2 - point0, faceNormal) ? -1 : 0).AsSingle();
            var (p0, p2) = (point0.AsVector128Unsafe(), point2.AsVector128Unsafe());
            var (n0, n2) = (normal0.AsVector128Unsafe(), normal2.AsVector128Unsafe());
            var (u0, u2) = (uv0.AsVector128Unsafe(), uv2.AsVector128Unsafe());
            PutTriangle(
                Vector128.ConditionalSelect(swap, p2, p0).AsVector3(), point1, Vector128.ConditionalSelect(swap, p0, p2).AsVector3(),
                Vector128.ConditionalSelect(swap, n2, n0).AsVector3(), normal1, Vector128.ConditionalSelect(swap, n0, n2).AsVector3(),
                Vector128.ConditionalSelect(swap, u2, u0).AsVector2(), uv1, Vector128.ConditionalSelect(swap, u0, u2).AsVector2());
        }

        /// <summary>Adds a triangle in the given corner order; the box takes it in.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void PutTriangle(
            Vector3 point0, Vector3 point1, Vector3 point2,
            Vector3 normal0, Vector3 normal1, Vector3 normal2,
            Vector2 uv0, Vector2 uv1, Vector2 uv2)
        {
            var corner0 = point0.AsVector128Unsafe();
            var corner1 = point1.AsVector128Unsafe();
            var corner2 = point2.AsVector128Unsafe();
            m_Low = Vector128.Min(m_Low, Vector128.Min(corner0, Vector128.Min(corner1, corner2)));
            m_High = Vector128.Max(m_High, Vector128.Max(corner0, Vector128.Max(corner1, corner2)));
            int c = m_Count;
            if ((uint)c > (uint)(Capacity - 3)) throw new InvalidOperationException("A cut side was written past its room.");
            ref var v = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(m_Vertices), c);
            v = point0;
            Unsafe.Add(ref v, 1) = point1;
            Unsafe.Add(ref v, 2) = point2;
            ref var n = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(m_Normals), c);
            n = normal0;
            Unsafe.Add(ref n, 1) = normal1;
            Unsafe.Add(ref n, 2) = normal2;
            ref var u = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(m_Uvs), c);
            u = uv0;
            Unsafe.Add(ref u, 1) = uv1;
            Unsafe.Add(ref u, 2) = uv2;
            m_Count = c + 3;
        }

        /// <summary>
        /// cross(unit(e1), unit(e2)) · faceNormal &lt; 0. Where the product is clearly away from zero the unnormalised
        /// one has the same sign; only near zero (a triangle without area to speak of) is it taken with unit edges.
        /// </summary>
        private static bool FacesAway(Vector3 e1, Vector3 e2, Vector3 faceNormal)
        {
            float along = Vector3.Dot(Vector3.Cross(e1, e2), faceNormal);
            float scale = e1.LengthSquared() * e2.LengthSquared() * faceNormal.LengthSquared();
            if (along * along > 1e-6f * scale) return along < 0f;
            // a zero edge (the second triangle on a split's one-corner side) has a zero product with unit edges too
            if (e1 == Vector3.Zero || e2 == Vector3.Zero) return false;
            return Vector3.Dot(Vector3.Cross(Unit(e1), Unit(e2)), faceNormal) < 0f;
        }

        // a zero vector stays zero, so a triangle without area keeps its corner order
        private static Vector3 Unit(Vector3 v)
        {
            float length = v.Length();
            return length > 0f ? v / length : Vector3.Zero;
        }
    }
}
