/*
 * Checks how registered PriorityTaskGroups are advanced frame by frame: which priority levels may
 * start, what holds a level back, and how finished or faulty task chains leave their group. Scene
 * supplies a pump, a group with a running limit and its registration; tests file tasks and call
 * pump.Step, each step being one frame. Lower non-negative levels are more urgent, and a level is
 * a list in group.Tasks under its number. Many tests count steps exactly, because starting a task,
 * producing its value and ending its chain fall in different frames.
 */
using Engine;
using VelmoLibrary;

namespace VelmoLibrary.Tasks.Tests.Groups;

public class TaskPumpTests
{
    /// <summary>
    /// The source keeps running until the delegate returns true. The delegate reads captured
    /// locals, so a test releases the task by flipping a bool, and one given () =&gt; false runs
    /// for the whole test.
    /// </summary>
    private static PriorityTask<int> Held(Func<bool> release) => new(() => Sources.Until<int>(release));

    /// <summary>
    /// The pump has to exist before the group is registered, since registration throws without one.
    /// The caller owns the pump and must dispose it.
    /// </summary>
    private static (Pump Pump, PriorityTaskGroup Group, Unsubscriber<PriorityTaskGroup> Registration) Scene(int limit)
    {
        var pump = new Pump();
        var group = new PriorityTaskGroup(limit);
        return (pump, group, PriorityTaskManager.GetInstance()!.RegisterTaskGroup(group));
    }

    /// <summary>
    /// The limit is tested before a level is begun, not for each task in it. With a limit of 2 and
    /// nothing running, all five tasks start; RunningNum is then 5, so the sixth has to wait.
    /// </summary>
    [Fact]
    public void WithNothingRunningAWholeLevelStartsAtOnceAndThenTheLimitHoldsTheNextOneBack()
    {
        var (pump, group, _) = Scene(2);
        // A deconstruction cannot declare a using variable, so this second name is what gets the
        // pump disposed when the test ends.
        using var _p = pump;
        var five = Enumerable.Range(0, 5).Select(_ => group.AddTask(Held(() => false), 40)).ToList();

        pump.Step();
        Assert.All(five, t => Assert.True(t.IsTaskStarted));
        Assert.Equal(5, group.RunningNum);

        var sixth = group.AddTask(Held(() => false), 40);
        pump.Step();
        Assert.False(sixth.IsTaskStarted);
    }

    /// <summary>
    /// With a limit of 1 already used up by level 40, level 10 still starts because it is more
    /// urgent. Level 50 waits for both, so finishing level 10 alone does not free it.
    /// </summary>
    [Fact]
    public void AMoreUrgentLevelIgnoresTheLimitAndALaterLevelWaitsUntilTheEarlierOnesAreDoneAndRemoved()
    {
        var (pump, group, _) = Scene(1);
        using var _p = pump;
        bool release40 = false, release10 = false;
        group.AddTask(Held(() => release40), 40);
        pump.Step();

        var urgent = group.AddTask(Held(() => release10), 10);
        var later = group.AddTask(Held(() => false), 50);
        pump.Step();
        Assert.True(urgent.IsTaskStarted);
        Assert.False(later.IsTaskStarted);

        release10 = true;
        // Several frames are given so that level 50 is shown to be blocked by level 40, not merely
        // a frame late.
        pump.Step(5);
        Assert.True(urgent.IsDone);
        Assert.False(later.IsTaskStarted);

        release40 = true;
        Assert.True(pump.StepUntil(() => later.IsTaskStarted));
        // A level's list stays in the dictionary after its last task is removed, so the lookup
        // succeeds and yields an empty list.
        Assert.Empty(group.Tasks[10]);
        Assert.Empty(group.Tasks[40]);
    }

