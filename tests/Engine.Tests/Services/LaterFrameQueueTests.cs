/*
 * Checks that LaterFrameQueue holds posted work until the next host step, runs it in order and
 * logs a failing item as an error.
 */
using Engine.Services;

namespace Engine.Tests.Services;

public class LaterFrameQueueTests
{
    [Fact]
    public void Work_runs_in_the_next_frame_in_posting_order_and_a_failure_does_not_stop_the_rest()
    {
        using var host = new HeadlessHost();
        var queue = LaterFrameQueue.Of(host.World);
        var seen = new List<string>();
        using var log = Log.Capture();
        host.Step();

        queue.Post(() => seen.Add("a"));
        queue.Post(() => throw new InvalidOperationException("boom"));
        queue.Post(() =>
        {
            seen.Add("b");
            // Posted while the queue is being run, so it must wait one more step; running it at
            // once could keep a frame from ending.
            queue.Post(() => seen.Add("posted while running"));
        });
        Assert.Empty(seen);

        host.Step();
        Assert.Equal(["a", "b"], seen);
        Assert.True(log.Contains("boom", LogLevel.Error));

        host.Step();
        Assert.Equal(["a", "b", "posted while running"], seen);
        Assert.Equal(0, queue.Pending);
    }
}
