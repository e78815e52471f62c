namespace Engine.Services;

/// <summary>Which package installed this application.</summary>
public interface IInstallSource
{
    /// <summary>The name of the package that installed <paramref name="packageName"/>, or null when there is none; may throw when the lookup fails.</summary>
    string? GetInstallingPackageName(string packageName);
}
