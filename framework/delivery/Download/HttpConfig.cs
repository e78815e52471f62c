namespace VelmoLibrary;

/// <summary>Connection time-outs for HTTP owners; the downloader uses its own per-download time-out.</summary>
public sealed class HttpConfig : SingletonCS<HttpConfig>
{
    public int ConnectionTimeoutTotalTime { get; set; }

    public int ConnectionTimeoutNoData { get; set; }

    protected override void OnDispose()
    {
    }
}
