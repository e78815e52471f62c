using Engine;
using VelmoLibrary;

namespace VelmoLibrary.Delivery.Tests;

/// <summary>A headless scene holding the task pump, with a fresh default group.</summary>
internal sealed class Pump : IDisposable
{
    public Pump()
    {
        MainthreadCaller.Drain();
        PriorityTaskManager.GetInstance()?.Dispose();
        PriorityTaskManager.CreateInstance();
        Host = new HeadlessHost();
        var entity = new Entity("Managers");
        entity.AddComponent<MainthreadCaller>();
        entity.AddComponent<AsyncTaskManager>();
    }

    public HeadlessHost Host { get; }

    /// <summary>Steps frames until the condition holds; pool work needs real time, so the bound is wall-clock.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Host.Step(1f / 60f);
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose() => Host.Dispose();
}
