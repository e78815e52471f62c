using Engine;

namespace VelmoLibrary;

/// <summary>
/// Owns the on-demand content: the content password, the server's base URL, the device cache folder, the
/// server credentials, the current catalog and the task group in which all of its work runs.
/// </summary>
public sealed partial class OndemandResourceManager : SingletonCS<OndemandResourceManager>, ISystemExceptionThrower
{
    public const int LOAD_LOCAL_DATA_PRIOTITY = 5;
    public const int RE_AUTHNICATION_PRIOTITY = 10;
    public const int META_DOWNLOAD_PRIOTITY = 20;
    public const int CATALOG_PARSE_PRIOTITY = 30;
    public const int ASSET_DOWNLOAD_PRIOTITY = 40;
    public const int ASSET_DEPENDENCY_LOAD_PRIOTITY = 41;
    public const int ASSET_LOAD_PRIOTITY = 42;
    public const int ASSET_UNLOAD_PRIOTITY = 100;
    public const int DEBUG_RESET_PRIOTITY = 999;
    public const int SLEEP_INTERVAL_MS = 100;
    public const string K_CATALOG_HASH = "catalog_hash_str";
    public const string K_ASSETBUNDLE_HASH_PREFIX = "cached_ab_hash_";
    public const string ENCRYPTED_FILE_EXTENSION = OnDemandResource.ENCRYPTED_FILE_EXTENSION;
    public const string DIR_PREFIX_WIN64 = OnDemandResource.DIR_PREFIX_WIN64;
    public const string DIR_PREFIX_OSX = OnDemandResource.DIR_PREFIX_OSX;
    public const string DIR_PREFIX_Android = OnDemandResource.DIR_PREFIX_Android;
    public const string DIR_PREFIX_IOS = OnDemandResource.DIR_PREFIX_IOS;

    internal const string WEB_SERVER_WARNING = "[AssetBundleSystem] Hash form WebServer is not implimented !!";
    internal const string AUTH_FAILED_ERROR = "Google Authnication Failed";
    internal const string CATALOG_DECODE_FAILED = "catalog decode failed";
    internal const string CATALOG_DOWNLOAD_FAILED = "downloading catalog failed ";

    /// <summary>Wait before the start-up pass, or an item's download, is tried again after a failure; it doubles with each further one.</summary>
    public const int RETRY_DELAY_FIRST_S = 1;

    /// <summary>Longest wait between start-up passes, or an item's downloads, after failures.</summary>
    public const int RETRY_DELAY_MAX_S = 60;

    // The hash file is one name; the catalog inflates to at most the catalog's own cap.
    private const long HASH_FILE_MAX_SIZE = 1024 * 1024;

    private VolatilePassword? m_Password;
    internal readonly PriorityTaskGroup TaskGroup;
    private Unsubscriber<PriorityTaskGroup>? m_TaskDestructor;
    private PriorityTask<DownloadStatus>? m_HashDownloadTask;
    private PriorityTask<DownloadStatus>? m_CatalogDownloadTask;
    private string m_URL = "";
    private BasicAuthSetting? m_BasicAuthSetting;
    private GoogleAuthResult? m_GoogleAuthSetting;
    private IPriorityTaskCreator<GoogleAuthResult>? m_GoogleAuthReAuthenticationLogic;
    private bool m_IsWebServer;
    private string m_CatalogHash = "";
    private readonly SystemExceptionHandlers m_ExceptionHandler = new();
    private string m_CustomBundleVersion;
    private string m_CustomUrl;
    private string? m_SavePath;
    private IKeyValueLocator? m_AssetBundleLocater;
    private TimeProvider m_Clock = TimeProvider.System;
    private readonly DownloaderSet m_Downloads = new();
    private int m_StartUpFailures;
    private readonly DownloadBackOff m_ItemBackOff = new();
    private readonly DownloadBackOff m_CatalogBackOff = new();
    private ITimer? m_RetryTimer;
    private bool m_Disposed;

    public OndemandResourceManager()
    {
        TaskGroup = new PriorityTaskGroup(4);
        m_CustomBundleVersion = "";
        m_CustomUrl = "";
        HashFileName = "";
    }

    public OnDemandResourceCatalog? Catalog { get; private set; }

    public string HashFileName { get; private set; }

