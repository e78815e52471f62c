using Engine;

namespace VelmoLibrary.Delivery.Tests.WeakReferences;

/// <summary>A data asset that names its portrait weakly.</summary>
public sealed class HeroCard : Asset
{
    public WeakReferenceObjectAsset m_Portrait = new();
}
