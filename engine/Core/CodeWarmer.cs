using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Compiles the methods of the engine, its physics library and the game's assemblies on a background thread at
/// start-up, so that the first run of a code path (the first cut, the first death) does not wait for the just-in-time
/// compiler inside a frame. Generic code is compiled in its shared form for reference types, and the instantiations
/// over value types that the methods call (a list of floats, a dictionary keyed by vectors) with the library code they
/// call in turn, a few calls deep. The compiler's lambda caches are constructed too. Neither changes what the code
/// does.
/// </summary>
public static class CodeWarmer
{
    private static Thread? ms_Thread;

    /// <summary>Methods compiled so far by the running or finished warm-up.</summary>
    public static int CompiledMethods => Volatile.Read(ref ms_Compiled);

    private static int ms_Compiled;
    private static long ms_Finished;

    /// <summary>Seconds the warm-up took, once it has finished (0 before).</summary>
    public static double Seconds => Volatile.Read(ref ms_Finished) / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>
    /// Starts compiling every method of <paramref name="assemblies"/> (in their order), then of the engine and its physics
    /// library, at low priority; a second call does nothing.
    /// </summary>
    public static void Start(params Assembly[] assemblies)
    {
        if (ms_Thread != null) return;
        var all = assemblies.Concat([typeof(World).Assembly, typeof(Jitter2.World).Assembly]).Distinct().ToArray();
        ms_Thread = new Thread(() => Compile(all))
        {
            IsBackground = true,
            Name = "Code warm-up",
            Priority = ThreadPriority.BelowNormal,
        };
        ms_Thread.Start();
    }

    /// <summary>Waits until the warm-up has finished (reports and tests that want it complete); false on time-out.</summary>
    public static bool Wait(TimeSpan timeout) => ms_Thread?.Join(timeout) ?? true;

