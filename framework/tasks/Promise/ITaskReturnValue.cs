namespace VelmoLibrary;

/// <summary>A result that can keep the continuations of the task that produced it from running.</summary>
public interface ITaskReturnValue
{
    bool ToEnd { get; }
}
