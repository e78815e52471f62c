/*
 * Runs TaskSystem2 on a headless host and checks when tasks are initialised, updated, finalised
 * and detached from their category lists. Plain and component tasks write what happens to them
 * into one shared trace, and Frame turns a single simulated frame into a string to compare. Status
 * changes such as Kill take effect in the next Frame, while KillAllImmediate acts during the call.
 */
using Engine;
using VelmoLibrary;

namespace VelmoLibrary.Core.Tests.Tasks;

public class TaskSystem2Tests : IDisposable
{
    /// <summary>
    /// The optional callback runs at finalisation and adds " in list" if the task is still
    /// attached, which makes the order of detaching and finalising visible in the trace.
    /// </summary>
    private sealed class Plain(List<string> trace, string name, Func<bool>? inList = null) : TaskCS
    {
        public override void TaskInitialize() => trace.Add($"{name}.init");
        public override void TaskUpdate() => trace.Add($"{name}.upd");
        public override void TaskLateUpdate() => trace.Add($"{name}.late");
        public override void TaskFinalize() => trace.Add($"{name}.fin{(inList?.Invoke() == true ? " in list" : "")}");
    }

    /// <summary>
    /// Unlike Plain, it records no initialise or late update, so those entries are absent for
    /// components. The fields are set after AddComponent and before the first frame, as the engine
    /// creates the object.
    /// </summary>
    public sealed class Comp : TaskComponent
    {
        public List<string> Trace = null!;
        public Func<bool>? InList;
        public override void TaskUpdate() => Trace.Add($"{Name}.upd");
        public override void TaskFinalize() => Trace.Add($"{Name}.fin{(InList?.Invoke() == true ? " in list" : "")}");
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the first
    /// entity is created.
    /// </summary>
    private readonly HeadlessHost m_Host = new();
    private readonly TaskSystem2 m_System;
    private readonly List<string> m_Trace = new();

    public TaskSystem2Tests()
    {
        m_System = new Entity("TaskSystem2").AddComponent<TaskSystem2>();
        // Makes categories 0 to 4, so 5 and -1 are the nearest missing numbers.
        m_System.Create(5);
    }

    public void Dispose() => m_Host.Dispose();

    private Comp MakeComp(string name)
    {
        var comp = new Entity(name).AddComponent<Comp>();
        comp.Trace = m_Trace;
        return comp;
    }

    private bool Listed(ITask task) => m_System.GetAllRootNodes().Any(r => r.Tasks.Contains(task));

    /// <summary>
    /// Clears the trace, so each result covers one frame only. The host steps last, which lets
    /// deferred entity destruction finish before the caller looks.
    /// </summary>
    private string Frame()
    {
        m_Trace.Clear();
        m_System.TaskUpdate();
        m_System.TaskLateUpdate();
        m_Host.Step();
        return string.Join(' ', m_Trace);
    }

    [Fact]
    public void NewTasksHaveDefaults()
    {
        var plain = new Plain(m_Trace, "p");
        var comp = MakeComp("c");
        Assert.Equal((E_TASK_STATUS.STANDBY, 0, -1), (plain.TaskStatus, plain.TaskTag, plain.TaskCategory));
        Assert.Equal((E_TASK_STATUS.STANDBY, 0, -1), (comp.TaskStatus, comp.TaskTag, comp.TaskCategory));
    }

