namespace Engine.Services;

/// <summary>A desktop has no installer package; a setting may name one to try the store path.</summary>
public sealed class LocalInstallSource(ServiceSettings settings) : IInstallSource
{
    public string? GetInstallingPackageName(string packageName) => settings.InstallSource;
}
