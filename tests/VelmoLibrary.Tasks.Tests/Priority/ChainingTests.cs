/*
 * Checks how next attaches continuations to a task that is fresh, running or done, and in which
 * order continuations and callbacks then run. Two tables hold the forms of next under a name; the
 * theories pass only the names and look the delegate up again, and RunningForms uses the same
 * names to choose the expected warning. Some tests drive a chain directly with Sources.RunToEnd,
 * while those that depend on posted work or worker threads need a Pump or a drain.
 */
using Engine;
using VelmoLibrary;

namespace VelmoLibrary.Tasks.Tests.Priority;

public class ChainingTests
{
    /// <summary>
    /// Both texts are compared in full with the logged warnings, so they must match the library's
    /// spelling letter for letter.
    /// </summary>
    private const string RUNNING = "running task cant not add next.";
    private const string FINISHED = "finished task cant not add next.";

    // Every form of next on a one-type task, by name; the two "running" forms warn once the root has started.
    private static readonly Dictionary<string, Func<PriorityTask<int>, PriorityTaskBase>> OneTypeForms = new()
    {
        ["given task"] = t => t.next(new PriorityTask<int>(() => Sources.Values(1))),
        ["iterator"] = t => t.next(Sources.Values(1)),
        ["task factory"] = t => t.next(() => new PriorityTask<int>(() => Sources.Values(1))),
        ["iterator factory"] = t => t.next(() => Sources.Values(1)),
        ["function"] = t => t.next(() => 1),
        ["given two-type task"] = t => t.next(new PriorityTask<int, int>(r => r, 0)),
        ["task factory of result"] = t => t.next(r => new PriorityTask<int>(() => Sources.Values(r))),
        ["iterator factory of result"] = t => t.next(r => Sources.Values(r)),
        ["function of result"] = t => t.next(r => r + 1),
        ["bound task factory"] = t => t.next((r, w) => new PriorityTask<int>(() => Sources.Values(r)), "w"),
        ["bound iterator factory"] = t => t.next((r, w) => Sources.Values(r), "w"),
        ["bound function"] = t => t.next((r, w) => r + w.Length, "w"),
    };

    /// <summary>
    /// The names must be spelled as in OneTypeForms, because RunningForms is consulted by name for
    /// both tables.
    /// </summary>
    private static readonly Dictionary<string, Func<PriorityTask<int, int>, PriorityTaskBase>> TwoTypeForms = new()
    {
        ["given task"] = t => t.next(new PriorityTask<int>(() => Sources.Values(1))),
        ["iterator"] = t => t.next(Sources.Values(1)),
        ["task factory"] = t => t.next(() => new PriorityTask<int>(() => Sources.Values(1))),
        ["iterator factory"] = t => t.next(() => Sources.Values(1)),
        ["function"] = t => t.next(() => 1),
        ["task factory of result"] = t => t.next(r => new PriorityTask<int>(() => Sources.Values(r))),
        ["iterator factory of result"] = t => t.next(r => Sources.Values(r)),
        ["function of result"] = t => t.next(r => r + 1),
        ["bound task factory"] = t => t.next((r, w) => new PriorityTask<int>(() => Sources.Values(r)), "w"),
        ["bound iterator factory"] = t => t.next((r, w) => Sources.Values(r), "w"),
        ["bound function"] = t => t.next((r, w) => r + w.Length, "w"),
    };

    /// <summary>
    /// These four forms build their iterator or function from the predecessor's result. They log
    /// the RUNNING text on a started task and also on a done one; the other forms are silent on a
    /// started task and log FINISHED on a done one. A misspelled name here would silently change
    /// which warning is expected.
    /// </summary>
    private static readonly HashSet<string> RunningForms =
        ["iterator factory of result", "function of result", "bound iterator factory", "bound function"];

    public static TheoryData<string> OneTypeFormNames => new(OneTypeForms.Keys);

    public static TheoryData<string> TwoTypeFormNames => new(TwoTypeForms.Keys);

    /// <summary>
    /// The source never ends, so the root is still running when the second half of the check
    /// attaches to it.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneTypeFormNames))]
    public void NextOnAOneTypeTaskWarnsAsItsFormSaysAndStillQueues(string form)
        => CheckWarnings(form, () => new PriorityTask<int>(() => Sources.Until<int>(() => false)), OneTypeForms[form],
            root => root);

