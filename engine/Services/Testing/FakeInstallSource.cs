namespace Engine.Services.Testing;

/// <summary>An install source that answers a given name or fails with a given error.</summary>
public sealed class FakeInstallSource(string? packageName, Exception? failure = null) : IInstallSource
{
    public string? GetInstallingPackageName() => failure != null ? throw failure : packageName;
}
