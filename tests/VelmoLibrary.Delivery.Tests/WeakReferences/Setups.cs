/*
 * Supplies small concrete setups over RawAsset for the weak-reference tests, one keyed by string
 * label and two by the Skin enum. Each returns its public References list from
 * TakeAllReferenceAsset, so a test fills the fields before the setup is used.
 */
using Engine;
using Engine.Bundles;

namespace VelmoLibrary.Delivery.Tests.WeakReferences;

public enum Skin
{
    Red = 1,
    Blue = 2,
    Broken = -1,
}

[Serializable]
public sealed class SkinReference : WeakReferenceAsset<RawAsset, Skin>
{
    public override bool IsFixedEnumMode() => false;
}

/// <summary>References given in code; the filter passes the listed labels.</summary>
public sealed class LabelSetup : WeakReferenceAssetSetup<RawAsset>
{
    /// <summary>
    /// Nullable so that a test can also hand back no list at all.
    /// </summary>
    public List<WeakReferenceAsset<RawAsset>>? References = new();
    /// <summary>
    /// An empty set rejects every label, so a test must add the ones it wants through.
    /// </summary>
    public HashSet<string> Passing = new();
    public string? Default;
    /// <summary>
    /// Counts OnInitAsset calls, which lets a test tell one call from a repeated one.
    /// </summary>
    public int Inits;

    public override bool FilterOnDeserialize(string label) => Passing.Contains(label);

    public override List<WeakReferenceAsset<RawAsset>>? TakeAllReferenceAsset() => References;

    public override void OnInitAsset() => Inits++;

    public override string? GetDefaultGuid() => Default;

    public static WeakReferenceAsset<RawAsset> Ref(string guid, string label) => new() { m_AssetGUID = guid, m_StringLabel = label };
}

public sealed class SkinSetup : WeakReferenceAssetSetup<RawAsset, Skin>
{
    public List<WeakReferenceAsset<RawAsset, Skin>> References = new();
    /// <summary>
    /// Left unset this is 0, which no Skin member uses, so Red, Blue and Broken are all filtered
    /// out.
    /// </summary>
    public Skin Wanted;

    public override bool FilterOnDeserialize(Skin label) => label == Wanted;

    public override List<WeakReferenceAsset<RawAsset, Skin>>? TakeAllReferenceAsset() => References;

    public override void OnInitAsset()
    {
    }
}

public sealed class SkinManualSetup : WeakReferenceManualAssetSetup<RawAsset, Skin>
{
    public List<WeakReferenceAsset<RawAsset, Skin>> References = new();

    public override List<WeakReferenceAsset<RawAsset, Skin>>? TakeAllReferenceAsset() => References;

    public override void OnInitAsset()
    {
    }
}
