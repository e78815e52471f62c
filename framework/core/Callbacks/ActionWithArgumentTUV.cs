namespace VelmoLibrary;

/// <summary>Calls its callback with the call's two arguments, then the bound argument.</summary>
public sealed class ActionWithArgument<T, U, V> : IInvoker<U, V>
{
    private readonly Action<U, V, T> m_Action;
    private readonly T m_InheritArgument;

    public ActionWithArgument(Action<U, V, T> act, T arg)
    {
        m_Action = act;
        m_InheritArgument = arg;
    }

    public void invoke(U arg1, V arg2) => m_Action(arg1, arg2, m_InheritArgument);
}
