using System.Net;
using System.Net.Sockets;

namespace VelmoLibrary.Delivery.Tests;

/// <summary>
/// A TCP relay on a free loopback port in front of a server: counts every byte the server sends to the
/// client, and can cut one connection after a number of bytes, first running an action (to change the
/// server meanwhile). A connection the server refuses is reset, so the client gets no answer; a cut closes
/// the connection after the last byte relayed, so every byte counted reaches the client.
/// </summary>
public sealed class CountingProxy : IDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly int m_Upstream;
    private readonly CancellationTokenSource m_Stop = new();
    private readonly System.Threading.Tasks.Task m_AcceptLoop;
    private long m_BytesToClient;
    private long m_CutAfter = -1;
    private Action? m_OnCut;

    public CountingProxy(int upstreamPort)
    {
        m_Upstream = upstreamPort;
        m_Listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}";
        m_AcceptLoop = AcceptLoop();
    }

    public string BaseUrl { get; }

    /// <summary>Bytes the server sent towards the client, headers included.</summary>
    public long BytesToClient => Interlocked.Read(ref m_BytesToClient);

    /// <summary>The connection that carries the byte past this count in all is cut there, after the action.</summary>
    public void CutAt(long totalBytes, Action? onCut = null)
    {
        m_OnCut = onCut;
        Interlocked.Exchange(ref m_CutAfter, totalBytes);
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
        try
        {
            m_AcceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async System.Threading.Tasks.Task AcceptLoop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await m_Listener.AcceptSocketAsync(m_Stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = System.Threading.Tasks.Task.Run(() => Relay(client));
        }
    }

    private async System.Threading.Tasks.Task Relay(Socket client)
    {
        using (client)
        using (var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, m_Upstream, m_Stop.Token);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                Reset(client);
                return;
            }
            var up = Pump(client, server, count: false);
            var down = Pump(server, client, count: true);
            await System.Threading.Tasks.Task.WhenAny(up, down);
            // One side ended, or the connection was cut: the client is told by a close after the last byte
            // relayed (a reset would throw away what its socket holds unread), and the client's side stays
            // open until the client closes it.
            if (down.IsCompleted) Shutdown(client);
            Reset(server);
            await System.Threading.Tasks.Task.WhenAll(up, down);
        }
    }

    /// <summary>Copies until the source ends (true) or is cut or fails (false).</summary>
    private async System.Threading.Tasks.Task<bool> Pump(Socket from, Socket to, bool count)
    {
        var buffer = new byte[65536];
        try
        {
            while (true)
            {
                int read = await from.ReceiveAsync(buffer, SocketFlags.None, m_Stop.Token);
                if (read == 0) return true;
                int send = read;
                if (count)
                {
                    long before = Interlocked.Add(ref m_BytesToClient, read) - read;
                    long cut = Interlocked.Read(ref m_CutAfter);
                    if (cut >= 0 && before + read > cut && Interlocked.CompareExchange(ref m_CutAfter, -1, cut) == cut)
                    {
                        send = (int)Math.Max(0, cut - before);
                        Interlocked.Add(ref m_BytesToClient, send - read);
                        if (send > 0) await to.SendAsync(buffer.AsMemory(0, send), SocketFlags.None, m_Stop.Token);
                        m_OnCut?.Invoke();
                        return false;
                    }
                }
                await to.SendAsync(buffer.AsMemory(0, send), SocketFlags.None, m_Stop.Token);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            return false;
        }
    }

    private static void Shutdown(Socket socket)
    {
        try
        {
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    private static void Reset(Socket socket)
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}
