namespace VelmoLibrary;

/// <summary>A loaded asset bundle: assets by name or by GUID.</summary>
public interface IOnDemandBundle
{
    IOnDemandAssetRequest LoadAssetAsync(string nameOrGuid);

    /// <summary>Unloads the bundle; with true, every object loaded from it is destroyed too.</summary>
    void Unload(bool unloadAllLoadedObjects);
}
