/*
 * Lets callers share one loaded asset by counted references and chain event subscriptions.
 */
namespace VelmoLibrary;

/// <summary>A named, reference-counted slot of the asset bundle system.</summary>
public interface IAssetHolder
{
    T? GetAsset<T>() where T : class;

    string GetAssetName();

    bool IsReady();

    IAssetHolder OnStarted(AssetBundleSystem.ON_ASSET_HOLDER_LOAD_STARTED handler);

    IAssetHolder OnFinished(AssetBundleSystem.ON_ASSET_HOLDER_LOAD_FINSIHED handler);

    bool IsSuccessful();

    bool IsError();

    IAssetHolder AddRef();

    /// <summary>
    /// Null when this call takes the count from 1 to 0, else the slot.
    /// </summary>
    IAssetHolder? Release();

    int GetReferenceCount();
}
