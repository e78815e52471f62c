using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// The hulls a world's mesh colliders built, by mesh (its version and the scale applied), so the copies of a character
/// that share its part meshes, and every later wave of them, do not build the same hull again. Entries go with their
/// mesh.
/// </summary>
internal sealed class HullCache
{
    private readonly ConditionalWeakTable<Mesh, Entry> m_Entries = new();

    /// <summary>A new shape over the hull built before for this mesh, version and scale.</summary>
    public bool TryGet(Mesh mesh, Vector3 scale, out HullShape shape)
    {
        if (m_Entries.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version && entry.Scale == scale)
        {
            shape = entry.Shape.Shifted(Vector3.Zero);
            return true;
        }
        shape = null!;
        return false;
    }

    public void Add(Mesh mesh, Vector3 scale, HullShape shape) => m_Entries.AddOrUpdate(mesh, new Entry(mesh.Version, scale, shape));

    private sealed record Entry(int Version, Vector3 Scale, HullShape Shape);
}
