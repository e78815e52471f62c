using System.Collections;
using System.Reflection;
using Engine;

namespace VelmoLibrary;

/// <summary>
/// Collects every object of a type reachable from a root through fields, and through the behaviours of
/// scene entities and their active children. Nothing records visited objects: an object reached along
/// several paths is collected once per path, and the depth limit is what ends a cycle.
/// </summary>
public static class ObjectCollector
{
    /// <summary>The deepest level the walk enters.</summary>
    public const int MAX_DEPTH = 7;

    public static List<T> CollectFromField<T>(object? obj, ref BindingFlags flags, List<T>? list = null)
        => CollectFromField(obj, ref flags, list ?? new List<T>(), 0);

    internal static List<T> CollectFromField<T>(object? obj, ref BindingFlags flags, List<T>? list, int depth)
    {
        list ??= new List<T>();
        if (depth > MAX_DEPTH || obj is null) return list;
        if (obj is T self) list.Add(self);

        if (obj is Entity entity && EngineObject.IsAlive(entity))
        {
            foreach (var behaviour in entity.GetComponentsInChildren<Behaviour>(includeInactive: false))
                CollectFromField(behaviour, ref flags, list, depth + 1);
            return list;
        }

        foreach (var field in obj.GetType().GetFields(flags))
        {
            var type = field.FieldType;
            if (typeof(T).IsAssignableFrom(type))
            {
                list.Add((T)field.GetValue(obj)!);
            }
            else if (typeof(IList<T>).IsAssignableFrom(type))
            {
                if (field.GetValue(obj) is not IList<T> items) continue;
                for (int i = 0; i < items.Count; i++)
                {
                    if (items[i] is { } item) list.Add(item);
                }
                return list;
            }
            else if (type.IsArray || typeof(IList).IsAssignableFrom(type))
            {
                if (field.GetValue(obj) is not IEnumerable elements) continue;
                foreach (var element in elements)
                {
                    if (element != null) CollectFromField(element, ref flags, list, depth + 1);
                }
            }
            else if (type.IsClass || (type.IsValueType && !type.IsPrimitive && !type.IsEnum))
            {
                CollectFromField(field.GetValue(obj), ref flags, list, depth + 1);
            }
        }
        return list;
    }
}
