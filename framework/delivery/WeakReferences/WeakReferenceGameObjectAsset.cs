using Engine;

namespace VelmoLibrary;

/// <summary>A weak reference to a scene-object template, held as an engine object.</summary>
[Serializable]
public class WeakReferenceGameObjectAsset : WeakReferenceObjectAsset<EngineObject>
{
}
