namespace Engine.Services.Testing;

/// <summary>An install source that answers a given installer or fails with a given error.</summary>
public sealed class FakeInstallSource(string? installer, Exception? failure = null) : IInstallSource
{
    public string? LastPackageName { get; private set; }

    public string? GetInstallingPackageName(string packageName)
    {
        LastPackageName = packageName;
        return failure != null ? throw failure : installer;
    }
}
