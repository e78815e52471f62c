using Engine;

namespace VelmoLibrary;

/// <summary>
/// The scene component through which the application uses on-demand content: forwards settings to the on-demand
/// manager, keeps the named slots and drives the batch loaders once a frame. Main thread only.
/// </summary>
public class AssetBundleSystem : Singleton<AssetBundleSystem>, ISystemExceptionThrower
{
    public delegate void ON_ASSET_LOADER_UPDATE(IAssetLoader loader);

    public delegate void ON_ASSET_LOADER_FINSIHED(IAssetLoader loader);

    public delegate void ON_ASSET_HOLDER_LOAD_STARTED(IAssetHolder holder);

    public delegate void ON_ASSET_HOLDER_LOAD_FINSIHED(IAssetHolder holder);

    internal readonly List<AssetLoader> m_AssetLoaders = new();
    internal readonly List<AssetLoader> m_AssetLoadersDelete = new();
    internal readonly List<AssetLoader> m_UpdatingAssetLoaders = new();
    public readonly Dictionary<string, AssetHolder> AssetHolders = new(StringComparer.Ordinal);
    public readonly List<AssetHolder> AssetHoldersDelete = new();

    private static OndemandResourceManager Manager()
        => OndemandResourceManager.GetInstance() ?? throw new InvalidOperationException("No on-demand resource manager exists.");

    private static AssetBundleSystem System()
        => GetInstance() ?? throw new InvalidOperationException("No asset bundle system exists.");

    internal static Dictionary<string, AssetHolder> Holders() => System().AssetHolders;

    protected override void OnStart() => Entity.World?.KeepAcrossLoads(Entity.Transform.Root.Entity);

    /// <summary>Starts the manager; its bundles open through the engine's unless a loader was set before.</summary>
    public void Initialize(string url, bool useWebSerber, IKeyValueLocator lc)
    {
        var manager = Manager();
        manager.BundleLoader ??= new EngineBundleLoader();
        manager.Initialize(url, useWebSerber, lc);
    }

    public bool IsReady() => Manager().IsReady();

    public void SetCustomBundleVersion(string v) => Manager().SetCustomBundleVersion(v);

    public void SetCustomUrl(string u) => Manager().SetCustomUrl(u);

    public string HashFileName => Manager().HashFileName;

    public string GetURL() => Manager().GetURL();

    public void SetSavePath(string path) => Manager().SetSavePath(path);

    public void SetBasicAuthenticationInfo(string userName, string password) => Manager().SetBasicAuthenticationInfo(userName, password);

    public void SetGoogleAuthenticationInfo(IPriorityTaskCreator<GoogleAuthResult> reAuthnicationLogic) => Manager().SetGoogleAuthenticationInfo(reAuthnicationLogic);

    public bool IsSimulationMode() => false;

    public void ClearCache() => Manager().ClearCache();

    public virtual Unsubscriber<Action<VelmoSystemException>> SubscribeSystemException(Action<VelmoSystemException> func)
        => Manager().SubscribeSystemException(func);

    /// <summary>The bundle that holds the asset, or null without a catalog or an entry.</summary>
    public string? GetAssetBundleNameForAsset(string assetName)
        => OndemandResourceManager.GetInstance()?.Catalog?.FindAssetBundleByAssetName(assetName)?.m_Name;

    public static IAssetLoader CreateLoader()
    {
        var loader = new AssetLoader();
        System().m_AssetLoaders.Add(loader);
        return loader;
    }

    /// <summary>The slot of the name, registering it when new; starts no load.</summary>
    public IAssetHolder LoadAsset(string assetName) => AssetHolder.Create(assetName);

    protected override void OnUpdate()
    {
        m_UpdatingAssetLoaders.AddRange(m_AssetLoaders);
        foreach (var loader in m_UpdatingAssetLoaders)
        {
            loader.UpdateLoading();
            if (loader.m_State == AssetLoader.E_STATE.DONE) m_AssetLoadersDelete.Add(loader);
        }
        m_UpdatingAssetLoaders.Clear();
        foreach (var loader in m_AssetLoadersDelete) m_AssetLoaders.Remove(loader);
        m_AssetLoadersDelete.Clear();
        foreach (var holder in AssetHoldersDelete)
        {
            // A name may be registered again by a new slot meanwhile: only the slot itself leaves the registry.
            if (AssetHolders.TryGetValue(holder.m_AssetName, out var registered) && ReferenceEquals(registered, holder))
                AssetHolders.Remove(holder.m_AssetName);
        }
        AssetHoldersDelete.Clear();
    }
}
