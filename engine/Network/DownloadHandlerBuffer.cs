/*
 * Gathers body chunks from the worker thread in a memory stream, which doubles as the lock so that
 * polling threads can read mid-transfer.
 */
using System.Text;

namespace Engine;

/// <summary>The default download handler: keeps the whole body in memory.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private readonly MemoryStream m_Body = new();
    private long m_ContentLength = -1;

    public DownloadHandlerBuffer() : base(new byte[16384])
    {
    }

    /// <summary>The bytes received so far.</summary>
    public byte[] Data
    {
        get { lock (m_Body) return m_Body.ToArray(); }
    }

    public string Text => Encoding.UTF8.GetString(Data);

    protected internal override void ReceiveContentLengthHeader(ulong contentLength)
        => Interlocked.Exchange(ref m_ContentLength, (long)Math.Min(contentLength, long.MaxValue));

    protected internal override bool ReceiveData(byte[] data, int dataLength)
    {
        // Copies the chunk, since the next read overwrites the same buffer.
        lock (m_Body) m_Body.Write(data, 0, dataLength);
        return true;
    }

    protected internal override float GetProgress()
    {
        long length = Interlocked.Read(ref m_ContentLength);
        // An absent (-1) or zero length reports unknown, avoiding division by zero; 4096 of 16384
        // bytes gives 0.25.
        if (length <= 0) return -1f;
        lock (m_Body) return (float)m_Body.Length / length;
    }
}
