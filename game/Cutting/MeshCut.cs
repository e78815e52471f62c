using System.Numerics;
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
    private static Vector2[]? ms_CachedTargetUv;
    private static Vector3[]? ms_CachedTargetVertices;
    private static Vector3[]? ms_CachedTargetNormals;
    private static readonly Dictionary<Vector3, int> ms_BoneWeightDictionary = new(ExactVector3Comparer.Instance);
    private static readonly List<Vector3> ms_NewVertices = new();
    private static readonly HashSet<Vector3> ms_CapVertTracker = new(ExactVector3Comparer.Instance);
    private static readonly List<Vector3> ms_CapVertpolygon = new();
    private static readonly List<BoneWeight> ms_CachedBoneWeightList = new();

    // positions of the bone-weight map in first-insertion order, and the weight that stays for each
    private static readonly List<Vector3> ms_BoneWeightKeys = new();
    private static readonly List<BoneWeight> ms_BoneWeightValues = new();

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
        CacheTargetMesh(mesh);
        if (!TryMakeBlade(target.Transform, anchorPoint, normalDirection, out var blade)) return null;
        ms_Blade = blade;

        ms_NewVertices.Clear();
        ms_LeftSide.ClearAll();
        ms_RightSide.ClearAll();
        int estimate = mesh.SubMeshCount == 1 ? mesh.SubMeshSpan(0).Length : 0;
        ms_LeftSide.EnsureCapacity(estimate);
        ms_RightSide.EnsureCapacity(estimate);

        var vertices = ms_CachedTargetVertices!;
        int subMeshCount = mesh.SubMeshCount;
        for (int k = 0; k < subMeshCount; k++)
        {
            ms_LeftSide.AddSubMesh();
            ms_RightSide.AddSubMesh();
            var indices = mesh.SubMeshSpan(k);
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                int i1 = indices[t], i2 = indices[t + 1], i3 = indices[t + 2];
                bool s1 = System.Numerics.Plane.DotCoordinate(blade, vertices[i1]) > 0f;
                bool s2 = System.Numerics.Plane.DotCoordinate(blade, vertices[i2]) > 0f;
                bool s3 = System.Numerics.Plane.DotCoordinate(blade, vertices[i3]) > 0f;
                if (s1 == s2 && s1 == s3) (s1 ? ms_LeftSide : ms_RightSide).AddTriangle(i1, i2, i3, k);
                else CutThisFace(k, s1, s2, s3, i1, i2, i3);
            }
        }

        var materials = MaterialsWithCap(materialArray, subMeshCount, capMaterial);
        if (materials.Length > subMeshCount)
        {
            ms_LeftSide.AddSubMesh();
            ms_RightSide.AddSubMesh();
        }

        Capping();

        var left = BuildHalf(ms_LeftSide, "Shared(cut1)", target, materials);
        string name = target.Name;
        target.Name = name + "(cut1)";
        var rightObject = new Entity(name + "(cut2)");
        rightObject.Transform.SetPositionAndRotation(target.Transform.Position, target.Transform.Rotation);
        var right = BuildHalf(ms_RightSide, "Shared(cut2)", rightObject, materials);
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

    /// <summary>Copies the source's positions, normals and UV0; missing normals are computed and missing UVs are zero.</summary>
    private static void CacheTargetMesh(Mesh mesh)
    {
        int count = mesh.VertexCount;
        for (int k = 0; k < mesh.SubMeshCount; k++)
        {
            foreach (int index in mesh.SubMeshSpan(k))
            {
                if ((uint)index >= (uint)count)
                {
                    throw new ArgumentException($"Mesh '{mesh.Name}' cannot be cut: submesh {k} uses vertex {index}, but it has {count} vertices.", nameof(mesh));
                }
            }
        }

        ms_CachedTargetVertices = Reuse(ms_CachedTargetVertices, count);
        ms_CachedTargetNormals = Reuse(ms_CachedTargetNormals, count);
        ms_CachedTargetUv = Reuse(ms_CachedTargetUv, count);
        mesh.VerticesSpan.CopyTo(ms_CachedTargetVertices);

        if (mesh.NormalsSpan.Length == count)
        {
            mesh.NormalsSpan.CopyTo(ms_CachedTargetNormals);
        }
        else
        {
            var withNormals = mesh.Copy();
            withNormals.RecalculateNormals();
            withNormals.NormalsSpan.CopyTo(ms_CachedTargetNormals);
        }

        if (mesh.UvSpan.Length == count) mesh.UvSpan.CopyTo(ms_CachedTargetUv);
        else Array.Clear(ms_CachedTargetUv, 0, count);
    }

    private static T[] Reuse<T>(T[]? buffer, int count) => buffer != null && buffer.Length >= count ? buffer : new T[count];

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

    /// <summary>Splits a triangle with corners on both sides: two triangles go to each side, and one outline segment is kept.</summary>
    private static void CutThisFace(int submesh, bool side1, bool side2, bool side3, int index1, int index2, int index3)
    {
        var vertices = ms_CachedTargetVertices!;
        var normals = ms_CachedTargetNormals!;
        var uvs = ms_CachedTargetUv!;

        Vector3 l0 = default, l1 = default, r0 = default, r1 = default;
        Vector3 nl0 = default, nl1 = default, nr0 = default, nr1 = default;
        Vector2 ul0 = default, ul1 = default, ur0 = default, ur1 = default;
        bool leftFound = false, rightFound = false;

        // the first corner found on a side fills both slots; a second one replaces slot 1
        void Take(bool left, int index)
        {
            if (left)
            {
                l1 = vertices[index]; nl1 = normals[index]; ul1 = uvs[index];
                if (!leftFound) { l0 = l1; nl0 = nl1; ul0 = ul1; leftFound = true; }
            }
            else
            {
                r1 = vertices[index]; nr1 = normals[index]; ur1 = uvs[index];
                if (!rightFound) { r0 = r1; nr0 = nr1; ur0 = ur1; rightFound = true; }
            }
        }

        Take(side1, index1);
        Take(side2, index2);
        Take(side3, index3);

        float t0 = EdgeParameter(l0, r0);
        float t1 = EdgeParameter(l1, r1);
        var p0 = l0 + (r0 - l0) * t0;
        var p1 = l1 + (r1 - l1) * t1;
        var np0 = nl0 + (nr0 - nl0) * t0;
        var np1 = nl1 + (nr1 - nl1) * t1;
        var up0 = ul0 + (ur0 - ul0) * t0;
        var up1 = ul1 + (ur1 - ul1) * t1;

        ms_NewVertices.Add(p0);
        ms_NewVertices.Add(p1);

        ms_LeftSide.AddTriangle(l0, p0, p1, nl0, np0, np1, ul0, up0, up1, np0, submesh);
        ms_LeftSide.AddTriangle(l0, l1, p1, nl0, nl1, np1, ul0, ul1, up1, np1, submesh);
        ms_RightSide.AddTriangle(r0, p0, p1, nr0, np0, np1, ur0, up0, up1, np0, submesh);
        ms_RightSide.AddTriangle(r0, r1, p1, nr0, nr1, np1, ur0, ur1, up1, np1, submesh);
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

    /// <summary>
    /// Joins the cut segments into outlines and fills each. Segments are taken whole, pair by pair; an outline grows
    /// from its last point through any unused segment that starts or ends there.
    /// </summary>
    private static void Capping()
    {
        ms_CapVertTracker.Clear();
        int segments = ms_NewVertices.Count / 2;
        if (segments == 0) return;
        var points = CollectionsMarshal.AsSpan(ms_NewVertices);

        if (ms_CapPointNext.Length < segments * 2) ms_CapPointNext = new int[segments * 2];
        if (ms_CapSegmentUsed.Length < segments) ms_CapSegmentUsed = new bool[segments];
        Array.Clear(ms_CapSegmentUsed, 0, segments);
        ms_CapPointHead.Clear();
        for (int e = segments * 2 - 1; e >= 0; e--)
        {
            ms_CapPointNext[e] = ms_CapPointHead.TryGetValue(points[e], out int head) ? head : -1;
            ms_CapPointHead[points[e]] = e;
        }

        for (int s = 0; s < segments; s++)
        {
            if (ms_CapSegmentUsed[s]) continue;
            ms_CapSegmentUsed[s] = true;
            var a = points[2 * s];
            var b = points[2 * s + 1];
            if (ms_CapVertTracker.Contains(a) && ms_CapVertTracker.Contains(b)) continue;

            ms_CapVertpolygon.Clear();
            ms_CapVertpolygon.Add(a);
            ms_CapVertpolygon.Add(b);
            ms_CapVertTracker.Add(a);
            ms_CapVertTracker.Add(b);
            while (true)
            {
                int entry = FindUnusedEntryAt(ms_CapVertpolygon[^1], points, segments);
                if (entry < 0) break;
                ms_CapSegmentUsed[entry >> 1] = true;
                var other = points[entry ^ 1];
                if (ms_CapVertTracker.Add(other)) ms_CapVertpolygon.Add(other);
            }
            FillCap(ms_CapVertpolygon);
        }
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

    /// <summary>Fans a polygon around its vertex average, facing out of each half.</summary>
    private static void FillCap(List<Vector3> polygon)
    {
        int m = polygon.Count;
        if (m == 0) return;
        var n = ms_Blade.Normal;
        var centre = Vector3.Zero;
        foreach (var p in polygon) centre += p;
        centre /= m;

        var (side, up) = CapAxes(n);
        var centreUv = new Vector2(0.5f, 0.5f);
        int leftCap = ms_LeftSide.m_SubIndices.Count - 1;
        int rightCap = ms_RightSide.m_SubIndices.Count - 1;
        for (int i = 0; i < m; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % m];
            var uvA = new Vector2(0.5f + Vector3.Dot(side, a - centre), 0.5f + Vector3.Dot(up, a - centre));
            var uvB = new Vector2(0.5f + Vector3.Dot(side, b - centre), 0.5f + Vector3.Dot(up, b - centre));
            ms_LeftSide.AddTriangle(a, b, centre, -n, -n, -n, uvA, uvB, centreUv, -n, leftCap);
            ms_RightSide.AddTriangle(a, b, centre, n, n, n, uvA, uvB, centreUv, n, rightCap);
        }
    }

    /// <summary>
    /// Two unit axes in the cap's plane for its texture coordinates: "up" is (n.y, -n.x, n.z) kept in the plane, and
    /// when that vanishes (a normal along local z) the x axis turned into the plane stands in for it.
    /// </summary>
    private static (Vector3 Side, Vector3 Up) CapAxes(Vector3 n)
    {
        var up = new Vector3(n.Y, -n.X, n.Z);
        up -= n * Vector3.Dot(up, n);
        if (up.LengthSquared() < 1e-8f) up = Vector3.Cross(n, Vector3.UnitX);
        up = Vector3.Normalize(up);
        return (Vector3.Cross(n, up), up);
    }

    /// <summary>The half's mesh from the side's lists; the result keeps its own copy of the data.</summary>
    private static MeshCutResult BuildHalf(MeshCutSide side, string meshName, Entity halfObject, Material?[] materials)
    {
        var vertices = CollectionsMarshal.AsSpan(side.m_Vertices).ToArray();
        var normals = CollectionsMarshal.AsSpan(side.m_Normals).ToArray();
        var uvs = CollectionsMarshal.AsSpan(side.m_Uvs).ToArray();
        var triangles = CollectionsMarshal.AsSpan(side.m_Triangles).ToArray();

        var mesh = new Mesh(meshName) { Vertices = vertices, Normals = normals, Uv = uvs };
        mesh.SubMeshCount = side.m_SubIndices.Count;
        for (int s = 0; s < side.m_SubIndices.Count; s++) mesh.SetTriangles(CollectionsMarshal.AsSpan(side.m_SubIndices[s]).ToArray(), s, false);
        mesh.RecalculateBounds();

        return new MeshCutResult(halfObject, mesh, Array.AsReadOnly(materials), Array.AsReadOnly(vertices), Array.AsReadOnly(triangles), Array.AsReadOnly(normals), Array.AsReadOnly(uvs));
    }
}
