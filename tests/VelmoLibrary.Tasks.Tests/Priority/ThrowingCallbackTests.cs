/*
 * Checks that an exception from a callback neither stops the other callbacks of its event nor
 * makes one run twice, and that it fails just the steps it should. Most tests make a Pump, which
 * sets up a fresh default group, file a chain in that group and step frames until it is done; one
 * steps its chain directly. Callbacks append to a trace that is compared as a whole, so a missing,
 * repeated or reordered call fails the test. The pump must be made before the group is fetched,
 * because its constructor replaces the manager.
 */
using Engine;
using VelmoLibrary;

namespace VelmoLibrary.Tasks.Tests.Priority;

/// <summary>
/// Callbacks that throw, met as the delivery library meets them: a chain filed in a group and pumped, whose
/// callbacks hand back references and so must run exactly once.
/// </summary>
public class ThrowingCallbackTests
{
    /// <summary>
    /// Names the event whose middle callback throws. The lower-case name also forms the message, so
    /// Then gives "then bug", which the test looks up in the log.
    /// </summary>
    public enum Event { Then, Failed, Finished }

    private static readonly InvalidOperationException SourceError = new("source broke");

    /// <summary>Three callbacks on each event of <paramref name="task"/>; the middle one of <paramref name="throwing"/> throws.</summary>
    private static void Record(PriorityTask<int> task, string name, List<string> trace, Event? throwing)
    {
        task.then(_ => trace.Add($"{name} then A"))
            .then(_ =>
            {
                // Written before the throw, so the trace shows that the callback was entered, and
                // a second call would add a second line.
                trace.Add($"{name} then B");
                if (throwing == Event.Then) throw new InvalidOperationException("then bug");
            })
            .then((_, n) => trace.Add($"{name} then {n}"), "C")
            .failed(e => trace.Add($"{name} failed A {e.Message}"))
            .failed(e =>
            {
                // The source's error stays the one that is delivered. Callback C and the steps
                // below still get "source broke" and not "failed bug".
                trace.Add($"{name} failed B {e.Message}");
                if (throwing == Event.Failed) throw new InvalidOperationException("failed bug");
            })
            .failed((e, n) => trace.Add($"{name} failed {n} {e.Message}"), "C")
            .finished(() => trace.Add($"{name} finished A"))
            .finished(() =>
            {
                // A throw here comes when the outcome is already settled, so the root keeps its
                // success and finished C still runs.
                trace.Add($"{name} finished B");
                if (throwing == Event.Finished) throw new InvalidOperationException("finished bug");
            })
            .finished(n => trace.Add($"{name} finished {n}"), "C");
    }

    /// <summary>
    /// Attaches one plain callback per event, none of which throws. TIn is left open so that steps
    /// taking any kind of input can be recorded.
    /// </summary>
    private static void RecordStep<TIn>(PriorityTask<TIn, int> step, string name, List<string> trace)
    {
        step.then(r => trace.Add($"{name} then {r}"))
            .failed(e => trace.Add($"{name} failed {e.Message}"))
            .finished(() => trace.Add($"{name} finished"));
    }

    /// <summary>
    /// The Then case shows both halves of the rule: C still runs after B has thrown, and then the
    /// root's own failed callbacks get "then bug" before the child and the grandchild do. In the
    /// Finished case the steps run normally, with 1 growing to 2 and 3, and finish from the bottom
    /// up.
    /// </summary>
    public static TheoryData<Event, string[]> RootCases => new()
    {
        {
            Event.Then, [
                "root then A", "root then B", "root then C",
                "root failed A then bug", "root failed B then bug", "root failed C then bug",
                "child failed then bug", "grandchild failed then bug",
                "root finished A", "root finished B", "root finished C", "child finished", "grandchild finished"]
        },
        {
            Event.Failed, [
                "root failed A source broke", "root failed B source broke", "root failed C source broke",
                "child failed source broke", "grandchild failed source broke",
                "root finished A", "root finished B", "root finished C", "child finished", "grandchild finished"]
        },
        {
            Event.Finished, [
                "root then A", "root then B", "root then C",
                "child ran", "child then 2", "grandchild ran", "grandchild then 3", "grandchild finished", "child finished",
                "root finished A", "root finished B", "root finished C"]
        },
    };

    [Theory]
    [MemberData(nameof(RootCases))]
    public void AThrowingCallbackRunsOnceTheRestOfItsEventRunsOnceTheFailureReachesTheStepsBelowAndTheChainEnds(
        Event throwing, string[] expected)
    {
        using var pump = new Pump();
        var group = PriorityTaskManager.GetInstance()!.DefaultTaskGroup;
        var trace = new List<string>();
        // Only the Failed case needs a source that throws. In the other two the root yields 1, so
        // the success callbacks run first.
        var root = throwing == Event.Failed
            ? new PriorityTask<int>(Sources.Throwing(SourceError))
            : new PriorityTask<int>(() => Sources.Values(1));
        Record(root, "root", trace, throwing);
        var child = root.next(r => { trace.Add("child ran"); return Sources.Values(r + 1); });
        RecordStep(child, "child", trace);
        var grandchild = child.next(r => { trace.Add("grandchild ran"); return Sources.Values(r + 1); });
        RecordStep(grandchild, "grandchild", trace);
        group.AddTask(root, 10);
        // A second task in the same group, outside the chain. Waiting for it shows that the group
        // keeps working after a callback has thrown.
        var later = group.AddTask(() => Sources.Values(0), 20);
        using var log = Log.Capture();

        Assert.True(pump.StepUntil(() => later.IsDone));
        // Three more frames after the end give a repeated delivery the chance to show up in the
        // trace before it is compared.
        pump.Step(3);

        Assert.Equal(expected, trace);
        Assert.True(root.IsDone && child.IsDone && grandchild.IsDone);
        // A throwing success callback changes the root's outcome to failed, while a throwing
        // finished callback leaves it succeeded. With Failed the source had already failed it.
        Assert.Equal(throwing == Event.Finished, root.IsSucess);
        Assert.Equal(throwing != Event.Finished, root.IsFailed);
        Assert.True(log.Contains($"{throwing.ToString().ToLowerInvariant()} bug", LogLevel.Error));
        // The chain must also leave the list of its priority, or the group would go on holding a
        // task that is done.
        Assert.Empty(group.Tasks[10]);
    }

