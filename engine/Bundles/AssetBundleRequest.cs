namespace Engine.Bundles;

/// <summary>One asset loading from a bundle over frames; <see cref="Asset"/> is null when it could not be loaded.</summary>
public sealed class AssetBundleRequest : DeferredOperation<EngineObject>
{
    private AssetBundleRequest() { }

    /// <summary>The loaded asset; read before the request is done, it finishes the load now.</summary>
    public EngineObject? Asset => Result;

    internal static AssetBundleRequest Start(Func<EngineObject?> load)
    {
        var request = new AssetBundleRequest();
        request.Begin(load);
        return request;
    }
}
