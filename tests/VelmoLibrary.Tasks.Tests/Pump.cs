using Engine;
using VelmoLibrary;

namespace VelmoLibrary.Tasks.Tests;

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
        Caller = entity.AddComponent<MainthreadCaller>();
        Manager = entity.AddComponent<AsyncTaskManager>();
    }

    public HeadlessHost Host { get; }
    public MainthreadCaller Caller { get; }
    public AsyncTaskManager Manager { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(1f / 60f);
    }

    /// <summary>
    /// Steps frames until the condition holds. Pool work needs real time, so frames are spaced by a short
    /// yield; the bound is generous wall-clock time, never a timing assertion.
    /// </summary>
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
