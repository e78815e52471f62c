namespace Engine.Bundles;

/// <summary>A bundle loading over frames; <see cref="AssetBundle"/> is null when the data was not a sound bundle.</summary>
public sealed class AssetBundleCreateRequest : DeferredOperation<AssetBundle>
{
    private AssetBundleCreateRequest() { }

    /// <summary>The loaded bundle; read before the request is done, it finishes the load now.</summary>
    public AssetBundle? AssetBundle => Result;

    internal static AssetBundleCreateRequest Start(Func<AssetBundle?> load)
    {
        var request = new AssetBundleCreateRequest();
        request.Begin(load);
        return request;
    }
}
