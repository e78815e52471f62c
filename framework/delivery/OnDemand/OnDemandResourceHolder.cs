namespace VelmoLibrary;

/// <summary>
/// A bundle or raw-file holder in the manager's registry. Counts change on the main thread only; a release
/// from 1 to 0 asks the manager for an unload step, which disposes the holder if it is still unreferenced.
/// </summary>
public interface OnDemandResourceHolder : IAsyncTask, IDisposable
{
    string OnDemandResourceName { get; }
    string OnDemandResourceNameWithoutPath { get; }
    long LoadedAssetMemoryUsage { get; }
    int ReferenceCounter { get; }
    bool Disposed { get; }
    string? SavedPath { get; }
    bool IsHttpError { get; }
    bool IsNetworkError { get; }

    void Retain();

    void Release();

    bool IsReferenceCountZero();
}