    public string CatalogFileName => "catalog_" + m_CatalogHash + ENCRYPTED_FILE_EXTENSION;

    /// <summary>Packaged items: the application's packaged-files folder joined with "AssetBundle".</summary>
    public static string LocalAssetPath => Path.Combine(Application.ContentPath, "AssetBundle");

    /// <summary>The platform folder on the content server; this build serves the "Android" tree.</summary>
    public static string PlatformFolder { get; set; } = DIR_PREFIX_Android;

    // ---- settings (main thread, before Initialize) -------------------------------------------------

    public void SetSavePath(string path) => m_SavePath = Path.Combine(path, "ab");

    public void SetBasicAuthenticationInfo(string userName, string password) => m_BasicAuthSetting = new BasicAuthSetting(userName, password);

    public void SetGoogleAuthenticationInfo(IPriorityTaskCreator<GoogleAuthResult> reAuthnicationLogic)
    {
        m_GoogleAuthSetting ??= new GoogleAuthResult();
        m_GoogleAuthReAuthenticationLogic = reAuthnicationLogic;
    }

    public void SetCustomBundleVersion(string v) => m_CustomBundleVersion = v ?? "";

    /// <summary>The clock of the waits between start-up passes and of the downloads' time-outs. Default value: the system's clock.</summary>
    public void SetTimeProvider(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        m_Clock = clock;
    }

    public void SetCustomUrl(string u)
    {
        m_CustomUrl = u ?? "";
        if (m_CustomUrl.Length > 0) InitiateURL(m_CustomUrl);
    }

    public bool IsCustomURLEnable() => m_CustomUrl.Length > 0 || m_CustomBundleVersion.Length > 0;

    public bool IsReady() => Catalog is not null;

    public string GetURL() => m_URL;

    public Unsubscriber<Action<VelmoSystemException>> SubscribeSystemException(Action<VelmoSystemException> handler)
        => m_ExceptionHandler.Subscribe(handler);

    // ---- start-up -----------------------------------------------------------------------------------

    /// <summary>
    /// Registers the group, loads the password, sets the base URL and starts the pass that ends with a
    /// catalog. The save path must be set first: the cache folder holds every downloaded file.
    /// </summary>
    public void Initialize(string url, bool useWebSerber, IKeyValueLocator store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (m_SavePath is null) throw new InvalidOperationException("SetSavePath must be called before Initialize.");
        m_TaskDestructor?.Dispose();
        m_TaskDestructor = PriorityTaskManager.GetInstance()!.RegisterTaskGroup(TaskGroup);
        m_AssetBundleLocater = store;
        m_IsWebServer = useWebSerber;
        var passwordLoad = VolatilePassword.Create(OnDemandResource.OnDemandResourcePasswordPath);
        passwordLoad.then(p => m_Password = p).failed(e => Log.Exception(e));
        TaskGroup.AddTask(passwordLoad, LOAD_LOCAL_DATA_PRIOTITY);
        InitiateURL(url);
        if (useWebSerber)
        {
            Log.Warning(WEB_SERVER_WARNING);
            return;
        }
        LoadFromHashFile();
    }

    private void InitiateURL(string url)
    {
        string u = m_CustomUrl.Length > 0 ? m_CustomUrl : url;
        if (!u.EndsWith('/')) u += "/";
        m_URL = u + PlatformFolder + "/";
    }

    private void LoadFromHashFile()
    {
        var read = new StreamingAssetsReader(BuildInfo.BUILD_INFO_FILENAME);
        read.SetTimeProvider(m_Clock);
        TaskGroup.AddTask(read, META_DOWNLOAD_PRIOTITY);
        read.next<BuildInfo>(bytes => BuildInfo.FromBytes(bytes))
            .then(info =>
            {
                if (m_CustomBundleVersion.Length > 0) info.bundleVersion = m_CustomBundleVersion;
                string name = string.IsNullOrEmpty(info.bundleVersion)
                    ? GenerateLatestHashFileName()
                    : GenerateHashFileName(info.bundleVersion);
                DownloadHashFile(name);
            })
            .failed(e => ReportError(VelmoSystemException.CreateUnRecoverbleError(e)));
    }

    internal static string GenerateHashFileName(string bundleVersion) => "hash_" + Application.Version + "_" + bundleVersion + ".txt";

    internal static string GenerateLatestHashFileName() => "hash_" + Application.Version + ".txt";