    [Fact]
    public void DeletionLeavesTheListBeforeFinalising()
    {
        // Declared before construction because the callback refers to the task itself; it is read
        // only at finalisation, when the variable is set.
        Plain plain = null!;
        plain = new Plain(m_Trace, "P", () => Listed(plain));
        var comp = MakeComp("C");
        comp.InList = () => Listed(comp);
        m_System.Add(2, plain, 0);
        m_System.Add(3, comp, 0);
        Assert.Equal("P.init P.upd C.upd P.late", Frame());

        plain.Kill();
        comp.Kill();
        // No " in list" suffix appears, so both tasks were detached before finalising. The plain
        // task ends as KILLED, while the component ends as DESTROYED with its object gone; both
        // keep their category number.
        Assert.Equal("P.fin C.fin", Frame());
        Assert.Equal((E_TASK_STATUS.KILLED, 2), (plain.TaskStatus, plain.TaskCategory));
        Assert.Equal((E_TASK_STATUS.DESTROYED, 3), (comp.TaskStatus, comp.TaskCategory));
        Assert.False(EngineObject.IsAlive(comp));
        Assert.Equal("", Frame());
    }

    [Fact]
    public void AddToAMissingCategoryLeavesTheTaskWhereItWas()
    {
        var plain = new Plain(m_Trace, "P");
        m_System.Add(2, plain, 0);
        // Both calls return null, and the task must still be in category 2, so the target has to
        // be checked before the task is taken out of its current list.
        Assert.Null(m_System.Add(5, plain, 0));
        Assert.Null(m_System.DelayAdd(-1, plain, 0));
        Assert.Equal(2, plain.TaskCategory);
        Assert.Contains(plain, m_System.GetRootNode(2)!.Tasks);
    }

    [Fact]
    public void AStaleCategoryNumberDoesNotCrashRemoval()
    {
        // The number points past the last category although the task is in no list, so Add must
        // cope with it when leaving the supposed old category.
        var plain = new Plain(m_Trace, "P") { TaskCategory = 40 };
        Assert.Same(plain, m_System.Add(1, plain, 0));
        Assert.Contains(plain, m_System.GetRootNode(1)!.Tasks);
    }

    [Fact]
    public void KillAllImmediateDeletesOnlyTheExactTagNow()
    {
        var three = new Plain(m_Trace, "T3");
        var four = new Plain(m_Trace, "T4");
        m_System.Add(0, three, 3);
        m_System.Add(0, four, 4);
        // Moves both tasks on to UPDATE; the trace is then cleared so that only the effect of the
        // kill is recorded. Tag 4 surviving shows that the match is on equality, not on a minimum.
        Frame();
        m_Trace.Clear();
        m_System.KillAllImmediate(3);
        Assert.Equal(["T3.fin"], m_Trace);
        Assert.Equal(E_TASK_STATUS.UPDATE, four.TaskStatus);
        Assert.False(Listed(three));
    }

    [Fact]
    public void AComponentTaskDestroyedFromOutsideLeavesItsList()
    {
        var comp = MakeComp("C");
        var other = MakeComp("D");
        m_System.Add(1, comp, 0);
        m_System.Add(1, other, 0);
        Frame();
        // Bypasses the task system completely, so the component has to detach itself or the next
        // frame would update a dead object.
        EngineObject.DestroyImmediate(comp.Entity);
        Assert.False(Listed(comp));
        Assert.Equal("D.upd", Frame());
    }

    [Fact]
    public void PooledTasksAreDetachedAndKeepTheirCategoryNumber()
    {
        var plain = new Plain(m_Trace, "P");
        m_System.Add(4, plain, 0);
        Frame();
        // The request is carried out by the next Frame, which detaches the task and moves it to
        // POOLED_TEMPORARY without finalising it.
        plain.TaskStatus = E_TASK_STATUS.REMOVED_TEMPORARY;
        Frame();
        Assert.Equal((E_TASK_STATUS.POOLED_TEMPORARY, 4), (plain.TaskStatus, plain.TaskCategory));
        Assert.False(Listed(plain));

        m_System.Add(0, plain, 0);
        // Adding a pooled task attaches it but does not wake it. It runs again only once its
        // status is set to UPDATE, and then without a second initialise.
        Assert.Equal("", Frame());
        plain.TaskStatus = E_TASK_STATUS.UPDATE;
        Assert.Equal("P.upd P.late", Frame());
    }
}
