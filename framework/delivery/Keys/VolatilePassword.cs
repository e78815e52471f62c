using System.Security.Cryptography;

namespace VelmoLibrary;

/// <summary>
/// Holds the bytes of a packaged key file and derives the content password from them on each use, so the
/// password text is never kept. The text is handed only to the ciphers of this library; <see cref="ToString"/>
/// never returns it, so a log line or an interpolated message cannot leak it.
/// </summary>
public sealed class VolatilePassword
{
    public const string SUFFIX_BASE = "_key.bytes";

    private const string REDACTED = "VolatilePassword(redacted)";

    [Secret] private byte[]? m_Base;

    public VolatilePassword()
    {
    }

    internal VolatilePassword(byte[] keyFile) => m_Base = (byte[])keyFile.Clone();

    /// <summary>
    /// A read of the packaged key file (path + <see cref="SUFFIX_BASE"/>) followed by a step that wraps its bytes.
    /// The returned task is not filed: the caller files it in its group. A missing, unreadable or empty key file
    /// fails the task, so no password ever stands on no key.
    /// </summary>
    public static PriorityTask<VolatilePassword> Create(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var keyFileRead = new StreamingAssetsReader(path + SUFFIX_BASE);
        return keyFileRead.next<VolatilePassword>(bytes => bytes is { Length: > 0 }
            ? new VolatilePassword(bytes)
            : throw new InvalidDataException("The key file " + path + SUFFIX_BASE + " holds no bytes."));
    }

    /// <summary>
    /// S = SHA-256(B), H1 = HMAC-SHA256(S, B), H2 = HMAC-SHA256(B, S), H3 = HMAC-SHA256(H2, H1) over the key file
    /// bytes B; the text is H3 in lower-case hex. Computed on every call and never stored.
    /// </summary>
    internal string DerivePasswordText()
    {
        var keyFile = m_Base ?? throw new ArgumentNullException(nameof(m_Base), "The password has no key file bytes.");
        byte[] s = SHA256.HashData(keyFile);
        byte[] h1 = HMACSHA256.HashData(s, keyFile);
        byte[] h2 = HMACSHA256.HashData(keyFile, s);
        byte[] h3 = HMACSHA256.HashData(h2, h1);
        string text = BinaryUtil.ToHex(h3);
        CryptographicOperations.ZeroMemory(s);
        CryptographicOperations.ZeroMemory(h1);
        CryptographicOperations.ZeroMemory(h2);
        CryptographicOperations.ZeroMemory(h3);
        return text;
    }

    public override string ToString() => REDACTED;
}
