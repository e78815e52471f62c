/*
 * Runs StreamingAssetsReader tasks against a plain directory and against a loopback web server,
 * and checks the bytes or the exception that comes out. Each test creates a pump, points
 * Application.ContentPath at its source through ContentFolder, then calls Read, which steps the
 * pump until the task is done. The path is global state, so ContentFolder puts the previous value
 * back on dispose.
 */
using System.Text;
using Engine;
using Engine.Tests.Network;

namespace VelmoLibrary.Delivery.Tests;

public class StreamingAssetsReaderTests
{
    /// <summary>
    /// Callbacks are attached before the task is queued, so either outcome is captured; a callback
    /// that has not run leaves its half of the pair null.
    /// </summary>
    private static (byte[]? Result, Exception? Error) Read(DeliveryPump pump, string path)
    {
        var reader = new StreamingAssetsReader(path);
        reader.SetTimeProvider(pump.Clock);
        byte[]? result = null;
        Exception? error = null;
        reader.then(r => result = r).failed(e => error = e);
        pump.Group.AddTask(reader, 0);
        pump.StepUntil(() => reader.IsDone);
        return (result, error);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5000)]
    public void A_file_of_a_plain_data_folder_is_read_whole(int size)
    {
        using var pump = new DeliveryPump();
        using var _ = new ContentFolder(pump.Folder);
        // The cast wraps at 256, so 5000 bytes cycle through 0 to 255 and end on 135; size 0
        // demands an empty array, not null.
        var bytes = Enumerable.Range(0, size).Select(i => (byte)i).ToArray();
        Directory.CreateDirectory(Path.Combine(pump.Folder, "keys"));
        File.WriteAllBytes(Path.Combine(pump.Folder, "keys", "a_key.bytes"), bytes);

        var (result, error) = Read(pump, "keys/a_key.bytes");

        Assert.Null(error);
        Assert.Equal(bytes, result);
    }

    [Fact]
    public void A_missing_file_fails_the_task_with_its_path()
    {
        using var pump = new DeliveryPump();
        using var _ = new ContentFolder(pump.Folder);

        var (result, error) = Read(pump, "build_info.bytes");

        Assert.Null(result);
        // The folder read wraps its exception in an AggregateException, while the URL read below
        // reports FileNotFoundException directly.
        var notFound = Assert.IsType<FileNotFoundException>(Assert.IsType<AggregateException>(error).InnerException);
        Assert.Contains("build_info.bytes", notFound.Message);
    }

    [Fact]
    public void A_data_folder_given_as_a_url_is_read_by_a_web_request()
    {
        using var pump = new DeliveryPump();
        // The 404 carries a body, so error text returned as file content would fail the test.
        using var server = new LoopbackServer(r => r.Path == "/pkg/build_info.bytes"
            ? LoopbackReply.Of(200, Encoding.UTF8.GetBytes("{\"bundleVersion\":\"3\"}"))
            : LoopbackReply.Of(404, Encoding.UTF8.GetBytes("<html>Not Found</html>")));
        using var _ = new ContentFolder(server.BaseUrl + "/pkg/");

        var (found, foundError) = Read(pump, "build_info.bytes");
        var (missing, missingError) = Read(pump, "OnDemandResourceKey_key.bytes");

        Assert.Null(foundError);
        Assert.Equal("{\"bundleVersion\":\"3\"}", Encoding.UTF8.GetString(found!));
        Assert.Null(missing);
        Assert.IsType<FileNotFoundException>(missingError);
    }

    [Fact]
    public void A_url_read_that_stalls_or_breaks_fails_instead_of_giving_partial_bytes()
    {
        using var pump = new DeliveryPump();
        using var server = new LoopbackServer(r => r.Path.EndsWith("stall")
            ? new LoopbackReply { Stall = true }
            : new LoopbackReply { Body = new byte[10000], CloseAfterBytes = 100 });
        using var _ = new ContentFolder(server.BaseUrl);

        Assert.IsType<TimeoutException>(Read(pump, "stall").Error);
        // IsType wants the exact type, so a derived FileNotFoundException would not pass for the
        // connection closed after 100 of 10000 bytes.
        Assert.IsType<IOException>(Read(pump, "cut").Error);
    }
}
