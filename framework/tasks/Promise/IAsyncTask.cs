namespace VelmoLibrary;

/// <summary>An asynchronous operation with its outcome and progress.</summary>
public interface IAsyncTask : IAsyncCompleted
{
    bool IsSucess { get; }
    bool IsFailed { get; }
    float Progress { get; }
}
