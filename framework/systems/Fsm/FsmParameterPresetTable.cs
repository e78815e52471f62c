namespace VelmoLibrary;

/// <summary>Parameter presets for the authoring tool; nothing reads them at run time.</summary>
[Serializable]
public class FsmParameterPresetTable : Table<FsmParameterPresetTableData>
{
    public const string m_Ext = ".fsmpreset";
    public const bool m_CreateHeaderWindow = true;
    public const bool m_CreatePropertyWindow = true;
}
