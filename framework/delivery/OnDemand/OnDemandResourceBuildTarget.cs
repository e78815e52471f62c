using System.Text;

namespace VelmoLibrary;

/// <summary>Build side: a table of objects that are built as one kind of on-demand item.</summary>
[Serializable]
public class OnDemandResourceBuildTarget : Table<OnDemandResourceBuildTargetAsset>
{
    public const string EXT = ".ondemand_target";
    public const string EXT_FULL = ".ondemand_target.asset";
    public const bool CREATE_HEADER_WINDOW = true;
    public const bool CREATE_PROPARTY_WINDOW = false;

    public OnDemandResource.EntryType m_Type;

    public bool IsAssetBundle() => m_Type == OnDemandResource.EntryType.AssetBundle;

    /// <summary>The name of every row's object, each followed by ";".</summary>
    public string DumpAssignedAsset()
    {
        var text = new StringBuilder();
        foreach (var row in GetList()) text.Append(row.m_Asset?.Name).Append(';');
        return text.ToString();
    }
}
