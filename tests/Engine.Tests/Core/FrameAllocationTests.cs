/*
 * Guards two per-frame costs: the managed memory that idle frames allocate, and the CPU time that
 * FrameTimings reports for a phase. The first test runs many behaviours and a waiting routine and
 * reads the thread's allocation counter around 60 frames. The second burns a known amount of CPU
 * inside one phase and compares it with the phase's wall time.
 */
using System.Collections;

namespace Engine.Tests;

public class FrameAllocationTests
{
    private sealed class Busy : Behaviour
    {
        public int Calls;

        protected internal override void OnUpdate() => Calls++;
        protected internal override void OnLateUpdate() => Calls++;
        protected internal override void OnFixedUpdate() => Calls++;
    }

    private sealed class Waiter : Behaviour
    {
        protected internal override void OnStart() => StartRoutine(Wait());

        private static IEnumerator Wait()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void IdleFramesOfManyBehavioursAllocateNothing()
    {
        using var host = new HeadlessHost();
        var busy = new List<Busy>();
        for (int i = 0; i < 100; i++) busy.Add(new Entity($"Busy{i}").AddComponent<Busy>());
        new Entity("Waiter").AddComponent<Waiter>();
        // Frames run before measuring absorb one-time work such as the start hooks and the
        // routine's creation.
        host.Run(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The limit is about 17 bytes a frame, so even one 24-byte object per frame (1440 bytes)
        // would fail.
        Assert.True(allocated < 1024, $"60 frames allocated {allocated} bytes");
        // Update and late update alone give 180 calls over the 90 frames, which shows the
        // behaviours really ran.
        Assert.All(busy, b => Assert.True(b.Calls > 100));
    }
    [Fact]
    public void A_phase_s_CPU_time_is_the_thread_s_own_work_within_its_wall_time()
    {
        var timings = new FrameTimings();
        timings.BeginFrame();
        using (timings.Begin(FramePhaseKind.Updates))
        {
            // work until the thread's clock has moved on by 2 ms (bounded)
            long start = ThreadCpuClock.Now();
            double sink = 0;
            // Frequency / 500 is 2 ms in Stopwatch ticks; the iteration bound ends the loop even
            // if the thread's clock stands still.
            for (int i = 0; i < 200_000_000 && ThreadCpuClock.Now() - start < System.Diagnostics.Stopwatch.Frequency / 500; i++) sink += Math.Sqrt(i);
            Assert.True(sink >= 0);
        }
        timings.EndFrame();

        double wall = timings.Milliseconds(FramePhaseKind.Updates), cpu = timings.CpuMilliseconds(FramePhaseKind.Updates);
        Assert.Equal(0.0, timings.CpuMilliseconds(FramePhaseKind.Render));
        if (!ThreadCpuClock.IsAvailable)
        {
            Assert.Equal(0.0, cpu);
            return;
        }
        Assert.True(OperatingSystem.IsLinux() == ThreadCpuClock.IsAvailable);
        // The lower bound allows 0.1 ms less than the 2 ms worked, the upper one 0.5 ms of
        // difference between the two clocks.
        Assert.InRange(cpu, 1.9, wall + 0.5);
    }
}
