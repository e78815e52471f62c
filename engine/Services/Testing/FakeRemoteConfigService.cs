namespace Engine.Services.Testing;

/// <summary>
/// Remote configuration with scripted outcomes; every step completes at once, on the caller's thread (an answer on a
/// worker could land after its test's world is gone), unless a test holds it.
/// </summary>
public sealed class FakeRemoteConfigService : IRemoteConfigService
{
    private readonly Dictionary<string, long> m_Defaults = new();
    private readonly Dictionary<string, long> m_Active = new();

    /// <summary>The values the next activation makes active.</summary>
    public Dictionary<string, long> Remote { get; } = new();

    /// <summary>Keeps the defaults registration from ever completing, so nothing follows it.</summary>
    public bool HoldDefaults { get; set; }

    /// <summary>How the fetch task ends.</summary>
    public TaskStatus FetchOutcome { get; set; } = TaskStatus.RanToCompletion;

    /// <summary>What <see cref="Info"/> reports after the fetch.</summary>
    public RemoteFetchInfo InfoAfterFetch { get; set; } = new(LastFetchStatus.Success, FetchFailureReason.Invalid, DateTime.MinValue, new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));

    public RemoteFetchInfo Info { get; private set; }
    public int FetchCount { get; private set; }
    public TimeSpan? LastMaxCacheAge { get; private set; }
    public int ActivateCount { get; private set; }
    public List<string> Calls { get; } = new();

    public Task SetDefaultsAsync(IReadOnlyList<KeyValuePair<string, long>> defaults)
    {
        Calls.Add("defaults");
        foreach (var (key, value) in defaults) m_Defaults[key] = value;
        return HoldDefaults ? new TaskCompletionSource().Task : Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan maxCacheAge)
    {
        Calls.Add("fetch");
        FetchCount++;
        LastMaxCacheAge = maxCacheAge;
        Info = InfoAfterFetch;
        return FetchOutcome switch
        {
            TaskStatus.Canceled => Task.FromCanceled(new CancellationToken(true)),
            TaskStatus.Faulted => Task.FromException(new InvalidDataException("scripted fetch failure")),
            _ => Task.CompletedTask,
        };
    }

    public Task<bool> ActivateAsync()
    {
        Calls.Add("activate");
        ActivateCount++;
        foreach (var (key, value) in Remote) m_Active[key] = value;
        return Task.FromResult(Remote.Count > 0);
    }

    public RemoteConfigValue GetValue(string key)
    {
        if (m_Active.TryGetValue(key, out var remote)) return new(remote, RemoteValueSource.Remote);
        if (m_Defaults.TryGetValue(key, out var fallback)) return new(fallback, RemoteValueSource.Default);
        return new(0, RemoteValueSource.Static);
    }
}
