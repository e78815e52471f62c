namespace VelmoLibrary;

/// <summary>State one attempt shares with its writer thread.</summary>
internal sealed class DownloadAttempt
{
    internal DownloadAttempt(string cacheFilePath, byte[] buffer, uint fileCrc)
    {
        CacheFilePath = cacheFilePath;
        Buffer = buffer;
        FileCRC = fileCrc;
    }

    internal string CacheFilePath { get; }

    /// <summary>Beside the partial file: the validator of the version its bytes come from.</summary>
    internal string ValidatorPath => ResumableDownloader.ValidatorPathOf(CacheFilePath);
    internal byte[] Buffer { get; }
    internal uint FileCRC { get; }
    internal WriteQueue writeQueue { get; } = new();

    /// <summary>The attempt resumes the partial file.</summary>
    internal bool tryRangeDownload;

    /// <summary>The validator kept with the partial file, sent as "If-Range"; none when none was kept.</summary>
    internal string? validator;

    /// <summary>Bytes in the partial file; written by the writer only once the attempt runs.</summary>
    internal ulong writedSize;

    /// <summary>The largest file accepted; 0 for no limit.</summary>
    internal long MaxFileSize { get; init; }

    /// <summary>Length the partial file had when this attempt's body began (0 after a restart).</summary>
    internal ulong startLength;

    /// <summary>The writer stopped the transfer because the file outgrew <see cref="MaxFileSize"/>; read once the writer has ended.</summary>
    internal volatile bool overSizeCap;
}