    [Fact]
    public void ANegativeLevelStartsAtTheLimitAndBlocksNoLaterLevel()
    {
        var (pump, group, _) = Scene(1);
        using var _p = pump;
        group.AddTask(Held(() => false), 40);
        pump.Step();
        // Level 40 already fills the limit of 1, yet the negative level starts.
        var background = group.AddTask(Held(() => false), -1);
        pump.Step();
        Assert.True(background.IsTaskStarted);

        // A limit of 3 leaves room beside the one background task, so nothing but blocking by the
        // negative level could hold level 5 back.
        var other = new PriorityTaskGroup(3);
        using var registration = PriorityTaskManager.GetInstance()!.RegisterTaskGroup(other);
        other.AddTask(Held(() => false), -1);
        var level5 = other.AddTask(Held(() => false), 5);
        pump.Step();
        Assert.True(level5.IsTaskStarted);
    }

    [Fact]
    public void FilingAStartedTaskIsRefusedWithAnError()
    {
        var (pump, group, _) = Scene(4);
        using var _p = pump;
        var task = group.AddTask(Held(() => false), 10);
        pump.Step();
        using var log = Log.Capture();

        // The refusal is logged, not thrown, and the caller gets its own task back. The task stays
        // filed under level 10, and TotalNum of 1 shows that the second filing added nothing.
        Assert.Same(task, group.AddTask(task, 20));

        Assert.True(log.Contains("Registering Already Started Task", LogLevel.Error));
        Assert.Equal(1, group.TotalNum);
        Assert.Single(group.Tasks[10]);
    }

    /// <summary>
    /// Passes no source to the base class, which leaves the pump with nothing to run.
    /// </summary>
    private sealed class NoSource : PriorityTask<int>
    {
    }

