/*
 * Runs WebRequest against a LoopbackServer on the local machine and checks both ends of the
 * exchange. A test gives the server a reply, configures the request, calls Send and blocks in
 * WaitDone until the transfer ends; it then reads the request's result, the calls its handler
 * recorded and what the server received. Handler, headers, timeout and clock are set before Send.
 * The tests for URLs, header line breaks and header listing send nothing and need no server.
 */
using System.Text;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Network;

public class WebRequestTests
{
    /// <summary>
    /// Records the order of the callbacks in Calls and gathers the bytes in Body. Data callbacks
    /// are left out of Calls, so the expected list does not depend on how many pieces the body
    /// arrives in. The buffer given to the base class sets the chunk size.
    /// </summary>
    private sealed class RecordingHandler(int bufferSize, int stopAfterChunks = int.MaxValue) : DownloadHandler(new byte[bufferSize])
    {
        public readonly List<string> Calls = new();
        public readonly MemoryStream Body = new();

        /// <summary>
        /// The key is looked up in lower case although the server sends "Accept-Ranges", so the
        /// dictionary must make it findable that way.
        /// </summary>
        protected internal override void ReceiveResponseHeaders(IReadOnlyDictionary<string, string> headers)
            => Calls.Add("headers " + (headers.TryGetValue("accept-ranges", out var value) ? value : "-"));

        protected internal override void ReceiveResponseCode(long responseCode) => Calls.Add("code " + responseCode);

        protected internal override void ReceiveContentLengthHeader(ulong contentLength) => Calls.Add("length " + contentLength);

        protected internal override bool ReceiveData(byte[] data, int dataLength)
        {
            // Only the first dataLength bytes belong to this call; the array can be longer.
            Body.Write(data, 0, dataLength);
            // Returning false stops the transfer. The limit counts bytes, not calls: with a
            // 1000-byte buffer and two chunks it is reached at 2000. The cast to long keeps the
            // default limit from overflowing int.
            return Body.Length < stopAfterChunks * (long)data.Length;
        }

        protected internal override void CompleteContent() => Calls.Add("complete");
    }

