/*
 * Drives ResumableDownloader end to end: content is written under the nginx root, fetched through
 * the relay, and judged by the saved bytes, the relay's byte count and nginx's access log. The
 * constructor starts the server before the relay, which needs the server's port. A test publishes
 * its file, may arm one cut on the relay, and then calls Run, which steps the pump until the
 * downloader is done. Run blocks until then, so a cut is armed before it, and a change during the
 * transfer goes into the relay's cut action or the callback Run calls on each check.
 */
using System.Diagnostics;
using System.IO.Compression;
using Xunit.Abstractions;

namespace VelmoLibrary.Delivery.Tests;

/// <summary>
/// The downloader against a stock nginx, through a relay that counts the bytes moved and cuts connections.
/// Each test runs on the real clock for a few seconds and writes its figures (bytes moved, time, requests)
/// to the test output.
/// </summary>
public sealed class NginxDownloadTests : IDisposable
{
    private const int MB = 1024 * 1024;

    private readonly ITestOutputHelper m_Output;
    private readonly DeliveryPump m_Pump = new();
    private readonly NginxServer? m_Nginx;
    private readonly CountingProxy? m_Proxy;

    public NginxDownloadTests(ITestOutputHelper output)
    {
        m_Output = output;
        // Without nginx both fields stay null. The Nginx and Proxy properties may then not be
        // used, while Dispose copes through its null checks.
        if (NginxServer.Executable is null) return;
        m_Nginx = new NginxServer();
        m_Proxy = new CountingProxy(m_Nginx.Port);
    }

    private NginxServer Nginx => m_Nginx!;

    private CountingProxy Proxy => m_Proxy!;

    public void Dispose()
    {
        // The relay stops first: its token ends the accept loop and the copying before nginx is
        // killed and its folder deleted.
        m_Proxy?.Dispose();
        m_Nginx?.Dispose();
        m_Pump.Dispose();
    }

