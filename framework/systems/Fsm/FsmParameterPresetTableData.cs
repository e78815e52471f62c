namespace VelmoLibrary;

/// <summary>A parameter preset offered by the authoring tool.</summary>
[Serializable]
public class FsmParameterPresetTableData : TableData
{
    public FsmFlow.E_PARAMETER_TYPE m_Type;
    public string m_ParameterName = "";
}
