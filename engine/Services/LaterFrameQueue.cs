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
