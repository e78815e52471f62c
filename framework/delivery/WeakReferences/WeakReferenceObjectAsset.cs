using Engine;

namespace VelmoLibrary;

/// <summary>A weak reference to any engine object.</summary>
[Serializable]
public class WeakReferenceObjectAsset : WeakReferenceObjectAsset<EngineObject>
{
}
