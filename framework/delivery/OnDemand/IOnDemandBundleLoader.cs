namespace VelmoLibrary;

/// <summary>
/// Opens asset bundles for the on-demand holders. The application wires it to the engine's bundles; a load
/// that cannot make a bundle (wrong key, damaged data) answers no bundle rather than throwing.
/// </summary>
public interface IOnDemandBundleLoader
{
    IOnDemandBundleRequest LoadFromMemoryAsync(byte[] bytes);

    /// <summary>The stream is seekable, read at any position, and stays open while the bundle is loaded.</summary>
    IOnDemandBundleRequest LoadFromStreamAsync(Stream stream);
}
