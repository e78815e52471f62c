/*
 * Each step returns its operation and posts the completion to LaterFrameQueue, or completes it
 * before returning when no world runs. Only error code 0 yields the ReviewInfo that
 * LaunchReviewFlow requires.
 */
namespace Engine.Services;

/// <summary>Logs review requests and answers them a frame later; there is no store to show anything.</summary>
public sealed class LocalStoreReview(ServiceSettings settings) : IStoreReview
{
    public int RequestCount { get; private set; }
    public int LaunchCount { get; private set; }

    public ReviewFlowRequest RequestReviewFlow()
    {
        RequestCount++;
        // Read now, so the answer matches the logged code even if the setting changes before the
        // next frame.
        int error = settings.StoreReviewErrorCode;
        Log.Info($"Store review requested (local stand-in; answers with error code {error}).");
        var request = new ReviewFlowRequest();
        var queue = LaterFrameQueue.OfCurrent("Store review");
        // No later frame will come, so the request ends here with a non-zero error and no result
        // instead of staying pending.
        if (queue == null) request.Complete(-1, null);
        else queue.Post(() => request.Complete(error, error == 0 ? new ReviewInfo() : null));
        return request;
    }

    public AsyncOperation LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        LaunchCount++;
        Log.Info("Store review flow launched (local stand-in; nothing is shown).");
        var launch = new AsyncOperation();
        var queue = LaterFrameQueue.OfCurrent("Store review");
        if (queue == null) launch.Complete();
        else queue.Post(launch.Complete);
        return launch;
    }
}
