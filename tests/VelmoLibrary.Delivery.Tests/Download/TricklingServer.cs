/*
 * Listens on a loopback port, and the constructor starts an accept loop that hands each connection
 * to its own pool task. That task reads the request head, counts the request, then sends one fixed
 * header block and the same chunk over and over. Cancelling the shared stop source ends the accept
 * loop and, through a linked source, the connections still being served.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VelmoLibrary.Delivery.Tests;

/// <summary>
/// A server on 127.0.0.1 that answers every request with a chunked body that also announces a Content-Length
/// of 10, as a broken or hostile server may, and trickles chunks of zeros until the client hangs up: the
/// client always has more than was announced while the transfer is still going on. Bounded by a time limit.
/// </summary>
internal sealed class TricklingServer : IDisposable
{
    /// <summary>
    /// Counted per connection from the start of `Serve`, so a client that is slow to send its head
    /// uses up the same ten seconds.
    /// </summary>
    private static readonly TimeSpan ms_Limit = TimeSpan.FromSeconds(10);
    private const int CHUNK = 16 * 1024;

    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_Stop = new();
    private readonly System.Threading.Tasks.Task m_AcceptLoop;
    private int m_Requests;

    public TricklingServer()
    {
        // Port 0 lets the system pick a free port, which is known only once the listener has
        // started, so `BaseUrl` has to be built after this call.
        m_Listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}";
        m_AcceptLoop = AcceptLoop();
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Read by the test while pool tasks raise it, hence the volatile read here and the interlocked
    /// increment in `Serve`.
    /// </summary>
    public int Requests => Volatile.Read(ref m_Requests);

    private async System.Threading.Tasks.Task AcceptLoop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = System.Threading.Tasks.Task.Run(() => Serve(client));
        }
    }

    private async System.Threading.Tasks.Task Serve(TcpClient client)
    {
        using (client)
        using (var limit = CancellationTokenSource.CreateLinkedTokenSource(m_Stop.Token))
        {
            limit.CancelAfter(ms_Limit);
            try
            {
                var stream = client.GetStream();
                await ReadHead(stream, limit.Token);
                Interlocked.Increment(ref m_Requests);
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 10\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"), limit.Token);
                // One chunk is the size in hex ("4000" for 16384), a line break, that many zero
                // bytes and a closing line break. The zero-length chunk that would end the body is
                // never sent.
                var chunk = Encoding.ASCII.GetBytes(CHUNK.ToString("x") + "\r\n").Concat(new byte[CHUNK]).Concat(Encoding.ASCII.GetBytes("\r\n")).ToArray();
                while (!limit.IsCancellationRequested)
                {
                    await stream.WriteAsync(chunk, limit.Token);
                    await System.Threading.Tasks.Task.Delay(5, limit.Token);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
            {
                // The client hung up, or the limit was reached.
            }
        }
    }

    private static async System.Threading.Tasks.Task ReadHead(NetworkStream stream, CancellationToken token)
    {
        var one = new byte[1];
        int matched = 0;
        for (int read = 0; read < 64 * 1024 && matched < 4; read++)
        {
            if (await stream.ReadAsync(one, token) == 0) throw new IOException("The client hung up.");
            // `matched` counts how much of "\r\n\r\n" has been seen: even counts wait for '\r',
            // odd ones for '\n'. A stray '\r' counts as a new beginning, so "\r\n\r\r" leaves 1,
            // not 0.
            matched = one[0] == (matched % 2 == 0 ? '\r' : '\n') ? matched + 1 : (one[0] == '\r' ? 1 : 0);
        }
    }

    public void Dispose()
    {
        // Cancelling first lets the pending accept end as a cancellation, which the loop takes as
        // its signal to return.
        m_Stop.Cancel();
        m_Listener.Stop();
        try
        {
            m_AcceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        m_Stop.Dispose();
    }
}
