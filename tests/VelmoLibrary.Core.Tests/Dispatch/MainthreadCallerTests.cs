/*
 * Checks the queue that carries work from any thread to the main thread, and the focus, pause and
 * quit callbacks on the same component. Posts go into static queues, one for plain callbacks and
 * one for callbacks with an argument, and run when a live component is stepped or when Drain is
 * called. Because that state outlives a single host, tests first drain it, mostly through Scene.
 * Host steps then serve as frames, and traces or counters show what ran and when.
 */
using Engine;
using VelmoLibrary;

namespace VelmoLibrary.Core.Tests.Dispatch;

public class MainthreadCallerTests
{
    private static (HeadlessHost Host, MainthreadCaller Caller) Scene()
    {
        // Callbacks left by an earlier test would otherwise run in this test's first step.
        MainthreadCaller.Drain();
        var host = new HeadlessHost();
        var caller = new Entity("MainthreadCaller").AddComponent<MainthreadCaller>();
        return (host, caller);
    }

    [Fact]
    public void PlainWorkRunsBeforeArgumentWorkAndSamePhasePostsRunInTheSameDrain()
    {
        var (host, caller) = Scene();
        using var _ = host;
        var trace = new List<string>();
        // Posted first but run second, because the plain queue is emptied before the argument
        // queue.
        caller.Post<string>(s => { trace.Add(s); caller.Post(() => trace.Add("plain from arg")); }, "arg");
        caller.Post(() => { trace.Add("plain"); caller.Post(() => trace.Add("plain from plain")); });

        host.Step();
        // Work posted by a plain callback joins the plain queue while it is still being emptied,
        // so it runs in this step. A plain post made from argument work comes too late and waits
        // for the next one.
        Assert.Equal(["plain", "plain from plain", "arg"], trace);
        host.Step();
        Assert.Equal("plain from arg", trace[^1]);
    }

    [Fact]
    public void AThrowingCallbackIsDroppedAndTheRestWaitsForTheNextDrain()
    {
        MainthreadCaller.Drain();
        var trace = new List<string>();
        MainthreadCaller.PostToMainthread(() => throw new InvalidOperationException("boom"));
        MainthreadCaller.PostToMainthread(() => trace.Add("plain"));
        MainthreadCaller.PostToMainthread<string>(trace.Add, "arg");

        // The failing callback has already left its queue, so the next Drain starts with "plain".
        // The exception also keeps the argument queue from being reached, which is why the trace
        // is still empty.
        Assert.Throws<InvalidOperationException>(MainthreadCaller.Drain);
        Assert.Empty(trace);
        MainthreadCaller.Drain();
        Assert.Equal(["plain", "arg"], trace);
        MainthreadCaller.Drain();
        Assert.Equal(2, trace.Count);
    }

    [Fact]
    public void AnEmptyCallbackIsRejectedWhenPosted()
    {
        // The null is refused in the posting call, where the stack still shows who posted it.
        Assert.Throws<ArgumentNullException>(() => MainthreadCaller.PostToMainthread(null!));
        Assert.Throws<ArgumentNullException>(() => MainthreadCaller.PostToMainthread<int>(null!, 1));
    }