    [Fact]
    public void AThrowingCallbackOfAStepFailsWhatHangsBelowItWhileItsSiblingAndItsRootGoOn()
    {
        using var pump = new Pump();
        var group = PriorityTaskManager.GetInstance()!.DefaultTaskGroup;
        var trace = new List<string>();
        // Filing the task before its callbacks are attached works here because no frame is stepped
        // until StepUntil.
        var root = group.AddTask(() => Sources.Values(1), 10);
        root.then(_ => trace.Add("root then")).finished(() => trace.Add("root finished"));
        var child = root.next(r => Sources.Values(r + 1));
        // The first of the child's two success callbacks throws, yet the second still gets 2. Only
        // then does the child fail, and it takes the step below with it.
        child.then(_ => throw new InvalidOperationException("step bug"))
            .then(r => trace.Add($"child then {r}"))
            .failed(e => trace.Add($"child failed {e.Message}"))
            .finished(() => trace.Add("child finished"));
        var below = child.next(r => { trace.Add("below ran"); return Sources.Values(r); });
        RecordStep(below, "below", trace);
        // Hangs on the root and not on the child, so it still runs, with the root's result 1,
        // after the child's branch has finished.
        var sibling = root.next(r => { trace.Add($"sibling ran with {r}"); return Sources.Values(r); });

        Assert.True(pump.StepUntil(() => root.IsDone));

        Assert.Equal([
            "root then", "child then 2", "child failed step bug", "below failed step bug", "child finished",
            "below finished", "sibling ran with 1", "root finished"], trace);
        Assert.True(root.IsSucess && child.IsFailed && !child.IsSucess && below.IsFailed && sibling.IsSucess);
    }

    [Fact]
    public void AThrowingCallbackOfAThreeTypeStepStillLetsItsOtherGroupsOfCallbacksRunOnce()
    {
        var trace = new List<string>();
        var root = new PriorityTask<int>(() => Sources.Values(1));
        // The step is given the root's result and the bound "ab", so its own result is 1 + 2 = 3.
        // Callbacks on it can take the result alone, the result with "ab", or both with an
        // argument of their own.
        var step = root.next((r, w) => Sources.Values(r + w.Length), "ab");
        // The throwing pair callback is registered first but runs after the plain one. The
        // expected trace has "plain 3", then "bound 3 ab x" in spite of the throw, and the failure
        // last.
        step.then((r, w) => throw new InvalidOperationException("pair bug"));
        step.then((r, w, x) => trace.Add($"bound {r} {w} {x}"), "x");
        step.then(r => trace.Add($"plain {r}"));
        step.failed(e => trace.Add($"failed {e.Message}"));
        using var log = Log.Capture();

        Sources.RunToEnd(root);

        Assert.Equal(["plain 3", "bound 3 ab x", "failed pair bug"], trace);
        Assert.True(step.IsFailed && step.IsDone && root.IsSucess && root.IsDone);
    }

    [Fact]
    public void AChainRetiredAfterAStepThrewOutsideItsCallbacksDeliversNoEventTwice()
    {
        using var pump = new Pump();
        var group = PriorityTaskManager.GetInstance()!.DefaultTaskGroup;
        var trace = new List<string>();
        var root = group.AddTask(() => Sources.Values(1), 10);
        // The root has already succeeded when the chain is retired, so "root failed" must not
        // appear. Its finished callback is still due and runs once.
        root.then(_ => trace.Add("root then")).failed(e => trace.Add("root failed"))
            .finished(() => trace.Add("root finished"));
        // Completes before its sibling throws. Retiring the chain must pass over it, so "done
        // finished" stands in the trace once, ahead of the failures.
        var done = root.next(r => Sources.Values(r));
        RecordStep(done, "done", trace);
        // A factory that throws leaves the step, so the pump retires the chain.
        var broken = root.next(new Func<int, IEnumerator<int>>(_ => throw new FormatException("factory bug")));
        RecordStep(broken, "broken", trace);
        var below = broken.next(r => Sources.Values(r));
        RecordStep(below, "below", trace);
        using var log = Log.Capture();

        Assert.True(pump.StepUntil(() => root.IsDone));
        // Two more frames after the end, in which a retired chain that was still being stepped
        // would write to the trace again.
        pump.Step(2);

        Assert.Equal([
            "root then", "done then 1", "done finished", "broken failed factory bug", "below failed factory bug",
            "root finished", "broken finished", "below finished"], trace);
        Assert.True(log.Contains("factory bug", LogLevel.Error));
        // Retiring must also take the chain out of the running tasks, so that the group does not
        // step it again.
        Assert.Empty(group.RunningTasks);
    }
}
