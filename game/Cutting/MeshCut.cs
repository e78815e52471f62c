using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>
/// Splits a mesh in two along a plane and caps both cut faces. The target keeps the half on the positive side of the
/// local plane (the side away from the caller's normal); a new object gets the other half. All working storage is
/// static and reused, so cuts run on the main thread only and one at a time.
/// </summary>
public static partial class MeshCut
{
    // shorter blade normals than this cut nothing
    private const float MIN_NORMAL_LENGTH = 1e-5f;

    // two cut points closer than this (squared) are the same outline point
    private const float SAME_POINT_SQR = 1e-10f;

    private static readonly MeshCutSide ms_LeftSide = new();
    private static readonly MeshCutSide ms_RightSide = new();
    private static System.Numerics.Plane ms_Blade;
    private static readonly Dictionary<Vector3, int> ms_BoneWeightDictionary = new(ExactVector3Comparer.Instance);
    private static readonly List<Vector3> ms_NewVertices = new();

    // the points of the outline being walked
    private static readonly List<Vector3> ms_CapWalk = new();

    // every cap outline of the cut, one after another, and the number of points of each
    private static readonly List<Vector3> ms_CapVertpolygon = new();
    private static readonly List<int> ms_CapPolygonSizes = new();

    private static readonly List<BoneWeight> ms_CachedBoneWeightList = new();

    // positions of the bone-weight map in first-insertion order, and the weight that stays for each
    private static readonly List<Vector3> ms_BoneWeightKeys = new();
    private static readonly List<BoneWeight> ms_BoneWeightValues = new();

    // per source vertex its side; per source triangle its side or split
    private static byte[] ms_VertexFlags = [];
    private static byte[] ms_TriangleKinds = [];

    // capping: the next entry of ms_NewVertices at the same exact point, and used segments
    private static int[] ms_CapPointNext = [];
    private static bool[] ms_CapSegmentUsed = [];

    /// <summary>
    /// Cuts the target's mesh along the plane through <paramref name="anchorPoint"/> with the world normal
    /// <paramref name="normalDirection"/>. The target keeps one half; a new "(cut2)" object gets the other, with a mesh
    /// filter and renderer. Null, with nothing changed, when the target, its filter, renderer or mesh, or the cap material
    /// is missing, or when the normal is too short to define a plane.
    /// </summary>
    public static MeshCutResults? CutMeshRenderer(Entity? target, Vector3 anchorPoint, Vector3 normalDirection, Material? capMaterial)
    {
        if (!EngineObject.IsAlive(target) || !EngineObject.IsAlive(capMaterial)) return null;
        var filter = target!.GetComponent<MeshFilter>();
        var renderer = target.GetComponent<MeshRenderer>();
        if (filter == null || renderer == null) return null;
        var mesh = filter.SharedMesh;
        if (!EngineObject.IsAlive(mesh)) return null;

        var results = Cut(target, mesh!, renderer.SharedMaterials, anchorPoint, normalDirection, capMaterial!);
        if (results == null) return null;

        var materials = results.LeftResult.ReadonlyMaterialArray.ToArray();
        var right = results.RightResult.HalfObject;
        right.AddComponent<MeshFilter>().Mesh = results.RightResult.Mesh;
        right.AddComponent<MeshRenderer>().SharedMaterials = materials;
        filter.Mesh = results.LeftResult.Mesh;
        renderer.SharedMaterials = materials;
        return results;
    }

    /// <summary>True when a point in the last cut target's local space lies on the side that the target kept.</summary>
    public static bool GetSide(Vector3 point) => IsLeft(ms_Blade, point);

    /// <summary>The blade of the last cut (all zero before the first); a rehearsal cut puts back the one it found.</summary>
    internal static System.Numerics.Plane Blade
    {
        get => ms_Blade;
        set => ms_Blade = value;
    }

    // the side test of every cut, in one place so that all of them round alike
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsLeft(System.Numerics.Plane blade, Vector3 v) => v.X * blade.Normal.X + v.Y * blade.Normal.Y + v.Z * blade.Normal.Z + blade.D > 0f;

