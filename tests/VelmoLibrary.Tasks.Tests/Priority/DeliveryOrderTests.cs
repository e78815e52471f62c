/*
 * Builds small trees of tasks whose sources and callbacks write to one shared trace, runs them to
 * the end and compares the whole trace with a stored text. Build makes the tree for a given
 * ending, Drive steps its root and stamps the step number, and Flags sums up the state each task
 * ended in. Every trace entry carries that step number, so a test fails if a delivery moves to
 * another step, even when the order stays the same. Some tasks are attached by callbacks while the
 * tree runs, so the list of tasks grows during Drive and Flags must be read after it.
 */
using VelmoLibrary;

namespace VelmoLibrary.Tasks.Tests.Priority;

/// <summary>
/// The order in which a small tree of tasks steps its sources and calls its callbacks, step by step, for each
/// way a tree can end; and the same delivery through chains far deeper than any stack.
/// </summary>
public class DeliveryOrderTests
{
    /// <summary>
    /// Each value picks the one place where Build makes the tree go wrong. The three source
    /// failures go through Tree.Source, CallbackThrows adds a throwing success callback to the
    /// root, and Retired makes the factory of a2 throw, which leaves the step and brings Drive to
    /// retire the root.
    /// </summary>
    public enum Ending { Success, RootFails, InnerFails, LeafFails, CallbackThrows, Retired }

    // The failing place of sources that never fail.
    private const Ending Never = (Ending)(-1);

    /// <summary>
    /// One shared instance, thrown by whichever source fails. Its message is what the expected
    /// texts show as "failed broke", so changing the message changes three of them.
    /// </summary>
    private static readonly InvalidOperationException SourceError = new("broke");

    /// <summary>
    /// Holds what one run shares: the trace, the current step and the recorded tasks. Each test
    /// makes its own, so no state passes from one ending to the next.
    /// </summary>
    private sealed class Tree
    {
        public readonly List<string> Trace = new();
        /// <summary>
        /// Drive sets this before each step and Add reads it, so an entry made outside Drive's
        /// loop, for example during RunInitial, would start with 0.
        /// </summary>
        public int Step;
        public PriorityTask<int> Root = null!;
        /// <summary>
        /// Filled in the order of the Record calls, which is also the order of the flag groups. In
        /// the Success case that is root, a, a1, a2, b, c, c1, then a3, made and b1, which are
        /// recorded only while the tree runs.
        /// </summary>
        public readonly List<PriorityTaskBase> All = new();

        public void Add(string text) => Trace.Add($"{Step}:{text}");

        /// <summary>
        /// Chooses the iterator at once, but neither body runs before the first MoveNext. A source
        /// can therefore be handed over while the tree is built without writing to the trace.
        /// </summary>
        public IEnumerator<int> Source(string name, int steps, Ending ending, Ending failsHere)
            => ending == failsHere ? Failing(name) : Stepping(name, steps);

        /// <summary>
        /// Yields steps + 1 values, and the last one, steps * 10, becomes the result. With steps =
        /// 2 the root yields 0, 1 and 20 in steps 1 to 3, and its callbacks get 20 in step 4, when
        /// the source is found to have ended. With steps = 0 the only value is 0.
        /// </summary>
        private IEnumerator<int> Stepping(string name, int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                Add($"{name} step {i}");
                yield return i;
            }
            Add($"{name} end");
            yield return steps * 10;
        }

        /// <summary>
        /// Yields once before it throws, so the failure comes in the source's second step and not
        /// when the source is first touched: "1:root step 0", then "2:root throws".
        /// </summary>
        private IEnumerator<int> Failing(string name)
        {
            Add($"{name} step 0");
            yield return 0;
            Add($"{name} throws");
            throw SourceError;
        }