    private void DownloadHashFile(string hashFileName)
    {
        if (m_HashDownloadTask is not null) return;
        HashFileName = hashFileName;
        m_HashDownloadTask = CreateDownloadTask(hashFileName, HASH_FILE_MAX_SIZE)
            .then(status =>
            {
                if (!status.OK)
                {
                    StartUpFailed(VelmoSystemException.CreateRebootRequiredError("downloading hash file failed " + status.Code));
                    return;
                }
                try
                {
                    OnHashFile(status.SavePath);
                }
                catch (Exception e)
                {
                    StartUpFailed(VelmoSystemException.CreateRebootRequiredError("download hash file failed " + e));
                }
            })
            .finished(() => m_HashDownloadTask = null);
    }

    private void OnHashFile(string savePath)
    {
        // A text editor or upload tool may add a line break; the hash then names a file, so it must be one
        // plain name segment.
        string hash = File.ReadAllText(savePath).Trim();
        if (!OnDemandPath.IsSafeSegment(hash)) throw new InvalidDataException("The hash file does not hold a catalog hash.");
        var store = m_AssetBundleLocater!;
        string stored = KeyValueLocatorUtil.GetString(store, K_CATALOG_HASH);
        if (!string.Equals(stored, hash, StringComparison.Ordinal)) StartCatalogReload(hash);
        else CatalogReady(OnDemandResourceCatalog.Create(store));
    }

    /// <summary>
    /// Downloads and opens the catalog of the hash. A catalog whose last loads failed is not asked for again
    /// until its wait is over (as for items); the start-up pass after a failure keeps its own pace.
    /// </summary>
    public void ReloadCatalog(string hash)
    {
        if (hash is not null && m_CatalogBackOff.IsWaiting(hash, m_Clock, out _)) return;
        StartCatalogReload(hash!);
    }

    private void StartCatalogReload(string hash)
    {
        if (string.Equals(hash, m_CatalogHash, StringComparison.Ordinal) || m_CatalogDownloadTask is not null) return;
        if (!OnDemandPath.IsSafeSegment(hash)) throw new ArgumentException("Not a catalog hash.", nameof(hash));
        m_CatalogHash = hash;
        m_CatalogDownloadTask = CreateDownloadTask(CatalogFileName, OnDemandResourceCatalogData.MAX_INFLATED_SIZE)
            .then(OnCatalogDownloaded, m_Password)
            .finished(() => m_CatalogDownloadTask = null);
    }

    private void OnCatalogDownloaded(DownloadStatus status, VolatilePassword? password)
    {
        if (!status.OK)
        {
            m_CatalogBackOff.Failed(m_CatalogHash, status.Code, m_Clock);
            m_CatalogHash = "";
            StartUpFailed(VelmoSystemException.CreateRebootRequiredError(CATALOG_DOWNLOAD_FAILED + status.Code));
            return;
        }
        var store = m_AssetBundleLocater!;
        string hash = m_CatalogHash;
        TaskGroup.AddTask(s =>
            {
                if (password is null) throw new InvalidOperationException("The content password is not loaded.");
                var data = OnDemandResourceCatalogData.CreateFromFile(s.SavePath, password, hash);
                if (data.m_AssetBundleList.Count == 0) throw new InvalidDataException(CATALOG_DECODE_FAILED);
                return OnDemandResourceCatalog.CreateFromCatalogData(data, store);
            }, status, CATALOG_PARSE_PRIOTITY)
            .then(catalog =>
            {
                m_CatalogBackOff.Succeeded(hash);
                CatalogReady(catalog);
                KeyValueLocatorUtil.Put(store, K_CATALOG_HASH, hash);
            })
            .failed(e =>
            {
                m_CatalogBackOff.Failed(hash, E_DOWNLOAD_ERROR_CODE.FILE_ERROR, m_Clock);
                m_CatalogHash = "";
                LogError(e);
                string detail = (e.InnerException ?? e).Message;
                StartUpFailed(VelmoSystemException.CreateRebootRequiredError(detail == CATALOG_DECODE_FAILED ? detail : CATALOG_DECODE_FAILED + ": " + detail));
            });
    }

    private void CatalogReady(OnDemandResourceCatalog catalog)
    {
        Catalog = catalog;
        m_StartUpFailures = 0;
    }