    private static MeshCutResults? Cut(Entity target, Mesh mesh, Material?[] materialArray, Vector3 anchorPoint, Vector3 normalDirection, Material capMaterial)
    {
        if (!TryMakeBlade(target.Transform, anchorPoint, normalDirection, out var blade)) return null;
        var source = ReadSource(mesh);
        int subMeshCount = mesh.SubMeshCount;

        ms_NewVertices.Clear();
        ms_SegmentForward.Clear();
        ms_LeftSide.ClearAll();
        ms_RightSide.ClearAll();
        ms_Blade = blade;
        ms_TargetName = target.Name;
        ms_SourceBounds = mesh.Bounds;
        CheckIndices(mesh, source.Vertices.Length);
        ClassifyVertices(source.Vertices);
        Allocate(mesh, source.Vertices.Length);
        WriteTriangles(mesh, source);

        var materials = MaterialsWithCap(materialArray, subMeshCount, capMaterial);
        if (materials.Length > subMeshCount)
        {
            ms_LeftSide.m_SubIndices.Add(0);
            ms_RightSide.m_SubIndices.Add(0);
        }

        Capping();

        int capTriangles = CapTriangleCount();
        ms_LeftSide.Reserve(3 * capTriangles);
        ms_RightSide.Reserve(3 * capTriangles);
        WriteCaps();

        var left = BuildHalf(ms_LeftSide, "Shared(cut1)", target, materials, capTriangles);
        string name = target.Name;
        target.Name = name + "(cut1)";
        var rightObject = new Entity(name + "(cut2)");
        rightObject.Transform.SetPositionAndRotation(target.Transform.Position, target.Transform.Rotation);
        var right = BuildHalf(ms_RightSide, "Shared(cut2)", rightObject, materials, capTriangles);
        return new MeshCutResults(left, right);
    }

    /// <summary>
    /// The blade plane in the target's local space. The normal goes through the transpose of the target's linear
    /// transform, so the plane stays where the blade is also under non-uniform scale.
    /// </summary>
    private static bool TryMakeBlade(Transform target, Vector3 anchorPoint, Vector3 normalDirection, out System.Numerics.Plane blade)
    {
        blade = default;
        if (!(normalDirection.Length() >= MIN_NORMAL_LENGTH)) return false;
        var toWorld = target.LocalToWorldMatrix;
        var normal = Vector3.TransformNormal(-normalDirection, Matrix4x4.Transpose(toWorld));
        float length = normal.Length();
        if (!(length > 0f) || !float.IsFinite(length)) return false;
        normal /= length;
        var point = target.InverseTransformPoint(anchorPoint);
        float distance = -Vector3.Dot(normal, point);
        if (!float.IsFinite(distance)) return false;
        blade = new System.Numerics.Plane(normal, distance);
        return true;
    }

    /// <summary>The source's data in place; missing normals are computed and missing UVs are zero.</summary>
    private static SourceMesh ReadSource(Mesh mesh)
    {
        int count = mesh.VertexCount;
        var normals = mesh.NormalsSpan;
        if (normals.Length != count)
        {
            var withNormals = mesh.Copy();
            CheckIndices(withNormals);
            withNormals.RecalculateNormals();
            normals = withNormals.NormalsSpan;
        }
        var uvs = mesh.UvSpan;
        if (uvs.Length != count) uvs = new Vector2[count];
        return new SourceMesh(mesh.VerticesSpan, normals, uvs);
    }

    private static void CheckIndices(Mesh mesh)
    {
        for (int k = 0; k < mesh.SubMeshCount; k++)
        {
            foreach (int index in mesh.SubMeshSpan(k))
            {
                if ((uint)index >= (uint)mesh.VertexCount) throw BadIndex(mesh, k, index);
            }
        }
    }

    private static ArgumentException BadIndex(Mesh mesh, int subMesh, int index)
        => new($"Mesh '{mesh.Name}' cannot be cut: submesh {subMesh} uses vertex {index}, but it has {mesh.VertexCount} vertices.", nameof(mesh));

