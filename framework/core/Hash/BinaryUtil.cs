using System.Security.Cryptography;
using System.Text;

namespace VelmoLibrary;

/// <summary>Byte helpers: UTF-8, lower-case hex, SHA-256, sub-ranges and zeroing.</summary>
public static class BinaryUtil
{
    private static readonly UTF8Encoding ms_Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static byte[] ToUTF8(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return ms_Utf8.GetBytes(text);
    }

    public static string StringifyUTF8(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return ms_Utf8.GetString(bytes);
    }

    public static string ToHex(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    /// <summary>SHA-256 of the text's UTF-16 little-endian bytes (not its UTF-8 bytes).</summary>
    public static byte[] ToSha256(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return SHA256.HashData(Encoding.Unicode.GetBytes(text));
    }

    public static byte[] ToSha256(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return SHA256.HashData(bytes);
    }

    public static byte[] GetRange(byte[] bytes, int start, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return bytes.AsSpan(start, count).ToArray();
    }

    /// <summary>Clears the bytes from <paramref name="start"/> up to, not including, <paramref name="end"/>; -1 is the length.</summary>
    public static void ZeroMemory(ref byte[] arr, int start, int end)
    {
        ArgumentNullException.ThrowIfNull(arr);
        if (end == -1) end = arr.Length;
        arr.AsSpan(start, end - start).Clear();
    }
}