    [Fact]
    public void EightPostingThreadsLoseNothingAndEverythingRunsOnTheMainThread()
    {
        const int threads = 8, posts = 5000;
        var (host, caller) = Scene();
        using var _ = host;
        // The test thread steps the host, so it is the main thread here.
        int mainThread = Environment.CurrentManagedThreadId;
        // Per producer and per queue: the last sequence number seen (plain work is even, argument work odd).
        var last = new int[threads, 2];
        // Starting at -2 and -1 lets the first even number 0 and the first odd number 1 pass the
        // "two more than the last" check.
        for (int t = 0; t < threads; t++) { last[t, 0] = -2; last[t, 1] = -1; }
        int ran = 0, offThread = 0, outOfOrder = 0;

        // Order is checked per producer and per queue: after 5, thread t's next argument item must
        // be 7. The counters need no lock as long as callbacks stay on one thread, which offThread
        // verifies.
        void Record(int t, int n)
        {
            if (Environment.CurrentManagedThreadId != mainThread) offThread++;
            if (last[t, n % 2] != n - 2) outOfOrder++;
            last[t, n % 2] = n;
            ran++;
        }

        var producers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < posts; i++)
            {
                // The copy is needed because lambdas capturing i would share one loop variable and
                // see its later values.
                int n = i;
                if (n % 2 == 0) MainthreadCaller.PostToMainthread(() => Record(t, n));
                else caller.Post<int>(v => Record(t, v), n);
            }
        })).ToArray();

        foreach (var p in producers) p.Start();
        bool done = host.RunUntil(() => producers.All(p => !p.IsAlive) && ran == threads * posts, maxFrames: 100_000);
        // One extra frame lets work that was wrongly queued twice push the count above 40,000.
        host.Step();

        Assert.True(done, $"ran {ran} of {threads * posts}");
        Assert.Equal(threads * posts, ran);
        Assert.Equal(0, offThread);
        Assert.Equal(0, outOfOrder);
    }

    [Fact]
    public void PostingWorksWithoutAComponentAndRunsOnceOneIsLive()
    {
        MainthreadCaller.Drain();
        int ran = 0;
        var poster = new Thread(() => MainthreadCaller.PostToMainthread<int>(n => ran += n, 2));
        poster.Start();
        // Waiting for the thread guarantees the post is queued before any host exists.
        poster.Join();

        using var host = new HeadlessHost();
        // A step without the component leaves the queue untouched; the post is kept, not lost.
        host.Step();
        Assert.Equal(0, ran);
        new Entity("late").AddComponent<MainthreadCaller>();
        host.Step();
        Assert.Equal(2, ran);
    }

    [Fact]
    public void ASecondComponentDoesNotRunWorkTwiceAndTakesOverWhenTheFirstIsGone()
    {
        var (host, first) = Scene();
        using var _ = host;
        // Both components are stepped in each frame but share one queue, so a post must still run
        // only once.
        var second = new Entity("second").AddComponent<MainthreadCaller>();
        int ran = 0;
        MainthreadCaller.PostToMainthread(() => ran++);
        host.Step();
        Assert.Equal(1, ran);

        EngineObject.Destroy(first.Entity);
        host.Step();
        MainthreadCaller.PostToMainthread(() => ran++);
        host.Step();
        Assert.Equal(2, ran);
        Assert.Same(second, MainthreadCaller.GetInstance());
    }

    [Fact]
    public void FocusAndPauseReachOneShotsOnceAndSubscribersEveryTime()
    {
        var (host, _) = Scene();
        using var hostScope = host;
        var persistent = new List<bool>();
        var oneShot = new List<bool>();
        using var handle = MainthreadCaller.SetOnApplicationFocusCallBack(persistent.Add);

        // This change comes before the one-shot is posted, so only the persistent subscriber sees
        // the false.
        host.World.NotifyFocus(false);
        host.Step();
        MainthreadCaller.PostOnApplicationFocus(oneShot.Add);
        host.World.NotifyFocus(true);
        host.Step();

        Assert.Equal([false, true], persistent);
        Assert.Equal([true], oneShot);

        int pauses = 0;
        Action<bool> onPause = _ => pauses++;
        // Subscribing the same delegate twice makes two entries, each with its own handle.
        // Disposing the first handle twice removes only one of them, so the next pause adds 1 and
        // brings the count to 3.
        var a = MainthreadCaller.SetOnApplicationPauseCallBack(onPause);
        var b = MainthreadCaller.SetOnApplicationPauseCallBack(onPause);
        host.World.NotifyPause(true);
        host.Step();
        Assert.Equal(2, pauses);
        a.Dispose();
        a.Dispose();
        host.World.NotifyPause(false);
        host.Step();
        Assert.Equal(3, pauses);
        b.Dispose();
        host.World.NotifyPause(true);
        host.Step();
        Assert.Equal(3, pauses);
    }

    [Fact]
    public void QuitRunsHandlersThenClearsSubscribersButKeepsOneShotFocusHandlers()
    {
        var (host, _) = Scene();
        var trace = new List<string>();
        MainthreadCaller.SetOnApplicationFocusCallBack(f => trace.Add($"focus {f}"));
        MainthreadCaller.SetOnApplicationQuitCallBack(() => trace.Add("quit subscriber"));
        MainthreadCaller.PostOnApplicationQuit(() => trace.Add("quit once"));
        MainthreadCaller.PostOnApplicationFocus(f => trace.Add($"once {f}"));
        // Disposing the host raises quit. The one-shot runs before the subscriber although it was
        // registered later.
        host.Dispose();
        Assert.Equal(["quit once", "quit subscriber"], trace);

        // The new scene's Drain leaves the one-shot focus handler in place, while the old focus
        // subscriber is gone, so only "once False" is added.
        var (next, _) = Scene();
        using var nextScope = next;
        next.World.NotifyFocus(false);
        next.Step();
        Assert.Equal(["quit once", "quit subscriber", "once False"], trace);
    }
}