    /// <summary>
    /// Which side of the blade each source vertex lies on (a point on the plane is right). Eight vertices at a time
    /// where the hardware has 256-bit vectors: their coordinates are sorted into x, y and z vectors and the side test
    /// is the scalar one, term by term in the same order, so both round alike.
    /// </summary>
    private static void ClassifyVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (ms_VertexFlags.Length < vertices.Length) ms_VertexFlags = new byte[vertices.Length];
        var flags = ms_VertexFlags.AsSpan(0, vertices.Length);
        var blade = ms_Blade;
        int i = 0;
        if (Vector256.IsHardwareAccelerated && vertices.Length >= 8)
        {
            ref float f = ref Unsafe.As<Vector3, float>(ref MemoryMarshal.GetReference(vertices));
            ref byte flag = ref MemoryMarshal.GetReference(flags);
            var nx = Vector256.Create(blade.Normal.X);
            var ny = Vector256.Create(blade.Normal.Y);
            var nz = Vector256.Create(blade.Normal.Z);
            var d = Vector256.Create(blade.D);
            // lanes of the second and third loads that hold x (or y, or z) coordinates; the shuffles put them in vertex order
            var fromB = Vector256.Create(0, -1, 0, 0, -1, 0, 0, -1).AsSingle();
            var fromC = Vector256.Create(0, 0, -1, 0, 0, -1, 0, 0).AsSingle();
            var yFromB = Vector256.Create(0, 0, -1, 0, 0, -1, 0, 0).AsSingle();
            var yFromC = Vector256.Create(-1, 0, 0, -1, 0, 0, -1, 0).AsSingle();
            var zFromB = Vector256.Create(-1, 0, 0, -1, 0, 0, -1, 0).AsSingle();
            var zFromC = Vector256.Create(0, -1, 0, 0, -1, 0, 0, -1).AsSingle();
            var spread = ms_SpreadBits;
            for (; i + 8 <= vertices.Length; i += 8)
            {
                nuint at = (nuint)(3 * i);
                var a = Vector256.LoadUnsafe(ref f, at);
                var b = Vector256.LoadUnsafe(ref f, at + 8);
                var c = Vector256.LoadUnsafe(ref f, at + 16);
                var x = Vector256.Shuffle(Vector256.ConditionalSelect(fromC, c, Vector256.ConditionalSelect(fromB, b, a)), Vector256.Create(0, 3, 6, 1, 4, 7, 2, 5));
                var y = Vector256.Shuffle(Vector256.ConditionalSelect(yFromC, c, Vector256.ConditionalSelect(yFromB, b, a)), Vector256.Create(1, 4, 7, 2, 5, 0, 3, 6));
                var z = Vector256.Shuffle(Vector256.ConditionalSelect(zFromC, c, Vector256.ConditionalSelect(zFromB, b, a)), Vector256.Create(2, 5, 0, 3, 6, 1, 4, 7));
                var side = x * nx + y * ny + z * nz + d;
                uint left = Vector256.GreaterThan(side, Vector256<float>.Zero).ExtractMostSignificantBits();
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref flag, i), spread[(int)left]);
            }
        }
        for (; i < flags.Length; i++) flags[i] = IsLeft(blade, vertices[i]) ? VERTEX_LEFT : (byte)0;
    }

    // bit k of the index becomes byte k of the value, as 0 or VERTEX_LEFT
    private static readonly ulong[] ms_SpreadBits = Enumerable.Range(0, 256)
        .Select(bits => Enumerable.Range(0, 8).Aggregate(0UL, (value, k) => value | ((ulong)((bits >> k) & 1) << (8 * k))))
        .ToArray();

    // per vertex: on the left of the blade
    private const byte VERTEX_LEFT = 1;

    // per triangle: whole on the right, whole on the left, split; indexed by how many corners are left
    private const byte TRIANGLE_RIGHT = 0, TRIANGLE_LEFT = 1, TRIANGLE_SPLIT = 2;
    private static ReadOnlySpan<byte> KindByLeftCorners => [TRIANGLE_RIGHT, TRIANGLE_SPLIT, TRIANGLE_SPLIT, TRIANGLE_LEFT];

    /// <summary>Checks every submesh's indices before anything changes.</summary>
    private static void CheckIndices(Mesh mesh, int vertexCount)
    {
        int triangles = 0;
        for (int k = 0; k < mesh.SubMeshCount; k++)
        {
            var indices = mesh.SubMeshSpan(k);
            triangles += indices.Length / 3;
            if (MeshBufferPool.IsSequence(indices))
            {
                if (indices[0] + indices.Length > vertexCount) throw BadIndex(mesh, k, indices[0] + indices.Length - 1);
                continue;
            }
            int bad = indices.IndexOfAnyExceptInRange(0, vertexCount - 1);
            if (bad >= 0) throw BadIndex(mesh, k, indices[bad]);
        }
        if (ms_TriangleKinds.Length < triangles) ms_TriangleKinds = new byte[Math.Max(triangles, ms_TriangleKinds.Length * 2)];
    }

    /// <summary>
    /// Rents each side room for its triangles before the one pass that writes them. Those of a piece cut before are
    /// counted from its vertices' sides (they sit next to each other), with room for a cap as long as the cut; the
    /// share of an indexed submesh is guessed from the side's share of the vertices, with some to spare and room for the
    /// split triangles and the cap. A side that needs more grows.
    /// </summary>
    private static void Allocate(Mesh mesh, int vertexCount)
    {
        int left = 0, right = 0, guessed = 0, triangle = 0;
        for (int k = 0; k < mesh.SubMeshCount; k++)
        {
            var indices = mesh.SubMeshSpan(k);
            int count = indices.Length / 3;
            if (MeshBufferPool.IsSequence(indices))
            {
                var kinds = ms_TriangleKinds.AsSpan(triangle, count);
                SortSequence(indices[0], kinds);
                int leftWhole = kinds.Count(TRIANGLE_LEFT), rightWhole = kinds.Count(TRIANGLE_RIGHT);
                int split = count - leftWhole - rightWhole;
                // every split triangle gives two to each side, and about one cap triangle
                left += leftWhole + 3 * split;
                right += rightWhole + 3 * split;
            }
            else
            {
                guessed += count;
            }
            triangle += count;
        }
        int leftVertices = vertexCount == 0 ? 0 : ms_VertexFlags.AsSpan(0, vertexCount).Count(VERTEX_LEFT);
        ms_LeftSide.Allocate(Guess(left, guessed, leftVertices, vertexCount));
        ms_RightSide.Allocate(Guess(right, guessed, vertexCount - leftVertices, vertexCount));

        static int Guess(int counted, int guessed, int share, int of)
        {
            // a plane crosses about as many triangles as the square root of their number, each giving three or so
            double triangles = counted + (share == 0 ? 0 : guessed * (double)share / of * 1.125 + 4 * Math.Sqrt(guessed) + 16);
            return (int)Math.Min(Array.MaxLength, 3 * triangles);
        }
    }

    /// <summary>Each triangle's kind in a submesh of consecutive vertices: triangle t is the three from first + 3t.</summary>
    private static void SortSequence(int first, Span<byte> kinds)
    {
        ref byte corner = ref ms_VertexFlags[first];
        var kindByLeft = KindByLeftCorners;
        for (int t = 0; t < kinds.Length; t++)
        {
            ref byte c = ref Unsafe.Add(ref corner, 3 * t);
            kinds[t] = kindByLeft[c + Unsafe.Add(ref c, 1) + Unsafe.Add(ref c, 2)];
        }
    }

    /// <summary>
    /// The one pass over the triangles, in source order: whole ones are copied to their side, the others split (their
    /// cut segments collected for the caps). In a submesh of the shared index sequence (a piece cut before is nothing
    /// else) runs of whole triangles are copied as blocks. Each side's triangles per submesh are counted as they are written.
    /// </summary>
    private static void WriteTriangles(Mesh mesh, in SourceMesh source)
    {
        var left = ms_LeftSide;
        var right = ms_RightSide;
        int triangle = 0;
        for (int k = 0; k < mesh.SubMeshCount; k++)
        {
            int leftStart = left.m_Count, rightStart = right.m_Count;
            var indices = mesh.SubMeshSpan(k);
            int triangles = indices.Length / 3;
            triangle += triangles;
            if (MeshBufferPool.IsSequence(indices)) WriteSequence(indices[0], ms_TriangleKinds.AsSpan(triangle - triangles, triangles), source);
            else WriteIndexed(indices[..(3 * triangles)], source);
            left.m_SubIndices.Add((left.m_Count - leftStart) / 3);
            right.m_SubIndices.Add((right.m_Count - rightStart) / 3);
        }
    }

    /// <summary>
    /// An indexed submesh, in stretches that both sides have room for whatever the triangles' sides: the tight loop of
    /// <see cref="GatherWhole"/> copies whole triangles until a split one, which is cut here. A side that is full grows.
    /// </summary>
    private static void WriteIndexed(ReadOnlySpan<int> indices, in SourceMesh source)
    {
        var left = ms_LeftSide;
        var right = ms_RightSide;
        var flags = ms_VertexFlags;
        for (int t = 0; t < indices.Length;)
        {
            // the tight loop's stores reach one vertex past the triangle
            int room = (Math.Min(left.Capacity - left.m_Count, right.Capacity - right.m_Count) - 1) / 3;
            if (room <= 0)
            {
                if (left.Capacity - left.m_Count < 4) left.Reserve(4);
                if (right.Capacity - right.m_Count < 4) right.Reserve(4);
                continue;
            }
            int end = Math.Min(indices.Length, t + 3 * room);
            t = GatherWhole(indices, t, end, source);
            if (t == end) continue;
            int i1 = indices[t], i2 = indices[t + 1], i3 = indices[t + 2];
            CutThisFace(source, flags[i1] != 0, flags[i2] != 0, flags[i3] != 0, i1, i2, i3);
            t += 3;
        }
    }

    /// <summary>
    /// Copies the whole triangles from index <paramref name="t"/> on to their sides, up to <paramref name="end"/> or the
    /// first split triangle, and returns where it stopped. Both sides have room for all of them and one vertex more; the
    /// indices were checked.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int GatherWhole(ReadOnlySpan<int> indices, int t, int end, in SourceMesh source)
    {
        var left = ms_LeftSide;
        var right = ms_RightSide;
        ref int index = ref MemoryMarshal.GetReference(indices);
        ref byte flag = ref MemoryMarshal.GetArrayDataReference(ms_VertexFlags);
        ref var vertices = ref MemoryMarshal.GetReference(source.Vertices);
        ref var normals = ref MemoryMarshal.GetReference(source.Normals);
        ref var uvs = ref MemoryMarshal.GetReference(source.Uvs);
        ref var leftVertices = ref MemoryMarshal.GetArrayDataReference(left.m_Vertices);
        ref var leftNormals = ref MemoryMarshal.GetArrayDataReference(left.m_Normals);
        ref var leftUvs = ref MemoryMarshal.GetArrayDataReference(left.m_Uvs);
        ref var rightVertices = ref MemoryMarshal.GetArrayDataReference(right.m_Vertices);
        ref var rightNormals = ref MemoryMarshal.GetArrayDataReference(right.m_Normals);
        ref var rightUvs = ref MemoryMarshal.GetArrayDataReference(right.m_Uvs);
        int leftCount = left.m_Count, rightCount = right.m_Count;
        Vector128<float> leftLow = left.m_Low, leftHigh = left.m_High, rightLow = right.m_Low, rightHigh = right.m_High;
        for (; t < end; t += 3)
        {
            ref int corners = ref Unsafe.Add(ref index, t);
            int i1 = corners, i2 = Unsafe.Add(ref corners, 1), i3 = Unsafe.Add(ref corners, 2);
            int leftCorners = Unsafe.Add(ref flag, i1) + Unsafe.Add(ref flag, i2) + Unsafe.Add(ref flag, i3);
            if (leftCorners == 3)
            {
                GatherWide(ref leftVertices, ref leftNormals, ref leftUvs, leftCount, ref vertices, ref normals, ref uvs, i1, i2, i3, ref leftLow, ref leftHigh);
                leftCount += 3;
            }
            else if (leftCorners == 0)
            {
                GatherWide(ref rightVertices, ref rightNormals, ref rightUvs, rightCount, ref vertices, ref normals, ref uvs, i1, i2, i3, ref rightLow, ref rightHigh);
                rightCount += 3;
            }
            else
            {
                break;
            }
        }
        (left.m_Count, right.m_Count) = (leftCount, rightCount);
        (left.m_Low, left.m_High, right.m_Low, right.m_High) = (leftLow, leftHigh, rightLow, rightHigh);
        return t;
    }

    /// <summary>A submesh of consecutive vertices, its kinds sorted: runs of whole triangles of one side are blocks.</summary>
    private static void WriteSequence(int first, ReadOnlySpan<byte> kinds, in SourceMesh source)
    {
        var flags = ms_VertexFlags;
        for (int t = 0; t < kinds.Length;)
        {
            byte kind = kinds[t];
            int i1 = first + 3 * t;
            if (kind == TRIANGLE_SPLIT)
            {
                CutThisFace(source, flags[i1] != 0, flags[i1 + 1] != 0, flags[i1 + 2] != 0, i1, i1 + 1, i1 + 2);
                t++;
                continue;
            }
            int run = kinds[t..].IndexOfAnyExcept(kind);
            if (run < 0) run = kinds.Length - t;
            CopyRun(source, i1, 3 * run, kind);
            t += run;
        }
    }

    /// <summary>
    /// Copies a whole source triangle's corners, winding as it was, with one 16-byte store per position and normal: each
    /// store also writes the first four bytes of the next vertex, which the next store (or the next triangle) overwrites,
    /// so the arrays need one vertex to spare. The side's box takes the corners in.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void GatherWide(
        ref Vector3 toVertices, ref Vector3 toNormals, ref Vector2 toUvs, int at,
        ref Vector3 vertices, ref Vector3 normals, ref Vector2 uvs, int i1, int i2, int i3,
        ref Vector128<float> low, ref Vector128<float> high)
    {
        ref float v = ref Unsafe.As<Vector3, float>(ref Unsafe.Add(ref toVertices, at));
        var corner1 = Unsafe.Add(ref vertices, i1).AsVector128Unsafe();
        var corner2 = Unsafe.Add(ref vertices, i2).AsVector128Unsafe();
        var corner3 = Unsafe.Add(ref vertices, i3).AsVector128Unsafe();
        corner1.StoreUnsafe(ref v);
        corner2.StoreUnsafe(ref v, 3);
        corner3.StoreUnsafe(ref v, 6);
        low = Vector128.Min(low, Vector128.Min(corner1, Vector128.Min(corner2, corner3)));
        high = Vector128.Max(high, Vector128.Max(corner1, Vector128.Max(corner2, corner3)));
        ref float n = ref Unsafe.As<Vector3, float>(ref Unsafe.Add(ref toNormals, at));
        Unsafe.Add(ref normals, i1).AsVector128Unsafe().StoreUnsafe(ref n);
        Unsafe.Add(ref normals, i2).AsVector128Unsafe().StoreUnsafe(ref n, 3);
        Unsafe.Add(ref normals, i3).AsVector128Unsafe().StoreUnsafe(ref n, 6);
        ref var u = ref Unsafe.Add(ref toUvs, at);
        u = Unsafe.Add(ref uvs, i1);
        Unsafe.Add(ref u, 1) = Unsafe.Add(ref uvs, i2);
        Unsafe.Add(ref u, 2) = Unsafe.Add(ref uvs, i3);
    }

    /// <summary>Copies consecutive source vertices, whole triangles of one side, in one block per channel.</summary>
    private static void CopyRun(in SourceMesh source, int start, int length, byte kind)
    {
        if (length == 0) return;
        var side = kind == TRIANGLE_LEFT ? ms_LeftSide : ms_RightSide;
        side.Reserve(length);
        int at = side.m_Count;
        side.CopyVertices(source.Vertices.Slice(start, length), at);
        source.Normals.Slice(start, length).CopyTo(side.m_Normals.AsSpan(at, length));
        source.Uvs.Slice(start, length).CopyTo(side.m_Uvs.AsSpan(at, length));
        side.m_Count = at + length;
    }

    /// <summary>
    /// One material per submesh (a longer list is cut short, a shorter one padded with the default material), then the
    /// cap material unless the last one already carries its name: a piece cut before caps into its existing last submesh.
    /// </summary>
    private static Material?[] MaterialsWithCap(Material?[] materialArray, int subMeshCount, Material capMaterial)
    {
        var materials = new Material?[subMeshCount];
        Array.Copy(materialArray, materials, Math.Min(subMeshCount, materialArray.Length));
        if (materials[^1]?.Name == capMaterial.Name) return materials;
        var withCap = new Material?[subMeshCount + 1];
        materials.CopyTo(withCap, 0);
        withCap[subMeshCount] = capMaterial;
        return withCap;
    }

    /// <summary>
    /// Splits a triangle with corners on both sides: it keeps the outline segment and adds two triangles to each side
    /// (on the side with one corner the second has no area).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CutThisFace(in SourceMesh source, bool side1, bool side2, bool side3, int index1, int index2, int index3)
    {
        // the first corner found on a side fills both of its slots; a second one replaces slot 1
        int left0 = -1, left1 = -1, right0 = -1, right1 = -1;
        if (side1) left0 = left1 = index1;
        else right0 = right1 = index1;
        if (side2)
        {
            if (left0 < 0) left0 = index2;
            left1 = index2;
        }
        else
        {
            if (right0 < 0) right0 = index2;
            right1 = index2;
        }
        if (side3)
        {
            if (left0 < 0) left0 = index3;
            left1 = index3;
        }
        else
        {
            if (right0 < 0) right0 = index3;
            right1 = index3;
        }
        var vertices = source.Vertices;
        Vector3 l0 = vertices[left0], l1 = vertices[left1], r0 = vertices[right0], r1 = vertices[right1];

        float t0 = EdgeParameter(l0, r0);
        float t1 = EdgeParameter(l1, r1);
        var p0 = l0 + (r0 - l0) * t0;
        var p1 = l1 + (r1 - l1) * t1;
        ms_NewVertices.Add(p0);
        ms_NewVertices.Add(p1);
        ms_SegmentForward.Add(SurfaceRunsFromFirstPoint(side1, side2, side3));

        ms_LeftSide.Reserve(6);
        ms_RightSide.Reserve(6);
        var normals = source.Normals;
        var uvs = source.Uvs;
        Vector3 nl0 = normals[left0], nl1 = normals[left1], nr0 = normals[right0], nr1 = normals[right1];
        Vector2 ul0 = uvs[left0], ul1 = uvs[left1], ur0 = uvs[right0], ur1 = uvs[right1];
        var np0 = nl0 + (nr0 - nl0) * t0;
        var np1 = nl1 + (nr1 - nl1) * t1;
        var up0 = ul0 + (ur0 - ul0) * t0;
        var up1 = ul1 + (ur1 - ul1) * t1;
        // on the side with one corner the second triangle's first edge is zero, and such a triangle is never turned
        ms_LeftSide.AddTriangle(l0, p0, p1, nl0, np0, np1, ul0, up0, up1, np0);
        if (left0 == left1) ms_LeftSide.PutTriangle(l0, l1, p1, nl0, nl1, np1, ul0, ul1, up1);
        else ms_LeftSide.AddTriangle(l0, l1, p1, nl0, nl1, np1, ul0, ul1, up1, np1);
        ms_RightSide.AddTriangle(r0, p0, p1, nr0, np0, np1, ur0, up0, up1, np0);
        if (right0 == right1) ms_RightSide.PutTriangle(r0, r1, p1, nr0, nr1, np1, ur0, ur1, up1);
        else ms_RightSide.AddTriangle(r0, r1, p1, nr0, nr1, np1, ur0, ur1, up1, np1);
    }

    /// <summary>
    /// Whether the boundary of the triangle's left part, taken the way the triangle winds, runs along the cut from the
    /// point on edge 0 to the point on edge 1. It leaves the left side at one of them and comes back at the other;
    /// which is which follows from where the corner that is alone on its side sits.
    /// </summary>
    private static bool SurfaceRunsFromFirstPoint(bool side1, bool side2, bool side3)
    {
        // exactly one corner is alone on its side: the left one if only one is left, else the right one
        bool aloneIsLeft = (side1 ? 1 : 0) + (side2 ? 1 : 0) + (side3 ? 1 : 0) == 1;
        bool aloneIsSecond = side2 == aloneIsLeft && side1 != aloneIsLeft;
        return aloneIsLeft != aloneIsSecond;
    }

    /// <summary>Where the edge from the left corner to the right corner meets the blade, as a fraction of the edge.</summary>
    private static float EdgeParameter(Vector3 a, Vector3 b)
    {
        var edge = b - a;
        float length = edge.Length();
        if (!(length > 0f)) return 0f;
        var direction = edge / length;
        float along = Vector3.Dot(ms_Blade.Normal, direction);
        float e = MathF.Abs(along) <= 8f * float.Epsilon ? 0f : (-Vector3.Dot(ms_Blade.Normal, a) - ms_Blade.D) / along;
        return Math.Clamp(e / length, 0f, 1f);
    }

    /// <summary>The half's mesh takes over the side's arrays; its result shares them (see <see cref="CutHalfData"/>).</summary>
    private static MeshCutResult BuildHalf(MeshCutSide side, string meshName, Entity halfObject, Material?[] materials, int capTriangles)
    {
        var data = new CutHalfData(side.m_Vertices, side.m_Normals, side.m_Uvs, side.m_Count);
        var mesh = side.ToMesh(meshName, capTriangles);
        return new MeshCutResult(
            halfObject,
            mesh,
            Array.AsReadOnly(materials),
            new MeshDataList<Vector3>(data, static d => d.Vertices),
            new IndexSequence(mesh.VertexCount),
            new MeshDataList<Vector3>(data, static d => d.Normals),
            new MeshDataList<Vector2>(data, static d => d.Uvs))
        {
            Data = data,
        };
    }
}
