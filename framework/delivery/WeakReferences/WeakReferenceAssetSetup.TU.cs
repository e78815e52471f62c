namespace VelmoLibrary;

/// <summary>Like <see cref="WeakReferenceAssetSetup{T}"/> with enum labels.</summary>
public abstract class WeakReferenceAssetSetup<T, U> : WeakReferenceAssetSetupBase<T> where T : class where U : struct, Enum
{
    public abstract bool FilterOnDeserialize(U label);

    public abstract List<WeakReferenceAsset<T, U>>? TakeAllReferenceAsset();

    private protected override IEnumerable<WeakReferenceAsset>? ReferenceList() => TakeAllReferenceAsset();

    private protected override bool Passes(WeakReferenceAsset reference) => FilterOnDeserialize(((WeakReferenceAsset<T, U>)reference).LabelEnum);
}
