using System.Security.Cryptography;
using System.Text;
using Engine;

namespace VelmoLibrary;

/// <summary>
/// Fetches master data from a static file server into the application's store and answers the loaders'
/// requests. The application places it in a scene and calls <see cref="Init"/>; from then on every poll of
/// a loader drives the work. Failures of any step count together until the branch is loaded; the failure
/// after <see cref="ERROR_COUNT_MAX"/> of them is reported to the subscribers as a reboot-required error at
/// once, and from then on each new fetch waits a little longer (up to <see cref="RETRY_DELAY_MAX_S"/>
/// seconds), so a server that is down is not asked at frame rate; a loader asking for a data file during
/// such a wait fails at once.
/// </summary>
public class MasterDataSystem : Singleton<MasterDataSystem>, ISystemExceptionThrower
{
    public const int FILE_BUFFER_SIZE = MasterDataUtil.FILE_BUFFER_SIZE;
    public const string MANIFEST_FILENAME = "Manifest.bin";
    public const string HASH_FILENAME = "hash.json";
    public const string CATALOG_FILENAME_PREFIX = "catalog";
    public const string ENCRYPTED_FILE_EXT = ".enc";

    public const string STORE_DEVELOP_MANIFEST_KEY = "velmoapp_devManifest_ALL";
    public const string STORE_CATALOG_KEY = "velmoapp_Mst_Cataslog";
    public const string STORE_CATALOG_HASH_KEY = "velmoapp_Manifest_CHash";
    public const string STORE_UPDATE_NEED = "velmoapp__NEED_UPDATE";
    public const string STORE_SELECTED_BRANCH = "velmoapp__SELECTED_BRANCH";
    public const string STORE_MASTER_K1 = "velmoapp__MST_K1";
    public const string STORE_MASTER_K2 = "velmoapp__MST_K2";
    public const string STORE_MASTER_K3 = "velmoapp__MST_K3";

    public const int PRIORITY_GOOGLE_AUTH = 10;
    public const int PRIORITY_DOWNLOAD_MANIFEST = 20;
    public const int PRIORITY_DOWNLOAD_HASH = 30;
    public const int PRIORITY_DOWNLOAD_CATALOG = 40;
    public const int PRIORITY_DOWNLOAD_DATA = 50;
    public const int ERROR_COUNT_MAX = 5;

    /// <summary>Wait before the fetch after the reported failure; it doubles with each further one.</summary>
    public const int RETRY_DELAY_FIRST_S = 1;

    /// <summary>Longest wait between fetches after failures.</summary>
    public const int RETRY_DELAY_MAX_S = 60;

    // Hash files and the branch list are a few lines; catalogs and data files inflate to at most the codec's cap.
    private const long SMALL_FILE_MAX_SIZE = 1024 * 1024;

    internal const string REBOOT_REQUIRED_MESSAGE = "MSTD DL REACHED TH";
    internal const string INSECURE_URL_ERROR = "master data are fetched over https only";

    private string m_CurrentUrl = "";
    private string m_DefaultRepo = "";
    private string m_DefaultBranch = "";
    private Action<MasterDataDebugManifest>? m_OnLoadDebugManifest;
    private IKeyValueLocator? m_Locator;
    private string m_TmpFolderPath = "";
    private PriorityTask<int>? m_DownloadDebugManifest;
    private PriorityTask<int>? m_DownloadCatalog;
    private PriorityTask<int>? m_DownloadHash;
    private readonly Dictionary<string, PriorityTask<int>> m_DataDownloadTasks;
    private string m_CurrentCatalogHash = "";
    [Secret] private byte[]? m_CurrentCatalogPassword;
    private bool m_bCatalogReady;
    [Secret] private byte[]? m_MasterDataPassword;
    private bool m_bDevManifestReady;
    private GoogleAuthResult? m_GoogleAuthSetting;
    private IPriorityTaskCreator<GoogleAuthResult>? m_GoogleAuthReAuthenticationLogic;
    private RSAParameters m_RSAPublicKey;
    private int m_ErrorCounter;
    private readonly SystemExceptionHandlers m_ExceptionHandler;
    private readonly PriorityTaskGroup m_TaskGroup;
    private Unsubscriber<PriorityTaskGroup>? m_TaskDestructor;
    private readonly StringBuilder m_StringBuilder;
    private readonly List<ICustomMasterDataSplitter> m_CustomLocator;
    private string m_CurrentManifestHash = "";
    private TimeProvider m_Clock = TimeProvider.System;
    private long m_LastFailure;
    private readonly DownloaderSet m_Downloads = new();

