namespace VelmoLibrary;

/// <summary>Makes a new plain task each time it is asked.</summary>
public interface IAsyncTaskCreator
{
    AsyncTask Create();
}
