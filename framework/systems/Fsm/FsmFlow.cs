using Engine;

namespace VelmoLibrary;

/// <summary>
/// A designer-authored state machine: a table of states with their guarded transitions, the flow's own
/// parameters and the packs of global parameters it uses. Shared and read-only at run time; each controller
/// works on its own <see cref="FsmFlowRuntime"/> copy of the parameters.
/// </summary>
public partial class FsmFlow : Asset
{
    public const int INVALID_INDEX = -1;
    public const string INVALID_TEXT = "";

    public string m_Tag = "";

    /// <summary>The states as edited; the runtime reads <see cref="m_StateAssets"/>.</summary>
    public List<State> m_States = new();

    /// <summary>The run-time state table: state id = index, state 0 is where a controller starts.</summary>
    public List<FsmStateAsset> m_StateAssets = new();

    // Created empty so a flow built in code can go straight to a controller.
    public List<FsmParameterPack> m_GlobalParameterPacks = new();

    /// <summary>The flow's own parameters: parameter id = index.</summary>
    public List<Parameter> m_Parameters = new();

    public List<FsmStateAsset> StateAssets => m_StateAssets;

    public List<FsmParameterPack> GlobalParameterPacks
    {
        get => m_GlobalParameterPacks;
        set => m_GlobalParameterPacks = value;
    }

    public void SetTag(string tag) => m_Tag = tag;

    public string GetTag() => m_Tag;

    internal bool TryGetStateAsset(int index, out FsmStateAsset? stateAsset)
    {
        if (m_StateAssets != null && index >= 0 && index < m_StateAssets.Count)
        {
            stateAsset = m_StateAssets[index];
            return true;
        }
        stateAsset = null;
        return false;
    }
}
