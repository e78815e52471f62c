/*
 * Picks a type's settable fields by reflection and caches the array per type; For returns that
 * cached array itself, not a copy, so a caller that changed it would change the result for later
 * callers.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The designer settings of a type: public instance fields and non-public fields marked
/// <see cref="SerializedAttribute"/>, base classes first. Content documents fill them and cloning copies them.
/// </summary>
public static class DesignerFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ms_Cache = new();

    public static FieldInfo[] For(Type type) => ms_Cache.GetOrAdd(type, Collect);

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in For(type))
        {
            // When two classes of the chain declare the same name, the base class's field is
            // returned, as it comes first.
            if (f.Name == name) return f;
        }
        return null;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            // DeclaredOnly lists each field once, at its own class; walking the chain is what
            // reaches private fields of base classes.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsDefined(typeof(NotSerializedAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) result.Add(f);
            }
        }
        return result.ToArray();
    }
}
