using Engine.Services;

namespace Engine.Bundles;

/// <summary>
/// Work done on the main thread at the start of the next frame; asking for the result earlier does the work at once.
/// Without a running world the work is done when the operation starts.
/// </summary>
public abstract class DeferredOperation<T> : AsyncOperation where T : class
{
    private Func<T?>? m_Work;
    private T? m_Result;

    protected void Begin(Func<T?> work)
    {
        m_Work = work;
        var world = World.Current;
        if (world == null || world.IsShutDown) Finish();
        else LaterFrameQueue.Of(world).Post(Finish);
    }

    protected T? Result
    {
        get
        {
            Finish();
            return m_Result;
        }
    }

    private void Finish()
    {
        var work = m_Work;
        if (work == null) return;
        m_Work = null;
        try
        {
            m_Result = work();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{GetType().Name} failed");
        }
        Complete();
    }
}
