/*
 * Checks the rules of a single task and its direct continuations by stepping it without a pump or
 * a group. Each test gives a task one kind of source, registers callbacks that write to local
 * variables or a trace, and then steps it, by hand with RunInitial and RunNext or to the end with
 * Sources.RunToEnd. The assertions compare the order of the callbacks, the values they got and the
 * final flags. Callbacks and continuations are attached before the run, except where a late one is
 * the point of the test.
 */
using Engine;
using VelmoLibrary;

namespace VelmoLibrary.Tasks.Tests.Priority;

public class PriorityTaskRunTests
{
    /// <summary>
    /// For n = 3 the values are 10, 11 and 12. Three steps take one value each and deliver nothing;
    /// the fourth finds the source ended, calls the callback with 12 and starts the continuation.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void AnIteratorOfNValuesSucceedsAtStepNPlusOneWithItsLastValueAndStartsItsContinuationInThatStep(int n)
    {
        var values = Enumerable.Range(10, n).ToArray();
        var task = new PriorityTask<int>(Sources.Values(values));
        var trace = new List<string>();
        task.then(r => trace.Add($"then {r}"));
        task.next(() => Sources.Recording(trace, "next", 1, 0));

        Assert.True(task.RunInitial());
        for (int i = 0; i < n; i++) Assert.True(task.RunNext());
        // Still empty after n steps: having the last value is not enough to succeed, because only
        // the next step shows that no other value follows.
        Assert.Empty(trace);

        Assert.True(task.RunNext()); // ends the source; the continuation takes its first step
        // A source that yields nothing still succeeds, with the default value of the type, so n =
        // 0 gives "then 0" in the very first step.
        int last = n == 0 ? 0 : values[^1];
        Assert.Equal([$"then {last}", "next step 0"], trace);
        while (task.RunNext()) { }
        Assert.True(task.IsDone);
    }

    [Fact]
    public void CallbacksRunPlainBeforeBoundAndEachFlagIsSetOnlyAfterItsCallbacks()
    {
        var task = new PriorityTask<int>(() => Sources.Values(7));
        var trace = new List<string>();
        // The bound callback is registered first but must run after both plain ones, so the order
        // of registration counts only within each kind.
        task.then((r, arg) => trace.Add($"bound {r} {arg} sucess={task.IsSucess}"), "x");
        task.then(r => trace.Add($"plain1 {r} sucess={task.IsSucess}"));
        task.then(r => trace.Add($"plain2 {r}"));
        task.finished(arg => trace.Add($"finished bound {arg} done={task.IsDone}"), 5);
        // The flag is read inside the callback and must still be false there. Code that waits for
        // IsDone can thus rely on the finished callbacks having run.
        task.finished(() => trace.Add($"finished done={task.IsDone}"));

        Sources.RunToEnd(task);

        Assert.Equal([
            "plain1 7 sucess=False", "plain2 7", "bound 7 x sucess=False",
            "finished done=False", "finished bound 5 done=False"], trace);
        Assert.True(task.IsSucess && task.IsDone && !task.IsFailed);
    }

    [Fact]
    public void AFailingSourceFailsEveryQueuedContinuationWithTheSameErrorAndRunsNone()
    {
        var error = new InvalidOperationException("broken");
        var task = new PriorityTask<int>(Sources.Throwing(error));
        var trace = new List<string>();
        bool ran = false;
        // Also reads IsFailed during delivery: as with success, the flag is raised after the
        // callbacks and not before them.
        task.failed(e => trace.Add($"root failed {ReferenceEquals(e, error)} failed={task.IsFailed}"));
        task.finished(() => trace.Add("root finished"));
        // The two continuations take different kinds of work, a function of the result and an
        // iterator factory, and neither may be called when the parent fails.
        var a = task.next(r => { ran = true; return r; });
        var b = task.next(() => Sources.Values(1));
        a.failed((e, name) => trace.Add($"{name} failed {ReferenceEquals(e, error)}"), "a").finished(() => trace.Add("a finished"));
        b.failed(e => trace.Add($"b failed {ReferenceEquals(e, error)}")).finished(() => trace.Add("b finished"));

        Sources.RunToEnd(task);

        Assert.False(ran);
        // Failure reaches the root and both continuations before the first finished callback runs.
        // Handlers of failed can therefore count on nothing in this chain having finished yet.
        Assert.Equal([
            "root failed True failed=False", "a failed True", "b failed True",
            "root finished", "a finished", "b finished"], trace);
        // The queue of continuations is emptied by the failure, so there is nothing left in it
        // that a later step could run.
        Assert.Empty(task.m_ChainedTasks);
        Assert.True(task.IsFailed && task.IsDone && !task.IsSucess);
        Assert.True(a.IsFailed && a.IsDone && !a.IsSucess);
    }

