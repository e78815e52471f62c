/*
 * Keeps the ordered list of a scene's root entities and searches the hierarchies below them. Only
 * roots are stored here; children are reached through their transforms, which call AddRoot,
 * RemoveRoot and SetRootIndex as entities gain or lose a parent or change order.
 */
namespace Engine;

/// <summary>A named set of root entities inside the world; loaded from a content document or created empty.</summary>
public sealed class Scene
{
    private readonly List<Entity> m_Roots = new();

    internal Scene(World world, string name)
    {
        World = world;
        Name = name;
    }

    public string Name { get; }
    public World World { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<Entity> Roots => m_Roots;

    internal void AddRoot(Entity entity) => m_Roots.Add(entity);
    internal void RemoveRoot(Entity entity) => m_Roots.Remove(entity);
    internal int IndexOfRoot(Entity entity) => m_Roots.IndexOf(entity);

    internal void SetRootIndex(Entity entity, int index)
    {
        // The index counts positions after the removal: with three roots, int.MaxValue clamps to
        // 2, the last place. An entity that is not a root here is left alone.
        if (!m_Roots.Remove(entity)) return;
        m_Roots.Insert(Math.Clamp(index, 0, m_Roots.Count), entity);
    }

    /// <summary>Every entity of the scene, parents before children.</summary>
    public IEnumerable<Entity> AllEntities(bool includeInactive = true)
    {
        // Walks a copy, so the caller may add or destroy roots while enumerating.
        foreach (var root in m_Roots.ToArray())
        {
            foreach (var e in root.Walk(includeInactive)) yield return e;
        }
    }

    public Entity? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in m_Roots)
        {
            if (root.Name != rootName) continue;
            if (slash < 0) return root;
            var found = root.Transform.Find(path[(slash + 1)..]);
            // Roots may share a name, so a path that fails under one is tried under the next.
            if (found != null) return found.Entity;
        }
        return null;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var e in AllEntities(includeInactive))
        {
            var c = e.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }
}