    /// <summary>
    /// Such a task would otherwise block later levels for good. Within one frame it is taken out of
    /// its level, then failed and finished run in that order, so waiting callers still hear of its
    /// end.
    /// </summary>
    [Fact]
    public void AFiledTaskWithoutASourceIsRemovedAndFailsRatherThanNeverEnding()
    {
        var (pump, group, _) = Scene(4);
        using var _p = pump;
        var task = group.AddTask(new NoSource(), 10);
        var trace = new List<string>();
        task.failed(e => trace.Add(e.GetType().Name)).finished(() => trace.Add("finished"));
        using var log = Log.Capture();

        pump.Step();

        Assert.Empty(group.Tasks[10]);
        Assert.Equal(["InvalidOperationException", "finished"], trace);
        Assert.True(task.IsDone);
        Assert.NotEmpty(log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The exception from then is logged and also handed to failed, and finished still runs. Level
    /// 50 can start just because the faulty chain has been removed from level 40.
    /// </summary>
    [Fact]
    public void ACallbackThatThrowsIsLoggedAndItsChainRetiredSoLaterLevelsStillRun()
    {
        var (pump, group, _) = Scene(4);
        using var _p = pump;
        var faulty = group.AddTask(() => Sources.Values(1), 40);
        faulty.then(_ => throw new InvalidOperationException("callback bug"));
        Exception? failure = null;
        bool finished = false;
        faulty.failed(e => failure = e).finished(() => finished = true);
        var after = group.AddTask(Held(() => false), 50);
        using var log = Log.Capture();

        pump.Step(3);

        Assert.True(log.Contains("callback bug", LogLevel.Error));
        Assert.Equal("callback bug", failure?.Message);
        Assert.True(finished && faulty.IsDone);
        Assert.True(after.IsTaskStarted);
    }

    /// <summary>
    /// The callback changes the list of groups while the manager is walking it. The walk ends there
    /// for that frame, so a later group loses one frame but is picked up in the next.
    /// </summary>
    [Fact]
    public void UnregisteringAGroupFromACallbackEndsTheFramesStepAndLaterGroupsWaitForTheNextFrame()
    {
        var (pump, first, registration) = Scene(4);
        using var _p = pump;
        var second = new PriorityTaskGroup(4);
        using var secondRegistration = PriorityTaskManager.GetInstance()!.RegisterTaskGroup(second);
        first.AddTask(() => Sources.Values<int>(), 10).then(_ => registration.Dispose());
        pump.Step();

        // Filed after the first step, so the frame in which the callback unregisters the first
        // group is the earliest one that could start it.
        var waiting = second.AddTask(Held(() => false), 10);
        pump.Step();
        Assert.False(waiting.IsTaskStarted);
        Assert.DoesNotContain(first, pump.Manager.m_TaskGroups);

        pump.Step();
        Assert.True(waiting.IsTaskStarted);
    }

    /// <summary>
    /// All three chains are ready to end in the same frame, but ending one stops the group's pass
    /// over its running chains. Three ready chains therefore need three frames, in the order they
    /// were filed.
    /// </summary>
    [Fact]
    public void AtMostOneRunningChainOfAGroupEndsPerFrameAndTheOnesAfterItWaitForTheNextFrame()
    {
        var (pump, group, _) = Scene(4);
        using var _p = pump;
        var tasks = Enumerable.Range(0, 3).Select(i => group.AddTask(() => Sources.Values(i), 10)).ToArray();
        pump.Step(2); // started, then each took the step that produced its value

        var doneAfterEachFrame = new List<string>();
        for (int frame = 0; frame < 3; frame++)
        {
            pump.Step();
            doneAfterEachFrame.Add(string.Concat(tasks.Select(t => t.IsDone ? "D" : "-")));
        }

        Assert.Equal(["D--", "DD-", "DDD"], doneAfterEachFrame);
    }

    [Fact]
    public void AGroupRegisteredWhileThePumpRunsIsFirstPumpedInTheNextFrame()
    {
        var (pump, group, _) = Scene(4);
        using var _p = pump;
        var late = new PriorityTaskGroup(4);
        // Filing works before the group is registered; the task simply waits until the group is
        // pumped.
        var waiting = late.AddTask(Held(() => false), 10);
        Unsubscriber<PriorityTaskGroup>? registration = null;
        group.AddTask(() => Sources.Values<int>(), 10)
            .then(_ => registration = PriorityTaskManager.GetInstance()!.RegisterTaskGroup(late));

        // The first frame starts the task and the second runs its callback, which registers the
        // late group. That group is not pumped in the frame that added it.
        pump.Step(2);
        Assert.NotNull(registration);
        Assert.False(waiting.IsTaskStarted);

        pump.Step();
        Assert.True(waiting.IsTaskStarted);
        registration!.Dispose();
    }

    /// <summary>
    /// The value remains 2 after both lists have emptied, so it must not be read as the amount of
    /// work outstanding.
    /// </summary>
    [Fact]
    public void TotalNumCountsLevelsEverUsed()
    {
        var (pump, group, _) = Scene(4);
        using var _p = pump;
        var a = group.AddTask(() => Sources.Values(1), 10);
        var b = group.AddTask(() => Sources.Values(2), 20);
        Assert.True(pump.StepUntil(() => group.Tasks.Values.All(l => l.Count == 0)));
        Assert.True(a.IsDone && b.IsDone);
        Assert.Equal(2, group.TotalNum);
    }

    /// <summary>
    /// No group is registered here, so the result shows that the default group is pumped without
    /// any setup. The argument reaches the delegate as its parameter: "four" gives 4.
    /// </summary>
    [Fact]
    public void ARootContinuationFiledWithAnArgumentRunsOnThePoolAndTheDefaultGroupIsPumped()
    {
        using var pump = new Pump();
        var task = PriorityTaskManager.GetInstance()!.DefaultTaskGroup.AddTask<string, int>(s => s.Length, "four", -1);
        int? result = null;
        task.then(r => result = r);
        Assert.True(pump.StepUntil(() => task.IsDone));
        Assert.Equal(4, result);
    }

    /// <summary>
    /// The manager instance is created by hand so that GetInstance is not null and the exception
    /// comes from the registration itself.
    /// </summary>
    [Fact]
    public void WithoutAPumpInTheSceneRegistrationIsAClearError()
    {
        using var host = new HeadlessHost();
        PriorityTaskManager.CreateInstance();
        var error = Assert.Throws<InvalidOperationException>(() => PriorityTaskManager.GetInstance()!.RegisterTaskGroup(new PriorityTaskGroup(1)));
        Assert.Contains("AsyncTaskManager", error.Message);
    }
}