    [Theory]
    [MemberData(nameof(TwoTypeFormNames))]
    public void NextOnATwoTypeRootWarnsAsItsFormSaysAndStillQueues(string form)
        => CheckWarnings(form, () => new PriorityTask<int, int>(_ => Sources.Until<int>(() => false), 0), TwoTypeForms[form],
            root => root);

    /// <summary>
    /// Attaches the form once to a fresh task and once to a started one. In both cases the task
    /// that next returns must itself be in the chained list, whether or not a warning was logged.
    /// </summary>
    private static void CheckWarnings<TTask>(string form, Func<TTask> make, Func<TTask, PriorityTaskBase> attach,
        Func<TTask, PriorityTaskBase> asBase) where TTask : PriorityTaskBase
    {
        using var log = Log.Capture();
        var fresh = make();
        var onFresh = attach(fresh);
        // Being empty here also means that the later comparison sees only what attaching to the
        // started task logged.
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Contains(onFresh, asBase(fresh).m_ChainedTasks);

        var started = make();
        // RunInitial has to come before RunNext; after one step of each the task counts as
        // running.
        Assert.True(started.RunInitial());
        Assert.True(started.RunNext());
        var onStarted = attach(started);
        Assert.Equal(RunningForms.Contains(form) ? [RUNNING] : Array.Empty<string>(), log.Messages(LogLevel.Warning));
        Assert.Contains(onStarted, started.m_ChainedTasks);
        Assert.False(onStarted.IsDone);
    }

    // Attaching to a done task: every form, with the callbacks the caller attaches right after next.
    [Theory]
    [MemberData(nameof(OneTypeFormNames))]
    public void NextOnADoneTaskWarnsAndTheContinuationFailsLaterSoCallbacksAttachedRightAfterNextHearIt(string form)
    {
        using var pump = new Pump();
        var root = new PriorityTask<int>(() => Sources.Values(1));
        Sources.RunToEnd(root);
        // Capture begins after the root has ended, so the log holds only what next itself writes.
        using var log = Log.Capture();

        var late = OneTypeForms[form](root);
        var trace = new List<string>();
        Action<Exception> failed = e => trace.Add($"failed {e.GetType().Name}");
        Action finished = () => trace.Add("finished");
        Action<int> then = _ => trace.Add("ran");
        // The callbacks are typed by result, so the task must be cast before they can be attached.
        // A new form that returns another kind of task lands in the default case and needs its own
        // case here.
        switch (late)
        {
            case PriorityTask<int> one: one.failed(failed).finished(finished).then(then); break;
            case PriorityTask<int, int> two: two.failed(failed).finished(finished).then(then); break;
            default: throw new InvalidOperationException(late.GetType().Name);
        }
        // The failure is delivered by this step and not inside next, which is why callbacks
        // attached after next still hear it.
        pump.Step();

        Assert.Equal([RunningForms.Contains(form) ? RUNNING : FINISHED], log.Messages(LogLevel.Warning));
        Assert.Equal(["failed InvalidOperationException", "finished"], trace);
        Assert.True(late.IsFailed && late.IsDone && !late.IsSucess);
        Assert.Same(root, late.Root);
    }

    [Fact]
    public void NextOnADoneTaskWithAGivenTaskThatIsDoneLeavesThatTaskAsItIs()
    {
        var root = new PriorityTask<int>(() => Sources.Values(1));
        Sources.RunToEnd(root);
        var given = new PriorityTask<int>(() => Sources.Values(3));
        Sources.RunToEnd(given);
        using var log = Log.Capture();

        Assert.Same(given, root.next(given));
        // Runs whatever next may have posted, so a late failure would show up in the assertions
        // below.
        MainthreadCaller.Drain();

        Assert.Equal([FINISHED], log.Messages(LogLevel.Warning));
        // The given task is re-rooted even though it will not run again, but its success is kept.
        Assert.Same(root, given.Root);
        Assert.True(given.IsSucess && !given.IsFailed);
    }

    [Fact]
    public void ContinuationsRunInOrderAndAContinuationsOwnChainRunsBeforeItsNextSibling()
    {
        var trace = new List<string>();
        var root = new PriorityTask<int>(() => Sources.Values(1));
        var a = root.next(r => { trace.Add("A"); return r; });
        root.next(r => { trace.Add("B"); return r; });
        root.next(r => { trace.Add("C"); return r; });
        var ofA = a.next(r => { trace.Add("A's"); return Sources.Values(r); });

        Sources.RunToEnd(root);

        // The order is depth first: A's continuation was attached last, yet it runs before B
        // because A's own chain is finished before the next sibling starts.
        Assert.Equal(["A", "A's", "B", "C"], trace);
        Assert.Same(root, ofA.Root);
        Assert.Same(root, a.Root);
    }

