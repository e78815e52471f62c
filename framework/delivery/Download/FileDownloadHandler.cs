using Engine;

namespace VelmoLibrary;

/// <summary>Copies each received chunk into the attempt's queue; the writer thread puts it in the file.</summary>
internal sealed class FileDownloadHandler : DownloadHandler
{
    private int m_Downloaded;
    private readonly WriteQueue m_Queue;

    internal FileDownloadHandler(byte[] buffer, WriteQueue queue) : base(buffer)
    {
        m_Queue = queue;
    }

    protected override void ReceiveResponseHeaders(IReadOnlyDictionary<string, string> headers)
    {
        m_Queue.m_Encoded = HttpValidator.IsEncoded(headers);
        m_Queue.m_AnswerValidator = HttpValidator.Of(headers);
    }

    protected override void ReceiveResponseCode(long responseCode) => m_Queue.ResponseCode = responseCode;

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        // An encoded answer is stopped at its first bytes; an error page is read to its end but never written.
        if (m_Queue.m_Encoded) return false;
        if (!m_Queue.CarriesFile) return m_Queue.m_ContinueDownload;
        var chunk = new byte[dataLength];
        Buffer.BlockCopy(data, 0, chunk, 0, dataLength);
        m_Queue.m_Buffer.Enqueue(chunk);
        Interlocked.Add(ref m_Downloaded, dataLength);
        return m_Queue.m_ContinueDownload;
    }

    protected override void ReceiveContentLengthHeader(ulong contentLength) => m_Queue.ContentLength = contentLength;

    protected override void CompleteContent() => m_Queue.m_DownloadFinised = true;

    protected override float GetProgress()
    {
        ulong length = m_Queue.ContentLength;
        return length == 0 ? -1f : Volatile.Read(ref m_Downloaded) / (float)length;
    }
}
