/*
 * Turns a component type, a member name and an optional part name into two delegates that read and
 * write the value as a float. Find looks in a static cache and on a miss calls Build, which finds
 * the member by reflection and compiles expression trees. Failures are cached with their message,
 * so a bad name is not searched for again. FromScalar and ToScalar convert between float and the
 * member's own type, for the types IsScalar lists.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Animation;

/// <summary>
/// Compiled read and write of a float-like member of a component (or of one field of a struct member, such as
/// a colour channel), built once per type and member and shared by every animator.
/// </summary>
internal sealed class MemberAccessor
{
    private const BindingFlags FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string, string), (MemberAccessor? Accessor, string Error)> ms_Cache = new();

    private MemberAccessor(Func<object, float> get, Action<object, float> set)
    {
        Get = get;
        Set = set;
    }

    public Func<object, float> Get { get; }
    public Action<object, float> Set { get; }

    /// <summary>
    /// Builds the accessors of a plain and of a struct member once, ahead (the code warm-up does, off the game's
    /// thread): the first accessor otherwise compiles the expression compiler itself inside a frame.
    /// </summary>
    internal static void WarmUp()
    {
        // The two calls take the two branches of Build: a member used whole, and one part of a
        // struct. Results and errors are discarded, since filling the cache is the point.
        Find(typeof(UI.CanvasGroup), nameof(UI.CanvasGroup.Alpha), "", out _);
        Find(typeof(UI.RectTransform), "m_AnchoredPosition", "y", out _);
    }

    public static MemberAccessor? Find(Type type, string member, string part, out string error)
    {
        // Threads that miss on the same key together may each run Build, but one result is stored
        // and all of them get it.
        var (accessor, message) = ms_Cache.GetOrAdd((type, member, part), key => Build(key.Item1, key.Item2, key.Item3));
        error = message;
        return accessor;
    }

    private static (MemberAccessor?, string) Build(Type type, string memberName, string partName)
    {
        var member = FindMember(type, memberName);
        if (member == null) return (null, $"{type.Name} has no field or property '{memberName}'.");
        if (member is PropertyInfo { CanWrite: false } && partName.Length == 0) return (null, $"{type.Name}.{memberName} cannot be written.");

        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(float), "value");
        var instance = Expression.Convert(target, type);
        var access = Expression.MakeMemberAccess(instance, member);
        var memberType = access.Type;

        try
        {
            if (partName.Length == 0)
            {
                if (!IsScalar(memberType)) return (null, $"{type.Name}.{memberName} is a {memberType.Name}; name one of its parts (for example .{memberName}.x or .{memberName}.a).");
                var get = Expression.Lambda<Func<object, float>>(FromScalar(access), target).Compile();
                var set = Expression.Lambda<Action<object, float>>(Expression.Assign(access, ToScalar(value, memberType)), target, value).Compile();
                return (new MemberAccessor(get, set), "");
            }

            if (!memberType.IsValueType) return (null, $"{type.Name}.{memberName} is not a struct, so it has no part '{partName}'.");
            // Writing a part writes the whole struct back, so the property itself needs a setter.
            if (member is PropertyInfo { CanWrite: false }) return (null, $"{type.Name}.{memberName} cannot be written.");
            // vector parts answer to x and X alike, and colours kept as vectors to r, g, b and a
            var part = FindMember(memberType, partName)
                ?? FindMember(memberType, partName, BindingFlags.IgnoreCase)
                ?? (ColourAlias(partName) is { } alias ? FindMember(memberType, alias) : null);
            if (part == null) return (null, $"{memberType.Name} has no field or property '{partName}'.");
            if (part is PropertyInfo { CanWrite: false }) return (null, $"{memberType.Name}.{partName} cannot be written.");
            var partAccess = Expression.MakeMemberAccess(access, part);
            if (!IsScalar(partAccess.Type)) return (null, $"{memberType.Name}.{partName} is not a number.");
            var getter = Expression.Lambda<Func<object, float>>(FromScalar(partAccess), target).Compile();

            // structs are copied out, changed and written back
            var copy = Expression.Variable(memberType, "copy");
            // Assigning to a part of a property's value would change only a temporary. Setting y
            // to 9 on (3, 4) reads the struct into the variable, makes it (3, 9) and assigns all
            // of it, so x keeps its value and a property's setter runs.
            var body = Expression.Block(
                new[] { copy },
                Expression.Assign(copy, access),
                Expression.Assign(Expression.MakeMemberAccess(copy, part), ToScalar(value, partAccess.Type)),
                Expression.Assign(access, copy));
            var setter = Expression.Lambda<Action<object, float>>(body, target, value).Compile();
            return (new MemberAccessor(getter, setter), "");
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return (null, $"{type.Name}.{memberName} cannot be animated: {ex.Message}");
        }
    }

    private static MemberInfo? FindMember(Type type, string name, BindingFlags extra = BindingFlags.Default)
    {
        try
        {
            return FindDeclared(type, name, extra);
        }
        catch (AmbiguousMatchException)
        {
            // An ambiguous name counts as not found, which lets the lookup of a part go on to its
            // next fallback.
            return null;
        }
    }

    private static MemberInfo? FindDeclared(Type type, string name, BindingFlags extra)
    {
        // Goes up one level at a time, since reflection does not return a base class's private
        // fields when asked on the derived type. A member that hides an inherited one is found
        // first.
        for (var t = type; t != null; t = t.BaseType)
        {
            var field = t.GetField(name, FLAGS | BindingFlags.DeclaredOnly | extra);
            // Readonly and const fields are passed over and the search goes on. A property without
            // a setter is still returned, so that Build can report that it cannot be written.
            if (field != null && !field.IsInitOnly && !field.IsLiteral) return field;
            var property = t.GetProperty(name, FLAGS | BindingFlags.DeclaredOnly | extra);
            if (property != null && property.CanRead && property.GetIndexParameters().Length == 0) return property;
        }
        return null;
    }

    /// <summary>
    /// Tried last, after the exact and the case-insensitive name, so a struct with its own r uses
    /// that. On a struct with X, Y, Z and W, g gives Y.
    /// </summary>
    private static string? ColourAlias(string part) => part switch { "r" => "X", "g" => "Y", "b" => "Z", "a" => "W", _ => null };

    /// <summary>
    /// A type added here must also suit ToScalar, whose last line rounds and converts whatever is
    /// left.
    /// </summary>
    private static bool IsScalar(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(bool) || t == typeof(byte);

    private static Expression FromScalar(Expression e)
        => e.Type == typeof(bool) ? Expression.Condition(e, Expression.Constant(1f), Expression.Constant(0f)) : Expression.Convert(e, typeof(float));

    private static Expression ToScalar(Expression value, Type t)
    {
        if (t == typeof(float)) return value;
        if (t == typeof(bool)) return Expression.GreaterThan(value, Expression.Constant(0.5f));
        if (t == typeof(double)) return Expression.Convert(value, typeof(double));
        // Ties go to the even number: 2.5 gives 2 and 3.5 gives 4.
        var rounded = Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), new[] { typeof(float) })!, value);
        // Clamped before the cast so that a byte cannot wrap: 300 is stored as 255 and -20 as 0.
        if (t == typeof(byte)) return Expression.Convert(Expression.Call(typeof(Math).GetMethod(nameof(Math.Clamp), new[] { typeof(float), typeof(float), typeof(float) })!, rounded, Expression.Constant(0f), Expression.Constant(255f)), typeof(byte));
        return Expression.Convert(rounded, t);
    }
}
