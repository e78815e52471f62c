/*
 * Adapts the engine's asynchronous bundle API to the on-demand interfaces. Either load call starts
 * an engine request and wraps it; the wrapped request yields a bundle wrapper, which in turn
 * starts wrapped asset requests. Completion and progress are read from the engine object on each
 * call, so the wrappers need no updating.
 */
using Engine.Bundles;

namespace VelmoLibrary;

/// <summary>Opens the on-demand holders' bundles with the engine's asset bundles.</summary>
public sealed class EngineBundleLoader : IOnDemandBundleLoader
{
    public IOnDemandBundleRequest LoadFromMemoryAsync(byte[] bytes) => new BundleRequest(AssetBundle.LoadFromMemoryAsync(bytes));

    public IOnDemandBundleRequest LoadFromStreamAsync(Stream stream) => new BundleRequest(AssetBundle.LoadFromStreamAsync(stream));

    private sealed class BundleRequest(AssetBundleCreateRequest request) : IOnDemandBundleRequest
    {
        private EngineBundle? m_Bundle;

        public bool IsDone => request.IsDone;

        public IOnDemandBundle? AssetBundle
        {
            get
            {
                // Repeated reads return the same wrapper; a null bundle is not remembered, so the
                // next read asks the request again.
                if (m_Bundle is not null) return m_Bundle;
                var bundle = request.AssetBundle;
                return bundle is null ? null : m_Bundle = new EngineBundle(bundle);
            }
        }
    }

    private sealed class EngineBundle(AssetBundle bundle) : IOnDemandBundle
    {
        public IOnDemandAssetRequest LoadAssetAsync(string nameOrGuid) => new AssetRequest(bundle.LoadAssetAsync(nameOrGuid));

        public void Unload(bool unloadAllLoadedObjects) => bundle.Unload(unloadAllLoadedObjects);
    }

    private sealed class AssetRequest(AssetBundleRequest request) : IOnDemandAssetRequest
    {
        public bool IsDone => request.IsDone;

        public float Progress => request.Progress;

        public object? Asset => request.Asset;
    }
}