    private static void Compile(Assembly[] assemblies)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            CompileAll(assemblies);
            Animation.MemberAccessor.WarmUp();
            ms_Visited.Clear();
            // The reflection above leaves garbage that would otherwise bring a full collection into a battle later:
            // collect it now, while the home screen waits for the first touch.
            GC.Collect();
        }
        finally
        {
            Volatile.Write(ref ms_Finished, Math.Max(1, System.Diagnostics.Stopwatch.GetTimestamp() - start));
        }
    }

    private static void CompileAll(Assembly[] assemblies)
    {
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = ex.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var declared in types) CompileType(declared);
        }
    }

    /// <summary>Compiles the methods and constructors one type declares (not its nested types).</summary>
    internal static void CompileType(Type declared)
    {
        const BindingFlags ALL = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var type = declared.ContainsGenericParameters ? Shared(declared) : declared;
        if (type == null) return;
        RunLambdaCache(type);
        foreach (var method in type.GetMethods(ALL))
        {
            var prepared = method.ContainsGenericParameters ? Shared(method) : method;
            Prepare(prepared);
            PrepareCallees(prepared, 0);
        }
        foreach (var constructor in type.GetConstructors(ALL))
        {
            if (constructor.IsStatic) continue;
            Prepare(constructor);
            PrepareCallees(constructor, 0);
        }
    }

    private const int CALLEE_DEPTH = 6;
    private static readonly HashSet<RuntimeMethodHandle> ms_Visited = new();
    private static readonly Dictionary<short, OpCode> ms_OpCodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>Compiles the value-type instantiations the method's code calls, and theirs, <see cref="CALLEE_DEPTH"/> deep.</summary>
    private static void PrepareCallees(MethodBase? method, int depth)
    {
        if (method == null || depth >= CALLEE_DEPTH) return;
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or BadImageFormatException)
        {
            return;
        }
        if (il == null) return;
        var typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int at = 0; at < il.Length;)
        {
            short value = il[at] == 0xFE && at + 1 < il.Length ? (short)(0xFE00 | il[at + 1]) : il[at];
            if (!ms_OpCodes.TryGetValue(value, out var op)) return;
            at += op.Size;
            int operand = OperandSize(op, il, at);
            if (op.OperandType == OperandType.InlineMethod && at + 4 <= il.Length)
            {
                MethodBase? callee = null;
                try
                {
                    callee = method.Module.ResolveMethod(BitConverter.ToInt32(il, at), typeArguments, methodArguments);
                }
                catch (Exception ex) when (ex is ArgumentException or TypeLoadException or BadImageFormatException or MissingMethodException or FileNotFoundException)
                {
                }
                if (callee != null && HasValueTypeArgument(callee) && !callee.ContainsGenericParameters)
                {
                    bool first;
                    lock (ms_Visited) first = ms_Visited.Add(callee.MethodHandle);
                    if (first)
                    {
                        PrepareInstantiation(callee);
                        PrepareCallees(callee, depth + 1);
                    }
                }
            }
            if (operand < 0) return;
            at += operand;
        }
    }

    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : -1,
        _ => 4,
    };

    private static bool HasValueTypeArgument(MethodBase method)
    {
        if (method.DeclaringType is { IsConstructedGenericType: true } type && type.GetGenericArguments().Any(t => t.IsValueType)) return true;
        return method is MethodInfo { IsConstructedGenericMethod: true } info && info.GetGenericArguments().Any(t => t.IsValueType);
    }

    private static void PrepareInstantiation(MethodBase method)
    {
        if (method.IsAbstract || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        try
        {
            var typeArguments = method.DeclaringType is { IsConstructedGenericType: true } type
                ? type.GetGenericArguments().Select(t => t.TypeHandle).ToArray()
                : null;
            EnsureEntryPoint(method);
            RuntimeHelpers.PrepareMethod(method.MethodHandle, typeArguments);
            Interlocked.Increment(ref ms_Compiled);
        }
        catch (Exception ex) when (ex is ArgumentException or TypeLoadException or BadImageFormatException or FileNotFoundException or InvalidProgramException or NotSupportedException)
        {
        }
    }

    /// <summary>The generic type over reference types that meet its constraints (its shared code), or null.</summary>
    private static Type? Shared(Type type)
    {
        if (!type.IsGenericTypeDefinition) return null;
        var arguments = ReferenceArguments(type.GetGenericArguments());
        if (arguments == null) return null;
        try { return type.MakeGenericType(arguments); }
        catch (ArgumentException) { return null; }
    }

    private static MethodInfo? Shared(MethodInfo method)
    {
        if (!method.IsGenericMethodDefinition) return null;
        var arguments = ReferenceArguments(method.GetGenericArguments());
        if (arguments == null) return null;
        try { return method.MakeGenericMethod(arguments); }
        catch (ArgumentException) { return null; }
    }

    private static Type[]? ReferenceArguments(Type[] parameters)
    {
        var arguments = new Type[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if ((p.GenericParameterAttributes & (GenericParameterAttributes.NotNullableValueTypeConstraint | GenericParameterAttributes.DefaultConstructorConstraint)) != 0) return null;
            var constraints = p.GetGenericParameterConstraints();
            if (constraints.Any(c => c.ContainsGenericParameters)) return null;
            arguments[i] = constraints.Length switch
            {
                0 => typeof(object),
                1 => constraints[0],
                _ => null!,
            };
            if (arguments[i] == null) return null;
        }
        return arguments;
    }

    /// <summary>
    /// Runs the static constructor of a compiler-generated lambda cache (the nested "&lt;&gt;c" class), which only makes
    /// the cache's one instance; otherwise the first lambda of each class compiles and runs it inside a frame.
    /// </summary>
    private static void RunLambdaCache(Type type)
    {
        if (type.Name != "<>c" || !type.IsNested || type.IsGenericType || !type.IsDefined(typeof(CompilerGeneratedAttribute), false)) return;
        try
        {
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        }
        catch (TypeInitializationException)
        {
            // left to its first use, which reports it as it would have without the warm-up
        }
    }

    // A virtual method (an interface's implementation, an override) of a type that no code has used yet has no entry
    // point, and PrepareMethod then leaves it uncompiled; asking for its address creates one.
    private static void EnsureEntryPoint(MethodBase method)
    {
        if (!method.IsVirtual) return;
        try
        {
            _ = method.MethodHandle.GetFunctionPointer();
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException)
        {
            // PrepareMethod is still tried; at worst the method compiles on its first call
        }
    }

    private static void Prepare(MethodBase? method)
    {
        if (method == null || method.IsAbstract || method.ContainsGenericParameters) return;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        try
        {
            EnsureEntryPoint(method);
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            Interlocked.Increment(ref ms_Compiled);
        }
        catch (Exception ex) when (ex is ArgumentException or TypeLoadException or BadImageFormatException or FileNotFoundException or InvalidProgramException or NotSupportedException)
        {
            // a method the runtime cannot prepare ahead is compiled on its first call, as without the warm-up
        }
    }
}
