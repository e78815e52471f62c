namespace VelmoLibrary;

/// <summary>Makes a new priority task each time it is asked.</summary>
public interface IPriorityTaskCreator<T>
{
    PriorityTask<T> Create();
}
