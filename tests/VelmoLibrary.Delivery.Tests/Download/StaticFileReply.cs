using System.Globalization;
using System.Security.Cryptography;
using Engine.Tests.Network;

namespace VelmoLibrary.Delivery.Tests;

/// <summary>
/// Answers a GET for one file as a stock static file server does: a 200 with "Accept-Ranges", an ETag
/// (modification time and size in hex) and Last-Modified; a "Range" request a 206 with its Content-Range and
/// the validators but no "Accept-Ranges"; an "If-Range" naming another version the whole file again; a range
/// starting past the end a 416.
/// </summary>
internal static class StaticFileReply
{
    /// <summary>The day files are published on.</summary>
    public static readonly DateTimeOffset Published = new(2026, 3, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The modification time of a file a test does not date: a second of <see cref="Published"/> that its
    /// content picks, so a file replaced under the same name has a new one, as a file written anew does.
    /// </summary>
    public static DateTimeOffset Modified(byte[] file)
        => Published.AddSeconds(BitConverter.ToUInt32(SHA256.HashData(file)) % 86400);

    public static string ETag(byte[] file, DateTimeOffset? modified = null)
        => $"\"{(modified ?? Modified(file)).ToUnixTimeSeconds():x}-{file.Length:x}\"";

    public static LoopbackReply Serve(LoopbackRequest request, byte[] file, DateTimeOffset? modified = null)
    {
        var when = modified ?? Modified(file);
        string etag = ETag(file, when);
        string lastModified = when.ToString("R", CultureInfo.InvariantCulture);
        var validators = new List<(string, string)> { ("ETag", etag), ("Last-Modified", lastModified) };
        var range = request.Header("Range");
        var ifRange = request.Header("If-Range");
        if (ifRange is not null && ifRange != etag && ifRange != lastModified) range = null;
        if (range is null || !TryStart(range, out long start))
            return LoopbackReply.Of(200, file, [("Accept-Ranges", "bytes"), .. validators]);
        if (start >= file.Length)
            return LoopbackReply.Of(416, null, ("Content-Range", $"bytes */{file.Length}"));
        return LoopbackReply.Of(206, file[(int)start..], [("Content-Range", $"bytes {start}-{file.Length - 1}/{file.Length}"), .. validators]);
    }

    // "bytes=N-" only, as the downloader asks; anything else is ignored as a server ignores what it cannot parse.
    private static bool TryStart(string range, out long start)
    {
        start = 0;
        return range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
            && long.TryParse(range.AsSpan(6, range.Length - 7), NumberStyles.None, CultureInfo.InvariantCulture, out start);
    }
}
