/*
 * Runs ResumableDownloader against loopback servers whose handlers choose each reply by request
 * index, path or headers, so that one fault at a time is staged. A typical test builds a
 * DeliveryPump and a server, may plant a partial file, calls pump.Run, and then checks the status,
 * the files on disk and the headers the server recorded. Tests about slots add downloads to a task
 * group and step the pump themselves. The number of running downloads and its limit are static and
 * shared by all downloaders; the figures asserted rest on a limit of two and no slot held when a
 * test begins.
 */
using System.Text;
using Engine.Tests.Network;

namespace VelmoLibrary.Delivery.Tests;

public class ResumableDownloaderTests
{
    /// <summary>
    /// The shift term makes bytes 256 apart differ by one: index 0 holds 0 and index 256 holds 1
    /// (7936 + 1, cut to a byte). Data appended 256 bytes off its place therefore does not compare
    /// equal. The array is shared by the tests and must not be changed; clone it first.
    /// </summary>
    private static readonly byte[] ms_File = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 31 + (i >> 8))).ToArray();

    private static uint Crc(byte[] bytes)
    {
        var crc = new SecurityHashCrc32();
        crc.UpdateHash(bytes);
        return crc.GetCRC32();
    }

    /// <summary>Serves <see cref="ms_File"/> (or another file) as a stock static file server does.</summary>
    private static LoopbackReply Serve(LoopbackRequest request, byte[]? file = null) => StaticFileReply.Serve(request, file ?? ms_File);

    /// <summary>A partial file, with the validator of the version its bytes come from when one is given.</summary>
    private static void WritePartial(ResumableDownloader downloader, byte[] bytes, string? validator = null)
    {
        // The cache path follows from the URL, the save path and the cache directory, so the
        // downloader must be fully set up before this is called, and this must come before the
        // download runs. The cache folder may not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(downloader.CacheFilePath)!);
        File.WriteAllBytes(downloader.CacheFilePath, bytes);
        // Without a validator file the resumed request carries a Range but no If-Range, so the two
        // cases can be staged apart.
        if (validator is not null) File.WriteAllText(ResumableDownloader.ValidatorPathOf(downloader.CacheFilePath), validator);
    }

    /// <summary>The reply sent in pieces, one each <paramref name="every"/> on the clock.</summary>
    private static LoopbackReply Trickled(LoopbackReply reply, int pieces, TimeSpan every, TimeProvider clock)
        => new()
        {
            Status = reply.Status, Body = reply.Body, Headers = reply.Headers, TrickleBytes = Math.Max(1, reply.Body.Length / pieces),
            TrickleWait = token => System.Threading.Tasks.Task.Delay(every, clock, token),
        };

    /// <summary>
    /// The save folder is made beforehand only to plant the old file in it. No partial file exists,
    /// so the single request must go out without a Range. Success moves the shared limit from two
    /// to three, and the slot must be back at the end.
    /// </summary>
    [Fact]
    public void A_fresh_download_lands_at_the_save_path_replacing_a_file_there_and_raises_the_limit()
    {
        using var pump = new DeliveryPump();
        using var server = new LoopbackServer(r => Serve(r));
        var save = Path.Combine(pump.Folder, "new", "deep", "file.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllText(save, "old content");
        var downloader = new ResumableDownloader(server.BaseUrl + "/file.bin", save);
        downloader.SetFileCRC(Crc(ms_File));

        var status = pump.Run(downloader);

        Assert.True(status.OK);
        Assert.Equal((E_DOWNLOAD_ERROR_CODE.NONE, false, save, server.BaseUrl + "/file.bin"), (status.Code, status.IsFromNetwork, status.SavePath, status.URL));
        Assert.Equal(ms_File, File.ReadAllBytes(save));
        Assert.False(File.Exists(downloader.CacheFilePath));
        Assert.Equal(100, downloader.GetProgress());
        Assert.Null(Assert.Single(server.Requests).Header("Range"));
        Assert.Equal(3, ResumableDownloader.GlobalPararelDownloadLimit);
        Assert.Equal(0, ResumableDownloader.GlobalCurrentDownloadNum);
    }

    /// <summary>
    /// Pins the exact name, because partial files outlive a run: if the hashed text or the hash
    /// changed, files already on disk would no longer be found and their downloads would begin
    /// again. The URL is written out rather than taken from a server so that the name stays
    /// constant. Changing the cache directory moves the file but keeps its name.
    /// </summary>
    [Fact]
    public void The_partial_file_is_named_by_the_hash_of_url_and_save_path()
    {
        using var pump = new DeliveryPump();
        var downloader = new ResumableDownloader("http://127.0.0.1:8080/a.bin", "save/a.bin");
        Assert.Equal(Path.Combine(ResumableDownloader.TmpPath, "bcbef7073ec62eb856d5259b54aa472841f2826f08ea6a4e802b315124a0f566"), downloader.CacheFilePath);
        downloader.SetCacheDirectory(pump.Folder);
        Assert.Equal(Path.Combine(pump.Folder, "bcbef7073ec62eb856d5259b54aa472841f2826f08ea6a4e802b315124a0f566"), downloader.CacheFilePath);
    }

    /// <summary>
    /// The rows are the edges: an empty partial file still gives "bytes=0-", unlike no file at all,
    /// which gives no Range; and 299,999 leaves a single byte to fetch.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(299_999)]
    public void A_partial_file_is_resumed_with_a_range_request(int have)
    {
        using var pump = new DeliveryPump();
        using var server = new LoopbackServer(r => Serve(r));
        var save = Path.Combine(pump.Folder, "file.bin");
        var downloader = new ResumableDownloader(server.BaseUrl + "/file.bin", save);
        WritePartial(downloader, ms_File[..have]);

        var status = pump.Run(downloader);

        // The partial answer carries no "Accept-Ranges", as a stock server's does not: its Content-Range is enough.
        Assert.True(status.OK);
        Assert.Equal(ms_File, File.ReadAllBytes(save));
        var request = Assert.Single(server.Requests);
        // The partial file was planted without a validator, hence no If-Range. The request asks
        // for "identity" so that the offsets count bytes of the file itself, not of an encoded
        // form.
        Assert.Equal(($"bytes={have}-", null, "identity"), (request.Header("Range"), request.Header("If-Range"), request.Header("Accept-Encoding")));
        Assert.False(File.Exists(ResumableDownloader.ValidatorPathOf(downloader.CacheFilePath)));
    }

    // A whole-file answer to a resumed attempt replaces the partial file when the server says it serves
    // ranges; without that word it is dropped and the file fetched again from zero.
    [Theory]
    [InlineData("bytes", new[] { "bytes=30-" })]
    [InlineData(null, new[] { "bytes=30-", null })]
    [InlineData("none", new[] { "bytes=30-", null })]
    public void A_whole_file_answer_to_a_resumed_attempt_is_never_appended(string? acceptRanges, string?[] ranges)
    {
        using var pump = new DeliveryPump();
        // A request without a Range gets a plain 200 with no Accept-Ranges in every row, so the
        // fetch from zero must succeed without that header.
        using var server = new LoopbackServer(r => r.Header("Range") is null || acceptRanges is null
            ? LoopbackReply.Of(200, ms_File)
            : LoopbackReply.Of(200, ms_File, ("Accept-Ranges", acceptRanges)));
        var save = Path.Combine(pump.Folder, "file.bin");
        var downloader = new ResumableDownloader(server.BaseUrl + "/file.bin", save);
        // The text is 30 bytes long, which is where the "bytes=30-" of the rows comes from.
        WritePartial(downloader, Encoding.ASCII.GetBytes("stale bytes of another version"));

        var status = pump.Run(downloader);

        Assert.True(status.OK);
        Assert.Equal(E_DOWNLOAD_ERROR_CODE.NONE, status.Code);
        Assert.Equal(ms_File, File.ReadAllBytes(save));
        Assert.Equal(ranges, server.Requests.Select(r => r.Header("Range")));
    }

    // The first answer's validator is kept beside the partial file and guards the resumption: a file
    // replaced on the server comes whole, and a server that ignores If-Range cannot splice two versions.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_replaced_between_attempts_is_fetched_anew_never_stitched(bool honoursIfRange)
    {
        using var pump = new DeliveryPump();
        // Flipping every bit gives a file of the same length that differs at every position, so
        // even one old byte left in the result fails the comparison.
        var replaced = ms_File.Select(b => (byte)~b).ToArray();
        var later = StaticFileReply.Modified(ms_File).AddHours(1);
        // The first reply stops after 100,000 bytes but has the full headers of a static answer,
        // which give the downloader its validator. Later requests meet the new version: either
        // with If-Range respected, or with that header removed before serving, which yields a
        // range of the new file although the client holds bytes of the old one.
        using var server = new LoopbackServer(r => r.Index switch
        {
            0 => new LoopbackReply { Body = ms_File, CloseAfterBytes = 100_000, Headers = StaticFileReply.Serve(r, ms_File).Headers },
            _ when honoursIfRange => StaticFileReply.Serve(r, replaced, later),
            _ => StaticFileReply.Serve(new LoopbackRequest(r.Index, r.Method, r.Path, r.HeaderLines.Where(h => h.Key != "If-Range").ToList(), r.Body), replaced, later),
        });
        var save = Path.Combine(pump.Folder, "file.bin");
        var downloader = new ResumableDownloader(server.BaseUrl + "/file.bin", save);

        var status = pump.Run(downloader);

        Assert.True(status.OK);
        Assert.Equal(E_DOWNLOAD_ERROR_CODE.NONE, status.Code);
        Assert.Equal(replaced, File.ReadAllBytes(save));
        var sent = server.Requests.Select(r => (r.Header("Range"), r.Header("If-Range"))).ToList();
        Assert.Equal((null, null), sent[0]);
        Assert.StartsWith("bytes=", sent[1].Item1);
        Assert.Equal(StaticFileReply.ETag(ms_File), sent[1].Item2);
        // When If-Range is honoured, the second answer is already the whole new file. When it is
        // ignored, the second answer is a piece of another version and is thrown away along with
        // the partial file, so a third request starts from zero with neither header.
        Assert.Equal(honoursIfRange ? 2 : 3, sent.Count);
        if (!honoursIfRange) Assert.Equal((null, null), sent[2]);
        Assert.False(File.Exists(ResumableDownloader.ValidatorPathOf(downloader.CacheFilePath)));
    }

    /// <summary>
    /// Only the header claims gzip; status and body are those of a correct resumed answer. The
    /// refusal must therefore come from Content-Encoding alone, not from the content or its length.
    /// </summary>
    [Fact]
    public void An_encoded_answer_is_never_stored_as_the_file_and_what_was_kept_stays()
    {
        using var pump = new DeliveryPump();
        using var server = new LoopbackServer(r =>
        {
            var plain = Serve(r);
            return LoopbackReply.Of(plain.Status, plain.Body, [.. plain.Headers.Select(h => (h.Key, h.Value)), ("Content-Encoding", "gzip")]);
        });
        var save = Path.Combine(pump.Folder, "file.bin");
        var downloader = new ResumableDownloader(server.BaseUrl + "/file.bin", save);
        WritePartial(downloader, ms_File[..5000], StaticFileReply.ETag(ms_File));

        var status = pump.Run(downloader);

        Assert.False(status.OK);
        Assert.Equal(E_DOWNLOAD_ERROR_CODE.FILE_ERROR, status.Code);
        Assert.False(File.Exists(save));
        // The partial file must keep its exact 5000 bytes through all three attempts. Had a
        // refused body been appended or the file dropped, a later request would ask for another
        // range.
        Assert.Equal(ms_File[..5000], File.ReadAllBytes(downloader.CacheFilePath));
        Assert.Equal(3, server.Requests.Count);
        Assert.All(server.Requests, r => Assert.Equal(("identity", "bytes=5000-"), (r.Header("Accept-Encoding"), r.Header("Range"))));
    }

    // A server that is down for a few seconds refuses connections; one that is busy answers 503. Neither
    // says anything against the partial file: it is kept, and the attempts wait between them on the clock.
    [Fact]
    public void A_server_down_for_three_seconds_is_waited_out_and_the_download_resumes()
    {
        using var pump = new DeliveryPump();
        using var server = new LoopbackServer(r => Serve(r));
        var save = Path.Combine(pump.Folder, "file.bin");
        var downloader = new ResumableDownloader(server.BaseUrl + "/file.bin", save);
        // The checksum is set: a pass over an unfinished file must not judge it.
        downloader.SetFileCRC(Crc(ms_File));
        WritePartial(downloader, ms_File[..100_000], StaticFileReply.ETag(ms_File));
        server.Refuse();
        var start = pump.Clock.GetUtcNow();
        // The timer runs on the pump's clock and fires once. It must be created before Run, which
        // moves that clock forward; otherwise the server would stay closed for the whole download.
        using var back = pump.Clock.CreateTimer(_ => server.Accept(), null, TimeSpan.FromSeconds(3), Timeout.InfiniteTimeSpan);

        var status = pump.Run(downloader);

        Assert.True(status.OK);
        Assert.Equal(E_DOWNLOAD_ERROR_CODE.NONE, status.Code);
        Assert.Equal(ms_File, File.ReadAllBytes(save));
        // Refused connections never reach the handler, so the one recorded request is the one that
        // got through. Its offset shows that the failed attempts left the 100,000 bytes alone.
        var request = Assert.Single(server.Requests);
        Assert.Equal(("bytes=100000-", StaticFileReply.ETag(ms_File)), (request.Header("Range"), request.Header("If-Range")));
        Assert.True(pump.Clock.GetUtcNow() - start >= TimeSpan.FromSeconds(3));
    }

    [Theory]
    [InlineData(503)]
    [InlineData(502)]
    public void A_temporary_refusal_keeps_the_partial_file_and_the_next_attempt_waits(int code)
    {
        using var pump = new DeliveryPump();
        var arrivals = new List<DateTimeOffset>();
        using var server = new LoopbackServer(r =>
        {
            // The time is read from the pump's clock, the one the waits between attempts run on,
            // so the difference below does not depend on real time. The handler runs beside the
            // test, hence the lock.
            lock (arrivals) arrivals.Add(pump.Clock.GetUtcNow());
            return r.Index == 0 ? LoopbackReply.Of(code, Encoding.ASCII.GetBytes("<html>busy</html>")) : Serve(r);
        });
        var save = Path.Combine(pump.Folder, "file.bin");
        var downloader = new ResumableDownloader(server.BaseUrl + "/file.bin", save);
        downloader.SetFileCRC(Crc(ms_File));
        WritePartial(downloader, ms_File[..100_000], StaticFileReply.ETag(ms_File));

        var status = pump.Run(downloader);

        Assert.True(status.OK);
        Assert.Equal(ms_File, File.ReadAllBytes(save));
        // The same offset twice shows two things: the partial file was not dropped, and the busy
        // page was not appended to it, which would have moved the second start past 100,000.
        Assert.Equal(new[] { "bytes=100000-", "bytes=100000-" }, server.Requests.Select(r => r.Header("Range")));
        Assert.True(arrivals[1] - arrivals[0] >= ResumableDownloader.RetryWait(1));
    }

    /// <summary>
    /// The body goes out in 10 pieces of 30,000 bytes, half a second apart, so the transfer takes
    /// about five seconds against a time-out of 3. It may pass only because the time-out measures
    /// the silence between pieces, here 0.5 seconds, and not the whole transfer.
    /// </summary>
    [Fact]
    public void A_transfer_slower_than_the_time_out_that_keeps_moving_completes_in_one_attempt()
    {
        using var pump = new DeliveryPump();
        using var server = new LoopbackServer(r => Trickled(Serve(r), 10, TimeSpan.FromSeconds(0.5), pump.Clock));
        var save = Path.Combine(pump.Folder, "file.bin");
        var downloader = new ResumableDownloader(server.BaseUrl + "/file.bin", save);
        downloader.SetTimeout(3);
        var start = pump.Clock.GetUtcNow();

        var status = pump.Run(downloader);

        Assert.True(status.OK);
        Assert.Equal(ms_File, File.ReadAllBytes(save));
        Assert.Single(server.Requests);
        Assert.True(pump.Clock.GetUtcNow() - start > TimeSpan.FromSeconds(4));
    }

    /// <summary>
    /// The client asks from 4000 but the answer starts at 100, so appending it would repeat bytes.
    /// The second request gets a good answer only if it has no Range, so the count of two shows
    /// that the partial file was dropped as well.
    /// </summary>
    [Fact]
    public void A_partial_answer_that_starts_elsewhere_is_thrown_away()
    {
        using var pump = new DeliveryPump();
        using var server = new LoopbackServer(r => r.Header("Range") is null
            ? Serve(r)
            : LoopbackReply.Of(206, ms_File[100..], ("Content-Range", $"bytes 100-{ms_File.Length - 1}/{ms_File.Length}")));
        var save = Path.Combine(pump.Folder, "file.bin");
        var downloader = new ResumableDownloader(server.BaseUrl + "/file.bin", save);
        WritePartial(downloader, ms_File[..4000]);

        var status = pump.Run(downloader);

        Assert.True(status.OK);
        Assert.Equal(ms_File, File.ReadAllBytes(save));
        Assert.Equal(2, server.Requests.Count);
    }

    // A server may answer any request with its first part only; the Content-Range total says how far the
    // file goes, so a short answer is kept and the rest asked for, never taken for the whole file.
    [Theory]
    [InlineData(0)]
    [InlineData(5000)]
    public void A_short_partial_answer_is_incomplete_and_the_download_resumes_after_it(int have)
    {
        using var pump = new DeliveryPump();
        using var server = new LoopbackServer(r =>
        {
            if (r.Index > 0) return Serve(r);
            int start = have;
            // The end of a Content-Range is inclusive: 1000 bytes from 5000 are "5000-5999", and
            // the next request asks from 6000.
            return LoopbackReply.Of(206, ms_File[start..(start + 1000)],
                ("Content-Range", $"bytes {start}-{start + 999}/{ms_File.Length}"));
        });
        var save = Path.Combine(pump.Folder, "file.bin");
        var downloader = new ResumableDownloader(server.BaseUrl + "/file.bin", save);
        // For 0 no file is written at all, so the first request has no Range and the server still
        // answers 206. An empty file would have sent "bytes=0-" instead.
        if (have > 0) WritePartial(downloader, ms_File[..have]);

        var status = pump.Run(downloader);

        Assert.True(status.OK);
        Assert.Equal(ms_File, File.ReadAllBytes(save));
        Assert.Equal(new[] { have == 0 ? null : $"bytes={have}-", $"bytes={have + 1000}-" }, server.Requests.Select(r => r.Header("Range")));
    }

    // Every stop of the transfer by the writer used to be tried three times in all. A file over the owner's
    // cap is refused at once, since it would be refused again; more bytes than announced stop the transfer,
    // and the network error that follows is retried as one, ten attempts in all.
    [Theory]
    [InlineData("over the cap, announced", E_DOWNLOAD_ERROR_CODE.FILE_ERROR, 1)]
    [InlineData("over the cap, not announced", E_DOWNLOAD_ERROR_CODE.FILE_ERROR, 1)]
    [InlineData("more than announced", E_DOWNLOAD_ERROR_CODE.NETWORK_ERROR, 10)]
    public void A_transfer_the_writer_stops_is_retried_unless_the_size_cap_refused_it(string fault, E_DOWNLOAD_ERROR_CODE expected, int requests)
    {
        using var pump = new DeliveryPump();
        using var trickling = new TricklingServer();
        // Only the first row ends in ", announced"; "not announced" does not match because of the
        // word between. With a length the cap can be checked from the headers, without one only
        // while the bytes arrive.
        using var server = new LoopbackServer(_ => new LoopbackReply { Body = ms_File, ContentLength = fault.EndsWith(", announced") ? ms_File.Length : null });
        bool capped = fault != "more than announced";
        var save = Path.Combine(pump.Folder, "file.bin");
        var downloader = new ResumableDownloader((capped ? server.BaseUrl : trickling.BaseUrl) + "/file.bin", save);
        // The cap is one byte below the file's size, the tightest value that must still refuse it.
        if (capped) downloader.SetMaxFileSize(ms_File.Length - 1);

        var status = pump.Run(downloader);

        Assert.False(status.OK);
        Assert.Equal(expected, status.Code);
        Assert.False(File.Exists(save));
        Assert.False(File.Exists(downloader.CacheFilePath));
        // Two servers run but the download talks to one of them, so the count is taken from the
        // server that was used.
        Assert.Equal(requests, capped ? server.Requests.Count : trickling.Requests);
    }

    /// <summary>
    /// Unlike 502 and 503, these codes count against the download: after three attempts it ends
    /// with a status, and the error page is kept neither as the file nor as a partial file. The
    /// failure lowers the shared limit from two to one.
    /// </summary>
    [Theory]
    [InlineData(404, E_DOWNLOAD_ERROR_CODE.HTTP_NOT_FOUND)]
    [InlineData(403, E_DOWNLOAD_ERROR_CODE.HTTP_REJECT)]
    [InlineData(500, E_DOWNLOAD_ERROR_CODE.HTTP_REJECT)]
    public void A_refusal_is_tried_three_times_and_leaves_nothing_behind(int code, E_DOWNLOAD_ERROR_CODE expected)
    {
        using var pump = new DeliveryPump();
        using var server = new LoopbackServer(_ => LoopbackReply.Of(code, Encoding.ASCII.GetBytes("error page")));
        var save = Path.Combine(pump.Folder, "file.bin");
        var downloader = new ResumableDownloader(server.BaseUrl + "/file.bin", save);

        var status = pump.Run(downloader);

        Assert.False(status.OK);
        Assert.Equal(expected, status.Code);
        Assert.Equal(3, server.Requests.Count);
        Assert.False(File.Exists(save));
        Assert.False(File.Exists(downloader.CacheFilePath));
        // Progress reads 100 after a failure too, so it means finished, not successful; callers
        // must look at the status.
        Assert.Equal(100, downloader.GetProgress());
        Assert.Equal(1, ResumableDownloader.GlobalPararelDownloadLimit);
    }

    /// <summary>
    /// The server ignores any Range and closes after 1000 of the 300,000 bytes each time, so no
    /// attempt can finish the file. Network faults get ten attempts, where an HTTP refusal gets
    /// three.
    /// </summary>
    [Fact]
    public void A_broken_connection_is_tried_ten_times_and_a_truncated_file_is_never_a_success()
    {
        using var pump = new DeliveryPump();
        using var server = new LoopbackServer(_ => new LoopbackReply { Body = ms_File, CloseAfterBytes = 1000 });
        var save = Path.Combine(pump.Folder, "file.bin");
        var downloader = new ResumableDownloader(server.BaseUrl + "/file.bin", save);

        var status = pump.Run(downloader);

        Assert.False(status.OK);
        Assert.Equal(E_DOWNLOAD_ERROR_CODE.NETWORK_ERROR, status.Code);
        Assert.Equal(10, server.Requests.Count);
        Assert.False(File.Exists(save));
    }

    [Fact]
    public void A_transfer_cut_midway_resumes_where_it_stopped_and_reports_the_last_attempt()
    {
        using var pump = new DeliveryPump();
        using var server = new LoopbackServer(r => r.Index == 0
            ? new LoopbackReply { Body = ms_File, CloseAfterBytes = 120_000, Headers = Serve(r).Headers }
            : Serve(r));
        var save = Path.Combine(pump.Folder, "file.bin");
        var downloader = new ResumableDownloader(server.BaseUrl + "/file.bin", save);
        downloader.SetFileCRC(Crc(ms_File));

        var status = pump.Run(downloader);

        Assert.True(status.OK);
        // The first attempt failed with a network error, but the status must describe the attempt
        // that ended the download and carry nothing over from the earlier one.
        Assert.Equal(E_DOWNLOAD_ERROR_CODE.NONE, status.Code);
        Assert.Equal(ms_File, File.ReadAllBytes(save));
        var resumed = server.Requests[1];
        Assert.NotNull(resumed.Header("Range"));
        // How much of the 120,000 bytes was written before the close is left open; the test only
        // asks that the resumption does not begin at zero.
        Assert.NotEqual("bytes=0-", resumed.Header("Range"));
        Assert.Equal(StaticFileReply.ETag(ms_File), resumed.Header("If-Range"));
    }

    [Fact]
    public void A_checksum_mismatch_drops_the_file_and_the_next_attempt_starts_from_zero()
    {
        using var pump = new DeliveryPump();
        var corrupt = (byte[])ms_File.Clone();
        // One byte changes, from 23 to 232, and the length stays the same, so nothing but the
        // checksum can tell this file from the right one.
        corrupt[12345] ^= 0xff;
        using var server = new LoopbackServer(r => r.Index == 0 ? LoopbackReply.Of(200, corrupt) : Serve(r));
        var save = Path.Combine(pump.Folder, "file.bin");
        var downloader = new ResumableDownloader(server.BaseUrl + "/file.bin", save);
        downloader.SetFileCRC(Crc(ms_File));

        var status = pump.Run(downloader);

        Assert.True(status.OK);
        Assert.Equal(E_DOWNLOAD_ERROR_CODE.NONE, status.Code);
        Assert.Equal(ms_File, File.ReadAllBytes(save));
        // A second request with a Range would mean that the corrupt bytes had been kept as a
        // partial file. Resuming from those could never produce a matching checksum.
        Assert.Equal(new string?[] { null, null }, server.Requests.Select(r => r.Header("Range")));
    }

    /// <summary>
    /// The first reply never sends anything, so only the time-out can end that attempt. This is the
    /// other side of the slow transfer above: silence is cut off, slow progress is not.
    /// </summary>
    [Fact]
    public void A_stalled_attempt_times_out_and_the_next_one_succeeds()
    {
        using var pump = new DeliveryPump();
        using var server = new LoopbackServer(r => r.Index == 0 ? new LoopbackReply { Stall = true } : Serve(r));
        var save = Path.Combine(pump.Folder, "file.bin");
        var downloader = new ResumableDownloader(server.BaseUrl + "/file.bin", save);
        downloader.SetTimeout(1);

        var status = pump.Run(downloader);

        Assert.True(status.OK);
        Assert.Equal(E_DOWNLOAD_ERROR_CODE.NONE, status.Code);
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public void Each_request_carries_one_credential_and_reads_the_shared_token_anew()
    {
        using var pump = new DeliveryPump();
        using var server = new LoopbackServer(r => Serve(r, Encoding.ASCII.GetBytes("data")));
        // The password has a non-ASCII letter and a colon: the header must encode the pair as
        // UTF-8, and the colon goes in unescaped, because the first colon ends the user name.
        var basic = new BasicAuthSetting("user", "pä:ss");
        var token = new GoogleAuthResult { OK = true, AccessToken = "tok-1", ExpiresIn = 3600 };

        var onlyBasic = new ResumableDownloader(server.BaseUrl + "/a", Path.Combine(pump.Folder, "a"));
        onlyBasic.SetBasicAuthnication(basic);
        Assert.True(pump.Run(onlyBasic).OK);

        var both = new ResumableDownloader(server.BaseUrl + "/b", Path.Combine(pump.Folder, "b"));
        both.SetBasicAuthnication(basic);
        both.SetGoogleAuthnication(token);
        // The token object is changed after the downloader has received it. "tok-1" in the request
        // would mean that the value was copied when it was set rather than read when the request
        // was made, and a long queue could then send an expired token.
        token.Update(new GoogleAuthResult { OK = true, AccessToken = "tok-2", ExpiresIn = 3600 });
        Assert.True(pump.Run(both).OK);

        var sent = server.Requests.Select(r => r.All("Authorization")).ToList();
        Assert.Equal(new[] { "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("user:pä:ss")) }, sent[0]);
        // With both kinds set the bearer token wins, and there is exactly one Authorization
        // header, not one of each.
        Assert.Equal(new[] { "Bearer tok-2" }, sent[1]);
    }

    /// <summary>
    /// The redirect leads to another path on the same server, so the credential is withheld even
    /// where the host does not change. The token is sent on the first request although OK is not
    /// set on the result: the access token alone decides.
    /// </summary>
    [Fact]
    public void A_redirect_does_not_carry_the_credential_along()
    {
        using var pump = new DeliveryPump();
        using var server = new LoopbackServer(r => r.Path == "/start"
            ? LoopbackReply.Of(302, null, ("Location", "/elsewhere"))
            : Serve(r, Encoding.ASCII.GetBytes("data")));
        var downloader = new ResumableDownloader(server.BaseUrl + "/start", Path.Combine(pump.Folder, "a"));
        downloader.SetGoogleAuthnication(new GoogleAuthResult { AccessToken = "tok" });

        Assert.True(pump.Run(downloader).OK);

        Assert.Equal(new[] { "/start", "/elsewhere" }, server.Requests.Select(r => r.Path));
        Assert.Equal(new[] { "Bearer tok" }, server.Requests[0].All("Authorization"));
        Assert.Empty(server.Requests[1].All("Authorization"));
    }

    [Theory]
    [InlineData("https://cdn.example/x", true)]
    [InlineData("http://127.0.0.1:5000/x", true)]
    [InlineData("http://localhost/x", true)]
    [InlineData("http://[::1]/x", true)]
    [InlineData("http://cdn.example/x", false)]
    [InlineData("http://10.0.0.1/x", false)]
    public void Credentials_travel_only_over_https_or_to_this_machine(string url, bool allowed)
        => Assert.Equal(allowed, CredentialTransport.CanCarrySecrets(url));

    [Fact]
    public void A_third_download_waits_for_a_slot_and_the_limit_stays_within_one_to_three()
    {
        using var pump = new DeliveryPump();
        using var gate = new ManualResetEventSlim();
        using var server = new LoopbackServer(r =>
        {
            if (r.Path.StartsWith("/missing")) return LoopbackReply.Of(404);
            // Holding the answers back keeps the two running downloads in their slots, so the
            // third has to wait. Paths under "/missing" skip the gate because they are used after
            // this phase.
            gate.Wait(TimeSpan.FromSeconds(10));
            return Serve(r, Encoding.ASCII.GetBytes("data"));
        });
        var downloads = Enumerable.Range(0, 3)
            .Select(i => new ResumableDownloader($"{server.BaseUrl}/f{i}", Path.Combine(pump.Folder, $"f{i}")))
            .ToList();
        foreach (var d in downloads) pump.Group.AddTask(d, 0);

        pump.StepUntil(() => server.Requests.Count == 2);
        // Ten more steps give the third download the chance to start wrongly before the count is
        // checked again.
        pump.Step(10);
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal(2, ResumableDownloader.GlobalCurrentDownloadNum);

        gate.Set();
        pump.StepUntil(() => downloads.All(d => d.IsDone));
        Assert.Equal(3, server.Requests.Count);
        // Three successes from a limit of two would reach five without the upper bound.
        Assert.Equal(3, ResumableDownloader.GlobalPararelDownloadLimit);

        var limits = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            pump.Run(new ResumableDownloader($"{server.BaseUrl}/missing{i}", Path.Combine(pump.Folder, "m")));
            limits.Add(ResumableDownloader.GlobalPararelDownloadLimit);
        }
        // Each failed download takes one from the limit: 3 to 2, 2 to 1, and then it stays at 1,
        // since a limit of zero would let nothing start again.
        Assert.Equal(new[] { 2, 1, 1 }, limits);
        Assert.Equal(0, ResumableDownloader.GlobalCurrentDownloadNum);
    }

    /// <summary>Three downloads that hold every slot, in a group of their own, against a server that never answers.</summary>
    private static (List<ResumableDownloader> Stalled, Unsubscriber<PriorityTaskGroup> Registration) ThreeStalled(DeliveryPump pump, LoopbackServer server)
    {
        // A separate group lets a test drop these downloads by disposing the registration while
        // the pump's own group goes on being stepped. The caller must dispose the registration it
        // gets.
        var group = new PriorityTaskGroup(4);
        var registration = PriorityTaskManager.GetInstance()!.RegisterTaskGroup(group);
        var stalled = Enumerable.Range(0, 3)
            .Select(i => new ResumableDownloader($"{server.BaseUrl}/stall{i}", Path.Combine(pump.Folder, $"s{i}")))
            .ToList();
        foreach (var d in stalled)
        {
            // Downloads added to a group by hand need the pump's clock set here, so that their
            // waits follow the steps and not real time.
            d.SetTimeProvider(pump.Clock);
            group.AddTask(d, 0);
        }
        // The limit is two, so two requests arrive and the third download stays queued without a
        // slot.
        pump.StepUntil(() => server.Requests.Count == 2);
        Assert.Equal(2, ResumableDownloader.GlobalCurrentDownloadNum);
        return (stalled, registration);
    }

    [Fact]
    public void An_aborted_download_gives_its_slot_back_at_once_and_ends_failed()
    {
        using var pump = new DeliveryPump();
        using var server = new LoopbackServer(r => r.Path.StartsWith("/stall") ? new LoopbackReply { Stall = true } : Serve(r, Encoding.ASCII.GetBytes("data")));
        var (stalled, registration) = ThreeStalled(pump, server);

        foreach (var d in stalled) d.Abort();

        // Checked before any further step: Abort itself must return the slots, without waiting for
        // the group to step the downloads. Becoming done does take steps, hence the StepUntil
        // after it.
        Assert.Equal(0, ResumableDownloader.GlobalCurrentDownloadNum);
        pump.StepUntil(() => stalled.All(d => d.IsDone));
        Assert.All(stalled, d => Assert.True(d.IsAborted));
        // The queued download was aborted too, so the freed slots must not let it send its
        // request. An abort also leaves the limit at two, where a failed download would lower it.
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal(2, ResumableDownloader.GlobalPararelDownloadLimit);
        Assert.True(pump.Run(new ResumableDownloader(server.BaseUrl + "/file", Path.Combine(pump.Folder, "f"))).OK);
        registration.Dispose();
    }

    /// <summary>
    /// Nobody aborts or steps the stalled downloads here, so they cannot return their slots
    /// themselves. The later download can only run once the slots of owners that are no longer
    /// stepped are taken back.
    /// </summary>
    [Fact]
    public void Downloads_dropped_with_their_group_give_their_slots_back_to_later_downloads()
    {
        using var pump = new DeliveryPump();
        using var server = new LoopbackServer(r => r.Path.StartsWith("/stall") ? new LoopbackReply { Stall = true } : Serve(r, Encoding.ASCII.GetBytes("data")));
        var (stalled, registration) = ThreeStalled(pump, server);

        // Nothing steps them any more, nothing ends them.
        registration.Dispose();
        var later = new ResumableDownloader(server.BaseUrl + "/file", Path.Combine(pump.Folder, "f"));

        Assert.True(pump.Run(later).OK);
        // Only the first two held slots, so only they are aborted when the slots are reclaimed;
        // the third had nothing to take back.
        Assert.True(stalled[0].IsAborted && stalled[1].IsAborted);
        Assert.Equal(0, ResumableDownloader.GlobalCurrentDownloadNum);
    }

    // Runs until the given frame, then ends.
    private static IEnumerator<bool> BusyUntil(int frame)
    {
        while (Engine.Time.FrameCount < frame) yield return false;
    }

    // The lease takes back the slot of a download nobody steps. A download in a busy group is stepped all the
    // same, only later: 300 more urgent tasks filed ahead of it, ending one a frame, each end closing the
    // group's stepping for that frame, or a more urgent level that holds it back from starting. Meanwhile a
    // stalled download holds the other slot and a third waits for one.
    [Theory]
    [InlineData("stepped after the tasks ahead of it")]
    [InlineData("started after the level ahead of it")]
    public void A_download_held_back_in_a_busy_group_keeps_its_slot_and_completes(string shape)
    {
        using var pump = new DeliveryPump();
        using var gate = new ManualResetEventSlim();
        using var server = new LoopbackServer(r =>
        {
            if (r.Path.StartsWith("/stall")) return new LoopbackReply { Stall = true };
            gate.Wait(TimeSpan.FromSeconds(10));
            return Serve(r, Encoding.ASCII.GetBytes("data"));
        });
        int start = Engine.Time.FrameCount;
        // One shape is a single task at level 10 that holds back level 40 for 300 frames. The
        // other is 300 tasks at level -1 ending one by one from frame start + 5 to start + 304.
        if (shape == "started after the level ahead of it") pump.Group.AddTask(BusyUntil(start + 300), 10);
        else
            for (int i = 0; i < 300; i++) pump.Group.AddTask(BusyUntil(start + 5 + i), -1);
        var held = new ResumableDownloader(server.BaseUrl + "/file", Path.Combine(pump.Folder, "f"));
        held.SetTimeProvider(pump.Clock);
        DownloadStatus? status = null;
        held.then(s => status = s);
        pump.Group.AddTask(held, 40);
        pump.Step(3);
        // Confirms that the shape is what its name says: behind the many tasks the download has
        // already started and holds a slot, behind the busy level it has not.
        Assert.Equal(shape == "stepped after the tasks ahead of it" ? 1 : 0, ResumableDownloader.GlobalCurrentDownloadNum);

        var other = new PriorityTaskGroup(4);
        var registration = PriorityTaskManager.GetInstance()!.RegisterTaskGroup(other);
        var stalled = new ResumableDownloader(server.BaseUrl + "/stall", Path.Combine(pump.Folder, "s"));
        // This one competes for the slot: if the held download's slot were wrongly taken back, the
        // waiting one would be there to use it.
        var waiting = new ResumableDownloader(server.BaseUrl + "/other", Path.Combine(pump.Folder, "o"));
        foreach (var d in new[] { stalled, waiting })
        {
            d.SetTimeProvider(pump.Clock);
            other.AddTask(d, 0);
        }

        // Frame start + 310 lies past the end of both shapes (300 and 304). The gate opens only
        // afterwards, so the held download cannot finish before it has been through the whole busy
        // stretch.
        pump.StepUntil(() => Engine.Time.FrameCount > start + 310);
        gate.Set();
        pump.StepUntil(() => held.IsDone);

        Assert.False(held.IsAborted);
        Assert.True(status!.OK);
        Assert.Equal("data", File.ReadAllText(Path.Combine(pump.Folder, "f")));
        // The stalled download would never end by itself. It is aborted and the waiting one run to
        // its end before the group goes, so that neither keeps a slot.
        stalled.Abort();
        pump.StepUntil(() => waiting.IsDone);
        registration.Dispose();
    }

    /// <summary>
    /// An unsupported scheme is refused with an exception before anything is sent. It reaches the
    /// caller through failed, not as a status with an error code as the HTTP refusals do, and the
    /// slot taken for the attempt must come back on this path too.
    /// </summary>
    [Fact]
    public void A_request_the_engine_refuses_fails_the_task_and_gives_the_slot_back()
    {
        using var pump = new DeliveryPump();
        var downloader = new ResumableDownloader("ftp://127.0.0.1/file", Path.Combine(pump.Folder, "f"));
        Exception? error = null;
        downloader.failed(e => error = e);
        pump.Group.AddTask(downloader, 0);

        pump.StepUntil(() => downloader.IsDone);

        Assert.True(downloader.IsFailed);
        Assert.IsType<ArgumentException>(error);
        Assert.Equal(0, ResumableDownloader.GlobalCurrentDownloadNum);
    }
}
