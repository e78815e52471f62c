using System.Security.Cryptography;

namespace VelmoLibrary;

/// <summary>Applies the position-addressed keystream of <see cref="EncryptStream"/> to whole arrays; both directions give the same bytes.</summary>
public static class AESUtil
{
    public const int MEMORY_BUFFER_SIZE = 2048;

    public static byte[] md5(string text) => MD5.HashData(BinaryUtil.ToUTF8(text));

    public static byte[] md5(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return MD5.HashData(bytes);
    }

    public static byte[] Decrypt(byte[] src, string iv, string key) => Decrypt(src, BinaryUtil.ToUTF8(iv), key);

    public static byte[] Encrypt(byte[] src, string iv, string key) => Encrypt(src, BinaryUtil.ToUTF8(iv), key);

    /// <summary>The salt is the MD5 of <paramref name="iv"/>, so the whitening block is the MD5 of that MD5.</summary>
    public static byte[] Decrypt(byte[] src, byte[] iv, string key)
    {
        ArgumentNullException.ThrowIfNull(src);
        using var input = new MemoryStream(src, writable: false);
        using var decrypting = new EncryptStream(input, key, md5(iv));
        using var output = new MemoryStream(src.Length);
        var chunk = new byte[MEMORY_BUFFER_SIZE];
        // A short read is not the end; only a read of nothing is.
        int read;
        while ((read = decrypting.Read(chunk, 0, chunk.Length)) > 0) output.Write(chunk, 0, read);
        return output.ToArray();
    }

    public static byte[] Encrypt(byte[] src, byte[] iv, string key)
    {
        ArgumentNullException.ThrowIfNull(src);
        using var input = new MemoryStream(src, writable: false);
        using var output = new MemoryStream(src.Length);
        using (var encrypting = new EncryptStream(output, key, md5(iv)) { autoDisposeBaseStream = false })
        {
            var chunk = new byte[MEMORY_BUFFER_SIZE];
            int read;
            while ((read = input.Read(chunk, 0, chunk.Length)) > 0) encrypting.Write(chunk, 0, read);
        }
        return output.ToArray();
    }
}
