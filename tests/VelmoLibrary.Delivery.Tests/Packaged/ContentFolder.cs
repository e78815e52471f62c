using Engine;

namespace VelmoLibrary.Delivery.Tests;

/// <summary>Points the packaged data folder somewhere (a directory or a URL) for one test.</summary>
internal sealed class ContentFolder : IDisposable
{
    private readonly string m_Previous = Application.ContentPath;

    public ContentFolder(string path) => Application.ContentPath = path;

    public void Dispose() => Application.ContentPath = m_Previous;
}
