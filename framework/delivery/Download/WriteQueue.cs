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

    /// <summary>The answer came encoded (compressed): its bytes are not the file and are never written.</summary>
    internal volatile bool m_Encoded;

    /// <summary>
    /// The transfer ended without its whole body (no answer, cut, stopped); set before
    /// <see cref="m_DownloadFinised"/> by the side that ends it. A checksum would judge an unfinished file.
    /// </summary>
    internal volatile bool m_TransferBroken;

    /// <summary>The answer's validator, as an If-Range value; none when it named none.</summary>
    internal volatile string? m_AnswerValidator;

    private ulong m_ContentLength;
    private long m_ResponseCode;

    /// <summary>The response's Content-Length; 0 until the header has arrived.</summary>
    internal ulong ContentLength
    {
        get => Volatile.Read(ref m_ContentLength);
        set => Volatile.Write(ref m_ContentLength, value);
    }

    /// <summary>Whether the answer's body is (a part of) the file: a plain 200 or 206.</summary>
    internal bool CarriesFile => ResponseCode is 200 or 206 && !m_Encoded;

    /// <summary>The response's status code, known before the first chunk; 0 until then.</summary>
    internal long ResponseCode
    {
        get => Interlocked.Read(ref m_ResponseCode);
        set => Interlocked.Exchange(ref m_ResponseCode, value);
    }
}
