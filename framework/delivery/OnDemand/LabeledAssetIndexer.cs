namespace VelmoLibrary;

/// <summary>The labels of every item, for label filters.</summary>
public class LabeledAssetIndexer
{
    private readonly Dictionary<string, HashSet<string>> m_AssetBundleLabel = new();

    public LabeledAssetIndexer(List<LabeledAsset> labeledAssets)
    {
        ArgumentNullException.ThrowIfNull(labeledAssets);
        foreach (var labeled in labeledAssets)
        {
            foreach (var name in labeled.m_OnDemandResourceNames)
            {
                if (!m_AssetBundleLabel.TryGetValue(name, out var set))
                {
                    set = new HashSet<string>(StringComparer.Ordinal);
                    m_AssetBundleLabel.Add(name, set);
                }
                set.Add(labeled.m_Label);
            }
        }
    }

    public bool HasAnyLabel(string itemName, List<string> labels)
    {
        if (!m_AssetBundleLabel.TryGetValue(itemName, out var set)) return false;
        foreach (var label in labels)
            if (set.Contains(label)) return true;
        return false;
    }
}
