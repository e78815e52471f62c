namespace VelmoLibrary;

/// <summary>
/// Delivers one event of a promise to all its callbacks: each part of a combined callback and each invoker
/// is called once, in order, even when an earlier one throws. The first error is kept for the caller to
/// act on; the walk over the parts allocates nothing.
/// </summary>
internal static class GuardedInvoke
{
    public static void Call(Action? callbacks, ref Exception? error)
    {
        if (callbacks is null) return;
        foreach (var part in Delegate.EnumerateInvocationList(callbacks))
        {
            try { part(); }
            catch (Exception e) { error ??= e; }
        }
    }

    public static void Call<T>(Action<T>? callbacks, T arg, ref Exception? error)
    {
        if (callbacks is null) return;
        foreach (var part in Delegate.EnumerateInvocationList(callbacks))
        {
            try { part(arg); }
            catch (Exception e) { error ??= e; }
        }
    }

    public static void Call<T, U>(Action<T, U>? callbacks, T arg1, U arg2, ref Exception? error)
    {
        if (callbacks is null) return;
        foreach (var part in Delegate.EnumerateInvocationList(callbacks))
        {
            try { part(arg1, arg2); }
            catch (Exception e) { error ??= e; }
        }
    }

    // The count is read once, as InvoerUtil does: invokers appended by a callback wait for the next event.
    public static void Call(List<IInvoker> invokers, ref Exception? error)
    {
        int count = invokers.Count;
        for (int i = 0; i < count; i++)
        {
            try { invokers[i].invoke(); }
            catch (Exception e) { error ??= e; }
        }
    }

    public static void Call<T>(List<IInvoker<T>> invokers, T arg, ref Exception? error)
    {
        int count = invokers.Count;
        for (int i = 0; i < count; i++)
        {
            try { invokers[i].invoke(arg); }
            catch (Exception e) { error ??= e; }
        }
    }

    public static void Call<T, U>(List<IInvoker<T, U>> invokers, T arg1, U arg2, ref Exception? error)
    {
        int count = invokers.Count;
        for (int i = 0; i < count; i++)
        {
            try { invokers[i].invoke(arg1, arg2); }
            catch (Exception e) { error ??= e; }
        }
    }
}
