namespace VelmoLibrary;

/// <summary>The downloads one owner started, so that disposing the owner ends them and frees their slots. Main thread only.</summary>
internal sealed class DownloaderSet
{
    private readonly List<ResumableDownloader> m_Downloads = new();

    internal ResumableDownloader Add(ResumableDownloader downloader)
    {
        m_Downloads.RemoveAll(d => d.IsDone);
        m_Downloads.Add(downloader);
        return downloader;
    }

    internal void AbortAll()
    {
        foreach (var downloader in m_Downloads) downloader.Abort();
        m_Downloads.Clear();
    }
}
