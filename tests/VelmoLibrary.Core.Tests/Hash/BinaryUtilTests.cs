/*
 * Checks the byte helpers for hex text, SHA-256 of strings, UTF-8 conversion, slicing and zeroing,
 * each against bytes written out by hand or computed by the standard library.
 */
using System.Security.Cryptography;
using System.Text;
using VelmoLibrary;

namespace VelmoLibrary.Core.Tests.Hash;

public class BinaryUtilTests
{
    [Fact]
    public void HexIsLowerCaseTwoDigitsPerByte()
    {
        Assert.Equal("00ff10", BinaryUtil.ToHex([0x00, 0xFF, 0x10]));
        Assert.Equal("", BinaryUtil.ToHex([]));
    }

    [Fact]
    public void TextShaUsesUtf16LittleEndianBytes()
    {
        var digest = BinaryUtil.ToSha256("abc");
        // Each character is hashed as two bytes, low byte first, so "abc" gives six bytes and a
        // different digest from its three UTF-8 bytes.
        Assert.Equal(SHA256.HashData(new byte[] { 0x61, 0, 0x62, 0, 0x63, 0 }), digest);
        Assert.NotEqual(SHA256.HashData(Encoding.UTF8.GetBytes("abc")), digest);
        Assert.Equal(64, BinaryUtil.ToHex(digest).Length);
    }

    [Fact]
    public void Utf8HasNoByteOrderMark()
    {
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, BinaryUtil.ToUTF8("é"));
        Assert.Equal("é", BinaryUtil.StringifyUTF8([0xC3, 0xA9]));
    }

    [Fact]
    public void RangesAndZeroing()
    {
        Assert.Equal(new byte[] { 2, 3 }, BinaryUtil.GetRange([1, 2, 3, 4], 1, 2));
        Assert.ThrowsAny<ArgumentException>(() => BinaryUtil.GetRange([1, 2], 1, 2));

        var arr = new byte[] { 1, 1, 1, 1, 1, 1, 1, 1 };
        // The last argument is an exclusive end, not a length: 2 and 5 clear indexes 2, 3 and 4.
        // An end of -1 clears up to the end of the array.
        BinaryUtil.ZeroMemory(ref arr, 2, 5);
        Assert.Equal(new byte[] { 1, 1, 0, 0, 0, 1, 1, 1 }, arr);
        BinaryUtil.ZeroMemory(ref arr, 0, -1);
        Assert.All(arr, b => Assert.Equal(0, b));
    }
}
