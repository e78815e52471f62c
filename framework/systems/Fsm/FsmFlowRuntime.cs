using Engine;

namespace VelmoLibrary;

/// <summary>
/// A controller's working copy of one flow: its own tag and parameter values. States and transitions are read
/// from the shared asset, so several controllers may run one flow with separate values.
/// </summary>
public class FsmFlowRuntime
{
    public FsmFlowRuntime(FsmFlow fsmFlow)
    {
        FsmFlow = fsmFlow;
        if (!EngineObject.IsAlive(fsmFlow)) return;
        Tag = fsmFlow.m_Tag;
        Parameters = new List<FsmFlow.Parameter>(fsmFlow.m_Parameters.Count);
        foreach (var parameter in fsmFlow.m_Parameters) Parameters.Add(parameter.Copy());
    }

    public string? Tag { get; set; }

    public List<FsmFlow.Parameter>? Parameters { get; }

    public FsmFlow FsmFlow { get; }
}