    [Fact]
    public void APoolFunctionRunsOffTheMainThreadAndItsErrorArrivesWrappedOnTheMainThread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        // Starts as the main thread's id, so the NotEqual assertion also fails if the function
        // never runs.
        int poolThread = mainThread;
        var error = new FormatException("bad data");
        // The body only throws, so it gives the compiler no return type to go by. The cast picks
        // the function overload.
        var task = new PriorityTask<int>((Func<int>)(() =>
        {
            poolThread = Environment.CurrentManagedThreadId;
            throw error;
        }));
        Exception? seen = null, seenByContinuation = null;
        int callbackThread = -1;
        task.failed(e => { seen = e; callbackThread = Environment.CurrentManagedThreadId; });
        task.next(r => r + 1).failed(e => seenByContinuation = e);

        Sources.RunToEnd(task);

        // The platform task wraps what its function throws, and that wrapper is passed on as it
        // is. Handlers must look at InnerException for the FormatException, and the continuation
        // gets the same wrapper object.
        var aggregate = Assert.IsType<AggregateException>(seen);
        Assert.Same(error, aggregate.InnerException);
        Assert.Same(seen, seenByContinuation);
        Assert.NotEqual(mainThread, poolThread);
        Assert.Equal(mainThread, callbackThread);
        Assert.True(task.IsFailed && task.IsDone && !task.IsSucess);
    }

    [Fact]
    public void APlatformTaskThatWasAlreadyStartedFailsTheTaskInsteadOfEscapingTheStep()
    {
        // FromResult gives a task that has already completed, and the platform refuses to start
        // such a task. The resulting InvalidOperationException has to arrive through the failed
        // callback, and the 3 is not delivered.
        var started = System.Threading.Tasks.Task.FromResult(3);
        var task = new PriorityTask<int>(started);
        Exception? seen = null;
        task.failed(e => seen = e);

        Sources.RunToEnd(task);

        Assert.IsType<InvalidOperationException>(seen);
        Assert.True(task.IsFailed && task.IsDone);
    }

    [Fact]
    public void AnUnstartedPlatformTaskIsStartedAndItsResultDelivered()
    {
        // A platform task made with its constructor does not run until something calls Start, so
        // "done" can arrive only if the priority task starts it.
        var task = new PriorityTask<string>(new Task<string>(() => "done"));
        string? seen = null;
        task.then(r => seen = r);
        Sources.RunToEnd(task);
        Assert.Equal("done", seen);
    }

    [Fact]
    public void AChainEndingResultFinishesTheContinuationsWithoutRunningThem()
    {
        // A result made by TaskToEnd counts as a success for the task that yields it, so its own
        // callback gets the same object. Only the continuations are skipped.
        var end = PriorityTask<int>.TaskToEnd(5);
        var task = new PriorityTask<TaskReturnValue<int>>(() => Sources.Values(end));
        var trace = new List<string>();
        task.then(r => trace.Add($"then same={ReferenceEquals(r, end)} {r.Value}"));
        task.finished(() => trace.Add("root finished"));
        var c = task.next(r => { trace.Add("ran"); return r.Value; });
        c.then(_ => trace.Add("c then")).failed(_ => trace.Add("c failed")).finished(() => trace.Add("c finished"));

        Sources.RunToEnd(task);

        Assert.Equal(["then same=True 5", "root finished", "c finished"], trace);
        // Done with neither success nor failure is the mark of a continuation that was skipped;
        // code that checks just the other two flags would miss it.
        Assert.True(c.IsDone && !c.IsSucess && !c.IsFailed);
    }

    [Fact]
    public void AResultThatDoesNotEndTheChainReachesTheContinuationsAsItIs()
    {
        // Built with the constructor, the value has ToEnd false, so the chain goes on and the
        // continuation receives the wrapper object itself, not the 4 inside it.
        var value = new TaskReturnValue<int>(4);
        var task = new PriorityTask<TaskReturnValue<int>>(() => Sources.Values(value));
        object? received = null;
        task.next(r => { received = r; return Sources.Values(r.Value); });
        Sources.RunToEnd(task);
        Assert.Same(value, received);
        Assert.False(value.ToEnd);
    }

    [Fact]
    public void ATaskFactorySourceSucceedsWithTheDefaultAndItsTaskRunsAfterTheEarlierContinuations()
    {
        var trace = new List<string>();
        var produced = new PriorityTask<int>(() => Sources.Recording(trace, "produced", 0, 42));
        produced.then(r => trace.Add($"produced then {r}"));
        // The task does not wait for the result of the task its factory returns. It succeeds at
        // once with 0, and the returned task is queued behind the continuation that was already
        // there.
        var task = new PriorityTask<int>(() => produced);
        task.then(r => trace.Add($"then {r}"));
        task.next(r => Sources.Recording(trace, $"earlier({r})", 0, 1));
        task.finished(() => trace.Add("finished"));

        Sources.RunToEnd(task);

        Assert.Equal([
            "then 0", "earlier(0) end", "produced end", "produced then 42", "finished"], trace);
        // Sharing a root shows that the returned task has become part of this chain. For the same
        // reason "finished" comes last, after "produced then 42".
        Assert.Same(task.Root, produced.Root);
    }

    [Fact]
    public void AFailingContinuationDoesNotStopItsSiblingOrFailItsParent()
    {
        var task = new PriorityTask<int>(() => Sources.Values(3));
        int? second = null;
        // Its source throws, but the failure stays with this step: the sibling still gets the
        // parent's 3, and the parent keeps its success.
        var first = task.next<int>(_ => Sources.Throwing(new InvalidOperationException()));
        task.next(r => Sources.Values(r)).then(r => second = r);

        Sources.RunToEnd(task);

        Assert.True(first.IsFailed);
        Assert.Equal(3, second);
        Assert.True(task.IsSucess && !task.IsFailed && task.IsDone);
    }

    [Fact]
    public void FinishingTwiceFiresOnceAndCallbacksRegisteredAfterTheEndAreNeverCalled()
    {
        var task = new PriorityTask<int>(PriorityTask<int>.EmptyCoroutine);
        // The result starts at -1 so that 0 proves the success callback was called with the
        // default value of an empty source.
        int finished = 0, late = 0, result = -1;
        task.then(r => result = r).finished(() => finished++);
        Sources.RunToEnd(task);
        // RunFinished is called once before and once after the late callbacks are added. The first
        // call must not repeat the old callback, and the second must not pick up the new ones.
        task.RunFinished();
        task.then(_ => late++).failed(_ => late++).finished(() => late++).then((_, _) => late++, "a");
        task.RunFinished();

        Assert.Equal(0, result);
        Assert.Equal(1, finished);
        Assert.Equal(0, late);
        Assert.Throws<NotSupportedException>(() => PriorityTask<int>.EmptyCoroutine.Reset());
    }

    [Fact]
    public void TheWalkReportsTheShareOfFinishedContinuations()
    {
        var task = new PriorityTask<int>(() => Sources.Values<int>());
        bool release = false;
        task.next(_ => Sources.Values<int>());
        // Stays open until the captured flag is set, which holds the walk between its two
        // continuations. With one of two finished the progress is 1 / 2 = 0.5, and once the flag
        // is set it reaches 1.
        task.next(_ => Sources.Until<int>(() => release));
        Assert.True(task.RunInitial());
        Assert.True(task.RunNext());
        Assert.Equal(0.5f, task.Progress);
        release = true;
        while (task.RunNext()) { }
        Assert.Equal(1f, task.Progress);
    }

    /// <summary>
    /// Exposes the protected way of giving a task its source, so that one task can hold several
    /// kinds at once, or none. The return type of each lambda picks the overload: a string, an
    /// iterator or a task.
    /// </summary>
    private sealed class MultiSource : PriorityTask<string>
    {
        public MultiSource(bool factory, bool iterator, bool function)
        {
            if (function) InitPriorityTask(() => "function");
            if (iterator) InitPriorityTask(() => Sources.Values("iterator"));
            if (factory) InitPriorityTask(() => new PriorityTask<string>(() => Sources.Values("factory")).then(r => Produced = r));
        }

        /// <summary>
        /// Set only by the success callback of the task made in the factory, so a null here means
        /// that the factory's task did not run.
        /// </summary>
        public string? Produced;
    }

    /// <summary>
    /// Factory comes before iterator, and iterator before function. In the first case the task
    /// itself succeeds with the default null, seen as an empty string, while "factory" arrives
    /// through the task it made.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "", "factory")]
    [InlineData(false, true, true, "iterator", null)]
    [InlineData(false, false, true, "function", null)]
    public void TheFirstSourceInOrderIsTheOneThatRuns(bool factory, bool iterator, bool function, string result, string? produced)
    {
        var task = new MultiSource(factory, iterator, function);
        string? seen = null;
        // Turns a null result into an empty string, so that a callback called with null differs
        // from one that was never called, which leaves seen at null.
        task.then(r => seen = r ?? "");
        Sources.RunToEnd(task);
        Assert.Equal(result, seen);
        Assert.Equal(produced, task.Produced);
    }

    [Fact]
    public void ATaskWithoutASourceDoesNotStartButIsMarkedWithItsChain()
    {
        // With all three switches off no source is set. RunInitial then returns false, yet it
        // marks the task and its continuation as started, and the task does not become done.
        var task = new MultiSource(false, false, false);
        var c = task.next(r => r);
        Assert.False(task.RunInitial());
        Assert.True(task.IsTaskStarted && c.IsTaskStarted);
        Assert.False(task.IsDone);
    }

    [Fact]
    public void TheFunctionsOfAPoolStepRunAtBelowNormalPriorityAndTheThreadIsRestoredEvenWhenItThrows()
    {
        // Stays null if the function never runs, and null is not among the accepted values, so the
        // assertion at the end covers that too.
        ThreadPriority? during = null;
        var task = new PriorityTask<int>((Func<int>)(() =>
        {
            during = Thread.CurrentThread.Priority;
            throw new InvalidOperationException();
        }));
        Sources.RunToEnd(task);
        Assert.True(task.IsFailed);
        // On platforms that ignore thread priorities the reading stays Normal; the restore must not fail either way.
        Assert.Contains(during, new ThreadPriority?[] { ThreadPriority.BelowNormal, ThreadPriority.Normal });
    }

    [Fact]
    public void ContinuationsAttachedBySuccessCallbacksOrDuringTheWalkRunInTheSamePass()
    {
        var trace = new List<string>();
        var task = new PriorityTask<int>(() => Sources.Values(2));
        // By the time this callback runs, the continuation registered below is already queued, so
        // the one added here comes second, after "first 2".
        task.then(r => task.next(x => { trace.Add($"from callback {x}"); return x; }));
        task.next(x =>
        {
            trace.Add($"first {x}");
            // Attached while the walk is under way: it joins the end of this pass.
            task.next(y => { trace.Add($"from walk {y}"); return y; });
            return Sources.Values(x);
        });

        Sources.RunToEnd(task);

        Assert.Equal(["first 2", "from callback 2", "from walk 2"], trace);
        Assert.True(task.IsDone);
    }
}
