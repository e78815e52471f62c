namespace VelmoLibrary;

/// <summary>A data asset resolved, once read back, to the last of its references whose label passes the filter.</summary>
public abstract class WeakReferenceAssetSetup<T> : WeakReferenceAssetSetupBase<T> where T : class
{
    public abstract bool FilterOnDeserialize(string label);

    public abstract List<WeakReferenceAsset<T>>? TakeAllReferenceAsset();

    private protected override IEnumerable<WeakReferenceAsset>? ReferenceList() => TakeAllReferenceAsset();

    private protected override bool Passes(WeakReferenceAsset reference) => FilterOnDeserialize(reference.Label);
}
