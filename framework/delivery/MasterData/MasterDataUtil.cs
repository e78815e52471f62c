using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;

namespace VelmoLibrary;

/// <summary>
/// The master-data codec: opening the catalog password, the data key, AES-256-CBC decryption, raw-DEFLATE
/// inflation and record-line splitting. Stateless.
/// </summary>
public static class MasterDataUtil
{
    /// <summary>IV seed of every catalog; the publishing side encrypts with the same text.</summary>
    public const string CATALOG_IV_SEED = "velmoapp_master_catalog";

    public const int FILE_BUFFER_SIZE = 262144;

    /// <summary>Largest inflated payload accepted; a file that inflates beyond it is refused, not buffered.</summary>
    public const int MAX_INFLATED_SIZE = 256 * 1024 * 1024;

    private const int DROPPED_PREFIX = 16;
    private const int CATALOG_KEY_SIZE = 32;

    /// <summary>m = c^e mod n with c the decimal text; m as little-endian two's-complement bytes.</summary>
    public static byte[] RSAPublicKeyDecryption(RSAParameters rsaParams, string cipherData)
    {
        ArgumentNullException.ThrowIfNull(cipherData, nameof(cipherData));
        if (rsaParams.Exponent is null || rsaParams.Modulus is null) throw new ArgumentException("The RSA key has no public part.", nameof(rsaParams));
        if (cipherData.Length == 0 || !BigInteger.TryParse(cipherData, NumberStyles.None, CultureInfo.InvariantCulture, out var c))
            throw new FormatException("The wrapped catalog password is not a decimal integer.");
        var e = new BigInteger(rsaParams.Exponent, isUnsigned: true, isBigEndian: true);
        var n = new BigInteger(rsaParams.Modulus, isUnsigned: true, isBigEndian: true);
        if (n.IsZero) throw new ArgumentException("The RSA modulus is zero.", nameof(rsaParams));
        return BigInteger.ModPow(c, e, n).ToByteArray();
    }

    /// <summary>The key of the catalog: the first 32 opened bytes reversed (m mod 2^256, big-endian).</summary>
    public static byte[] CatalogKey(byte[] decryptedCP)
    {
        ArgumentNullException.ThrowIfNull(decryptedCP);
        if (decryptedCP.Length < CATALOG_KEY_SIZE)
            throw new InvalidDataException($"The opened catalog password has {decryptedCP.Length} bytes; {CATALOG_KEY_SIZE} are needed.");
        var key = decryptedCP[..CATALOG_KEY_SIZE];
        Array.Reverse(key);
        return key;
    }

    public static byte[] md5(string str) => MD5.HashData(BinaryUtil.ToUTF8(str));

    /// <summary>AES-256-CBC with PKCS7 in one transform; the first 16 plaintext bytes are dropped.</summary>
    public static byte[] Decrypt(byte[] src, byte[] iv, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(src);
        using var aes = Aes.Create();
        aes.Key = key;
        byte[] plain = aes.DecryptCbc(src, iv, PaddingMode.PKCS7);
        if (plain.Length < DROPPED_PREFIX) throw new InvalidDataException("The decrypted file is shorter than its 16-byte prefix.");
        return plain[DROPPED_PREFIX..];
    }

    /// <summary>
    /// Inflates raw DEFLATE. The inflater may return short reads before the end, so reading goes on until it
    /// returns nothing; stopping at a short read would silently cut the data.
    /// </summary>
    public static byte[] UnCompress(byte[] src)
    {
        ArgumentNullException.ThrowIfNull(src);
        using var input = new MemoryStream(src, writable: false);
        using var inflater = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[FILE_BUFFER_SIZE];
        int read;
        while ((read = inflater.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + read > MAX_INFLATED_SIZE) throw new InvalidDataException($"The file inflates to more than {MAX_INFLATED_SIZE} bytes.");
            output.Write(buffer, 0, read);
        }
        return output.ToArray();
    }

    public static byte[] makeHMAC(byte[] msg, byte[] key) => HMACSHA256.HashData(key, msg);

    /// <summary>The data key: HMAC(key HMAC(K3, K1), msg HMAC(K2, K1)).</summary>
    public static byte[] PasswordMakeLogic(string key1, string key2, string key3)
    {
        byte[] k1 = BinaryUtil.ToUTF8(key1);
        byte[] a = makeHMAC(k1, BinaryUtil.ToUTF8(key2));
        byte[] b = makeHMAC(k1, BinaryUtil.ToUTF8(key3));
        return makeHMAC(a, b);
    }

    /// <summary>Splits at the first delimiter: the text before it and everything after it.</summary>
    public static StringPair Split2(string text, char delim)
    {
        ArgumentNullException.ThrowIfNull(text);
        int at = text.IndexOf(delim);
        return at < 0 ? new StringPair(text, "") : new StringPair(text[..at], text[(at + 1)..]);
    }

    /// <summary>
    /// Whether a server-given name may become one segment of a URL and of a file path in the temporary
    /// folder: no separators, no parent reference, no characters that change a URL or a path.
    /// </summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == "..") return false;
        foreach (char ch in name)
        {
            if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return false;
            if (ch is '/' or '\\' or ':' or '?' or '#' or '%' or '*' or '"' or '<' or '>' or '|') return false;
        }
        return true;
    }
}
