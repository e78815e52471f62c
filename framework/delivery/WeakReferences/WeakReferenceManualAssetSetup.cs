namespace VelmoLibrary;

/// <summary>A data asset of enum-labelled references loaded on request.</summary>
public abstract class WeakReferenceManualAssetSetup<T, U> : WeakReferenceManualLoadSetupBase where T : class where U : struct, Enum
{
    public abstract List<WeakReferenceAsset<T, U>>? TakeAllReferenceAsset();

    private protected override IEnumerable<WeakReferenceAsset>? ReferenceList() => TakeAllReferenceAsset();

    public PriorityTask<OnDemandAssetHolder>? Load(U label) => Load(r => EqualityComparer<U>.Default.Equals(((WeakReferenceAsset<T, U>)r).LabelEnum, label));
}
