/*
 * Steps CoroutineController by hand and checks what MoveNext, Current and IsDone report after each
 * step. The small iterators serve as routines: yielding another enumerator runs it as a child, and
 * the parent resumes once the child ends. Starting a child and returning to its parent cost no
 * extra step, which the expected sequences and the trace lists both rely on. The remaining tests
 * cover the two ways a routine ends early, through an exception or a call to Done.
 */
using System.Collections;
using Engine;
using VelmoLibrary;

namespace VelmoLibrary.Core.Tests.Routines;

public class CoroutineControllerTests
{
    /// <summary>
    /// Records the state after each step, including the final one where MoveNext returns false. The
    /// limit keeps a routine that never ends from hanging the run.
    /// </summary>
    private static List<(bool More, object? Current, bool Done)> StepAll(CoroutineController controller, int max = 20)
    {
        var steps = new List<(bool, object?, bool)>();
        for (int i = 0; i < max; i++)
        {
            bool more = controller.MoveNext();
            steps.Add((more, controller.Current, controller.IsDone()));
            if (!more) break;
        }
        return steps;
    }

    private static IEnumerator YieldNullTwice() { yield return null; yield return null; }
    /// <summary>
    /// The yield break makes this an iterator that ends on its first step without producing a
    /// value.
    /// </summary>
    private static IEnumerator Finishes() { yield break; }

    private static IEnumerator Child(List<string> trace)
    {
        trace.Add("child start");
        yield return null;
        trace.Add("child end");
    }

    private static IEnumerator RootWithChild(List<string> trace)
    {
        trace.Add("root start");
        yield return Child(trace);
        trace.Add("root resumed");
        yield return 7;
    }

    private static IEnumerator InstantChildThenValue()
    {
        yield return Finishes();
        yield return "after";
    }

    /// <summary>
    /// Each expected tuple is MoveNext's result, then Current, then IsDone. Rows hold factories
    /// because an iterator can be run only once. A null root still takes one step that yields null,
    /// unlike a root that finishes at once. With "child then 7", step one stops at the child's
    /// null, and step two ends the child and carries on to the parent's 7. A child that ends
    /// instantly never shows up, so the first step already gives "after".
    /// </summary>
    public static TheoryData<string, Func<IEnumerator?>, (bool, object?, bool)[]> Sequences => new()
    {
        { "null twice", YieldNullTwice, [(true, null, false), (true, null, false), (false, null, true)] },
        { "finishes at once", Finishes, [(false, null, true)] },
        { "null root", () => null, [(true, null, false), (false, null, true)] },
        { "child then 7", () => RootWithChild(new List<string>()), [(true, null, false), (true, 7, false), (false, null, true)] },
        { "instant child", InstantChildThenValue, [(true, "after", false), (false, null, true)] },
        { "nested controller", () => new CoroutineController(RootWithChild(new List<string>())), [(true, null, false), (true, 7, false), (false, null, true)] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void StepSequences(string name, Func<IEnumerator?> root, (bool, object?, bool)[] expected)
    {
        Assert.False(string.IsNullOrEmpty(name));
        Assert.Equal(expected, StepAll(new CoroutineController(root())));
    }

    [Fact]
    public void ChildStartsAndParentResumesWithinTheSameStep()
    {
        var trace = new List<string>();
        var controller = new CoroutineController(RootWithChild(trace));
        controller.MoveNext();
        Assert.Equal(["root start", "child start"], trace);
        controller.MoveNext();
        Assert.Equal(["root start", "child start", "child end", "root resumed"], trace);
    }

    private static IEnumerator Thrower() { yield return null; throw new InvalidOperationException("deep failure"); }

    private static IEnumerator Middle(List<string> trace) { yield return Thrower(); trace.Add("middle after"); }

    private static IEnumerator Outer(List<string> trace) { yield return Middle(trace); trace.Add("outer after"); }

    /// <summary>
    /// The first step descends to the innermost yield and the second throws there. MoveNext returns
    /// false and keeps the exception in Error without letting it escape. The empty trace shows that
    /// neither parent was resumed after its child failed.
    /// </summary>
    [Fact]
    public void AnErrorTwoLevelsDeepEndsTheStackAsDoneAndIsLogged()
    {
        using var log = Log.Capture();
        var trace = new List<string>();
        var controller = new CoroutineController(Outer(trace));
        Assert.True(controller.MoveNext());
        Assert.False(controller.MoveNext());
        Assert.True(controller.IsDone());
        Assert.Null(controller.Current);
        Assert.Empty(trace);
        Assert.IsType<InvalidOperationException>(controller.Error);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("deep failure"));
    }

    [Fact]
    public void DoneStopsStepping()
    {
        int resumed = 0;
        // The loop has no end of its own, so only Done can stop it, and the counter staying at 1
        // shows that the routine is not entered again.
        IEnumerator Counting() { while (true) { resumed++; yield return 1; } }
        var controller = new CoroutineController(Counting());
        controller.MoveNext();
        controller.Done();
        Assert.True(controller.IsDone());
        Assert.Null(controller.Current);
        Assert.False(controller.MoveNext());
        Assert.Equal(1, resumed);
        Assert.Throws<NotSupportedException>(controller.Reset);
    }
}
