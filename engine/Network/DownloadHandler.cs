namespace Engine;

/// <summary>
/// Receives the body of a web request in chunks. The engine fills the preallocated receive buffer and then
/// calls <see cref="ReceiveData"/>; callbacks run on a worker thread, in order, one at a time.
/// </summary>
public abstract class DownloadHandler
{
    protected DownloadHandler(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0) throw new ArgumentException("The receive buffer must not be empty.", nameof(preallocatedBuffer));
        ReceiveBuffer = preallocatedBuffer;
    }

    /// <summary>The buffer the engine reads into; its content is valid only during <see cref="ReceiveData"/>.</summary>
    internal byte[] ReceiveBuffer { get; }

    /// <summary>
    /// Called once with the response headers (names case-insensitive, values of repeated headers joined by
    /// ", "), before any other callback, so a handler can judge the body before its first byte.
    /// </summary>
    protected internal virtual void ReceiveResponseHeaders(IReadOnlyDictionary<string, string> headers)
    {
    }

    /// <summary>Called once when the response headers have arrived, after <see cref="ReceiveResponseHeaders"/> and before the body.</summary>
    protected internal virtual void ReceiveResponseCode(long responseCode)
    {
    }

    /// <summary>Called once with the response's Content-Length, when the response has one.</summary>
    protected internal virtual void ReceiveContentLengthHeader(ulong contentLength)
    {
    }

    /// <summary>One chunk of the body; returning false stops the transfer.</summary>
    protected internal abstract bool ReceiveData(byte[] data, int dataLength);

    /// <summary>Called when the whole body has arrived.</summary>
    protected internal virtual void CompleteContent()
    {
    }

    /// <summary>Progress of the body from 0 to 1, or a negative value when unknown.</summary>
    protected internal virtual float GetProgress() => -1f;
}
