using Engine;

namespace VelmoLibrary;

/// <summary>Scene-object templates chosen by label and loaded on request.</summary>
public class WeakReferenceGameObjectManualLoadSetup : WeakReferenceManualLoadSetup<Entity>
{
    public List<WeakReferenceAssetGameObject> m_Assets = new();

    public override List<WeakReferenceAsset<Entity>>? TakeAllReferenceAsset() => new(m_Assets);

    public override void OnInitAsset()
    {
    }
}
