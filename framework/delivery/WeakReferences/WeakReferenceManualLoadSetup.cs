namespace VelmoLibrary;

/// <summary>A data asset of labelled references loaded on request.</summary>
public abstract class WeakReferenceManualLoadSetup<T> : WeakReferenceManualLoadSetupBase where T : class
{
    public abstract List<WeakReferenceAsset<T>>? TakeAllReferenceAsset();

    private protected override IEnumerable<WeakReferenceAsset>? ReferenceList() => TakeAllReferenceAsset();

    public PriorityTask<OnDemandAssetHolder>? Load(string label) => Load(r => r.Label == label);
}
