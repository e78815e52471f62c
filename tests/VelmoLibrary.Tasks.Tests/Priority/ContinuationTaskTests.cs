/*
 * Checks steps that take an input, either a fixed argument or the predecessor's result, and their
 * conversion to a one-type task. Assigning a step to PriorityTask of its result type is not a cast
 * of the same object: it queues a new task behind the step that passes on its outcome. The tests
 * therefore depend on when the assignment happens relative to other calls of next. Chains are
 * driven to their end directly; only the conversion of a finished step needs a Pump, because its
 * failure arrives later.
 */
using VelmoLibrary;

namespace VelmoLibrary.Tasks.Tests.Priority;

public class ContinuationTaskTests
{
    [Fact]
    public void ARootContinuationReceivesItsArgumentAndAChainedOneThePredecessorsResult()
    {
        var root = new PriorityTask<string, int>(s => s.Length, "abcd");
        int? chainedInput = null;
        var chained = root.next(n => { chainedInput = n; return Sources.Values(n * 2); });
        int? final = null;
        chained.then(r => final = r);

        Sources.RunToEnd(root);

        // The root turns "abcd" into its length 4, and the chained step gets that 4 and yields 8.
        Assert.Equal(4, chainedInput);
        Assert.Equal(8, final);
    }

    /// <summary>
    /// Each row starts from the result 10. The iterator yields 10, 11 and 12 and the last one
    /// counts; the function gives 30; the task factory gives 0, the default, because the step does
    /// not wait for the result of the task it makes.
    /// </summary>
    public static TheoryData<string, Func<PriorityTask<int>, PriorityTask<int, int>>, int?> Conversions => new()
    {
        { "iterator", t => t.next(r => Sources.Values(r, r + 1, r + 2)), 12 },
        { "function", t => t.next(r => r * 3), 30 },
        { "task factory", t => t.next(r => new PriorityTask<int>(() => Sources.Values(r))), 0 },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void AConvertedTaskDeliversTheLastResultOfItsStep(string source, Func<PriorityTask<int>, PriorityTask<int, int>> step, int? expected)
    {
        var root = new PriorityTask<int>(() => Sources.Values(10));
        PriorityTask<int> converted = step(root);
        int? seen = null;
        converted.then(r => seen = r);

        Sources.RunToEnd(root);

        Assert.True(converted.IsDone, source);
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void AConvertedTaskOfAFailingStepGetsTheSameErrorAndOfAChainEndingStepOnlyFinishes()
    {
        var error = new InvalidOperationException();
        var failing = new PriorityTask<int>(() => Sources.Values(1));
        PriorityTask<int> fromFailing = failing.next<int>(_ => Sources.Throwing(error));
        Exception? seen = null;
        fromFailing.failed(e => seen = e);
        Sources.RunToEnd(failing);
        // The same exception instance must arrive, not a copy or a wrapper.
        Assert.Same(error, seen);

        var ending = new PriorityTask<int>(() => Sources.Values(1));
        // TaskToEnd makes the step end the chain, so the converted task has neither a result nor
        // an error to report, and only its finished callback runs.
        PriorityTask<TaskReturnValue<int>> fromEnding = ending.next(r => Sources.Values(PriorityTask<int, int>.TaskToEnd(r)));
        var trace = new List<string>();
        fromEnding.then(_ => trace.Add("then")).failed(_ => trace.Add("failed")).finished(() => trace.Add("finished"));
        Sources.RunToEnd(ending);
        Assert.Equal(["finished"], trace);
    }

    [Fact]
    public void AConvertedTaskRunsInItsQueuePlaceAndEachConversionQueuesItsOwnTask()
    {
        var root = new PriorityTask<int>(() => Sources.Values(2));
        var step = root.next(r => Sources.Values(r + 5));
        var trace = new List<string>();
        step.next(r => { trace.Add($"before {r}"); return Sources.Values(r); });
        PriorityTask<int> first = step;
        step.next(r => { trace.Add($"after {r}"); return Sources.Values(r); });
        // A second conversion adds a second task at the current end of the queue. The step gives 2
        // + 5 = 7, and the trace then follows the order of the four calls: before, first, after,
        // second.
        PriorityTask<int> second = step;
        first.then(r => trace.Add($"first {r}"));
        second.then(r => trace.Add($"second {r}"));

        Sources.RunToEnd(root);

        Assert.NotSame(first, second);
        Assert.Equal(["before 7", "first 7", "after 7", "second 7"], trace);
    }

    [Fact]
    public void ConvertingAFinishedStepGivesATaskThatFailsLaterSoCallbacksAttachedToItHearIt()
    {
        using var pump = new Pump();
        var root = new PriorityTask<int>(() => Sources.Values(1));
        var step = root.next(r => Sources.Values(r));
        Sources.RunToEnd(root);
        using var log = Engine.Log.Capture();

        // The conversion calls next on a finished step, so it logs the same warning, and the
        // failure is held back until the pump steps.
        PriorityTask<int> late = step;
        var trace = new List<string>();
        late.failed(e => trace.Add($"failed {e.GetType().Name}")).finished(() => trace.Add("finished"));
        pump.Step();

        Assert.Equal(["failed InvalidOperationException", "finished"], trace);
        Assert.True(late.IsFailed && late.IsDone);
        Assert.True(log.Contains("finished task cant not add next.", Engine.LogLevel.Warning));
    }

    [Fact]
    public void ATaskFactoryStepSucceedsWithTheDefaultAndItsTaskRunsLastAndFailsAlone()
    {
        var trace = new List<string>();
        var root = new PriorityTask<int>(() => Sources.Values(9));
        var step = root.next(_ => new PriorityTask<string>(() => ThrowingStrings(trace)));
        step.then(v => trace.Add($"step then {v ?? "null"}")).finished(() => trace.Add("step finished"));
        step.next(v => { trace.Add($"queued before start got {v ?? "null"}"); return Sources.Values(1); });

        Sources.RunToEnd(root);

        // The made task is queued only when the step runs, so it comes after the continuation
        // attached earlier. The step reports its null result at once but finishes only after the
        // made task has run.
        Assert.Equal(["step then null", "queued before start got null", "sub-task ran", "step finished"], trace);
        // The error of the made task stays with that task and does not turn the step into a
        // failure.
        Assert.True(step.IsSucess && !step.IsFailed);
    }

    /// <summary>
    /// The unreachable yield makes this an iterator, so the body, and with it the throw, runs at
    /// the first MoveNext and not when the method is called.
    /// </summary>
    private static IEnumerator<string> ThrowingStrings(List<string> trace)
    {
        trace.Add("sub-task ran");
        throw new InvalidOperationException();
#pragma warning disable CS0162
        yield break;
#pragma warning restore CS0162
    }

    [Fact]
    public void AnInputOfTheWrongKindEscapesTheStepInsteadOfReachingTheFailureCallbacks()
    {
        var step = new PriorityTask<int, int>(n => n, 0);
        bool failed = false;
        step.failed(_ => failed = true);

        // Run only creates the iterator; the input is unboxed to int at the first MoveNext, where
        // null and a string fail with different exceptions.
        var nullInput = step.Run(null);
        Assert.Throws<NullReferenceException>(() => nullInput.MoveNext());
        // An iterator that has thrown is finished, so a further MoveNext returns false and does
        // not throw again.
        Assert.False(nullInput.MoveNext());
        Assert.Throws<InvalidCastException>(() => step.Run("text").MoveNext());
        Assert.False(failed);
    }
}
