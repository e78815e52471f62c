namespace VelmoLibrary;

/// <summary>One label and the names of the items that carry it.</summary>
[Serializable]
public class LabeledAsset
{
    public string m_Label = "";
    public List<string> m_OnDemandResourceNames = new();
}
