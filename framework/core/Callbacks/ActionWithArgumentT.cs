namespace VelmoLibrary;

/// <summary>Calls its callback with the argument bound when it was made.</summary>
public sealed class ActionWithArgument<T> : IInvoker
{
    private readonly Action<T> m_Action;
    private readonly T m_InheritArgument;

    public ActionWithArgument(Action<T> act, T arg)
    {
        m_Action = act;
        m_InheritArgument = arg;
    }

    public void invoke() => m_Action(m_InheritArgument);
}
