using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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

    // the points of the outline being walked, by their place in the walk
    private static readonly Dictionary<Vector3, int> ms_CapVertTracker = new(ExactVector3Comparer.Instance);
    private static readonly List<Vector3> ms_CapWalk = new();

    // every cap outline of the cut, one after another, and the number of points of each
    private static readonly List<Vector3> ms_CapVertpolygon = new();
    private static readonly List<int> ms_CapPolygonSizes = new();

    private static readonly List<BoneWeight> ms_CachedBoneWeightList = new();

    // positions of the bone-weight map in first-insertion order, and the weight that stays for each
    private static readonly List<Vector3> ms_BoneWeightKeys = new();
    private static readonly List<BoneWeight> ms_BoneWeightValues = new();

    // per source vertex: on the left of the blade, and used by some triangle
    private static bool[] ms_VertexLeft = [];
    private static bool[] ms_VertexUsed = [];

    // capping: first entry of ms_NewVertices at each exact point, the next entry at the same point, and used segments
    private static readonly Dictionary<Vector3, int> ms_CapPointHead = new(ExactVector3Comparer.Instance);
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
    public static bool GetSide(Vector3 point) => System.Numerics.Plane.DotCoordinate(ms_Blade, point) > 0f;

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
        ClassifyVertices(source.Vertices);
        CountTriangles(mesh, source);

        var materials = MaterialsWithCap(materialArray, subMeshCount, capMaterial);
        if (materials.Length > subMeshCount)
        {
            ms_LeftSide.m_SubIndices.Add(0);
            ms_RightSide.m_SubIndices.Add(0);
        }

        Capping();

        int capTriangles = CapTriangleCount();
        ms_LeftSide.Allocate(capTriangles);
        ms_RightSide.Allocate(capTriangles);
        WriteTriangles(mesh, source);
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
    /// Which side of the blade each source vertex lies on (a point on the plane is right), and each side's box over
    /// its vertices. The box holds only vertices that some triangle uses; that is checked after counting.
    /// </summary>
    private static void ClassifyVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (ms_VertexLeft.Length < vertices.Length)
        {
            ms_VertexLeft = new bool[vertices.Length];
            ms_VertexUsed = new bool[vertices.Length];
        }
        var blade = ms_Blade;
        var left = ms_VertexLeft;
        Vector3 leftMin = new(float.PositiveInfinity), leftMax = new(float.NegativeInfinity);
        Vector3 rightMin = leftMin, rightMax = leftMax;
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            bool isLeft = System.Numerics.Plane.DotCoordinate(blade, v) > 0f;
            left[i] = isLeft;
            if (isLeft)
            {
                leftMin = Vector3.Min(leftMin, v);
                leftMax = Vector3.Max(leftMax, v);
            }
            else
            {
                rightMin = Vector3.Min(rightMin, v);
                rightMax = Vector3.Max(rightMax, v);
            }
        }
        ms_LeftSide.m_Min = leftMin;
        ms_LeftSide.m_Max = leftMax;
        ms_RightSide.m_Min = rightMin;
        ms_RightSide.m_Max = rightMax;
        Array.Clear(ms_VertexUsed, 0, vertices.Length);
    }

    /// <summary>
    /// First pass: checks the indices, counts each side's triangles per submesh and collects the cut segments, so
    /// that the halves' arrays can be rented at their final size.
    /// </summary>
    private static void CountTriangles(Mesh mesh, in SourceMesh source)
    {
        var left = ms_VertexLeft;
        var used = ms_VertexUsed;
        uint vertexCount = (uint)source.Vertices.Length;
        for (int k = 0; k < mesh.SubMeshCount; k++)
        {
            int leftCount = 0, rightCount = 0;
            var indices = mesh.SubMeshSpan(k);
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                int i1 = indices[t], i2 = indices[t + 1], i3 = indices[t + 2];
                if ((uint)i1 >= vertexCount) throw BadIndex(mesh, k, i1);
                if ((uint)i2 >= vertexCount) throw BadIndex(mesh, k, i2);
                if ((uint)i3 >= vertexCount) throw BadIndex(mesh, k, i3);
                used[i1] = used[i2] = used[i3] = true;
                bool s1 = left[i1], s2 = left[i2], s3 = left[i3];
                if (s1 == s2 && s1 == s3)
                {
                    if (s1) leftCount++;
                    else rightCount++;
                }
                else
                {
                    leftCount += 2;
                    rightCount += 2;
                    CutThisFace(source, false, s1, s2, s3, i1, i2, i3);
                }
            }
            ms_LeftSide.m_SubIndices.Add(leftCount);
            ms_RightSide.m_SubIndices.Add(rightCount);
        }

        // a vertex no triangle uses must not widen a box: then the boxes are taken again from the used ones
        if (used.AsSpan(0, source.Vertices.Length).Contains(false)) UsedBounds(source.Vertices);
        foreach (var p in CollectionsMarshal.AsSpan(ms_NewVertices))
        {
            ms_LeftSide.Include(p);
            ms_RightSide.Include(p);
        }
    }

    private static void UsedBounds(ReadOnlySpan<Vector3> vertices)
    {
        ms_LeftSide.m_Min = ms_RightSide.m_Min = new Vector3(float.PositiveInfinity);
        ms_LeftSide.m_Max = ms_RightSide.m_Max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < vertices.Length; i++)
        {
            if (!ms_VertexUsed[i]) continue;
            (ms_VertexLeft[i] ? ms_LeftSide : ms_RightSide).Include(vertices[i]);
        }
    }

    /// <summary>
    /// Second pass: whole triangles are copied to their side, the others split, in source order. Runs of whole
    /// triangles over consecutive vertices (a piece cut before is nothing else) are copied as blocks.
    /// </summary>
    private static void WriteTriangles(Mesh mesh, in SourceMesh source)
    {
        var left = ms_VertexLeft;
        var leftSide = ms_LeftSide;
        var rightSide = ms_RightSide;
        for (int k = 0; k < mesh.SubMeshCount; k++)
        {
            var indices = mesh.SubMeshSpan(k);
            // the open run: its first source vertex, its length and its side
            int runStart = 0, runLength = 0;
            bool runLeft = false;
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                int i1 = indices[t], i2 = indices[t + 1], i3 = indices[t + 2];
                bool s1 = left[i1], s2 = left[i2], s3 = left[i3];
                if (s1 != s2 || s1 != s3)
                {
                    CopyRun(source, runStart, runLength, runLeft);
                    runLength = 0;
                    CutThisFace(source, true, s1, s2, s3, i1, i2, i3);
                    continue;
                }
                if (runLength > 0 && s1 == runLeft && i1 == runStart + runLength && i2 == i1 + 1 && i3 == i1 + 2)
                {
                    runLength += 3;
                    continue;
                }
                CopyRun(source, runStart, runLength, runLeft);
                if (i2 == i1 + 1 && i3 == i1 + 2)
                {
                    runStart = i1;
                    runLength = 3;
                    runLeft = s1;
                    continue;
                }
                runLength = 0;
                var side = s1 ? leftSide : rightSide;
                int at = side.m_Count;
                CopyTriangle(source.Vertices, side.m_Vertices, at, i1, i2, i3);
                CopyTriangle(source.Normals, side.m_Normals, at, i1, i2, i3);
                CopyTriangle(source.Uvs, side.m_Uvs, at, i1, i2, i3);
                side.m_Count = at + 3;
            }
            CopyRun(source, runStart, runLength, runLeft);
        }
    }

    /// <summary>Copies consecutive source vertices, whole triangles of one side, in one block per channel.</summary>
    private static void CopyRun(in SourceMesh source, int start, int length, bool leftSide)
    {
        if (length == 0) return;
        var side = leftSide ? ms_LeftSide : ms_RightSide;
        int at = side.m_Count;
        source.Vertices.Slice(start, length).CopyTo(side.m_Vertices.AsSpan(at, length));
        source.Normals.Slice(start, length).CopyTo(side.m_Normals.AsSpan(at, length));
        source.Uvs.Slice(start, length).CopyTo(side.m_Uvs.AsSpan(at, length));
        side.m_Count = at + length;
    }

    /// <summary>Copies a whole source triangle's corners, winding as it was.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyTriangle<T>(ReadOnlySpan<T> from, T[] to, int at, int i1, int i2, int i3)
    {
        var corners = to.AsSpan(at, 3);
        corners[2] = from[i3];
        corners[1] = from[i2];
        corners[0] = from[i1];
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
    /// Splits a triangle with corners on both sides. Counting, it keeps the outline segment; writing, it adds two
    /// triangles to each side (on the side with one corner the second has no area).
    /// </summary>
    private static void CutThisFace(in SourceMesh source, bool write, bool side1, bool side2, bool side3, int index1, int index2, int index3)
    {
        Vector3 l0 = default, l1 = default, r0 = default, r1 = default;
        Vector3 nl0 = default, nl1 = default, nr0 = default, nr1 = default;
        Vector2 ul0 = default, ul1 = default, ur0 = default, ur1 = default;
        bool leftFound = false, rightFound = false;

        // the first corner found on a side fills both slots; a second one replaces slot 1
        void Take(in SourceMesh source, bool left, int index)
        {
            if (left)
            {
                l1 = source.Vertices[index]; nl1 = source.Normals[index]; ul1 = source.Uvs[index];
                if (!leftFound) { l0 = l1; nl0 = nl1; ul0 = ul1; leftFound = true; }
            }
            else
            {
                r1 = source.Vertices[index]; nr1 = source.Normals[index]; ur1 = source.Uvs[index];
                if (!rightFound) { r0 = r1; nr0 = nr1; ur0 = ur1; rightFound = true; }
            }
        }

        Take(source, side1, index1);
        Take(source, side2, index2);
        Take(source, side3, index3);

        float t0 = EdgeParameter(l0, r0);
        float t1 = EdgeParameter(l1, r1);
        var p0 = l0 + (r0 - l0) * t0;
        var p1 = l1 + (r1 - l1) * t1;
        if (!write)
        {
            ms_NewVertices.Add(p0);
            ms_NewVertices.Add(p1);
            ms_SegmentForward.Add(SurfaceRunsFromFirstPoint(side1, side2, side3));
            return;
        }

        var np0 = nl0 + (nr0 - nl0) * t0;
        var np1 = nl1 + (nr1 - nl1) * t1;
        var up0 = ul0 + (ur0 - ul0) * t0;
        var up1 = ul1 + (ur1 - ul1) * t1;
        ms_LeftSide.AddTriangle(l0, p0, p1, nl0, np0, np1, ul0, up0, up1, np0);
        ms_LeftSide.AddTriangle(l0, l1, p1, nl0, nl1, np1, ul0, ul1, up1, np1);
        ms_RightSide.AddTriangle(r0, p0, p1, nr0, np0, np1, ur0, up0, up1, np0);
        ms_RightSide.AddTriangle(r0, r1, p1, nr0, nr1, np1, ur0, ur1, up1, np1);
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

    /// <summary>The half's mesh takes over the side's arrays; its result reads them through the mesh.</summary>
    private static MeshCutResult BuildHalf(MeshCutSide side, string meshName, Entity halfObject, Material?[] materials, int capTriangles)
    {
        var mesh = side.ToMesh(meshName, capTriangles);
        return new MeshCutResult(
            halfObject,
            mesh,
            Array.AsReadOnly(materials),
            new MeshDataList<Vector3>(mesh, static m => m.VerticesSpan),
            new IndexSequence(mesh.VertexCount),
            new MeshDataList<Vector3>(mesh, static m => m.NormalsSpan),
            new MeshDataList<Vector2>(mesh, static m => m.UvSpan));
    }

    /// <summary>An entry of an unused segment at <paramref name="point"/>: exact matches first, then near ones; -1 if none.</summary>
    private static int FindUnusedEntryAt(Vector3 point, ReadOnlySpan<Vector3> points, int segments)
    {
        if (ms_CapPointHead.TryGetValue(point, out int entry))
        {
            for (; entry >= 0; entry = ms_CapPointNext[entry])
            {
                if (!ms_CapSegmentUsed[entry >> 1]) return entry;
            }
        }
        for (int j = 0; j < segments; j++)
        {
            if (ms_CapSegmentUsed[j]) continue;
            if (Vector3.DistanceSquared(points[2 * j], point) < SAME_POINT_SQR) return 2 * j;
            if (Vector3.DistanceSquared(points[2 * j + 1], point) < SAME_POINT_SQR) return 2 * j + 1;
        }
        return -1;
    }
}
