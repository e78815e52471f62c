namespace Engine.Services;

/// <summary>
/// Runs work on the main thread at the start of a later frame than the one it was posted in, the way
/// platform services answer. One per world; work left when the world shuts down is dropped.
/// </summary>
public sealed class LaterFrameQueue : IWorldModule
{
    private readonly List<(int Frame, Action Work)> m_Items = new();
    private readonly World m_World;

    private LaterFrameQueue(World world) => m_World = world;

    public int Pending
    {
        get { lock (m_Items) return m_Items.Count; }
    }

    public static LaterFrameQueue Of(World world) => world.GetModule<LaterFrameQueue>() ?? world.AddModule(new LaterFrameQueue(world));

    /// <summary>The queue of the current world, or null (logged) when no world runs.</summary>
    public static LaterFrameQueue? OfCurrent(string user)
    {
        var world = World.Current;
        if (world != null && !world.IsShutDown) return Of(world);
        Log.Error($"{user}: no world is running; the answer is dropped.");
        return null;
    }

    /// <summary>
    /// A stand-in's asynchronous answer: <paramref name="work"/> runs on the main thread at the start of the next
    /// frame and completes the task there, so the answer lands in the same frame on every run of a replay
    /// (a worker thread would finish in whichever frame it happened to). Without a running world it runs at once.
    /// </summary>
    public static Task<T> AnswerNextFrame<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var answer = new TaskCompletionSource<T>();
        var world = World.Current;
        if (world == null || world.IsShutDown) Answer(answer, work);
        else Of(world).Post(() => Answer(answer, work));
        return answer.Task;
    }

    private static void Answer<T>(TaskCompletionSource<T> answer, Func<T> work)
    {
        T result;
        try
        {
            result = work();
        }
        catch (Exception ex)
        {
            answer.TrySetException(ex);
            return;
        }
        answer.TrySetResult(result);
    }

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (m_Items) m_Items.Add((m_World.Clock.FrameCount, work));
    }

    void IWorldModule.EarlyUpdate(World world)
    {
        (int Frame, Action Work)[] due;
        lock (m_Items)
        {
            if (m_Items.Count == 0) return;
            int frame = world.Clock.FrameCount;
            due = m_Items.Where(i => i.Frame < frame).ToArray();
            m_Items.RemoveAll(i => i.Frame < frame);
        }
        foreach (var (_, work) in due)
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "A service answer failed");
            }
        }
    }

    void IWorldModule.Shutdown(World world)
    {
        lock (m_Items) m_Items.Clear();
    }
}