    [Fact]
    public void AGivenTaskIsReRootedButItsOwnContinuationsKeepTheirRoot()
    {
        var root = new PriorityTask<int>(() => Sources.Values(1));
        var given = new PriorityTask<int>(() => Sources.Values(2));
        var belowGiven = given.next(r => r);

        root.next(given);

        Assert.Same(root, given.Root);
        // Only the task handed to next gets the new root; the change is not carried down to tasks
        // already chained below it.
        Assert.Same(given, belowGiven.Root);
    }

    [Fact]
    public void AThreeTypeStepGetsItsBoundArgumentInItsSourceAndItsCallbacks()
    {
        var root = new PriorityTask<int>(() => Sources.Values(4));
        (int, string)? sourceArgs = null;
        var step = root.next((r, w) => { sourceArgs = (r, w); return r * 10; }, "bound");
        var trace = new List<string>();
        step.then<string>((v, w, x) => trace.Add($"bound3 {v} {w} {x}"), "extra");
        step.then(v => trace.Add($"plain {v}"));
        step.then((v, w) => trace.Add($"pair {v} {w}"));
        step.then((v, x) => trace.Add($"bound {v} {x}"), 7);

        Sources.RunToEnd(root);

        Assert.Equal((4, "bound"), sourceArgs);
        // Callbacks do not run in the order they were attached. Those that take only the result (4
        // * 10 = 40), with or without an extra argument, come before those that also take the
        // step's bound argument, so bound3 is attached first but heard last.
        Assert.Equal(["plain 40", "bound 40 7", "pair 40 bound", "bound3 40 bound extra"], trace);
    }

    [Fact]
    public void BoundCallbacksPassTheirArgumentEvenWhenNullAndRejectANullCallback()
    {
        var root = new PriorityTask<int>(() => Sources.Throwing(new InvalidOperationException()));
        var seen = new List<object?>();
        // The type argument is written out because a bare null gives the compiler nothing to infer
        // from. The finished callback maps null to a text so that the two entries can be told
        // apart.
        root.failed<string?>((e, arg) => seen.Add(arg), null).finished<string?>(arg => seen.Add(arg ?? "null finished"), null);

        Sources.RunToEnd(root);

        Assert.Equal([null, "null finished"], seen);
        Assert.Throws<ArgumentNullException>(() => root.then<int>(null!, 1));
        // The cast picks the overload for a given task, as a bare null would fit several forms.
        Assert.Throws<ArgumentNullException>(() => root.next((PriorityTask<int>)null!));
    }

    [Fact]
    public void AChainShapedLikeADownloadAndParseDeliversItsValueThroughAGroup()
    {
        using var pump = new Pump();
        var group = new PriorityTaskGroup(4);
        // Disposed before the pump, since using variables are released in reverse order of
        // declaration.
        using var registration = PriorityTaskManager.GetInstance()!.RegisterTaskGroup(group);
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();

        // The source yields twice, and the next step receives only the last value, "payload".
        var download = new PriorityTask<string>(() => Sources.Values("partial", "payload"));
        // The steps follow one another, so they can share the plain list without a lock.
        var parsed = download.next((text, path) => { threads.Add(Environment.CurrentManagedThreadId); return $"{path}:{text}"; }, "save/path");
        var record = parsed.next(line => Sources.Values(line.Length));
        var stored = record.next((n, path) => { threads.Add(Environment.CurrentManagedThreadId); return n + path.Length; }, "save/path");
        PriorityTask<int> promise = stored;
        int? result = null;
        int callbackThread = -1;
        promise.then((r, _) => { result = r; callbackThread = Environment.CurrentManagedThreadId; }, "system");
        // The last task of the chain is filed, not the first; the check on download at the end
        // shows that this runs the chain from its root.
        group.AddTask(promise, 50);

        Assert.True(pump.StepUntil(() => promise.IsDone));

        // The parsed line "save/path:payload" has 17 characters and the path has 9, so the result
        // is 26.
        Assert.Equal("save/path:payload".Length + "save/path".Length, result);
        Assert.All(threads, t => Assert.NotEqual(mainThread, t));
        // The functions run on worker threads, but the callback must come back on the thread that
        // steps the pump.
        Assert.Equal(mainThread, callbackThread);
        Assert.True(download.IsDone);
    }
}
