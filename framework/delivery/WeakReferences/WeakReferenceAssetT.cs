namespace VelmoLibrary;

/// <summary>A weak reference to an asset of type T.</summary>
[Serializable]
public class WeakReferenceAsset<T> : WeakReferenceAsset where T : class
{
}
