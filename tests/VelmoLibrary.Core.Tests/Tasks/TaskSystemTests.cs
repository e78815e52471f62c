/*
 * Checks the order in which a TaskSystem runs its tasks' hooks and how it adds, kills, pools and
 * destroys tasks. Recording tasks append "name.hook" to one shared list, which a test compares
 * with the expected order. A typical test queues tasks with Added, installs hook actions that
 * change the system in the middle of a phase, then calls Frame. The host must exist before the
 * first Entity is made, and a task needs its trace list before a phase reaches it.
 */
using Engine;
using VelmoLibrary;

namespace VelmoLibrary.Core.Tests.Tasks;

public class TaskSystemTests : IDisposable
{
    /// <summary>Writes each hook to the shared trace; a hook action can change the world mid-phase.</summary>
    public sealed class Rec : VelmoLibrary.Task
    {
        /// <summary>
        /// Null until Make assigns it, after AddComponent has returned; a hook that ran earlier
        /// would throw in Hit.
        /// </summary>
        public List<string> Trace = null!;
        public Dictionary<string, Action<Rec>> On = new();

        private void Hit(string hook)
        {
            Trace.Add($"{Name}.{hook}");
            if (On.TryGetValue(hook, out var act)) act(this);
        }

        public override void TaskInitialize() => Hit("init");
        public override void TaskUpdate() => Hit("upd");
        public override void TaskLateUpdate() => Hit("late");

        public override void TaskFinalize()
        {
            // An action that throws here also skips the base call, which the failing-finalise test
            // relies on for B.
            Hit("fin");
            base.TaskFinalize();
        }
    }

    private readonly HeadlessHost m_Host = new();
    private readonly TaskSystem m_System;
    private readonly List<string> m_Trace = new();

    public TaskSystemTests()
    {
        m_System = new Entity("TaskSystem").AddComponent<TaskSystem>();
        // Two categories make 0 and 1 the valid indexes; the test of invalid ones uses -1, 2 and
        // 7.
        m_System.Create(2);
    }

    public void Dispose() => m_Host.Dispose();

    private Rec Make(string name)
    {
        var task = new Entity(name).AddComponent<Rec>();
        task.Trace = m_Trace;
        return task;
    }

    private Rec Added(string name, int category, int tag = 0)
    {
        var task = Make(name);
        Assert.Same(task, m_System.Add(category, task, tag));
        return task;
    }

    /// <summary>Runs both phases and returns what they traced.</summary>
    private string Frame()
    {
        // Hooks traced since the last frame are dropped here, so a test that wants them must read
        // m_Trace before calling Frame.
        m_Trace.Clear();
        m_System.TaskUpdate();
        m_System.TaskLateUpdate();
        m_Host.Step();
        return string.Join(' ', m_Trace);
    }

    [Fact]
    public void CategoriesRunInOrderAndNewTasksInitialiseFirst()
    {
        Added("A", 0);
        Added("B", 0);
        Added("C", 1);
        // Init and upd are paired per task: B initialises after A has updated, not in a separate
        // pass beforehand.
        Assert.Equal("A.init A.upd B.init B.upd C.init C.upd A.late B.late C.late", Frame());
        Assert.Equal("A.upd B.upd C.upd A.late B.late C.late", Frame());
    }

    [Fact]
    public void AddsDuringAndAfterTheUpdatePhase()
    {
        var a = Added("A", 0);
        var d = Make("D");
        var e = Make("E");
        a.On["upd"] = _ =>
        {
            // Emptying the table limits the adds to one frame. Category 1 has not been walked yet,
            // so D still runs in this frame, while the delayed E waits for the next.
            a.On.Clear();
            m_System.Add(1, d, 0);
            m_System.DelayAdd(1, e, 0);
        };
        Assert.Equal("A.init A.upd D.init D.upd A.late D.late", Frame());
        Assert.Equal("A.upd D.upd E.init E.upd A.late D.late E.late", Frame());

        m_Trace.Clear();
        m_System.TaskUpdate();
        // F joins between the phases, so it has had no init and the late phase must pass it over.
        m_System.Add(1, Make("F"), 0);
        m_System.TaskLateUpdate();
        Assert.Equal("A.upd D.upd E.upd A.late D.late E.late", string.Join(' ', m_Trace));
    }

    [Fact]
    public void KilledTasksAreFinalisedAndTheirObjectsDestroyed()
    {
        var a = Added("A", 0);
        var b = Added("B", 0);
        var c = Added("C", 1);
        a.On["upd"] = t => t.Kill();
        // Killed in its own update: no late hook, deleted this frame. Killed by a later task's late hook:
        // collected by the next late phase.
        c.On["late"] = _ => b.Kill();

        // A loses its late hook but is finalised only after the late hooks of both categories. B,
        // killed after its own late hook, is finalised a frame later without another update.
        Assert.Equal("A.init A.upd B.init B.upd C.init C.upd B.late C.late A.fin", Frame());
        Assert.Equal(VelmoLibrary.Task.E_STATUS.DESTROYED, a.GetStatus());
        Assert.False(EngineObject.IsAlive(a));
        Assert.Equal("C.upd C.late B.fin", Frame());
        Assert.Equal([c], m_System.GetAllRootNodes().SelectMany(r => r.m_Tasks));
    }

    [Fact]
    public void AKillInsideInitialiseIsHonoured()
    {
        var a = Added("A", 0);
        a.On["init"] = t => t.Kill();
        Added("B", 0);
        Assert.Equal("A.init B.init B.upd B.late A.fin", Frame());
    }

