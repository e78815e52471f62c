namespace VelmoLibrary.Delivery.Tests;

public class DownloadWriterLoopTests
{
    private static (WriteQueue Queue, string Path) Write(ulong contentLength, params int[] chunkSizes)
        => Write(contentLength, 200, false, 0, chunkSizes);

    private static (WriteQueue Queue, string Path) Write(ulong contentLength, long code, bool broken, uint crc, int[] chunkSizes)
    {
        var path = Path.Combine(Path.GetTempPath(), "writer-" + Guid.NewGuid().ToString("N"));
        var attempt = new DownloadAttempt(path, new byte[64], crc);
        var queue = attempt.writeQueue;
        queue.ResponseCode = code;
        queue.ContentLength = contentLength;
        foreach (var size in chunkSizes) queue.m_Buffer.Enqueue(new byte[size]);
        queue.m_TransferBroken = broken;
        queue.m_DownloadFinised = true;
        ResumableDownloader.DownloadWriterLoop(attempt);
        return (queue, path);
    }

    [Theory]
    [InlineData(30ul, new[] { 10, 20 }, true, false)]  // what the header announced
    [InlineData(0ul, new[] { 10, 20 }, true, false)]   // no Content-Length: nothing to compare
    [InlineData(40ul, new[] { 10, 20 }, true, true)]   // short file: kept for resumption, not a success
    [InlineData(15ul, new[] { 10, 20 }, false, true)]  // more than announced: the transfer is stopped
    public void The_writer_checks_the_file_against_the_announced_length(ulong contentLength, int[] chunks, bool goOn, bool fileError)
    {
        var (queue, path) = Write(contentLength, chunks);
        try
        {
            Assert.Equal((goOn, fileError), (queue.m_ContinueDownload, queue.m_Error));
            Assert.False(queue.m_ClearFile);
        }
        finally
        {
            File.Delete(path);
        }
    }

    // Only a whole body can fail the checksum: what a cut or unanswered transfer left is kept for resumption.
    [Theory]
    [InlineData(200L, false, true)]
    [InlineData(200L, true, false)]
    [InlineData(0L, true, false)]
    public void The_checksum_judges_only_a_whole_body(long code, bool broken, bool judged)
    {
        var (queue, path) = Write(0, code, broken, 0x12345678, code == 0 ? [] : [10, 20]);
        try
        {
            Assert.Equal((judged, judged), (queue.m_Error, queue.m_ClearFile));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
