/*
 * Delivers an animation event to the behaviours of an entity through reflection. Fire walks the
 * components, asks FindMethod for a matching method the first time a type and name pair is met,
 * and invokes it with the event field that its parameter type calls for. Lookups stay in a static
 * cache shared by all callers, and an exception thrown by a handler is logged rather than passed
 * on.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Animation;

/// <summary>Calls an event's function on the behaviours of an entity; the method lookup is cached per type and name.</summary>
internal static class AnimationEventInvoker
{
    private enum Argument { None, String, Float, Int, Event }

    private const BindingFlags FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// A null value records that the type has no such method, so misses are not searched again
    /// either.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), (MethodInfo Method, Argument Argument)?> ms_Methods = new();

    /// <summary>Invokes the event; returns false when no behaviour of the entity has the function.</summary>
    public static bool Fire(Entity entity, AnimationEvent e)
    {
        bool received = false;
        // Iterates over a copy because a handler may add or remove components; one destroyed
        // meanwhile is skipped by the check below.
        foreach (var component in entity.Components.ToArray())
        {
            if (component is not Behaviour behaviour || behaviour.IsDestroyed) continue;
            var found = ms_Methods.GetOrAdd((behaviour.GetType(), e.FunctionName), key => FindMethod(key.Item1, key.Item2));
            if (found is not { } target) continue;
            // Set before the call, so a handler that throws still counts as having received the
            // event.
            received = true;
            object?[]? args = target.Argument switch
            {
                Argument.String => new object?[] { e.StringParameter },
                Argument.Float => new object?[] { e.FloatParameter },
                Argument.Int => new object?[] { e.IntParameter },
                Argument.Event => new object?[] { e },
                _ => null,
            };
            try
            {
                target.Method.Invoke(behaviour, args);
            }
            catch (TargetInvocationException ex)
            {
                Log.Exception(ex.InnerException ?? ex, $"Animation event {e.FunctionName} on '{entity.Name}' ({behaviour.GetType().Name}) failed");
            }
            // A handler may have destroyed the entity, in which case the remaining behaviours are
            // not called.
            if (!EngineObject.IsAlive(entity)) break;
        }
        return received;
    }

    private static (MethodInfo, Argument)? FindMethod(Type type, string name)
    {
        // Climbs from the most derived type and reads declared methods only, because GetMethods on
        // a derived type leaves out private methods of its bases. The nearest type with a usable
        // method wins, and Behaviour's own methods are out of reach.
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(FLAGS | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return (m, Argument.None);
                // An overload with an unsupported signature is passed over, and the search goes
                // on.
                if (ps.Length != 1) continue;
                var p = ps[0].ParameterType;
                if (p == typeof(string)) return (m, Argument.String);
                if (p == typeof(float)) return (m, Argument.Float);
                if (p == typeof(int)) return (m, Argument.Int);
                if (p == typeof(AnimationEvent)) return (m, Argument.Event);
            }
        }
        return null;
    }
}
