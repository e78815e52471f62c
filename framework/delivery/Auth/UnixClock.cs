namespace VelmoLibrary;

/// <summary>Whole seconds since 1970-01-01 UTC; tests replace the source to control token expiry.</summary>
internal static class UnixClock
{
    internal static Func<long> Source = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    internal static long Now() => Source();
}
