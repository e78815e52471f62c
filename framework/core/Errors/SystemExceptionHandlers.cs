using Engine;

namespace VelmoLibrary;

/// <summary>The handlers subscribed to a service's framework errors, called in subscription order.</summary>
public class SystemExceptionHandlers : List<Action<VelmoSystemException>>
{
    public Unsubscriber<Action<VelmoSystemException>> Subscribe(Action<VelmoSystemException> handler)
    {
        Add(handler);
        return new Unsubscriber<Action<VelmoSystemException>>(this, handler);
    }

    /// <summary>
    /// Calls every handler with the error; a handler that throws stops the rest and the error reaches the
    /// caller. With nobody subscribed the error is logged, so a fatal condition never vanishes.
    /// </summary>
    public void CallAll(VelmoSystemException error)
    {
        if (Count == 0)
        {
            Log.Error($"Framework error with no handler ({error.ErrorCode}): {error}");
            return;
        }
        foreach (var handler in this) handler(error);
    }
}
