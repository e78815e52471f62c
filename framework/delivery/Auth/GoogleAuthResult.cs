namespace VelmoLibrary;

/// <summary>
/// An OAuth bearer token with its lifetime and the time it was received. Owners share one record with all
/// their downloaders and renew it in place with <see cref="Update"/>.
/// </summary>
public class GoogleAuthResult
{
    /// <summary>Seconds before the real end from which the token counts as expired.</summary>
    private const long EXPIRY_MARGIN_S = 300;

    public bool OK;
    [Secret] public string AccessToken = "";
    public int ExpiresIn;

    /// <summary>When the token was received, in whole seconds since 1970-01-01 UTC.</summary>
    public long AuthedTime;

    public bool IsExpired() => UnixClock.Now() >= AuthedTime + ExpiresIn - EXPIRY_MARGIN_S;

    public void Update(GoogleAuthResult g)
    {
        ArgumentNullException.ThrowIfNull(g);
        OK = g.OK;
        AccessToken = g.AccessToken;
        ExpiresIn = g.ExpiresIn;
        AuthedTime = g.AuthedTime;
    }

    public override string ToString() => $"GoogleAuthResult(OK={OK}, ExpiresIn={ExpiresIn}, AuthedTime={AuthedTime}, token ****)";
}
