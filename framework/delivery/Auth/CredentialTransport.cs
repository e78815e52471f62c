using System.Net;

namespace VelmoLibrary;

/// <summary>Where credentials may travel: over https, or in plain http only to this machine.</summary>
internal static class CredentialTransport
{
    internal static bool CanCarrySecrets(Uri uri)
    {
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme != Uri.UriSchemeHttp) return false;
        return uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var address) && IPAddress.IsLoopback(address));
    }

    internal static bool CanCarrySecrets(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri) && CanCarrySecrets(uri);
}
