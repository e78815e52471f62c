/*
 * Checks the whole-array cipher helpers against fixed outputs and by round trips, and the MD5
 * helper they are tested beside. The cipher XORs data with a keystream, so encrypting and
 * decrypting are the same operation and both must give the same bytes.
 */
using System.Text;
using VelmoLibrary;

namespace VelmoLibrary.Delivery.Tests.Crypto;

// Golden outputs from python3 (hashlib + cryptography): salt = MD5(iv), then the keystream rule.
public class AESUtilTests
{
    [Theory]
    [InlineData("00000000000000000000000000000000", "iv", "key", "51751ea4d05d9df78ddfe71256a68ead")]
    [InlineData("68656c6c6f20776f726c64", "abc", "k", "877e65cc9cd07a832e7642")]
    public void WholeArraysGetTheGoldenBytesBothWays(string srcHex, string iv, string key, string expectedHex)
    {
        var src = Convert.FromHexString(srcHex);
        var expected = Convert.FromHexString(expectedHex);

        Assert.Equal(expected, AESUtil.Encrypt(src, iv, key));
        Assert.Equal(expected, AESUtil.Decrypt(src, iv, key));
        // The text form of the iv must equal passing its UTF-8 bytes.
        Assert.Equal(expected, AESUtil.Encrypt(src, Encoding.UTF8.GetBytes(iv), key));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2047)]
    [InlineData(2048)]
    [InlineData(4096)]
    [InlineData(4097)]
    public void EveryLengthRoundTripsWhole(int length)
    {
        var plain = new byte[length];
        // Seeding with the length keeps the data the same on each run.
        new Random(length).NextBytes(plain);
        // The copy shows whether Encrypt or Decrypt changed the caller's array, which the last
        // assertion rules out.
        var original = (byte[])plain.Clone();

        var encrypted = AESUtil.Encrypt(plain, "iv", "key");

        Assert.Equal(length, encrypted.Length);
        Assert.Equal(encrypted, AESUtil.Decrypt(plain, "iv", "key"));
        Assert.Equal(original, AESUtil.Decrypt(encrypted, "iv", "key"));
        Assert.Equal(original, plain);
    }

    [Fact]
    public void Md5OfTextIsOfItsUtf8Bytes()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Convert.ToHexStringLower(AESUtil.md5("abc")));
        // Non-ASCII letters are needed here, since ASCII text has the same bytes in many
        // encodings.
        Assert.Equal(AESUtil.md5(Encoding.UTF8.GetBytes("größe")), AESUtil.md5("größe"));
        // The cast picks the byte-array overload; a bare null would fit the string one too.
        Assert.Throws<ArgumentNullException>(() => AESUtil.Decrypt([1], (byte[])null!, "key"));
    }
}
