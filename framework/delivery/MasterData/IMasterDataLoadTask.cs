namespace VelmoLibrary;

/// <summary>The master-data system's side of a loader: what to look for, and where to report the outcome.</summary>
public interface IMasterDataLoadTask : IMasterDataLoader
{
    string Namespace { get; }

    string StoreKey { get; }

    string StoreHashKey { get; }

    void SetLoaded(bool b);

    void SetOK(bool b);

    void SetDownloadError(bool b);

    void SetNotFoundError(bool b);
}
