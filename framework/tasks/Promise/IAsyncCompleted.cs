namespace VelmoLibrary;

/// <summary>Something that finishes once.</summary>
public interface IAsyncCompleted
{
    bool IsDone { get; }
}
