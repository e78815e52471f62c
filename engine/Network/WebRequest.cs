using System.Net;
using System.Net.Http.Headers;

namespace Engine;

/// <summary>
/// One HTTP GET or POST, sent once and polled each frame: <see cref="IsDone"/>, then the response code, the
/// error flags and the body through its download handler. The transfer runs on worker threads; a time-out (no
/// data for that long) or an abort ends it as a network error.
/// </summary>
public sealed class WebRequest : IDisposable
{
    // One client for the process: connections are pooled, bodies are not decompressed (Content-Length must
    // match what the handler receives), certificates are validated by the platform as usual.
    private static readonly HttpClient ms_Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    // Listed with the values of credential headers hidden, as dumps of a request in flight show it.
    private readonly RequestHeaderList m_RequestHeaders = new();
    private readonly Dictionary<string, string> m_ResponseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource m_Cancel = new();
    private readonly byte[]? m_Body;
    private volatile bool m_Done;
    private volatile bool m_Aborted;
    private volatile bool m_NetworkError;
    private volatile string? m_Error;
    private long m_ResponseCode;
    private long m_DownloadedBytes;
    private bool m_Sent;
    private ITimer? m_TimeoutTimer;

    private WebRequest(string method, string url, byte[]? body)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("Only absolute http and https URLs can be requested.", nameof(url));
        Method = method;
        Uri = uri;
        m_Body = body;
    }

    public static WebRequest Get(string url) => new("GET", url, null);

    /// <summary>A POST of the form's encoded fields; the form's headers are copied onto the request.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var request = new WebRequest("POST", url, form.Data);
        foreach (var (name, value) in form.Headers) request.SetRequestHeader(name, value);
        return request;
    }

    public string Method { get; }

    public Uri Uri { get; }

    public string Url => Uri.OriginalString;

    public DownloadHandler DownloadHandler { get; set; } = new DownloadHandlerBuffer();

    /// <summary>
    /// Seconds without data after which the request gives up: until the response headers, then between two
    /// reads of the body, so a slow transfer that keeps moving is never cut. Default value: 0, none.
    /// </summary>
    public int Timeout { get; set; }

    /// <summary>The clock the time-out is counted on. Default value: the system's clock.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    public bool IsDone => m_Done;

    /// <summary>No complete answer: no connection, a broken transfer, a time-out, an abort or a stopped transfer.</summary>
    public bool IsNetworkError => m_Done && m_NetworkError;

    /// <summary>An answer with a status code of 400 or more.</summary>
    public bool IsHttpError => m_Done && ResponseCode >= 400;

    public string? Error => m_Error;

    /// <summary>The status code; 0 until the response headers have arrived, and when none arrived.</summary>
    public long ResponseCode => Interlocked.Read(ref m_ResponseCode);

    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref m_DownloadedBytes);

    /// <summary>0 to 1; 0 while the size of the body is unknown, 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (m_Done) return 1f;
            float p = DownloadHandler.GetProgress();
            return p < 0f ? 0f : Math.Min(p, 1f);
        }
    }

    /// <summary>The body received by the default handler; empty for other handlers.</summary>
    public byte[] Bytes => DownloadHandler is DownloadHandlerBuffer buffer ? buffer.Data : Array.Empty<byte>();

    public string Text => DownloadHandler is DownloadHandlerBuffer buffer ? buffer.Text : string.Empty;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (m_Sent) throw new InvalidOperationException("Headers cannot change after the request was sent.");
        // Line breaks would let a value smuggle further headers into the request.
        if (name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException("A header name or value holds a line break.", nameof(value));
        m_RequestHeaders.Set(name, value);
    }

    public string? GetRequestHeader(string name)
        => m_RequestHeaders.Get(name);

    /// <summary>A response header by name (case-insensitive), values of repeated headers joined by ", ".</summary>
    public string? GetResponseHeader(string name)
    {
        if (!m_Done && ResponseCode == 0) return null;
        lock (m_ResponseHeaders) return m_ResponseHeaders.TryGetValue(name, out var value) ? value : null;
    }

    public void Send()
    {
        if (m_Sent) throw new InvalidOperationException("A web request is sent once.");
        m_Sent = true;
        var message = BuildMessage();
        if (Timeout > 0)
            m_TimeoutTimer = TimeProvider.CreateTimer(static state => ((WebRequest)state!).CancelTransfer(), this, TimeSpan.FromSeconds(Timeout), System.Threading.Timeout.InfiniteTimeSpan);
        _ = System.Threading.Tasks.Task.Run(() => RunAsync(message));
    }

    /// <summary>Stops the transfer; the request ends as a network error.</summary>
    public void Abort()
    {
        if (m_Done) return;
        m_Aborted = true;
        CancelTransfer();
    }

    private void CancelTransfer()
    {
        try
        {
            m_Cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The transfer has already ended.
        }
    }

    public void Dispose() => Abort();

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Uri);
        if (m_Body is not null) message.Content = new ByteArrayContent(m_Body);
        foreach (var (name, value) in m_RequestHeaders.Entries)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (message.Content is null || !message.Content.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"The header {name} cannot be set on this request.");
        }
        return message;
    }

    private async System.Threading.Tasks.Task RunAsync(HttpRequestMessage message)
    {
        var token = m_Cancel.Token;
        try
        {
            using var response = await ms_Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            RestartTimeout();
            var headers = KeepHeaders(response);
            Interlocked.Exchange(ref m_ResponseCode, (long)response.StatusCode);
            var handler = DownloadHandler;
            handler.ReceiveResponseHeaders(headers);
            handler.ReceiveResponseCode((long)response.StatusCode);
            if (response.Content.Headers.ContentLength is long length) handler.ReceiveContentLengthHeader((ulong)length);
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var buffer = handler.ReceiveBuffer;
            while (true)
            {
                int read = await body.ReadAsync(buffer, token).ConfigureAwait(false);
                if (read == 0) break;
                RestartTimeout();
                Interlocked.Add(ref m_DownloadedBytes, read);
                if (!handler.ReceiveData(buffer, read))
                {
                    Fail("The download handler stopped the transfer.");
                    return;
                }
            }
            handler.CompleteContent();
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            Fail(m_Aborted ? "Request aborted" : "Request timeout");
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
        finally
        {
            message.Dispose();
            m_TimeoutTimer?.Dispose();
            m_Done = true;
            m_Cancel.Dispose();
        }
    }

    // Data arrived: the time-out counts again from now.
    private void RestartTimeout()
    {
        if (m_TimeoutTimer is null) return;
        m_TimeoutTimer.Change(TimeSpan.FromSeconds(Timeout), System.Threading.Timeout.InfiniteTimeSpan);
    }

    private void Fail(string error)
    {
        m_Error = error;
        m_NetworkError = true;
    }

    /// <summary>Keeps the response headers and returns a copy for the download handler.</summary>
    private Dictionary<string, string> KeepHeaders(HttpResponseMessage response)
    {
        lock (m_ResponseHeaders)
        {
            Add(response.Headers);
            Add(response.Content.Headers);
            return new Dictionary<string, string>(m_ResponseHeaders, StringComparer.OrdinalIgnoreCase);
        }
    }

    private void Add(HttpHeaders headers)
    {
        foreach (var (name, values) in headers) m_ResponseHeaders[name] = string.Join(", ", values);
    }
}
