using System.Numerics;
using Engine.Particles;

namespace Engine.Rendering;

/// <summary>
/// Decides what a camera's 3D pass draws, apart from drawing it (so it runs headless): renderers outside the view are
/// left out of the main pass, and out of the shadow pass those outside the light's <see cref="ShadowVolume"/> or, out of
/// view, whose shadow cannot fall on anything in view; opaque
/// draws of the same mesh part and material are gathered into <see cref="DrawBatch"/>es (one instanced draw each,
/// in the order their first renderer comes); a mesh whose submeshes differ only in colour, emission and rim is one draw; transparent
/// draws are sorted by sorting layer, then order, then farthest first. The lists are kept from frame to frame, so
/// collecting allocates nothing once they have grown.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawBatch> m_Opaque = new();
    private readonly List<DrawBatch> m_Shadow = new();
    private readonly List<DrawItem> m_Transparent = new();
    private readonly Dictionary<BatchKey, DrawBatch> m_OpaqueIndex = new();
    private readonly Dictionary<BatchKey, DrawBatch> m_ShadowIndex = new();
    private readonly Stack<DrawBatch> m_Spare = new();
    private readonly List<(MeshRenderer Renderer, Bounds Bounds)> m_Unseen = new();
    private static readonly Comparison<DrawItem> ms_BackToFront = static (a, b) =>
        a.SortingLayer != b.SortingLayer ? a.SortingLayer.CompareTo(b.SortingLayer)
        : a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder)
        : a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance)
        : a.Sequence.CompareTo(b.Sequence);

    /// <summary>Opaque draws of the main pass, by batch.</summary>
    public IReadOnlyList<DrawBatch> Opaque => m_Opaque;

    /// <summary>
    /// Fills <paramref name="into"/> with the <see cref="Opaque"/> batches nearest first (by their first copy's
    /// distance); equally near ones keep their order.
    /// </summary>
    public void OpaqueFrontToBack(List<DrawBatch> into)
    {
        into.Clear();
        foreach (var batch in m_Opaque)
        {
            // insertion: few batches, and a scene's order changes little from one frame to the next
            int j = into.Count - 1;
            while (j >= 0 && into[j].First.Distance > batch.First.Distance) j--;
            into.Insert(j + 1, batch);
        }
    }

    /// <summary>Draws into the shadow map, by batch (opaque and lit casters in the light's volume).</summary>
    public IReadOnlyList<DrawBatch> Shadow => m_Shadow;

    /// <summary>Transparent draws (meshes, trails, particles), back to front.</summary>
    public IReadOnlyList<DrawItem> Transparent => m_Transparent;

    /// <summary>The shadow map's box of the last collect (when it had shadows).</summary>
    public ShadowVolume ShadowVolume { get; private set; }

    /// <summary>Renderers and particle systems the last collect left out of both passes.</summary>
    public int Culled { get; private set; }

    /// <summary>
    /// Collects the camera's draws; with a <paramref name="lightDirection"/> also the shadow casters of the light's
    /// volume. <paramref name="aspect"/> is the viewport's width over height.
    /// </summary>
    public void Collect(RenderWorld registry, Camera camera, float aspect, Vector3? lightDirection)
    {
        Clear();
        var eye = camera.Transform.Position;
        var rotation = Quaternion.Normalize(camera.Transform.Rotation);
        float near = Math.Max(1e-3f, camera.NearClipPlane), far = Math.Max(near * 2f, camera.FarClipPlane);
        var view = Frustum.ForCamera(eye, rotation, camera.FieldOfView, aspect, near, far, camera.Orthographic, camera.OrthographicSize);
        bool shadows = lightDirection.HasValue;
        Frustum light = default;
        if (shadows)
        {
            ShadowVolume = ShadowVolume.For(eye, camera.Transform.Forward, lightDirection!.Value);
            light = ShadowVolume.Frustum;
        }

        // a shadow shows only on a surface in view, short of where the fog hides everything
        float receiverFar = RenderSettings.Fog && RenderSettings.FogEnd > near ? Math.Min(far, RenderSettings.FogEnd) : far;
        var receivers = Frustum.ForCamera(eye, rotation, camera.FieldOfView, aspect, near, receiverFar, camera.Orthographic, camera.OrthographicSize);
        float lowestSeen = float.PositiveInfinity;
        m_Unseen.Clear();

        int sequence = 0;
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!renderer.IsVisible || !camera.DrawsLayer(renderer.Entity.Layer)) continue;
            switch (renderer)
            {
                case MeshRenderer mr:
                {
                    var mesh = mr.DrawnMesh;
                    if (mesh == null || mesh.VertexCount == 0) continue;
                    var bounds = mr.Bounds;
                    bool seen = view.Intersects(bounds);
                    bool casts = shadows && light.Intersects(bounds);
                    if (!seen && !casts) { Culled++; continue; }
                    if (seen) lowestSeen = Math.Min(lowestSeen, bounds.Min.Y);
                    else
                    {
                        // whether its shadow reaches the view is known once every surface in view is
                        m_Unseen.Add((mr, bounds));
                        continue;
                    }
                    var model = mr.Transform.LocalToWorldMatrix;
                    AddMesh(DrawItemKind.Mesh, mr, mesh, model, Vector3.Distance(eye, model.Translation), seen, casts, ref sequence);
                    break;
                }
                case SkinnedMeshRenderer sr:
                {
                    // skinned to world space each frame; the few there are are drawn uncut by culling
                    var mesh = sr.SharedMesh;
                    if (mesh == null || !EngineObject.IsAlive(mesh) || mesh.VertexCount == 0) continue;
                    AddMesh(DrawItemKind.Skinned, sr, mesh, Matrix4x4.Identity, Vector3.Distance(eye, sr.Transform.Position), true, shadows, ref sequence);
                    // posed, its surface stays within its bind pose's size of where it stands
                    lowestSeen = Math.Min(lowestSeen, sr.Transform.Position.Y - mesh.Bounds.Size.Length() * MaxScale(sr.Transform.LossyScale));
                    break;
                }
                case TrailRenderer tr:
                {
                    var points = tr.Points;
                    if (points.Count < 2) continue;
                    var material = tr.MaterialSpan.Length > 0 ? tr.MaterialSpan[0] : null;
                    m_Transparent.Add(new DrawItem(DrawItemKind.Trail, tr, null, 0, material, Matrix4x4.Identity,
                        Vector3.Distance(eye, points[^1].Position), Sequence: sequence++));
                    break;
                }
            }
        }

        foreach (var (mr, bounds) in m_Unseen)
        {
            if (!ShadowReaches(receivers, bounds, ShadowVolume.Direction, lowestSeen)) { Culled++; continue; }
            var model = mr.Transform.LocalToWorldMatrix;
            AddMesh(DrawItemKind.Mesh, mr, mr.DrawnMesh!, model, Vector3.Distance(eye, model.Translation), false, true, ref sequence);
        }
        m_Unseen.Clear();

        var systems = registry.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (!EngineObject.IsAlive(ps) || ps.ParticleCount == 0 || !camera.DrawsLayer(ps.Entity.Layer)) continue;
            var pr = ps.GetComponent<ParticleSystemRenderer>();
            if (pr != null && !pr.IsVisible) continue;
            var material = pr != null && pr.MaterialSpan.Length > 0 ? pr.MaterialSpan[0] : null;
            m_Transparent.Add(new DrawItem(DrawItemKind.Particles, pr, null, 0, material, ps.Transform.LocalToWorldMatrix,
                Vector3.Distance(eye, ps.Transform.Position), pr?.SortingLayerId ?? 0, pr?.SortingOrder ?? 0, ps, sequence++));
        }
        m_Transparent.Sort(ms_BackToFront);
    }

    /// <summary>
    /// Whether the shadow of a caster outside the view can fall on something in it: its box swept along the light
    /// down to the lowest surface in view (below which nothing receives) meets the <paramref name="receivers"/>.
    /// </summary>
    private static bool ShadowReaches(in Frustum receivers, in Bounds caster, Vector3 light, float lowestSeen)
    {
        if (float.IsPositiveInfinity(lowestSeen)) return false;
        float reach = light.Y < -1e-4f ? Math.Max(0f, (caster.Max.Y - lowestSeen) / -light.Y) : ShadowVolume.FAR;
        return receivers.IntersectsSwept(caster, light * Math.Min(reach, ShadowVolume.FAR));
    }

    private static float MaxScale(Vector3 scale) => MathF.Max(1f, MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));

    private void AddMesh(DrawItemKind kind, Renderer renderer, Mesh mesh, Matrix4x4 model, float distance, bool seen, bool casts, ref int sequence)
    {
        var materials = renderer.MaterialSpan;
        int submeshes = mesh.SubMeshCount;
        if (submeshes > 1 && DrawnAsOne(materials, submeshes))
        {
            var first = MaterialAt(materials, 0);
            var item = new DrawItem(kind, renderer, mesh, DrawItem.ALL_SUBMESHES, first, model, distance, Sequence: sequence++);
            var key = new BatchKey(mesh, DrawItem.ALL_SUBMESHES, first, renderer.MaterialArray, kind == DrawItemKind.Skinned ? renderer : null);
            if (seen) Gather(m_Opaque, m_OpaqueIndex, key, item);
            if (casts && first?.Unlit != true) Gather(m_Shadow, m_ShadowIndex, key with { Material = null, Materials = null }, item);
            return;
        }
        for (int s = 0; s < submeshes; s++)
        {
            var material = MaterialAt(materials, s);
            var item = new DrawItem(kind, renderer, mesh, s, material, model, distance, Sequence: sequence++);
            if (material != null && (material.Transparent || material.Additive))
            {
                if (seen) m_Transparent.Add(item);
                continue;
            }
            var key = new BatchKey(mesh, s, material, null, kind == DrawItemKind.Skinned ? renderer : null);
            if (seen) Gather(m_Opaque, m_OpaqueIndex, key, item);
            // depth only: the material does not matter, and unlit surfaces cast no shadow
            if (casts && material?.Unlit != true) Gather(m_Shadow, m_ShadowIndex, key with { Material = null }, item);
        }
    }

    /// <summary>
    /// Whether the submeshes' materials differ in nothing but colour, emission and rim (then the mesh is one draw,
    /// with those per vertex): the same texture and tiling, all lit or all unlit, none transparent.
    /// </summary>
    public static bool DrawnAsOne(ReadOnlySpan<Material?> materials, int submeshes)
    {
        var first = MaterialAt(materials, 0);
        if (first != null && (first.Transparent || first.Additive)) return false;
        for (int s = 1; s < submeshes; s++)
        {
            var m = MaterialAt(materials, s);
            if (m == first) continue;
            if (m != null && (m.Transparent || m.Additive)) return false;
            if (m?.Texture != first?.Texture
                || (m?.TextureScale ?? Vector2.One) != (first?.TextureScale ?? Vector2.One)
                || (m?.Unlit ?? false) != (first?.Unlit ?? false))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The material of a submesh: null past the array's end and for destroyed materials (drawn with the default).</summary>
    public static Material? MaterialAt(ReadOnlySpan<Material?> materials, int submesh)
    {
        var m = submesh < materials.Length ? materials[submesh] : null;
        return m != null && EngineObject.IsAlive(m) ? m : null;
    }

    private void Gather(List<DrawBatch> list, Dictionary<BatchKey, DrawBatch> index, BatchKey key, DrawItem item)
    {
        if (index.TryGetValue(key, out var batch))
        {
            batch.Add(item.Model);
            return;
        }
        batch = m_Spare.Count > 0 ? m_Spare.Pop() : new DrawBatch(item);
        batch.Reset(item);
        index[key] = batch;
        list.Add(batch);
    }

    private void Clear()
    {
        foreach (var b in m_Opaque) m_Spare.Push(b);
        foreach (var b in m_Shadow) m_Spare.Push(b);
        m_Opaque.Clear();
        m_Shadow.Clear();
        m_OpaqueIndex.Clear();
        m_ShadowIndex.Clear();
        m_Transparent.Clear();
        Culled = 0;
    }

    /// <summary>What makes draws one batch: the mesh part, the material (or material set of a whole-mesh draw) and, for skinned meshes, the renderer.</summary>
    private readonly record struct BatchKey(Mesh Mesh, int Submesh, Material? Material, Material?[]? Materials, Renderer? Owner)
    {
        public bool Equals(BatchKey other)
            => ReferenceEquals(Mesh, other.Mesh) && Submesh == other.Submesh && ReferenceEquals(Material, other.Material)
               && ReferenceEquals(Owner, other.Owner) && SameMaterials(Materials, other.Materials);

        public override int GetHashCode() => HashCode.Combine(Mesh, Submesh, Material, Owner);

        private static bool SameMaterials(Material?[]? a, Material?[]? b)
        {
            if (ReferenceEquals(a, b)) return true;
            if (a == null || b == null || a.Length != b.Length) return false;
            for (int i = 0; i < a.Length; i++)
            {
                if (!ReferenceEquals(a[i], b[i])) return false;
            }
            return true;
        }
    }
}
