using System.Collections.Concurrent;

namespace VelmoLibrary;

/// <summary>
/// Chunks of one attempt on their way from the download handler to the writer thread, with the flags the two
/// sides exchange. Each flag has one writing side and is polled by the other.
/// </summary>
internal sealed class WriteQueue
{
    internal readonly ConcurrentQueue<byte[]> m_Buffer = new();
    internal volatile bool m_DownloadFinised;
    internal volatile bool m_ContinueDownload = true;
    internal volatile bool m_Error;
    internal volatile bool m_ClearFile;
    private ulong m_ContentLength;
    private long m_ResponseCode;

    /// <summary>The response's Content-Length; 0 until the header has arrived.</summary>
    internal ulong ContentLength
    {
        get => Volatile.Read(ref m_ContentLength);
        set => Volatile.Write(ref m_ContentLength, value);
    }

    /// <summary>The response's status code, known before the first chunk; 0 until then.</summary>
    internal long ResponseCode
    {
        get => Interlocked.Read(ref m_ResponseCode);
        set => Interlocked.Exchange(ref m_ResponseCode, value);
    }
}
