/*
 * Checks a list that merges the state of several tasks, and blocking waits that run the frame loop
 * until a task is done or a time limit passes. Tests that need frames create a Pump first and take
 * the default task group from the manager, while the list tests use fixed stubs and no loop. A
 * wait reports by its return value whether the task ended in time. A wait begun from inside the
 * pump, from inside the main-thread drain or on another thread throws instead, and those tests
 * catch the exception where it arises and assert on it afterwards.
 */
using VelmoLibrary;

namespace VelmoLibrary.Tasks.Tests.Plain;

public class WaitingTests
{
    /// <summary>
    /// The flags are independent of each other, so a test can build any mix of states without
    /// running a task.
    /// </summary>
    private sealed class Fixed(bool done, bool sucess, bool failed, float progress) : IAsyncTask
    {
        public bool IsDone { get; set; } = done;
        public bool IsSucess => sucess;
        public bool IsFailed => failed;
        public float Progress => progress;
    }

    [Fact]
    public void AnEmptyWaitListIsDoneAndSucceededWithNoProgress()
    {
        var list = new AsyncTaskWaitList();
        Assert.True(list.IsDone);
        Assert.True(list.IsSucess);
        Assert.False(list.IsFailed);
        // An empty list has nothing to average, so its progress must be a plain 0 and not the NaN
        // that 0 divided by 0 would give.
        Assert.Equal(0f, list.Progress);
    }

    [Fact]
    public void AWaitListCombinesItsTasksAndShrinkKeepsOnlyTheUnfinishedInOrder()
    {
        var running1 = new Fixed(false, false, false, 0.2f);
        var running2 = new Fixed(false, false, false, 0.4f);
        var list = new AsyncTaskWaitList(4);
        list.Add(new Fixed(true, true, false, 1f));
        list.Add(running1);
        list.Add(new Fixed(true, false, true, 1f));
        list.Add(running2);

        Assert.False(list.IsDone);
        Assert.False(list.IsSucess);
        // One failed task marks the list as failed even while others are still running.
        Assert.True(list.IsFailed);
        // Progress is the mean over the tasks, finished ones included: (1 + 0.2 + 1 + 0.4) / 4 =
        // 0.65.
        Assert.Equal(0.65f, list.Progress, 5);

        list.Shrink();
        Assert.Equal([running1, running2], list.m_List);
    }

    [Fact]
    public void WaitingOnADoneTaskReturnsAtOnceWithoutPumping()
    {
        // No pump in the scene: a wait that tried to pump would fail.
        using var host = new Engine.HeadlessHost();
        AsyncTaskWaitUtil.Wait(new Fixed(true, true, false, 1f));
    }

    [Fact]
    public void WaitingOnAChainEndingInAPoolStepPumpsUntilItsResultIsIn()
    {
        using var pump = new Pump();
        pump.Step(); // the pump registers the default group when it starts
        var root = PriorityTaskManager.GetInstance()!.DefaultTaskGroup.AddTask(() => Sources.Values(3), 10);
        // The assignment converts the step and queues a further task that passes the step's result
        // on, so the wait covers the whole chain: 3 * 7 = 21.
        PriorityTask<int> last = root.next(r => r * 7);
        int? result = null;
        last.then(r => result = r);

        Assert.True(AsyncTaskWaitUtil.Wait(last, TimeSpan.FromSeconds(10)));
        Assert.Equal(21, result);
    }

    [Fact]
    public void AWaitWithATimeLimitGivesUpOnATaskThatNeverEnds()
    {
        using var pump = new Pump();
        pump.Step();
        var never = PriorityTaskManager.GetInstance()!.DefaultTaskGroup.AddTask(() => Sources.Until<int>(() => false), 10);
        Assert.False(AsyncTaskWaitUtil.Wait(never, TimeSpan.FromMilliseconds(50)));
        // The only explicit step ran before the task was added, so the task can only have been
        // started by frames that the wait pumped.
        Assert.True(never.IsTaskStarted);
    }

    [Fact]
    public void AWaitFromInsideThePumpOrFromAnotherThreadIsRefused()
    {
        using var pump = new Pump();
        var group = PriorityTaskManager.GetInstance()!.DefaultTaskGroup;
        var other = group.AddTask(() => Sources.Until<int>(() => false), 20);
        Exception? inside = null;
        // The callback runs while the pump is stepping its groups, which puts the wait inside the
        // pump. The exception is stored so that the assertion can run on the test's own stack.
        group.AddTask(() => Sources.Values<int>(), 10).then(_ =>
        {
            try { AsyncTaskWaitUtil.Wait(other); }
            catch (Exception e) { inside = e; }
        });
        Assert.True(pump.StepUntil(() => inside is not null));
        Assert.IsType<InvalidOperationException>(inside);

        Exception? offThread = null;
        var thread = new Thread(() =>
        {
            // An exception that left the thread's delegate would end the whole test process, so it
            // is caught and checked after the join.
            try { AsyncTaskWaitUtil.Wait(other); }
            catch (Exception e) { offThread = e; }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        Assert.IsType<InvalidOperationException>(offThread);
    }

    [Fact]
    public void AWaitFromInsideTheMainThreadDrainIsRefusedLikeOneInsideThePump()
    {
        using var pump = new Pump();
        int steps = 0;
        // Ends on its own after a few steps, so a wait that wrongly re-enters the drain still returns.
        var other = PriorityTaskManager.GetInstance()!.DefaultTaskGroup.AddTask(() => Sources.Until<int>(() => ++steps > 5), 20);
        Exception? inside = null;
        bool laterPostRan = false;
        MainthreadCaller.PostToMainthread(() =>
        {
            try { AsyncTaskWaitUtil.Wait(other); }
            catch (Exception e) { inside = e; }
        });
        // Both posts are queued before the step, so they belong to the same drain; the refusal in
        // the first must not keep the second from running.
        MainthreadCaller.PostToMainthread(() => laterPostRan = true);

        pump.Step();

        Assert.IsType<InvalidOperationException>(inside);
        // The exception type is the same as for a wait inside the pump, so the message tells which
        // check refused.
        Assert.Contains("drain", inside!.Message);
        Assert.True(laterPostRan);
        Assert.False(other.IsDone);
    }

    [Fact]
    public void TimeOutsCountRealTimeWhileWaiting()
    {
        using var pump = new Pump();
        var cts = new CancellationTokenSource();
        // The infinite delay can only end through the token, so the time-out has to cancel the
        // source for the wait to return.
        var plain = AsyncTask.CreateAndRun(System.Threading.Tasks.Task.Delay(Timeout.Infinite, cts.Token), cts);
        plain.SetTimeout(1);
        // Leaves a frame delta of 0.25 s behind. If each turn of the wait counted it, four quick
        // turns would use up the 1 s time-out.
        pump.Host.Step(0.25f);
        var started = System.Diagnostics.Stopwatch.StartNew();

        // Each turn of the wait used to add the frozen frame delta; a 1 s time-out must take about 1 s.
        Assert.True(AsyncTaskWaitUtil.Wait(plain, TimeSpan.FromSeconds(10)));

        Assert.True(plain.IsFailed);
        Assert.True(started.Elapsed >= TimeSpan.FromSeconds(0.5), $"cancelled after {started.Elapsed}");
    }
}