    /// <summary>
    /// Reports a failed start-up pass and tries the pass again after a wait that doubles with each failure in
    /// a row, up to <see cref="RETRY_DELAY_MAX_S"/> seconds: a catalog published later, or a server that comes
    /// back, is picked up without a restart, and a server that is down is asked a few times a minute at most.
    /// </summary>
    private void StartUpFailed(VelmoSystemException error)
    {
        m_StartUpFailures++;
        var delay = DownloadBackOff.Delay(m_StartUpFailures);
        m_RetryTimer?.Dispose();
        m_RetryTimer = m_Clock.CreateTimer(static state => MainthreadCaller.PostToMainthread(RetryStartUp, (OndemandResourceManager)state!),
            this, delay, Timeout.InfiniteTimeSpan);
        ReportError(error);
    }

    private static void RetryStartUp(OndemandResourceManager self)
    {
        if (self.m_Disposed || self.m_AssetBundleLocater is null || self.m_HashDownloadTask is not null || self.m_CatalogDownloadTask is not null) return;
        self.LoadFromHashFile();
    }

    private ResumableDownloader CreateDownloadTask(string path, long maxFileSize)
    {
        var downloader = CreateDownloader(m_URL + path, Path.Combine(m_SavePath!, path));
        downloader.SetMaxFileSize(maxFileSize);
        TaskGroup.AddTask(downloader, META_DOWNLOAD_PRIOTITY);
        return downloader;
    }

    // The credentials, clock and owner of every download of this manager; a renewal due now is filed ahead of the download.
    private ResumableDownloader CreateDownloader(string url, string savePath)
    {
        var downloader = m_Downloads.Add(new ResumableDownloader(url, savePath));
        downloader.SetTimeProvider(m_Clock);
        downloader.SetBasicAuthnication(m_BasicAuthSetting);
        if (m_CustomUrl.Length == 0)
        {
            downloader.SetGoogleAuthnication(m_GoogleAuthSetting);
            if (m_GoogleAuthReAuthenticationLogic is not null && m_GoogleAuthSetting is not null && m_GoogleAuthSetting.IsExpired())
            {
                var shared = m_GoogleAuthSetting;
                TaskGroup.AddTask(m_GoogleAuthReAuthenticationLogic.Create(), RE_AUTHNICATION_PRIOTITY)
                    .then(result =>
                    {
                        if (result is { OK: true }) shared.Update(result);
                        else Log.Error(AUTH_FAILED_ERROR);
                    });
            }
        }
        return downloader;
    }

    // ---- cache clearing and disposal ------------------------------------------------------------------

    /// <summary>Forgets the stored catalog hash and the cached items, deletes the cache folder, then starts a new pass.</summary>
    public void ClearCache()
    {
        var store = m_AssetBundleLocater;
        var catalog = Catalog;
        string? folder = m_SavePath;
        TaskGroup.AddTask(() =>
            {
                if (store is null) return false;
                KeyValueLocatorUtil.Put(store, K_CATALOG_HASH, "");
                // Only an absolute cache folder is deleted; a relative one would depend on the working directory.
                if (folder is not null && Path.IsPathFullyQualified(folder) && Directory.Exists(folder))
                {
                    try
                    {
                        Directory.Delete(folder, recursive: true);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                    }
                }
                if (catalog is not null)
                    foreach (var name in catalog.GetAllAssetBundleNames())
                        KeyValueLocatorUtil.Put(store, K_ASSETBUNDLE_HASH_PREFIX + name, "");
                return true;
            }, DEBUG_RESET_PRIOTITY)
            .finished(() =>
            {
                if (m_AssetBundleLocater is not null) LoadFromHashFile();
            });
    }

    private void ReportError(VelmoSystemException error) => m_ExceptionHandler.CallAll(error);

    private static void LogError(Exception error)
    {
        string text = error.Message;
        if (error.InnerException is not null) text += "/" + error.InnerException.Message;
        Log.Warning(text);
    }

    /// <summary>Stops the group and ends the manager's downloads, so their slots go back to the other downloads.</summary>
    protected override void OnDispose()
    {
        m_Disposed = true;
        m_TaskDestructor?.Dispose();
        m_TaskDestructor = null;
        m_RetryTimer?.Dispose();
        m_RetryTimer = null;
        m_Downloads.AbortAll();
    }
}
