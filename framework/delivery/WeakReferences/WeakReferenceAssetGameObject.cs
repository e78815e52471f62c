using Engine;

namespace VelmoLibrary;

/// <summary>A weak reference to a scene-object template.</summary>
[Serializable]
public class WeakReferenceAssetGameObject : WeakReferenceAsset<Entity>
{
}
