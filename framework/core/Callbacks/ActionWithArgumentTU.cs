namespace VelmoLibrary;

/// <summary>Calls its callback with the call's argument, then the bound argument.</summary>
public sealed class ActionWithArgument<T, U> : IInvoker<U>
{
    private readonly Action<U, T> m_Action;
    private readonly T m_InheritArgument;

    public ActionWithArgument(Action<U, T> act, T arg)
    {
        m_Action = act;
        m_InheritArgument = arg;
    }

    public void invoke(U arg) => m_Action(arg, m_InheritArgument);
}
