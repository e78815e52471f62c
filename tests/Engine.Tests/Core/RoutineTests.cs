/*
 * Checks how a behaviour's routines are advanced: when they resume, what they can yield, and what
 * ends them. StartRoutine runs a routine to its first wait, and later host steps carry it on. The
 * tests read progress from a shared log or counter and the end from IsDone.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// Yields three kinds of wait in turn: one frame, a nested routine and a time span. The letters
    /// show how far it has come.
    /// </summary>
    private static IEnumerator Steps(List<string> log)
    {
        log.Add("a");
        yield return null;
        log.Add("b");
        yield return Inner(log);
        log.Add("d");
        yield return new WaitSeconds(0.5f);
        log.Add("e");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("c");
        yield break;
    }

    [Fact]
    public void Routines_wait_frames_nest_and_wait_scaled_seconds()
    {
        using var host = new HeadlessHost();
        var behaviour = new Entity("a").AddComponent<Host>();
        var log = new List<string>();
        var routine = behaviour.StartRoutine(Steps(log));
        Assert.Equal(new[] { "a" }, log); // runs to its first wait at once
        host.Step(0.1f);
        Assert.Equal(new[] { "a", "b", "c", "d" }, log); // a finished nested routine resumes its parent at once
        host.World.Clock.TimeScale = 0.5f;
        // At half speed nine steps of 0.1 s give 0.45 s, short of the 0.5 s wait; the 0.2 s step
        // after them adds 0.1 s and passes it.
        for (int i = 0; i < 9; i++) host.Step(0.1f); // 0.45 scaled seconds
        Assert.Equal(4, log.Count);
        host.Step(0.2f);
        Assert.Equal("e", log[^1]);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Routines_stop_when_their_entity_is_deactivated_or_destroyed()
    {
        using var host = new HeadlessHost();
        var behaviour = new Entity("a").AddComponent<Host>();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var first = behaviour.StartRoutine(Forever());
        host.Step();
        behaviour.Entity.SetActive(false);
        host.Step();
        Assert.True(first.IsDone);
        // Activating the entity again does not revive the first routine, so a second one is
        // started to test destruction.
        behaviour.Entity.SetActive(true);
        var second = behaviour.StartRoutine(Forever());
        EngineObject.DestroyImmediate(behaviour.Entity);
        // Read after the destroy, so any later tick would come from a routine that outlived its
        // entity.
        int before = ticks;
        host.Step();
        Assert.True(second.IsDone);
        Assert.Equal(before, ticks);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ended()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var behaviour = new Entity("a").AddComponent<Host>();
        // The yield comes first so that the exception is thrown during a frame and not inside
        // StartRoutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("broken routine"); }
        var routine = behaviour.StartRoutine(Bad());
        host.Step();
        Assert.True(routine.IsDone);
        Assert.Contains("broken routine", Assert.Single(log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void Yielding_an_async_operation_resumes_after_it_completes()
    {
        using var host = new HeadlessHost();
        var behaviour = new Entity("a").AddComponent<Host>();
        var operation = new AsyncOperation();
        bool resumed = false;
        IEnumerator Wait() { yield return operation; resumed = true; }
        behaviour.StartRoutine(Wait());
        host.Step();
        // Two frames pass with the operation still open, to tell waiting for it apart from waiting
        // a single frame.
        host.Step();
        Assert.False(resumed);
        operation.Complete();
        host.Step();
        Assert.True(resumed);
    }
}
