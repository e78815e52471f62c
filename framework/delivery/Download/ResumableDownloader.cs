using System.Diagnostics;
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

    private const int DEFAULT_BUFFER_SIZE = 262144;

    private static string? ms_TmpPath;

    // Main thread only.
    public static int GlobalPararelDownloadLimit { get; private set; } = 2;

    public static int GlobalCurrentDownloadNum { get; private set; }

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

    public int GetProgress() => m_Progress;

    /// <summary>Restores the shared limits to their start values; for tests.</summary>
    internal static void ResetGlobalState()
    {
        GlobalPararelDownloadLimit = 2;
        GlobalCurrentDownloadNum = 0;
    }

    // ---- the download (main thread) ---------------------------------------------------------------

    public IEnumerator<DownloadStatus> Execute()
    {
        while (GlobalCurrentDownloadNum >= GlobalPararelDownloadLimit) yield return null!;

        var status = new DownloadStatus(m_Url, SavePath, false, E_DOWNLOAD_ERROR_CODE.NONE);
        GlobalCurrentDownloadNum += 1;
        bool holdsSlot = true;
        try
        {
            var buffer = new byte[m_BufferSize];
            int tryCount = 0;
            while (true)
            {
                var attempt = SetUpAttempt(buffer);
                var queue = attempt.writeQueue;
                var writer = System.Threading.Tasks.Task.Run(() => DownloadWriterLoop(attempt));

                using var request = BuildRequest(attempt, buffer);
                request.Send();
                var stopWatch = Stopwatch.StartNew();
                while (!request.IsDone)
                {
                    float progress = request.DownloadProgress;
                    if (progress > 0f) m_Progress = (int)(progress * 80f);
                    if (stopWatch.ElapsedMilliseconds / 1000 > m_TimeoutS)
                    {
                        status.Code = E_DOWNLOAD_ERROR_CODE.CONNECTION_TIMEOUT;
                        request.Abort();
                        // The abort ends the transfer shortly; no chunk may arrive after the writer stops.
                        while (!request.IsDone) yield return null!;
                        break;
                    }
                    yield return null!;
                }

                queue.m_DownloadFinised = true;
                bool error = false;
                bool clearFile = false;
                if (!RangeAnswerIsUsable(request, attempt))
                {
                    error = true;
                    clearFile = true;
                }

                while (!writer.IsCompleted) yield return null!;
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
                if (request.IsNetworkError)
                {
                    status.Code = E_DOWNLOAD_ERROR_CODE.NETWORK_ERROR;
                    error = true;
                }
                else if (request.ResponseCode != 200 && request.ResponseCode != 206)
                {
                    error = true;
                    clearFile = true;
                    status.Code = request.ResponseCode == 404 ? E_DOWNLOAD_ERROR_CODE.HTTP_NOT_FOUND : E_DOWNLOAD_ERROR_CODE.HTTP_REJECT;
                }

                if (clearFile) TryDelete(m_CacheFilePath);

                if (error)
                {
                    if (request.IsNetworkError || tryCount < ERROR_RETRY_COUNT)
                    {
                        yield return null!;
                        tryCount += 1;
                        if (tryCount < NETWORK_ERROR_RETRY_COUNT) continue;
                    }
                    status.OK = false;
                    break;
                }

                status.OK = true;
                var move = System.Threading.Tasks.Task.Run(() => MoveToSavePath(m_CacheFilePath, SavePath));
                while (!move.IsCompleted) yield return null!;
                if (move.IsFaulted)
                {
                    _ = move.Exception;
                    status.OK = false;
                }
                break;
            }

            m_Progress = 100;
            GlobalCurrentDownloadNum -= 1;
            holdsSlot = false;
            if (status.OK)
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
            // An unexpected error must not keep the slot, or every later download would wait for ever.
            if (holdsSlot) GlobalCurrentDownloadNum -= 1;
        }
        yield return status;
    }

    private DownloadAttempt SetUpAttempt(byte[] buffer)
    {
        var attempt = new DownloadAttempt(m_CacheFilePath, buffer, m_FileCRC);
        try
        {
            var info = new FileInfo(m_CacheFilePath);
            if (info.Exists)
            {
                attempt.writedSize = (ulong)info.Length;
                attempt.startLength = attempt.writedSize;
                attempt.tryRangeDownload = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable partial file: this attempt starts from zero.
            attempt.writedSize = 0;
            attempt.startLength = 0;
            attempt.tryRangeDownload = false;
        }
        return attempt;
    }

    private WebRequest BuildRequest(DownloadAttempt attempt, byte[] buffer)
    {
        var request = WebRequest.Get(m_Url);
        request.Timeout = m_TimeoutS;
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
        if (attempt.tryRangeDownload)
            request.SetRequestHeader("Range", "bytes=" + attempt.writedSize.ToString(CultureInfo.InvariantCulture) + "-");
        return request;
    }

    /// <summary>
    /// A resumed attempt keeps its bytes only when the server says it serves ranges; a partial answer must
    /// start where the partial file ends. A whole-file answer was written from zero and needs neither.
    /// </summary>
    private static bool RangeAnswerIsUsable(WebRequest request, DownloadAttempt attempt)
    {
        if (request.ResponseCode == 206 && !ContentRangeStartsAt(request.GetResponseHeader("Content-Range"), attempt.tryRangeDownload ? attempt.startLength : 0))
            return false;
        if (!attempt.tryRangeDownload || request.ResponseCode == 200) return true;
        var acceptRanges = request.GetResponseHeader("Accept-Ranges");
        return !string.IsNullOrEmpty(acceptRanges) && !acceptRanges.Contains("none", StringComparison.OrdinalIgnoreCase);
    }

    private static bool ContentRangeStartsAt(string? contentRange, ulong start)
    {
        // "bytes first-last/total"
        if (contentRange is null || !contentRange.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return false;
        var spec = contentRange.AsSpan(6).Trim();
        int dash = spec.IndexOf('-');
        return dash > 0 && ulong.TryParse(spec[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var first) && first == start;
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
                while (queue.m_Buffer.TryDequeue(out var chunk))
                {
                    if (!restartChecked) restartChecked = RestartOnWholeFile(attempt, file);
                    file.Write(chunk, 0, chunk.Length);
                    attempt.writedSize += (ulong)chunk.Length;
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

        ulong expected = attempt.startLength + queue.ContentLength;
        try
        {
            if (queue.ContentLength != 0 && (ulong)new FileInfo(path).Length != expected) queue.m_Error = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            queue.m_Error = true;
        }

        if (!queue.m_Error && attempt.FileCRC != 0)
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

    /// <summary>
    /// A whole-file answer (200) to a range request replaces the partial file instead of being appended to
    /// it, which would leave the old prefix in front of a complete copy. Returns whether the answer is known.
    /// </summary>
    private static bool RestartOnWholeFile(DownloadAttempt attempt, FileStream file)
    {
        long code = attempt.writeQueue.ResponseCode;
        if (code == 0) return false;
        if (attempt.tryRangeDownload && code == 200)
        {
            file.SetLength(0);
            attempt.writedSize = 0;
            attempt.startLength = 0;
        }
        return true;
    }

    internal static void MoveToSavePath(string cacheFilePath, string savePath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(savePath));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // One rename replaces an existing file, so the save path never goes missing in between.
        File.Move(cacheFilePath, savePath, overwrite: true);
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