    /// <summary>
    /// A fixed seed gives the same bytes on each run, and two seeds give contents that differ, so a
    /// file stitched from two versions cannot compare equal to either.
    /// </summary>
    private static byte[] RandomFile(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private string Publish(string path, byte[] content)
    {
        // The folder must exist already: NginxServer creates "slow", "paced" and "gz" under its
        // root, and nothing is created here.
        var file = Path.Combine(Nginx.Root, path);
        File.WriteAllBytes(file, content);
        return file;
    }

    /// <summary>
    /// The URL points at the relay, not at nginx, or no byte would be counted or cut.
    /// "paced/file.bin" is saved as "save/file.bin" in the pump's folder.
    /// </summary>
    private ResumableDownloader Downloader(string path) => new(Proxy.BaseUrl + "/" + path, Path.Combine(m_Pump.Folder, "save", Path.GetFileName(path)));

    /// <summary>Runs the download on the real clock; <paramref name="during"/> is called each frame.</summary>
    private DownloadStatus Run(ResumableDownloader downloader, int size, Action? during = null)
    {
        DownloadStatus? result = null;
        Exception? error = null;
        downloader.then(r => result = r).failed(e => error = e);
        var watch = Stopwatch.StartNew();
        m_Pump.Group.AddTask(downloader, 0);
        m_Pump.StepUntil(() =>
        {
            during?.Invoke();
            return downloader.IsDone;
        }, 40);
        // A download that ends badly still delivers a status through then, so an exception here
        // means the task itself broke. Past this line the result is set.
        Assert.Null(error);
        var log = Nginx.AccessLog();
        m_Output.WriteLine($"OK {result!.OK}, code {result.Code}; {Proxy.BytesToClient} bytes moved for a file of {size} ({100.0 * Proxy.BytesToClient / size:F1}%) in {watch.Elapsed.TotalSeconds:F2} s");
        m_Output.WriteLine($"{log.Count} requests logged (status, bytes sent, Range, If-Range): " + string.Join("; ", log.Select(l => string.Join(" ", l))));
        return result;
    }

    [NginxFact]
    public void A_30_MB_file_cut_mid_transfer_moves_at_most_its_size_and_5_percent_and_arrives_intact()
    {
        var file = RandomFile(30 * MB, 1);
        Publish("big.bin", file);
        var crc = new SecurityHashCrc32();
        crc.UpdateHash(file);
        var downloader = Downloader("big.bin");
        downloader.SetFileCRC(crc.GetCRC32());
        // The count includes headers, so slightly less than 12 MB of the file has arrived at the
        // cut. The relay disarms itself after one cut, so the next attempt runs through.
        Proxy.CutAt(12 * MB);

        var status = Run(downloader, file.Length);

        Assert.True(status.OK);
        Assert.Equal(E_DOWNLOAD_ERROR_CODE.NONE, status.Code);
        Assert.Equal(file, File.ReadAllBytes(downloader.SavePath));
        // Starting over would move about 42 MB and fail; the bound is 33,030,144 bytes. The long
        // constant matters: 31,457,280 * 105 is 3,303,014,400, too large for an int.
        Assert.InRange(Proxy.BytesToClient, file.Length, file.Length * 105L / 100);
    }

    [NginxFact]
    public void A_transfer_slower_than_the_time_out_that_keeps_moving_completes()
    {
        var file = RandomFile(3 * NginxServer.SLOW_RATE, 2);
        Publish("slow/file.bin", file);
        var downloader = Downloader("slow/file.bin");
        downloader.SetTimeout(1);

        var status = Run(downloader, file.Length);

        Assert.True(status.OK);
        Assert.Equal(file, File.ReadAllBytes(downloader.SavePath));
        // A time-out applied to the whole transfer would show up as a second request in the log.
        Assert.Single(Nginx.AccessLog());
    }

    [NginxFact]
    public void A_three_second_restart_during_a_resumed_download_is_survived_without_starting_over()
    {
        var file = RandomFile(3 * NginxServer.PACED_RATE, 3);
        Publish("paced/file.bin", file);
        var downloader = Downloader("paced/file.bin");
        // The first transfer is cut, so the second resumes; nginx goes down under that one for three seconds.
        Proxy.CutAt(NginxServer.PACED_RATE / 2);
        Stopwatch? down = null;
        bool up = true;
        void Restart()
        {
            // The limit is 3,145,728 bytes, about 1 MB from the first transfer and 2 MB from the
            // second. Once the stopwatch is set this branch cannot run again, so nginx goes down a
            // single time.
            if (up && down is null && Proxy.BytesToClient > NginxServer.PACED_RATE * 3 / 2)
            {
                Nginx.Stop();
                down = Stopwatch.StartNew();
                up = false;
            }
            else if (!up && down!.Elapsed >= TimeSpan.FromSeconds(3))
            {
                // Start reuses the port and configuration of the constructor, so the relay's
                // upstream stays right.
                Nginx.Start();
                up = true;
            }
        }

        var status = Run(downloader, file.Length, Restart);

        Assert.True(status.OK);
        // Proves that the outage took place; without it the test could pass on an undisturbed
        // download.
        Assert.NotNull(down);
        Assert.Equal(file, File.ReadAllBytes(downloader.SavePath));
        Assert.InRange(Proxy.BytesToClient, file.Length, file.Length * 105L / 100);
        var last = Nginx.AccessLog()[^1];
        Assert.Equal("206", last[0]);
        // The first transfer left less than 1 MB, so a start above 2,097,152 can only come from
        // bytes the second one added. "bytes=3000000-" is read as 3000000.
        Assert.True(long.Parse(last[2]["bytes=".Length..].TrimEnd('-')) > NginxServer.PACED_RATE, "the last request resumes after the bytes received before the restart");
    }

    [NginxFact]
    public void A_file_replaced_on_the_server_between_attempts_is_fetched_anew_never_stitched()
    {
        var old = RandomFile(4 * MB, 4);
        var replaced = RandomFile(4 * MB, 5);
        var path = Publish("file.bin", old);
        var published = File.GetLastWriteTimeUtc(path);
        var downloader = Downloader("file.bin");
        // Same size, a later time: only the validator tells the versions apart.
        Proxy.CutAt(MB, () =>
        {
            // The relay runs this after passing on the last byte and before closing, so the new
            // version is in place when the client tries again.
            File.WriteAllBytes(path, replaced);
            File.SetLastWriteTimeUtc(path, published.AddHours(1));
        });

        var status = Run(downloader, old.Length);

        Assert.True(status.OK);
        Assert.Equal(replaced, File.ReadAllBytes(downloader.SavePath));
        var log = Nginx.AccessLog();
        Assert.Equal(2, log.Count);
        Assert.Equal(("200", "", ""), (log[0][0], log[0][2], log[0][3]));
        // The second request asks for a range, yet gets 200 and the whole file, because its
        // If-Range no longer matches.
        Assert.Equal("200", log[1][0]);
        Assert.StartsWith("bytes=", log[1][2]);
        Assert.StartsWith("\"", log[1][3]);
    }

    [NginxFact]
    public void An_encoded_answer_is_never_stored_as_the_file()
    {
        var plain = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 20000).Select(i => $"{{\"row\":{i}}}\n")));
        Publish("gz/rows.json", plain);
        // The block must close before the download starts, since closing writes the end of the
        // gzip stream.
        using (var gz = new GZipStream(File.Create(Path.Combine(Nginx.Root, "gz", "rows.json.gz")), CompressionLevel.Optimal))
            gz.Write(plain);
        var downloader = Downloader("gz/rows.json");

        var status = Run(downloader, plain.Length);

        Assert.False(status.OK);
        Assert.Equal(E_DOWNLOAD_ERROR_CODE.FILE_ERROR, status.Code);
        Assert.False(File.Exists(downloader.SavePath));
        Assert.Equal(3, Nginx.AccessLog().Count);
    }
}