        /// <summary>
        /// Adds the task to All whatever its type, but attaches callbacks only to the two types in
        /// the switch. It returns the task with its own type, so the call can wrap an expression
        /// inside Build.
        /// </summary>
        public T Record<T>(T task, string name) where T : PriorityTaskBase
        {
            All.Add(task);
            switch (task)
            {
                case PriorityTask<int> one:
                    // The plain and the bound form of each event are both attached, so the trace
                    // also fixes their order: "then" comes before "then2".
                    one.then(r => Add($"{name} then {r}")).then((r, w) => Add($"{name} then2 {w}"), "w")
                        .failed(e => Add($"{name} failed {e.Message}")).failed((e, w) => Add($"{name} failed2 {w}"), "w")
                        .finished(() => Add($"{name} finished")).finished(w => Add($"{name} finished2 {w}"), "w");
                    break;
                // A step that takes its parent's result gets the plain callbacks only, which is
                // why a has no "then2", "failed2" or "finished2" entries.
                case PriorityTask<int, int> two:
                    two.then(r => Add($"{name} then {r}")).failed(e => Add($"{name} failed {e.Message}"))
                        .finished(() => Add($"{name} finished"));
                    break;
            }
            return task;
        }
    }

    // root ─┬─ a (step of the result) ─┬─ a1 (iterator)
    //       │                          ├─ a2 (task factory) ── the made task
    //       │                          └─ a3 (attached by a's success callback)
    //       ├─ b (given task) ── b1 (attached by b's finished callback)
    //       └─ c (no source)  ── c1 (iterator)
    private static Tree Build(Ending ending)
    {
        var t = new Tree();
        // The root must be recorded before the throwing callback below is added. Its tracing
        // callbacks are then first in line, and the trace shows "root then 20" before the failure.
        t.Root = t.Record(new PriorityTask<int>(() => t.Source("root", 2, ending, Ending.RootFails)), "root");
        // A success callback that throws turns the root's success into a failure: the expected
        // text goes on with "4:root failed callback broke", and the steps below fail without
        // running.
        if (ending == Ending.CallbackThrows) t.Root.then(_ => throw new InvalidOperationException("callback broke"));

        // Being attached with a function of the result, a gets its source only once the root has
        // succeeded, so its first entry falls in the step of the root's callbacks, step 4.
        var a = t.Record(t.Root.next(r => t.Source("a", 1, ending, Ending.InnerFails)), "a");
        t.Record(a.next(t.Source("a1", 1, ending, Ending.LeafFails)), "a1");
        // The factory records the task it makes, so "made" enters All only when a2 runs. When the
        // factory throws there is no such task, and the Retired flags have nine groups where
        // Success has ten.
        t.Record(a.next(() =>
        {
            t.Add("a2 makes");
            return ending == Ending.Retired
                ? throw new InvalidOperationException("factory broke")
                : t.Record(new PriorityTask<int>(t.Source("made", 1, ending, Never)), "made");
        }), "a2");
        // This runs only if a succeeds, so a3 is missing from the endings where the root, its
        // callback or a fails. It joins behind a1 and a2, which are already queued, and its flags
        // lack "t" because it was attached after the chain had been marked as started.
        a.then(_ => t.Record(a.next(t.Source("a3", 0, ending, Never)), "a3"));

        // The task is recorded before it is attached, so b's callbacks are in place when next
        // takes it as a continuation.
        var b = t.Root.next(t.Record(new PriorityTask<int>(t.Source("b", 1, ending, Never)), "b"));
        // By the time b's finished callbacks run, its continuations are no longer run. So b1 gets
        // its own finished callbacks but never steps its source: "b1 end" appears in none of the
        // endings, and its flags are just "D".
        b.finished(() => t.Record(b.next(t.Source("b1", 0, ending, Never)), "b1"));

        // The factory returns a task that has a factory of its own. Neither inner task is
        // recorded, so the trace shows c succeeding with the default 0 and finishing only after c1
        // and the inner tasks are through.
        var c = t.Record(t.Root.next(() => new PriorityTask<int>(() => new PriorityTask<int>(Sources.Values<int>()))), "c");
        t.Record(c.next(t.Source("c1", 0, ending, Never)), "c1");
        return t;
    }

    /// <summary>
    /// Yields a single result made by TaskToEnd. The 7 inside it must not reach the continuations,
    /// as they are finished without being run.
    /// </summary>
    private static IEnumerator<TaskReturnValue<int>> ChainEndingSource(Tree t)
    {
        t.Add("root ends the chain");
        yield return PriorityTask<int>.TaskToEnd(7);
    }

    /// <summary>Steps the root as the group does, retiring it when a step throws; records the step number.</summary>
    private static void Drive(Tree t, PriorityTaskBase root)
    {
        Assert.True(root.RunInitial());
        // The limit of 100 steps turns a tree that never ends into a failed test instead of a
        // hanging one. The longest ending takes 14 steps.
        for (t.Step = 1; t.Step < 100; t.Step++)
        {
            bool more;
            try
            {
                more = root.RunNext();
            }
            catch (Exception e)
            {
                // Written before Retire, so the trace separates the throw itself from the failed
                // and finished callbacks that Retire then delivers in the same step.
                t.Add($"step threw {e.Message}");
                root.Retire(e);
                more = false;
            }
            if (!more) return;
        }
        throw new Xunit.Sdk.XunitException("The tree did not end.");
    }

    /// <summary>
    /// One group per recorded task, with S, F, D and t for succeeded, failed, done and started.
    /// "SDt" is a task that started, succeeded and is done; a lone "D" was finished without
    /// running.
    /// </summary>
    private static string Flags(Tree t) => string.Join(" ", t.All.Select(task =>
        (task.IsSucess ? "S" : "") + (task.IsFailed ? "F" : "") + (task.IsDone ? "D" : "") + (task.IsTaskStarted ? "t" : "")));

    /// <summary>
    /// Takes every defined ending, so a new member of the enum needs its own text in Expected or
    /// the lookup throws. Never is no defined member and is left out.
    /// </summary>
    public static TheoryData<Ending> Endings => new(Enum.GetValues<Ending>());

    [Theory]
    [MemberData(nameof(Endings))]
    public void ATreeStepsAndDeliversInItsFixedOrder(Ending ending)
    {
        var t = Build(ending);
        Drive(t, t.Root);
        Assert.Equal(Expected[ending], string.Join(" | ", t.Trace) + " || " + Flags(t));
    }

    [Fact]
    public void AChainEndingResultFinishesTheTreeBelowInItsFixedOrder()
    {
        var t = new Tree();
        var root = t.Record(new PriorityTask<TaskReturnValue<int>>(() => ChainEndingSource(t)), "root");
        root.finished(() => t.Add("root finished"));
        // Neither this step nor the root has a type that Record attaches callbacks to, so their
        // finished callbacks are added by hand. That is why their entries have no "finished2".
        var a = t.Record(root.next(r => t.Source("a", 1, Ending.Success, Never)), "a");
        a.finished(() => t.Add("a finished"));
        t.Record(a.next(t.Source("a1", 1, Ending.Success, Never)), "a1");
        var b = t.Record(root.next(t.Source("b", 1, Ending.Success, Never)), "b");
        // Even when the chain is ended early, a task attached by a finished callback is still
        // finished: b1 ends as "D", without the "t" of the tasks that were there at the start.
        b.finished(() => t.Record(b.next(t.Source("b1", 0, Ending.Success, Never)), "b1"));
        Drive(t, root);
        Assert.Equal(
            "1:root ends the chain | 2:root finished | 2:a finished | 2:a1 finished | 2:a1 finished2 w"
            + " | 2:b finished | 2:b finished2 w | 2:b1 finished | 2:b1 finished2 w || SDt Dt Dt Dt D",
            string.Join(" | ", t.Trace) + " || " + Flags(t));
    }

    /// <summary>
    /// Each text is the trace, then "||", then the flags. In the failing endings the failure goes
    /// down through the affected tasks first, and only then do their finished callbacks run, from
    /// the top again. A step that succeeds finishes after the tasks below it.
    /// </summary>
    private static readonly Dictionary<Ending, string> Expected = new()
    {
        [Ending.Success] =
            "1:root step 0 | 2:root step 1 | 3:root end | 4:root then 20 | 4:root then2 w | 4:a step 0"
            + " | 5:a end | 6:a then 10 | 6:a1 step 0 | 7:a1 end | 8:a1 then 10 | 8:a1 then2 w | 8:a1 finished"
            + " | 8:a1 finished2 w | 8:a2 makes | 8:a2 then 0 | 8:a2 then2 w | 8:made step 0 | 9:made end"
            + " | 10:made then 10 | 10:made then2 w | 10:made finished | 10:made finished2 w | 10:a2 finished"
            + " | 10:a2 finished2 w | 10:a3 end | 11:a3 then 0 | 11:a3 then2 w | 11:a3 finished"
            + " | 11:a3 finished2 w | 11:a finished | 11:b step 0 | 12:b end | 13:b then 10 | 13:b then2 w"
            + " | 13:b finished | 13:b finished2 w | 13:b1 finished | 13:b1 finished2 w | 13:c then 0"
            + " | 13:c then2 w | 13:c1 end | 14:c1 then 0 | 14:c1 then2 w | 14:c1 finished | 14:c1 finished2 w"
            + " | 14:c finished | 14:c finished2 w | 14:root finished"
            + " | 14:root finished2 w || SDt SDt SDt SDt SDt SDt SDt SD SD D",
        [Ending.RootFails] =
            "1:root step 0 | 2:root throws | 2:root failed broke | 2:root failed2 w | 2:a failed broke"
            + " | 2:a1 failed broke | 2:a1 failed2 w | 2:a2 failed broke | 2:a2 failed2 w | 2:b failed broke"
            + " | 2:b failed2 w | 2:c failed broke | 2:c failed2 w | 2:c1 failed broke | 2:c1 failed2 w"
            + " | 2:root finished | 2:root finished2 w | 2:a finished | 2:a1 finished | 2:a1 finished2 w"
            + " | 2:a2 finished | 2:a2 finished2 w | 2:b finished | 2:b finished2 w | 2:b1 finished"
            + " | 2:b1 finished2 w | 2:c finished | 2:c finished2 w | 2:c1 finished"
            + " | 2:c1 finished2 w || FDt FDt FDt FDt FDt FDt FDt D",
        [Ending.InnerFails] =
            "1:root step 0 | 2:root step 1 | 3:root end | 4:root then 20 | 4:root then2 w | 4:a step 0"
            + " | 5:a throws | 5:a failed broke | 5:a1 failed broke | 5:a1 failed2 w | 5:a2 failed broke"
            + " | 5:a2 failed2 w | 5:a finished | 5:a1 finished | 5:a1 finished2 w | 5:a2 finished"
            + " | 5:a2 finished2 w | 5:b step 0 | 6:b end | 7:b then 10 | 7:b then2 w | 7:b finished"
            + " | 7:b finished2 w | 7:b1 finished | 7:b1 finished2 w | 7:c then 0 | 7:c then2 w | 7:c1 end"
            + " | 8:c1 then 0 | 8:c1 then2 w | 8:c1 finished | 8:c1 finished2 w | 8:c finished"
            + " | 8:c finished2 w | 8:root finished | 8:root finished2 w || SDt FDt FDt FDt SDt SDt SDt D",
        [Ending.LeafFails] =
            "1:root step 0 | 2:root step 1 | 3:root end | 4:root then 20 | 4:root then2 w | 4:a step 0"
            + " | 5:a end | 6:a then 10 | 6:a1 step 0 | 7:a1 throws | 7:a1 failed broke | 7:a1 failed2 w"
            + " | 7:a1 finished | 7:a1 finished2 w | 7:a2 makes | 7:a2 then 0 | 7:a2 then2 w | 7:made step 0"
            + " | 8:made end | 9:made then 10 | 9:made then2 w | 9:made finished | 9:made finished2 w"
            + " | 9:a2 finished | 9:a2 finished2 w | 9:a3 end | 10:a3 then 0 | 10:a3 then2 w | 10:a3 finished"
            + " | 10:a3 finished2 w | 10:a finished | 10:b step 0 | 11:b end | 12:b then 10 | 12:b then2 w"
            + " | 12:b finished | 12:b finished2 w | 12:b1 finished | 12:b1 finished2 w | 12:c then 0"
            + " | 12:c then2 w | 12:c1 end | 13:c1 then 0 | 13:c1 then2 w | 13:c1 finished | 13:c1 finished2 w"
            + " | 13:c finished | 13:c finished2 w | 13:root finished"
            + " | 13:root finished2 w || SDt SDt FDt SDt SDt SDt SDt SD SD D",
        [Ending.CallbackThrows] =
            "1:root step 0 | 2:root step 1 | 3:root end | 4:root then 20 | 4:root then2 w"
            + " | 4:root failed callback broke | 4:root failed2 w | 4:a failed callback broke"
            + " | 4:a1 failed callback broke | 4:a1 failed2 w | 4:a2 failed callback broke | 4:a2 failed2 w"
            + " | 4:b failed callback broke | 4:b failed2 w | 4:c failed callback broke | 4:c failed2 w"
            + " | 4:c1 failed callback broke | 4:c1 failed2 w | 4:root finished | 4:root finished2 w"
            + " | 4:a finished | 4:a1 finished | 4:a1 finished2 w | 4:a2 finished | 4:a2 finished2 w"
            + " | 4:b finished | 4:b finished2 w | 4:b1 finished | 4:b1 finished2 w | 4:c finished"
            + " | 4:c finished2 w | 4:c1 finished | 4:c1 finished2 w || FDt FDt FDt FDt FDt FDt FDt D",
        [Ending.Retired] =
            "1:root step 0 | 2:root step 1 | 3:root end | 4:root then 20 | 4:root then2 w | 4:a step 0"
            + " | 5:a end | 6:a then 10 | 6:a1 step 0 | 7:a1 end | 8:a1 then 10 | 8:a1 then2 w | 8:a1 finished"
            + " | 8:a1 finished2 w | 8:a2 makes | 8:step threw factory broke | 8:a2 failed factory broke"
            + " | 8:a2 failed2 w | 8:a3 failed factory broke | 8:a3 failed2 w | 8:b failed factory broke"
            + " | 8:b failed2 w | 8:c failed factory broke | 8:c failed2 w | 8:c1 failed factory broke"
            + " | 8:c1 failed2 w | 8:root finished | 8:root finished2 w | 8:a finished | 8:a2 finished"
            + " | 8:a2 finished2 w | 8:a3 finished | 8:a3 finished2 w | 8:b finished | 8:b finished2 w"
            + " | 8:b1 finished | 8:b1 finished2 w | 8:c finished | 8:c finished2 w | 8:c1 finished"
            + " | 8:c1 finished2 w || SDt SDt SDt FDt FDt FDt FDt FD D",
    };
}
