using Engine.Rendering;

namespace VelmoLibrary;

/// <summary>A weak reference to a 2D texture.</summary>
[Serializable]
public class WeakReferenceAssetTexture2D : WeakReferenceAsset<Texture2D>
{
}
