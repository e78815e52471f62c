using System.Globalization;
using Engine;

namespace VelmoLibrary;

/// <summary>
/// Downloads one file over HTTP into a local path as a priority task stepped once per frame. Bytes go through
/// a writer thread into a partial file in <see cref="TmpPath"/>; an interrupted download resumes with a range
/// request; a verified partial file is moved to <see cref="SavePath"/>. All downloaders share one limit of
/// parallel downloads that rises after successes and falls after failures.
/// </summary>
public class ResumableDownloader : PriorityTask<DownloadStatus>
{
    public const int GlobalPararelDownloadLimitMax = 3;
    public const int GlobalPararelDownloadLimitMin = 1;
    public const int NETWORK_ERROR_RETRY_COUNT = 10;
    public const int ERROR_RETRY_COUNT = 2;
    public const int TIMEOUT = 60;

    /// <summary>
    /// Frames a slot holder may go unstepped before its slot is taken back, once no registered group runs its
    /// chain any more: the chain was dropped (its group unregistered, its pump destroyed) and nothing will ever
    /// end it. A chain that a busy group still runs keeps its slot, however long it waits for its turn.
    /// </summary>
    internal const int SLOT_LEASE_FRAMES = 120;

    private const int DEFAULT_BUFFER_SIZE = 262144;

    // Waits between attempts, doubling from the first up to the last: a server restarting for a few seconds
    // is waited out within the attempts, and a refusal is not hammered.
    private const int RETRY_WAIT_FIRST_MS = 100;
    private const int RETRY_WAIT_MAX_MS = 1600;

    // Answers that say "not now" rather than "not this": what was received is kept for the next attempt.
    private static readonly long[] ms_TemporaryRefusals = { 408, 429, 502, 503, 504 };

    private static string? ms_TmpPath;

    // The downloads holding a slot; main thread only.
    private static readonly List<ResumableDownloader> ms_SlotHolders = new();

    // Main thread only.
    public static int GlobalPararelDownloadLimit { get; private set; } = 2;

    public static int GlobalCurrentDownloadNum => ms_SlotHolders.Count;

    /// <summary>Folder of the partial files; the application's temporary cache folder unless set.</summary>
    public static string TmpPath
    {
        get => ms_TmpPath ?? Application.TemporaryCachePath;
        set => ms_TmpPath = value;
    }

    private readonly string m_Url;
    private string m_CacheFilePath;
    private int m_BufferSize;
    private volatile int m_Progress;
    private uint m_FileCRC;
    private int m_TimeoutS;
    private BasicAuthSetting? m_BasicAuthnication;
    private GoogleAuthResult? m_GoogleAuthResult;
    private long m_MaxFileSize;
    private TimeProvider m_Clock = TimeProvider.System;
    private bool m_Aborted;
    private int m_LastStepFrame;
    private WebRequest? m_Request;
    private DownloadAttempt? m_Attempt;

