namespace Engine.Services.Testing;

/// <summary>
/// Analytics whose check and identifier completions the test releases (on a worker thread, as the real
/// service answers) and which records every event it receives.
/// </summary>
public sealed class FakeAnalyticsService : IAnalyticsService
{
    private readonly TaskCompletionSource<DependencyStatus> m_Check = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<string> m_Id = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<(string Name, AnalyticsParameter[] Parameters)> m_Events = new();

    /// <summary>Called inside <see cref="LogEvent"/>, before recording (a test may block or throw in it).</summary>
    public Action<string>? OnLogEvent { get; set; }

    public IReadOnlyList<(string Name, AnalyticsParameter[] Parameters)> Events
    {
        get { lock (m_Events) return m_Events.ToArray(); }
    }

    public IEnumerable<string> EventNames => Events.Select(e => e.Name);

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => m_Check.Task;

    public Task<string> GetAppInstanceIdAsync() => m_Id.Task;

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        OnLogEvent?.Invoke(name);
        lock (m_Events) m_Events.Add((name, parameters.ToArray()));
    }

    /// <summary>Completes the dependency check from a thread-pool thread.</summary>
    public Task ReleaseCheck(DependencyStatus status) => Task.Run(() => m_Check.TrySetResult(status));

    /// <summary>Delivers the identifier from a thread-pool thread.</summary>
    public Task ReleaseId(string id) => Task.Run(() => m_Id.TrySetResult(id));
}
