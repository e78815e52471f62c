namespace Engine.Services;

/// <summary>A pending request for a review flow; <see cref="Error"/> is 0 when <see cref="Result"/> may be launched.</summary>
public sealed class ReviewFlowRequest : AsyncOperation
{
    public int Error { get; private set; }
    public ReviewInfo? Result { get; private set; }

    public void Complete(int error, ReviewInfo? result)
    {
        if (IsDone) return;
        Error = error;
        Result = error == 0 ? result : null;
        Complete();
    }
}
