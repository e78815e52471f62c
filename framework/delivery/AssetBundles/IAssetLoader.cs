namespace VelmoLibrary;

/// <summary>A batch of slots loaded together, with progress and a finish event.</summary>
public interface IAssetLoader
{
    IAssetHolder LoadAsset(string assetName);

    void OnFinished(AssetBundleSystem.ON_ASSET_LOADER_FINSIHED handler);

    void OnUpdate(AssetBundleSystem.ON_ASSET_LOADER_UPDATE handler);

    bool IsSuccessful();

    bool IsError();

    bool IsDone();

    float GetProgress();

    int GetTotal();

    int GetFinished();
}