    /// <summary>
    /// Nothing here pumps the request, so it has to progress on its own while this thread sleeps.
    /// The ten-second limit turns a hung transfer into a failed test.
    /// </summary>
    internal static void WaitDone(WebRequest request)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!request.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(1);
        Assert.True(request.IsDone, "the request did not end");
    }

    /// <summary>
    /// The values wrap at 256 (i = 37 gives 259, stored as 3) and repeat every 256 bytes, so a lost
    /// or swapped 1000-byte piece breaks the comparison.
    /// </summary>
    private static byte[] Payload(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 7)).ToArray();

    [Fact]
    public void Get_delivers_the_body_in_chunks_through_the_handler_and_sends_the_headers()
    {
        var payload = Payload(10000);
        using var server = new LoopbackServer(_ => LoopbackReply.Of(206, payload, ("Accept-Ranges", "bytes")));
        var handler = new RecordingHandler(1000);
        using var request = WebRequest.Get(server.BaseUrl + "/file.bin");
        request.DownloadHandler = handler;
        request.SetRequestHeader("Range", "bytes=5-");
        request.Send();
        WaitDone(request);

        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(206, request.ResponseCode);
        Assert.Equal("bytes", request.GetResponseHeader("accept-ranges"));
        Assert.Equal(payload, handler.Body.ToArray());
        // The metadata callbacks come in this order, and completion is last.
        Assert.Equal(new[] { "headers bytes", "code 206", "length 10000", "complete" }, handler.Calls);
        Assert.Equal(1f, request.DownloadProgress);
        var arrived = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/file.bin", "bytes=5-"), (arrived.Method, arrived.Path, arrived.Header("Range")));
    }

    [Fact]
    public void Post_sends_the_url_encoded_form_with_its_content_type()
    {
        using var server = new LoopbackServer(_ => LoopbackReply.Of(200, Encoding.UTF8.GetBytes("{\"ok\":1}")));
        var form = new WebForm();
        form.AddField("grant_type", "urn:a:b");
        form.AddField("assertion", "x.y+z/=");
        using var request = WebRequest.Post(server.BaseUrl + "/token", form);
        request.Send();
        WaitDone(request);

        Assert.Equal("{\"ok\":1}", request.Text);
        var arrived = Assert.Single(server.Requests);
        Assert.Equal("POST", arrived.Method);
        Assert.Equal("application/x-www-form-urlencoded", arrived.Header("Content-Type"));
        // Reserved characters in the values are escaped: ':' as %3A, '+' as %2B, '/' as %2F and
        // '=' as %3D. A bare '+' would be read back as a space.
        Assert.Equal("grant_type=urn%3Aa%3Ab&assertion=x.y%2Bz%2F%3D", Encoding.ASCII.GetString(arrived.Body));
    }

    [Fact]
    public void A_body_cut_short_is_a_network_error_and_never_completes()
    {
        // The reply still declares all 50000 bytes but drops the connection after 20000, and that
        // gap is what marks the body as cut short.
        using var server = new LoopbackServer(_ => new LoopbackReply { Body = Payload(50000), CloseAfterBytes = 20000 });
        var handler = new RecordingHandler(4096);
        using var request = WebRequest.Get(server.BaseUrl + "/cut");
        request.DownloadHandler = handler;
        request.Send();
        WaitDone(request);

        Assert.True(request.IsNetworkError);
        Assert.DoesNotContain("complete", handler.Calls);
        // An upper bound only, since the abrupt close can discard bytes that were sent but not yet
        // read.
        Assert.True(handler.Body.Length <= 20000);
    }

    [Fact]
    public void An_error_status_is_an_http_error_with_its_body()
    {
        using var server = new LoopbackServer(_ => LoopbackReply.Of(404, Encoding.UTF8.GetBytes("missing")));
        using var request = WebRequest.Get(server.BaseUrl + "/none");
        request.Send();
        WaitDone(request);

        // The exchange itself worked, so only the HTTP flag is set and the body stays readable.
        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(404, request.ResponseCode);
        Assert.Equal("missing", request.Text);
    }

    [Fact]
    public void Time_out_abort_and_a_handler_stop_end_the_transfer_as_network_errors()
    {
        using var server = new LoopbackServer(r => r.Path == "/big" ? LoopbackReply.Of(200, Payload(100000)) : new LoopbackReply { Stall = true });

        using var timed = WebRequest.Get(server.BaseUrl + "/stall");
        timed.Timeout = 1;
        timed.Send();
        WaitDone(timed);
        Assert.True(timed.IsNetworkError);
        Assert.Equal("Request timeout", timed.Error);
        // No status line ever arrived, so the code stays 0.
        Assert.Equal(0, timed.ResponseCode);

        using var aborted = WebRequest.Get(server.BaseUrl + "/stall");
        aborted.Send();
        // Called straight after Send, so the abort may land before the server has even seen the
        // request; the outcome must be the same.
        aborted.Abort();
        WaitDone(aborted);
        Assert.True(aborted.IsNetworkError);
        Assert.Equal("Request aborted", aborted.Error);

        var handler = new RecordingHandler(1000, stopAfterChunks: 2);
        using var stopped = WebRequest.Get(server.BaseUrl + "/big");
        stopped.DownloadHandler = handler;
        stopped.Send();
        WaitDone(stopped);
        Assert.True(stopped.IsNetworkError);
        // The exact figure also requires full chunks: pieces of 700 would stop only at 2100.
        Assert.Equal(2000, handler.Body.Length);
    }

    [Fact]
    public void The_time_out_counts_from_the_last_data_so_a_slow_transfer_that_keeps_moving_completes()
    {
        var clock = new FakeTimeProvider();
        var payload = Payload(10000);
        // Starts closed, and the server waits on it before each 1000-byte piece, so the test
        // decides when data flows.
        using var gate = new SemaphoreSlim(0);
        using var server = new LoopbackServer(_ => new LoopbackReply
        {
            Body = payload, TrickleBytes = 1000, TrickleWait = token => gate.WaitAsync(token),
        });
        var handler = new RecordingHandler(4096);
        using var request = WebRequest.Get(server.BaseUrl + "/slow");
        request.DownloadHandler = handler;
        request.TimeProvider = clock;
        request.Timeout = 1;
        request.Send();
        // Six seconds of the test clock in all, never one without data: a piece each 0.6 s, each sent only
        // once the clock has moved, so the pace does not depend on how busy the machine is.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Returns false only when the real-time deadline has passed. A request that ends early
        // also stops the wait and gives true, so its own error is reported by the later assertion.
        bool Reached(Func<bool> condition)
        {
            while (!condition() && !request.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(1);
            return DateTime.UtcNow < deadline;
        }
        // The clock stands still until the response has begun.
        Assert.True(Reached(() => request.ResponseCode != 0));
        for (int piece = 1; piece <= 10 && !request.IsDone; piece++)
        {
            // Each round moves the clock 0.6 s, under the limit of 1, then waits for the piece to
            // arrive. Without that wait two advances could add up to 1.2 s with no data and trip
            // the timeout.
            clock.Advance(TimeSpan.FromSeconds(0.6));
            gate.Release();
            Assert.True(Reached(() => request.DownloadedBytes >= (ulong)piece * 1000));
        }
        Assert.True(Reached(() => request.IsDone));
        Assert.False(request.IsNetworkError, request.Error);
        Assert.Equal(payload, handler.Body.ToArray());
        // Ten rounds of 0.6 s make 6 s, so a limit on the whole transfer would have ended it.
        Assert.True(clock.GetUtcNow() - clock.Start > TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// Get itself throws, before anything is sent: the first two have another scheme and the last
    /// is not absolute.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("relative/path")]
    public void Only_absolute_http_urls_are_accepted(string url)
        => Assert.Throws<ArgumentException>(() => WebRequest.Get(url));

    /// <summary>
    /// A line break in a name or a value would end the header line and start another, so both are
    /// refused when the header is set.
    /// </summary>
    [Theory]
    [InlineData("X-A", "v\r\nInjected: 1")]
    [InlineData("X-A\r\nB", "v")]
    public void Header_line_breaks_are_refused(string name, string value)
    {
        using var request = WebRequest.Get("http://127.0.0.1:1/");
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    // The header list as a dump walks it: a sequence read through the request's own field.
    private static string ListedHeaders(WebRequest request)
    {
        // Found by name, so renaming the private field breaks this helper at run time and not at
        // compile time.
        var field = typeof(WebRequest).GetField("m_RequestHeaders",
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        return string.Join(" | ", ((System.Collections.IEnumerable)field.GetValue(request)!).Cast<object>());
    }

    /// <summary>
    /// The last argument tells whether the value must be hidden. The upper-case row shows that case
    /// does not matter, and the last two rows that ordinary headers stay readable.
    /// </summary>
    [Theory]
    [InlineData("Authorization", "Basic dXNlcjpwYXNz", true)]
    [InlineData("AUTHORIZATION", "Bearer ya29.tok", true)]
    [InlineData("Proxy-Authorization", "Basic cHJveHk6cHc=", true)]
    [InlineData("Cookie", "session=abc123", true)]
    [InlineData("X-Api-Key", "k-123456", true)]
    [InlineData("X-Auth-Token", "t-123456", true)]
    [InlineData("Range", "bytes=5-", false)]
    [InlineData("Content-Type", "application/json", false)]
    public void The_header_list_shows_every_name_and_hides_the_values_of_credential_headers(string name, string value, bool hidden)
    {
        using var request = WebRequest.Get("http://127.0.0.1:1/");
        request.SetRequestHeader("Accept", "*/*");
        request.SetRequestHeader(name, value);

        string listed = ListedHeaders(request);
        Assert.Equal(hidden ? $"Accept: */* | {name}: (secret)" : $"Accept: */* | {name}: {value}", listed);
        // Hiding affects the listing only; the request still returns the real value.
        Assert.Equal(value, request.GetRequestHeader(name));
    }
}
