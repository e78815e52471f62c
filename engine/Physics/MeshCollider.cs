using System.Numerics;
using Engine.Rendering;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// A convex collider over a mesh: the hull of the mesh's distinct vertices (thinned for big meshes). A mesh
/// without volume (flat, a line, fewer than four points) or with non-finite vertices gets no shape: it is logged once per build and
/// <see cref="IsDegenerate"/> turns true; the entity goes on without collisions.
/// </summary>
/// <remarks>Non-convex meshes are approximated by their convex hull as well.</remarks>
public sealed class MeshCollider : Collider
{
    [Serialized] private Mesh? m_SharedMesh;
    [Serialized] private bool m_Convex = true;

    private bool m_Degenerate;

    public Mesh? SharedMesh
    {
        get => m_SharedMesh;
        set { m_SharedMesh = value; ShapeChanged(); }
    }

    public bool Convex
    {
        get => m_Convex;
        set { m_Convex = value; ShapeChanged(); }
    }

    /// <summary>True when the current mesh has no volume and the collider therefore takes no part in collisions.</summary>
    public bool IsDegenerate
    {
        get
        {
            m_Module?.Flush();
            return m_Degenerate;
        }
    }

    protected override Bounds LocalBounds => m_SharedMesh?.Bounds ?? default;

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Vector3.Zero;
        rotation = Quaternion.Identity;
        m_Degenerate = false;
        var mesh = m_SharedMesh;
        if (mesh == null || !IsAlive(mesh)) return null;
        // a mesh seen before (a copy's part) was checked then
        var cache = m_Module?.Hulls;
        if (cache != null && cache.TryGet(mesh, scale, out var cached)) return cached;

        foreach (var v in mesh.VerticesSpan)
        {
            if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) continue;
            m_Degenerate = true;
            Log.Warning($"Mesh collider of '{Entity.Name}' has non-finite vertices (mesh '{mesh.Name}'); it takes no part in collisions.");
            return null;
        }
        var points = ConvexPoints.From(mesh.VerticesSpan, scale);
        var hull = ConvexHull.Build(points);
        if (hull != null)
        {
            var shape = new HullShape(hull);
            cache?.Add(mesh, scale, shape);
            return shape;
        }
        m_Degenerate = true;
        Log.Warning($"Mesh collider of '{Entity.Name}' has no volume (mesh '{mesh.Name}', {points.Length} distinct points); it takes no part in collisions.");
        return null;
    }
}
