using System.Reflection;

namespace VelmoLibrary;

/// <summary>
/// Type lookup by name with a cache (misses included). Names must come from code, never from downloaded or
/// edited data, or data would choose which code runs.
/// </summary>
public static class TypeUtil
{
    private static readonly Dictionary<string, Type?> ms_StringToType = new();

    public static Type? GetType(string className)
    {
        if (ms_StringToType.TryGetValue(className, out var cached)) return cached;
        var type = Type.GetType(className);
        if (type == null)
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                type = assembly.GetType(className);
                if (type != null) break;
            }
        }
        ms_StringToType[className] = type;
        return type;
    }

    public static MethodInfo? GetMethodInfoFirst(Type type, string name, BindingFlags flags)
    {
        foreach (var method in type.GetMethods(flags))
        {
            if (method.Name == name) return method;
        }
        return null;
    }
}