    [Fact]
    public void ATaskLeavingDuringTheWalkDoesNotMakeTheNextOneSkipItsTurn()
    {
        var a = Added("A", 0);
        Added("B", 0);
        Added("C", 0);
        // The task leaves while its list is being walked, and B must still come straight after it.
        // No A.fin is expected, since leaving is not a kill.
        a.On["upd"] = t => t.RemoveFromTaskSystemImmediate();
        Assert.Equal("A.init A.upd B.init B.upd C.init C.upd B.late C.late", Frame());
    }

    [Fact]
    public void KillByTag()
    {
        Added("T0", 0, tag: 0);
        Added("T1", 0, tag: 1);
        Added("T2", 1, tag: 2);
        var t5 = Added("T5", 1, tag: 5);
        Frame();

        m_System.KillAll(5);
        Assert.Equal(VelmoLibrary.Task.E_STATUS.KILLED, t5.GetStatus());
        Assert.Equal("T0.upd T1.upd T2.upd T0.late T1.late T2.late T5.fin", Frame());

        m_Trace.Clear();
        // Tag 0 reaches the tasks tagged 1 and 2 as well, but only T0 is finalised inside the
        // call; the others follow in the next frame, with no update before it.
        m_System.KillAllImmediate(0);
        Assert.Equal("T0.fin", string.Join(' ', m_Trace));
        Assert.Equal("T1.fin T2.fin", Frame());
    }

    [Fact]
    public void PooledTasksWaitUntilTheirOwnerReleasesThem()
    {
        var a = Added("A", 0);
        Frame();
        a.RemoveFromTaskSystemTemporary();
        Assert.Equal("", Frame());
        Assert.Equal(VelmoLibrary.Task.E_STATUS.POOLED_TEMPORARY, a.GetStatus());
        Assert.True(EngineObject.IsAlive(a));

        // Adding a pooled task back does not wake it: it runs once its status is set to STANDBY,
        // and then initialises again.
        m_System.Add(1, a, 0);
        Assert.Equal("", Frame());
        a.SetStatus(VelmoLibrary.Task.E_STATUS.STANDBY);
        Assert.Equal("A.init A.upd A.late", Frame());
    }

    [Fact]
    public void InvalidCategoriesChangeNothing()
    {
        var a = Added("A", 1);
        Assert.Null(m_System.Add(-1, a, 3));
        Assert.Null(m_System.DelayAdd(2, a, 3));
        Assert.Same(a, m_System.GetRootNode(1)!.m_Tasks.Single());
        Assert.Equal(0, a.GetTag());

        // Unlike the rejected adds, a change to category 7 takes the task out of its old list.
        a.ChangeCategory(7);
        Assert.Empty(m_System.GetRootNode(1)!.m_Tasks);
    }

    [Fact]
    public void ATaskDestroyedFromOutsideFinalisesOnceAndLeavesItsList()
    {
        var a = Added("A", 0);
        Added("B", 0);
        Frame();
        m_Trace.Clear();
        EngineObject.DestroyImmediate(a.Entity);
        Assert.Equal(["A.fin"], m_Trace);
        Assert.Equal("B.upd B.late", Frame());
        Assert.Single(m_System.GetRootNode(0)!.m_Tasks);
    }

    [Fact]
    public void AFailingFinaliseStillDestroysEveryFinalisedTask()
    {
        var a = Added("A", 0);
        var b = Added("B", 0);
        var c = Added("C", 0);
        b.On["fin"] = _ => throw new InvalidOperationException("finalise failed");
        m_System.KillAll(0);

        // B's exception ends the pass after A and B, so C stays listed until the next frame
        // finalises it. A and B must be destroyed all the same.
        Assert.Throws<InvalidOperationException>(m_System.TaskLateUpdate);
        m_Host.Step();
        Assert.False(EngineObject.IsAlive(a));
        Assert.False(EngineObject.IsAlive(b));
        Assert.True(EngineObject.IsAlive(c));
        Assert.Equal([c], m_System.GetRootNode(0)!.m_Tasks);

        Assert.Equal("C.fin", Frame());
        Assert.False(EngineObject.IsAlive(c));
    }

    [Fact]
    public void FinalizeTaskSystemDeletesEverythingButPooledTasks()
    {
        Added("A", 0);
        var pooled = Added("P", 1);
        Added("C", 1);
        Frame();
        pooled.RemoveFromTaskSystemTemporary();
        Frame();

        m_Trace.Clear();
        // P has left the lists by pooling, so it is not finalised and keeps its status.
        m_System.FinalizeTaskSystem();
        Assert.Equal("A.fin C.fin", string.Join(' ', m_Trace));
        Assert.All(m_System.GetAllRootNodes(), r => Assert.Empty(r.m_Tasks));
        Assert.Equal(VelmoLibrary.Task.E_STATUS.POOLED_TEMPORARY, pooled.GetStatus());
    }

    public sealed class Fx : TaskSingleton<Fx>
    {
    }

    [Fact]
    public void AStrayTaskSingletonKeepsTheRegistration()
    {
        var first = new Entity("fx1").AddComponent<Fx>();
        var second = new Entity("fx2").AddComponent<Fx>();
        Assert.Same(first, Fx.GetInstance());
        // Finalising an instance that is not the registered one must leave the registration alone;
        // finalising the first clears it.
        second.TaskFinalize();
        Assert.Same(first, Fx.GetInstance());
        first.TaskFinalize();
        Assert.Null(Fx.GetInstance());
    }

    [Fact]
    public void ViewerListsCategoriesByEnumName()
    {
        Added("A", 1);
        var viewer = new TaskViewer();
        viewer.SetEnumTypeName("No.Such.Enum");
        // An unknown type name gives null, and the viewer then lists nothing although category 1
        // holds a task.
        Assert.Null(viewer.EnumType);
        viewer.UpdateTaskViewInfoList();
        Assert.Empty(viewer.TaskViewInfoList);
        Assert.Empty(viewer.GetTasks(1));
    }
}
