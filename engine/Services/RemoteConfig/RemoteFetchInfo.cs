namespace Engine.Services;

/// <summary>What the remote-configuration service knows about its last fetch (times in UTC).</summary>
public readonly record struct RemoteFetchInfo(
    LastFetchStatus LastFetchStatus,
    FetchFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime,
    DateTime FetchTime);
