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
        host.Run(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 1024, $"60 frames allocated {allocated} bytes");
        Assert.All(busy, b => Assert.True(b.Calls > 100));
    }
}