    public ResumableDownloader(string url, string savePath)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(savePath);
        m_TimeoutS = TIMEOUT;
        m_BufferSize = DEFAULT_BUFFER_SIZE;
        m_Url = url;
        SavePath = savePath;
        m_CacheFilePath = Path.Combine(TmpPath, CacheFileName());
        InitPriorityTask(Execute);
    }

    public string SavePath { get; }

    /// <summary>Name of the partial file: hex SHA-256 of the URL followed by the save path, so the pair resumes it.</summary>
    private string CacheFileName() => BinaryUtil.ToHex(BinaryUtil.ToSha256(m_Url + SavePath));

    internal string CacheFilePath => m_CacheFilePath;

    /// <summary>The file beside a partial file that keeps the validator of the version it holds.</summary>
    internal static string ValidatorPathOf(string cacheFilePath) => cacheFilePath + ".validator";

    public void SetCacheDirectory(string pathToCache) => m_CacheFilePath = Path.Combine(pathToCache, CacheFileName());

    public void SetBufferSize(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        m_BufferSize = size;
    }

    public void SetFileCRC(uint crc) => m_FileCRC = crc;

    public void SetBasicAuthnication(BasicAuthSetting? basic) => m_BasicAuthnication = basic;

    /// <summary>Held by reference: the owner renews the same record and later attempts send the new token.</summary>
    public void SetGoogleAuthnication(GoogleAuthResult? googleAuthResult) => m_GoogleAuthResult = googleAuthResult;

    public void SetTimeout(int sec) => m_TimeoutS = sec;

    /// <summary>
    /// The largest file accepted, in bytes; a larger answer (announced or received) is stopped and fails as a
    /// file error. Default value: 0, no limit; throws when negative.
    /// </summary>
    public void SetMaxFileSize(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        m_MaxFileSize = bytes;
    }

    /// <summary>The clock of the time-outs. Default value: the system's clock.</summary>
    public void SetTimeProvider(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        m_Clock = clock;
    }

    public int GetProgress() => m_Progress;

    /// <summary>The download was ended by <see cref="Abort"/> or lost its slot after being left unstepped.</summary>
    public bool IsAborted => m_Aborted;

    /// <summary>
    /// Ends the download now (main thread): the transfer is stopped, the slot given back and the partial file
    /// kept for a later download. If the routine is stepped again it ends with a failed status; the limit is
    /// not changed, as nothing was learnt about the server.
    /// </summary>
    public void Abort()
    {
        if (m_Aborted) return;
        m_Aborted = true;
        m_Request?.Abort();
        // The writer stops at its next empty pass; what it has written is a prefix of the file.
        if (m_Attempt is not null)
        {
            m_Attempt.writeQueue.m_TransferBroken = true;
            m_Attempt.writeQueue.m_DownloadFinised = true;
        }
        ms_SlotHolders.Remove(this);
    }

    /// <summary>Restores the shared limits to their start values; for tests.</summary>
    internal static void ResetGlobalState()
    {
        GlobalPararelDownloadLimit = 2;
        ms_SlotHolders.Clear();
    }

    // ---- slots (main thread) ----------------------------------------------------------------------

    private bool TryTakeSlot()
    {
        if (ms_SlotHolders.Count >= GlobalPararelDownloadLimit) ReclaimAbandonedSlots();
        if (ms_SlotHolders.Count >= GlobalPararelDownloadLimit) return false;
        ms_SlotHolders.Add(this);
        m_LastStepFrame = Time.FrameCount;
        return true;
    }

    // A holder not stepped for the lease and no longer run by any group (or stepped in an earlier world, whose
    // frame count was higher) was dropped with its chain; ending it gives its slot back.
    private static void ReclaimAbandonedSlots()
    {
        int frame = Time.FrameCount;
        for (int i = ms_SlotHolders.Count - 1; i >= 0; i--)
        {
            var holder = ms_SlotHolders[i];
            if (frame < holder.m_LastStepFrame || (frame - holder.m_LastStepFrame > SLOT_LEASE_FRAMES && !holder.IsStillRun())) holder.Abort();
        }
    }

    private bool IsStillRun() => AsyncTaskManager.GetInstance()?.IsRunning(Root) ?? false;

    /// <summary>Called after each resumption while the slot is held: renews the lease; false once aborted.</summary>
    private bool Resumed()
    {
        if (m_Aborted) return false;
        m_LastStepFrame = Time.FrameCount;
        return true;
    }

    // ---- the download (main thread) ---------------------------------------------------------------

    public IEnumerator<DownloadStatus> Execute()
    {
        var status = new DownloadStatus(m_Url, SavePath, false, E_DOWNLOAD_ERROR_CODE.NONE);
        while (!m_Aborted && !TryTakeSlot()) yield return null!;
        if (m_Aborted)
        {
            m_Progress = 100;
            status.Code = E_DOWNLOAD_ERROR_CODE.NETWORK_ERROR;
            yield return status;
            yield break;
        }

        try
        {
            var buffer = new byte[m_BufferSize];
            int tryCount = 0;
            while (true)
            {
                // The status reports the last attempt, not a failure that a later attempt made good.
                status.Code = E_DOWNLOAD_ERROR_CODE.NONE;
                var attempt = SetUpAttempt(buffer);
                var queue = attempt.writeQueue;
                m_Attempt = attempt;
                var writer = System.Threading.Tasks.Task.Run(() => DownloadWriterLoop(attempt));

                using var request = BuildRequest(attempt, buffer);
                m_Request = request;
                request.Send();
                // The time-out counts from the last bytes received: a slow transfer that still moves goes on.
                long lastData = m_Clock.GetTimestamp();
                ulong received = 0;
                while (!request.IsDone)
                {
                    float progress = request.DownloadProgress;
                    if (progress > 0f) m_Progress = (int)(progress * 80f);
                    ulong receivedNow = request.DownloadedBytes;
                    if (receivedNow != received)
                    {
                        received = receivedNow;
                        lastData = m_Clock.GetTimestamp();
                    }
                    else if ((long)m_Clock.GetElapsedTime(lastData).TotalMilliseconds / 1000 > m_TimeoutS)
                    {
                        status.Code = E_DOWNLOAD_ERROR_CODE.CONNECTION_TIMEOUT;
                        request.Abort();
                        // The abort ends the transfer shortly; no chunk may arrive after the writer stops.
                        while (!request.IsDone)
                        {
                            yield return null!;
                            if (!Resumed()) break;
                        }
                        break;
                    }
                    yield return null!;
                    if (!Resumed()) break;
                }
                if (m_Aborted) break;

                if (request.IsNetworkError) queue.m_TransferBroken = true;
                queue.m_DownloadFinised = true;
                bool error = false;
                bool clearFile = false;
                if (!RangeAnswerIsUsable(request, attempt))
                {
                    error = true;
                    clearFile = true;
                }

                while (!writer.IsCompleted)
                {
                    yield return null!;
                    if (!Resumed()) break;
                }
                if (m_Aborted) break;
                if (writer.IsFaulted)
                {
                    _ = writer.Exception; // observed: the attempt reports it as a file failure
                    error = true;
                    clearFile = true;
                }
                else if (!error)
                {
                    m_Progress = 95;
                }

                if (!queue.m_ContinueDownload)
                {
                    status.Code = E_DOWNLOAD_ERROR_CODE.FILE_ERROR;
                    error = true;
                    clearFile = true;
                }
                if (queue.m_Error)
                {
                    status.Code = E_DOWNLOAD_ERROR_CODE.FILE_ERROR;
                    error = true;
                }
                if (queue.m_ClearFile)
                {
                    status.Code = E_DOWNLOAD_ERROR_CODE.FILE_ERROR;
                    clearFile = true;
                }
                // A compressed answer is not the file; none of it was written, what was kept stays.
                if (queue.m_Encoded)
                {
                    status.Code = E_DOWNLOAD_ERROR_CODE.FILE_ERROR;
                    error = true;
                }
                // A stop by the writer (more bytes than announced) that the engine reports as a network error is
                // retried as one. A file over the owner's cap is refused for good: it would be refused again, and
                // so is an encoded answer, which is a file error.
                bool retryAsNetworkError = request.IsNetworkError && !attempt.overSizeCap && !queue.m_Encoded;
                if (retryAsNetworkError)
                {
                    status.Code = E_DOWNLOAD_ERROR_CODE.NETWORK_ERROR;
                    error = true;
                }
                else if (!request.IsNetworkError && request.ResponseCode != 200 && request.ResponseCode != 206)
                {
                    error = true;
                    // "Not now" keeps what was received; any other refusal drops it.
                    if (Array.IndexOf(ms_TemporaryRefusals, request.ResponseCode) < 0) clearFile = true;
                    status.Code = request.ResponseCode == 404 ? E_DOWNLOAD_ERROR_CODE.HTTP_NOT_FOUND : E_DOWNLOAD_ERROR_CODE.HTTP_REJECT;
                }
                else if (!error && !PartialAnswerIsComplete(request, attempt, ref clearFile))
                {
                    // Part of the file came whole: kept, and the next attempt asks for the rest, as after a
                    // dropped connection.
                    status.Code = E_DOWNLOAD_ERROR_CODE.NETWORK_ERROR;
                    error = true;
                    retryAsNetworkError = !clearFile;
                }

                if (clearFile)
                {
                    TryDelete(m_CacheFilePath);
                    TryDelete(ValidatorPathOf(m_CacheFilePath));
                }

                if (error)
                {
                    if (!attempt.overSizeCap && (retryAsNetworkError || tryCount < ERROR_RETRY_COUNT))
                    {
                        tryCount += 1;
                        if (tryCount < NETWORK_ERROR_RETRY_COUNT)
                        {
                            long waitFrom = m_Clock.GetTimestamp();
                            var wait = RetryWait(tryCount);
                            do
                            {
                                yield return null!;
                                if (!Resumed()) break;
                            }
                            while (m_Clock.GetElapsedTime(waitFrom) < wait);
                            if (m_Aborted) break;
                            continue;
                        }
                    }
                    status.OK = false;
                    break;
                }

                status.OK = true;
                var move = System.Threading.Tasks.Task.Run(() => MoveToSavePath(m_CacheFilePath, SavePath));
                while (!move.IsCompleted)
                {
                    // The move is not abandoned half-way: it is one rename.
                    yield return null!;
                    Resumed();
                }
                if (move.IsFaulted)
                {
                    _ = move.Exception;
                    status.OK = false;
                }
                break;
            }

            m_Progress = 100;
            if (m_Aborted)
            {
                // A move that was under way when the abort came has finished and stands.
                if (!status.OK) status.Code = E_DOWNLOAD_ERROR_CODE.NETWORK_ERROR;
            }
            else if (status.OK)
            {
                if (GlobalPararelDownloadLimit <= 2) GlobalPararelDownloadLimit += 1;
            }
            else if (GlobalPararelDownloadLimit > 1)
            {
                GlobalPararelDownloadLimit -= 1;
            }
        }
        finally
        {
            // Whatever ends the routine, an unexpected error included, gives the slot back and lets the
            // writer of an unfinished attempt stop.
            ms_SlotHolders.Remove(this);
            if (m_Attempt is not null) m_Attempt.writeQueue.m_DownloadFinised = true;
            m_Request = null;
            m_Attempt = null;
        }
        yield return status;
    }

    /// <summary>The wait before the given attempt (1 for the second): doubling, up to its cap.</summary>
    internal static TimeSpan RetryWait(int tryCount)
        => TimeSpan.FromMilliseconds(Math.Min((long)RETRY_WAIT_FIRST_MS << Math.Min(tryCount - 1, 20), RETRY_WAIT_MAX_MS));

    private DownloadAttempt SetUpAttempt(byte[] buffer)
    {
        var attempt = new DownloadAttempt(m_CacheFilePath, buffer, m_FileCRC) { MaxFileSize = m_MaxFileSize };
        try
        {
            var info = new FileInfo(m_CacheFilePath);
            if (info.Exists)
            {
                attempt.writedSize = (ulong)info.Length;
                attempt.startLength = attempt.writedSize;
                attempt.tryRangeDownload = true;
                attempt.validator = ReadValidator(attempt.ValidatorPath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable partial file: this attempt starts from zero.
            attempt.writedSize = 0;
            attempt.startLength = 0;
            attempt.tryRangeDownload = false;
            attempt.validator = null;
        }
        return attempt;
    }

    // One line; a file that is missing, empty or holds a line break keeps no validator.
    private static string? ReadValidator(string path)
    {
        if (!File.Exists(path)) return null;
        var text = File.ReadAllText(path).Trim();
        return text.Length == 0 || text.AsSpan().IndexOfAny('\r', '\n') >= 0 ? null : text;
    }

    private WebRequest BuildRequest(DownloadAttempt attempt, byte[] buffer)
    {
        var request = WebRequest.Get(m_Url);
        request.Timeout = m_TimeoutS;
        request.TimeProvider = m_Clock;
        request.DownloadHandler = new FileDownloadHandler(buffer, attempt.writeQueue);
        // One credential per request, and only where it cannot be read on the way.
        if (CredentialTransport.CanCarrySecrets(request.Uri))
        {
            if (m_GoogleAuthResult is not null)
                request.SetRequestHeader("Authorization", "Bearer " + m_GoogleAuthResult.AccessToken);
            else if (m_BasicAuthnication is not null)
                request.SetRequestHeader("AUTHORIZATION", "Basic " + Convert.ToBase64String(
                    BinaryUtil.ToUTF8(m_BasicAuthnication.UserName + ":" + m_BasicAuthnication.Password)));
        }
        // The file's own bytes: a compressed answer would be stored compressed.
        request.SetRequestHeader("Accept-Encoding", "identity");
        if (attempt.tryRangeDownload)
        {
            request.SetRequestHeader("Range", "bytes=" + attempt.writedSize.ToString(CultureInfo.InvariantCulture) + "-");
            // The rest of the same version, or the whole file again when it was replaced.
            if (attempt.validator is not null) request.SetRequestHeader("If-Range", attempt.validator);
        }
        return request;
    }

    /// <summary>
    /// A partial answer must start where the partial file ends and be of the version the file holds; such an
    /// answer is itself the server's word that it serves ranges. A whole-file answer to a resumed attempt
    /// keeps its bytes only when the server says it serves ranges. Other answers (none, a refusal) are judged
    /// by the later checks.
    /// </summary>
    private static bool RangeAnswerIsUsable(WebRequest request, DownloadAttempt attempt)
    {
        if (request.ResponseCode == 206)
        {
            if (!ContentRange.TryParse(request.GetResponseHeader("Content-Range"), out var range) || range.First != (attempt.tryRangeDownload ? attempt.startLength : 0))
                return false;
            return attempt.validator is null || !HttpValidator.Contradicts(attempt.validator, request.GetResponseHeader);
        }
        if (!attempt.tryRangeDownload || request.ResponseCode != 200) return true;
        var acceptRanges = request.GetResponseHeader("Accept-Ranges");
        return !string.IsNullOrEmpty(acceptRanges) && !acceptRanges.Contains("none", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// A partial answer is the whole file only when it reaches the end its Content-Range names: a server may
    /// answer any request with the first part alone. A file longer than that end is wrong and is dropped.
    /// </summary>
    private static bool PartialAnswerIsComplete(WebRequest request, DownloadAttempt attempt, ref bool clearFile)
    {
        if (request.ResponseCode != 206 || !ContentRange.TryParse(request.GetResponseHeader("Content-Range"), out var range)) return true;
        ulong end = range.Total ?? range.Last + 1;
        if (attempt.writedSize == end) return true;
        if (attempt.writedSize > end) clearFile = true;
        return false;
    }

    /// <summary>"bytes first-last/total", the total being "*" when the server does not know it.</summary>
    private readonly record struct ContentRange(ulong First, ulong Last, ulong? Total)
    {
        internal static bool TryParse(string? text, out ContentRange range)
        {
            range = default;
            if (text is null || !text.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return false;
            var spec = text.AsSpan(6).Trim();
            int dash = spec.IndexOf('-');
            int slash = spec.IndexOf('/');
            if (dash <= 0 || slash < dash) return false;
            if (!ulong.TryParse(spec[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var first)
                || !ulong.TryParse(spec[(dash + 1)..slash], NumberStyles.None, CultureInfo.InvariantCulture, out var last)
                || last < first)
                return false;
            ulong? total = null;
            var totalText = spec[(slash + 1)..];
            if (!totalText.SequenceEqual("*"))
            {
                if (!ulong.TryParse(totalText, NumberStyles.None, CultureInfo.InvariantCulture, out var t) || t <= last) return false;
                total = t;
            }
            range = new ContentRange(first, last, total);
            return true;
        }
    }

    // ---- the writer and the move (thread pool) ----------------------------------------------------

    internal static void DownloadWriterLoop(DownloadAttempt attempt)
    {
        var queue = attempt.writeQueue;
        var path = attempt.CacheFilePath;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        using (var file = new FileStream(path, attempt.tryRangeDownload ? FileMode.OpenOrCreate : FileMode.Create, FileAccess.Write, FileShare.Read))
        {
            if (attempt.tryRangeDownload) file.Seek(0, SeekOrigin.End);
            bool restartChecked = false;
            bool finishedSeen = false;
            while (true)
            {
                bool tooLarge = false;
                while (queue.m_Buffer.TryDequeue(out var chunk))
                {
                    if (!restartChecked) restartChecked = RestartOnWholeFile(attempt, file);
                    if (ExceedsMaxSize(attempt, (ulong)chunk.Length))
                    {
                        tooLarge = true;
                        break;
                    }
                    file.Write(chunk, 0, chunk.Length);
                    attempt.writedSize += (ulong)chunk.Length;
                }
                if (tooLarge)
                {
                    attempt.overSizeCap = true;
                    queue.m_ContinueDownload = false;
                    break;
                }
                if (finishedSeen) break;
                ulong contentLength = queue.ContentLength;
                if (contentLength != 0 && attempt.writedSize > attempt.startLength + contentLength)
                {
                    queue.m_ContinueDownload = false;
                    break;
                }
                Thread.Sleep(1);
                finishedSeen = queue.m_DownloadFinised;
            }
            if (!restartChecked) RestartOnWholeFile(attempt, file);
            file.Flush();
        }

        // A refusal or an encoded answer wrote nothing; what the file holds is not to be judged by it.
        if (queue.ResponseCode != 0 && !queue.CarriesFile) return;

        ulong expected = attempt.startLength + queue.ContentLength;
        try
        {
            if (queue.ContentLength != 0 && (ulong)new FileInfo(path).Length != expected) queue.m_Error = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            queue.m_Error = true;
        }

        // A body cut short (or none at all) is kept for the next attempt: only a whole one can fail the checksum.
        if (!queue.m_Error && attempt.FileCRC != 0 && !queue.m_TransferBroken)
        {
            var crc = new SecurityHashCrc32();
            var buffer = attempt.Buffer;
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            int read;
            while ((read = file.Read(buffer, 0, buffer.Length)) > 0) crc.UpdateHash(buffer, read);
            if (crc.GetCRC32() != attempt.FileCRC)
            {
                queue.m_Error = true;
                queue.m_ClearFile = true;
            }
        }
    }

    // A file larger than the owner allows is refused as soon as its size is announced or reached, before it
    // can fill the disk.
    private static bool ExceedsMaxSize(DownloadAttempt attempt, ulong chunk)
    {
        if (attempt.MaxFileSize <= 0) return false;
        ulong max = (ulong)attempt.MaxFileSize;
        ulong announced = attempt.writeQueue.ContentLength;
        return attempt.writedSize + chunk > max || (announced != 0 && attempt.startLength + announced > max);
    }

    /// <summary>
    /// A whole-file answer (200) to a range request replaces the partial file instead of being appended to
    /// it, which would leave the old prefix in front of a complete copy; the validator of the version now in
    /// the file is kept beside it, after the old bytes are gone. Returns whether the answer is known.
    /// </summary>
    private static bool RestartOnWholeFile(DownloadAttempt attempt, FileStream file)
    {
        var queue = attempt.writeQueue;
        long code = queue.ResponseCode;
        if (code == 0) return false;
        if (!queue.CarriesFile) return true;
        if (code == 200)
        {
            if (attempt.tryRangeDownload)
            {
                file.SetLength(0);
                file.Flush();
                attempt.writedSize = 0;
                attempt.startLength = 0;
            }
            KeepValidator(attempt.ValidatorPath, queue.m_AnswerValidator);
        }
        else if (attempt.validator is null && queue.m_AnswerValidator is not null)
        {
            // A partial file of unknown version: from now on it is guarded by this answer's validator.
            KeepValidator(attempt.ValidatorPath, queue.m_AnswerValidator);
        }
        return true;
    }

    private static void KeepValidator(string path, string? validator)
    {
        if (validator is null) File.Delete(path);
        else File.WriteAllText(path, validator);
    }

    internal static void MoveToSavePath(string cacheFilePath, string savePath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(savePath));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // One rename replaces an existing file, so the save path never goes missing in between.
        File.Move(cacheFilePath, savePath, overwrite: true);
        TryDelete(ValidatorPathOf(cacheFilePath));
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A partial file that cannot be deleted is resumed or replaced by the next attempt.
        }
    }
}
