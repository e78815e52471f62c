using Engine;

namespace VelmoLibrary;

/// <summary>
/// Reads one file of the application package's read-only data folder into a byte array: a direct file read on
/// the thread pool, or, where that folder is a URL, a web request stepped once per frame. A file that cannot
/// be read fails the task with the reason; an empty file gives an empty array.
/// </summary>
public class StreamingAssetsReader : PriorityTask<byte[]>
{
    private const long URL_READ_TIMEOUT_MS = 2000;

    private readonly string m_Path;
    private TimeProvider m_Clock = TimeProvider.System;

    public StreamingAssetsReader(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var folder = Application.ContentPath;
        if (folder.Contains("://", StringComparison.Ordinal))
        {
            m_Path = folder.TrimEnd('/') + "/" + path.TrimStart('/');
            InitPriorityTask(ExecuteWithUrl);
        }
        else
        {
            m_Path = Path.Combine(folder, path);
            InitPriorityTask(Execute);
        }
    }

    internal string FilePath => m_Path;

    /// <summary>The clock of a web read's time-out. Default value: the system's clock.</summary>
    public void SetTimeProvider(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        m_Clock = clock;
    }

    public byte[] Execute()
    {
        if (!File.Exists(m_Path)) throw new FileNotFoundException("Packaged file not found: " + m_Path, m_Path);
        return File.ReadAllBytes(m_Path);
    }

    public IEnumerator<byte[]> ExecuteWithUrl()
    {
        using var request = WebRequest.Get(m_Path);
        request.Send();
        bool bError = false;
        long start = m_Clock.GetTimestamp();
        while (!request.IsDone)
        {
            if (m_Clock.GetElapsedTime(start).TotalMilliseconds < URL_READ_TIMEOUT_MS)
            {
                yield return null!;
                continue;
            }
            request.Abort();
            bError = true;
            break;
        }
        // An error page or a cut body is not the file: the caller gets a failure, never those bytes.
        if (bError) throw new TimeoutException("Packaged file read timed out: " + m_Path);
        if (request.IsNetworkError) throw new IOException($"Packaged file read failed: {m_Path} ({request.Error})");
        if (request.ResponseCode != 200) throw new FileNotFoundException($"Packaged file read failed: {m_Path} (HTTP {request.ResponseCode})", m_Path);
        yield return request.Bytes;
    }
}
