/*
 * Tracks the entities of a document by path while it is read, and finishes the work that needs
 * them all. Register must see a parent before its children, since a child's path is built from its
 * parent's. Assign converts plain values at once through the loader and queues reference objects,
 * while Filled queues callback targets. ResolveReferences then sets the queued references, and
 * only after that runs the callbacks.
 */
using System.Text.Json;

namespace Engine.Content;

/// <summary>State of one document being read: where each entity sits, and references to fill once all exist.</summary>
internal sealed class DocumentContext
{
    private readonly ContentLoader m_Loader;
    private readonly Dictionary<string, Entity> m_ByPath = new(StringComparer.Ordinal);
    private readonly Dictionary<Entity, string> m_PathOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<(JsonElement Value, Type Type, string Where, Action<object?> Set)> m_Pending = new();
    private readonly List<(ISerializationCallbacks Target, string Where)> m_Filled = new();
    private Entity? m_FirstRoot;

    public DocumentContext(ContentLoader loader, string file)
    {
        m_Loader = loader;
        File = file;
    }

    public string File { get; }

    public ContentException Error(string where, string problem) => new(File, where, problem);

    public void Register(Entity entity, Entity? parent)
    {
        // A child "Blade" of the root "Player" gets "Player/Blade"; the lookup throws if the
        // parent was not registered.
        var path = parent == null ? entity.Name : $"{m_PathOf[parent]}/{entity.Name}";
        m_FirstRoot ??= entity;
        m_PathOf[entity] = path;
        // Siblings with equal names share a path. TryAdd keeps the first, so a reference finds the
        // one registered earliest, while m_PathOf has an entry for both.
        m_ByPath.TryAdd(path, entity);
    }

    /// <summary>Converts and sets a value, or keeps a { "ref": ... } for when every entity of the document exists.</summary>
    public void Assign(JsonElement value, Type type, string where, Action<object?> set)
    {
        // The kind is tested first because TryGetProperty throws on a value that is not an object.
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("ref", out _))
        {
            m_Pending.Add((value, type, where, set));
            return;
        }
        set(m_Loader.ConvertValue(value, type, this, where));
    }

    public void ResolveReferences(IReadOnlyList<Entity> roots)
    {
        foreach (var (value, type, where, set) in m_Pending)
        {
            var path = value.GetProperty("ref");
            if (path.ValueKind != JsonValueKind.String) throw Error(where, "\"ref\" holds a path text");
            var entity = FindEntity(path.GetString()!) ?? throw Error(where, $"no entity '{path.GetString()}' in this document");
            EngineObject target;
            // A named component decides the target; without one the type of the field does, giving
            // either the entity itself or its component of that type.
            if (value.TryGetProperty("component", out var componentName))
            {
                if (componentName.ValueKind != JsonValueKind.String) throw Error(where, "\"component\" holds a type name");
                var componentType = ContentLoader.ResolveType(componentName.GetString()!, this, ContentLoader.Join(where, "component"));
                target = entity.GetComponent(componentType) ?? throw Error(where, $"'{entity.Name}' has no {componentType.Name}");
            }
            else if (type == typeof(Entity) || type == typeof(EngineObject) || type == typeof(object))
            {
                target = entity;
            }
            else if (typeof(Component).IsAssignableFrom(type))
            {
                target = entity.GetComponent(type) ?? throw Error(where, $"'{entity.Name}' has no {type.Name}");
            }
            else
            {
                throw Error(where, $"a reference cannot fill a {type.Name}");
            }
            // Matters for a named component, which can exist on the entity and still be of a type
            // the field cannot hold.
            if (!type.IsInstanceOfType(target)) throw Error(where, $"{target.GetType().Name} is not a {type.Name}");
            set(target);
        }
        m_Pending.Clear();
        // Inner objects first, each once the whole document is in place.
        foreach (var (filled, where) in m_Filled)
        {
            try
            {
                filled.OnAfterDeserialize();
            }
            catch (ContentException ex) when (ex.File.Length == 0)
            {
                // An exception with no file name gets this document's file and the full field
                // path; one that already names a file passes through unchanged.
                throw new ContentException(File, ContentLoader.Join(where, ex.Field), ex.Problem);
            }
        }
        m_Filled.Clear();
    }

    /// <summary>Remembers an object whose fields were filled, to tell it once the document is complete.</summary>
    public void Filled(object target, string where)
    {
        // Value types are left out because the list would hold a boxed copy, and changes made by
        // its callback would not reach the value stored in a field.
        if (target is ISerializationCallbacks callbacks && !target.GetType().IsValueType) m_Filled.Add((callbacks, where));
    }

    private Entity? FindEntity(string path)
    {
        // With the first root "Player", an empty path or "." gives Player itself, "Player/Blade"
        // matches as written, and "Blade" matches on the second try as "Player/Blade".
        if (path is "" or ".") return m_FirstRoot;
        if (m_ByPath.TryGetValue(path, out var entity)) return entity;
        // paths inside a template may leave out the root's name
        if (m_FirstRoot != null && m_ByPath.TryGetValue($"{m_FirstRoot.Name}/{path}", out entity)) return entity;
        return null;
    }
}
