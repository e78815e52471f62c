using System.Collections;

namespace Engine;

/// <summary>
/// The headers of a request, in the order they were set, one per name (case-insensitive). Listed as a
/// sequence (as diagnostic dumps list it) it gives "name: value" texts in which the values of credential
/// headers read "(secret)", so a dump of a request in flight shows what it sends but no credential.
/// </summary>
public sealed class RequestHeaderList : IEnumerable<string>
{
    private const string REDACTED = "(secret)";

    // Headers that carry a credential, and name parts that do in the headers services invent.
    private static readonly string[] ms_CredentialNames = ["Authorization", "Proxy-Authorization", "Cookie"];
    private static readonly string[] ms_CredentialParts = ["auth", "token", "secret", "api-key", "apikey", "password"];

    private readonly List<KeyValuePair<string, string>> m_Headers = new();

    internal void Set(string name, string value)
    {
        m_Headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        m_Headers.Add(new(name, value));
    }

    internal string? Get(string name)
        => m_Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>The headers with their values, for the request that sends them.</summary>
    internal IReadOnlyList<KeyValuePair<string, string>> Entries => m_Headers;

    private static bool IsCredential(string name)
        => ms_CredentialNames.Any(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
            || ms_CredentialParts.Any(p => name.Contains(p, StringComparison.OrdinalIgnoreCase));

    public IEnumerator<string> GetEnumerator()
    {
        foreach (var (name, value) in m_Headers)
            yield return name + ": " + (IsCredential(name) ? REDACTED : value);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
