namespace VelmoLibrary;

/// <summary>
/// Failures in a row of each item's downloads and when the next download of the item may start: as between
/// start-up passes, 1 s after the first failure, doubling up to a minute; a success forgets them. Main thread only.
/// </summary>
internal sealed class DownloadBackOff
{
    private readonly Dictionary<string, (int Failures, long Since, E_DOWNLOAD_ERROR_CODE Code)> m_Failed = new();

    /// <summary>Wait after this many failures in a row: 1, 2, 4 ... seconds up to the cap; none without failures.</summary>
    internal static TimeSpan Delay(int failures)
    {
        if (failures <= 0) return TimeSpan.Zero;
        int doublings = Math.Min(failures - 1, 16);
        return TimeSpan.FromSeconds(Math.Min((long)OndemandResourceManager.RETRY_DELAY_FIRST_S << doublings, OndemandResourceManager.RETRY_DELAY_MAX_S));
    }

    /// <summary>Whether a download of the item must wait; if so, the code its last download failed with.</summary>
    internal bool IsWaiting(string item, TimeProvider clock, out E_DOWNLOAD_ERROR_CODE lastCode)
    {
        lastCode = E_DOWNLOAD_ERROR_CODE.NONE;
        if (!m_Failed.TryGetValue(item, out var failed)) return false;
        lastCode = failed.Code;
        return clock.GetElapsedTime(failed.Since) < Delay(failed.Failures);
    }

    internal void Failed(string item, E_DOWNLOAD_ERROR_CODE code, TimeProvider clock)
    {
        int failures = m_Failed.TryGetValue(item, out var failed) ? failed.Failures : 0;
        m_Failed[item] = (failures + 1, clock.GetTimestamp(), code);
    }

    internal void Succeeded(string item) => m_Failed.Remove(item);
}
