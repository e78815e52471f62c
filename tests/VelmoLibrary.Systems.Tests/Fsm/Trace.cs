namespace VelmoLibrary.Systems.Tests.Fsm;

/// <summary>Records "enter S", "update S" and "leave S" lines from a controller's listeners.</summary>
internal sealed class Trace
{
    public List<string> Lines { get; } = new();

    public Trace(FsmController fsm, bool updates = true)
    {
        fsm.AddListenerOnEnterState(f => Lines.Add("enter " + f.GetCurrentStateInfo().m_Name));
        if (updates) fsm.AddListenerOnUpdateState(f => Lines.Add("update " + f.GetCurrentStateInfo().m_Name));
        fsm.AddListenerOnLeaveState(f => Lines.Add("leave " + f.GetCurrentStateInfo().m_Name));
    }

    /// <summary>The lines recorded since the last call.</summary>
    public string[] Take()
    {
        var lines = Lines.ToArray();
        Lines.Clear();
        return lines;
    }
}
