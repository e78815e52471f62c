namespace Engine.Services;

/// <summary>An analytics service: a readiness check, an app-instance identifier, and named events.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks (and where it can, fixes) what the service needs; completes on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The identifier of this installation at the service; completes on a worker thread.</summary>
    Task<string> GetAppInstanceIdAsync();

    /// <summary>Records an event; must not block on the main thread (it may be called under a caller's lock).</summary>
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}
