using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Network;

/// <summary>One request as it arrived at the <see cref="LoopbackServer"/>.</summary>
public sealed record LoopbackRequest(int Index, string Method, string Path, IReadOnlyList<KeyValuePair<string, string>> HeaderLines, byte[] Body)
{
    /// <summary>Every value sent under the name, in arrival order (names compare case-insensitively).</summary>
    public IReadOnlyList<string> All(string name)
        => HeaderLines.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).ToList();

    public string? Header(string name) => All(name).FirstOrDefault();
}

/// <summary>What the server answers; the fault switches give broken or stalled answers.</summary>
public sealed class LoopbackReply
{
    public int Status { get; init; } = 200;
    public byte[] Body { get; init; } = Array.Empty<byte>();
    public List<KeyValuePair<string, string>> Headers { get; init; } = new();

    /// <summary>Sends this many body bytes, then drops the connection.</summary>
    public int? CloseAfterBytes { get; init; }

    /// <summary>Sends nothing until the client gives up (or the server stops).</summary>
    public bool Stall { get; init; }

    /// <summary>Declares this Content-Length whatever the body is; none sends no Content-Length at all.</summary>
    public long? ContentLength { get; init; } = -1;

    /// <summary>Sends the body in pieces of this many bytes, each after <see cref="TrickleWait"/>; none sends it at once.</summary>
    public int? TrickleBytes { get; init; }

    /// <summary>
    /// Awaited before each piece of a trickle: a delay on a test clock, or a gate the test opens. Default
    /// value: none, no pause.
    /// </summary>
    public Func<CancellationToken, System.Threading.Tasks.Task>? TrickleWait { get; init; }

    public static LoopbackReply Of(int status, byte[]? body = null, params (string Name, string Value)[] headers)
        => new() { Status = status, Body = body ?? Array.Empty<byte>(), Headers = headers.Select(h => new KeyValuePair<string, string>(h.Name, h.Value)).ToList() };
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 (ephemeral port) for tests: one request per connection, answered by
/// the test's handler, every request recorded. It can refuse connections for a while, as a server that is
/// down does. Loops are bounded by the server's lifetime.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private const int MAX_HEAD = 64 * 1024;
    private static readonly TimeSpan ms_StallLimit = TimeSpan.FromSeconds(10);

    private readonly CancellationTokenSource m_Stop = new();
    private readonly Func<LoopbackRequest, LoopbackReply> m_Handler;
    private readonly List<LoopbackRequest> m_Requests = new();
    private readonly int m_Port;
    private TcpListener? m_Listener;
    private System.Threading.Tasks.Task m_AcceptLoop = System.Threading.Tasks.Task.CompletedTask;

    public LoopbackServer(Func<LoopbackRequest, LoopbackReply> handler)
    {
        m_Handler = handler;
        Listen(0);
        m_Port = ((IPEndPoint)m_Listener!.LocalEndpoint).Port;
        BaseUrl = $"http://127.0.0.1:{m_Port}";
    }

    public string BaseUrl { get; }

    /// <summary>Stops listening: connections are refused until <see cref="Accept"/>.</summary>
    public void Refuse()
    {
        lock (m_Stop)
        {
            m_Listener?.Stop();
            m_Listener = null;
        }
        WaitForAcceptLoop();
    }

    /// <summary>Listens again on the same port.</summary>
    public void Accept()
    {
        lock (m_Stop)
        {
            if (m_Listener is null && !m_Stop.IsCancellationRequested) Listen(m_Port);
        }
    }

    private void Listen(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        m_Listener = listener;
        m_AcceptLoop = AcceptLoop(listener);
    }

    private void WaitForAcceptLoop()
    {
        try
        {
            m_AcceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    public IReadOnlyList<LoopbackRequest> Requests
    {
        get { lock (m_Requests) return m_Requests.ToArray(); }
    }

    public void Dispose()
    {
        lock (m_Stop)
        {
            m_Stop.Cancel();
            m_Listener?.Stop();
            m_Listener = null;
        }
        WaitForAcceptLoop();
    }

    private async System.Threading.Tasks.Task AcceptLoop(TcpListener listener)
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(m_Stop.Token);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (Exception) when (m_Stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                return;
            }
            _ = System.Threading.Tasks.Task.Run(() => Serve(client));
        }
    }

    private async System.Threading.Tasks.Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request is null) return;
                var reply = m_Handler(request);
                await Write(stream, reply);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
            {
                // The client went away; nothing to answer.
            }
        }
    }

    private async System.Threading.Tasks.Task<LoopbackRequest?> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < MAX_HEAD)
        {
            if (await stream.ReadAsync(one, m_Stop.Token) == 0) return null;
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new List<KeyValuePair<string, string>>();
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers.Add(new(line[..colon].Trim(), line[(colon + 1)..].Trim()));
        }
        int length = int.TryParse(headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value, out var l) ? l : 0;
        var body = new byte[length];
        int got = 0;
        while (got < length)
        {
            int r = await stream.ReadAsync(body.AsMemory(got), m_Stop.Token);
            if (r == 0) return null;
            got += r;
        }
        lock (m_Requests)
        {
            var request = new LoopbackRequest(m_Requests.Count, first[0], first[1], headers, body);
            m_Requests.Add(request);
            return request;
        }
    }

    private async System.Threading.Tasks.Task Write(NetworkStream stream, LoopbackReply reply)
    {
        if (reply.Stall)
        {
            // Held until the client drops the connection or the server stops, never longer than the limit.
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(m_Stop.Token);
            limit.CancelAfter(ms_StallLimit);
            try
            {
                _ = await stream.ReadAsync(new byte[1], limit.Token);
            }
            catch (OperationCanceledException)
            {
            }
            return;
        }
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(reply.Status).Append(' ').Append(Reason(reply.Status)).Append("\r\n");
        long? length = reply.ContentLength == -1 ? reply.Body.Length : reply.ContentLength;
        if (length is long declared) head.Append("Content-Length: ").Append(declared).Append("\r\n");
        foreach (var (name, value) in reply.Headers) head.Append(name).Append(": ").Append(value).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), m_Stop.Token);
        int count = Math.Min(reply.CloseAfterBytes ?? reply.Body.Length, reply.Body.Length);
        int piece = reply.TrickleBytes ?? Math.Max(count, 1);
        for (int sent = 0; sent < count; sent += piece)
        {
            if (reply.TrickleWait is not null)
            {
                await stream.FlushAsync(m_Stop.Token);
                await reply.TrickleWait(m_Stop.Token);
            }
            await stream.WriteAsync(reply.Body.AsMemory(sent, Math.Min(piece, count - sent)), m_Stop.Token);
        }
        await stream.FlushAsync(m_Stop.Token);
        if (reply.CloseAfterBytes is not null) stream.Socket.Close(0);
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        304 => "Not Modified",
        416 => "Range Not Satisfiable",
        503 => "Service Unavailable",
        400 => "Bad Request",
        401 => "Unauthorized",
        404 => "Not Found",
        _ => "Status",
    };
}
