/*
 * Checks AsyncTask, which wraps a platform Task and reports its end through then, failed and
 * finished callbacks run from the pump. CreateAndRun starts the work if needed and adds the
 * wrapper to the manager's list; each pump step then looks for completed work, finalises it and
 * drops it from the list. Callbacks therefore run inside a step, not when the platform task itself
 * completes. The tests fix the order of callbacks and flags, the timeout arithmetic, and what
 * happens when a callback throws.
 */
using Engine;
using VelmoLibrary;

namespace VelmoLibrary.Tasks.Tests.Plain;

public class AsyncTaskTests
{
    public enum Outcome { Completes, Throws, ThenThrows }

    /// <summary>
    /// The two flags do not exclude each other: if then throws, IsSucess is already true and
    /// IsFailed becomes true as well. A failure of the work arrives wrapped in an
    /// AggregateException, while one thrown by then arrives as it is.
    /// </summary>
    [Theory]
    [InlineData(Outcome.Completes, "then False S=True F=False|finished D=True", true, false)]
    [InlineData(Outcome.Throws, "failed AggregateException(bad) F=True|finished D=True", false, true)]
    [InlineData(Outcome.ThenThrows, "then False S=True F=False|failed InvalidOperationException(then) F=True|finished D=True", true, true)]
    public void APlainTaskEndsOnceWithItsFlagsSetBeforeItsCallbacks(Outcome outcome, string expected, bool sucess, bool failed)
    {
        using var pump = new Pump();
        var work = outcome == Outcome.Throws
            ? new System.Threading.Tasks.Task(() => throw new FormatException("bad"))
            : new System.Threading.Tasks.Task(() => { });
        var task = AsyncTask.CreateAndRun(work);
        var trace = new List<string>();
        task.then(c =>
        {
            trace.Add($"then {c} S={task.IsSucess} F={task.IsFailed}");
            if (outcome == Outcome.ThenThrows) throw new InvalidOperationException("then");
        });
        // An AggregateException's own message has extra text around the inner one, so the inner
        // message is preferred where there is one.
        task.failed(e => trace.Add($"failed {e.GetType().Name}({(e as AggregateException)?.InnerException?.Message ?? e.Message}) F={task.IsFailed}"));
        task.finished(() => trace.Add($"finished D={task.IsDone}"));

        Assert.True(pump.StepUntil(() => task.IsDone));

        Assert.Equal(expected, string.Join("|", trace));
        Assert.Equal((sucess, failed), (task.IsSucess, task.IsFailed));
        Assert.DoesNotContain(task, pump.Manager.m_AsyncTasks);
    }

    [Fact]
    public void TasksThatCompleteInTheSameFrameAreFinalisedOnePerFrameLastAddedFirst()
    {
        using var pump = new Pump();
        var order = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // The lambda needs a copy for each pass; capturing i itself would make every callback
            // add 3, its value after the loop.
            int n = i;
            AsyncTask.CreateAndRun(System.Threading.Tasks.Task.CompletedTask).finished(() => order.Add(n));
        }

