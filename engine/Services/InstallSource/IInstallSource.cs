namespace Engine.Services;

/// <summary>Which package installed this application.</summary>
public interface IInstallSource
{
    /// <summary>The installing package's name, or null when there is none; may throw when the lookup fails.</summary>
    string? GetInstallingPackageName();
}
