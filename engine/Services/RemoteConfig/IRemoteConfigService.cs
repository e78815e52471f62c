namespace Engine.Services;

/// <summary>
/// A remote-configuration service: in-app defaults, a fetch of the remote values, and their activation.
/// Completions may arrive on any thread.
/// </summary>
public interface IRemoteConfigService
{
    Task SetDefaultsAsync(IReadOnlyList<KeyValuePair<string, long>> defaults);

    /// <summary>Fetches the remote values; a fetch that fails ends faulted and records why in <see cref="Info"/>.</summary>
    Task FetchAsync(TimeSpan maxCacheAge);

    /// <summary>Makes the fetched values the ones read; true when anything changed.</summary>
    Task<bool> ActivateAsync();

    RemoteFetchInfo Info { get; }

    /// <summary>The active remote value, else the registered default, else zero.</summary>
    RemoteConfigValue GetValue(string key);
}
