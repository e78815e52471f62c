/*
 * Generates one RSA key per test run and wraps it in a password-protected PKCS#12 container, so
 * that tests can sign through the container and verify with the key itself.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace VelmoLibrary.Delivery.Tests;

/// <summary>A generated service-account key file (PKCS#12) with a test password; nothing real is committed.</summary>
internal static class ServiceAccountKey
{
    public const string PASSWORD = "abcdefghij";

    public static readonly RSA Key = RSA.Create(2048);

    /// <summary>
    /// Must stay below Key: static initializers run in textual order, and Make needs the finished
    /// key.
    /// </summary>
    public static readonly byte[] Pkcs12 = Make(Key, PASSWORD);

    private static byte[] Make(RSA key, string password)
    {
        var request = new CertificateRequest("CN=svc", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return certificate.Export(X509ContentType.Pkcs12, password);
    }
}
