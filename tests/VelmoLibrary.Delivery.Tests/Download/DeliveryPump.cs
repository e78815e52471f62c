using Engine;
using Microsoft.Extensions.Time.Testing;

namespace VelmoLibrary.Delivery.Tests;

/// <summary>
/// A headless scene with the task pump, a fresh default group, fresh download limits, a scratch folder for
/// partial and saved files, and a clock that moves one frame's time per frame (or as far as a test moves it),
/// so time-outs and back-offs cost frames, not seconds.
/// </summary>
internal sealed class DeliveryPump : IDisposable
{
    public DeliveryPump()
    {
        MainthreadCaller.Drain();
        PriorityTaskManager.GetInstance()?.Dispose();
        PriorityTaskManager.CreateInstance();
        ResumableDownloader.ResetGlobalState();
        Folder = Path.Combine(Path.GetTempPath(), "delivery-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        ResumableDownloader.TmpPath = Path.Combine(Folder, "tmp");
        Host = new HeadlessHost();
        var entity = new Entity("Managers");
        entity.AddComponent<MainthreadCaller>();
        entity.AddComponent<AsyncTaskManager>();
    }

    public HeadlessHost Host { get; }

    public string Folder { get; }

    public PriorityTaskGroup Group => PriorityTaskManager.GetInstance()!.DefaultTaskGroup;

    /// <summary>The time source to hand to the downloaders and systems under test.</summary>
    public FakeTimeProvider Clock { get; } = new();

    /// <summary>
    /// How far the clock moves on a frame where no download holds a slot; one frame's time unless a test waits
    /// out long delays. Downloads in flight always see one frame's time a frame, so their time-outs stay far off.
    /// </summary>
    public TimeSpan IdleClockStep { get; set; } = TimeSpan.FromSeconds(FRAME);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    private void Frame()
    {
        Clock.Advance(ResumableDownloader.GlobalCurrentDownloadNum == 0 ? IdleClockStep : TimeSpan.FromSeconds(FRAME));
        Host.Step(FRAME);
    }

    private const float FRAME = 1f / 60f;

    /// <summary>
    /// Steps frames until the condition holds. Pool and socket work needs real time, so frames are spaced by
    /// a short yield; the bound is generous wall-clock time, never a timing assertion.
    /// </summary>
    public void StepUntil(Func<bool> condition, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition was not reached in time");
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Files the task, pumps until it is done and returns its result (failing the test if it failed).</summary>
    public T Run<T>(PriorityTask<T> task, int priority = 0)
    {
        if (task is ResumableDownloader downloader) downloader.SetTimeProvider(Clock);
        T result = default!;
        Exception? error = null;
        task.then(r => result = r).failed(e => error = e);
        Group.AddTask(task, priority);
        StepUntil(() => task.IsDone);
        Assert.Null(error);
        return result;
    }

    public void Dispose()
    {
        Host.Dispose();
        ResumableDownloader.TmpPath = null!;
        ResumableDownloader.ResetGlobalState();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
