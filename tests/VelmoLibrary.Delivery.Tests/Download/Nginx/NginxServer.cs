using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace VelmoLibrary.Delivery.Tests;

/// <summary>
/// A stock nginx serving static files from <see cref="Root"/> on a free loopback port, run as a child process
/// (no daemon, no master) with its own configuration, logs and temporary folders under one scratch folder.
/// "/slow/" is served at <see cref="SLOW_RATE"/> bytes a second, "/paced/" at <see cref="PACED_RATE"/>, "/gz/"
/// from precompressed ".gz" files whatever the client asks. The access log records each request's status, bytes sent, Range and If-Range.
/// </summary>
public sealed class NginxServer : IDisposable
{
    public const int SLOW_RATE = 200 * 1024;
    public const int PACED_RATE = 2 * 1024 * 1024;

    private static readonly string[] ms_Places = { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" };

    private readonly string m_Folder;
    private Process? m_Process;

    /// <summary>The nginx program, or none when it is not installed.</summary>
    public static string? Executable { get; } = Find();

    private static string? Find()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(':', StringSplitOptions.RemoveEmptyEntries).Select(p => Path.Combine(p, "nginx")).Concat(ms_Places).FirstOrDefault(File.Exists);
    }

    public NginxServer()
    {
        m_Folder = Path.Combine(Path.GetTempPath(), "nginx-test-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(m_Folder, "www");
        Directory.CreateDirectory(Path.Combine(Root, "slow"));
        Directory.CreateDirectory(Path.Combine(Root, "paced"));
        Directory.CreateDirectory(Path.Combine(Root, "gz"));
        Directory.CreateDirectory(Path.Combine(m_Folder, "tmp"));
        // A port found free may be taken before nginx binds it: another one is tried.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            File.WriteAllText(ConfigPath, Config());
            try
            {
                Start();
                return;
            }
            catch (InvalidOperationException) when (attempt < 2)
            {
                Stop();
            }
        }
    }

    public string Root { get; }

    public int Port { get; private set; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    private string ConfigPath => Path.Combine(m_Folder, "nginx.conf");

    private string AccessLogPath => Path.Combine(m_Folder, "access.log");

    /// <summary>The access log's lines: status, bytes sent, Range and If-Range (empty when absent).</summary>
    public IReadOnlyList<string[]> AccessLog()
        => File.Exists(AccessLogPath) ? File.ReadAllLines(AccessLogPath).Select(l => l.Split('\t')).ToList() : Array.Empty<string[]>();

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private string Config()
    {
        string f = m_Folder;
        // As root, nginx would switch to a user that may not read the scratch folder.
        string user = Environment.UserName == "root" ? "user root;\n" : "";
        return $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            {{user}}pid {{f}}/nginx.pid;
            error_log {{f}}/error.log warn;
            events { worker_connections 64; }
            http {
              log_format probe escape=none '$status\t$bytes_sent\t$http_range\t$http_if_range';
              access_log {{f}}/access.log probe;
              client_body_temp_path {{f}}/tmp/body;
              proxy_temp_path {{f}}/tmp/proxy;
              fastcgi_temp_path {{f}}/tmp/fastcgi;
              uwsgi_temp_path {{f}}/tmp/uwsgi;
              scgi_temp_path {{f}}/tmp/scgi;
              default_type application/octet-stream;
              server {
                listen 127.0.0.1:{{Port}};
                root {{Root}};
                location /slow/ { limit_rate {{SLOW_RATE}}; }
                location /paced/ { limit_rate {{PACED_RATE}}; }
                location /gz/ { gzip_static always; }
              }
            }
            """;
    }

    /// <summary>Starts nginx and waits until it accepts connections.</summary>
    public void Start()
    {
        if (m_Process is not null) throw new InvalidOperationException("nginx is already running.");
        var info = new ProcessStartInfo(Executable ?? throw new InvalidOperationException("nginx is not installed."))
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var arg in new[] { "-p", m_Folder + "/", "-c", ConfigPath, "-e", Path.Combine(m_Folder, "error.log") }) info.ArgumentList.Add(arg);
        m_Process = Process.Start(info)!;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            if (m_Process.HasExited)
                throw new InvalidOperationException("nginx did not start: " + m_Process.StandardError.ReadToEnd() + ReadErrorLog());
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }
        }
    }

    private string ReadErrorLog()
    {
        var path = Path.Combine(m_Folder, "error.log");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    /// <summary>Kills nginx at once, as a crash or a hard restart does: transfers under way are cut.</summary>
    public void Stop()
    {
        if (m_Process is null) return;
        if (!m_Process.HasExited) m_Process.Kill();
        m_Process.WaitForExit(10_000);
        m_Process.Dispose();
        m_Process = null;
    }

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
