/*
 * Turns a type name into a Type by searching a growing list of assemblies, which starts with the
 * one holding this class. Resolve answers from a cache and runs Find on a miss; Register adds an
 * assembly and empties that cache. The list is read and changed under one lock, while the cache is
 * a concurrent dictionary.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Content;

/// <summary>Resolves type names written in content documents, over the assemblies registered here.</summary>
public static class ContentTypes
{
    private static readonly List<Assembly> ms_Assemblies = new() { typeof(ContentTypes).Assembly };
    private static readonly ConcurrentDictionary<string, Type?> ms_Cache = new();
    private static readonly object ms_Lock = new();

    public static void Register(Assembly assembly)
    {
        lock (ms_Lock)
        {
            if (ms_Assemblies.Contains(assembly)) return;
            ms_Assemblies.Add(assembly);
            // Cached answers, nulls included, can be outdated by a new assembly: a missing name
            // may now exist, and a unique simple name may now be ambiguous.
            ms_Cache.Clear();
        }
    }

    /// <summary>A type by full name or, when unambiguous, by its simple name; null when none matches.</summary>
    public static Type? Resolve(string name) => ms_Cache.GetOrAdd(name, Find);

    private static Type? Find(string name)
    {
        Assembly[] assemblies;
        lock (ms_Lock) assemblies = ms_Assemblies.ToArray();
        foreach (var assembly in assemblies)
        {
            var exact = assembly.GetType(name);
            if (exact != null) return exact;
        }
        var matches = assemblies.SelectMany(SafeTypes).Where(t => t.Name == name && !t.IsGenericTypeDefinition).Distinct().ToArray();
        return matches.Length == 1 ? matches[0] : null;
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.Where(t => t != null)!; }
    }
}