    public MasterDataSystem()
    {
        m_DataDownloadTasks = new Dictionary<string, PriorityTask<int>>();
        m_ExceptionHandler = new SystemExceptionHandlers();
        m_TaskGroup = new PriorityTaskGroup(4);
        m_StringBuilder = new StringBuilder();
        m_CustomLocator = new List<ICustomMasterDataSplitter>();
    }

    protected override void OnStart()
    {
        m_TaskDestructor = PriorityTaskManager.GetInstance()!.RegisterTaskGroup(m_TaskGroup);
    }

    // A system that is gone stops its chains and ends its downloads, so they give their slots back.
    protected override void OnDestroy()
    {
        m_TaskDestructor?.Dispose();
        m_TaskDestructor = null;
        m_Downloads.AbortAll();
    }

    private static MasterDataSystem Live()
        => GetInstance() ?? throw new InvalidOperationException("No MasterDataSystem is in the scene.");

    internal static IKeyValueLocator? Store => GetInstance()?.m_Locator;

    internal bool IsCatalogReady => m_bCatalogReady;

    internal int ErrorCount => m_ErrorCounter;

    // ---- public operations (main thread) --------------------------------------------------------

    public static void Init(IKeyValueLocator store, string tmpFolderPath, MasterDataServerSetting setting, RSAParameters publicKey)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(tmpFolderPath);
        ArgumentNullException.ThrowIfNull(setting);
        var self = Live();
        self.m_Locator = store;
        self.m_TmpFolderPath = tmpFolderPath;
        self.m_CurrentUrl = setting.ServerUrl;
        self.m_DefaultRepo = setting.RepositoryPath;
        self.m_DefaultBranch = setting.DefaultBranch;
        self.m_RSAPublicKey = publicKey;
        if (self.m_OnLoadDebugManifest is not null && !self.m_bDevManifestReady) self.StartManifestDevelopDownloadTask();
    }

    /// <summary>The clock of the waits between fetches after failures and of the downloads' time-outs. Default value: the system's clock.</summary>
    public static void SetTimeProvider(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        Live().m_Clock = clock;
    }

    public static void SetGoogleAuthenticationInfo(IPriorityTaskCreator<GoogleAuthResult> reAuthnicationLogic)
    {
        var self = Live();
        self.m_GoogleAuthSetting ??= new GoogleAuthResult();
        self.m_GoogleAuthReAuthenticationLogic = reAuthnicationLogic;
    }

    public static void SetMasterDataPath(string url) => Live().m_CurrentUrl = url;

    public static void ChangeBranch(string branch)
    {
        var self = Live();
        self.m_DefaultBranch = branch;
        if (self.m_Locator is null) return;
        KeyValueLocatorUtil.Put(self.m_Locator, STORE_SELECTED_BRANCH, branch);
        self.m_ErrorCounter = 0;
        self.m_bCatalogReady = false;
        self.StartHashFileDownloadTask();
    }

    public static bool ResetSavedBranch()
    {
        var self = Live();
        return self.m_Locator is not null && KeyValueLocatorUtil.Put(self.m_Locator, STORE_SELECTED_BRANCH, "");
    }

    public static string GetCurrentBranch() => Live().m_DefaultBranch;

    public static string GetBranch() => Live().m_DefaultBranch;

    public static string GetURL() => Live().m_CurrentUrl;

    public static string GetRepo() => Live().m_DefaultRepo;

    public static void SetCurrentManifestHash(string hash) => Live().m_CurrentManifestHash = hash;

    public static void ClearCache()
    {
        var self = GetInstance();
        if (self?.m_Locator is null) return;
        KeyValueLocatorUtil.Put(self.m_Locator, STORE_CATALOG_HASH_KEY, "");
        self.m_bCatalogReady = false;
        self.m_ErrorCounter = 0;
        self.StartHashFileDownloadTask();
    }

    /// <summary>
    /// Calls the action at once with the branch list when one was fetched in this run, else starts fetching it
    /// (once <see cref="Init"/> has run; a failed fetch is tried again by the next call); keeps the action for
    /// the list fetched next.
    /// </summary>
    public static void SetOnDevelopManifestUpdated(Action<MasterDataDebugManifest> action)
    {
        var self = Live();
        if (self.m_bDevManifestReady && self.m_Locator is not null)
            action(MasterDataSteps.Parse<MasterDataDebugManifest>(KeyValueLocatorUtil.Get(self.m_Locator, STORE_DEVELOP_MANIFEST_KEY)));
        self.m_OnLoadDebugManifest = action;
        if (!self.m_bDevManifestReady) self.StartManifestDevelopDownloadTask();
    }

    public static MasterDataLoader CreateLoader(string ns, string key) => new(ns, key);

    public static MasterDataMultiLoader CreateMultiLoader(string ns, IEnumerable<string> keys) => new(ns, keys);

    public static MasterDataTableLoader CreateTableLoader(string ns) => new(ns);

    public static PriorityTask<T> Load<T>(string ns, string key) => new MasterDataLoader<T>(ns, key).LoadRequest();

    public static PriorityTask<T> Load<T>(string ns, string key, ICustomMasterDataSplitter splitter) => new MasterDataLoader<T>(ns, key).LoadRequest(splitter);

    public static PriorityTask<List<T>> LoadMulti<T>(string ns, IEnumerable<string> keys) => new MasterDataMultiLoader<T>(ns, keys).LoadRequest();

    public static PriorityTask<List<T>> LoadMulti<T>(string ns, ICustomMasterDataSplitter splitter, IEnumerable<string> keys) => new MasterDataMultiLoader<T>(ns, keys).LoadRequest(splitter);

    public static PriorityTask<Dictionary<string, T>> LoadTable<T>(string ns) => new MasterDataTableLoader<T>(ns).LoadRequest();

    public static PriorityTask<Dictionary<string, T>> LoadTable<T>(string ns, ICustomMasterDataSplitter splitter) => new MasterDataTableLoader<T>(ns).LoadRequest(splitter);

    public static void LoadInit()
    {
        var self = Live();
        self.m_bCatalogReady = false;
        self.m_ErrorCounter = 0;
        self.StartHashFileDownloadTask();
    }

    public static void LoadCatalogFromCache()
    {
        var self = Live();
        self.m_bCatalogReady = false;
        self.m_ErrorCounter = 0;
        self.LoadLocalCatalog();
    }

    public static Unsubscriber<ICustomMasterDataSplitter> AddCustomSplitter(ICustomMasterDataSplitter splitter)
    {
        var self = Live();
        self.m_CustomLocator.Add(splitter);
        return new Unsubscriber<ICustomMasterDataSplitter>(self.m_CustomLocator, splitter);
    }

    public Unsubscriber<Action<VelmoSystemException>> SubscribeSystemException(Action<VelmoSystemException> func)
        => m_ExceptionHandler.Subscribe(func);

    public static MasterDataManifestFile GetCatalog()
    {
        var store = Live().m_Locator ?? throw new InvalidOperationException("The master-data system has no store yet.");
        return MasterDataSteps.Parse<MasterDataManifestFile>(KeyValueLocatorUtil.Get(store, STORE_CATALOG_KEY));
    }

    /// <summary>
    /// Asks for a loader's data: none while no catalog is ready (the fetch of the hash file is started and
    /// the loader asks again), else the request chain, which reports through the loader's set operations.
    /// </summary>
    public static PriorityTask<object>? RequestLoad(IMasterDataLoadTask loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var self = GetInstance();
        if (self?.m_Locator is null) return null;
        return self.Request(loader);
    }

    // ---- requests -------------------------------------------------------------------------------

    private PriorityTask<object>? Request(IMasterDataLoadTask loader)
    {
        if (!m_bCatalogReady)
        {
            if (m_DownloadHash is null && m_DownloadCatalog is null) StartHashFileDownloadTask();
            return null;
        }
        var store = m_Locator!;
        var lookup = m_TaskGroup.AddTask<IMasterDataLoadTask, MasterDataLookup>(l => Lookup(store, l), loader, PRIORITY_DOWNLOAD_DATA);
        PriorityTask<object> chain = lookup.next<object, IMasterDataLoadTask>(Dispatch, loader);
        chain.failed(_ => FailDownload(loader));
        return chain;
    }

    // Thread pool.
    private static MasterDataLookup Lookup(IKeyValueLocator store, IMasterDataLoadTask loader)
    {
        string slot = KeyValueLocatorUtil.GetString(store, loader.StoreHashKey);
        if (slot.Length != 0 && slot != STORE_UPDATE_NEED && KeyValueLocatorUtil.HasKey(store, loader.StoreKey))
            return new MasterDataLookup(MasterDataLookup.E_KIND.CACHED, default);
        var catalog = MasterDataSteps.Parse<MasterDataManifestFile>(KeyValueLocatorUtil.Get(store, STORE_CATALOG_KEY));
        var entry = catalog.GetEntry(loader.Namespace, out bool found);
        return new MasterDataLookup(found ? MasterDataLookup.E_KIND.ENTRY : MasterDataLookup.E_KIND.NOT_FOUND, entry);
    }

    private IEnumerator<object> Dispatch(MasterDataLookup lookup, IMasterDataLoadTask loader)
    {
        switch (lookup.Kind)
        {
            case MasterDataLookup.E_KIND.CACHED:
                loader.SetOK(true);
                loader.SetLoaded(true);
                break;
            case MasterDataLookup.E_KIND.NOT_FOUND:
                loader.SetOK(false);
                loader.SetNotFoundError(true);
                loader.SetLoaded(true);
                break;
            default:
                JoinOrStartData(lookup.Entry, loader);
                break;
        }
        yield break;
    }

    private void JoinOrStartData(MasterDataManifestEntry entry, IMasterDataLoadTask loader)
    {
        string fileName = entry.BuildMasterDataFileName;
        if (m_DataDownloadTasks.TryGetValue(fileName, out var running))
        {
            running.then(_ => DataStored(loader)).failed(_ => FailDownload(loader));
            return;
        }
        // While the fetches wait after failures, the loader hears at once that its data cannot come now,
        // rather than after the wait.
        if (IsWaitingAfterFailures)
        {
            FailDownload(loader);
            return;
        }
        var chain = DownloadMasterData(entry);
        chain.then(_ => DataStored(loader)).failed(_ => FailDownload(loader)).finished(() => m_DataDownloadTasks.Remove(fileName));
        m_DataDownloadTasks[fileName] = chain;
        m_TaskGroup.AddTask(chain, PRIORITY_DOWNLOAD_DATA);
    }

    private void DataStored(IMasterDataLoadTask loader)
    {
        if (m_Locator is not null && KeyValueLocatorUtil.HasKey(m_Locator, loader.StoreKey))
        {
            loader.SetOK(true);
        }
        else
        {
            loader.SetOK(false);
            loader.SetNotFoundError(true);
        }
        loader.SetLoaded(true);
    }

    private static void FailDownload(IMasterDataLoadTask loader)
    {
        loader.SetLoaded(true);
        loader.SetOK(false);
        loader.SetDownloadError(true);
    }

    // ---- errors ---------------------------------------------------------------------------------

    private void IncrementError()
    {
        m_ErrorCounter += 1;
        m_LastFailure = m_Clock.GetTimestamp();
        if (m_ErrorCounter > ERROR_COUNT_MAX)
            m_ExceptionHandler.CallAll(VelmoSystemException.CreateRebootRequiredError(REBOOT_REQUIRED_MESSAGE));
    }

    /// <summary>The branch, or one of its namespaces, is loaded: the failures before it no longer count.</summary>
    private void BranchLoaded() => m_ErrorCounter = 0;

    /// <summary>
    /// Wait before the next fetch: none until the failures are reported, so the report comes after a few
    /// polls, then 1, 2, 4 ... seconds up to the cap.
    /// </summary>
    internal TimeSpan RetryDelay
    {
        get
        {
            if (m_ErrorCounter <= ERROR_COUNT_MAX) return TimeSpan.Zero;
            int doublings = Math.Min(m_ErrorCounter - ERROR_COUNT_MAX - 1, 16);
            return TimeSpan.FromSeconds(Math.Min((long)RETRY_DELAY_FIRST_S << doublings, RETRY_DELAY_MAX_S));
        }
    }

    private bool IsWaitingAfterFailures => m_Clock.GetElapsedTime(m_LastFailure) < RetryDelay;

    /// <summary>
    /// The first step of every counted chain, on the main thread: waits out the delay after failures, then
    /// refuses a URL that cannot carry the files safely. The files' only protection against a forged catalog
    /// is the transport, so plain http is refused except to this machine.
    /// </summary>
    private IEnumerator<bool> WaitThenCheck(string url)
    {
        while (IsWaitingAfterFailures) yield return false;
        if (!CredentialTransport.CanCarrySecrets(url)) throw new InvalidOperationException(INSECURE_URL_ERROR + ": " + url);
        yield return true;
    }

    private void LogAndCount(Exception e)
    {
        Log.Exception(e, "master data");
        IncrementError();
    }

    // ---- hash chain -----------------------------------------------------------------------------

    private void StartHashFileDownloadTask()
    {
        if (m_Locator is null) return;
        StartOrAttach(ref m_DownloadHash, DownloadHashFile(), OnHashFileRead, () => m_DownloadHash = null, PRIORITY_DOWNLOAD_HASH);
    }

    /// <summary>
    /// Files a new chain with its success and forget callbacks, or, while one is recorded, attaches the new
    /// download behind it and records that in its place; the first chain's finish still forgets the record.
    /// </summary>
    private void StartOrAttach(ref PriorityTask<int>? recorded, (PriorityTask<bool> Root, PriorityTask<int> Task) chain, Action onSuccess, Action forget, int priority)
    {
        if (recorded is not null)
        {
            recorded.next(chain.Root);
            recorded = chain.Task;
            return;
        }
        recorded = chain.Task;
        chain.Task.then(_ => onSuccess()).finished(forget);
        m_TaskGroup.AddTask(chain.Task, priority);
    }

    private (PriorityTask<bool> Root, PriorityTask<int> Task) DownloadHashFile()
    {
        string url = BranchUrl(HASH_FILENAME);
        string path = TmpFile(HASH_FILENAME);
        var publicKey = m_RSAPublicKey;
        var root = new PriorityTask<bool>(WaitThenCheck(url));
        PriorityTask<int> task = root.next(CreateDownloader(url, path, SMALL_FILE_MAX_SIZE))
            .next<HashFile>(status => MasterDataSteps.ReadHashFile(Downloaded(status, url + MasterDataSteps.DOWNLOAD_FAILED), publicKey))
            .next<int>(hash => KeepHash(hash))
            .next<int>(_ => DeleteTemporary(path));
        // A hash file read is not the branch loaded: its failures go on counting with the catalog's.
        task.failed(LogAndCount);
        return (root, task);
    }

    private IEnumerator<int> KeepHash(HashFile hash)
    {
        m_CurrentCatalogHash = hash.H;
        m_CurrentCatalogPassword = hash.DecryptedCP;
        yield break;
    }

    private void OnHashFileRead()
    {
        if (KeyValueLocatorUtil.GetString(m_Locator!, STORE_CATALOG_HASH_KEY) == m_CurrentCatalogHash)
        {
            LoadLocalCatalog();
            return;
        }
        m_bCatalogReady = false;
        StartCatalogDownloadTask();
    }

    // ---- catalog chain --------------------------------------------------------------------------

    private void StartCatalogDownloadTask()
    {
        if (m_Locator is null) return;
        StartOrAttach(ref m_DownloadCatalog, DownloadCatalog(), () => m_bCatalogReady = true, () => m_DownloadCatalog = null, PRIORITY_DOWNLOAD_CATALOG);
    }

    private (PriorityTask<bool> Root, PriorityTask<int> Task) DownloadCatalog()
    {
        string fileName = CATALOG_FILENAME_PREFIX + "-" + m_CurrentCatalogHash + ENCRYPTED_FILE_EXT;
        string url = BranchUrl(fileName);
        string path = TmpFile(fileName);
        var store = m_Locator!;
        string hash = m_CurrentCatalogHash;
        // Boxed so that the lambda below does not copy the password into a field nobody can mark.
        var password = new SecretBox<byte[]>(m_CurrentCatalogPassword ?? []);
        var root = new PriorityTask<bool>(WaitThenCheck(url));
        PriorityTask<int> task = root.next(CreateDownloader(url, path, MasterDataUtil.MAX_INFLATED_SIZE))
            .next<byte[]>(status => MasterDataSteps.StoreCatalog(store, Downloaded(status, url + MasterDataSteps.DOWNLOAD_ERROR), password.Value, hash))
            .next<int>(key => KeepDataKey(key))
            .next<int>(_ => DeleteTemporary(path));
        task.then(_ => BranchLoaded()).failed(LogAndCount);
        return (root, task);
    }

    // The key is handed over on the main thread; data chains take their own copy when they are built. Not
    // an iterator, which would keep the key in a field of its own.
    private IEnumerator<int> KeepDataKey(byte[] key)
    {
        m_MasterDataPassword = key;
        return PriorityTask<int>.EmptyCoroutine;
    }

    private void LoadLocalCatalog()
    {
        if (m_Locator is null) return;
        string k1 = KeyValueLocatorUtil.GetString(m_Locator, STORE_MASTER_K1);
        string k2 = KeyValueLocatorUtil.GetString(m_Locator, STORE_MASTER_K2);
        string k3 = KeyValueLocatorUtil.GetString(m_Locator, STORE_MASTER_K3);
        bool committed = KeyValueLocatorUtil.GetString(m_Locator, STORE_CATALOG_HASH_KEY).Length != 0;
        if (k1.Length == 0 || k2.Length == 0 || k3.Length == 0 || !committed)
        {
            // With the server's catalog known, fetch it again; asking for the hash file again would find
            // the same hash and never get further.
            if (m_CurrentCatalogHash.Length != 0 && m_CurrentCatalogPassword is not null) StartCatalogDownloadTask();
            else StartHashFileDownloadTask();
            return;
        }
        m_MasterDataPassword = MasterDataUtil.PasswordMakeLogic(k1, k2, k3);
        m_bCatalogReady = true;
        BranchLoaded();
    }

    // ---- data chain -----------------------------------------------------------------------------

    private PriorityTask<int> DownloadMasterData(MasterDataManifestEntry entry)
    {
        string fileName = entry.BuildMasterDataFileName;
        string url = BranchUrl(fileName);
        string path = TmpFile(fileName);
        var store = m_Locator!;
        var key = new SecretBox<byte[]>(m_MasterDataPassword ?? []);
        var splitters = m_CustomLocator.ToArray();
        PriorityTask<int> task = new PriorityTask<bool>(WaitThenCheck(url)).next(CreateDownloader(url, path, MasterDataUtil.MAX_INFLATED_SIZE))
            .next<int>(status =>
            {
                MasterDataSteps.StoreData(store, Downloaded(status, url + MasterDataSteps.DOWNLOAD_ERROR), entry, key.Value, splitters);
                return 0;
            })
            .next<int>(_ => DeleteTemporary(path));
        task.then(_ => BranchLoaded()).failed(_ => IncrementError());
        return task;
    }

    // ---- branch list ----------------------------------------------------------------------------

    internal void StartManifestDevelopDownloadTask()
    {
        if (m_DownloadDebugManifest is not null || m_Locator is null) return;
        m_DownloadDebugManifest = DownloadDevelopManifest();
        m_TaskGroup.AddTask(m_DownloadDebugManifest, PRIORITY_DOWNLOAD_MANIFEST);
    }

    private PriorityTask<int> DownloadDevelopManifest()
    {
        string url = RepositoryUrl(MANIFEST_FILENAME);
        string path = TmpFile(MANIFEST_FILENAME);
        var store = m_Locator!;
        PriorityTask<int> task = TransportCheck(url).next(CreateDownloader(url, path, SMALL_FILE_MAX_SIZE))
            .next<MasterDataDebugManifest>(status =>
            {
                if (!status.OK) throw new Exception(MasterDataSteps.MANIFEST_DOWNLOAD_FAILED);
                return MasterDataSteps.StoreBranchList(store, path);
            })
            .next<int>(list => BranchListRead(list));
        task.failed(e =>
        {
            Log.Exception(e, "master data");
            m_DownloadDebugManifest = null;
        });
        return task;
    }

    private IEnumerator<int> BranchListRead(MasterDataDebugManifest list)
    {
        m_OnLoadDebugManifest?.Invoke(list);
        m_bDevManifestReady = true;
        yield break;
    }

    // ---- downloads ------------------------------------------------------------------------------

    internal ResumableDownloader CreateDownloader(string url, string savePath, long maxFileSize = 0)
    {
        var downloader = m_Downloads.Add(new ResumableDownloader(url, savePath));
        downloader.SetTimeProvider(m_Clock);
        downloader.SetMaxFileSize(maxFileSize);
        downloader.SetGoogleAuthnication(m_GoogleAuthSetting);
        if (m_GoogleAuthReAuthenticationLogic is not null && m_GoogleAuthSetting is not null && m_GoogleAuthSetting.IsExpired())
        {
            var record = m_GoogleAuthSetting;
            var renewal = m_GoogleAuthReAuthenticationLogic.Create();
            renewal.then(result =>
            {
                if (result.OK) record.Update(result);
            });
            m_TaskGroup.AddTask(renewal, PRIORITY_GOOGLE_AUTH);
        }
        return downloader;
    }

    /// <summary>The first step of the branch-list chain: plain http is refused except to this machine.</summary>
    private static PriorityTask<bool> TransportCheck(string url)
        => new(() => CredentialTransport.CanCarrySecrets(url) ? true : throw new InvalidOperationException(INSECURE_URL_ERROR + ": " + url));

    private static string Downloaded(DownloadStatus status, string error)
        => status.OK ? status.SavePath : throw new Exception(error);

    // Thread pool.
    private static int DeleteTemporary(string path)
    {
        File.Delete(path);
        return 0;
    }

    private string BranchUrl(string fileName)
    {
        m_StringBuilder.Clear();
        return m_StringBuilder.Append(m_CurrentUrl).Append('/').Append(m_DefaultRepo).Append('/').Append(m_DefaultBranch).Append('/').Append(fileName).ToString();
    }

    private string RepositoryUrl(string fileName)
    {
        m_StringBuilder.Clear();
        return m_StringBuilder.Append(m_CurrentUrl).Append('/').Append(m_DefaultRepo).Append('/').Append(fileName).ToString();
    }

    private string TmpFile(string fileName) => Path.Combine(m_TmpFolderPath, fileName);
}
