namespace Engine.Services;

/// <summary>The store's in-app review: a request for a flow, then its launch. Both complete in a later frame.</summary>
public interface IStoreReview
{
    ReviewFlowRequest RequestReviewFlow();

    AsyncOperation LaunchReviewFlow(ReviewInfo info);
}
