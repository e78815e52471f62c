namespace VelmoLibrary;

/// <summary>
/// Invokes callback lists in index order. The count is read once, so entries appended by a callback wait
/// for the next walk; nothing is caught, an error ends the walk and reaches the caller.
/// </summary>
public static class InvoerUtil
{
    public static void Invoke(IList<IInvoker> cbs)
    {
        int count = cbs.Count;
        for (int i = 0; i < count; i++) cbs[i].invoke();
    }

    public static void Invoke<T>(IList<IInvoker<T>> cbs, T arg)
    {
        int count = cbs.Count;
        for (int i = 0; i < count; i++) cbs[i].invoke(arg);
    }

    public static void Invoke<T, U>(IList<IInvoker<T, U>> cbs, T arg1, U arg2)
    {
        int count = cbs.Count;
        for (int i = 0; i < count; i++) cbs[i].invoke(arg1, arg2);
    }
}
