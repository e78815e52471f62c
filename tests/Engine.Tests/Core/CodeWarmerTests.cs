/*
 * Checks that CodeWarmer.CompileType leaves nothing for the JIT to do when a warmed method is
 * first called. The test warms three small private types, builds instances through factories that
 * hide the concrete type, then compares the thread's compiled-method count before and after each
 * first call. Warming must come before any of these methods is called, or the count would prove
 * nothing.
 */
using System.Runtime;
using System.Runtime.CompilerServices;

namespace Engine.Tests;

public class CodeWarmerTests
{
    // Types no other code touches, so that nothing has compiled their methods or made their entry points before.
    private interface IStep
    {
        int Step(int x);
    }

    private sealed class Stepper : IStep
    {
        public int Step(int x) => x * 3 + 1;
    }

    private class Base
    {
        public virtual int Twice(int x) => x * 2;
    }

    private sealed class Derived : Base
    {
        public override int Twice(int x) => x * 4;
    }

    private static class Lambdas
    {
        public static Func<int, int> Make() => x => x + 5;
    }

    /// <summary>
    /// Without inlining the caller sees only IStep, so the call stays a real interface dispatch and
    /// is not bound to Stepper ahead of time.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IStep NewStepper() => new Stepper();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Base NewDerived() => new Derived();

    [Fact]
    public void After_the_warm_up_interface_implementations_overrides_and_lambdas_compile_nothing_on_their_first_call()
    {
        // A lambda's body lives in a private class nested in the one declaring it, so non-public
        // nested types are warmed too.
        foreach (var type in new[] { typeof(Stepper), typeof(Derived), typeof(Lambdas) }.SelectMany(t => t.GetNestedTypes(System.Reflection.BindingFlags.NonPublic).Append(t)))
        {
            CodeWarmer.CompileType(type);
        }
        var stepper = NewStepper();
        var derived = NewDerived();

        var calls = new (string Name, Func<int> Call)[]
        {
            ("an interface's implementation", () => stepper.Step(2)),
            ("an override", () => derived.Twice(2)),
            ("a lambda and its cache", () => Lambdas.Make()(2)),
        };
        // the delegates themselves are compiled before counting
        foreach (var (_, call) in calls) RuntimeHelpers.PrepareDelegate(call);

        foreach (var (name, call) in calls)
        {
            // Counting this thread alone keeps compilation on other threads out of the result.
            long before = JitInfo.GetCompiledMethodCount(currentThread: true);
            call();
            Assert.True(JitInfo.GetCompiledMethodCount(currentThread: true) == before, $"{name} was compiled on its first call");
        }
        // For 2 the results are 2*3+1 = 7, 2*4 = 8 and 2+5 = 7.
        Assert.Equal((7, 8, 7), (stepper.Step(2), derived.Twice(2), Lambdas.Make()(2)));
    }
}
