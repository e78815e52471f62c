namespace VelmoLibrary;

/// <summary>Several asynchronous tasks seen as one.</summary>
public sealed class AsyncTaskWaitList : IAsyncTask
{
    internal readonly List<IAsyncTask> m_List;

    public AsyncTaskWaitList() => m_List = new List<IAsyncTask>();

    public AsyncTaskWaitList(int size) => m_List = new List<IAsyncTask>(size);

    public void Add(IAsyncTask task) => m_List.Add(task);

    /// <summary>Removes every task that is done, keeping the order of the others.</summary>
    public void Shrink() => m_List.RemoveAll(task => task.IsDone);

    public bool IsDone
    {
        get
        {
            bool done = true;
            // Every task is read, even after one that is not done.
            foreach (var task in m_List) done &= task.IsDone;
            return done;
        }
    }

    public bool IsSucess => m_List.TrueForAll(task => task.IsSucess);

    public bool IsFailed => m_List.Exists(task => task.IsFailed);

    public float Progress => m_List.Count == 0 ? 0f : m_List.Sum(task => task.Progress) / m_List.Count;
}
