using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace VelmoLibrary.Delivery.Tests;

/// <summary>
/// Builds the server's master-data files the way the publishing side does, from .NET's own AES, DEFLATE and
/// an RSA key made here, so the client's codec is checked against independent code.
/// </summary>
internal sealed class MasterDataPublisher
{
    // Making a 2048-bit key takes a good part of a second; one key serves every test.
    private static readonly Lazy<RSAParameters> ms_Key = new(() =>
    {
        using var rsa = RSA.Create(2048);
        return rsa.ExportParameters(true);
    });

    private readonly RSAParameters m_Private = ms_Key.Value;

    public RSAParameters PublicKey => new() { Modulus = m_Private.Modulus, Exponent = m_Private.Exponent };

    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    public string K1 { get; set; } = "key-one";
    public string K2 { get; set; } = "key-two";
    public string K3 { get; set; } = "key-three";

    public byte[] DataKey => HMACSHA256.HashData(HMACSHA256.HashData(Utf8(K3), Utf8(K1)), HMACSHA256.HashData(Utf8(K2), Utf8(K1)));

    /// <summary>Publishes one branch: hash file, catalog and one data file per namespace; returns the catalog hash.</summary>
    public string Publish(string branchPath, string catalogHash, params (string Ns, string H, string[] Lines)[] namespaces)
    {
        var entries = new List<object>();
        foreach (var (ns, h, lines) in namespaces)
        {
            byte[] payload = Deflate(Utf8(string.Join("\n", lines)));
            string name = ns + "-" + h + ".enc";
            Files[branchPath + "/" + name] = Encrypt(payload, DataKey, name);
            entries.Add(new { H = h, NS = ns, PX = "", C = Crc(payload) });
        }
        byte[] catalogKey = RandomNumberGenerator.GetBytes(32);
        string catalog = JsonSerializer.Serialize(new { K1, K2, K3, Files = entries });
        Files[branchPath + "/catalog-" + catalogHash + ".enc"] = Encrypt(Deflate(Utf8(catalog)), catalogKey, MasterDataUtil.CATALOG_IV_SEED);
        Files[branchPath + "/hash.json"] = Utf8(JsonSerializer.Serialize(new { CP = Wrap(catalogKey), H = catalogHash }));
        return catalogHash;
    }

    /// <summary>CP for a catalog key: c = m^d mod n with m's low 256 bits the key and one bit above them.</summary>
    public string Wrap(byte[] catalogKey)
    {
        var m = new BigInteger(catalogKey, isUnsigned: true, isBigEndian: true) + (BigInteger.One << 256);
        return Sign(m).ToString();
    }

    public BigInteger Sign(BigInteger m)
        => BigInteger.ModPow(m, new BigInteger(m_Private.D, true, true), new BigInteger(m_Private.Modulus, true, true));

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    public static byte[] Deflate(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal)) deflate.Write(bytes);
        return output.ToArray();
    }

    /// <summary>AES-256-CBC, PKCS7, IV = MD5 of the seed, with 16 random bytes in front of the payload.</summary>
    public static byte[] Encrypt(byte[] payload, byte[] key, string ivSeed)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        byte[] plain = [.. RandomNumberGenerator.GetBytes(16), .. payload];
        return aes.EncryptCbc(plain, MD5.HashData(Utf8(ivSeed)), PaddingMode.PKCS7);
    }

    public static uint Crc(byte[] bytes)
    {
        var crc = new SecurityHashCrc32();
        crc.UpdateHash(bytes);
        return crc.GetCRC32();
    }
}
