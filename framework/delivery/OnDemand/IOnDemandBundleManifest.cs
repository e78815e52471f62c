namespace VelmoLibrary;

/// <summary>The build's bundle manifest as the content build sees it: bundle file names (name + "_" + hash text), hashes and dependencies.</summary>
public interface IOnDemandBundleManifest
{
    string[] GetAllAssetBundles();

    string[] GetAllAssetBundlesWithVariant();

    UInt128 GetAssetBundleHash(string assetBundleName);

    string[] GetAllDependencies(string assetBundleName);

    string[] GetDirectDependencies(string assetBundleName);
}
