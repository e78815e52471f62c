namespace Engine.Services;

/// <summary>Where a remote-configuration value came from.</summary>
public enum RemoteValueSource
{
    /// <summary>Neither fetched nor registered: zero.</summary>
    Static = 0,
    Default = 1,
    Remote = 2,
}
