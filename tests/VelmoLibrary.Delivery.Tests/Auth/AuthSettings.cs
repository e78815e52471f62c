namespace VelmoLibrary.Delivery.Tests;

/// <summary>Sets the token settings and a fixed clock for one test and puts them back afterwards.</summary>
internal sealed class AuthSettings : IDisposable
{
    private readonly Func<long> m_Clock = UnixClock.Source;

    public AuthSettings(string apiBaseUrl, long now = 1_700_000_000)
    {
        GoogleJsonWebToken.ApiBaseUrl = apiBaseUrl;
        GoogleJsonWebToken.ContainerPassword = ServiceAccountKey.PASSWORD;
        Now = now;
        UnixClock.Source = () => Now;
    }

    public long Now { get; set; }

    public void Dispose()
    {
        UnixClock.Source = m_Clock;
        GoogleJsonWebToken.ApiBaseUrl = "";
        GoogleJsonWebToken.ContainerPassword = null;
    }
}