        // All three are complete before the first step, yet a step finalises one, working from the
        // end of the list: 2, then 1, then 0.
        pump.Step();
        Assert.Equal([2], order);
        pump.Step();
        pump.Step();
        Assert.Equal([2, 1, 0], order);
    }

    [Fact]
    public void TheTokenIsCancelledInTheFirstFrameWhoseSummedTimeExceedsTheTimeOutAndTheTaskThenFails()
    {
        using var pump = new Pump();
        var cts = new CancellationTokenSource();
        var task = AsyncTask.CreateAndRun(System.Threading.Tasks.Task.Delay(Timeout.Infinite, cts.Token), cts);
        // The limit must be exceeded, not just reached. Eight steps of 0.25 sum to exactly 2, with
        // no rounding in binary, and do not cancel; the ninth makes 2.25 and does.
        task.SetTimeout(2);
        Exception? failure = null;
        task.failed(e => failure = e);

        for (int i = 0; i < 8; i++) pump.Host.Step(0.25f);
        Assert.False(cts.IsCancellationRequested);
        pump.Host.Step(0.25f);
        Assert.True(cts.IsCancellationRequested);

        // Cancelling the token just ends the platform task; the wrapper fails once a step sees
        // that it has completed.
        Assert.True(pump.StepUntil(() => task.IsDone));
        Assert.IsType<AggregateException>(failure);
        Assert.False(task.IsSucess);
    }

    /// <summary>
    /// Five seconds of frames pass without SetTimeout, and m_PassedTime stays at 0, so the presence
    /// of a token source alone does not start the clock.
    /// </summary>
    [Fact]
    public void WithoutATimeOutNoTimeIsCounted()
    {
        using var pump = new Pump();
        var cts = new CancellationTokenSource();
        var task = AsyncTask.CreateAndRun(System.Threading.Tasks.Task.Delay(Timeout.Infinite, cts.Token), cts);
        for (int i = 0; i < 20; i++) pump.Host.Step(0.25f);
        Assert.Equal(0f, task.m_PassedTime);
        Assert.False(cts.IsCancellationRequested);
        // Ends the infinite delay, which would otherwise stay pending after the test.
        cts.Cancel();
    }

    /// <summary>
    /// Calling Start on a platform task that is already scheduled throws, so CreateAndRun has to
    /// look at its status first. The gate keeps the first task unfinished while that happens.
    /// </summary>
    [Fact]
    public void AnAlreadyRunningPlatformTaskIsNotStartedAgainAndAnUnstartedOneIsStarted()
    {
        using var pump = new Pump();
        using var gate = new ManualResetEventSlim();
        var running = System.Threading.Tasks.Task.Run(gate.Wait);
        var first = AsyncTask.CreateAndRun(running);
        var created = new System.Threading.Tasks.Task(() => { });
        var second = AsyncTask.CreateAndRun(created);

        // The task may be queued, running or finished by now, so the one stable claim is that it
        // has left the Created state.
        Assert.NotEqual(TaskStatus.Created, created.Status);
        // Must come before the wait below, since the first task cannot complete while the gate is
        // closed.
        gate.Set();
        Assert.True(pump.StepUntil(() => first.IsDone && second.IsDone));
        Assert.True(first.IsSucess && second.IsSucess);
    }

    /// <summary>
    /// The pump is looked up before the work is started, so a failed call leaves the task in
    /// Created and no work runs untracked.
    /// </summary>
    [Fact]
    public void WithoutAPumpCreateAndRunFailsBeforeStartingAnything()
    {
        using var host = new Engine.HeadlessHost();
        var work = new System.Threading.Tasks.Task(() => { });
        Assert.Throws<InvalidOperationException>(() => AsyncTask.CreateAndRun(work));
        Assert.Equal(TaskStatus.Created, work.Status);
    }

    /// <summary>
    /// Within each event the callbacks without an argument run before those bound to one, whatever
    /// the order of registration: the bound ones are added first here and still come second.
    /// </summary>
    [Fact]
    public void BoundCallbacksFollowThePlainOnes()
    {
        using var pump = new Pump();
        var trace = new List<string>();
        var task = AsyncTask.CreateAndRun(System.Threading.Tasks.Task.CompletedTask);
        task.then((c, arg) => trace.Add($"bound {c} {arg}"), "a").then(c => trace.Add($"plain {c}"))
            .finished(arg => trace.Add($"finished bound {arg}"), 1).finished(() => trace.Add("finished"));
        pump.Step();
        Assert.Equal(["plain False", "bound False a", "finished", "finished bound 1"], trace);
    }

    public enum Throwing { Then, Failed, Finished }

    /// <summary>
    /// An exception from then goes to the failed callbacks, so it is not logged. Exceptions from
    /// failed or finished have no further handler and are logged as errors. In each case B and C of
    /// the same event still run.
    /// </summary>
    [Theory]
    [InlineData(Throwing.Then, "then A|then B|then C|failed A|failed B|failed C|finished A|finished B|finished C", false)]
    [InlineData(Throwing.Failed, "failed A|failed B|failed C|finished A|finished B|finished C", true)]
    [InlineData(Throwing.Finished, "then A|then B|then C|finished A|finished B|finished C", true)]
    public void AThrowingCallbackLetsTheRestOfItsEventRunOnceAndTheTaskStillEnds(Throwing throwing, string expected, bool logged)
    {
        using var pump = new Pump();
        // The failed event needs work that really fails; the other two cases need work that
        // succeeds so that then is reached.
        var work = throwing == Throwing.Failed
            ? new System.Threading.Tasks.Task(() => throw new FormatException("bad"))
            : new System.Threading.Tasks.Task(() => { });
        var task = AsyncTask.CreateAndRun(work);
        var trace = new List<string>();
        void Maybe(Throwing e) { if (e == throwing) throw new InvalidOperationException($"{e} bug"); }
        task.then(_ => { trace.Add("then A"); Maybe(Throwing.Then); }).then(_ => trace.Add("then B"))
            .then((_, n) => trace.Add($"then {n}"), "C");
        task.failed(_ => { trace.Add("failed A"); Maybe(Throwing.Failed); }).failed(_ => trace.Add("failed B"))
            .failed((_, n) => trace.Add($"failed {n}"), "C");
        task.finished(() => { trace.Add("finished A"); Maybe(Throwing.Finished); }).finished(() => trace.Add("finished B"))
            .finished(n => trace.Add($"finished {n}"), "C");
        using var log = Log.Capture();

        Assert.True(pump.StepUntil(() => task.IsDone));
        // One more frame after the end would expose any callback that runs a second time, because
        // it would lengthen the trace.
        pump.Step();

        Assert.Equal(expected, string.Join("|", trace));
        Assert.Equal(logged, log.Contains($"{throwing} bug", LogLevel.Error));
        Assert.DoesNotContain(task, pump.Manager.m_AsyncTasks);
    }
}
